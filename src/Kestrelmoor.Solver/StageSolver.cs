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
    /// The search stops (cut off) when the process's resident memory grows past this many bytes: the
    /// states it keeps grow with every wave, and a stage too wide to search must not take the machine's
    /// memory. By default half of what the machine has, at most 12 GiB (Demo_02's 2.2 million states with
    /// every goodie took 8 GB on 15 threads).
    /// </summary>
    public long maxMemoryBytes = DefaultMemoryLimit();

    private static long DefaultMemoryLimit()
    {
        long half = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / 2;
        return half > 0 ? Math.Min(half, 12L << 30) : 12L << 30;
    }

    /// <summary>Moves never made and objects taken out (the stage is stripped by the caller, <see cref="ProofRules.Strip"/>).</summary>
    public ProofRules? rules;

    /// <summary>Also find the fewest steps to a finish with no goodie collected (what the goodies cost).</summary>
    public bool compareGoodies;

    /// <summary>
    /// States from which the way to the finish is known already (those a stage's shipped solution passes):
    /// with <see cref="firstFinishOnly"/> reaching one ends the search as a finish does.
    /// </summary>
    public IReadOnlySet<RestState>? waypoints;

    /// <summary>
    /// Order the states by steps taken plus the simulation's lower bound on the steps still needed
    /// (<see cref="ISolverSimulation.Bound"/>); off, by steps taken alone. A search toward waypoints never
    /// uses them (a waypoint has no bound).
    /// </summary>
    public bool stepBounds = true;
}

/// <summary>A way through a stage: the moves in order and the step count the end panel would show.</summary>
public sealed record SolverPath(IReadOnlyList<SolverMove> moves, int steps, int goodies)
{
    /// <summary>The rest state after each move, as the search found it (kept for the moves a merge of walks keeps).</summary>
    public IReadOnlyList<RestState>? states { get; init; }
}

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

    /// <summary>With <see cref="SolverOptions.compareGoodies"/>: fewest steps to a finish with no goodie collected.</summary>
    public SolverPath? noGoodies;

    /// <summary>The stage was refused before any search (<see cref="SolverReach"/>); the reason is <see cref="cutOffReason"/>.</summary>
    public bool refused;

    /// <summary>Moves that did not come to rest within a move's time limit and were left out of the search.</summary>
    public int movesNotResting;

    /// <summary>True when the whole reachable state space was explored (so a missing path does not exist).</summary>
    public bool exhausted;

    public int statesExplored;
    public int statesSeen;

    /// <summary>A move broke the simulation's step bounds, and the search ran again without them.</summary>
    public bool boundsFailed;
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
    private sealed class Node(RestState state, int g, int parent, SolverMove move, bool finished, StepBound bound)
    {
        public readonly RestState state = state;
        public readonly int g = g;
        public readonly int parent = parent;
        public readonly SolverMove move = move;
        public readonly bool finished = finished;
        public readonly StepBound bound = bound;
    }

    // Buckets in order of steps taken plus bound, and among equals the most steps taken first (nearest a finish).
    private static long Key(int f, int g) => ((long)f << 32) | (uint)(int.MaxValue - g);

    private static int KeyF(long key) => (int)(key >> 32);

    /// <summary>A move whose outcome undercut the bounds of the state it left: they are not lower bounds.</summary>
    private sealed class BoundsBroken(string what) : Exception(what)
    {
    }

    public static SolveResult Solve(Func<ISolverSimulation> newSimulation, SolverOptions? options = null)
    {
        options ??= new SolverOptions();
        var watch = Stopwatch.StartNew();
        using var limits = new SearchLimits(options, watch);
        using var pool = new SimulationPool(newSimulation(), newSimulation, Math.Max(1, options.threads), limits);
        bool bounds = options.stepBounds && options.waypoints == null;
        SolveResult r;
        try
        {
            r = Search(pool, options, limits, watch, bounds);
        }
        catch (BoundsBroken e)
        {
            if (Environment.GetEnvironmentVariable("SOLVER_DEBUG") != null)
                Console.Error.WriteLine("bounds broken: " + e.Message);
            // Never taken on trust: the plain search's answer instead.
            r = Search(pool, options, limits, watch, bounds: false);
            r.boundsFailed = true;
        }
        r.framesRun = pool.FramesRun;
        return r;
    }

    private static SolveResult Search(SimulationPool pool, SolverOptions options, SearchLimits limits, Stopwatch watch, bool bounds)
    {
        var first = pool.First;
        int goodieTotal = first.GoodieTotal;
        int startSelected = first.StartSelected;
        var result = new SolveResult();
        var root = options.start ?? first.Start;
        var rootBound = StepBound.None;
        if (bounds)
        {
            first.Restore(root);
            rootBound = first.Bound(root);
        }
        var nodes = new List<Node> { new(root, 0, -1, default, false, rootBound) };
        var best = new Dictionary<RestState, int> { [root] = 0 };
        bool needGoodies = goodieTotal > 0 && (!options.firstFinishOnly || options.compareGoodies);
        var buckets = new SortedDictionary<long, List<int>>();
        // Outcomes of states expanded ahead of their wave, to keep every thread busy in a small wave.
        var ahead = new Dictionary<RestState, List<(SolverMove, MoveOutcome, StepBound)>>();

        void Record(SolverPath path)
        {
            result.fewestSteps ??= path;
            if (path.goodies >= goodieTotal)
                result.allGoodies ??= path;
            if (path.goodies == 0)
                result.noGoodies ??= path;
        }

        bool Done() => result.fewestSteps != null && (!needGoodies || result.allGoodies != null)
            && (!options.compareGoodies || result.noGoodies != null);

        // The least of the bounds of the goals still looked for: a bound for each of them, so a finish
        // taken in this order is the cheapest for every goal it meets.
        int Remaining(StepBound b)
        {
            int h = StepBound.never;
            if (result.fewestSteps == null)
                h = Math.Min(h, b.finish);
            if (needGoodies && result.allGoodies == null)
                h = Math.Min(h, b.allGoodies);
            if (options.compareGoodies && result.noGoodies == null)
                h = Math.Min(h, b.noGoodies);
            return h;
        }

        int F(Node n) => n.finished ? n.g : n.g + Remaining(n.bound);

        void Queue(int idx)
        {
            var n = nodes[idx];
            long key = Key(F(n), n.g);
            if (!buckets.TryGetValue(key, out var list))
                buckets[key] = list = [];
            list.Add(idx);
        }

        // Every goal a move's outcome could still serve must stay within the moves' steps of its bound.
        void Check(RestState state, SolverMove move, StepBound from, int steps, StepBound to)
        {
            if (from.finish > steps + to.finish || from.allGoodies > steps + to.allGoodies || from.noGoodies > steps + to.noGoodies)
                throw new BoundsBroken($"{move} from {state.Stage?.ToString() ?? "a state"} ({from}) took {steps} steps to {to}");
        }

        SolveResult CutOff(string reason)
        {
            result.cutOffReason = reason;
            return Finish(result, result.fewestSteps != null ? SolveVerdict.Solved : SolveVerdict.CutOff, watch, nodes.Count, exhausted: false);
        }

        Queue(0);
        while (buckets.Count > 0)
        {
            var (key, queued) = buckets.First();
            buckets.Remove(key);
            int f = KeyF(key);
            var frontier = new List<int>();
            foreach (int i in queued)
            {
                if (best[nodes[i].state] != i)
                    continue; // reached again more cheaply
                var n = nodes[i];
                if (n.finished)
                {
                    Record(PathTo(nodes, i));
                    continue;
                }
                // Queued while a goal now found still counted: its place follows the goals left.
                if (F(n) > f)
                {
                    Queue(i);
                    continue;
                }
                frontier.Add(i);
            }

            if (Done())
                return Finish(result, SolveVerdict.Solved, watch, nodes.Count, exhausted: false);

            while (frontier.Count > 0)
            {
                if (limits.Check(result.statesExplored) is { } stop)
                    return CutOff(stop);

                var outcomes = ExpandWithAhead(pool, nodes, frontier, buckets, best, ahead, options.rules, startSelected, bounds);
                // A wave cut short by the time or memory limit is thrown away whole: a state whose moves
                // were not all played must not count as explored.
                if (outcomes == null)
                    return CutOff(limits.Check(result.statesExplored) ?? "search cut off");
                result.statesExplored += frontier.Count;
                var next = new List<int>();
                for (int k = 0; k < frontier.Count; k++)
                {
                    var parent = nodes[frontier[k]];
                    int g = parent.g;
                    foreach (var (move, o, b) in outcomes[k])
                    {
                        if (!o.rested)
                        {
                            result.movesNotResting++;
                            continue;
                        }
                        var bound = o.finished ? StepBound.Finished(o.state.GoodiesCollected, goodieTotal) : b;
                        if (bounds)
                            Check(parent.state, move, parent.bound, Math.Max(0, o.steps), bound);
                        int cg = g + Math.Max(0, o.steps);
                        if (best.TryGetValue(o.state, out int seen) && nodes[seen].g <= cg)
                            continue;
                        int idx = nodes.Count;
                        bool done = o.finished || (options.firstFinishOnly && options.waypoints?.Contains(o.state) == true);
                        var node = new Node(o.state, cg, frontier[k], move, done, bound);
                        nodes.Add(node);
                        best[o.state] = idx;
                        if (cg == g && done)
                            Record(PathTo(nodes, idx));
                        else if (cg == g && F(node) <= f)
                            next.Add(idx);
                        else
                            Queue(idx);
                    }
                }
                frontier = next;
                if (Done())
                    return Finish(result, SolveVerdict.Solved, watch, nodes.Count, exhausted: false);
            }
        }

        return Finish(result, result.fewestSteps != null ? SolveVerdict.Solved : SolveVerdict.Unsolvable, watch, nodes.Count, exhausted: true);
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
        var states = new List<RestState>();
        var end = nodes[i];
        for (int k = i; nodes[k].parent >= 0; k = nodes[k].parent)
        {
            moves.Add(nodes[k].move);
            states.Add(nodes[k].state);
        }
        moves.Reverse();
        states.Reverse();
        return new SolverPath(moves, end.g, end.state.GoodiesCollected) { states = states };
    }

    /// <summary>
    /// The outcomes of the frontier's states. A wave too small to keep every thread busy takes states
    /// of the next costs along (the cheapest first), whose outcomes wait until their own wave: what a
    /// state's moves lead to depends on the state alone, so the merge, and the answer, stay the same;
    /// at most one batch is spent past the end of the search.
    /// </summary>
    private static List<(SolverMove, MoveOutcome, StepBound)>[]? ExpandWithAhead(SimulationPool pool, List<Node> nodes, List<int> frontier,
        SortedDictionary<long, List<int>> buckets, Dictionary<RestState, int> best, Dictionary<RestState, List<(SolverMove, MoveOutcome, StepBound)>> ahead,
        ProofRules? rules, int startSelected, bool bounds)
    {
        var states = new List<RestState>();
        var wanted = new HashSet<RestState>();
        foreach (int i in frontier)
            if (!ahead.ContainsKey(nodes[i].state) && wanted.Add(nodes[i].state))
                states.Add(nodes[i].state);
        int own = states.Count;
        int batch = pool.Threads * 8;
        if (pool.Threads > 1 && own < batch)
        {
            foreach (var (_, list) in buckets)
            {
                foreach (int i in list)
                {
                    var n = nodes[i];
                    if (n.finished || best[n.state] != i || ahead.ContainsKey(n.state) || !wanted.Add(n.state))
                        continue;
                    states.Add(n.state);
                    if (states.Count >= batch)
                        break;
                }
                if (states.Count >= batch)
                    break;
            }
        }
        // States of one switch layout together: a simulation takes a state with other switches on by
        // building the stage again, so each thread should meet as few layout changes as it can.
        if (states.Count > 1 && states[0].Stage != null)
            states = states.OrderBy(LayoutOf, LayoutOrder.Instance).ToList();
        var found = Expand(pool, states, rules, startSelected, bounds);
        if (found == null)
            return null;
        for (int k = 0; k < states.Count; k++)
            ahead[states[k]] = found[k];
        pool.ExpandedAhead += states.Count - own;
        var outcomes = new List<(SolverMove, MoveOutcome, StepBound)>[frontier.Count];
        for (int k = 0; k < frontier.Count; k++)
        {
            var state = nodes[frontier[k]].state;
            // A state twice in one frontier (reached again at the same cost) takes the same outcomes.
            outcomes[k] = ahead.TryGetValue(state, out var o) ? o : throw new InvalidOperationException("A frontier state was not expanded.");
        }
        foreach (int i in frontier)
            ahead.Remove(nodes[i].state);
        return outcomes;
    }

    // What decides which build of the stage a state needs: how many objects it records and its switches.
    private static byte[] LayoutOf(RestState s) =>
        s.Stage is { } v ? [.. BitConverter.GetBytes(v.ObjectCount), .. v.Bytes[(v.ObjectCount * Kestrelmoor.Rules.StageState.BytesPerObject)..]] : [];

    private sealed class LayoutOrder : IComparer<byte[]>
    {
        public static readonly LayoutOrder Instance = new();

        public int Compare(byte[]? a, byte[]? b) => a.AsSpan().SequenceCompareTo(b);
    }

    /// <summary>Every move of every state played; null when a limit cut the batch short.</summary>
    private static List<(SolverMove, MoveOutcome, StepBound)>[]? Expand(SimulationPool pool, List<RestState> frontier, ProofRules? rules, int startSelected, bool bounds)
    {
        // First the moves of every state, then every (state, move) pair on its own: a wave of a few
        // states still keeps every thread busy.
        // Moves whose outcome follows from the state alone are worked out while listing.
        var moves = new List<SolverMove>[frontier.Count];
        var known = new List<MoveOutcome?>[frontier.Count];
        var knownBounds = new List<StepBound>[frontier.Count];
        if (!pool.For(frontier.Count, (sim, k) =>
        {
            var list = new List<SolverMove>();
            var state = frontier[k];
            sim.Restore(state);
            sim.ListMoves(list);
            if (rules != null)
                list.RemoveAll(m => !rules.Allows(m, startSelected, m.kind == SolverMoveKind.Walk ? sim.CellOf(m.who) : null));
            var outs = new List<MoveOutcome?>(list.Count);
            var bs = new List<StepBound>(list.Count);
            foreach (var m in list)
            {
                bool worked = sim.TryOutcome(m, state, out var o);
                outs.Add(worked ? o : null);
                bs.Add(worked && bounds ? sim.Bound(o.state) : StepBound.None);
            }
            moves[k] = list;
            known[k] = outs;
            knownBounds[k] = bs;
        }))
            return null;

        var pairs = new List<(int node, int move)>();
        for (int k = 0; k < frontier.Count; k++)
            for (int m = 0; m < moves[k].Count; m++)
                if (known[k][m] == null)
                    pairs.Add((k, m));
        var results = new MoveOutcome[pairs.Count];
        var resultBounds = new StepBound[pairs.Count];
        if (!pool.For(pairs.Count, (sim, i) =>
        {
            var (k, m) = pairs[i];
            sim.Restore(frontier[k]);
            results[i] = sim.Apply(moves[k][m]);
            // Bounded where it rests, in the layout the move left (a switch may have grown what is recorded).
            if (bounds && results[i].rested && !results[i].finished)
                resultBounds[i] = sim.Bound(results[i].state);
        }))
            return null;
        for (int i = 0; i < pairs.Count; i++)
        {
            known[pairs[i].node][pairs[i].move] = results[i];
            knownBounds[pairs[i].node][pairs[i].move] = resultBounds[i];
        }

        // In listing order, shortcut or played alike: the merge, and so the answer, stays the same.
        var outcomes = new List<(SolverMove, MoveOutcome, StepBound)>[frontier.Count];
        for (int k = 0; k < frontier.Count; k++)
        {
            outcomes[k] = new List<(SolverMove, MoveOutcome, StepBound)>(moves[k].Count);
            for (int m = 0; m < moves[k].Count; m++)
                outcomes[k].Add((moves[k][m], known[k][m]!.Value, knownBounds[k][m]));
        }
        return outcomes;
    }

    /// <summary>
    /// The search's limits, watched between waves and inside them: the time limit and a cancellation
    /// trip one token that every simulation's move checks each frame, and the memory is looked at every
    /// few moves, so a wave of slow moves on a wide stage cannot run past them.
    /// </summary>
    private sealed class SearchLimits : IDisposable
    {
        private readonly SolverOptions options;
        private readonly Stopwatch watch;
        private readonly CancellationTokenSource stop;
        private int polls;
        private volatile bool overMemory;

        public SearchLimits(SolverOptions options, Stopwatch watch)
        {
            this.options = options;
            this.watch = watch;
            stop = CancellationTokenSource.CreateLinkedTokenSource(options.cancel);
            var left = options.timeLimit - watch.Elapsed;
            // CancelAfter takes at most about 24 days; a longer limit is none.
            if (left < TimeSpan.FromDays(20))
                stop.CancelAfter(left > TimeSpan.Zero ? left : TimeSpan.Zero);
        }

        public CancellationToken Token => stop.Token;

        /// <summary>Called before each piece of work in a wave.</summary>
        public void Poll()
        {
            if ((Interlocked.Increment(ref polls) & 15) == 0 && HeapOver())
            {
                overMemory = true;
                stop.Cancel();
            }
        }

        // What the process holds, garbage not yet collected included: that is what the machine gives up.
        private bool HeapOver() => Environment.WorkingSet > options.maxMemoryBytes;

        /// <summary>Why the search must stop now, or null.</summary>
        public string? Check(int explored)
        {
            if (options.cancel.IsCancellationRequested)
                return "cancelled";
            if (explored >= options.maxStates)
                return $"no solution within {options.maxStates} states";
            if (watch.Elapsed >= options.timeLimit || (stop.IsCancellationRequested && !overMemory))
                return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"no solution within {options.timeLimit.TotalSeconds:0.#} seconds");
            if (overMemory || HeapOver())
            {
                overMemory = true;
                return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"no solution within the memory limit ({options.maxMemoryBytes / (1 << 20)} MB)");
            }
            return null;
        }

        public void Dispose() => stop.Dispose();
    }

    /// <summary>Simulations for the search threads, made as the threads first need them.</summary>
    private sealed class SimulationPool : IDisposable
    {
        private readonly System.Collections.Concurrent.ConcurrentBag<ISolverSimulation> idle;
        private readonly List<ISolverSimulation> all;
        private readonly Lock gate = new();
        private readonly ISolverSimulation first;
        private readonly Func<ISolverSimulation> make;
        private readonly int threads;
        private readonly SearchLimits limits;

        public SimulationPool(ISolverSimulation first, Func<ISolverSimulation> make, int threads, SearchLimits limits)
        {
            this.first = first;
            this.make = make;
            this.threads = threads;
            this.limits = limits;
            first.Watch(limits.Token);
            idle = [first];
            all = [first];
        }

        public ISolverSimulation First => first;

        public int Threads => threads;

        /// <summary>States expanded before their own wave, for the figures.</summary>
        public int ExpandedAhead;

        public long FramesRun
        {
            get
            {
                lock (gate)
                    return all.Sum(s => s.FramesRun);
            }
        }

        /// <summary>Runs <paramref name="work"/> for 0..count-1; false when a limit stopped it before the end.</summary>
        public bool For(int count, Action<ISolverSimulation, int> work)
        {
            var token = limits.Token;
            if (count == 0)
                return !token.IsCancellationRequested;
            // Small batches stay on the first simulation: another one costs a stage build.
            if (threads == 1 || count < 4)
            {
                for (int i = 0; i < count; i++)
                {
                    limits.Poll();
                    if (token.IsCancellationRequested)
                        return false;
                    work(first, i);
                }
                return !token.IsCancellationRequested;
            }
            var po = new ParallelOptions { MaxDegreeOfParallelism = threads, CancellationToken = token };
            try
            {
                Parallel.For(0, count, po, Take, (i, state, sim) =>
                {
                    limits.Poll();
                    // A simulation not made because the limit passed while the thread started.
                    if (sim == null || token.IsCancellationRequested)
                    {
                        state.Stop();
                        return sim;
                    }
                    work(sim, i);
                    return sim;
                }, sim =>
                {
                    if (sim != null)
                        idle.Add(sim);
                });
            }
            catch (OperationCanceledException)
            {
                return false;
            }
            return !token.IsCancellationRequested;
        }

        private ISolverSimulation? Take()
        {
            if (idle.TryTake(out var sim))
                return sim;
            // Building a stage can take a while on a wide one: not once the limit has passed.
            if (limits.Token.IsCancellationRequested)
                return null;
            sim = make();
            sim.Watch(limits.Token);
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
