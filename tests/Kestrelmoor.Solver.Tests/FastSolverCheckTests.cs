using System.Numerics;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Solver;

namespace Kestrelmoor.Solver.Tests;

/// <summary>
/// The fast solver's shortcuts against the full game: every solution it finds is played tap by tap
/// through the headless runner at 60 frames a second, and the stage must rest after each move exactly
/// where the search said it would; every walk it works out on the grid must end where the played walk
/// ends. On every shipped stage and on random stages (KESTRELMOOR_SOLVER_RANDOM_STAGES=N checks N of
/// them instead of the few a test run takes).
/// </summary>
public sealed class FastSolverCheckTests
{
    static FastSolverCheckTests()
    {
        using var host = new HeadlessHost();
        StagePlay.RegisterBuilders();
    }

    private static int RandomCount =>
        int.TryParse(Environment.GetEnvironmentVariable("KESTRELMOOR_SOLVER_RANDOM_STAGES"), out int n) && n > 0 ? n : 10;

    public static TheoryData<string> ShippedStages() => new(ShippedStageTests.AllStages());

    public static TheoryData<int> RandomSeeds() => new(Enumerable.Range(1, RandomCount));

    /// <summary>
    /// A random stage on a 7 × 5 × 7 grid: a floor with holes, terraces one and two cells up, both
    /// characters, the finish, and a few of the inhabitants, goodies, a blowing one and a switch.
    /// </summary>
    internal static StageDocument RandomStage(int seed)
    {
        var rnd = new Random(seed);
        var doc = new StageDocument { name = "Random" + seed, fieldDimension = new Vector3(7, 5, 7) };
        var top = new Dictionary<(int x, int z), int>();
        for (int x = 0; x < 7; x++)
            for (int z = 0; z < 7; z++)
            {
                if (rnd.Next(100) < 18)
                    continue;
                int h = rnd.Next(100) switch { < 65 => 1, < 88 => 2, _ => 3 };
                for (int y = 1; y <= h; y++)
                    doc.Add("Block", x, y, z);
                top[(x, z)] = h;
            }
        var columns = top.Keys.OrderBy(_ => rnd.Next()).ToList();
        int used = 0;
        (int x, int y, int z) Next()
        {
            var c = columns[used++ % columns.Count];
            return (c.x, top[c] + 1, c.z);
        }
        var (bx, by, bz) = Next();
        // The finish button takes the top block's place.
        doc.objects.RemoveAll(p => p.kind == "Block" && p.cell == new StageCell(bx, by - 1, bz));
        doc.Add("Buzzer", bx, by - 1, bz);
        foreach (var kind in new[] { "Tuvo", "Brak" })
        {
            var (x, y, z) = Next();
            doc.Add(kind, x, y, z);
        }
        // Now and then a switch that shows a block where someone may stand.
        if (rnd.Next(3) == 0 && columns.Count - used >= 2)
        {
            var (sx, sy, sz) = Next();
            doc.Add("Switch", sx, sy, sz).values = new System.Text.Json.Nodes.JsonObject { ["reveals"] = new System.Text.Json.Nodes.JsonArray("shown") };
            var (hx, hy, hz) = Next();
            doc.Add("HiddenObject", hx, hy, hz).values = new System.Text.Json.Nodes.JsonObject { ["name"] = "shown", ["kind"] = "Block" };
        }
        string[] extras = ["Lazy", "ColdOne", "DeadOne", "FlyingOne", "LyingOne", "Goodie", "Goodie", "BlowingOne"];
        int count = rnd.Next(1, 4);
        for (int i = 0; i < count && used < columns.Count; i++)
        {
            var (x, y, z) = Next();
            doc.Add(extras[rnd.Next(extras.Length)], x, y, z);
        }
        return doc;
    }

    /// <summary>
    /// Plays the path as a player taps it (runs of walks merged into one tap) through the headless runner
    /// and checks the rest after every tap against the search's state at that point.
    /// </summary>
    private static void AssertPlaysAsSearched(StageDocument doc, SolverPath found)
    {
        Assert.NotNull(found.states);
        var path = SolutionReplay.Merge(doc, found);
        Assert.NotNull(path.states);
        var played = SolutionReplay.Write(doc, path);
        for (int i = 0; i < Math.Min(path.moves.Count, played.rests.Count); i++)
            Assert.True(played.rests[i].Equals(path.states![i]),
                $"{doc.name}: after move {i + 1} ({path.moves[i]}) of {SolutionReplay.Describe(path)} the game rests at {Convert.ToHexString(played.rests[i].Bytes)}, the search said {Convert.ToHexString(path.states[i].Bytes)}");
        Assert.Equal(path.moves.Count, played.rests.Count);
        Assert.True(played.finished, $"{doc.name}: {SolutionReplay.Describe(path)} does not finish when played");
        Assert.True(path.steps == played.steps, $"{doc.name}: {SolutionReplay.Describe(path)} takes {played.steps} steps when played, the search said {path.steps}");
    }

    /// <summary>From states all over the stage, every walk worked out on the grid against the same walk played.</summary>
    private static (int walks, int talks) AssertShortcutsMatchPlay(StageDocument doc, int maxStates)
    {
        using var fast = new StageSimulation(doc);
        using var full = new StageSimulation(doc) { walkShortcuts = false, talkShortcuts = false };
        var seen = new HashSet<RestState> { fast.Start };
        var queue = new Queue<RestState>();
        queue.Enqueue(fast.Start);
        var moves = new List<SolverMove>();
        int checkedWalks = 0, checkedTalks = 0, expanded = 0;
        while (queue.Count > 0 && expanded++ < maxStates)
        {
            var s = queue.Dequeue();
            moves.Clear();
            fast.Restore(s);
            fast.ListMoves(moves);
            foreach (var m in moves)
            {
                fast.Restore(s);
                bool worked = fast.TryOutcome(m, s, out var shortcut);
                // Played on the fast simulation too, so that it notes the talks that change nothing and
                // answers them from its notes when they come again (checked below like the walks).
                if (!worked)
                    fast.Apply(m);
                full.Restore(s);
                var played = full.Apply(m);
                if (worked)
                {
                    if (m.kind == SolverMoveKind.Talk)
                        checkedTalks++;
                    else
                        checkedWalks++;
                    Assert.True(played.rested && shortcut.state.Equals(played.state) && shortcut.steps == played.steps && !played.finished && shortcut.state.Steps == played.state.Steps,
                        $"{doc.name}: {m} from {Convert.ToHexString(s.Bytes)}: worked out {Convert.ToHexString(shortcut.state.Bytes)} in {shortcut.steps} steps, played {Convert.ToHexString(played.state.Bytes)} in {played.steps} (rested {played.rested}, finished {played.finished})");
                }
                if (played.rested && !played.finished && seen.Add(played.state))
                    queue.Enqueue(played.state);
            }
        }
        return (checkedWalks, checkedTalks);
    }

    /// <summary>
    /// A restore that patches the grid where characters moved against one that rebuilds it whole: after
    /// each, every cell must hold the same occupant and air and link to the same cells in the same order,
    /// and the next move must end the same.
    /// </summary>
    private static void AssertPatchedRestoreEqualsRebuild(StageDocument doc, int rounds)
    {
        using var patched = new StageSimulation(doc);
        using var rebuilt = new StageSimulation(doc) { incrementalRestore = false };
        var rnd = new Random(3);
        var states = new List<RestState> { patched.Start };
        var moves = new List<SolverMove>();
        for (int round = 0; round < rounds; round++)
        {
            var s = states[rnd.Next(states.Count)];
            patched.Restore(s);
            rebuilt.Restore(s);
            AssertSameGrid(doc.name, patched, rebuilt, s);
            moves.Clear();
            patched.ListMoves(moves);
            if (moves.Count == 0)
                continue;
            var m = moves[rnd.Next(moves.Count)];
            var a = patched.Apply(m);
            var b = rebuilt.Apply(m);
            Assert.True(a.rested == b.rested && a.state.Equals(b.state) && a.steps == b.steps,
                $"{doc.name}: {m} from {Convert.ToHexString(s.Bytes)} ends {Convert.ToHexString(a.state.Bytes)} after a patched restore, {Convert.ToHexString(b.state.Bytes)} after a rebuild");
            if (a.rested && !a.finished)
                states.Add(a.state);
        }
    }

    private static void AssertSameGrid(string stage, StageSimulation a, StageSimulation b, RestState s)
    {
        var ca = a.Grid.AllCells;
        var cb = b.Grid.AllCells;
        Assert.Equal(cb.Count, ca.Count);
        for (int i = 0; i < ca.Count; i++)
        {
            var x = ca[i];
            var y = cb[i];
            bool same = x.entityId == y.entityId && x.isAirstream == y.isAirstream
                && x.neighbour.Select(n => n.pos()).SequenceEqual(y.neighbour.Select(n => n.pos()));
            Assert.True(same, $"{stage}: after a restore to {Convert.ToHexString(s.Bytes)} cell {x.pos()} holds {x.entityId} air {x.isAirstream} links [{string.Join(" ", x.neighbour.Select(n => n.pos()))}] patched, "
                + $"{y.entityId} air {y.isAirstream} links [{string.Join(" ", y.neighbour.Select(n => n.pos()))}] rebuilt");
        }
    }

    [Theory]
    [MemberData(nameof(ShippedStages))]
    public void On_a_shipped_stage_a_patched_restore_leaves_the_grid_a_rebuild_leaves(string stage) =>
        AssertPatchedRestoreEqualsRebuild(ShippedStageTests.Load(stage), rounds: 150);

    [Theory]
    [MemberData(nameof(ShippedStages))]
    public void On_a_shipped_stage_every_shortcut_walk_ends_where_the_played_walk_ends(string stage)
    {
        Assert.True(AssertShortcutsMatchPlay(ShippedStageTests.Load(stage), maxStates: 300).walks > 0, $"{stage}: no walk was worked out on the grid");
    }

    [Theory]
    [InlineData("Talk_Mix")]
    [InlineData("Talk_Lazy")]
    [InlineData("Demo_02")]
    public void On_a_stage_with_inhabitants_talks_that_change_nothing_are_answered_from_notes_as_they_play(string stage)
    {
        // The shipped-stage check above compares every talk answered from a note; here it must have some.
        Assert.True(AssertShortcutsMatchPlay(ShippedStageTests.Load(stage), maxStates: 200).talks > 0, $"{stage}: no talk was answered from a note");
    }

    [Theory]
    [MemberData(nameof(ShippedStages))]
    public void On_a_shipped_stage_the_fewest_steps_play_at_60_fps_through_the_rests_the_search_found(string stage)
    {
        var doc = ShippedStageTests.Load(stage);
        var r = StageSolver.Solve(() => new StageSimulation(doc), new SolverOptions { firstFinishOnly = true, maxStates = 200_000, timeLimit = TimeSpan.FromMinutes(4) });
        Assert.True(r.fewestSteps != null, $"{stage}: {r.verdict} {r.cutOffReason}");
        AssertPlaysAsSearched(doc, r.fewestSteps!);
    }

    [Theory]
    [MemberData(nameof(RandomSeeds))]
    public void On_a_random_stage_shortcuts_and_solutions_agree_with_the_full_game(int seed)
    {
        var doc = RandomStage(seed);
        AssertShortcutsMatchPlay(doc, maxStates: 150);
        AssertPatchedRestoreEqualsRebuild(doc, rounds: 60);
        var r = StageSolver.Solve(() => new StageSimulation(doc), new SolverOptions { threads = 4, maxStates = 20_000, timeLimit = TimeSpan.FromMinutes(2) });
        foreach (var path in new[] { r.fewestSteps, r.allGoodies }.OfType<SolverPath>().Distinct())
            AssertPlaysAsSearched(doc, path);
    }
}
