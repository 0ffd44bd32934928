/*
 * Plays whole character moves in a headless stage at sixty frames a second and checks the order of
 * states, their timing and which entity id each grid cell holds. A test sets up a PlayStage,
 * usually through Floor, changes its document, and only then calls Start, which builds the scene
 * from that document. Moves begin with TapCell through the real input path, with SetTarget
 * straight into the path search, or by writing target or state to force a move no tap would give.
 * Frames then run until a state or cell is reached.
 */
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;
using static Kestrelmoor.Game.Tests.Characters.PlayStage;
using S = Kestrelmoor.Rules.MainChar.States;

namespace Kestrelmoor.Game.Tests.Characters;

public sealed class MainCharScenarioTests : IDisposable
{
    /// <summary>
    /// Kept in a field so that Dispose can shut down the host and delete the data folder even when
    /// an assertion throws. The test framework makes a new instance of this class for each test, so
    /// no stage carries over.
    /// </summary>
    private PlayStage? stage;

    public void Dispose() => stage?.Dispose();

    // A floor of blocks at y = 1 (x 0..6, z 0..2); Tuvo at (1,2,1), Brak at (5,2,1).
    private PlayStage Floor(Action<PlayStage>? more = null)
    {
        stage = new PlayStage(8, 7, 4).Blocks(0, 6, 1, 1, 0, 2).Put("Tuvo", 1, 2, 1).Put("Brak", 5, 2, 1);
        // The callback must run before Start, while the stage is still only a document; a Put
        // after Start would not reach the built scene. Column x = 7 stays without floor, which the
        // void tests rely on.
        more?.Invoke(stage);
        return stage;
    }

    [Fact]
    public void ASideStepTakesAboutFortyFiveHundredthsOfASecondAtWalkSpeedTwo()
    {
        var s = Floor().Start();
        var tuvo = s.Tuvo;
        Assert.Equal(2f, tuvo.walkSpeed);
        s.TapCell(2, 2, 1);
        Assert.Equal(S.walk, tuvo.state);
        float started = Time.time - s.host.FrameTime; // the release frame already took the first stride
        Assert.True(s.host.RunUntil(() => tuvo.currentTilePos == V(2, 2, 1), 120));
        // The step should take 0.45 s, which is 27 frames; the window leaves just over one frame
        // on either side.
        Assert.InRange(Time.time - started, 0.43f, 0.47f);
        // A step has to move three records together: the new cell takes the id, the old cell is
        // freed, and the entity component names the same cell as the character.
        Assert.Equal(entityIds.Tuvo, s.m.GetFieldNode(V(2, 2, 1)).entityId);
        Assert.Equal(entityIds.Free, s.m.GetFieldNode(V(1, 2, 1)).entityId);
        Assert.Equal(V(2, 2, 1), tuvo.entityComp!.currentTilePos);
    }

    [Fact]
    public void AWalkEndsWithATwoTenthsBounceAndThenIdles()
    {
        var s = Floor().Start();
        var tuvo = s.Tuvo;
        s.TapCell(3, 2, 1);
        // The tap returns with the walk under way, so the idle condition is false at first. Trace
        // steps before it records, so the closing idle is still in the list.
        var trace = s.Trace(tuvo, () => tuvo.state == S.idle);
        Assert.Equal([S.walk, S.bounceStart, S.doingBounce, S.idle], trace);
        Assert.Equal(V(3, 2, 1), tuvo.currentTilePos);
        Assert.Equal(V(3, 2, 1), tuvo.transform.position);
        // From x = 1 to x = 3 is two cells and so two steps, although the trace shows one walk
        // because Trace drops repeats.
        Assert.Equal(2, s.m.GetSteps());
    }

    [Fact]
    public void TheBounceLastsTwoTenthsOfASecond()
    {
        var s = Floor().Start();
        var tuvo = s.Tuvo;
        s.TapCell(2, 2, 1);
        Assert.True(s.host.RunUntil(() => tuvo.state == S.bounceStart, 120));
        float t0 = Time.time;
        Assert.True(s.host.RunUntil(() => tuvo.state == S.idle, 120));
        // At sixty frames a second the window admits 12 or 13 frames (0.200 s or 0.217 s) but not
        // 11 (0.183 s).
        Assert.InRange(Time.time - t0, 0.19f, 0.22f);
    }

    [Fact]
    public void AThreeLevelDropIsGotoFallThenThreeFallsThenALandingHit()
    {
        // Tuvo on a pillar top at (1,5,1); beside it the floor at y = 2.
        var s = Floor(p => p.Blocks(1, 1, 2, 4, 1, 1));
        // Floor has already put Tuvo at (1,2,1), a cell the pillar now fills. Without the removal
        // the document would hold two of them, and the lookup by id would take whichever came
        // first.
        s.doc.objects.RemoveAll(o => o.kind == "Tuvo");
        s.Put("Tuvo", 1, 5, 1).Start();
        var tuvo = s.Tuvo;
        var path = tuvo.SetTarget(V(2, 2, 1));
        Assert.Single(path);
        // The whole drop is one step of the path, and SetTarget has already taken that step as the
        // target, so nothing is left to follow it.
        Assert.Empty(tuvo.currentSolution);
        var heights = new List<float>();
        var trace = new List<S>();
        // Idle alone could end the loop before the move has begun, so the landing cell must match
        // as well. The cap of 300 frames is five seconds.
        for (int i = 0; i < 300 && !(tuvo.state == S.idle && tuvo.currentTilePos == V(2, 2, 1)); i++)
        {
            s.host.Step();
            if (trace.Count == 0 || trace[^1] != tuvo.state)
                trace.Add(tuvo.state);
            // Heights are noted only in the fall state. The first is 5 because Tuvo moves sideways
            // to (2,5,1) before going down; then come 4, 3 and 2.
            if (tuvo.state == S.fall && (heights.Count == 0 || heights[^1] != tuvo.currentTilePos.Y))
                heights.Add(tuvo.currentTilePos.Y);
        }
        Assert.Equal([S.gotoFall, S.fall, S.hitStart, S.doingHit, S.idle], trace);
        Assert.Equal([5f, 4f, 3f, 2f], heights); // the tile while falling: three cells, one at a time
        Assert.Equal(entityIds.Tuvo, s.m.GetFieldNode(V(2, 2, 1)).entityId);
        // The cell where the fall began must not keep Tuvo's mark, or others would find it taken.
        Assert.Equal(entityIds.Free, s.m.GetFieldNode(V(2, 5, 1)).entityId);
    }

    [Fact]
    public void AJumpHoldsTheLandingCellFromItsFirstFrame()
    {
        var s = Floor(p => p.Put("Block", 2, 2, 1)).Start();
        var tuvo = s.Tuvo;
        s.TapCell(2, 3, 1);
        Assert.Equal(S.jump, tuvo.state);
        // The tap returns on the frame that starts the jump, so the grid is read before the
        // flight: the landing cell is already reserved and nobody else can take it meanwhile.
        Assert.Equal(entityIds.Tuvo, s.m.GetFieldNode(V(2, 3, 1)).entityId);
        Assert.Equal(entityIds.Free, s.m.GetFieldNode(V(1, 2, 1)).entityId);
        Assert.Equal(V(2, 3, 1), tuvo.currentTilePos);
        var trace = s.Trace(tuvo, () => tuvo.state == S.idle);
        // The jump state itself is missing here because it was reached before Trace took its first
        // step.
        Assert.Equal([S.doingJump, S.hitStart, S.doingHit, S.idle], trace);
        Assert.Equal(V(2, 3, 1), tuvo.transform.position);
    }

    [Fact]
    public void AJumpCollectsAGoodieInTheCellAboveItsStart()
    {
        // A goodie over the start is a ceiling for the path search, so no tap plans this jump; the
        // character still collects it when a jump starts there.
        var s = Floor(p => p.Put("Block", 2, 2, 1).Put("Goodie", 1, 3, 1));
        CountingGoodie? goodie = null;
        // Start calls this after the scene is built and before play begins, so the counter is on
        // the goodie before the jump.
        s.Start(scene =>
        {
            var g = scene.FindObjectsOfType<GameEntity>().First(e => e.entityId == entityIds.Goodie);
            goodie = g.gameObject.AddComponent<CountingGoodie>();
        });
        var tuvo = s.Tuvo;
        // Writing the target directly goes round the path search. The single frame that follows
        // must start the jump, collect the goodie and reserve the landing cell.
        tuvo.target = V(2, 3, 1);
        s.host.Step();
        Assert.Equal(S.jump, tuvo.lastState);
        Assert.Equal(1, goodie!.collected);
        Assert.Equal(entityIds.Tuvo, s.m.GetFieldNode(V(2, 3, 1)).entityId);
    }

    [Fact]
    public void AFallIntoTheVoidKillsFreesTheCellAndSelectsTheOtherCharacter()
    {
        // A gap at x = 7 with nothing below: Tuvo stands at its edge (6,2,1).
        var s = Floor();
        s.doc.objects.RemoveAll(o => o.kind == "Tuvo");
        s.Put("Tuvo", 6, 2, 1).Start();
        var tuvo = s.Tuvo;
        // Tuvo has to be the selected character beforehand, or finding Brak selected after the
        // death would prove nothing.
        Assert.Same(tuvo.entityComp, s.m.selectedCharacter);
        // No link leads into the void, so no tap sends it there; a step down over the gap is forced here.
        tuvo.target = V(7, 1, 1);
        Assert.True(s.host.RunUntil(() => tuvo.state == S.dead, 300));
        // Death comes in the bottom layer, so currentTilePos still names a cell inside the grid
        // and can be looked up below.
        Assert.Equal(0f, tuvo.currentTilePos.Y);
        // Half a second of frames lets the effects of the death show, and also proves that the
        // state stays dead.
        s.host.Step(30);
        Assert.Equal(entityIds.Free, s.m.GetFieldNode(tuvo.currentTilePos).entityId);
        Assert.Same(s.Brak.entityComp, s.m.selectedCharacter);
        Assert.False(tuvo.clickArea!.enabled);
        Assert.Equal(0f, tuvo.cachedSprite!.color.a);
        Assert.Contains(Log.Lines, l => l.StartsWith("DEAD", StringComparison.Ordinal));
        Assert.Equal(S.dead, tuvo.state);
    }

    [Fact]
    public void AnUndoBeamRevivesADeadCharacter()
    {
        var s = Floor();
        s.doc.objects.RemoveAll(o => o.kind == "Tuvo");
        s.Put("Tuvo", 6, 2, 1).Start();
        var tuvo = s.Tuvo;
        tuvo.target = V(7, 1, 1);
        Assert.True(s.host.RunUntil(() => tuvo.state == S.dead, 300));
        s.host.Step(30);
        // The cell is marked as Tuvo's before the beam, so the revived character stands in a cell
        // the grid already counts as its own.
        s.m.SetId(V(6, 2, 1), entityIds.Tuvo);
        tuvo.BeamMe(V(6, 2, 1));
        s.host.Step(2);
        Assert.Equal(S.idle, tuvo.state);
        Assert.True(tuvo.clickArea!.enabled);
        Assert.Equal(1f, tuvo.cachedSprite!.color.a);
    }

    [Fact]
    public void EveryStateChangeAsksForASaveAndAFinishButtonReportsTheFinish()
    {
        var s = Floor(p => p.Put("Buzzer", 3, 2, 1)).Start();
        var tuvo = s.Tuvo;
        // Requests made while the stage started are left out by comparing only the increase from
        // here.
        int before = s.recorder.saveRequests;
        s.TapCell(3, 3, 1);
        Assert.True(s.host.RunUntil(() => tuvo.currentTilePos == V(3, 3, 1) && tuvo.state == S.idle, 400));
        Assert.True(s.recorder.saveRequests - before >= 4); // jump, doingJump, hitStart, doingHit, idle, ...
        // This check is needed because Assert.All passes on an empty list. The finish may be
        // reported more than once, so no exact count is asked for.
        Assert.NotEmpty(s.recorder.finishes);
        Assert.All(s.recorder.finishes, c => Assert.Same(tuvo, c));
    }

    [Fact]
    public void FlyingUpAnAirColumnPlaysTheWindAndHovers()
    {
        var s = Floor().Start();
        var tuvo = s.Tuvo;
        // Mark a column above (2,1,1) as air and let the graph know.
        for (int y = 2; y <= 5; y++)
            s.m.SetAir(V(2, y, 1), true, V(2, 1, 1));
        // Marking cells as air leaves the links as they were; this call must come before SetTarget
        // so that the search can find the way up.
        s.m.RefreshConnectVertical(V(2, 2, 1));
        tuvo.SetTarget(V(2, 2, 1));
        Assert.True(s.host.RunUntil(() => tuvo.currentTilePos == V(2, 2, 1), 200));
        var path = tuvo.SetTarget(V(2, 5, 1));
        Assert.NotEmpty(path);
        // The condition looks only at the cell, so the trace may stop while Tuvo is still in the
        // air. That is why one state is looked for and not a full list.
        var trace = s.Trace(tuvo, () => tuvo.currentTilePos == V(2, 5, 1), 600);
        Assert.Contains(S.isFlying, trace);
        Assert.Contains("airstreamfly", Audio.PlayLog);
        Assert.Equal(1f, ((AnimationController)tuvo.animObj!).animatedSprite!.GetLayerWeight(1));
    }

    // A device that keeps a looping cue playing until it is stopped, as the desktop's does.
    private sealed class LoopingDevice : IAudioBackend
    {
        /// <summary>
        /// Names of the cues now playing. Being a set, it holds a cue played twice only once, so
        /// one Stop silences it.
        /// </summary>
        public readonly HashSet<string> playing = new();
        public void Play(SoundCue cue, float volume) => playing.Add(cue.name);
        public void Stop(string name) => playing.Remove(name);
        public void StopAll() => playing.Clear();
        public bool IsPlaying(string name) => playing.Contains(name);
        public void SetVolume(string name, float volume) { }
    }

    [Theory]
    [InlineData("undo")]
    [InlineData("stage left")]
    public void AFlightCutShortStopsTheWind(string how)
    {
        var s = Floor().Start();
        var device = new LoopingDevice();
        // The device is swapped in before the flight, so the wind cue is recorded here when it
        // starts.
        Audio.Backend = device;
        var tuvo = s.Tuvo;
        for (int y = 2; y <= 5; y++)
            s.m.SetAir(V(2, y, 1), true, V(2, 1, 1));
        s.m.RefreshConnectVertical(V(2, 2, 1));
        tuvo.SetTarget(V(2, 2, 1));
        Assert.True(s.host.RunUntil(() => tuvo.currentTilePos == V(2, 2, 1), 200));
        tuvo.SetTarget(V(2, 5, 1));
        // Waiting until the wind is really playing matters: otherwise the final check would also
        // pass if it had never started.
        Assert.True(s.host.RunUntil(() => tuvo.state == S.isFlying && device.IsPlaying("airstreamfly"), 200));

        if (how == "undo")
        {
            // Beaming to the cell Tuvo is already in changes no position, so only the interruption
            // of the flight is tested.
            tuvo.BeamMe(tuvo.currentTilePos);
            s.host.Step();
        }
        else
            s.scene.Destroy(tuvo.gameObject);
        // In the "stage left" case no frame runs after Destroy, so the sound has to stop within
        // that call.
        Assert.False(device.IsPlaying("airstreamfly"));
    }

    [Fact]
    public void TurningBackOnTheSpotRemarksTheCellAndCountsAStep()
    {
        var s = Floor().Start();
        var tuvo = s.Tuvo;
        int steps = s.m.GetSteps();
        tuvo.target = V(5, 2, 1); // Brak's cell: not free
        // Forces a fall whose target is taken. In one frame Tuvo must turn back, mark its own cell
        // again and make that cell its target, and this counts as one step.
        tuvo.state = S.fall;
        s.host.Step();
        Assert.Equal(S.turnBack, tuvo.lastState);
        Assert.Equal(steps + 1, s.m.GetSteps());
        Assert.Equal(entityIds.Tuvo, s.m.GetFieldNode(V(1, 2, 1)).entityId);
        Assert.Equal(tuvo.currentTilePos, tuvo.target);
    }

    [Fact]
    public void AStepIntoACellBlockedMidWalkEndsTheWalkOnTheSpot()
    {
        var s = Floor().Start();
        var tuvo = s.Tuvo;
        s.TapCell(4, 2, 1);
        // Block the path's second step while the first is under way.
        Assert.Equal(S.walk, tuvo.state);
        // The path runs over x = 2, 3 and 4. SetId changes only the mark; the call after it
        // rebuilds the links nearby so that the graph agrees with the new block.
        s.m.SetId(V(3, 2, 1), entityIds.Block);
        s.m.ConnectNeigboursArround(V(3, 2, 1), 3, 3, 3);
        s.Settle(tuvo);
        // The step under way is completed, so Tuvo ends at x = 2, exactly on the cell and not
        // partway to the blocked one.
        Assert.Equal(V(2, 2, 1), tuvo.currentTilePos);
        Assert.Equal(V(2, 2, 1), tuvo.transform.position);
        Assert.Equal(entityIds.Block, s.m.GetFieldNode(V(3, 2, 1)).entityId);
    }

    [Fact]
    public void ALandingShortOfTheTargetEndsTheWalkWhereItLanded()
    {
        var s = Floor(p => p.Blocks(1, 1, 2, 4, 1, 1));
        s.doc.objects.RemoveAll(o => o.kind == "Tuvo");
        s.Put("Tuvo", 1, 5, 1).Start();
        var tuvo = s.Tuvo;
        tuvo.SetTarget(V(2, 2, 1));
        // The obstacle must come after the fall has started; placed earlier, it would meet the
        // move into the gap instead of the landing.
        Assert.True(s.host.RunUntil(() => tuvo.state == S.fall, 120));
        // Something moves in under the falling character: it lands two cells early, with no link onward.
        s.m.SetId(V(2, 3, 1), entityIds.Lazy);
        s.Settle(tuvo);
        Assert.Equal(V(2, 4, 1), tuvo.currentTilePos);
        // The target has to come back to the landing cell. Left at (2,2,1), it would still ask for
        // a cell Tuvo cannot reach.
        Assert.Equal(V(2, 4, 1), tuvo.target);
        Assert.Equal(V(2, 4, 1), tuvo.transform.position);
        Assert.Equal(entityIds.Lazy, s.m.GetFieldNode(V(2, 3, 1)).entityId);
    }

    [Fact]
    public void ADropIntoACellAnotherActorTookStopsOnTheSpotWithoutOverwritingIt()
    {
        var s = Floor(p => p.Blocks(1, 1, 2, 4, 1, 1));
        s.doc.objects.RemoveAll(o => o.kind == "Tuvo");
        s.Put("Tuvo", 1, 5, 1).Start();
        var tuvo = s.Tuvo;
        tuvo.SetTarget(V(2, 2, 1));
        // One frame brings Tuvo to gotoFall while it is still on the pillar, the last moment at
        // which the cell over the gap can be taken first.
        s.host.Step();
        Assert.Equal(S.gotoFall, tuvo.state);
        // Something lands in the cell over the gap before Tuvo steps into it.
        s.m.SetId(V(2, 5, 1), entityIds.Lazy);
        s.Settle(tuvo);
        Assert.Equal(V(1, 5, 1), tuvo.currentTilePos);
        Assert.Equal(V(1, 5, 1), tuvo.transform.position);
        Assert.Equal(entityIds.Lazy, s.m.GetFieldNode(V(2, 5, 1)).entityId);
        Assert.Equal(entityIds.Tuvo, s.m.GetFieldNode(V(1, 5, 1)).entityId);
    }

    [Fact]
    public void AJumpIntoACellAnotherActorTookIsRefusedWithoutOverwritingIt()
    {
        var s = Floor(p => p.Put("Block", 2, 2, 1)).Start();
        var tuvo = s.Tuvo;
        tuvo.SetTarget(V(2, 3, 1));
        Assert.Equal(V(2, 3, 1), tuvo.target);
        // The cell is taken after the path was accepted and before a frame runs, so the refusal
        // must come from the check at the start of the jump, not from the search.
        s.m.SetId(V(2, 3, 1), entityIds.Lazy);
        s.Settle(tuvo);
        Assert.Equal(V(1, 2, 1), tuvo.currentTilePos);
        Assert.Equal(entityIds.Lazy, s.m.GetFieldNode(V(2, 3, 1)).entityId);
        Assert.Equal(entityIds.Tuvo, s.m.GetFieldNode(V(1, 2, 1)).entityId);
    }

    [Fact]
    public void ADeathRebuildsTheLinksAroundTheFreedCell()
    {
        // Brak dies in a pit one cell deep at (3,0,1) under a hole in the floor; Tuvo stood beside the hole,
        // and its drop into the hole landed on Brak. Once Brak is gone the hole falls into the void.
        var s = new PlayStage(8, 7, 4).Blocks(0, 6, 1, 1, 0, 2);
        // Floor is not used here, so the field is set by hand for Dispose.
        stage = s;
        s.doc.objects.RemoveAll(o => o.kind == "Block" && o.cell == new StageCell(3, 1, 1));
        s.Put("Tuvo", 2, 2, 1).Put("Brak", 3, 2, 1).Start();
        var brak = s.Brak;
        brak.target = V(3, 2, 1);
        // Brak starts at y = 2 over the hole with nothing beneath, and dies on reaching y = 0.
        Assert.True(s.host.RunUntil(() => brak.state == S.dead, 300));
        s.host.Step();
        Assert.Equal(entityIds.Free, s.m.GetFieldNode(V(3, 0, 1)).entityId);
        var fromTuvo = s.m.GetFieldNode(V(2, 2, 1)).neighbour;
        // With Brak gone there is nothing to land on in this column, so Tuvo's cell may have no
        // link into it at any height.
        Assert.DoesNotContain(fromTuvo, n => n.x == 3 && n.z == 1);
        Assert.Empty(TestStageDiffs(s.m));
    }

    /// <summary>
    /// Compares the live map, whose links were updated during play, with a full rebuild of it. An
    /// empty list means the updates left no stale or missing link.
    /// </summary>
    private static List<string> TestStageDiffs(map m) =>
        Tests.Stage.TestStage.Differences(m, Tests.Stage.TestStage.FullRebuildOf(m));
}
