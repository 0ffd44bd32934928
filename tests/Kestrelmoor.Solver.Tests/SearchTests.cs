using System.Numerics;
using Kestrelmoor.Solver;

namespace Kestrelmoor.Solver.Tests;

/// <summary>
/// The search on made-up puzzles whose answer a brute-force walk over every move sequence can check:
/// places joined by one-way moves of a step cost (zero for a character switch), goodies at some places,
/// a finish at one.
/// </summary>
public sealed class SearchTests
{
    private sealed class GraphPuzzle
    {
        /// <summary>
        /// The index is the place a move leaves from. Random graphs may contain loops, moves back
        /// to the same place and several moves between the same two places.
        /// </summary>
        public required List<(int to, int cost)>[] edges;
        public required int[] goodieAt; // place -> goodie bit, or -1
        public required int finish;
        /// <summary>
        /// The bits are handed out from 0 without gaps, so this count also gives the full mask:
        /// three goodies mean (1 &lt;&lt; 3) - 1 = 7.
        /// </summary>
        public int goodies => goodieAt.Count(g => g >= 0);

        public static GraphPuzzle Random(int seed, int places)
        {
            // The seed fixes the whole graph, so a failing case can be run again from its number.
            var rnd = new Random(seed);
            var edges = new List<(int, int)>[places];
            for (int i = 0; i < places; i++)
            {
                edges[i] = [];
                // The upper bound of Next is exclusive: a place gets 0 to 3 moves, each costing 0
                // to 3. A place with none is a dead end, which is how some puzzles become
                // unsolvable.
                int n = rnd.Next(0, 4);
                for (int k = 0; k < n; k++)
                    edges[i].Add((rnd.Next(places), rnd.Next(0, 4)));
            }
            var goodieAt = Enumerable.Repeat(-1, places).ToArray();
            int bit = 0;
            // Starts at 1 because both the walk and the simulation begin at place 0 with an empty
            // mask, so a goodie there would never be counted as collected at the start. The finish
            // may hold one, which is taken on arrival.
            for (int i = 1; i < places && bit < 3; i++)
                if (rnd.Next(3) == 0)
                    goodieAt[i] = bit++;
            return new GraphPuzzle { edges = edges, goodieAt = goodieAt, finish = places - 1 };
        }

        /// <summary>Every move sequence up to <paramref name="depth"/> moves: the cheapest finish, and the cheapest with every goodie.</summary>
        public (int? any, int? all) BruteForce(int depth)
        {
            var (any, all, _) = BruteForceWithNone(depth);
            return (any, all);
        }

        /// <summary>As <see cref="BruteForce"/>, and the cheapest finish with no goodie collected.</summary>
        public (int? any, int? all, int? none) BruteForceWithNone(int depth)
        {
            int? any = null, all = null, none = null;
            void Walk(int at, int mask, int cost, int left)
            {
                if (at == finish)
                {
                    if (any == null || cost < any)
                        any = cost;
                    if (mask == (1 << goodies) - 1 && (all == null || cost < all))
                        all = cost;
                    if (mask == 0 && (none == null || cost < none))
                        none = cost;
                    return;
                }
                if (left == 0)
                    return;
                foreach (var (to, c) in edges[at])
                    Walk(to, goodieAt[to] >= 0 ? mask | (1 << goodieAt[to]) : mask, cost + c, left - 1);
            }
            Walk(0, 0, 0, depth);
            return (any, all, none);
        }
    }

    private sealed class GraphSim(GraphPuzzle p) : ISolverSimulation
    {
        private int at;
        private int mask;
        private CancellationToken stop;

        /// <summary>Runs inside each move with the search's stop token: a move that takes long, or something that happens meanwhile.</summary>
        public Action<CancellationToken>? during;

        /// <summary>The step bound of a place (with the goodies collected as a mask); none by default.</summary>
        public Func<int, int, StepBound>? bound;

        public StepBound Bound(RestState state) => bound?.Invoke(state.Bytes[0], state.Bytes[1]) ?? StepBound.None;

        public void Watch(CancellationToken token) => stop = token;

        public RestState Start => State(0, 0);

        public int GoodieTotal => p.goodies;

        public int Restores { get; private set; }

        public long FramesRun => 0;

        private static RestState State(int at, int mask) =>
            new([(byte)at, (byte)mask], System.Numerics.BitOperations.PopCount((uint)mask), 0);

        public void Restore(RestState state)
        {
            at = state.Bytes[0];
            mask = state.Bytes[1];
            Restores++;
        }

        public void ListMoves(List<SolverMove> into)
        {
            for (int i = 0; i < p.edges[at].Count; i++)
                into.Add(SolverMove.Walk(new Vector3(i, 0, 0)));
        }

        public MoveOutcome Apply(SolverMove move)
        {
            during?.Invoke(stop);
            if (stop.IsCancellationRequested)
                return new MoveOutcome(State(at, mask), 0, false, rested: false);
            var (to, cost) = p.edges[at][(int)move.cell.X];
            at = to;
            if (p.goodieAt[to] >= 0)
                mask |= 1 << p.goodieAt[to];
            return new MoveOutcome(State(at, mask), cost, at == p.finish, rested: true);
        }

        public void Dispose()
        {
        }
    }

    public static TheoryData<int> Seeds() => new(Enumerable.Range(1, 40));

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Optimum_equals_brute_force_on_every_thread_count(int seed)
    {
        var puzzle = GraphPuzzle.Random(seed, 7);
        // Every sequence of up to 9 moves; the solver may only match or beat it, and on these seeds the
        // optimum is shorter than that, so the two must agree.
        var (any, all) = puzzle.BruteForce(depth: 9);

        foreach (int threads in new[] { 1, 4 })
        {
            var r = StageSolver.Solve(() => new GraphSim(puzzle), new SolverOptions { threads = threads });
            Assert.True(r.verdict != SolveVerdict.CutOff, r.cutOffReason);
            if (r.fewestSteps == null)
            {
                // Having no path is accepted only together with a completed search, and the walk
                // must not have found one either.
                Assert.Equal(SolveVerdict.Unsolvable, r.verdict);
                Assert.True(r.exhausted);
                Assert.Null(any);
                continue;
            }
            Assert.Equal(SolveVerdict.Solved, r.verdict);
            // Brute force is bounded by depth, so it can only miss cheaper paths, never find cheaper ones.
            Assert.True(any == null || r.fewestSteps.steps <= any, $"solver {r.fewestSteps.steps}, brute force {any}");
            if (any != null)
                Assert.Equal(any, r.fewestSteps.steps);
            // Plays the returned moves again, so a right number with a path that doesn't add up to
            // it is caught too.
            Assert.Equal(Replay(puzzle, r.fewestSteps), r.fewestSteps.steps);
            // If the walk found no way to collect everything within its depth, nothing is
            // asserted, because a longer one may exist.
            if (all != null)
            {
                Assert.NotNull(r.allGoodies);
                Assert.Equal(all, r.allGoodies!.steps);
                Assert.Equal(puzzle.goodies, r.allGoodies.goodies);
            }
        }
    }

    [Fact]
    public void The_same_answer_on_one_thread_and_many()
    {
        for (int seed = 100; seed < 120; seed++)
        {
            var puzzle = GraphPuzzle.Random(seed, 12);
            var one = StageSolver.Solve(() => new GraphSim(puzzle), new SolverOptions { threads = 1 });
            var many = StageSolver.Solve(() => new GraphSim(puzzle), new SolverOptions { threads = 8 });
            // Compares the moves themselves, not just their cost, so a choice between equally
            // cheap paths may not depend on thread timing. Where there is no path, both sides are
            // null and equal.
            Assert.Equal(one.fewestSteps?.moves, many.fewestSteps?.moves);
            Assert.Equal(one.allGoodies?.moves, many.allGoodies?.moves);
        }
    }

    [Fact]
    public void A_finish_that_cannot_be_reached_is_unsolvable_only_after_the_whole_search()
    {
        var puzzle = new GraphPuzzle
        {
            edges = [[(1, 1), (2, 0)], [(0, 1)], [(1, 2)], []],
            goodieAt = [-1, -1, -1, -1],
            finish = 3,
        };
        var r = StageSolver.Solve(() => new GraphSim(puzzle));
        Assert.Equal(SolveVerdict.Unsolvable, r.verdict);
        Assert.True(r.exhausted);
        // Places 0, 1 and 2 reach one another, but no move leads to 3. With no goodies the mask
        // stays 0, so there are exactly three states.
        Assert.Equal(3, r.statesExplored);
    }

    [Fact]
    public void A_cut_off_search_says_so_and_never_claims_unsolvable()
    {
        // A long corridor: the finish lies 60 moves away, past the state limit.
        int n = 62;
        var edges = new List<(int, int)>[n];
        for (int i = 0; i < n; i++)
            edges[i] = i + 1 < n ? [(i + 1, 1)] : [];
        // Each place leads only to the next at a cost of 1, so there is no shortcut that could
        // reach the finish within 20 states.
        var puzzle = new GraphPuzzle { edges = edges, goodieAt = Enumerable.Repeat(-1, n).ToArray(), finish = n - 1 };

        var r = StageSolver.Solve(() => new GraphSim(puzzle), new SolverOptions { maxStates = 20 });
        Assert.Equal(SolveVerdict.CutOff, r.verdict);
        Assert.False(r.exhausted);
        Assert.Equal("no solution within 20 states", r.cutOffReason);
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void The_fewest_steps_without_any_goodie_equal_brute_force(int seed)
    {
        var puzzle = GraphPuzzle.Random(seed, 7);
        var (any, all, none) = puzzle.BruteForceWithNone(depth: 9);
        var r = StageSolver.Solve(() => new GraphSim(puzzle), new SolverOptions { threads = 2, compareGoodies = true });
        Assert.True(r.verdict != SolveVerdict.CutOff, r.cutOffReason);
        Assert.Equal(any, r.fewestSteps?.steps);
        Assert.Equal(all, r.allGoodies?.steps);
        Assert.Equal(none, r.noGoodies?.steps);
        if (r.noGoodies != null)
        {
            Assert.Equal(0, r.noGoodies.goodies);
            Assert.Equal(r.noGoodies.steps, Replay(puzzle, r.noGoodies));
        }
        else
        {
            Assert.True(r.exhausted, "a missing finish without goodies is only reported after the whole search");
        }
    }

    // The three ways a search can be stopped inside a wave, on a puzzle whose finish cannot be reached:
    // each must end cut off with its reason, never "unsolvable", even when it trips in the last wave.
    public static TheoryData<string, string> Stops => new()
    {
        { "time", "no solution within 0.2 seconds" },
        { "cancel", "cancelled" },
        { "memory", "no solution within the memory limit (1 MB)" },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_search_stopped_inside_a_wave_is_cut_off_and_never_unsolvable(string stop, string reason)
    {
        var puzzle = new GraphPuzzle
        {
            edges = [[(1, 1), (2, 0)], [(0, 1)], [(1, 2)], []],
            goodieAt = [-1, -1, -1, -1],
            finish = 3,
        };
        using var cancel = new CancellationTokenSource();
        var options = new SolverOptions { threads = 1, cancel = cancel.Token };
        int applied = 0;
        Action<CancellationToken>? during = null;
        switch (stop)
        {
            case "time":
                // The last state's move never ends by itself (an endless flight): only the limit ends it.
                options.timeLimit = TimeSpan.FromSeconds(0.2);
                during = t =>
                {
                    if (++applied >= 4)
                        t.WaitHandle.WaitOne();
                };
                break;
            case "cancel":
                during = _ =>
                {
                    if (++applied >= 4)
                        cancel.Cancel();
                };
                break;
            default:
                options.maxMemoryBytes = 1 << 20;
                break;
        }
        var r = StageSolver.Solve(() => new GraphSim(puzzle) { during = during }, options);
        Assert.Equal(SolveVerdict.CutOff, r.verdict);
        Assert.False(r.exhausted);
        Assert.Equal(reason, r.cutOffReason);
        Assert.True(r.statesExplored < 3, $"{r.statesExplored} states counted as explored");
    }

    [Fact]
    public void Zero_cost_moves_are_searched_before_dearer_ones()
    {
        // 0 -> 1 costs nothing (a switch of character); only from 1 is the finish cheap.
        var puzzle = new GraphPuzzle
        {
            edges = [[(2, 5), (1, 0)], [(2, 1)], []],
            goodieAt = [-1, -1, -1],
            finish = 2,
        };
        var r = StageSolver.Solve(() => new GraphSim(puzzle));
        // The direct move costs 5, the detour 0 + 1 = 1. The cheaper path has two moves, so the
        // solver must rank by steps and not by number of moves.
        Assert.Equal(1, r.fewestSteps!.steps);
        Assert.Equal(2, r.fewestSteps.moves.Count);
    }

    /// <summary>The cheapest cost from every place to the finish, goodies or not (a lower bound for every goal).</summary>
    private static int[] ToFinish(GraphPuzzle p)
    {
        int n = p.edges.Length;
        var d = Enumerable.Repeat(StepBound.never, n).ToArray();
        d[p.finish] = 0;
        for (int round = 0; round < n; round++)
            for (int a = 0; a < n; a++)
                foreach (var (to, c) in p.edges[a])
                    if (d[to] < StepBound.never)
                        d[a] = Math.Min(d[a], d[to] + c);
        return d;
    }

    // How a bound is given: exact distances to the finish (a true lower bound), half of them, or
    // distances overstated by two (not a lower bound: the search must notice and not trust it).
    public static TheoryData<int, string> BoundCases()
    {
        var data = new TheoryData<int, string>();
        foreach (int seed in Enumerable.Range(1, 40))
            foreach (var kind in new[] { "exact", "half", "over" })
                data.Add(seed, kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(BoundCases))]
    public void A_search_by_steps_and_bound_finds_the_brute_force_optimum_and_distrusts_a_bound_too_high(int seed, string kind)
    {
        var puzzle = GraphPuzzle.Random(seed, 7);
        var (any, all, none) = puzzle.BruteForceWithNone(depth: 9);
        var d = ToFinish(puzzle);
        int Scale(int v) => v >= StepBound.never ? StepBound.never : kind switch { "exact" => v, "half" => v / 2, _ => v + 2 };
        StepBound Bound(int at, int mask) => new(Scale(d[at]), Scale(d[at]), mask == 0 ? Scale(d[at]) : StepBound.never);
        foreach (int threads in new[] { 1, 4 })
        {
            var r = StageSolver.Solve(() => new GraphSim(puzzle) { bound = Bound }, new SolverOptions { threads = threads, compareGoodies = true });
            Assert.True(r.verdict != SolveVerdict.CutOff, r.cutOffReason);
            Assert.Equal(any, r.fewestSteps?.steps);
            Assert.Equal(all, r.allGoodies?.steps);
            Assert.Equal(none, r.noGoodies?.steps);
            if (r.fewestSteps != null)
                Assert.Equal(r.fewestSteps.steps, Replay(puzzle, r.fewestSteps));
            if (kind != "over")
                Assert.False(r.boundsFailed);
            else if (any != null && any > 0)
                Assert.True(r.boundsFailed, "a bound above the true cost went unnoticed");
        }
    }

    private static int Replay(GraphPuzzle p, SolverPath path)
    {
        using var sim = new GraphSim(p);
        // Starts from the initial state, as the path's moves are indexes that only fit the places
        // they were listed for.
        sim.Restore(sim.Start);
        int cost = 0;
        foreach (var m in path.moves)
            cost += sim.Apply(m).steps;
        return cost;
    }
}
