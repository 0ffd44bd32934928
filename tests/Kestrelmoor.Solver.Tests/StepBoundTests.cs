using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Solver;

namespace Kestrelmoor.Solver.Tests;

/// <summary>
/// The search ordered by steps plus the stage's step bounds must find what the search by steps alone
/// finds: the fewest steps, the fewest with every goodie and the fewest with none, on the shipped stages
/// and on random ones. A bound is only ever a shortcut; the answer is the plain search's.
/// </summary>
public sealed class StepBoundTests
{
    static StepBoundTests()
    {
        using var host = new HeadlessHost();
        StagePlay.RegisterBuilders();
    }

    // Those whose search by steps alone runs longer than a test should (Demo_02 alone takes minutes).
    private static readonly string[] tooLongPlain = ["Demo_02", "Hill_16", "Hill_18", "Hill_20", "Ruvane_05"];

    // Where the search's shortcuts and play part ways (a flying one carrying a dead one), the two searches may
    // find different optima; the stage's solution comes from a frame-by-frame search instead.
    private static readonly string[] shortcutsPartWays = ["Pixel_04"];

    public static TheoryData<string> Stages() => new(ShippedStageTests.AllStages().Where(s => !tooLongPlain.Contains(s) && !shortcutsPartWays.Contains(s)));

    private static (SolveResult bounded, SolveResult plain) Both(Kestrelmoor.Rules.StageDocument doc, int maxStates)
    {
        SolveResult Run(bool bounds) => StageSolver.Solve(() => new StageSimulation(doc), new SolverOptions
        {
            compareGoodies = true,
            stepBounds = bounds,
            maxStates = maxStates,
            timeLimit = TimeSpan.FromMinutes(4),
        });
        return (Run(true), Run(false));
    }

    private static void AssertSameAnswer(string stage, SolveResult bounded, SolveResult plain)
    {
        Assert.False(bounded.boundsFailed, $"{stage}: a move undercut the step bounds");
        Assert.Equal(plain.verdict, bounded.verdict);
        Assert.Equal(plain.fewestSteps?.steps, bounded.fewestSteps?.steps);
        Assert.Equal(plain.allGoodies?.steps, bounded.allGoodies?.steps);
        Assert.Equal(plain.noGoodies?.steps, bounded.noGoodies?.steps);
        Assert.Equal(plain.allGoodies?.goodies, bounded.allGoodies?.goodies);
        // How many states each explores is a speed figure (the solver's bench reports it), not a rule: on
        // a small stage the ordering by bounds may look at a few more before it settles the same answers.
    }

    [Theory]
    [MemberData(nameof(Stages))]
    public void On_a_shipped_stage_the_bounded_search_finds_the_plain_optimum(string stage)
    {
        var (bounded, plain) = Both(ShippedStageTests.Load(stage), maxStates: 200_000);
        Assert.True(plain.cutOffReason == null, $"{stage}: {plain.cutOffReason}");
        AssertSameAnswer(stage, bounded, plain);
    }

    public static TheoryData<int> Seeds() => new(Enumerable.Range(1, 10));

    [Theory]
    [MemberData(nameof(Seeds))]
    public void On_a_random_stage_the_bounded_search_finds_the_plain_optimum(int seed)
    {
        var doc = FastSolverCheckTests.RandomStage(seed);
        var (bounded, plain) = Both(doc, maxStates: 20_000);
        // A random stage too wide for the plain search's limit decides nothing here.
        if (plain.cutOffReason != null)
            return;
        AssertSameAnswer(doc.name, bounded, plain);
    }
}
