using System.Collections;
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Shell;

public sealed partial class GameStateHandlerV02
{
    public const float overviewWait = 0.9f;
    public const float pressWait = 0.7f;
    public const float spriteHideWait = 0.1f;
    public const float achievementsWait = 1f;
    public const float endPanelWait = 1.5f;
    public const float heartWait = 0.5f;
    public const float figureDrop = 0.2f;

    /// <summary>
    /// A player character stands on a finish button. Only the first report of a play counts, and only
    /// while the stage is being played: steps and time are taken now, so nothing after the finish changes them.
    /// </summary>
    public void TriggerFinish(MainChar character)
    {
        if (finished || leaving)
            return;
        bool playing = gameState is GameStates.StoryStart or GameStates.GamePlay or GameStates.UploadedStart or GameStates.EditorStart;
        if (!playing)
            return;
        finished = true;
        if (watching)
        {
            Time.timeScale = 1f;
            if (l_watching != null)
                l_watching.transform.parent?.gameObject.SetActive(false);
        }
        // From here on the play is over: an undo would beam the finisher off the button while the
        // finish plays and mark a clean play as helped.
        scene.FindObjectOfType<SaveManager>()?.CloseHistory();
        recorder?.End();
        charWhoReachedTheButton = character;
        finishSteps = mapComponent?.steps ?? 0;
        finishSeconds = (int)MathF.Truncate(Time.time - sceneStartTime);
        storedBefore = StoredRecord()?.Clone();
        storedKillsBefore = StoredRecords().Sum(r => r.vandrelsKilled);
        gameState = typeOfStage switch
        {
            TypesOfStage.playUploadedStage => GameStates.UploadedFinish,
            TypesOfStage.playEditorStage => GameStates.EditorFinish,
            _ => GameStates.StoryFinish,
        };
        UpdateStates();
    }

    private int storedKillsBefore;

    private IEnumerable<StageInfo> StoredRecords() =>
        (SaveLoadManager.currentData?.stageInfos ?? []).Where(r => r != null && r.name == SceneName);

    private StageInfo? StoredRecord() => StoredRecords().FirstOrDefault();

    private void StoryFinishEntry()
    {
        if (gameCam != null)
        {
            gameCam.pointer?.SetIdle();
            gameCam.SetPaused(true);
        }
        finishRoutine = StartCoroutine(FinishSequence());
    }

    private IEnumerator FinishSequence()
    {
        // 1. the overview
        gameCam?.TriggerOverview();
        yield return new WaitForSeconds(overviewWait);

        // 2. the press: everything stops, the finisher sinks into the button
        PauseGamePlayEntities(true);
        mapComponent?.PauseMe(true);
        PressButton();
        gameCam?.SetFinished();
        StageCamera()?.SetFinished();
        if (l_stepCounter != null)
            l_stepCounter.text = Localization.Get("Steps") + " " + finishSteps + ParText();
        if (l_mudCounter != null)
            l_mudCounter.text = GoodieCount();
        if (l_time != null)
            l_time.text = Localization.Get("Time") + " " + FormatTime(finishSeconds);
        if (l_help != null)
            l_help.text = HelpText();
        if (l_endscreenText != null)
            l_endscreenText.text = "";
        RestoreWatchedPanel();
        Audio.Play("Finish_Particle");
        finishParticle?.Emit();
        IngameButtonsShow(false);
        yield return new WaitForSeconds(pressWait);

        // 3. the decorations go
        foreach (var s in spritesToAppear)
        {
            if (s.IsDestroyed)
                continue;
            // Each one starts its own pop; the next follows after the pause, not after the pop.
            s.StartCoroutine(s.DissAppear());
            yield return new WaitForSeconds(spriteHideWait);
        }

        // 4. the result, stored now: closing the window at the end panel loses nothing. Cleared, the
        // next stage and sector opened and the result are one change of the record, written once.
        using (SaveLoadManager.OneWrite())
        {
            SetValuesForEndscreen();
            RestoreWatchedPanel();
            HandleAchievements();
            SaveStageInfo();
        }
        ShowBest();
        ShowNextTarget();
        yield return new WaitForSeconds(achievementsWait);

        // 5. the end panel
        contentEndScreen?.GoIn();
        EndPanelKeys();
        DoPauseEffect(true);
        yield return new WaitForSeconds(endPanelWait);

        // 6. the hearts, one by one
        for (int i = 0; i < heartsEarned && i < l_hearts.Length; i++)
        {
            var heart = l_hearts[i];
            if (fullHeart != null)
                heart.sprite = fullHeart;
            heart.color = Color.White;
            StartCoroutine(Punch(heart.GetComponent<UiRect>(), 1f, 0.5f));
            Audio.Play("kiss");
            yield return new WaitForSeconds(heartWait);
        }

        // 7. the verdict
        if (l_endscreenText != null)
        {
            l_endscreenText.text = Verdict();
            StartCoroutine(Punch(l_endscreenText.GetComponent<UiRect>(), 1f, 1f));
        }
        Audio.Play("perfect");
        finishSequenceDone = true;
    }

    private CamController? StageCamera() => scene.FindObjectOfType<CamController>();

    private void PressButton()
    {
        var c = charWhoReachedTheButton;
        if (c != null && !c.IsDestroyed)
        {
            c.state = MainChar.States.idle;
            var figure = c.animObj != null ? c.animObj.transform : c.transform;
            figure.localPosition -= new Vector3(0, figureDrop, 0);
            if (finishParticle != null)
                finishParticle.transform.position = c.transform.position;
        }
        Audio.Play("buttonpress");
    }

    /// <summary>A punch of the scale: out by <paramref name="amount"/> and back, settling over the duration.</summary>
    private static IEnumerator Punch(UiRect? rect, float amount, float duration)
    {
        if (rect == null)
            yield break;
        float t = 0f;
        while (t < duration)
        {
            float k = t / duration;
            rect.scale = 1f + amount * 0.35f * MathF.Sin(k * MathF.PI * 3f) * (1f - k);
            yield return null;
            t += Time.deltaTime;
        }
        rect.scale = 1f;
    }

    public static string FormatTime(int seconds) => $"{seconds / 60}:{seconds % 60:00}";

    // ---------------------------------------------------------------- end values

    /// <summary>Goodies that count toward hearts: bonus-unlock items count on neither side.</summary>
    private IEnumerable<Goodie> HeartGoodies() => goodieInGame.Where(g => !g.isBonusUnlockItem);

    /// <summary>"Goodies 1 / 3"; nothing on a stage without goodies, where there is nothing to count.</summary>
    private string GoodieCount()
    {
        int total = HeartGoodies().Count();
        return total == 0 ? "" : Localization.Get("Goodies") + " " + HeartGoodies().Count(g => g.collected) + " / " + total;
    }

    // The hearts' verdict; with no goodie to find three hearts are not "every goodie collected".
    private string Verdict()
    {
        if (heartsEarned is < 0 or > 3)
            return "DONE";
        if (heartsEarned == 3 && !HeartGoodies().Any())
            return Localization.Text("Heart3NoGoodies", "Three hearts! Stage finished.");
        return Localization.Get("Heart" + heartsEarned);
    }

    // The help taken in this play, which the stored result keeps as an undo: the hints asked for.
    private string HelpText()
    {
        int hints = scene.FindObjectOfType<HintControl>()?.hintsUsed ?? 0;
        return hints > 0 ? Localization.Text("HintsUsed", "Hints") + " " + hints : "";
    }

    /// <summary>Hearts for <paramref name="collected"/> of <paramref name="total"/> goodies: all (or none to find) 3, at least half 2, any 1.</summary>
    public static int Hearts(int total, int collected)
    {
        if (total <= 0 || collected >= total)
            return 3;
        if (2 * collected >= total)
            return 2;
        return collected > 0 ? 1 : 0;
    }

    // The stage's proven best, beside the player's steps: "Steps 9 (Par 7)".
    private string ParText() =>
        scene.FindObjectOfType<StageSettings>()?.par is { } par ? "  (" + Localization.Get("Par") + " " + par + ")" : "";

    public void SetValuesForEndscreen()
    {
        string name = SceneName;
        var active = StageList.GetActiveSector();
        if (name == StageList.GetLastLevelOfSector(active))
        {
            var next = StageList.GetNextSector(active);
            if (!StageList.IsBonusSector(active) && !StageList.IsBonusSector(next))
            {
                GameStats.SetSectorCleared(next);
                StageList.SetActiveSector(next);
            }
        }
        foreach (var g in goodieInGame)
        {
            if (!g.isBonusUnlockItem)
                continue;
            Log.Info("bonusunlocked" + g.bonusStageToUnlock);
            GameStats.SetUnlocked(g.bonusStageToUnlock);
        }
        GameStats.SetIsCleared(name);
        GameStats.SetUnlocked(StageList.GetNextLevelName(name));
        StaticGameVar.IncreaseCurrentStage();
        heartsEarned = Hearts(HeartGoodies().Count(), GoddieCollected().Length);
    }

    public void HandleAchievements()
    {
        // UnlockEarned logs "UNLOCK ACHIEVEMENT:" and the name for each one.
        AchievementChecker.UnlockEarned();
    }

    /// <summary>
    /// Stores this play's result once: kills add to the stored ones, the undo mark stays off once a play
    /// went without undo, the talk totals grow. A second call (an exit after the finish) stores nothing.
    /// </summary>
    public void SaveStageInfo()
    {
        if (resultSaved || !finished || watching)
            return;
        resultSaved = true;
        int killed = scene.FindObjectsOfType<LazyOne>().Count(l => l.state == LazyOne.States.dead) + storedKillsBefore;
        bool undo = scene.FindObjectOfType<SaveManager>()?.undoUsed ?? false;
        if (storedBefore != null)
            undo = undo && storedBefore.undoUsed;
        var collected = GoddieCollected();
        Log.Info("Try to Save collected goddies" + string.Join(",", collected));
        var info = new StageInfo
        {
            name = SceneName,
            collectedItems = collected.ToList(),
            vandrelsKilled = killed,
            undoUsed = undo,
            heartsEarned = heartsEarned,
            state = StageInfo.StateCleared,
            draws = finishSteps,
            time = finishSeconds,
        };
        if (!talksCounted && mapComponent != null)
        {
            talksCounted = true;
            GameStats.AddBrakTalk(mapComponent.brakTalkCounter);
            GameStats.AddTuvoTalk(mapComponent.tuvoTalkCounter);
        }
        result = info;
        SaveLoadManager.AddStageToSaveData(info);
        if (recorder != null)
            BestReplays.Offer(SceneName, finishSteps, finishSeconds, recorder.Taps);
        OnResultSaved.Raise(info);
    }

    /// <summary>Says where the next-stage button leads, so a stage not built yet never looks like the next one.</summary>
    private void ShowNextTarget()
    {
        if (l_nextWhere == null)
            return;
        string target = NextSceneAfterStage();
        string where = target == defaultExitScene || !StageList.GetAllLevels().Contains(target)
            ? (target == defaultExitScene ? Localization.Get("WorldMapName") : target.Replace('_', ' '))
            : StartHeadline(target);
        l_nextWhere.text = Localization.Get("NextLeadsTo") + " " + where;
    }

    private void ShowBest()
    {
        var best = BestReplays.ReadBest(SceneName);
        if (l_best == null)
            return;
        l_best.text = best == null
            ? Localization.Get("NoBestYet")
            : Localization.Get("Best") + " " + best.steps + " " + Localization.Get("Steps") + ", " + FormatTime(best.seconds);
        if (b_WatchBest != null)
            b_WatchBest.gameObject.SetActive(best != null);
        // Without a screen to record (headless) there is no clip to save.
        if (b_SaveClip != null)
            b_SaveClip.gameObject.SetActive(gifSharer != null && gifSharer.FrameCount > 0);
    }

    // ---------------------------------------------------------------- leaving

    /// <summary>The scene after the stage: its end cutscene, else the next stage's start cutscene, else the next stage; each only when it exists.</summary>
    public string NextSceneAfterStage()
    {
        string name = SceneName;
        var next = StageList.GetNextLevelName(name);
        foreach (var candidate in new[] { StageList.GetEndCutscene(name), next == null ? null : StageList.GetStartCutscene(next), next })
            if (!string.IsNullOrEmpty(candidate) && SceneManager.Exists(candidate))
                return candidate;
        if (next != null)
            Log.Warn($"The next stage '{next}' after '{name}' has no scene; leaving to {stageToLoadAfterFinish}");
        return stageToLoadAfterFinish;
    }

    /// <summary>Leaves through the door (<c>LoadingSequ</c>); a scene that does not exist falls back to <see cref="stageToLoadAfterFinish"/>.</summary>
    private void Leave(string sceneName, bool save)
    {
        if (leaving)
            return;
        string target = sceneName;
        if (!SceneManager.Exists(target))
        {
            Log.Error($"No scene named '{target}'; leaving to {stageToLoadAfterFinish}");
            target = stageToLoadAfterFinish;
        }
        if (!SceneManager.Exists(target))
        {
            // Nowhere to go: stay where the player is instead of shutting the door for good.
            Log.Error($"No scene named '{target}' either; staying in the stage");
            PlayerNotices.Post(Localization.Text("NoSceneYet", "There is no scene to go to yet."));
            gameState = lastState;
            if (save)
                SaveStageInfo();
            return;
        }
        leaving = true;
        if (watching)
            ReplayDriver.Active?.Stop();
        StartCoroutine(LoadingSequ(target, save));
    }

    public IEnumerator LoadingSequ(string sceneName, bool save)
    {
        // A restart asked for while the scene is still being set up waits one frame.
        yield return null;
        foreach (var b in allButtons)
            if (!b.IsDestroyed)
                b.interactable = false;
        Audio.StopAll();
        var door = transitionDoor;
        if (door == null || door.IsDestroyed)
            door = transitionDoor = DoorBlende.Create(scene, shut: false);
        door.LoadScene(sceneName, () =>
        {
            if (save)
                SaveStageInfo();
            Log.Info("MONEY TOTAL AFTER FINISH : " + GameStats.GetMoneyAvailable());
        });
    }
}
