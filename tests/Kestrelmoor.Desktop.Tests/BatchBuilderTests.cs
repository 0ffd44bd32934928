/*
 * Checks how static cubes are merged into vertex lists: which faces are dropped between
 * neighbours, how parts are split by texture, and how light ends up in the colours. Each test
 * builds a fresh headless scene, places cubes with Cube, and filters the scene's renderers through
 * Batchable. Most then pass the survivors to BatchBuilder.Build and count faces or vertices; the
 * rest of the checks look at the filter alone.
 */
using System.Numerics;
using Kestrelmoor.Desktop.Rendering;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Desktop.Tests;

public class BatchBuilderTests
{
    private static MeshRenderer Cube(Scene scene, Vector3 at, int layer = 0)
    {
        var go = scene.CreateObject($"cube {at}");
        go.layer = layer;
        go.transform.position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.isStatic = true;
        return r;
    }

    /// <summary>
    /// Applies the builder's own filter to what the scene finds, so a cube can be missing from the
    /// result because of either step.
    /// </summary>
    private static List<MeshRenderer> Batchable(Scene scene) =>
        scene.FindObjectsOfType<MeshRenderer>().Where(BatchBuilder.Batchable).ToList();

    [Fact]
    public void FacesBetweenNeighbouringCellsAreLeftOut()
    {
        var scene = new HeadlessHost().NewScene();
        // An L of three cubes: two shared walls, four hidden faces.
        Cube(scene, new Vector3(1, 1, 1));
        Cube(scene, new Vector3(2, 1, 1));
        Cube(scene, new Vector3(2, 1, 2));
        var result = BatchBuilder.Build(Batchable(scene));
        Assert.Equal(4, result.facesHidden);
        Assert.Equal(14, result.facesDrawn);
        // Three cubes have 18 faces; less the 4 hidden ones that leaves 14, each written as two
        // triangles of three vertices, 84 in all.
        Assert.Equal(14 * 6, result.parts.Values.Sum(v => v.Count));
    }

    /// <summary>
    /// Each action spoils one property of a cube that would otherwise share a wall with its
    /// neighbour, so a failing case points at the condition that was missed.
    /// </summary>
    public static TheoryData<string, Action<MeshRenderer>> NeighboursThatDoNotHide => new()
    {
        { "on another layer", r => r.gameObject.layer = 5 },
        { "turned by 45 degrees", r => r.transform.rotation = Vec.Euler(0, 45, 0) },
        { "scaled down", r => r.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f) },
        { "half a cell off the grid", r => r.transform.position += new Vector3(0, 0.5f, 0) },
    };

    [Theory]
    [MemberData(nameof(NeighboursThatDoNotHide))]
    public void OnlyCubesOnTheSameCellGridHideFaces(string why, Action<MeshRenderer> change)
    {
        // The text only labels the case in the test output.
        _ = why;
        var scene = new HeadlessHost().NewScene();
        Cube(scene, new Vector3(0, 1, 0));
        change(Cube(scene, new Vector3(1, 1, 0)));
        Assert.Equal(0, BatchBuilder.Build(Batchable(scene)).facesHidden);
    }

    [Fact]
    public void ATurnedByNinetyDegreesCubeStillSitsOnTheGrid()
    {
        var scene = new HeadlessHost().NewScene();
        Cube(scene, new Vector3(0, 1, 0));
        Cube(scene, new Vector3(1, 1, 0)).transform.rotation = Vec.Euler(0, 90, 0);
        // A quarter turn leaves the cube filling the same cell, so the shared wall still hides one
        // face of each cube.
        Assert.Equal(2, BatchBuilder.Build(Batchable(scene)).facesHidden);
    }

    [Fact]
    public void TopTexturesGetAPartOfTheirOwnAndSeeThroughCubesStayOut()
    {
        var scene = new HeadlessHost().NewScene();
        var grass = new Texture("grass", 4, 4);
        var top = Cube(scene, new Vector3(0, 1, 0));
        top.material = new Material { topTexture = grass };
        var glass = Cube(scene, new Vector3(3, 1, 0));
        glass.material = new Material { color = new Color(1, 1, 1, 0.5f) };
        var cubes = Batchable(scene);
        Assert.DoesNotContain(glass, cubes);
        var result = BatchBuilder.Build(cubes);
        // The top face alone uses the texture, one face of 6 vertices; the other five faces go
        // under the null texture with 30. The lookup works with a new key because keys compare by
        // value.
        Assert.Equal(6, result.parts[new BatchKey(0, grass)].Count);
        Assert.Equal(5 * 6, result.parts[new BatchKey(0, null)].Count);
    }

    [Fact]
    public void LightIsBakedIntoTheVertexColours()
    {
        var scene = new HeadlessHost().NewScene();
        Cube(scene, new Vector3(0, 1, 0)).material = new Material { color = new Color(1, 0, 0) };
        var vertices = BatchBuilder.Build(Batchable(scene)).parts[new BatchKey(0, null)];
        var reds = vertices.Select(v => v.color.R).Distinct().Order().ToArray();
        // The six face directions must each get a different brightness, since equal ones would
        // collapse in Distinct.
        Assert.Equal(6, reds.Length);
        // The values are sorted upwards, so the last is the brightest and must belong to the face
        // pointing up. With red at 1, its byte is the brightness times 255, rounded.
        Assert.Equal((byte)Math.Round(Shading.Brightness(Vector3.UnitY) * 255), reds[^1]);
        Assert.All(vertices, v => Assert.Equal(0, v.color.G));
    }

    [Fact]
    public void HiddenOrInactiveCubesLeaveTheBatch()
    {
        var scene = new HeadlessHost().NewScene();
        var a = Cube(scene, new Vector3(0, 1, 0));
        var b = Cube(scene, new Vector3(1, 1, 0));
        // One cube is hidden through its renderer and the other through its object, so both ways
        // of leaving the batch are covered.
        a.visible = false;
        b.gameObject.SetActive(false);
        Assert.Empty(Batchable(scene));
    }
}
