/*
 * Solves each stage's walk with both searches on the same map and nodes; the result is true only
 * if both pairs of paths match, and it decides the exit code of --verify, whatever the timings.
 */
using System.Diagnostics;

namespace Kestrelmoor.Bench;

/// <summary>A quick check without BenchmarkDotNet: same paths, and a rough timing of both searches.</summary>
public static class PathComparison
{
    public static bool Run(TextWriter output)
    {
        bool ok = true;
        foreach (var name in new[] { BenchStages.Stage20, BenchStages.Open64 })
        {
            var (m, start, end) = BenchStages.Walk(name);
            var fast = m.CalculatePath(start, end).ToList();
            var reference = ReferencePathSearch.CalculatePath(m, start, end).solution;
            bool same = fast.SequenceEqual(reference);
            ok &= same;
            double tFast = Time(() => m.CalculatePath(start, end));
            double tRef = Time(() => ReferencePathSearch.CalculatePath(m, start, end));
            output.WriteLine($"{name,-14} path {fast.Count,4} steps  identical: {same}  game {tFast,10:F1} µs  reference {tRef,10:F1} µs  x{tRef / tFast:F1}");
        }
        return ok;
    }

    private static double Time(Action a)
    {
        // Warm-up calls, left out of the timing.
        for (int i = 0; i < 3; i++)
            a();
        var sw = Stopwatch.StartNew();
        int n = 0;
        // Both limits must be met: a 100 ms search reaches 300 ms after three calls but still runs
        // five.
        while (sw.ElapsedMilliseconds < 300 || n < 5)
        {
            a();
            n++;
        }
        // Mean microseconds per call: 300 ms over 1500 calls gives 200.
        return sw.Elapsed.TotalMilliseconds * 1000 / n;
    }
}
