using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Tests.Stage;

/// <summary>What a built stage keeps per block: blocks that only stand there share their look and carry no values.</summary>
public class StageBuildTests
{
    private const string Hill = """
        {
          "fieldDimension": [4, 4, 4],
          "objects": [
            { "kind": "Block", "cell": [0, 1, 0] },
            { "kind": "Block", "cell": [2, 1, 0] },
            { "kind": "Block", "cell": [0, 1, 2] },
            { "kind": "Block", "cell": [1, 1, 0] },
            { "kind": "Block", "cell": [1, 2, 0] },
            { "kind": "Block", "cell": [3, 1, 3], "values": { "color": "#112233" } },
            { "kind": "Block", "cell": [3, 2, 3], "values": { "color": "#112233" } },
            { "kind": "Tuvo", "cell": [0, 2, 0] }
          ]
        }
        """;

    private static Material[] BlockMaterials(HeadlessHost host, StageDocument doc)
    {
        var scene = host.NewScene();
        StageLoader.BuildScene(scene, doc);
        return scene.FindObjectsOfType<StageObject>().Where(o => o.kind == "Block")
            .Select(o => o.GetComponent<MeshRenderer>()!.material).ToArray();
    }

    [Fact]
    public void BlocksOfOneColourShareOneMaterialWithinTheirStageOnly()
    {
        using var host = new HeadlessHost();
        var doc = StageLoader.Parse(Hill, "Hill.json");
        var m = BlockMaterials(host, doc);
        // Grass tops come in two shades by cell: (0,1,0), (2,1,0) and (0,1,2) share one, (1,2,0) has the other.
        Assert.Same(m[0], m[1]);
        Assert.Same(m[0], m[2]);
        Assert.NotSame(m[0], m[4]);
        Assert.NotEqual(m[0].color, m[4].color);
        // (1,1,0) lies under a block: earth, not grass.
        Assert.NotEqual(m[0].color, m[3].color);
        // A colour of its own is shared by the blocks that give it, and shown as given.
        Assert.Same(m[5], m[6]);
        Assert.Equal(Color.FromHex("#112233"), m[5].color);
        Assert.Equal(4, m.Distinct().Count());

        // Another build of the same stage has materials of its own.
        var again = BlockMaterials(host, doc);
        Assert.Empty(again.Intersect(m));
    }

    [Fact]
    public void PlacementsWithoutValuesHoldNoneAndWriteNone()
    {
        var doc = StageLoader.Parse(Hill, "Hill.json");
        Assert.Equal([false, false, false, false, false, true, true, false], doc.objects.Select(p => p.hasValues));
        Assert.Null(doc.objects[0].GetString("color"));
        Assert.Null(doc.objects[0].GetInt("price"));
        Assert.False(doc.objects[0].hasValues);
        string json = StageLoader.ToJson(doc);
        Assert.Equal(2, json.Split("\"values\"").Length - 1);
        Assert.Equal(json, StageLoader.ToJson(StageLoader.Parse(json, "again.json")));

        // Values written through the built object land in the placement, as before.
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        StageLoader.BuildScene(scene, doc);
        var first = scene.FindObjectsOfType<StageObject>()[0];
        first.values["price"] = 4;
        Assert.Equal(4, doc.objects[0].GetInt("price"));
    }
}
