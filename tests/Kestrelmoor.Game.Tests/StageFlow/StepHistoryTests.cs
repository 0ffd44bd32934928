/*
 * Tests the step history of a stage: the states that SaveManager stacks in saveStates, and the
 * undo that goes back to them by key, by on-screen button or by a direct LoadSave. A test builds a
 * PlayStage, starts it with the real history, moves pieces with Walk, TalkTo or a replay, waits
 * until all of them rest, then undoes and compares positions, grid and stack height. The stack
 * starts with two equal states, gains one per settled move and loses one when such a move is
 * undone, so three walks make five. The helpers share the field stage, which must be set before
 * they are used.
 */
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Tests.Characters;
using static Kestrelmoor.Game.Tests.Characters.PlayStage;
using S = Kestrelmoor.Rules.MainChar.States;

namespace Kestrelmoor.Game.Tests.StageFlow;

public sealed class StepHistoryTests : IDisposable
{
    /// <summary>
    /// Null until Floor or the test itself builds a stage, so Dispose has to allow for null. xUnit
    /// creates a new instance of the class per test, so no stage passes from one test to the next.
    /// </summary>
    private PlayStage? stage;

    public void Dispose() => stage?.Dispose();

    // A floor of blocks at y = 1 (x 0..6, z 0..2) with the void beyond x = 6; Tuvo at (1,2,1), Brak at (5,2,1).
    private PlayStage Floor(Action<PlayStage>? more = null)
    {
        // The grid is 9 cells wide but the blocks end at x = 6, which leaves columns 7 and 8 as
        // void. Characters stand at y = 2, on top of the block layer.
        stage = new PlayStage(9, 6, 4).Blocks(0, 6, 1, 1, 0, 2).Put("Tuvo", 1, 2, 1).Put("Brak", 5, 2, 1);
        // Extra pieces go in before Start, so they belong to the stage the history begins with.
        more?.Invoke(stage);
        stage.Start(realHistory: true);
        return stage;
    }

    /// <summary>
    /// Searched for in the scene at each access, so it must not be used before a stage is built.
    /// </summary>
    private SaveManager History => stage!.scene.FindObjectOfType<SaveManager>()!;

    private void Walk(MainChar c, int x, int y, int z)
    {
        // TapCell names no character, so c has to be the selected one before the tap.
        if (!ReferenceEquals(stage!.m.SelectedMainChar, c))
            stage.m.SwitchToCharacter((int)c.entityComp!.entityId);
        stage.TapCell(x, y, z);
        SettleAll();
    }

    // Every actor rests and the history has handled the last request.
    private void SettleAll() =>
        Assert.True(stage!.host.RunUntil(() => History.SaveAllowed() && !History.upcomingSave, 1200), "the stage did not come to rest");

    /// <summary>
    /// The key is down for one step and up for the next, so a second Tap of the same key counts as
    /// a new press. Two steps have passed when it returns, and callers expect the undo to be done
    /// by then.
    /// </summary>
    private void Tap(KeyCode key)
    {
        stage!.host.Input.Press(key);
        stage.host.Step();
        stage.host.Input.Release(key);
        stage.host.Step();
    }

    /// <summary>
    /// Checks the grid twice: FreshGrid must report no difference, and then an entity that has a
    /// registered cell must find its own id in that cell's node. Entities without a registered
    /// cell, for which the pattern does not match, are skipped.
    /// </summary>
    private void AssertGridIsAFreshBuild()
    {
        var m = stage!.m;
        Assert.Empty(FreshGrid.Differences(m));
        foreach (var e in m.allEntities)
            if (map.RegisteredCell(e) is { } cell)
                Assert.Equal(e.entityId, m.GetFieldNode(cell).entityId);
    }

    /// <summary>
    /// Two equal states are the floor of the stack. An undo at that height plays No_Undo, removes
    /// nothing and does not set undoUsed.
    /// </summary>
    [Fact]
    public void AFreshStagePlaysNoUndoAndChangesNothing()
    {
        var s = Floor();
        Assert.Equal(2, History.saveStates.Count);
        Assert.Equal(History.saveStates[0], History.saveStates[1]);
        Audio.PlayLog.Clear();
        Tap(KeyCode.Return);
        Assert.Contains("No_Undo", Audio.PlayLog);
        // Whole log entries are compared, so the entry No_Undo does not count as Undo.
        Assert.DoesNotContain("Undo", Audio.PlayLog);
        Assert.Equal(V(1, 2, 1), s.Tuvo.currentTilePos);
        Assert.False(History.undoUsed);
        Assert.Equal(2, History.saveStates.Count);
    }

    /// <summary>
    /// The walk raises the stack from 2 to 3 and the undo lowers it to 2 again, so a second undo
    /// has nothing to take back. That refused undo leaves undoUsed true.
    /// </summary>
    [Fact]
    public void AWalkIsTakenBackWithTheBeamAndASecondUndoFindsNothing()
    {
        var s = Floor();
        Walk(s.Tuvo, 3, 2, 1);
        Assert.Equal(3, History.saveStates.Count);
        Audio.PlayLog.Clear();

        Tap(KeyCode.Return);
        Assert.Equal(V(1, 2, 1), s.Tuvo.currentTilePos);
        // Cell and transform are both checked right after the tap: the undo has to put Tuvo back
        // at once, not walk him there.
        Assert.Equal(V(1, 2, 1), s.Tuvo.transform.position);
        Assert.Equal(S.idle, s.Tuvo.state);
        Assert.Equal(entityIds.Tuvo, s.m.GetFieldNode(V(1, 2, 1)).entityId);
        Assert.Equal(entityIds.Free, s.m.GetFieldNode(V(3, 2, 1)).entityId);
        var beam = s.scene.Find(BeamEffect.objectName);
        Assert.NotNull(beam);
        Assert.Equal(V(1, 2, 1), beam!.transform.position);
        Assert.Contains("Undo", Audio.PlayLog);
        Assert.True(History.undoUsed);
        Assert.False(s.m.isPaused);
        AssertGridIsAFreshBuild();
        // The beam shows for a moment, then removes itself.
        s.host.Step(10);
        Assert.NotNull(s.scene.Find(BeamEffect.objectName));
        s.host.Step(40);
        Assert.Null(s.scene.Find(BeamEffect.objectName));

        // Settling after the undo stacks no copy of the restored step.
        s.host.Step(30);
        Assert.Equal(2, History.saveStates.Count);
        Audio.PlayLog.Clear();
        Tap(KeyCode.Return);
        Assert.Contains("No_Undo", Audio.PlayLog);
        Assert.True(History.undoUsed);
    }

    /// <summary>
    /// Three walks on top of the two starting states make five. The expected pairs run from newest
    /// to oldest: first Tuvo returns from (2,2,2) to (2,2,1), then Brak from (5,2,0) to (5,2,1),
    /// then Tuvo to (1,2,1), which leaves two states.
    /// </summary>
    [Fact]
    public void UndosGoBackOneRestAtATimeAcrossBothCharacters()
    {
        var s = Floor();
        Walk(s.Tuvo, 2, 2, 1);
        Walk(s.Brak, 5, 2, 0);
        Walk(s.Tuvo, 2, 2, 2);
        Assert.Equal(5, History.saveStates.Count);

        var expected = new[] { (V(2, 2, 1), V(5, 2, 0)), (V(2, 2, 1), V(5, 2, 1)), (V(1, 2, 1), V(5, 2, 1)) };
        foreach (var (tuvo, brak) in expected)
        {
            Tap(KeyCode.Return);
            Assert.Equal(tuvo, s.Tuvo.currentTilePos);
            Assert.Equal(brak, s.Brak.currentTilePos);
            AssertGridIsAFreshBuild();
            // Running on between undos gives a wrongly stacked copy time to appear; it would show
            // in the final count.
            s.host.Step(20);
        }
        Assert.Equal(2, History.saveStates.Count);
    }

    [Fact]
    public void AnUndoRevivesACharacterThatFellIntoTheVoid()
    {
        var s = Floor();
        var tuvo = s.Tuvo;
        Walk(tuvo, 6, 2, 1);
        // No link leads into the void; the step over the edge is forced.
        tuvo.SetTarget(V(6, 2, 1));
        // Writing target directly sends Tuvo one cell past the edge and one layer down, where no
        // block carries him.
        tuvo.target = V(7, 1, 1);
        Assert.True(s.host.RunUntil(() => tuvo.state == S.dead, 300));
        SettleAll();
        // A dead character keeps a currentTilePos but no longer holds that cell in the grid.
        Assert.Equal(entityIds.Free, s.m.GetFieldNode(tuvo.currentTilePos).entityId);

        Tap(KeyCode.Return);
        s.host.Step(2);
        Assert.Equal(V(6, 2, 1), tuvo.currentTilePos);
        Assert.Equal(S.idle, tuvo.state);
        // Coming back to life takes more than place and state: the character must be clickable and
        // fully opaque again.
        Assert.True(tuvo.clickArea!.enabled);
        Assert.Equal(1f, tuvo.cachedSprite!.color.a);
        Assert.Equal(entityIds.Tuvo, s.m.GetFieldNode(V(6, 2, 1)).entityId);
        AssertGridIsAFreshBuild();
    }

    /// <summary>
    /// Tuvo's death is a settled step and Brak's walk comes after it. One undo takes back only the
    /// walk and so lands on a state in which Tuvo is already dead. The log is cleared first, so a
    /// "dead" sound would mean that he died a second time.
    /// </summary>
    [Fact]
    public void AnUndoToAStepAtWhichACharacterWasDeadLeavesItDeadWithoutDyingAgain()
    {
        var s = Floor();
        var tuvo = s.Tuvo;
        Walk(tuvo, 6, 2, 1);
        tuvo.target = V(7, 1, 1);
        Assert.True(s.host.RunUntil(() => tuvo.state == S.dead, 300));
        SettleAll();
        Walk(s.Brak, 4, 2, 1);
        Audio.PlayLog.Clear();

        Tap(KeyCode.Return);
        s.host.Step(10);
        Assert.Equal(V(5, 2, 1), s.Brak.currentTilePos);
        Assert.Equal(S.dead, tuvo.state);
        Assert.Equal(0f, tuvo.currentTilePos.Y);
        Assert.DoesNotContain("dead", Audio.PlayLog);
        Assert.Same(s.Brak.entityComp, s.m.selectedCharacter);
        Assert.Equal(entityIds.Free, s.m.GetFieldNode(tuvo.currentTilePos).entityId);
        AssertGridIsAFreshBuild();
    }

    /// <summary>
    /// The first walk is saved, giving three states, while the second is still under way and has no
    /// state yet. The undo therefore returns to the newest saved state, (2,2,1), and the count
    /// stays at 3. The 60 further steps show that the old goal (5,2,2) is not taken up again.
    /// </summary>
    [Fact]
    public void AnUndoDuringAWalkTakesBackThatWalk()
    {
        var s = Floor();
        Walk(s.Tuvo, 2, 2, 1);
        s.TapCell(5, 2, 2);
        s.host.Step(20);
        Assert.NotEqual(S.idle, s.Tuvo.state);

        Tap(KeyCode.Return);
        Assert.Equal(V(2, 2, 1), s.Tuvo.currentTilePos);
        Assert.Equal(V(2, 2, 1), s.Tuvo.transform.position);
        s.host.Step(60);
        Assert.Equal(V(2, 2, 1), s.Tuvo.currentTilePos);
        Assert.Equal(3, History.saveStates.Count);
        AssertGridIsAFreshBuild();
    }

    /// <summary>
    /// LoadSave is called directly because the undo keys do nothing during a pause. Restoring a
    /// step must not lift the pause from the stage or from its pause elements.
    /// </summary>
    [Fact]
    public void AnUndoWhileAMenuPausedTheStageLeavesItPaused()
    {
        var s = Floor();
        Walk(s.Tuvo, 3, 2, 1);
        Pause.PauseAll(true);
        History.LoadSave();
        Assert.Equal(V(1, 2, 1), s.Tuvo.currentTilePos);
        Assert.True(s.m.isPaused);
        Assert.All(History.pauseElements, p => Assert.True(p.isPaused));

        // Paused, the keys do nothing.
        Walk(s.Tuvo, 1, 2, 1);
        Tap(KeyCode.Z);
        Assert.Equal(3 - 1, History.saveStates.Count);
    }

    /// <summary>
    /// Two walks leave Tuvo at (3,2,1) with four states. One press must end at (2,2,1) with three;
    /// a press counted twice would end at (1,2,1) with two.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Z)]
    [InlineData(KeyCode.Backspace)]
    [InlineData(KeyCode.JoystickButton1)]
    public void EachUndoKeyTakesBackExactlyOneStepPerPress(KeyCode key)
    {
        var s = Floor();
        Walk(s.Tuvo, 2, 2, 1);
        Walk(s.Tuvo, 3, 2, 1);
        Tap(key);
        s.host.Step(5);
        Assert.Equal(V(2, 2, 1), s.Tuvo.currentTilePos);
        Assert.Equal(3, History.saveStates.Count);
    }

    /// <summary>
    /// Z undoes by itself and is now bound to the Undo button as well, so one press arrives in two
    /// ways and must still take back one step. The binding also moves Undo away from Return, which
    /// then leaves Tuvo where he is.
    /// </summary>
    [Fact]
    public void AKeyBoundToUndoByThePlayerIsNotCountedTwice()
    {
        var s = Floor();
        s.input.inputManager!.SetButtonForKey("Undo", KeyCode.Z);
        Walk(s.Tuvo, 2, 2, 1);
        Walk(s.Tuvo, 3, 2, 1);
        Tap(KeyCode.Z);
        s.host.Step(5);
        Assert.Equal(V(2, 2, 1), s.Tuvo.currentTilePos);
        Tap(KeyCode.Return);
        Assert.Equal(V(2, 2, 1), s.Tuvo.currentTilePos);
    }

    [Fact]
    public void HoldingAnUndoKeyRepeatsAfterADelayAtASteadyRate()
    {
        var s = Floor();
        // Three columns with two rows each, z = 0 and z = 2, make six walks to new cells and so,
        // with the two starting states, eight.
        for (int x = 2; x <= 4; x++)
            for (int z = 0; z <= 2; z += 2)
                Walk(s.Tuvo, x, 2, z);
        Assert.Equal(8, History.saveStates.Count);
        var control = s.scene.FindObjectOfType<UndoControl>()!;

        var undoTimes = new List<float>();
        int before = History.saveStates.Count;
        s.host.Input.Press(KeyCode.Z);
        float start = Time.unscaledTime;
        while (Time.unscaledTime - start < 0.95f)
        {
            s.host.Step();
            // While the key is held only an undo lowers the count, so a drop marks the moment of
            // one.
            if (History.saveStates.Count < before)
            {
                undoTimes.Add(Time.unscaledTime - start);
                before = History.saveStates.Count;
            }
        }
        s.host.Input.Release(KeyCode.Z);
        s.host.Step(30);

        // One at the press, then nothing for the delay, then one every interval.
        Assert.Equal(5, undoTimes.Count);
        Assert.InRange(undoTimes[0], 0f, 0.05f);
        Assert.InRange(undoTimes[1], control.repeatDelay - 0.02f, control.repeatDelay + 0.05f);
        for (int i = 2; i < undoTimes.Count; i++)
            Assert.InRange(undoTimes[i] - undoTimes[i - 1], control.repeatInterval - 0.02f, control.repeatInterval + 0.03f);
        // Five undos from eight states leave three. The 30 steps after the release would have
        // shown any repeat that went on.
        Assert.Equal(3, History.saveStates.Count);
    }

    /// <summary>
    /// The press lands on the button's centre with the stage behind it. If it also counted as a tap
    /// there, Tuvo would set out for a cell, so he is checked again after 60 steps.
    /// </summary>
    [Fact]
    public void TheOnScreenButtonUndoesAndItsPressIsNoTapOnTheStage()
    {
        var s = Floor();
        Walk(s.Tuvo, 3, 2, 1);
        var rect = s.scene.Find(UndoControl.buttonName)!.GetComponent<UiRect>()!;
        var (x, y, w, h) = rect.ScreenRect;
        Assert.True(w >= 48 && h >= 48, "the button is big enough to hit");
        s.host.Input.MoveMouse(new Vector2(x + w / 2, y + h / 2));
        s.host.Input.Press(KeyCode.Mouse0);
        s.host.Step(2);
        s.host.Input.Release(KeyCode.Mouse0);
        s.host.Step(3);
        Assert.Equal(V(1, 2, 1), s.Tuvo.currentTilePos);
        s.host.Step(60);
        Assert.Equal(V(1, 2, 1), s.Tuvo.currentTilePos);
        Assert.Equal(S.idle, s.Tuvo.state);
    }

    [Fact]
    public void AnUndoTakesBackAPushedLazyOneWithTheTalkThatPushedIt()
    {
        // Brak at (5,2,1) talks toward a lazy one at (3,2,1): it walks one cell away, to (2,2,1).
        var s = Floor(p => p.Put("Lazy", 3, 2, 1));
        var lazy = s.scene.FindObjectOfType<Kestrelmoor.Rules.LazyOne>()!;
        // The history restores what is in allToSave; a lazy one missing there would stay at
        // (2,2,1) after the undo.
        Assert.Contains(History.allToSave, m => m.gameObject == lazy.gameObject);
        s.m.SwitchToCharacter((int)entityIds.Brak);
        s.m.TalkTo(lazy.transform.position);
        SettleAll();
        Assert.Equal(V(2, 2, 1), lazy.currentTilePos);

        Tap(KeyCode.Return);
        Assert.Equal(V(3, 2, 1), lazy.currentTilePos);
        Assert.Equal(V(3, 2, 1), lazy.transform.position);
        Assert.Equal(entityIds.Lazy, s.m.GetFieldNode(V(3, 2, 1)).entityId);
        Assert.Equal(entityIds.Free, s.m.GetFieldNode(V(2, 2, 1)).entityId);
        AssertGridIsAFreshBuild();
    }

    [Fact]
    public void ALazyOnePushedAcrossAGoodieLeavesItLyingThereAsARebuildWouldFindIt()
    {
        // Brak at (5,2,1) talks a lazy one from (4,2,1) over a goodie at (3,2,1) to (2,2,1).
        var s = Floor(p => p.Put("Lazy", 4, 2, 1).Put("Goodie", 3, 2, 1));
        var lazy = s.scene.FindObjectOfType<LazyOne>()!;
        var goodie = s.scene.FindObjectOfType<Goodie>()!;
        s.m.SwitchToCharacter((int)entityIds.Brak);
        // A talk moves the lazy one by one cell: from 4 onto the goodie at 3, then on to 2. Its
        // position is read again for the second talk, so the first has to settle before that.
        for (int talk = 0; talk < 2; talk++)
        {
            s.m.TalkTo(lazy.transform.position);
            SettleAll();
        }
        Assert.Equal(V(2, 2, 1), lazy.currentTilePos);
        Assert.False(goodie.collected);
        Assert.Equal(entityIds.Goodie, s.m.GetFieldNode(V(3, 2, 1)).entityId);
        AssertGridIsAFreshBuild();
    }

    /// <summary>
    /// A floor of blocks at y = 1 (5 x 4 cells), a blowing one at (2,2,2), Tuvo at (1,2,2) beside it and
    /// Brak at (2,2,3) behind it, on a grid 8 cells high.
    /// </summary>
    internal static PlayStage BlowingUnderAFloat() =>
        new PlayStage(5, 8, 4).Blocks(0, 4, 1, 1, 0, 3).Put("BlowingOne", 2, 2, 2).Put("Tuvo", 1, 2, 2).Put("Brak", 2, 2, 3);

    // Its replay: Tuvo floats up into the column, Brak pushes the blowing one from under Tuvo, who falls onto its cell.
    private static readonly string[] BlowingUnderAFloatReplay = ["\"cell\": [2, 3, 2]", "\"button\": \"Switch\"", "\"object\": \"BlowingOne\""];

    /// <summary>
    /// The replay floats Tuvo, switches character and pushes. Two undos lead back to the two
    /// starting states, so the switch adds no state of its own.
    /// </summary>
    [Fact]
    public void UndosTakeBackAPushFromUnderAFloatingCharacterOneRestAtATime()
    {
        stage = BlowingUnderAFloat();
        var s = stage.Start(realHistory: true);
        var blowing = s.scene.FindObjectOfType<LazyOne>()!;
        foreach (var tap in BlowingUnderAFloatReplay)
        {
            s.Play(tap);
            SettleAll();
        }
        Assert.Equal(V(2, 2, 1), blowing.currentTilePos);
        Assert.Equal(V(2, 2, 2), s.Tuvo.currentTilePos);
        int steps = s.m.GetSteps();

        // The push is one step back: the blowing one under Tuvo again, Tuvo floating in its column.
        Tap(KeyCode.Return);
        SettleAll();
        Assert.Equal(V(2, 2, 2), blowing.currentTilePos);
        Assert.Equal(V(2, 3, 2), s.Tuvo.currentTilePos);
        // The step count stays as it was: an undo gives no steps back.
        Assert.Equal(steps, s.m.GetSteps());
        AssertGridIsAFreshBuild();

        // Then the float: Tuvo back beside it, and nothing more to take back.
        Tap(KeyCode.Return);
        SettleAll();
        Assert.Equal(V(1, 2, 2), s.Tuvo.currentTilePos);
        Assert.Equal(V(2, 2, 2), blowing.currentTilePos);
        Assert.Equal(2, History.saveStates.Count);
        AssertGridIsAFreshBuild();
    }

    /// <summary>
    /// Layer 0 is also where a dead character ends up, and its cell reads Free. The flying one at
    /// (8,0,1) must not be taken for dead when the grid is restored.
    /// </summary>
    [Fact]
    public void AFlyingOneHoveringInTheBottomLayerKeepsItsCellThroughAnUndo()
    {
        // A flying one never dies: hovering in layer 0 over the void it still holds its cell.
        var s = Floor(p => p.Put("FlyingOne", 8, 0, 1));
        Walk(s.Tuvo, 2, 2, 1);
        Tap(KeyCode.Return);
        SettleAll();
        Assert.Equal(V(1, 2, 1), s.Tuvo.currentTilePos);
        Assert.Equal(entityIds.FlyingOne, s.m.GetFieldNode(V(8, 0, 1)).entityId);
        AssertGridIsAFreshBuild();
    }
}
