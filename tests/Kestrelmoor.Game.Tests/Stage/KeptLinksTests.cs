/*
 * Plays the same seeded random moves twice on each stage, once with unchanged links kept and once
 * with every list worked out again, and compares the stage after each move. Play builds the stage
 * and repeats three steps: NextMove acts, Settle steps the host until everything rests, and
 * Describe writes actors and graph as text. The comparison only works if both runs draw the same
 * random numbers, so everything that feeds a choice must come in a repeatable order.
 */
using System.Text;
using Kestrelmoor.Bench;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Game.Tools;

namespace Kestrelmoor.Game.Tests.Stage;

/// <summary>
/// A reconnect keeps the list of a cell whose surroundings did not change instead of working it out
/// again. Played the same way, a stage must then end every move with the very graph (every cell's
/// links and back-links, in order) and the same actors' cells as with every list worked out again:
/// walks, falls, air columns, talks that move inhabitants, switches that re-initialise the stage, undos.
/// </summary>
public class KeptLinksTests
{
    public static TheoryData<string, int> Stages => new()
    {
        { "Demo_01", 1 },
        { "Demo_02", 2 },
        { "Demo_03", 3 },
        { "Air_Column", 4 },
        { "Switch_Bridge", 5 },
        { "Talk_Mix", 6 },
        { "Talk_Cold", 7 },
        { "Talk_Flying", 8 },
        { "islands", 9 },
        { "islands", 10 },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void APlayEndsEveryMoveWithTheGraphOfListsWorkedOutAgain(string stage, int seed)
    {
        var kept = Play(stage, seed, keep: true);
        var fresh = Play(stage, seed, keep: false);
        Assert.True(fresh.Count > 20, $"only {fresh.Count} moves were played");
        Assert.Equal(fresh.Count, kept.Count);
        // Moves are chosen from the current graph, so after one difference the later moves may
        // differ too. Stopping at the first differing state names the move where the runs parted.
        for (int i = 0; i < fresh.Count; i++)
            if (fresh[i].state != kept[i].state)
                Assert.Fail($"{stage}, move {i} ({fresh[i].move}): {FirstDifference(fresh[i].state, kept[i].state)}");
    }

    private static string FirstDifference(string expected, string actual)
    {
        var e = expected.Split('\n');
        var a = actual.Split('\n');
        for (int i = 0; i < Math.Min(e.Length, a.Length); i++)
            if (e[i] != a[i])
                return $"lists worked out again give {e[i]}, kept lists give {a[i]}";
        return "the states differ in length";
    }

    /// <summary>Random moves of a player, the same for the same seed as long as the stage plays the same.</summary>
    private static List<(string move, string state)> Play(string stage, int seed, bool keep)
    {
        // A fresh folder for each run, so that the two plays cannot see each other's saved data.
        string dataDir = Path.Combine(Path.GetTempPath(), "kestrel-links-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            // Declared inside the try, so the host is disposed before the finally block deletes
            // its data folder.
            using var host = new HeadlessHost(1f / 60f);
            Platform.persistentDataPath = dataDir;
            StagePlay.RegisterBuilders();
            var doc = stage == "islands"
                ? RandomStages.Islands(seed, 12, 9, 12, islands: 5, lazyOnes: 3)
                : StageLoader.LoadByName(stage);
            var scene = host.NewScene(stage);
            var m = StageLoader.BuildScene(scene, doc);
            // Set before the map wakes, so that the whole play, the first connecting of cells
            // included, runs under the chosen mode.
            m.keepUnchangedLinks = keep;
            // Undo is one of the moves and needs a step history; a stage that brings none gets a
            // SaveManager.
            if (scene.FindObjectOfType<IStepHistory>() == null)
                m.gameObject.AddComponent<SaveManager>();
            m.TriggerAwake();
            m.PauseMe(false);
            Settle(host, scene);

            var rnd = new Random(seed);
            var log = new List<(string, string)>();
            for (int i = 0; i < 45; i++)
            {
                string move = NextMove(m, rnd);
                Settle(host, scene);
                log.Add((move, Describe(m)));
            }
            return log;
        }
        finally
        {
            Directory.Delete(dataDir, recursive: true);
        }
    }

    /// <summary>
    /// Out of ten rolls 0 switches, 1 undoes, 2 and 3 talk, and 4 to 9 walk. A move that is not
    /// possible falls through to the next: without a SaveManager a 1 becomes a talk, and without
    /// inhabitants a talk becomes a walk. With no living main character, any roll switches.
    /// </summary>
    private static string NextMove(map m, Random rnd)
    {
        int roll = rnd.Next(10);
        var mc = m.SelectedMainChar;
        if (roll == 0 || mc == null || mc.state == MainChar.States.dead)
        {
            m.SwitchCharacters();
            return "switch";
        }
        if (roll == 1 && m.saveManager is SaveManager history)
        {
            history.LoadSave();
            return "undo";
        }
        if (roll <= 3)
        {
            var others = m.scene.FindObjectsOfType<Inhabitant>();
            if (others.Count > 0)
            {
                var to = others[rnd.Next(others.Count)].transform.position;
                m.TalkTo(to);
                return $"talk toward {to}";
            }
        }
        var cells = Reachable(m.GetFieldNode(Vec.Trunc(mc.currentTilePos)));
        if (cells.Count == 0)
            return "nothing to walk to";
        var cell = cells[rnd.Next(cells.Count)].pos();
        m.SetTarget(cell);
        return $"walk to {cell}";
    }

    /// <summary>
    /// Breadth-first search along the directed links. The start is marked as seen but not returned,
    /// so it is not picked as a target. The result is a list in the order of discovery, because the
    /// random index must pick the same cell in both runs.
    /// </summary>
    private static List<FieldNode> Reachable(FieldNode start)
    {
        var seen = new HashSet<FieldNode> { start };
        var order = new List<FieldNode>();
        var queue = new Queue<FieldNode>([start]);
        while (queue.Count > 0)
            foreach (var n in queue.Dequeue().neighbour)
                if (seen.Add(n))
                {
                    order.Add(n);
                    queue.Enqueue(n);
                }
        return order;
    }

    /// <summary>
    /// Rest must last RestFrames frames in a row; one frame of movement sets the count back to 0.
    /// The limit of 3000 frames, 50 seconds at 60 steps a second, ends the wait without failing.
    /// </summary>
    private static void Settle(HeadlessHost host, Engine.Core.Scene scene)
    {
        int rest = 0;
        for (int f = 0; f < 3000 && rest < HeadlessRun.RestFrames; f++)
        {
            host.Step();
            rest = HeadlessRun.AllRest(scene) ? rest + 1 : 0;
        }
    }

    /// <summary>
    /// One line for each actor and each cell, so that FirstDifference can compare by line. Links
    /// and back-links are written in their stored order, unsorted, so a mere change of order counts
    /// as a difference.
    /// </summary>
    private static string Describe(map m)
    {
        var sb = new StringBuilder();
        foreach (var e in m.allEntities)
            if (!e.IsDestroyed && e.entityId != entityIds.Block)
                sb.Append(e.name).Append(' ').Append(e.currentTilePos).Append('\n');
        foreach (var c in m.AllCells)
        {
            sb.Append(c).Append(c.isAirstream ? " air" : "").Append(" ->");
            foreach (var n in c.neighbour)
                sb.Append(' ').Append(n.x).Append(',').Append(n.y).Append(',').Append(n.z);
            sb.Append(" <-");
            foreach (var n in c.neighbourParents)
                sb.Append(' ').Append(n.x).Append(',').Append(n.y).Append(',').Append(n.z);
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
