/*
 * Builds small stages for the tests and compares their grids. Put and Blocks fill the document and
 * return the stage, so they can be chained; Start turns the document into a scene and starts its
 * map, after which N and Entity can be used. FullRebuildOf and Differences together check a grid
 * that was changed in play against one connected from scratch.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Tests.Stage;

/// <summary>A small stage made in code: placements first, then <see cref="Start"/> builds and starts the grid.</summary>
internal sealed class TestStage
{
    public readonly HeadlessHost host = new();
    public readonly StageDocument doc;
    /// <summary>
    /// Null until Start runs or a test builds the scene itself and sets both this and m.
    /// </summary>
    public Scene scene = null!;
    public map m = null!;

    public TestStage(int sx, int sy, int sz)
    {
        doc = new StageDocument { name = "Test", fieldDimension = new Vector3(sx, sy, sz) };
    }

    public TestStage Put(string kind, int x, int y, int z)
    {
        doc.Add(kind, x, y, z);
        return this;
    }

    /// <summary>
    /// Both ends of each range count: (0, 5, 1, 1, 0, 5) gives 6 x 1 x 6 = 36 blocks.
    /// </summary>
    public TestStage Blocks(int x0, int x1, int y0, int y1, int z0, int z1)
    {
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                    doc.Add("Block", x, y, z);
        return this;
    }

    public map Start()
    {
        scene = host.NewScene();
        m = StageLoader.BuildScene(scene, doc);
        m.TriggerAwake();
        return m;
    }

    public FieldNode N(int x, int y, int z) => m.GetFieldNode(new Vector3(x, y, z));

    /// <summary>
    /// Gives the first match when several share the id, as blocks do, and throws when there is
    /// none.
    /// </summary>
    public GameEntity Entity(entityIds id) => m.allEntities.First(e => e.entityId == id);

    public static Vector3 V(int x, int y, int z) => new(x, y, z);

    public static (int, int, int) C(FieldNode n) => (n.x, n.y, n.z);

    public static List<(int, int, int)> Coords(IEnumerable<FieldNode> nodes) => nodes.Select(C).ToList();

    /// <summary>A second grid of the same size and occupants, connected from scratch: what the graph should be.</summary>
    public static map FullRebuildOf(map m)
    {
        // The size must be set before InitField makes the cells, and the occupants copied before
        // the cells are connected.
        var copy = m.scene.CreateObject("FullRebuild").AddComponent<map>();
        copy.fieldDimension = m.fieldDimension;
        copy.InitField();
        for (int i = 0; i < m.AllCells.Count; i++)
        {
            var a = m.AllCells[i];
            var b = copy.AllCells[i];
            b.entityId = a.entityId;
            b.isAirstream = a.isAirstream;
            b.blowingCreatedAirId = a.blowingCreatedAirId;
        }
        copy.CollectFieldsToConnect();
        copy.ConnectNeigbours();
        return copy;
    }

    /// <summary>Cells whose neighbour lists differ between two grids of the same size, as readable lines.</summary>
    public static List<string> Differences(map actual, map expected)
    {
        var diffs = new List<string>();
        for (int i = 0; i < actual.AllCells.Count; i++)
        {
            // Compared as coordinates, since the two grids hold different node objects. Order and
            // repeats count: the same neighbours in another order are a difference.
            var a = Coords(actual.AllCells[i].neighbour);
            var e = Coords(expected.AllCells[i].neighbour);
            if (!a.SequenceEqual(e))
                diffs.Add($"{actual.AllCells[i]}: has [{string.Join(" ", a)}], full rebuild gives [{string.Join(" ", e)}]");
        }
        return diffs;
    }
}
