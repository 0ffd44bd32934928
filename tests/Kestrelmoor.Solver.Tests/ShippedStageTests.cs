using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Game.Tools;

namespace Kestrelmoor.Solver.Tests;

/// <summary>The shipped stages: the solver finishes each, and what it claims holds when the solution is played back.</summary>
public sealed class ShippedStageTests
{
    // The stages small enough to search to the optimum within a test's time on a loaded machine; for
    // Demo_01 and Demo_02 the content check plays the solutions the command wrote (README).
    public static TheoryData<string> Stages() => new("Hill_01", "Air_Column", "Goodie_Trail", "Switch_Bridge", "Talk_Lazy", "Talk_Cold", "Talk_Dead", "Talk_Flying", "Talk_Lying", "Talk_Mix", "Demo_03");

    [Theory]
    [MemberData(nameof(Stages))]
    public void The_solution_replays_to_the_finish_in_the_steps_it_claims(string stage)
    {
        var doc = Load(stage);
        var r = StageSolver.Solve(() => new StageSimulation(doc), new SolverOptions { maxStates = 50_000, timeLimit = TimeSpan.FromMinutes(4) });
        Assert.True(r.verdict == SolveVerdict.Solved, $"{stage}: {r.verdict} {r.cutOffReason}");

        foreach (var path in new[] { r.fewestSteps!, r.allGoodies }.OfType<SolverPath>())
        {
            // Written as a player would tap it (the camera turned where a cell is out of sight), then played
            // as a replay file by the headless runner, through the camera and the input path.
            var written = SolutionReplay.Play(doc, path);
            Assert.True(written.finished, $"{stage}: {SolutionReplay.Describe(path)} does not finish as written");
            Assert.Empty(written.warnings);
            Assert.Equal(path.steps, written.steps);
            var end = HeadlessRun.Run(doc, ReplayScript.Parse(written.json, stage + " solution"));
            Assert.True(end.finished, $"{stage}: {SolutionReplay.Describe(path)} does not finish: {end.ToJson()}\n{written.json}");
            Assert.Equal(path.steps, end.steps);
            Assert.Empty(end.warnings);
        }
        Assert.True(r.fewestSteps!.steps <= (r.allGoodies?.steps ?? int.MaxValue));
        // The par the stage file states is the solver's best with every goodie.
        if (doc.par is { } par)
            Assert.Equal((r.allGoodies ?? r.fewestSteps).steps, par);
    }

    /// <summary>
    /// The search walks one cell per move; a player taps any cell in reach. Over air columns, goodies,
    /// switches and inhabitants both move sets give the same optimum.
    /// </summary>
    [Theory]
    [InlineData("Air_Column")]
    [InlineData("Goodie_Trail")]
    [InlineData("Switch_Bridge")]
    [InlineData("Talk_Lazy")]
    [InlineData("Talk_Flying")]
    public void One_cell_walks_find_the_optimum_of_walks_to_every_cell_in_reach(string stage)
    {
        var doc = Load(stage);
        var options = new SolverOptions { maxStates = 50_000, timeLimit = TimeSpan.FromMinutes(4) };
        var near = StageSolver.Solve(() => new StageSimulation(doc), options);
        var far = StageSolver.Solve(() => new StageSimulation(doc, walkReach: WalkReach.Everywhere), options);
        Assert.Equal(SolveVerdict.Solved, far.verdict);
        Assert.Equal(far.fewestSteps!.steps, near.fewestSteps!.steps);
        Assert.Equal(far.allGoodies?.steps, near.allGoodies?.steps);
    }

    public static TheoryData<string> EveryKind() => new("Talk_Mix", "Talk_Flying", "Demo_03");

    /// <summary>
    /// The search leans on this: a move played from a restored state ends the same whatever the
    /// simulation played before, so each thread's simulation can serve any state.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryKind))]
    public void A_restored_state_plays_the_same_whatever_came_before(string stage)
    {
        var doc = Load(stage);
        using var a = new StageSimulation(doc);
        using var b = new StageSimulation(doc);
        var rnd = new Random(1);
        var states = new List<RestState> { a.Start };
        var moves = new List<SolverMove>();
        for (int i = 0; i < 120; i++)
        {
            var s = states[rnd.Next(states.Count)];
            moves.Clear();
            a.Restore(s);
            a.ListMoves(moves);
            if (moves.Count == 0)
                continue;
            var m = moves[rnd.Next(moves.Count)];
            a.Restore(s);
            var first = a.Apply(m);

            // The other simulation plays something else first.
            var other = states[rnd.Next(states.Count)];
            b.Restore(other);
            moves.Clear();
            b.ListMoves(moves);
            if (moves.Count > 0)
                b.Apply(moves[rnd.Next(moves.Count)]);
            b.Restore(s);
            var second = b.Apply(m);

            Assert.True(first.state.Equals(second.state) && first.steps == second.steps && first.finished == second.finished,
                $"{stage}: {m} from {Convert.ToHexString(s.Bytes)} ends {Convert.ToHexString(first.state.Bytes)} once and {Convert.ToHexString(second.state.Bytes)} after other play");
            if (!first.finished && first.rested)
                states.Add(first.state);
        }
    }

    /// <summary>Every shipped stage.</summary>
    public static string[] AllStages() =>
        Directory.GetFiles(TextResources.ContentPath("stages"), "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToArray();

    internal static StageDocument Load(string stage)
    {
        using (new HeadlessHost())
        {
            StagePlay.RegisterBuilders();
            return StageLoader.LoadFile(TextResources.ContentPath("stages", stage + ".json"));
        }
    }
}
