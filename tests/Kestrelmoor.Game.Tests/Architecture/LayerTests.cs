using Kestrelmoor.Game.Shell;
using Kestrelmoor.Tests;

namespace Kestrelmoor.Game.Tests.Architecture;

/// <summary>The game's folders are its layers (docs/architecture.md): a layer uses only itself and the layers below it.</summary>
public class LayerTests
{
    /// <summary>Lowest first.</summary>
    private static readonly string[] Layers = ["Flow", "Online", "Presentation", "Shell", "Tools"];

    private static readonly Lazy<LayerGraph> Graph = new(() => LayerGraph.Read(typeof(StagePlay).Assembly.Location, "Kestrelmoor.Game"));

    [Fact]
    public void Every_folder_is_a_layer_and_each_layer_is_seen()
    {
        var graph = Graph.Value;
        Assert.Equal(Layers.Order(StringComparer.Ordinal), graph.Folders.Select(LayerGraph.LayerOf).Distinct().Order(StringComparer.Ordinal));
        // The reader sees uses in signatures and in method bodies alike.
        Assert.Contains((From: "Shell", To: "Presentation"), graph.Uses.Keys);
        Assert.Contains("StagePlay -> StageArt", graph.Uses[("Shell", "Presentation")]);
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
        var rings = graph.Cycles();
        Assert.True(rings.Count == 0, LayerRules.DescribeRings(graph, rings));
    }
}
