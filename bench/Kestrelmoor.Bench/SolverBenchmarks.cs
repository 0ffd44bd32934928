using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Solver;

namespace Kestrelmoor.Bench;

/// <summary>
/// Time to the optimal solution of each demo stage and the story stage (the solver with its default
/// options: every core, the fewest steps and the fewest with every goodie). The states explored of a
/// search do not depend on the thread count, so states per second is that count over the time; the
/// log line of each case gives the count, <c>--solve-figures</c> prints both without BenchmarkDotNet.
/// </summary>
[MedianColumn]
public class SolverBenchmarks
{
    /// <summary>
    /// The shipped demo stages, the story stage and Story20: a story-sized stage made for measuring (a
    /// 20×20×20 grid, both characters, three inhabitants, rocks around; bench/Kestrelmoor.Bench/Stages).
    /// Demo_02's search for every goodie runs for minutes; it is left out unless named.
    /// </summary>
    public static readonly string[] Stages =
        ["Demo_01", "Demo_03", "Talk_Cold", "Talk_Dead", "Talk_Flying", "Talk_Lazy", "Talk_Lying", "Talk_Mix", "Air_Column", "Goodie_Trail", "Switch_Bridge", "Hill_01", "Story20"];

    [ParamsSource(nameof(StageNames))]
    public string Stage { get; set; } = "Hill_01";

    /// <summary>Every stage, or those named in KESTRELMOOR_SOLVER_STAGES (comma-separated) for a shorter run.</summary>
    public static IEnumerable<string> StageNames =>
        Environment.GetEnvironmentVariable("KESTRELMOOR_SOLVER_STAGES") is { Length: > 0 } only
            ? only.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            : Stages;

    private StageDocument doc = null!;

    [GlobalSetup]
    public void Setup()
    {
        doc = Load(Stage);
        Console.WriteLine($"// {Stage}: {SolverFigures.Describe(StageSolver.Solve(() => new StageSimulation(doc)))}");
    }

    [Benchmark(Description = "Solve (all cores)")]
    public int Solve() => StageSolver.Solve(() => new StageSimulation(doc)).statesExplored;

    /// <summary>A stage of the bench's own Stages folder, else the shipped stage of that name.</summary>
    public static StageDocument Load(string stage)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        StagePlay.RegisterBuilders();
        string own = Path.Combine(AppContext.BaseDirectory, "Stages", stage + ".json");
        return File.Exists(own) ? StageLoader.LoadFile(own) : StageLoader.LoadByName(stage);
    }
}

/// <summary>
/// A hint from the stage's start, as the game asks it: the search to the first finish on every core but
/// one (the frame loop keeps one). From the start is the longest way a hint can have to look.
/// </summary>
[MedianColumn]
public class SolverHintBenchmarks
{
    [ParamsSource(nameof(StageNames))]
    public string Stage { get; set; } = "Hill_01";

    public static IEnumerable<string> StageNames => SolverBenchmarks.StageNames;

    private StageDocument doc = null!;

    [GlobalSetup]
    public void Setup() => doc = SolverBenchmarks.Load(Stage);

    [Benchmark(Description = "Hint from the start")]
    public int Hint() => StageSolver.Solve(() => new StageSimulation(doc), SolverFigures.HintOptions()).statesExplored;
}

/// <summary>One stage solved on 1, 2, 4, ... threads up to every core: how the parallel waves scale.</summary>
[MedianColumn]
public class SolverScalingBenchmarks
{
    [Params("Demo_03")]
    public string Stage { get; set; } = "Demo_03";

    [ParamsSource(nameof(ThreadCounts))]
    public int Threads { get; set; } = 1;

    public static IEnumerable<int> ThreadCounts => SolverFigures.ThreadSteps();

    private StageDocument doc = null!;

    [GlobalSetup]
    public void Setup() => doc = SolverBenchmarks.Load(Stage);

    [Benchmark(Description = "Solve")]
    public int Solve() => StageSolver.Solve(() => new StageSimulation(doc), new SolverOptions { threads = Threads }).statesExplored;
}

/// <summary>Plain figures without BenchmarkDotNet: one search per stage and thread count.</summary>
public static class SolverFigures
{
    /// <summary>1, 2, 4, ... and every core.</summary>
    public static IEnumerable<int> ThreadSteps()
    {
        int all = Environment.ProcessorCount;
        for (int t = 1; t < all; t *= 2)
            yield return t;
        yield return all;
    }

    /// <summary>
    /// A hint as a player who strayed asks it: from the start after one walk that the shipped solution
    /// does not make, searched to the finish or back to that solution's way; null without a solution.
    /// </summary>
    public static SolveResult? OffTheWay(StageDocument doc)
    {
        Kestrelmoor.Game.Flow.ReplayScript? shipped;
        using (new HeadlessHost())
            shipped = SolverHints.ShippedSolution(doc.name);
        if (shipped is not { } solution || KnownWay.From(doc, solution) is not { } way)
            return null;
        using var sim = new StageSimulation(doc);
        var moves = new List<SolverMove>();
        sim.ListMoves(moves);
        foreach (var m in moves.Where(m => m.kind == SolverMoveKind.Walk))
        {
            sim.Restore(sim.Start);
            var o = sim.Apply(m);
            if (!o.rested || o.finished || way.States.Contains(o.state))
                continue;
            var options = HintOptions();
            options.start = o.state;
            options.waypoints = way.States;
            return StageSolver.Solve(() => new StageSimulation(doc), options);
        }
        return null;
    }

    /// <summary>What <c>SolverHints</c> asks, without its time limit.</summary>
    public static SolverOptions HintOptions() => new() { firstFinishOnly = true, threads = Math.Max(1, Environment.ProcessorCount - 1) };

    public static string Describe(SolveResult r) => FormattableString.Invariant(
        $"{r.verdict}, fewest {r.fewestSteps?.steps.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"}, with every goodie {r.allGoodies?.steps.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"}, {r.statesExplored} states explored, {r.elapsed.TotalSeconds:F2} s, {r.StatesPerSecond:F0} states/s");

    /// <summary>
    /// <c>--solve-figures [--threads N|--scaling] [--full-frames] [--no-bounds] STAGE...</c>: time, states and
    /// states per second of each stage (all cores unless told), or with --scaling the first stage on every
    /// thread step; --full-frames plays every move and rebuilds on every restore, as the search did before
    /// its shortcuts; --no-bounds orders the search by steps alone.
    /// </summary>
    public static int Print(TextWriter output, string[] args)
    {
        int? threads = null;
        bool scaling = false, fullFrames = false, noBounds = false;
        var stages = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--threads" && i + 1 < args.Length)
                threads = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture);
            else if (args[i] == "--scaling")
                scaling = true;
            else if (args[i] == "--full-frames")
                fullFrames = true;
            else if (args[i] == "--no-bounds")
                noBounds = true;
            else
                stages.Add(args[i]);
        }
        if (stages.Count == 0)
            stages.AddRange(SolverBenchmarks.Stages);
        output.WriteLine(FormattableString.Invariant($"{Environment.ProcessorCount} cores, load average {LoadAverage()}"));
        foreach (string stage in scaling ? stages.Take(1) : stages)
        {
            var doc = SolverBenchmarks.Load(stage);
            foreach (int t in scaling ? ThreadSteps() : [threads ?? Environment.ProcessorCount])
            {
                var clock = Stopwatch.StartNew();
                var r = StageSolver.Solve(() => new StageSimulation(doc) { walkShortcuts = !fullFrames, talkShortcuts = !fullFrames, incrementalRestore = !fullFrames }, new SolverOptions { threads = t, stepBounds = !noBounds });
                output.WriteLine(FormattableString.Invariant($"{stage,-12} {t,2} threads: {Describe(r)} ({clock.Elapsed.TotalSeconds:F2} s with start-up)"));
            }
            if (!scaling)
            {
                var hint = StageSolver.Solve(() => new StageSimulation(doc), HintOptions());
                output.WriteLine(FormattableString.Invariant($"{stage,-12} hint from the start: {hint.elapsed.TotalMilliseconds:F0} ms, {hint.statesExplored} states"));
                if (OffTheWay(doc) is { } off)
                    output.WriteLine(FormattableString.Invariant($"{stage,-12} hint one step off the shipped solution's way: {off.elapsed.TotalMilliseconds:F0} ms, {off.statesExplored} states"));
            }
        }
        output.WriteLine(FormattableString.Invariant($"load average at the end {LoadAverage()}"));
        return 0;
    }

    private static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
        catch (UnauthorizedAccessException)
        {
            return "unknown";
        }
    }
}
