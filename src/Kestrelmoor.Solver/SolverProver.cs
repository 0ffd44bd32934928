using System.Globalization;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;

namespace Kestrelmoor.Solver;

/// <summary>
/// The upload gate's prover: a search for the fewest steps to the finish within a time and state limit.
/// Goodies do not matter for the proof, so the search stops at the first finish.
/// </summary>
public sealed class SolverProver : IStageProver
{
    public static readonly TimeSpan DefaultTimeLimit = TimeSpan.FromSeconds(10);

    public TimeSpan timeLimit = DefaultTimeLimit;
    public int maxStates = new SolverOptions().maxStates;
    public int threads = Environment.ProcessorCount;

    /// <summary>The last search's full result, for the figures and the solution replay.</summary>
    public SolveResult? lastResult { get; private set; }

    public StageProof Prove(StageDocument stage, CancellationToken cancel)
    {
        StagePlay.RegisterBuilders();
        var options = new SolverOptions { threads = threads, maxStates = maxStates, timeLimit = timeLimit, firstFinishOnly = true, cancel = cancel };
        var r = SolverReach.Solve(stage, options);
        lastResult = r;
        string states = r.statesExplored.ToString(CultureInfo.InvariantCulture) + " states";
        return r.verdict switch
        {
            SolveVerdict.Solved when r.fewestSteps != null => StageProof.Solvable(r.fewestSteps.steps, states),
            SolveVerdict.Unsolvable => StageProof.Unsolvable(states),
            _ => StageProof.Unknown(r.cutOffReason ?? "search cut off"),
        };
    }
}
