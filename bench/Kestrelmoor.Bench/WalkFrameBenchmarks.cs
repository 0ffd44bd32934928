using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Kestrelmoor.Rules;
using Kestrelmoor.Solver;

namespace Kestrelmoor.Bench;

/// <summary>
/// What the solver pays per move: a stage in a headless simulation is put back into its start state and
/// the selected character walks to a cell until everything rests (the frames of walking, the cell
/// commits with their neighbour rebuilds and air columns), and a restore on its own. The walk is the
/// start's walk move with the most frames; the set-up line gives its frame count, so the mean over it
/// is the cost of one frame with walking.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class WalkFrameBenchmarks
{
    [Params("Demo_01", "Demo_03", BenchStages.Stage20)]
    public string Stage { get; set; } = "Demo_03";

    private WalkCase walk = null!;

    [GlobalSetup]
    public void Setup()
    {
        walk = WalkCase.Make(Stage);
        Console.WriteLine($"// {Stage}: {walk.move}, {walk.frames} frames to rest");
    }

    [GlobalCleanup]
    public void Cleanup() => walk.Dispose();

    [Benchmark(Description = "restore the start and walk to rest")]
    public MoveOutcome RestoreAndWalk()
    {
        walk.sim.Restore(walk.start);
        return walk.sim.Apply(walk.move);
    }

    /// <summary>Two restores, to the walk's end and back to the start: a restore always has a change to make.</summary>
    [Benchmark(Description = "two restores")]
    public void TwoRestores()
    {
        walk.sim.Restore(walk.end);
        walk.sim.Restore(walk.start);
    }
}

/// <summary>A stage's simulation with its start, its longest walk move from there and that walk's end state.</summary>
public sealed class WalkCase : IDisposable
{
    public StageSimulation sim = null!;
    public RestState start = null!;
    public RestState end = null!;
    public SolverMove move;
    public long frames;

    public static StageDocument Document(string stage) =>
        stage == BenchStages.Stage20 ? BenchStages.Typical20() : SolverBenchmarks.Load(stage);

    public static WalkCase Make(string stage)
    {
        var c = new WalkCase { sim = new StageSimulation(Document(stage)) };
        c.start = c.sim.Start;
        var moves = new List<SolverMove>();
        c.sim.Restore(c.start);
        c.sim.ListMoves(moves);
        foreach (var m in moves.Where(m => m.kind == SolverMoveKind.Walk))
        {
            c.sim.Restore(c.start);
            long f0 = c.sim.FramesRun;
            var o = c.sim.Apply(m);
            long f = c.sim.FramesRun - f0;
            if (o.rested && f > c.frames)
                (c.frames, c.move, c.end) = (f, m, o.state);
        }
        if (c.end == null)
            throw new InvalidOperationException($"{stage}: no walk move from the start comes to rest.");
        return c;
    }

    public void Dispose() => sim.Dispose();

    /// <summary>
    /// <c>--walk-figures [SECONDS] STAGE...</c>: without BenchmarkDotNet, on one thread, every walk move and
    /// every talk of each stage's start played in turn for a while: microseconds (of the fastest round)
    /// and bytes per frame, and per restore.
    /// </summary>
    public static int Print(TextWriter output, string[] args)
    {
        var inv = CultureInfo.InvariantCulture;
        double seconds = 3;
        var stages = new List<string>();
        foreach (var a in args)
        {
            if (double.TryParse(a, NumberStyles.Float, inv, out double s))
                seconds = s;
            else
                stages.Add(a);
        }
        if (stages.Count == 0)
            stages.AddRange(["Demo_01", "Demo_02", "Demo_03", BenchStages.Stage20]);
        output.WriteLine(FormattableString.Invariant($"load average {File.ReadAllText("/proc/loadavg").Trim()}"));
        foreach (var stage in stages)
        {
            using var sim = new StageSimulation(Document(stage));
            var start = sim.Start;
            var moves = new List<SolverMove>();
            sim.Restore(start);
            sim.ListMoves(moves);
            foreach (var kind in new[] { SolverMoveKind.Walk, SolverMoveKind.Talk })
            {
                var chosen = moves.Where(m => m.kind == kind).ToArray();
                if (chosen.Length > 0)
                    output.WriteLine(FormattableString.Invariant($"{stage,-10} {Figures(sim, start, chosen, seconds / 2)}"));
            }
        }
        output.WriteLine(FormattableString.Invariant($"load average {File.ReadAllText("/proc/loadavg").Trim()}"));
        return 0;
    }

    private static string Figures(StageSimulation sim, RestState start, SolverMove[] chosen, double seconds)
    {
        var ends = new RestState[chosen.Length];
        // Warm up (and learn the end states for the restores).
        for (int i = 0; i < chosen.Length; i++)
        {
            sim.Restore(start);
            ends[i] = sim.Apply(chosen[i]).state;
        }

        // Rounds over every move; the fastest round is reported, which a busy machine disturbs least.
        long frames = 0, moveBytes = 0, restoreBytes = 0, restores = 0, roundFrames = 0;
        double bestMove = double.PositiveInfinity, bestRestore = double.PositiveInfinity;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            double moveTicks = 0, restoreTicks = 0;
            roundFrames = 0;
            for (int i = 0; i < chosen.Length; i++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                sim.Restore(ends[i]);
                sim.Restore(start);
                long t1 = Stopwatch.GetTimestamp();
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                long f0 = sim.FramesRun;
                sim.Apply(chosen[i]);
                long t2 = Stopwatch.GetTimestamp();
                long b2 = GC.GetAllocatedBytesForCurrentThread();
                roundFrames += sim.FramesRun - f0;
                restoreTicks += t1 - t0;
                moveTicks += t2 - t1;
                restoreBytes += b1 - b0;
                moveBytes += b2 - b1;
                restores += 2;
            }
            frames += roundFrames;
            bestMove = Math.Min(bestMove, moveTicks / roundFrames);
            bestRestore = Math.Min(bestRestore, restoreTicks / (2 * chosen.Length));
        }
        double us = 1e6 / Stopwatch.Frequency;
        return FormattableString.Invariant(
            $"{chosen.Length,3} {chosen[0].kind.ToString().ToLowerInvariant()}s, {roundFrames / (double)chosen.Length,6:F1} frames a move: {bestMove * us,7:F3} µs {moveBytes / (double)frames,6:F0} B a frame; restore {bestRestore * us,8:F2} µs {restoreBytes / (double)restores,8:F0} B");
    }
}
