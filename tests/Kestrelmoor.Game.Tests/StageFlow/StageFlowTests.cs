/*
 * Drives a stage from its start panel through play and pause to finish and exit, and checks what
 * GameStateHandlerV02 does on the way. Each test that needs a stage builds its own FlowStage,
 * whose extra callback can add objects or stored data before the flow picks its first state. The
 * test then acts by key, by cell tap or by calling a handler, and steps the host until the flow
 * has followed. The states list holds the state changes and saves the stored results. Save data,
 * active sector and registered scenes are reached through static members, so the order of the
 * setup lines matters.
 */
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;

namespace Kestrelmoor.Game.Tests.StageFlow;

/// <summary>
/// Covers the rule that turns collected goodies into hearts, and the two counters that show the
/// same numbers. A bonus unlock goodie stays out of both sides of the count, and a stage with
/// nothing to find earns three hearts.
/// </summary>
public sealed class HeartTests
{
    /// <summary>
    /// All found gives three hearts, half or more gives two, anything above none gives one. With 8
    /// goodies, 4 found is exactly half and earns 2, while 3 found falls short and earns 1. A total
    /// of 0 has its own answer, since no share can be taken of it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 3)]   // nothing to find
    [InlineData(9, 9, 3)]
    [InlineData(18, 9, 2)]  // exactly half
    [InlineData(8, 4, 2)]
    [InlineData(8, 3, 1)]
    [InlineData(8, 1, 1)]
    [InlineData(8, 0, 0)]
    public void HeartsFollowTheShareOfGoodiesFound(int total, int collected, int hearts) =>
        Assert.Equal(hearts, GameStateHandlerV02.Hearts(total, collected));

    [Fact]
    public void ABonusUnlockGoodieNeitherCostsAHeartNorCountsAndItsStageOpensEvenUncollected()
    {
        using var s = new FlowStage(goodies: 4).Play();
        var g = s.Goodies;
        // The goodie is turned into a bonus item after play has begun, so the numbers at the end
        // must come from a count made later than this. Four goodies less the bonus one leave
        // three, all collected, hence 3 / 3 and three hearts.
        g[3].isBonusUnlockItem = true;
        g[3].bonusStageToUnlock = "Pixel_01";
        g[0].collected = g[1].collected = g[2].collected = true;
        s.Finish();

        Assert.Equal(3, s.flow.heartsEarned);
        Assert.Equal("Goodies 3 / 3", s.flow.l_mudCounter!.text);
        // The fourth goodie was never collected, yet the stage it names counts as cleared: the
        // finish alone opens it.
        Assert.True(GameStats.isCleared("Pixel_01"));
        var stored = s.StoredRecord()!;
        Assert.Equal(3, stored.heartsEarned);
        Assert.Equal(3, stored.collectedItems.Count);
    }

    [Fact]
    public void ThePlayCounterAndTheEndPanelCountTheGoodiesByOneRule()
    {
        using var s = new FlowStage(goodies: 4).Play();
        var g = s.Goodies;
        g[3].isBonusUnlockItem = true;
        g[3].bonusStageToUnlock = "Pixel_01";
        // One ordinary goodie and the bonus one are taken. Counting the bonus would give 2 / 4;
        // leaving it out of both numbers gives 1 / 3, during play and on the end panel alike.
        g[0].collected = g[3].collected = true;
        s.host.Step();
        Assert.Equal("Goodies 1 / 3", s.flow.l_playGoodies!.text);
        s.Finish();
        Assert.Equal("Goodies 1 / 3", s.flow.l_mudCounter!.text);
    }

    // Goodies on the stage, goodies collected: the counters and the hearts' verdict at the end.
    public static TheoryData<int, int, string, string> GoodieVerdicts => new()
    {
        { 0, 0, "", "Three hearts! Stage finished." },
        { 2, 2, "Goodies 2 / 2", "Heart3" },
        { 2, 1, "Goodies 1 / 2", "Heart2" },
        { 2, 0, "Goodies 0 / 2", "Heart0" },
    };

    [Theory]
    [MemberData(nameof(GoodieVerdicts))]
    public void AStageWithoutGoodiesCountsNoneAndItsThreeHeartsDoNotClaimGoodies(int goodies, int collected, string counter, string verdict)
    {
        using var s = new FlowStage(goodies: goodies).Play();
        foreach (var g in s.Goodies.Take(collected))
            g.collected = true;
        // The play counter is read after a step, so that it has followed the collected flags set
        // just above.
        s.host.Step();
        Assert.Equal(counter, s.flow.l_playGoodies!.text);
        // Alone, the steps line stands in the middle of the box.
        Assert.Equal(goodies == 0 ? 0.5f : GameStateHandlerV02.StepsLineHeight, s.flow.l_playSteps!.GetComponent<Kestrelmoor.Engine.Presentation.UiRect>()!.anchor.Y);
        s.Finish();
        Assert.Equal(counter, s.flow.l_mudCounter!.text);
        // Where there are goodies the verdict is "Heart" and the number earned: 1 of 2 is exactly
        // half, so Heart2. With none on the stage the three hearts get a text of their own that
        // speaks of no goodies.
        Assert.Equal(verdict, s.flow.l_endscreenText!.text);
        Assert.Equal("", s.flow.l_help!.text);
    }
}

/// <summary>
/// Covers the states of the flow and what hangs on them: which input counts in which state, how the
/// sequences are timed, what is stored at a finish, and where the exits lead.
/// </summary>
public sealed class StageFlowTests
{
    [Fact]
    public void TheStartPanelWaitsForStartThenTheStageWakesAndPlays()
    {
        using var s = new FlowStage();
        Assert.Equal(GameStates.StoryStartScreen, s.flow.gameState);
        Assert.True(s.m.isPaused);
        Assert.True(s.flow.transitionDoor!.currentClip == DoorBlende.openClip);
        s.host.RunSeconds(1f);
        Assert.False(s.flow.contentStartScreen!.isOut);

        // Escape on the start panel presses start.
        s.host.Input.Press(KeyCode.Escape);
        s.host.Step();
        Assert.Contains("GotPlayButtonEvent", Log.Lines);
        Assert.True(s.host.RunUntil(() => s.flow.gameState == GameStates.GamePlay, 60));
        Assert.False(s.m.isPaused);
        Assert.True(s.flow.contentStartScreen.isOut);
        // The list starts with the change made by pressing start; the start panel's own state, in
        // which the stage was built, is not in it.
        Assert.Equal([GameStates.StoryStart, GameStates.GamePlay], s.states);
    }

    [Fact]
    public void TheUndoAndHintButtonsShowOnlyWhileTheStageIsPlayed()
    {
        using var s = new FlowStage();
        // The button objects are fetched once and kept, so that their own active flag can still be
        // read while they are hidden.
        var undo = s.scene.FindObjectOfType<UndoControl>()!.button!.gameObject;
        var hint = s.scene.FindObjectOfType<HintControl>()!.button!.gameObject;
        bool Shown(string name) => (name == UndoControl.buttonName ? undo : hint).activeSelf;
        string[] buttons = [UndoControl.buttonName, HintControl.buttonName];
        s.host.Step();
        Assert.All(buttons, b => Assert.False(Shown(b), b + " over the start panel"));
        s.Play();
        s.host.Step();
        Assert.All(buttons, b => Assert.True(Shown(b), b + " in play"));
        s.flow.PauseGamePressed();
        s.host.Step(2);
        Assert.All(buttons, b => Assert.False(Shown(b), b + " over the pause panel"));
        s.flow.ResumePausePressed();
        s.host.Step(2);
        Assert.All(buttons, b => Assert.True(Shown(b), b + " after resuming"));
        s.Finish();
        s.host.Step();
        Assert.All(buttons, b => Assert.False(Shown(b), b + " over the end panel"));
    }

    [Fact]
    public void EachHandlerActsOnlyInItsOwnState()
    {
        using var s = new FlowStage();
        var f = s.flow;
        // None of these three belongs to the start panel: there is no pause to resume, no play to
        // pause and no end panel to leave, so the state must stay as it is.
        f.ResumePausePressed();
        f.PauseGamePressed();
        f.FinishExitPressed();
        Assert.Equal(GameStates.StoryStartScreen, f.gameState);

        f.StartButtonPressed();
        // During the start sequence there is no pause yet.
        f.PauseGamePressed();
        Assert.Equal(GameStates.StoryStart, f.gameState);
        s.Play();

        // A character walks; a second start must not wake the stage again (that would drop the undo history).
        s.TapCell(3, 3, 1);
        s.host.RunUntil(() => s.m.steps > 0, 300);
        // Waking the stage again would start its step count anew, so an unchanged count shows that
        // the second start was ignored.
        int steps = s.m.steps;
        Assert.True(steps > 0);
        f.StartButtonPressed();
        Assert.Equal(steps, s.m.steps);
        Assert.Equal(GameStates.GamePlay, f.gameState);

        f.PauseGamePressed();
        Assert.Equal(GameStates.Pause, f.gameState);
        // The log is emptied so that it holds only what resuming plays. The first call returns to
        // play and starts the atmosphere; the second finds the flow in GamePlay already and must
        // not start it again, which leaves one entry.
        Audio.PlayLog.Clear();
        f.ResumePausePressed();
        f.ResumePausePressed();
        Assert.Equal(GameStates.GamePlay, f.gameState);
        Assert.Equal(1, Audio.PlayLog.Count(c => c == f.atmoSound));
    }

    [Fact]
    public void EscapeTogglesThePausePanelAndDoesNothingDuringTheFinish()
    {
        using var s = new FlowStage(skipStart: true).Play();
        s.host.Input.Press(KeyCode.Escape);
        s.host.Step();
        Assert.Equal(GameStates.Pause, s.flow.gameState);
        Assert.True(s.m.isPaused);
        s.host.RunSeconds(1f);
        Assert.False(s.flow.contentPauseMenu!.isOut);
        s.host.Input.Release(KeyCode.Escape);
        s.host.Step();
        s.host.Input.Press(KeyCode.Escape);
        s.host.Step();
        Assert.Equal(GameStates.GamePlay, s.flow.gameState);
        Assert.False(s.m.isPaused);

        // Escape is still held from the resume when the finish begins. It is released for a step
        // and pressed anew, so the last check sees a real press that the finish ignores.
        s.flow.TriggerFinish(s.Tuvo);
        s.host.Input.Release(KeyCode.Escape);
        s.host.Step();
        s.host.Input.Press(KeyCode.Escape);
        s.host.Step();
        Assert.Equal(GameStates.StoryFinish, s.flow.gameState);
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Z)]
    [InlineData(KeyCode.Backspace)]
    [InlineData(KeyCode.R)]
    public void OnceTheFinishHasBegunUndoAndRestartDoNothing(KeyCode key)
    {
        using var s = new FlowStage(skipStart: true).Play();
        s.TapCell(5, 3, 1);
        Assert.True(s.host.RunUntil(() => s.flow.gameState == GameStates.StoryFinish, 1200));
        // Right after reaching the button, while the overview runs and the grid still plays.
        s.host.Input.Press(key);
        s.host.Step();
        s.host.Input.Release(key);
        s.host.Step();
        Assert.True(s.host.RunUntil(() => s.flow.FinishSequenceDone, 1200));
        // An undo would have moved Tuvo back from the button, and a restart would have put him at
        // his starting cell. The single save without an undo mark shows that the key did not reach
        // the stored result either.
        Assert.Equal(new Vector3(5, 3, 1), s.Tuvo.entityComp!.currentTilePos);
        Assert.Equal(GameStates.StoryFinish, s.flow.gameState);
        var saved = Assert.Single(s.saves);
        Assert.False(saved.undoUsed);
    }

    [Theory]
    [InlineData("Switch", KeyCode.R)]
    [InlineData("RotateLeft", KeyCode.Z)]
    [InlineData("ZoomIn", KeyCode.Backspace)]
    public void AFixedStageKeyThatABindingHoldsDoesOnlyWhatTheBindingSays(string control, KeyCode key)
    {
        using var s = new FlowStage(skipStart: true).Play();
        // The key gets its binding before the walk and the press, so that both meanings compete
        // for it: the fixed stage key and the bound control.
        InputManager.Find()!.SetButtonForKey(control, key);
        s.TapCell(2, 3, 1);
        // Idle alone would be true before the walk has begun, so a counted step is asked for as
        // well. The step also gives an undo something to take back.
        Assert.True(s.host.RunUntil(() => s.Tuvo.state == MainChar.States.idle && s.m.steps > 0, 600));
        var undo = s.scene.FindObjectOfType<UndoControl>()!;
        var scene = s.scene;
        s.host.Input.Press(key);
        s.host.Step();
        s.host.Input.Release(key);
        s.host.RunSeconds(1f);
        // A restart would load the stage anew and put another scene object in its place, which a
        // comparison by name would miss. The undo side is covered by the request count and the
        // unchanged cell.
        Assert.Same(scene, s.scene);
        Assert.Equal(GameStates.GamePlay, s.flow.gameState);
        Assert.Equal(0, undo.requests);
        Assert.Equal(new Vector3(2, 3, 1), s.Tuvo.entityComp!.currentTilePos);
    }

    [Fact]
    public void AFinishReportedEveryFrameAndAgainAfterEscapeRunsOneSequenceAndOneSave()
    {
        using var s = new FlowStage(skipStart: true).Play();
        s.Finish();
        // The character still stands on the button; refreshed save data changes nothing.
        SaveLoadManager.Load();
        var flow = s.flow;
        // The finish is reported 60 more times, once a frame, as by a character who stays on the
        // button. One save, one change to StoryFinish and one "perfect" sound show that only the
        // first report counted.
        for (int i = 0; i < 60; i++)
        {
            flow.TriggerFinish(s.Tuvo);
            s.host.Step();
        }
        Assert.Single(s.saves);
        Assert.Equal(1, s.states.Count(x => x == GameStates.StoryFinish));
        Assert.Equal(1, Audio.PlayLog.Count(c => c == "perfect"));
        // Escape closes the end panel through its exit, and the result is not stored again.
        s.host.Input.Press(KeyCode.Escape);
        s.host.Step();
        s.host.Input.Release(KeyCode.Escape);
        Assert.True(s.host.RunUntil(() => SceneManager.ActiveScene?.name == GameStateHandlerV02.defaultExitScene, 300));
        Assert.Single(s.saves);
    }

    [Fact]
    public void TheExitsOfAStoryStageLeadBackToItsSectorsListOfStages()
    {
        using var s = new FlowStage(skipStart: true, extra: _ =>
        {
            // The list scene has to be registered for the exit to lead to it. The check comes
            // first because the scene may be known already.
            if (!SceneManager.Exists(GameStateHandlerV02.sectorStagesScene))
                SceneManager.Register(GameStateHandlerV02.sectorStagesScene, sc => sc.CreateObject("List"));
        });
        s.Play();
        s.flow.PauseGamePressed();
        s.flow.ExitPausePressed();
        Assert.True(s.host.RunUntil(() => SceneManager.ActiveScene?.name == GameStateHandlerV02.sectorStagesScene, 300));
    }

    /// <summary>
    /// Keys are written as KeyCode names and parsed in the test. On the pause panel each DownArrow
    /// moves the focus one button on, from Resume to Restart to PauseExit, so two of them and a
    /// Return leave the stage.
    /// </summary>
    public static TheoryData<string, string[], string> PanelKeyWays => new()
    {
        // panel, keys pressed in turn, the button the last Return pressed
        { "start", ["Return"], "b_StartGame" },
        { "pause", ["Return"], "b_Resume" },
        { "pause", ["DownArrow", "Return"], "b_Restart" },
        { "pause", ["DownArrow", "DownArrow", "Return"], "b_PauseExit" },
        // This stage has no next one: the focus starts on Exit.
        { "end", ["Return"], "b_FinishExit" },
        { "end", ["LeftArrow", "Return"], "b_EndRestart" },
    };

    [Theory]
    [MemberData(nameof(PanelKeyWays))]
    public void ThePanelsAreWorkedByKeysWithAVisibleFocus(string panel, string[] keys, string pressed)
    {
        using var s = new FlowStage(skipStart: panel != "start");
        if (panel != "start")
            s.Play();
        if (panel == "pause")
            s.flow.PauseGamePressed();
        if (panel == "end")
            s.Finish();
        s.host.Step(2);
        var panelKeys = s.scene.FindObjectOfType<PanelKeys>()!;
        Assert.True(panelKeys.IsShown);
        Assert.True(panelKeys.Focused!.transform.Find(PanelKeys.ringName)!.gameObject.activeSelf, "no focus ring");
        var presses = new List<string>();
        // A listener goes on every button, hidden ones included, so that a press landing on a
        // panel that is not shown is recorded too and fails the comparison. The flow's own
        // listeners stay in place and still act.
        foreach (var b in s.scene.FindObjectsOfType<UiButton>(includeInactive: true))
        {
            var name = b.name;
            b.onClick.Add(() => presses.Add(name));
        }
        foreach (var k in keys)
        {
            var key = Enum.Parse<KeyCode>(k);
            s.host.Input.Press(key);
            s.host.Step();
            s.host.Input.Release(key);
            s.host.Step();
        }
        // The first recorded press decides. If no button was pressed the value is null, which
        // matches no expected name.
        Assert.Equal(pressed, presses.FirstOrDefault());
    }

    [Fact]
    public void DecorationsShowHalfASecondApartAtTheStartAndGoATenthApartAfterThePress()
    {
        using var s = new FlowStage(extra: scene =>
        {
            for (int i = 0; i < 3; i++)
            {
                var deco = scene.CreateObject("Flower" + i);
                deco.AddComponent<SpriteRenderer>();
                deco.AddComponent<AppearSprites>();
            }
        });
        var decos = s.scene.FindObjectsOfType<AppearSprites>().Select(a => a.GetComponent<SpriteRenderer>()!).ToArray();
        var cam = s.scene.FindObjectOfType<CamController>()!;
        // Runs the host until the condition holds and returns the game time that took. The
        // condition is evaluated as the host runs, so the callers also use it to note when each
        // decoration changes.
        float Watch(Func<bool> until)
        {
            float start = Time.time;
            Assert.True(s.host.RunUntil(until, 600));
            return Time.time - start;
        }
        // One frame at 60 a second plus a millisecond for rounding, about 0.0177 s.
        const float frame = 1f / 60f + 1e-3f;

        s.flow.StartButtonPressed();
        float t0 = Time.time;
        var shownAt = new float[3];
        float playAt = Watch(() =>
        {
            for (int i = 0; i < 3; i++)
                if (shownAt[i] == 0 && decos[i].enabled)
                    shownAt[i] = Time.time - t0;
            return s.flow.gameState == GameStates.GamePlay;
        });
        // Each wait ends on a frame, so a step may come up to a frame late per wait before it.
        void Near(float expected, float actual, int waits) => Assert.InRange(actual, expected - frame, expected + frame * waits);
        // The flowers are due at 0.3, 0.8 and 1.3 s. The third has three waits behind it, so it
        // may show between about 1.282 and 1.353 s; play follows at 1.5 s.
        for (int i = 0; i < 3; i++)
            Near(0.3f + 0.5f * i, shownAt[i], i + 1);
        Near(1.5f, playAt, 3);

        s.flow.TriggerFinish(s.Tuvo);
        // The clock is set anew, so the times below count from the finish and not from the start
        // press.
        t0 = Time.time;
        var hiddenAt = new float[3];
        float camFinishedAt = 0;
        Watch(() =>
        {
            if (camFinishedAt == 0 && cam.isFinished)
                camFinishedAt = Time.time - t0;
            for (int i = 0; i < 3; i++)
                if (hiddenAt[i] == 0 && !decos[i].enabled)
                    hiddenAt[i] = Time.time - t0;
            return hiddenAt.All(h => h > 0);
        });
        // The camera hears of the finish at the press (after the overview's 0.9 s); the press lasts 0.7 s.
        Near(0.9f, camFinishedAt, 1);
        // Overview and press take 0.9 + 0.7 = 1.6 s, and the first flower goes 0.3 s later, at 1.9
        // s. The others follow at 2.0 and 2.1 s, with one more frame of leeway for each wait.
        for (int i = 0; i < 3; i++)
            Near(1.9f + 0.1f * i, hiddenAt[i], i + 3);
    }

    [Fact]
    public void AFinishDuringTheStartSequenceIsNotOverwrittenByPlay()
    {
        using var s = new FlowStage(extra: scene =>
        {
            // A decoration makes the start sequence last.
            var deco = scene.CreateObject("Flower");
            deco.AddComponent<SpriteRenderer>();
            deco.AddComponent<AppearSprites>();
        });
        s.flow.StartButtonPressed();
        s.host.Step();
        Assert.Equal(GameStates.StoryStart, s.flow.gameState);
        s.flow.TriggerFinish(s.Tuvo);
        // Long enough for the start sequence to have run out: even with three decorations play
        // begins after 1.5 s. A leftover step of that sequence would show up by now.
        s.host.RunSeconds(2f);
        Assert.Equal(GameStates.StoryFinish, s.flow.gameState);
        // The final state alone would not show a brief slip into play, so the whole list of
        // changes is searched.
        Assert.DoesNotContain(GameStates.GamePlay, s.states);
    }

    [Fact]
    public void ASecondDataRefreshNeitherRerunsTheStateNorBindsTheButtonsAgain()
    {
        using var s = new FlowStage();
        Audio.PlayLog.Clear();
        // The data is loaded twice more after the stage is set up. One listener on the start
        // button means that a single press still starts the stage once, and the empty list means
        // that no state was entered again.
        SaveLoadManager.Load();
        SaveLoadManager.Load();
        Assert.Equal(1, s.flow.b_StartGame!.onClick.ListenerCount);
        Assert.Empty(s.states);
        Assert.Equal(GameStates.StoryStartScreen, s.flow.gameState);
    }

    [Fact]
    public void TheResultIsStoredAtTheFinishWithTheTimeOfTheFinish()
    {
        using var s = new FlowStage(goodies: 2).Play();
        s.TapCell(5, 3, 1);
        Assert.True(s.host.RunUntil(() => s.flow.IsFinished, 900), "Tuvo did not reach the button");
        // Taken on the frame the flow first counts as finished, before the end sequence and the
        // long wait. A time read later would be at least five seconds too high.
        float finishedAt = Time.time;
        int steps = s.m.steps;
        Assert.True(s.host.RunUntil(() => s.flow.FinishSequenceDone, 900));
        // Wait at the end panel: neither the time nor anything else changes now.
        s.host.RunSeconds(5f);

        var stored = s.StoredRecord();
        Assert.NotNull(stored);
        Assert.Equal(StageInfo.StateCleared, stored.state);
        Assert.Equal(5, stored.draws);
        Assert.Equal(steps, stored.draws);
        // The stored time is in whole seconds with the fraction cut off: a finish at 7.8 s is
        // stored as 7.
        Assert.Equal((int)finishedAt, stored.time);
        Assert.Equal(s.flow.heartsEarned, stored.heartsEarned);
        Assert.Equal("Heart" + s.flow.heartsEarned, s.flow.l_endscreenText!.text);
    }

    [Theory]
    [InlineData(null, "Steps 5")]
    [InlineData(4, "Steps 5  (Par 4)")]
    public void TheEndPanelShowsTheStepsAgainstTheStagesPar(int? par, string expected)
    {
        var doc = FlowStage.Line("Flow_01", 0);
        // The par is set on the document before the stage is built from it. Without one the line
        // gives only the steps; with a par of 4 it is added in brackets, even though the 5 steps
        // taken exceed it.
        doc.par = par;
        using var s = new FlowStage(document: doc).Play();
        s.TapCell(5, 3, 1);
        Assert.True(s.host.RunUntil(() => s.flow.FinishSequenceDone, 1800), "Tuvo did not finish");
        Assert.Equal(expected, s.flow.l_stepCounter!.text);
    }

    /// <summary>
    /// The flag says whether a result is stored: the two ways out of the pause leave an unfinished
    /// play, the two from the end panel a finished one.
    /// </summary>
    public static TheoryData<string, bool> Exits() => new()
    {
        { "pause-exit", false },
        { "pause-restart", false },
        { "end-exit", true },
        { "end-next", true },
    };

    [Theory]
    [MemberData(nameof(Exits))]
    public void OnlyFinishedPlaysAreStoredAndOnlyOnce(string way, bool stored)
    {
        using var s = new FlowStage(skipStart: true).Play();
        // A value that goes into the save data along with the result, so the last check can tell a
        // stored play (2) from a dropped one (0).
        s.m.brakTalkCounter = 2;
        var first = s.flow;
        if (way.StartsWith("pause", StringComparison.Ordinal))
        {
            first.PauseGamePressed();
            if (way == "pause-exit")
                first.ExitPausePressed();
            else
                first.RestartPausePressed();
        }
        else
        {
            s.Finish();
            if (way == "end-exit")
                first.FinishExitPressed();
            else
                first.ContinueToNextPressed();
        }
        // A restart loads a scene of the same name, so the name alone cannot show that the stage
        // was left. A new flow object can.
        Assert.True(s.host.RunUntil(() => s.scene.name != s.doc.name || s.flow != first, 300), "the stage was not left");
        Assert.Equal(way == "pause-restart" ? s.doc.name : GameStateHandlerV02.defaultExitScene, s.scene.name);

        Assert.Equal(stored ? 1 : 0, s.saves.Count);
        // The file is looked for first, so the record is read only when there is a file to read it
        // from.
        Assert.Equal(stored, File.Exists(s.env.SavePath) && s.StoredRecord() != null);
        Assert.Equal(stored ? 2 : 0, SaveLoadManager.currentData?.brakUsed ?? 0);
    }

    /// <summary>
    /// The mark survives only if this play used undo and no earlier play went without it. A first
    /// play has no record to weigh against and keeps its own mark.
    /// </summary>
    public static TheoryData<bool?, bool, bool> UndoCases() => new()
    {
        // stored record's undo mark (none: first play), this play's, the stored result
        { null, false, false },
        { null, true, true },
        { true, false, false },
        { false, true, false },
        { true, true, true },
    };

    [Theory]
    [MemberData(nameof(UndoCases))]
    public void AReplayKeepsTheUndoMarkOffOnceAPlayWentWithoutItAndAddsKills(bool? storedUndo, bool nowUndo, bool expected)
    {
        using var s = new FlowStage(skipStart: true, extra: scene =>
        {
            scene.CreateObject("History").AddComponent<SaveManager>();
            scene.CreateObject("Lazy").AddComponent<LazyOne>();
        });
        // The earlier record must be in place before the finish, which merges the new play into
        // it. Its 2 kills and the one dead LazyOne of this play make 3; without a record the count
        // is 1.
        if (storedUndo is { } u)
            SaveLoadManager.AddStageToSaveData(new StageInfo { name = s.doc.name, state = 2, undoUsed = u, vandrelsKilled = 2 });
        s.Play();
        s.scene.FindObjectOfType<SaveManager>()!.undoUsed = nowUndo;
        s.scene.FindObjectOfType<LazyOne>()!.state = LazyOne.States.dead;
        s.Finish();

        var rec = s.StoredRecord()!;
        Assert.Equal(expected, rec.undoUsed);
        Assert.Equal(storedUndo == null ? 1 : 3, rec.vandrelsKilled);
    }

    // The title comes from the sector that holds the stage, whichever sector the player came from.
    [Theory]
    [InlineData("Hill_01", StageList.SectorKeys.Hills_01, "Heather Hills-1")]
    [InlineData("Hill_12", StageList.SectorKeys.Hills_01, "Windy Heights-2")]
    [InlineData("Hill_03", StageList.SectorKeys.Space_02, "Heather Hills-3")]
    [InlineData("Talk_Lazy", StageList.SectorKeys.Hills_01, "Talk Lazy")]
    public void TheStartTitleNamesTheStagesOwnSectorAndPlace(string stage, StageList.SectorKeys active, string title)
    {
        using var s = new FlowStage(name: stage);
        Localization.LoadFromText("Key,English\nHills_01Headline,Heather Hills\nHills_02Headline,Windy Heights\n");
        // The active sector is set on purpose to one that may not hold the stage: Hill_03 keeps
        // its Heather Hills title with Space_02 active. Talk_Lazy gets no sector headline, only
        // its own name with a space for the underscore.
        StageList.SetActiveSector(active);
        Assert.Equal(title, GameStateHandlerV02.StartHeadline(stage));
    }

    [Theory]
    [InlineData(false, "Next: World map")]
    [InlineData(true, "Next: Heather Hills-2")]
    public void TheEndPanelSaysWhereTheNextStageButtonLeads(bool nextBuilt, string expected)
    {
        using var s = new FlowStage(name: "Hill_01", skipStart: true);
        Localization.LoadFromText("Key,English\nNextLeadsTo,Next:\nWorldMapName,World map\nHills_01Headline,Heather Hills\n");
        // Registering the scene is all that differs between the two cases. With it the button
        // names the next stage by its title; without it the way leads to the world map.
        if (nextBuilt)
            SceneManager.Register("Hill_02", _ => { });
        s.Play().Finish();
        Assert.Equal(expected, s.flow.l_nextWhere!.text);
    }

    [Fact]
    public void NextGoesToTheNextStageOnlyWhenItsSceneExists()
    {
        using var s = new FlowStage(name: "Hill_01");
        var f = s.flow;
        // The same flow object answers twice, and the answer changes as soon as Hill_02 is
        // registered. The target is therefore looked up at the call and not kept from the start.
        Assert.Equal(GameStateHandlerV02.defaultExitScene, f.NextSceneAfterStage());
        SceneManager.Register("Hill_02", _ => { });
        Assert.Equal("Hill_02", f.NextSceneAfterStage());
    }

    [Theory]
    [InlineData("Space_Ende", true)]
    [InlineData("Ruvane_05", false)]
    public void ABonusStageOffersNextOnlyWhenACutsceneClosesIt(string stage, bool offered)
    {
        using var s = new FlowStage(name: stage, skipStart: true).Play();
        Assert.Equal(offered, s.flow.b_NextStage!.gameObject.activeSelf);
        SceneManager.Register("Cutscene_Credits", _ => { });
        // The target is asked for only where the button is offered; for the other stage the hidden
        // button is the whole check.
        if (offered)
            Assert.Equal("Cutscene_Credits", s.flow.NextSceneAfterStage());
    }

    [Fact]
    public void NextOnTheLastStageOfTheCatalogueLeavesToTheExitSceneAndAMissingExitKeepsThePlayer()
    {
        string last = StageList.GetLastLevelName();
        using var s = new FlowStage(name: last, skipStart: true).Play();
        Assert.Equal(GameStateHandlerV02.defaultExitScene, s.flow.NextSceneAfterStage());

        // The target is replaced by a scene that is not registered, so the press on Next has
        // nowhere to lead. Two seconds give a door that wrongly began to close time to shut.
        s.flow.stageToLoadAfterFinish = "NoSuchScene";
        s.Finish();
        s.flow.ContinueToNextPressed();
        s.host.RunSeconds(2f);
        // Nowhere to go: the door stays open and the end panel usable.
        Assert.Equal(last, s.scene.name);
        Assert.False(s.flow.transitionDoor!.IsShut);
        Assert.True(s.flow.b_FinishExit!.interactable);
    }

    [Fact]
    public void FinishingTheLastStageOfARegularSectorOpensTheNextSector()
    {
        var sector = StageList.SectorKeys.Hills_01;
        StageList.SetActiveSector(sector);
        string last = StageList.GetLastLevelOfSector(sector);
        using var s = new FlowStage(name: last, skipStart: true);
        // The active sector is shared static state, so it is set again after the stage is built.
        // The play then starts from Hills_01, and the move to Hills_02 can only come from the
        // finish.
        StageList.SetActiveSector(sector);
        s.Play().Finish();
        Assert.Equal(StageList.SectorKeys.Hills_02, StageList.GetActiveSector());
        Assert.Contains(StageList.SectorKeys.Hills_02, GameStats.GetCleardSectors());
        // The stage after the last one was never played here, yet it answers as cleared: that is
        // how an opened stage is marked.
        Assert.True(GameStats.isCleared(StageList.GetNextLevelName(last)!));
    }

    [Fact]
    public void EditorAndSharedStagesStartAtOnceAndFreezeTheirStepsAtTheFinish()
    {
        // The stage type has to be set while the stage is being built, because the flow chooses
        // its first state from it. An editor play skips the start panel and is awake at once.
        using var s = new FlowStage(extra: _ => StaticGameVar.nextStageType = TypesOfStage.playEditorStage);
        Assert.Equal(GameStates.EditorStart, s.flow.gameState);
        Assert.False(s.m.isPaused);
        Assert.Equal(DoorBlende.openClip, s.flow.transitionDoor!.currentClip);

        s.m.steps = 4;
        s.flow.TriggerFinish(s.Tuvo);
        Assert.Equal(GameStates.EditorFinish, s.flow.gameState);
        // The count on the stage runs on after the finish, but the flow keeps the 4 it had when
        // the finish was reported.
        s.m.steps = 9;
        Assert.Equal(4, s.flow.Steps);
        Assert.Empty(s.saves);
    }

    [Theory]
    [InlineData(TypesOfStage.playEditorStage, GameStates.EditorStart)]
    [InlineData(TypesOfStage.playUploadedStage, GameStates.UploadedStart)]
    public void SharedAndEditorPlaysPauseAndResumeIntoTheirOwnState(TypesOfStage type, GameStates playState)
    {
        using var s = new FlowStage(extra: _ => StaticGameVar.nextStageType = type);
        Assert.Equal(playState, s.flow.gameState);
        s.TapCell(2, 3, 1);
        Assert.True(s.host.RunUntil(() => s.Tuvo.state == MainChar.States.idle && s.m.steps > 0, 600));
        int steps = s.m.steps;

        s.host.Input.Press(KeyCode.Escape);
        s.host.Step();
        s.host.Input.Release(KeyCode.Escape);
        s.host.Step();
        Assert.Equal(GameStates.Pause, s.flow.gameState);
        Assert.True(s.m.isPaused);

        s.host.Input.Press(KeyCode.Escape);
        s.host.Step();
        // Resume has to return to the state the pause was entered from. Going to GamePlay would
        // turn a shared or editor play into a story play, with the wrong finish state at the end.
        Assert.Equal(playState, s.flow.gameState);
        Assert.False(s.m.isPaused);
        // The play goes on where it was: the stage was not started again.
        Assert.Equal(steps, s.m.steps);
        Assert.Equal(new Vector3(2, 3, 1), s.Tuvo.entityComp!.currentTilePos);
        s.flow.TriggerFinish(s.Tuvo);
        Assert.Equal(type == TypesOfStage.playEditorStage ? GameStates.EditorFinish : GameStates.UploadedFinish, s.flow.gameState);
    }

    [Fact]
    public void ASpriteAnimationStoppedByThePauseRunsAgainAfterTheResume()
    {
        using var s = new FlowStage(skipStart: true, extra: scene =>
        {
            var go = scene.CreateObject("Lamp");
            go.AddComponent<SpriteRenderer>();
            var anim = go.AddComponent<SpriteAnimator>();
            var lib = new SpriteAnimationLibrary("Lamp");
            var sprite = Kestrelmoor.Game.Presentation.FlowArt.FullHeart;
            lib.Add(new SpriteAnimationClip("Glow", [new SpriteAnimationFrame(sprite), new SpriteAnimationFrame(sprite)], 4f));
            anim.library = lib;
            anim.defaultClip = "Glow";
            go.AddComponent<Pause>();
        });
        s.Play();
        var lamp = s.scene.Find("Lamp")!.GetComponent<SpriteAnimator>()!;
        Assert.True(lamp.Playing);
        s.flow.PauseGamePressed();
        // Whatever the pause switch does to a bare animation, the resume leaves it running.
        lamp.Stop();
        s.flow.ResumePausePressed();
        Assert.True(lamp.Playing);
        Assert.Equal("Glow", lamp.CurrentClip!.name);
    }

    [Fact]
    public void EarlierCollectedGoodiesStartCollected()
    {
        var first = FlowStage.Line("Flow_01", 3);
        using var s = new FlowStage(document: first, extra: scene =>
        {
            // The stored record names the goodie in cell (2, 3, 2).
            SaveLoadManager.AddStageToSaveData(new StageInfo { name = "Flow_01", state = 2, collectedItems = [Goodie.SaveIdentity(new Vector3(2, 3, 2))] });
        });
        // Only the goodie at x = 2 matches the stored cell, so the other goodies on the stage must
        // still be open.
        var taken = s.Goodies.Where(g => g.collected).Select(g => (int)g.transform.position.X).ToArray();
        Assert.Equal([2], taken);
    }
}
