/*
 * Plays small block stages step by step without a display and checks where inhabitants end up,
 * which state they rest in and what the grid, sound log and step history record. A test builds its
 * stage with New, fills it with Blocks and Put, calls Start, sets things going with a tap or a
 * direct MoveMe or BeamMe, and then lets the host run before it asserts. Brak has to be made the
 * current character before his taps, while Tuvo's taps work right after Start. Tests that change
 * the grid mostly finish by comparing its links with a full rebuild, which catches updates that
 * left a neighbour behind.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Tests.Characters;
using Kestrelmoor.Game.Tests.Stage;
using Kestrelmoor.Game.Tools;
using static Kestrelmoor.Game.Tests.Characters.PlayStage;

namespace Kestrelmoor.Game.Tests.Inhabitants;

/// <summary>Stages played headlessly through the input path: taps go through the replay driver.</summary>
public sealed class InhabitantScenarioTests : IDisposable
{
    /// <summary>
    /// Filled by New and released by Dispose. xUnit makes a new instance of the class for each test
    /// case, so no stage is carried over from one case to the next.
    /// </summary>
    private PlayStage? stage;

    public void Dispose() => stage?.Dispose();

    /// <summary>
    /// Call it once per test: the field holds one stage, so a second call would drop the first
    /// without disposing it.
    /// </summary>
    private PlayStage New(int sx, int sy, int sz)
    {
        stage = new PlayStage(sx, sy, sz);
        return stage;
    }

    /// <summary>
    /// Runs game time on rather than waiting for a state, so the default has to outlast the talk's
    /// flight and the walk that follows. Tests that need less pass a shorter time.
    /// </summary>
    private static void Rest(PlayStage s, float seconds = 2.5f) => s.host.RunSeconds(seconds);

    /// <summary>
    /// The map updates its links piecemeal as cells change. Comparing them with links built afresh
    /// from the same map shows any that an update missed, and the joined differences become the
    /// failure message.
    /// </summary>
    private static void AssertLinksEqualFullRebuild(map m)
    {
        var diffs = TestStage.Differences(m, TestStage.FullRebuildOf(m));
        Assert.True(diffs.Count == 0, string.Join("\n", diffs));
    }

    [Theory]
    [InlineData("Tuvo", "x", 3)]
    [InlineData("Brak", "x", 5)]
    [InlineData("Tuvo", "z", 3)]
    [InlineData("Brak", "z", 5)]
    public void TuvoPullsAndBrakPushesALazyOneOneCellOnEitherAxis(string speaker, string axis, int expected)
    {
        // The speaker stands at 1 on the axis, the lazy one at 4; the other character is out of the way.
        var s = New(8, 5, 8).Blocks(0, 7, 1, 1, 0, 7);
        // Maps a distance along the tested axis to a cell at height 2, one above the floor, with
        // the other horizontal coordinate fixed at 2. Cell(4) is (4,2,2) for "x" and (2,2,4) for
        // "z", so one test body serves both axes.
        Vector3 Cell(int along) => axis == "x" ? V(along, 2, 2) : V(2, 2, along);
        s.Put(speaker, (int)Cell(1).X, 2, (int)Cell(1).Z).Put(speaker == "Tuvo" ? "Brak" : "Tuvo", 7, 2, 7).Put("Lazy", (int)Cell(4).X, 2, (int)Cell(4).Z);
        s.Start();
        // Tuvo is already the current character after Start, so only Brak needs the switch. From
        // 4, Tuvo's pull must end at 3 and Brak's push at 5.
        if (speaker == "Brak")
            s.m.SwitchToCharacter((int)entityIds.Brak);
        s.TapObject("Lazy");
        var lazy = s.scene.FindObjectOfType<LazyOne>()!;
        Rest(s);
        Assert.Equal(Cell(expected), lazy.currentTilePos);
        Assert.Equal(LazyOne.States.idle, lazy.state);
        // The inhabitant's own position is not enough: the grid must carry it in the new cell and
        // have given up the old one, or later moves would meet a phantom occupant.
        Assert.Equal(entityIds.Lazy, s.m.GetFieldNode(Cell(expected)).entityId);
        Assert.Equal(entityIds.Free, s.m.GetFieldNode(Cell(4)).entityId);
    }

    // Brak pushes the lazy one at the floor's edge out over the void.
    private PlayStage EdgeStage() =>
        New(6, 5, 3).Blocks(0, 3, 1, 1, 0, 2).Put("Brak", 1, 2, 1).Put("Tuvo", 0, 2, 2).Put("Lazy", 3, 2, 1).Start();

    [Fact]
    public void ALazyOnePushedOffAnEdgeFallsAndDiesInTheVoid()
    {
        var s = EdgeStage();
        s.m.SwitchToCharacter((int)entityIds.Brak);
        var lazy = s.scene.FindObjectOfType<LazyOne>()!;
        s.TapObject("Lazy");
        var seen = new List<LazyOne.States>();
        // The condition doubles as a recorder: it adds a state only when it differs from the last
        // one seen, so a state held over many steps appears once. Arguments are evaluated in
        // order, so the failure message is built after the run and lists the states really passed
        // through.
        Assert.True(s.host.RunUntil(() =>
        {
            if (seen.Count == 0 || seen[^1] != lazy.state)
                seen.Add(lazy.state);
            return lazy.state == LazyOne.States.dead && lazy.lastState == LazyOne.States.dead;
        }, 300), $"states: {string.Join(", ", seen)}");
        // The exact list also rules out a stop in between: no idle may appear between walk and
        // fall when the cell walked onto has no support.
        Assert.Equal([LazyOne.States.idle, LazyOne.States.walk, LazyOne.States.fall, LazyOne.States.dead], seen);
        Rest(s, 0.5f);
        // The floor ends at x = 3, so the push takes it to x = 4, where it drops from height 2 to
        // 0. It keeps that last cell as its own position although the grid no longer lists it
        // there.
        Assert.Equal(V(4, 0, 1), lazy.currentTilePos);
        Assert.Equal(entityIds.Free, s.m.GetFieldNode(V(4, 0, 1)).entityId);
        Assert.False(lazy.clickArea!.enabled);
        Assert.Equal(0f, lazy.cachedSprite!.color.a);
        Assert.Contains("dead", Audio.PlayLog);
        AssertLinksEqualFullRebuild(s.m);
    }

    [Fact]
    public void ALazyOnesDeathLeavesNoStaleDropAtTheLedgeItFellFrom()
    {
        // While the lazy one lay at (1,0,0) the ledge above it got a drop onto it; once it is gone from
        // the grid that drop would lead into the void.
        var s = New(3, 6, 1).Put("Block", 0, 4, 0).Put("Block", 2, 1, 0).Put("Lazy", 2, 2, 0).Put("Tuvo", 0, 5, 0);
        s.Start();
        var lazy = s.scene.FindObjectOfType<LazyOne>()!;
        // Moved directly, without a talk, so no character has to stand in line with it. It goes
        // from x = 2 to x = 1, a column with no block in it, and falls from height 2 to 0.
        lazy.MoveMe(V(-1, 0, 0));
        Assert.True(s.host.RunUntil(() => lazy.state == LazyOne.States.dead && lazy.lastState == LazyOne.States.dead, 300));
        Rest(s, 0.5f);
        Assert.Equal(V(1, 0, 0), lazy.currentTilePos);
        AssertLinksEqualFullRebuild(s.m);
    }

    /// <summary>
    /// The flying one is not among the kinds because it keeps its height over a gap and would not
    /// fall.
    /// </summary>
    [Theory]
    [InlineData("Lazy")]
    [InlineData("DeadOne")]
    [InlineData("LyingOne")]
    [InlineData("ColdOne")]
    public void AnInhabitantThatDiesInTheVoidLeavesLinksAsAFullRebuild(string kind)
    {
        // It starts over the void beside a ledge that Tuvo stands on, falls, and dies on the floor.
        var s = New(4, 6, 1).Put("Block", 0, 3, 0).Put("Tuvo", 0, 4, 0).Put(kind, 1, 3, 0).Put("Block", 3, 1, 0).Put("Brak", 3, 2, 0);
        s.Start();
        var who = s.scene.FindObjectOfType<Inhabitant>()!;
        // The kinds have separate state enums, so the state is compared by name through the shared
        // helper. With no block under (1,3,0), the fall has to end at (1,0,0).
        Assert.True(s.host.RunUntil(() => HeadlessRun.StateOf(who.gameObject) == "dead", 300));
        Rest(s, 1f);
        Assert.Equal(V(1, 0, 0), who.currentTilePos);
        Assert.Equal(entityIds.Free, s.m.GetFieldNode(V(1, 0, 0)).entityId);
        Assert.False(who.clickArea!.enabled);
        AssertLinksEqualFullRebuild(s.m);
    }

    [Fact]
    public void ALazyOneBeamedBackByUndoIsIdleOpaqueAndClickable()
    {
        var s = EdgeStage();
        var lazy = s.scene.FindObjectOfType<LazyOne>()!;
        lazy.MoveMe(V(1, 0, 0));
        Assert.True(s.host.RunUntil(() => lazy.state == LazyOne.States.dead, 300));
        Rest(s, 0.5f);
        // BeamMe places the inhabitant but does not enter it in the grid; that is the step
        // history's part in an undo. The test therefore sets the id itself, and then gives one
        // step for the state, click area and opacity to be back.
        lazy.BeamMe(V(3, 2, 1));
        s.m.SetId(V(3, 2, 1), entityIds.Lazy);
        s.host.Step();
        Assert.Equal(LazyOne.States.idle, lazy.state);
        Assert.True(lazy.clickArea!.enabled);
        Assert.Equal(1f, lazy.cachedSprite!.color.a);
    }

    [Fact]
    public void APushIntoAnOccupiedCellIsDeniedAndChangesNothing()
    {
        var s = New(8, 5, 4).Blocks(0, 7, 1, 1, 0, 3).Put("Brak", 1, 2, 1).Put("Tuvo", 7, 2, 3).Put("Lazy", 4, 2, 1).Put("Block", 5, 2, 1);
        s.Start();
        s.m.SwitchToCharacter((int)entityIds.Brak);
        var lazy = s.scene.FindObjectOfType<LazyOne>()!;
        s.TapObject("Lazy");
        Rest(s, 1f);
        Assert.Equal(V(4, 2, 1), lazy.currentTilePos);
        // A denied push must leave the target on its own cell as well. Checking the position alone
        // would miss a target still pointing at the block in (5,2,1).
        Assert.Equal(V(4, 2, 1), lazy.target);
        Assert.Contains("DENY", Log.Lines);
        Assert.Equal(entityIds.Block, s.m.GetFieldNode(V(5, 2, 1)).entityId);
    }

    [Fact]
    public void AColdOneSwapsWithTuvoAfterHalfASecondOfBeam()
    {
        var s = New(8, 5, 4).Blocks(0, 7, 1, 1, 0, 3).Put("Tuvo", 1, 2, 1).Put("Brak", 7, 2, 3).Put("ColdOne", 5, 2, 1);
        s.Start();
        var cold = s.scene.FindObjectOfType<ColdOne>()!;
        var tuvo = s.Tuvo;
        s.TapObject("ColdOne");
        Assert.True(s.host.RunUntil(() => cold.currentState == ColdOne.State.isBeaming, 120));
        float began = cold.beamStart;
        Assert.Equal(MainChar.States.beam, tuvo.state);
        Assert.Contains("FX_Beam", Audio.PlayLog);
        Assert.InRange(cold.shownSegments, 10, 16);
        Assert.True(s.host.RunUntil(() => cold.currentState == ColdOne.State.idle, 120));
        // The end is noticed only after a whole step, so the upper bound leaves 0.06 seconds of
        // slack. A beam begun at 3.0 has to be over between 3.5 and 3.56.
        Assert.InRange(Time.time - began, 0.5f, 0.56f);
        Assert.Equal(V(1, 2, 1), cold.currentTilePos);
        Assert.Equal(V(1, 2, 1), cold.transform.position);
        Assert.Equal(V(5, 2, 1), tuvo.currentTilePos);
        // Both have to be entered in each other's former cell. A swap that wrote one id and then
        // cleared the old cell would lose one of them here.
        Assert.Equal(entityIds.ColdOne, s.m.GetFieldNode(V(1, 2, 1)).entityId);
        Assert.Equal(entityIds.Tuvo, s.m.GetFieldNode(V(5, 2, 1)).entityId);
        Assert.Equal(0, cold.shownSegments);
        // The wait above ends with the cold one's idle state, so Tuvo gets a further second to
        // come out of the beam state himself.
        Rest(s, 1f);
        Assert.Equal(MainChar.States.idle, tuvo.state);
        AssertLinksEqualFullRebuild(s.m);
    }

    [Fact]
    public void ASecondTalkDuringABeamIsIgnoredAndFreezesNobody()
    {
        var s = New(8, 5, 4).Blocks(0, 7, 1, 1, 0, 3).Put("Tuvo", 1, 2, 1).Put("Brak", 5, 2, 3).Put("ColdOne", 5, 2, 1);
        s.Start();
        var cold = s.scene.FindObjectOfType<ColdOne>()!;
        s.TapObject("ColdOne");
        Assert.True(s.host.RunUntil(() => cold.currentState == ColdOne.State.isBeaming, 120));
        // Emptied so that the burst sound checked below can only have come after the beam had
        // begun.
        Audio.PlayLog.Clear();
        // Tries the second talk twice, first by calling the cold one directly and then through a
        // bubble of Brak's. Brak stands at z = 3 in the cold one's column of x = 5, and the bubble
        // is put close to it at z = 1.6.
        cold.BeamMe(s.Brak.entityComp!);
        var bubble = SpeakBubble.Create(s.scene, V(5, 2, 1.6f)).GetComponent<SpeakBubble>()!;
        bubble.parentEntity = s.Brak.entityComp;
        bubble.SetSpeakType(SpeakBubble.speakTypes.Brak);
        // The bubble still reports a swap and bursts, so its reaction does not tell whether the
        // swap was taken up. That shows in the beam's target, which must still be Tuvo.
        Assert.Equal(SpeakBubble.Reaction.swap, bubble.ReactToRay(cold.gameObject));
        Assert.Contains(SpeakBubble.explodeSound, Audio.PlayLog);
        Assert.Same(s.Tuvo.entityComp, cold.targetBeamEntity);
        Assert.True(s.host.RunUntil(() => cold.currentState == ColdOne.State.idle, 120));
        Rest(s, 1f);
        Assert.Equal(V(5, 2, 1), s.Tuvo.currentTilePos);
        Assert.Equal(V(5, 2, 3), s.Brak.currentTilePos);
        // Had Brak been put into the beam state by the ignored talk, no swap would follow to
        // release him.
        Assert.NotEqual(MainChar.States.beam, s.Brak.state);
        Assert.Equal(MainChar.States.idle, s.Tuvo.state);
    }

    [Fact]
    public void AfterASwapTheColdOneAsksForASnapshotOfItsOwn()
    {
        // The driver is paused so only the cold one runs: the history must hear from it when it rests.
        var s = New(8, 5, 4).Blocks(0, 7, 1, 1, 0, 3).Put("Tuvo", 1, 2, 1).Put("Brak", 7, 2, 3).Put("ColdOne", 5, 2, 1);
        s.Start();
        s.m.PauseMe(true);
        var cold = s.scene.FindObjectOfType<ColdOne>()!;
        cold.BeamMe(s.Tuvo.entityComp!);
        var before = s.recorder.saveRequests;
        // Stays at -1 if the cold one never comes to idle within the 60 rounds, so the check for
        // exactly 1 fails in that case too.
        int requestsWhenIdle = -1;
        for (int i = 0; i < 60 && requestsWhenIdle < 0; i++)
        {
            s.host.Step();
            // Read after the host's step and just before the manual update, so only requests made
            // by that one ColdUpdate are counted. Requests from earlier rounds or from the step
            // itself stay out of the difference.
            int r = s.recorder.saveRequests;
            cold.ColdUpdate();
            if (cold.currentState == ColdOne.State.idle)
                requestsWhenIdle = s.recorder.saveRequests - r;
        }
        Assert.Equal(1, requestsWhenIdle);
        Assert.True(s.recorder.saveRequests > before);
    }

    [Fact]
    public void ATalkPassedOnByALyingOneSwapsTheColdOneWithTheLyingOne()
    {
        var s = New(9, 5, 4).Blocks(0, 8, 1, 1, 0, 3).Put("Tuvo", 1, 2, 1).Put("Brak", 8, 2, 3).Put("LyingOne", 3, 2, 1).Put("ColdOne", 6, 2, 1);
        s.Start();
        var cold = s.scene.FindObjectOfType<ColdOne>()!;
        var lying = s.scene.FindObjectOfType<LyingOne>()!;
        s.TapObject("LyingOne");
        Assert.True(s.host.RunUntil(() => cold.currentState == ColdOne.State.isBeaming, 200));
        // The beam must be tied to the one that passed the talk on, not to Tuvo who began it. The
        // two then trade x = 3 and x = 6, and Tuvo stays at 1.
        Assert.Same(lying.entityComp, cold.targetBeamEntity);
        Assert.True(s.host.RunUntil(() => cold.currentState == ColdOne.State.idle, 120));
        Rest(s, 1f);
        Assert.Equal(V(3, 2, 1), cold.currentTilePos);
        Assert.Equal(V(6, 2, 1), lying.currentTilePos);
        Assert.Equal(V(6, 2, 1), lying.transform.position);
        Assert.Equal(V(1, 2, 1), s.Tuvo.currentTilePos);
        Assert.Equal(entityIds.LyingOne, s.m.GetFieldNode(V(6, 2, 1)).entityId);
        Assert.Equal(LyingOne.States.idle, lying.state);
        AssertLinksEqualFullRebuild(s.m);
    }

    [Fact]
    public void AColdOneSwappedOverAGapFallsAndLandsWithOneClank()
    {
        // Tuvo on a pillar and the cold one on a block at the same height swap; then the pillar goes
        // from under the cold one, which falls to the floor and lands with one clank.
        var s = New(8, 7, 3).Blocks(0, 7, 1, 1, 0, 2).Blocks(1, 1, 2, 3, 1, 1).Put("Tuvo", 1, 4, 1).Put("Brak", 7, 2, 2).Put("ColdOne", 4, 4, 1).Put("Block", 4, 3, 1);
        s.Start();
        var cold = s.scene.FindObjectOfType<ColdOne>()!;
        s.TapObject("ColdOne");
        // The cold one is idle before the talk arrives, so waiting for idle alone would end at
        // once. The cell has to be part of the condition.
        Assert.True(s.host.RunUntil(() => cold.currentState == ColdOne.State.idle && cold.currentTilePos == V(1, 4, 1), 200));
        Assert.Equal(V(1, 4, 1), cold.currentTilePos);
        Audio.PlayLog.Clear();
        // Frees both pillar cells between the floor at height 1 and the cold one at height 4, so
        // it falls two cells and comes to rest at height 2.
        s.m.SetId(V(1, 3, 1), entityIds.Free);
        s.m.SetId(V(1, 2, 1), entityIds.Free);
        var states = new List<ColdOne.State>();
        for (int i = 0; i < 120; i++)
        {
            s.host.Step();
            states.Add(cold.currentState);
        }
        Assert.Equal(V(1, 2, 1), cold.currentTilePos);
        // The list holds one entry per step, so this count demands that the hit state is seen
        // after exactly one step. A landing handled twice would show up here or as a second clank.
        Assert.Equal(1, states.Count(x => x == ColdOne.State.hit));
        Assert.Equal(1, Audio.PlayLog.Count(x => x == "metalHit"));
    }

    [Fact]
    public void ADeadOneFallsWhenItsSupportLeavesAndBurstsEveryTalk()
    {
        // A dead one on a lazy one at the floor's edge; Brak pushes the lazy one off the floor, the dead
        // one drops onto the floor with one "landing". Then Tuvo's talk bursts on it and the lazy one
        // behind it stays put.
        var s = New(9, 6, 3).Blocks(0, 7, 1, 1, 0, 2).Put("Brak", 4, 2, 1).Put("Lazy", 6, 2, 1).Put("DeadOne", 6, 3, 1).Put("Tuvo", 1, 2, 1).Put("Lazy", 8, 2, 1);
        s.Start();
        var dead = s.scene.FindObjectOfType<DeadOne>()!;
        // The results come in the order the objects were put, so lazies[0] is the one that starts
        // under the dead one at x = 6.
        var lazies = s.scene.FindObjectsOfType<LazyOne>();
        s.m.SwitchToCharacter((int)entityIds.Brak);
        s.TapObject("Lazy");
        Rest(s, 2f);
        Assert.Equal(V(6, 2, 1), dead.currentTilePos);
        Assert.Equal(1, Audio.PlayLog.Count(x => x == DeadOne.landingSound));
        Assert.Equal(DeadOne.States.idle, dead.state);
        // The push ends at x = 7, the last floor cell, so this lazy one stays on the floor right
        // behind the dead one for the second half.
        Assert.Equal(V(7, 2, 1), lazies[0].currentTilePos);

        // Tuvo talks along x toward the dead one; the lazy one behind it is shielded.
        s.m.SwitchToCharacter((int)entityIds.Tuvo);
        // Drops the sounds of Brak's talk and the landing, so the burst checked below belongs to
        // the second talk.
        Audio.PlayLog.Clear();
        s.TapObject("DeadOne");
        Rest(s, 2f);
        Assert.Equal(V(6, 2, 1), dead.currentTilePos);
        Assert.Equal(V(7, 2, 1), lazies[0].currentTilePos);
        Assert.Contains(SpeakBubble.explodeSound, Audio.PlayLog);
        Assert.Empty(s.scene.FindObjectsOfType<SpeakBubble>());
        AssertLinksEqualFullRebuild(s.m);
    }

    [Fact]
    public void TwoLyingOnesInARowFlipTheTalkTwice()
    {
        // Tuvo's talk leaves the first lying one as Brak's and the second as Tuvo's again: the lazy one
        // is pulled toward the second lying one.
        var s = New(10, 5, 4).Blocks(0, 9, 1, 1, 0, 3).Put("Tuvo", 1, 2, 1).Put("Brak", 9, 2, 3).Put("LyingOne", 3, 2, 1).Put("LyingOne", 5, 2, 1).Put("Lazy", 8, 2, 1);
        s.Start();
        var lying = s.scene.FindObjectsOfType<LyingOne>();
        var lazy = s.scene.FindObjectOfType<LazyOne>()!;
        s.TapObject("LyingOne");
        Assert.True(s.host.RunUntil(() => lazy.state == LazyOne.States.walk, 200));
        // The sound names the speaker the talk is turned into, so the order proves two flips,
        // first to Brak and then back to Tuvo.
        Assert.Equal(["lyingBrak", "lyingTuvo"], Audio.PlayLog.Where(x => x.StartsWith("lying", StringComparison.Ordinal)));
        Rest(s, 2f);
        // The direction tells the flips apart: as Tuvo's talk it pulls the lazy one from 8 to 7,
        // while Brak's would have pushed it to 9.
        Assert.Equal(V(7, 2, 1), lazy.currentTilePos);
        Assert.All(lying, l => Assert.Equal(LyingOne.States.idle, l.state));
        Assert.Equal(V(3, 2, 1), lying[0].currentTilePos);
        Assert.Equal(V(5, 2, 1), lying[1].currentTilePos);
    }

    [Fact]
    public void ALieOfBrakPullsALazyOneTowardTheLyingOne()
    {
        var s = New(10, 5, 4).Blocks(0, 9, 1, 1, 0, 3).Put("Brak", 1, 2, 1).Put("Tuvo", 9, 2, 3).Put("LyingOne", 3, 2, 1).Put("Lazy", 7, 2, 1);
        s.Start();
        s.m.SwitchToCharacter((int)entityIds.Brak);
        var lazy = s.scene.FindObjectOfType<LazyOne>()!;
        s.TapObject("LyingOne");
        Rest(s, 2.5f);
        Assert.Contains("lyingTuvo", Audio.PlayLog);
        // One flip turns Brak's push into Tuvo's pull, so the lazy one goes from 7 to 6 and not to
        // 8.
        Assert.Equal(V(6, 2, 1), lazy.currentTilePos);
    }

    [Fact]
    public void ALieTowardACharacterBurstsOnItWithoutEffect()
    {
        // Brak's talk reaches the lying one, whose Tuvo talk flies on into Tuvo and bursts there.
        var s = New(10, 5, 4).Blocks(0, 9, 1, 1, 0, 3).Put("Brak", 1, 2, 1).Put("LyingOne", 3, 2, 1).Put("Tuvo", 6, 2, 1).Put("Lazy", 8, 2, 1);
        s.Start();
        s.m.SwitchToCharacter((int)entityIds.Brak);
        var lazy = s.scene.FindObjectOfType<LazyOne>()!;
        s.TapObject("LyingOne");
        Rest(s, 2.5f);
        Assert.Equal(V(8, 2, 1), lazy.currentTilePos);
        Assert.Equal(V(6, 2, 1), s.Tuvo.currentTilePos);
        // Two bursts for two bubbles, Brak's own and the one passed on. The lazy one at x = 8
        // behind Tuvo would have been pulled to 7 had the second flown through him.
        Assert.Equal(2, Audio.PlayLog.Count(x => x == SpeakBubble.explodeSound));
    }

    [Fact]
    public void AFlyingOneFlyingOnAfterTheBubbleIsGoneIsNotAtRestForTheStepHistory()
    {
        // A snapshot taken while it flies would record the cell it left.
        var s = New(9, 5, 4).Blocks(0, 3, 1, 1, 0, 3).Put("Brak", 1, 2, 1).Put("Tuvo", 0, 2, 3).Put("FlyingOne", 4, 2, 1);
        s.Start();
        s.m.SwitchToCharacter((int)entityIds.Brak);
        var flying = s.scene.FindObjectOfType<FlyingOne>()!;
        // Uses the stage's own record if the flying one has one, and adds one otherwise.
        var record = flying.GetComponent<Kestrelmoor.Rules.SaveMe>() ?? flying.gameObject.AddComponent<Kestrelmoor.Rules.SaveMe>();
        Rest(s, 0.2f);
        Assert.True(record.IsAtRest());
        s.TapObject("FlyingOne");
        // Waits for the stretch where it still flies but no bubble is left, so that only the
        // flight itself can keep the record from being at rest.
        Assert.True(s.host.RunUntil(() => flying.state == FlyingOne.States.walk && s.scene.FindObjectOfType<SpeakBubble>() == null, 120));
        Assert.False(record.IsAtRest());
        Assert.True(s.host.RunUntil(() => flying.state == FlyingOne.States.idle, 240));
        Assert.True(record.IsAtRest());
        Assert.Equal(V(5, 2, 1), flying.currentTilePos);
    }

    [Fact]
    public void AFlyingOnePushedTwiceMovesTwoCellsAndKeepsItsHeightOverAGap()
    {
        // Brak stands at the start of a floor that ends at x = 3; the flying one hovers at (4,2,1) over
        // the gap. Two quick talks push it to x = 6 in one flight, still at height 2.
        var s = New(9, 5, 4).Blocks(0, 3, 1, 1, 0, 3).Put("Brak", 1, 2, 1).Put("Tuvo", 0, 2, 3).Put("FlyingOne", 4, 2, 1);
        s.Start();
        s.m.SwitchToCharacter((int)entityIds.Brak);
        var flying = s.scene.FindObjectOfType<FlyingOne>()!;
        Rest(s, 0.2f);
        Assert.Equal(V(4, 2, 1), flying.transform.position);
        s.TapObject("FlyingOne");
        Assert.True(s.host.RunUntil(() => flying.state == FlyingOne.States.walk, 120));
        // The second talk is sent only once the flight has begun, so it has to extend a move under
        // way: from 4 to 5 and on to 6.
        s.TapObject("FlyingOne");
        var heights = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            s.host.Step();
            heights.Add(flying.transform.position.Y);
        }
        Assert.Equal(V(6, 2, 1), flying.currentTilePos);
        // Compared exactly at each step, so even a brief dip while it passes over the gap would
        // fail.
        Assert.All(heights, h => Assert.Equal(2f, h));
        Assert.Equal(entityIds.FlyingOne, s.m.GetFieldNode(V(6, 2, 1)).entityId);
        Assert.Equal(entityIds.Free, s.m.GetFieldNode(V(4, 2, 1)).entityId);
        // The cell passed through needs its own check, since the flight to x = 5 may have claimed
        // it before the second talk moved the target on.
        Assert.Equal(entityIds.Free, s.m.GetFieldNode(V(5, 2, 1)).entityId);
        AssertLinksEqualFullRebuild(s.m);
    }

    [Fact]
    public void AFlyingOneWhoseTargetIsTakenInFlightGoesBackToItsStart()
    {
        var s = New(9, 5, 4).Blocks(0, 8, 1, 1, 0, 3).Put("Brak", 1, 2, 1).Put("Tuvo", 0, 2, 3).Put("FlyingOne", 4, 2, 1);
        s.Start();
        s.m.SwitchToCharacter((int)entityIds.Brak);
        var flying = s.scene.FindObjectOfType<FlyingOne>()!;
        s.TapObject("FlyingOne");
        Assert.True(s.host.RunUntil(() => flying.state == FlyingOne.States.walk, 120));
        // Fills the target cell by hand while it is in flight. It must then give up the move and
        // stand exactly on its starting cell, idle, within three steps.
        s.m.SetId(V(5, 2, 1), entityIds.Block);
        s.host.Step(3);
        Assert.Equal(V(4, 2, 1), flying.currentTilePos);
        Assert.Equal(V(4, 2, 1), flying.transform.position);
        Assert.Equal(FlyingOne.States.idle, flying.state);
    }
}
