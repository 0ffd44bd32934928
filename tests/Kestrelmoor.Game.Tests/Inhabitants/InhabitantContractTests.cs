using Kestrelmoor.Engine.Core;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Tests.Characters;
using Kestrelmoor.Game.Tools;
using static Kestrelmoor.Game.Tests.Characters.PlayStage;

namespace Kestrelmoor.Game.Tests.Inhabitants;

/// <summary>A blowing part that only counts what the lazy one tells it.</summary>
internal sealed class CountingBlowing : Component, IBlowingPart
{
    public int started;
    public int changes;

    public void TriggerStart() => started++;

    public void StateChanged() => changes++;
}

/// <summary>What the step history and the blowing parts may rely on: snapshot requests, undo teleports, the blocked state.</summary>
public sealed class InhabitantContractTests : IDisposable
{
    private PlayStage? stage;

    public void Dispose() => stage?.Dispose();

    private PlayStage Stage(string kind, Action<PlayStage>? more = null)
    {
        stage = new PlayStage(8, 5, 4).Blocks(0, 7, 1, 1, 0, 3).Put("Tuvo", 0, 2, 0).Put("Brak", 7, 2, 3).Put(kind, 4, 2, 1);
        more?.Invoke(stage);
        return stage.Start();
    }

    public static TheoryData<string> Kinds => new(["Lazy", "ColdOne", "DeadOne", "LyingOne", "FlyingOne"]);

    // Puts the inhabitant into a state it leaves for idle on its next update.
    private static void Unsettle(Inhabitant who)
    {
        switch (who)
        {
            case LazyOne l: l.state = l.lastState = LazyOne.States.deny; break;
            case ColdOne c:
                // As a swap leaves it: the swap puts its target on its new cell.
                c.currentState = c.lastState = ColdOne.State.beamFinished;
                c.target = c.currentTilePos;
                break;
            case DeadOne d: d.state = d.lastState = DeadOne.States.deny; break;
            case LyingOne y: y.state = y.lastState = LyingOne.States.deny; break;
            case FlyingOne f: f.state = f.lastState = FlyingOne.States.deny; break;
        }
    }

    private static void UpdateOnce(Inhabitant who)
    {
        switch (who)
        {
            case LazyOne l: l.LazyUpdate(); break;
            case ColdOne c: c.ColdUpdate(); break;
            case DeadOne d: d.DeadUpdate(); break;
            case LyingOne y: y.LyingUpdate(); break;
            case FlyingOne f: f.FlyingUpdate(); break;
        }
    }

    private static string State(Inhabitant who) => HeadlessRun.StateOf(who.gameObject)!;

    [Fact]
    public void TheColdOneWakesOnItsCellWithoutATargetAndTheLyingOneWakesIdleAsTheLazyOneDoes()
    {
        var s = Stage("ColdOne", p => p.Put("LyingOne", 2, 2, 2));
        var cold = s.scene.FindObjectOfType<ColdOne>()!;
        Assert.Equal(V(4, 2, 1), cold.currentTilePos);
        Assert.Equal(V(0, 0, 0), cold.target);

        var lying = s.scene.FindObjectOfType<LyingOne>()!;
        lying.state = LyingOne.States.deny;
        s.m.TriggerAwake();
        Assert.Equal(LyingOne.States.idle, lying.state);
        Assert.Equal(V(2, 2, 2), lying.currentTilePos);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ComingToRestInANewStateAsksTheHistoryForOneSnapshot(string kind)
    {
        var s = Stage(kind);
        s.m.PauseMe(true);
        var who = s.scene.FindObjectOfType<Inhabitant>()!;
        Unsettle(who);
        int before = s.recorder.saveRequests;
        UpdateOnce(who);
        Assert.Equal("idle", State(who));
        Assert.Equal(before + 1, s.recorder.saveRequests);
        UpdateOnce(who);
        Assert.Equal(before + 1, s.recorder.saveRequests);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void AnUndoTeleportPlacesItAndLeavesTheGridToTheHistory(string kind)
    {
        var s = Stage(kind);
        var who = s.scene.FindObjectOfType<Inhabitant>()!;
        Unsettle(who);
        var to = V(6, 2, 2);
        switch (who)
        {
            case LazyOne l: l.BeamMe(to); break;
            case ColdOne c: c.BeamMe(to); break;
            case DeadOne d: d.BeamMe(to); break;
            case LyingOne y: y.BeamMe(to); break;
            case FlyingOne f: f.BeamMe(to); break;
        }
        Assert.Equal(to, who.transform.position);
        Assert.Equal(to, who.currentTilePos);
        Assert.Equal(to, who.entityComp!.currentTilePos);
        Assert.Equal(to, who.target);
        Assert.Equal("idle", State(who));
        Assert.Equal(entityIds.Free, s.m.GetFieldNode(to).entityId);
    }

    [Fact]
    public void ALyingOneBeamedIntoTheBottomLayerKeepsItsState()
    {
        var s = Stage("LyingOne");
        var lying = s.scene.FindObjectOfType<LyingOne>()!;
        lying.state = LyingOne.States.dead;
        lying.BeamMe(V(4, 0, 1));
        Assert.Equal(LyingOne.States.dead, lying.state);
        Assert.Equal(V(4, 0, 1), lying.currentTilePos);
    }

    [Fact]
    public void ABlowingOneUnderABlockedColumnShowsBlockedAndTellsItsPart()
    {
        // A block right above the blowing one blocks its column.
        var s = Stage("BlowingOne", p => p.Put("Block", 4, 3, 1));
        var lazy = s.scene.FindObjectOfType<LazyOne>()!;
        // The stage builds a blowing one with its real part; a counting one takes its place here.
        s.scene.Destroy(lazy.GetComponent<Blowing>());
        var part = lazy.gameObject.AddComponent<CountingBlowing>();
        s.m.TriggerAwake();
        // The first start, with the real part, already left it blocked above: it starts over at rest.
        lazy.lastState = LazyOne.States.idle;
        Assert.Same(part, lazy.isBlowingOne);
        Assert.Equal(1, part.started);
        s.host.Step(2);
        Assert.Equal(LazyOne.States.blockedAbove, lazy.state);
        Assert.True(part.changes >= 1);
        Assert.StartsWith("Blocked", ((AnimationController)lazy.animController!).animatedSprite!.GetCurrentAnimatorStateInfo(0).name, StringComparison.Ordinal);

        // A push is taken in this state and it walks as usual; every cell change reaches the parts.
        int changes = part.changes;
        lazy.MoveMe(V(-1, 0, 0));
        s.host.RunSeconds(1.5f);
        Assert.Equal(V(3, 2, 1), lazy.currentTilePos);
        Assert.Equal(LazyOne.States.idle, lazy.state);
        Assert.True(part.changes > changes);
    }

    [Fact]
    public void APlainLazyOneIsNeverBlockedAbove()
    {
        var s = Stage("Lazy", p => p.Put("Block", 4, 3, 1));
        var lazy = s.scene.FindObjectOfType<LazyOne>()!;
        s.host.Step(3);
        Assert.Null(lazy.isBlowingOne);
        Assert.Equal(LazyOne.States.idle, lazy.state);
    }
}
