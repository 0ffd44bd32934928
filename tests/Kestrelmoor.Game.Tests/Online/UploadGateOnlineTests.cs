/*
 * Checks that a stage is sent only with a permit from UploadGate, and that the proved step count
 * comes back as the listed best. A FixedProver supplies the verdict, the gate turns it into a
 * permit, and ServerData.Upload sends or declines accordingly. The log-in comes first, and
 * GameData then reads the list back.
 */
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Online;
using GameStage = Kestrelmoor.Rules.StageDocument;

namespace Kestrelmoor.Game.Tests.Online;

/// <summary>The upload gate's step count reaching the real service and coming back in the stage list.</summary>
public sealed class UploadGateOnlineTests(LiveServer live) : OnlineTestBase(live.Server.BaseAddress.ToString()), IClassFixture<LiveServer>
{
    /// <summary>
    /// The same two entities as in Stage, written as the text that is sent.
    /// </summary>
    private static readonly string Level = UserStageDocument.Write([new("Tuvo", 3, 1, 5, 0, 90, 0), new("Block", 3, 0, 5, 0, 0, 0)]);

    /// <summary>
    /// Gives the same proof for any stage and counts how often it is asked.
    /// </summary>
    private sealed class FixedProver(StageProof proof) : IStageProver
    {
        public int calls;

        public StageProof Prove(GameStage stage, CancellationToken cancel)
        {
            calls++;
            return proof;
        }
    }

    private static GameStage Stage()
    {
        var doc = new GameStage { name = "Gate" };
        doc.Add("Block", 3, 0, 5);
        doc.Add("Tuvo", 3, 1, 5);
        return doc;
    }

    [Fact]
    public void A_proved_stage_goes_up_with_its_par_as_the_listed_best_and_a_refused_one_sends_nothing()
    {
        string name = live.NewName("Gatekeeper");
        var management = Add<UserManagement>("management");
        management.addUserAndLogin(IdentifierHash.IdOf(name), name, "pw", "g@x.yz", 0);
        Assert.True(Pump(() => OnlineStore.GetPlayerName() == name && UserManagement.getCurrentUserInfo().userName == name));
        var data = Add<ServerData>("data");
        // ServerData must be idle first; only then does the check after the refused upload show
        // that nothing was started.
        Assert.True(Pump(() => !data.coroutineRunning));

        var refused = new UploadGate(new FixedProver(StageProof.Unknown("cut off"))).Check(Stage(), TestContext.Current.CancellationToken);
        Assert.Null(ServerData.Upload(data, refused, IdentifierHash.IdOf("Refused" + name), "Refused", Level, name, 0));
        Assert.False(data.coroutineRunning);

        var prover = new FixedProver(StageProof.Solvable(13));
        var gate = new UploadGate(prover);
        // The test play's 40 steps differ from the proof's 13 on purpose: the permit must carry
        // 13.
        gate.NoteTestPlayFinished(Stage(), 40);
        var permit = gate.Check(Stage(), TestContext.Current.CancellationToken);
        Assert.Equal((true, 13, 1), (permit.allowed, permit.points, prover.calls));
        string stageId = IdentifierHash.IdOf("Proved" + name);
        Assert.NotNull(ServerData.Upload(data, permit, stageId, "Proved", Level, name, 0));
        Assert.True(Pump(() => !data.coroutineRunning));
        Assert.Equal(ServerData.UploadedText, feedback.text);

        var game = Add<GameData>("game");
        host.Step();
        Assert.True(Pump(() => game.currentWorldLevels.Any(l => l.uniqueID == stageId)));
        Assert.DoesNotContain(game.currentWorldLevels, l => l.LevelName == "Refused");
        Assert.Equal(13, game.currentWorldLevels.Single(l => l.uniqueID == stageId).bestSolution);
    }
}
