using System.Diagnostics;

namespace Kestrelmoor.Solver;

public sealed class SolverOptions
{
    /// <summary>Search threads, each with its own simulation.</summary>
    public int threads = Environment.ProcessorCount;

    /// <summary>The search stops (cut off, not "unsolvable") after expanding this many states.</summary>
    public int maxStates = 250_000;

    public TimeSpan timeLimit = TimeSpan.FromSeconds(120);

    /// <summary>Stop at the first finish (fewest steps, goodies or not): what a hint needs.</summary>
    public bool firstFinishOnly;

    public CancellationToken cancel;
}

/// <summary>A way through a stage: the moves in order and the step count the end panel would show.</summary>
public sealed record SolverPath(IReadOnlyList<SolverMove> moves, int steps, int goodies);

public enum SolveVerdict
{
    /// <summary>A finish was found (and, where asked, the best with every goodie or the proof that none exists).</summary>
    Solved,

    /// <summary>Every reachable state was explored and none finishes.</summary>
    Unsolvable,

    /// <summary>The search hit its state or time limit before it could say.</summary>
    CutOff,
}

public sealed class SolveResult
{
    public SolveVerdict verdict;

    /// <summary>Fewest steps to a finish, goodies or not.</summary>
    public SolverPath? fewestSteps;

    /// <summary>Fewest steps to a finish with every goodie collected; null when none exists or was not reached.</summary>
    public SolverPath? allGoodies;

    /// <summary>True when the whole reachable state space was explored (so a missing path does not exist).</summary>
    public bool exhausted;

    public int statesExplored;
    public int statesSeen;
    public TimeSpan elapsed;
    public string? cutOffReason;

    public double StatesPerSecond => elapsed.TotalSeconds > 0 ? statesExplored / elapsed.TotalSeconds : 0;
}

/// <summary>
/// Uniform-cost search over a stage's rest states, by the stage's step count. States of equal cost are
/// expanded in waves, in parallel, one simulation per thread; the merge runs in a fixed order, so the
/// answer does not depend on the thread count or timing.
/// </summary>
public static class StageSolver
{
    private sealed class Node(RestState state, int g, int parent, SolverMove move, bool finished)
    {
        public readonly RestState state = state;
        public readonly int g = g;
        public readonly int parent = parent;
        public readonly SolverMove move = move;
        public readonly bool finished = finished;
    }

    public static SolveResult Solve(Func<ISolverSimulation> newSimulation, SolverOptions? options = null)
    {
        options ??= new SolverOptions();
        var watch = Stopwatch.StartNew();
        int threads = Math.Max(1, options.threads);
        var sims = new ISolverSimulation?[threads];
        try
        {
            sims[0] = newSimulation();
            return Search(sims, newSimulation, options, watch);
        }
        finally
        {
            foreach (var s in sims)
                s?.Dispose();
        }
    }

    private static SolveResult Search(ISolverSimulation?[] sims, Func<ISolverSimulation> newSimulation, SolverOptions options, Stopwatch watch)
    {
        var first = sims[0]!;
        int goodieTotal = first.GoodieTotal;
        var result = new SolveResult();
        var nodes = new List<Node> { new(first.Start, 0, -1, default, false) };
        var best = new Dictionary<RestState, int> { [first.Start] = 0 };
        var buckets = new SortedDictionary<int, List<int>> { [0] = [0] };
        bool needGoodies = goodieTotal > 0 && !options.firstFinishOnly;

        while (buckets.Count > 0)
        {
            var (g, queued) = buckets.First();
            buckets.Remove(g);
            var frontier = new List<int>();
            foreach (int i in queued)
            {
                if (best[nodes[i].state] != i)
                    continue; // reached again more cheaply
                var n = nodes[i];
                if (n.finished)
                {
                    var path = PathTo(nodes, i);
                    result.fewestSteps ??= path;
                    if (path.goodies >= goodieTotal)
                        result.allGoodies ??= path;
                    continue;
                }
                frontier.Add(i);
            }

            if (result.fewestSteps != null && (!needGoodies || result.allGoodies != null))
                return Finish(result, SolveVerdict.Solved, watch, nodes.Count, exhausted: false);

            while (frontier.Count > 0)
            {
                string? stop = LimitReached(options, watch, result.statesExplored);
                if (stop != null)
                {
                    result.cutOffReason = stop;
                    return Finish(result, result.fewestSteps != null ? SolveVerdict.Solved : SolveVerdict.CutOff, watch, nodes.Count, exhausted: false);
                }

                var outcomes = Expand(sims, newSimulation, nodes, frontier, options);
                result.statesExplored += frontier.Count;
                var next = new List<int>();
                for (int k = 0; k < frontier.Count; k++)
                {
                    foreach (var (move, o) in outcomes[k])
                    {
                        if (!o.rested)
                            continue;
                        int cg = g + Math.Max(0, o.steps);
                        if (best.TryGetValue(o.state, out int seen) && nodes[seen].g <= cg)
                            continue;
                        int idx = nodes.Count;
                        nodes.Add(new Node(o.state, cg, frontier[k], move, o.finished));
                        best[o.state] = idx;
                        if (cg == g && !o.finished)
                        {
                            next.Add(idx);
                        }
                        else if (cg == g)
                        {
                            var path = PathTo(nodes, idx);
                            result.fewestSteps ??= path;
                            if (path.goodies >= goodieTotal)
                                result.allGoodies ??= path;
                        }
                        else
                        {
                            if (!buckets.TryGetValue(cg, out var list))
                                buckets[cg] = list = [];
                            list.Add(idx);
                        }
                    }
                }
                frontier = next;
                if (result.fewestSteps != null && (!needGoodies || result.allGoodies != null))
                    return Finish(result, SolveVerdict.Solved, watch, nodes.Count, exhausted: false);
            }
        }

        return Finish(result, result.fewestSteps != null ? SolveVerdict.Solved : SolveVerdict.Unsolvable, watch, nodes.Count, exhausted: true);
    }

    private static string? LimitReached(SolverOptions options, Stopwatch watch, int explored)
    {
        if (options.cancel.IsCancellationRequested)
            return "cancelled";
        if (explored >= options.maxStates)
            return $"no solution within {options.maxStates} states";
        if (watch.Elapsed >= options.timeLimit)
            return $"no solution within {options.timeLimit.TotalSeconds:0.#} seconds";
        return null;
    }

    private static SolveResult Finish(SolveResult r, SolveVerdict verdict, Stopwatch watch, int seen, bool exhausted)
    {
        r.verdict = verdict;
        r.exhausted = exhausted;
        r.statesSeen = seen;
        r.elapsed = watch.Elapsed;
        if (verdict == SolveVerdict.CutOff && r.cutOffReason == null)
            r.cutOffReason = "search cut off";
        return r;
    }

    private static SolverPath PathTo(List<Node> nodes, int i)
    {
        var moves = new List<SolverMove>();
        var end = nodes[i];
        for (int k = i; nodes[k].parent >= 0; k = nodes[k].parent)
            moves.Add(nodes[k].move);
        moves.Reverse();
        return new SolverPath(moves, end.g, end.state.GoodiesCollected);
    }

    private static List<(SolverMove, MoveOutcome)>[] Expand(ISolverSimulation?[] sims, Func<ISolverSimulation> newSimulation, List<Node> nodes, List<int> frontier, SolverOptions options)
    {
        var outcomes = new List<(SolverMove, MoveOutcome)>[frontier.Count];
        // Small waves stay on one thread: a simulation costs a stage build to make.
        int workers = Math.Min(sims.Length, Math.Max(1, frontier.Count / 2));
        if (workers == 1)
        {
            for (int k = 0; k < frontier.Count; k++)
                outcomes[k] = ExpandOne(sims[0]!, nodes[frontier[k]].state);
            return outcomes;
        }

        int nextItem = -1;
        var errors = new System.Collections.Concurrent.ConcurrentQueue<Exception>();
        var threads = new Thread[workers];
        for (int w = 0; w < workers; w++)
        {
            int worker = w;
            threads[w] = new Thread(() =>
            {
                try
                {
                    var sim = sims[worker] ??= newSimulation();
                    int k;
                    while ((k = Interlocked.Increment(ref nextItem)) < frontier.Count && !options.cancel.IsCancellationRequested)
                        outcomes[k] = ExpandOne(sim, nodes[frontier[k]].state);
                }
                catch (Exception e)
                {
                    errors.Enqueue(e);
                }
            }, 16 * 1024 * 1024) { IsBackground = true, Name = $"solver {worker}" };
            threads[w].Start();
        }
        foreach (var t in threads)
            t.Join();
        if (!errors.IsEmpty)
            throw new AggregateException("A solver thread failed.", errors);
        for (int k = 0; k < outcomes.Length; k++)
            outcomes[k] ??= [];
        return outcomes;
    }

    private static List<(SolverMove, MoveOutcome)> ExpandOne(ISolverSimulation sim, RestState state)
    {
        var list = new List<(SolverMove, MoveOutcome)>();
        var moves = new List<SolverMove>();
        sim.Restore(state);
        sim.ListMoves(moves);
        for (int i = 0; i < moves.Count; i++)
        {
            if (i > 0)
                sim.Restore(state);
            list.Add((moves[i], sim.Apply(moves[i])));
        }
        return list;
    }
}
