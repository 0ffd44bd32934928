using Kestrelmoor.Game.Online;
using System.Numerics;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;

namespace Kestrelmoor.Solver.Tests;

/// <summary>The editor's upload gate with the solver as its prover, on small stages made here.</summary>
public sealed class UploadGateTests
{
    static UploadGateTests()
    {
        using var host = new HeadlessHost();
        StagePlay.RegisterBuilders();
    }

    // A floor from x = 0 to `floorEnd` (two rows deep at the west end), the finish button at x = `finish`,
    // Tuvo and Brak at the west end. A gap between the floor's end and the button makes it unsolvable.
    private static StageDocument Floor(int floorEnd, int finish)
    {
        var doc = new StageDocument { name = "GateTest", fieldDimension = new Vector3(finish + 1, 4, 2) };
        for (int x = 0; x <= floorEnd; x++)
            doc.Add("Block", x, 1, 0);
        doc.Add("Block", 0, 1, 1);
        doc.Add("Block", 1, 1, 1);
        doc.Add("Buzzer", finish, 1, 0);
        doc.Add("Tuvo", 0, 2, 0);
        doc.Add("Brak", 1, 2, 1);
        return doc;
    }

    private static CancellationToken Cancel => TestContext.Current.CancellationToken;

    private static StageDocument Solvable() => Floor(5, 6);

    private static StageDocument Unsolvable() => Floor(2, 6);

    private static SolverProver Prover(int maxStates = 20_000) => new() { threads = 2, maxStates = maxStates, timeLimit = TimeSpan.FromMinutes(2) };

    public static TheoryData<string, bool, int, string> Refusals => new()
    {
        // label, with a prover, its state limit, the reason shown
        { "no prover and no test play", false, 0, UploadGate.NotProvedText },
        { "the solver exhausted every state", true, 20_000, UploadGate.UnsolvableText },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void An_unsolved_unproved_stage_is_refused(string label, bool withProver, int maxStates, string reason)
    {
        var gate = new UploadGate(withProver ? Prover(maxStates) : null);
        var permit = gate.Check(Unsolvable(), Cancel);
        Assert.False(permit.allowed, label);
        Assert.Equal(reason, permit.reason);
        Assert.Null(ServerData.Upload(null!, permit, "1", "x", "<LevelEditorCollection />", "n", 0));
    }

    [Fact]
    public void A_search_cut_off_proves_nothing_and_a_finished_test_play_still_counts()
    {
        var stage = Solvable();
        var gate = new UploadGate(Prover(maxStates: 2));
        var permit = gate.Check(stage, Cancel);
        Assert.False(permit.allowed);
        Assert.Equal(UploadGate.NotProvedText, permit.reason);

        gate.NoteTestPlayFinished(stage, 9);
        permit = gate.Check(stage, Cancel);
        Assert.True(permit.allowed);
        Assert.Equal(9, permit.points);
        Assert.False(permit.fromSolver);
    }

    [Fact]
    public async Task A_proved_stage_is_accepted_and_sends_the_solvers_fewest_steps()
    {
        var stage = Solvable();
        int fewest = StageSolver.Solve(() => new StageSimulation(stage), new SolverOptions { threads = 2, cancel = Cancel }).fewestSteps!.steps;
        Assert.Equal(6, fewest);

        var prover = Prover();
        var gate = new UploadGate(prover);
        // A roundabout test play does not set the stage's points when the solver knows better.
        gate.NoteTestPlayFinished(stage, 15);
        var permit = await gate.CheckAsync(stage, Cancel);
        Assert.True(permit.allowed, permit.reason);
        Assert.True(permit.fromSolver);
        Assert.Equal(fewest, permit.points);

        // The proof is kept for the stage as it is: asking again searches nothing.
        prover.timeLimit = TimeSpan.Zero;
        Assert.Equal(fewest, gate.Check(stage, Cancel).points);
    }

    [Fact]
    public void A_test_play_counts_only_for_the_stage_as_it_was_played()
    {
        var stage = Solvable();
        var gate = new UploadGate();
        gate.NoteTestPlayFinished(stage, 8);
        gate.NoteTestPlayFinished(stage, 7);
        gate.NoteTestPlayFinished(stage, 12);
        Assert.Equal(new UploadPermit(true, 7, ""), gate.Check(stage, Cancel));

        stage.Add("Block", 3, 2, 1);
        Assert.False(gate.WasFinished(stage));
        Assert.False(gate.Check(stage, Cancel).allowed);
    }
}
