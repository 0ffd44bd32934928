/*
 * Reads the compiled engine assembly into a LayerGraph and holds its folders to the order given in
 * Layers. The three tests share that graph and check the set of layers, the direction of use and
 * the absence of rings.
 */
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Tests;

namespace Kestrelmoor.Engine.Tests;

/// <summary>The engine's folders are its layers (docs/architecture.md): a layer uses only itself and the layers below it.</summary>
public class LayerTests
{
    /// <summary>Lowest first.</summary>
    private static readonly string[] Layers = ["Mathx", "Context", "Services", "Core", "Controls", "Sound", "Presentation", "Hosting"];

    /// <summary>
    /// Built on first use and then shared, so the assembly is read once. EngineHost serves just to
    /// locate it.
    /// </summary>
    private static readonly Lazy<LayerGraph> Graph = new(() => LayerGraph.Read(typeof(EngineHost).Assembly.Location, "Kestrelmoor.Engine"));

    [Fact]
    public void Every_folder_is_a_layer_and_each_layer_is_seen()
    {
        var graph = Graph.Value;
        // Works both ways: a new folder missing from Layers fails, and so does a listed layer that
        // has no folder left.
        Assert.Equal(Layers.Order(StringComparer.Ordinal), graph.Folders.Select(LayerGraph.LayerOf).Distinct().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void No_layer_uses_a_higher_one()
    {
        var graph = Graph.Value;
        var upward = LayerRules.Upward(graph, Layers);
        Assert.True(upward.Count == 0, "A lower layer uses a higher one:" + Environment.NewLine + string.Join(Environment.NewLine, upward) + Environment.NewLine + graph.Describe());
    }

    [Fact]
    public void No_folders_use_each_other_in_a_ring()
    {
        var graph = Graph.Value;
        // Also catches folders of one layer that use each other, which do not count as upward use.
        var rings = graph.Cycles();
        Assert.True(rings.Count == 0, LayerRules.DescribeRings(graph, rings));
    }
}
