using System.Numerics;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Game.Tools;

namespace Kestrelmoor.Solver.Tests;

/// <summary>The solver on real stages, with the game's rules: small stages made here and the shipped ones.</summary>
public sealed class StageSolverTests
{
    static StageSolverTests()
    {
        using var host = new HeadlessHost();
        StagePlay.RegisterBuilders();
    }

    private static StageDocument Stage(int sx, int sy, int sz, params (string kind, int x, int y, int z)[] objects)
    {
        var doc = new StageDocument { name = "SolverTest", fieldDimension = new Vector3(sx, sy, sz) };
        foreach (var (kind, x, y, z) in objects)
            doc.Add(kind, x, y, z);
        return doc;
    }

    private static (string, int, int, int)[] Row(int x0, int x1, int y, int z) =>
        Enumerable.Range(x0, x1 - x0 + 1).Select(x => ("Block", x, y, z)).ToArray();

    // Tuvo at the west end of a floor, the finish button at the east end; Brak beside Tuvo.
    private static StageDocument Corridor() => Stage(7, 4, 2,
        [.. Row(0, 5, 1, 0), .. Row(0, 1, 1, 1), ("Buzzer", 6, 1, 0), ("Tuvo", 0, 2, 0), ("Brak", 1, 2, 1)]);

    private static SolveResult Solve(StageDocument doc, int maxStates = 20_000, int threads = 4) =>
        StageSolver.Solve(() => new StageSimulation(doc), new SolverOptions { threads = threads, maxStates = maxStates, timeLimit = TimeSpan.FromMinutes(5) });

    /// <summary>Plays a solution as a replay file through the headless runner at the player's 60 frames a second.</summary>
    private static HeadlessRunResult PlayBack(StageDocument doc, SolverPath path)
    {
        string json = SolutionReplay.ToJson(doc, path);
        using var host = new HeadlessHost();
        return HeadlessRun.Run(doc, ReplayScript.Parse(json, "solution"));
    }

    [Fact]
    public void The_fewest_steps_on_a_corridor_and_the_solution_replays_to_the_finish()
    {
        var doc = Corridor();
        var r = Solve(doc);
        Assert.Equal(SolveVerdict.Solved, r.verdict);
        Assert.Equal(6, r.fewestSteps!.steps);

        var end = PlayBack(doc, r.fewestSteps);
        Assert.True(end.finished, end.ToJson());
        Assert.Equal(r.fewestSteps.steps, end.steps);
    }

    /// <summary>
    /// A finish behind a tall wall, seen from either side: from one of them the tapped cell is out of
    /// sight, and the written solution turns the camera before tapping it, as a player would.
    /// </summary>
    [Fact]
    public void A_solution_turns_the_camera_to_tap_a_cell_hidden_behind_a_wall()
    {
        var written = new List<string>();
        foreach (int yaw in new[] { 30, 210 })
        {
            var objects = new List<(string, int, int, int)>();
            for (int x = 0; x < 6; x++)
                for (int z = 0; z < 7; z++)
                    if (!(x == 2 && z == 4) && !(x == 2 && z == 2))
                        objects.Add(("Block", x, 1, z));
            for (int x = 0; x < 5; x++)
                for (int y = 2; y < 9; y++)
                    objects.Add(("Block", x, y, 3));
            // A finish right behind the wall on each side: one of them is out of sight.
            objects.AddRange([("Buzzer", 2, 1, 4), ("Buzzer", 2, 1, 2), ("Tuvo", 5, 2, 3)]);
            var doc = Stage(6, 10, 7, [.. objects]);
            doc.camera = new System.Text.Json.Nodes.JsonObject { ["yaw"] = yaw };

            var r = Solve(doc);
            Assert.Equal(SolveVerdict.Solved, r.verdict);
            var play = SolutionReplay.Play(doc, r.fewestSteps!);
            Assert.Empty(play.warnings);
            var end = HeadlessRun.Run(doc, ReplayScript.Parse(play.json, "solution"));
            Assert.True(end.finished, $"yaw {yaw}: {end.ToJson()}\n{play.json}");
            Assert.Equal(r.fewestSteps!.steps, end.steps);
            Assert.Empty(end.warnings);
            written.Add(play.json);
        }
        Assert.Contains(written, json => json.Contains("\"RotateLeft\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_finish_beyond_a_gap_is_unsolvable_after_the_whole_search()
    {
        // Two floors with a two-cell gap between them: no jump, no drop crosses it.
        var doc = Stage(8, 4, 1, [.. Row(0, 2, 1, 0), .. Row(5, 6, 1, 0), ("Buzzer", 7, 1, 0), ("Tuvo", 0, 2, 0), ("Brak", 1, 2, 0)]);
        var r = Solve(doc);
        Assert.Equal(SolveVerdict.Unsolvable, r.verdict);
        Assert.True(r.exhausted);
        Assert.Null(r.fewestSteps);
    }

    [Fact]
    public void A_search_cut_off_says_so()
    {
        var r = Solve(Corridor(), maxStates: 2, threads: 1);
        Assert.Equal(SolveVerdict.CutOff, r.verdict);
        Assert.Equal("no solution within 2 states", r.cutOffReason);
        Assert.False(r.exhausted);
    }

    [Fact]
    public void The_optimum_equals_a_brute_force_count_over_every_move_sequence()
    {
        // A lazy one blocks the floor: Brak pushes it off the edge into the void, or the two go round.
        var doc = Stage(6, 4, 2,
            [.. Row(0, 4, 1, 0), .. Row(0, 4, 1, 1), ("Buzzer", 5, 1, 0), ("Tuvo", 0, 2, 0), ("Brak", 0, 2, 1), ("Lazy", 3, 2, 0)]);
        var r = Solve(doc);
        Assert.Equal(SolveVerdict.Solved, r.verdict);

        int? brute = BruteForce(doc, depth: 3);
        Assert.NotNull(brute);
        Assert.Equal(brute, r.fewestSteps!.steps);
        var end = PlayBack(doc, r.fewestSteps);
        Assert.True(end.finished, end.ToJson());
        Assert.Equal(r.fewestSteps.steps, end.steps);
    }

    // Every sequence of up to `depth` taps a player could make (either character, a walk to any cell it
    // can reach, a talk), each played from a fresh start: the fewest steps to a finish.
    private static int? BruteForce(StageDocument doc, int depth)
    {
        using var sim = new StageSimulation(doc, walkReach: WalkReach.Everywhere);
        int? best = null;
        void Walk(List<SolverMove> prefix, RestState at, int steps)
        {
            if (prefix.Count == depth)
                return;
            var moves = new List<SolverMove>();
            sim.Restore(at);
            sim.ListMoves(moves);
            foreach (var m in moves)
            {
                sim.Restore(Replay(sim, prefix));
                var o = sim.Apply(m);
                if (!o.rested)
                    continue;
                int total = steps + o.steps;
                if (o.finished)
                {
                    if (best == null || total < best)
                        best = total;
                    continue;
                }
                Walk([.. prefix, m], o.state, total);
            }
        }
        Walk([], sim.Start, 0);
        return best;
    }

    // The state after playing the moves from the start, the slow way.
    private static RestState Replay(StageSimulation sim, List<SolverMove> moves)
    {
        sim.Restore(sim.Start);
        var state = sim.Start;
        foreach (var m in moves)
            state = sim.Apply(m).state;
        return state;
    }

    [Fact]
    public void Restoring_a_state_gives_the_same_state_and_the_same_grid_as_playing_to_it()
    {
        var doc = Stage(6, 4, 2,
            [.. Row(0, 4, 1, 0), .. Row(0, 4, 1, 1), ("Buzzer", 5, 1, 0), ("Tuvo", 0, 2, 0), ("Brak", 0, 2, 1), ("Lazy", 3, 2, 0)]);
        using var played = new StageSimulation(doc);
        using var restored = new StageSimulation(doc);
        var moves = new List<SolverMove>();
        var rnd = new Random(7);
        var state = played.Start;
        for (int i = 0; i < 12; i++)
        {
            moves.Clear();
            played.ListMoves(moves);
            if (moves.Count == 0)
                break;
            var o = played.Apply(moves[rnd.Next(moves.Count)]);
            if (o.finished)
                break;
            state = o.state;
            restored.Restore(state);
            Assert.Equal(state, restored.Capture());
            Assert.Equal(Cells(played), Cells(restored));
        }
    }

    [Fact]
    public void A_talk_that_changed_nothing_leaves_the_grid_a_fresh_restore_would_build()
    {
        using (new HeadlessHost())
        {
            StagePlay.RegisterBuilders();
        }
        var doc = StageLoader.LoadFile(TextResources.ContentPath("stages", "Talk_Mix.json"));
        using var played = new StageSimulation(doc);
        using var fresh = new StageSimulation(doc);
        var moves = new List<SolverMove>();
        played.ListMoves(moves);
        int unchanged = 0;
        foreach (var talk in moves.Where(m => m.kind == SolverMoveKind.Talk))
        {
            played.Restore(played.Start);
            var o = played.Apply(talk);
            if (!o.state.Equals(played.Start))
                continue;
            unchanged++;
            // Back to where it stands: the quick way; the other simulation comes from elsewhere.
            played.Restore(played.Start);
            fresh.Restore(fresh.Apply(moves.First(m => m.kind == SolverMoveKind.Walk)).state);
            fresh.Restore(fresh.Start);
            Assert.Equal(Cells(fresh), Cells(played));
            Assert.Equal(fresh.Apply(moves[0]).state, played.Apply(moves[0]).state);
        }
        Assert.True(unchanged > 0, "no talk from the start of Talk_Mix changes nothing");
    }

    private static string Cells(StageSimulation s)
    {
        using var _ = s.Host.Enter();
        return string.Join(" ", s.Grid.AllCells.Select(n => $"{(int)n.entityId}:{string.Join(",", n.neighbour.Select(k => k.ToString()))}"));
    }
}
