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

    /// <summary>Search from this state instead of the stage's start (a hint from where the player stands).</summary>
    public RestState? start;

    /// <summary>
    /// States from which the way to the finish is known already (those a stage's shipped solution passes):
    /// with <see cref="firstFinishOnly"/> reaching one ends the search as a finish does.
    /// </summary>
    public IReadOnlySet<RestState>? waypoints;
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
    public long framesRun;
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
        using var pool = new SimulationPool(newSimulation(), newSimulation, Math.Max(1, options.threads));
        var r = Search(pool, options, watch);
        r.framesRun = pool.FramesRun;
        return r;
    }

    private static SolveResult Search(SimulationPool pool, SolverOptions options, Stopwatch watch)
    {
        var first = pool.First;
        int goodieTotal = first.GoodieTotal;
        var result = new SolveResult();
        var root = options.start ?? first.Start;
        var nodes = new List<Node> { new(root, 0, -1, default, false) };
        var best = new Dictionary<RestState, int> { [root] = 0 };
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

                var outcomes = Expand(pool, nodes, frontier, options);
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
                        bool done = o.finished || (options.firstFinishOnly && options.waypoints?.Contains(o.state) == true);
                        nodes.Add(new Node(o.state, cg, frontier[k], move, done));
                        best[o.state] = idx;
                        if (cg == g && !done)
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

    private static List<(SolverMove, MoveOutcome)>[] Expand(SimulationPool pool, List<Node> nodes, List<int> frontier, SolverOptions options)
    {
        // First the moves of every state, then every (state, move) pair on its own: a wave of a few
        // states still keeps every thread busy.
        var moves = new List<SolverMove>[frontier.Count];
        pool.For(frontier.Count, options, (sim, k) =>
        {
            var list = new List<SolverMove>();
            sim.Restore(nodes[frontier[k]].state);
            sim.ListMoves(list);
            moves[k] = list;
        });

        var pairs = new List<(int node, int move)>();
        for (int k = 0; k < frontier.Count; k++)
            for (int m = 0; m < moves[k].Count; m++)
                pairs.Add((k, m));
        var results = new MoveOutcome[pairs.Count];
        pool.For(pairs.Count, options, (sim, i) =>
        {
            var (k, m) = pairs[i];
            sim.Restore(nodes[frontier[k]].state);
            results[i] = sim.Apply(moves[k][m]);
        });

        var outcomes = new List<(SolverMove, MoveOutcome)>[frontier.Count];
        for (int k = 0; k < frontier.Count; k++)
            outcomes[k] = new List<(SolverMove, MoveOutcome)>(moves[k].Count);
        for (int i = 0; i < pairs.Count; i++)
            outcomes[pairs[i].node].Add((moves[pairs[i].node][pairs[i].move], results[i]));
        return outcomes;
    }

    /// <summary>Simulations for the search threads, made as the threads first need them.</summary>
    private sealed class SimulationPool(ISolverSimulation first, Func<ISolverSimulation> make, int threads) : IDisposable
    {
        private readonly System.Collections.Concurrent.ConcurrentBag<ISolverSimulation> idle = [first];
        private readonly List<ISolverSimulation> all = [first];
        private readonly Lock gate = new();

        public ISolverSimulation First => first;

        public long FramesRun
        {
            get
            {
                lock (gate)
                    return all.Sum(s => s.FramesRun);
            }
        }

        public void For(int count, SolverOptions options, Action<ISolverSimulation, int> work)
        {
            if (count == 0)
                return;
            // Small batches stay on the first simulation: another one costs a stage build.
            if (threads == 1 || count < 4)
            {
                for (int i = 0; i < count && !options.cancel.IsCancellationRequested; i++)
                    work(first, i);
                return;
            }
            var po = new ParallelOptions { MaxDegreeOfParallelism = threads, CancellationToken = options.cancel };
            try
            {
                Parallel.For(0, count, po, () => Take(), (i, _, sim) =>
                {
                    work(sim, i);
                    return sim;
                }, idle.Add);
            }
            catch (OperationCanceledException)
            {
                // The caller sees the cancellation on its next limit check.
            }
        }

        private ISolverSimulation Take()
        {
            if (idle.TryTake(out var sim))
                return sim;
            sim = make();
            lock (gate)
                all.Add(sim);
            return sim;
        }

        public void Dispose()
        {
            lock (gate)
                foreach (var s in all)
                    s.Dispose();
        }
    }
}
