using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Bench;

/// <summary>The game's search against the plain list-based search, on the same walk; the ratio column is the speed-up.</summary>
[MemoryDiagnoser]
[MedianColumn]
[Config(typeof(TrendConfig))]
public class PathSearchBenchmarks
{
    private map m = null!;
    private FieldNode start = null!;
    private FieldNode end = null!;

    [Params(BenchStages.Stage20, BenchStages.Open64)]
    public string Stage { get; set; } = BenchStages.Stage20;

    [GlobalSetup]
    public void Setup()
    {
        (m, start, end) = BenchStages.Walk(Stage);
        // Both searches must agree before either is timed.
        var fast = m.CalculatePath(start, end).ToList();
        var reference = ReferencePathSearch.CalculatePath(m, start, end).solution;
        if (!fast.SequenceEqual(reference))
            throw new InvalidOperationException($"{Stage}: the game's path differs from the reference path");
        Console.WriteLine($"// {Stage}: identical path of {fast.Count} steps from {start} to {end}");
    }

    [Benchmark(Baseline = true, Description = "Reference (lists)")]
    public int Reference() => ReferencePathSearch.CalculatePath(m, start, end).solution.Count;

    [Benchmark(Description = "CalculatePath")]
    public int Game() => m.CalculatePath(start, end).Count;
}

/// <summary>Shows the ratio to the reference as "N x faster".</summary>
public class TrendConfig : ManualConfig
{
    public TrendConfig() => SummaryStyle = SummaryStyle.Default.WithRatioStyle(RatioStyle.Trend);
}
