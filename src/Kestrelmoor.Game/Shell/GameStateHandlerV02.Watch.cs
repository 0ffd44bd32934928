using Kestrelmoor.Game.Presentation;
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Shell;

// Watching the stored best play from the end panel: the stage is loaded again and the replay plays it,
// under a banner that says so. Escape or a click ends it; Tab toggles double speed. Either way the
// end panel comes back as the player left it: their own steps, goodies, time and hearts.
public sealed partial class GameStateHandlerV02
{
    public const KeyCode watchFasterKey = KeyCode.Tab;
    public const float watchFastScale = 2f;

    /// <summary>The end panel as the player left it for "watch best"; shown again after the replay.</summary>
    public sealed record EndPanelState(string steps, string goodies, string time, int hearts, string help = "");

    /// <summary>The panel to come back to after the next watched replay; consumed with <see cref="pendingWatch"/>.</summary>
    public static EndPanelState? pendingWatchReturn
    {
        get => EngineHost.Current.Feature<WatchSlot>().panel;
        set => EngineHost.Current.Feature<WatchSlot>().panel = value;
    }

    internal sealed class WatchSlot
    {
        public EndPanelState? panel;
    }

    public UiText? l_watching;
    private EndPanelState? watchReturn;
    private Routine? finishRoutine;

    private EndPanelState CurrentEndPanel() => new(
        l_stepCounter?.text ?? "",
        l_mudCounter?.text ?? "",
        l_time?.text ?? "",
        heartsEarned,
        l_help?.text ?? "");

    private void BeginWatching()
    {
        watchReturn = pendingWatchReturn;
        pendingWatchReturn = null;
        if (l_watching == null)
        {
            var banner = scene.CreateObject("WatchBanner");
            var r = banner.AddComponent<UiRect>();
            r.anchor = new Vector2(0.5f, 1f);
            r.offset = new Vector2(0, -40);
            r.size = new Vector2(720, 52);
            r.order = StagePanels.panelOrder;
            var back = banner.AddComponent<UiImage>();
            back.color = new Color(0.1f, 0.1f, 0.14f, 0.78f);
            back.cornerRadius = 0.3f;
            l_watching = StagePanels.Label(scene, banner, "WatchingText", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 44), 22, Color.White);
        }
        ShowWatchBanner();
    }

    private void ShowWatchBanner()
    {
        if (l_watching == null)
            return;
        string text = Localization.Get("WatchingBest");
        if (Time.timeScale > 1f)
            text += "  ×" + watchFastScale.ToString(System.Globalization.CultureInfo.InvariantCulture);
        l_watching.text = text;
    }

    /// <summary>While a replay is watched: Tab speeds it up, Escape or a click ends it. True when the frame's input was taken.</summary>
    private bool WatchUpdate()
    {
        if (!watching || finishSequenceDone || leaving)
            return false;
        if (Input.GetKeyDown(watchFasterKey) && !finished)
        {
            Time.timeScale = Time.timeScale > 1f ? 1f : watchFastScale;
            ShowWatchBanner();
        }
        // The replay presses the pointer itself; only a press from outside it is the player's.
        bool click = Input.GetMouseButtonDown(0) && (ReplayDriver.Active is not { } d || d.PressedFromOutside) && !UiEvents.PointerOverUi;
        if (Input.GetKeyDown(KeyCode.Escape) || click)
        {
            EndWatching();
            return true;
        }
        return false;
    }

    /// <summary>Stops the replay and shows the end panel as the player left it.</summary>
    public void EndWatching()
    {
        if (!watching || finishSequenceDone)
            return;
        ReplayDriver.Active?.Stop();
        Time.timeScale = 1f;
        StopCoroutine(finishRoutine);
        finished = true;
        if (gameState != GameStates.StoryFinish)
        {
            gameState = GameStates.StoryFinish;
            lastState = GameStates.StoryFinish;
            OnGamestateChanged.Raise(gameState);
        }
        gameCam?.SetPaused(true);
        PauseGamePlayEntities(true);
        mapComponent?.PauseMe(true);
        IngameButtonsShow(false);
        ShowEndPanelNow();
    }

    private void ShowEndPanelNow()
    {
        if (l_watching != null)
            l_watching.transform.parent?.gameObject.SetActive(false);
        RestoreWatchedPanel();
        ShowBest();
        for (int i = 0; i < heartsEarned && i < l_hearts.Length; i++)
        {
            if (fullHeart != null)
                l_hearts[i].sprite = fullHeart;
            l_hearts[i].color = Color.White;
        }
        if (l_endscreenText != null)
            l_endscreenText.text = Verdict();
        contentEndScreen?.GoIn();
        EndPanelKeys();
        DoPauseEffect(true);
        finishSequenceDone = true;
    }

    // The watched play's own figures are not the player's: the panel shows what it showed before.
    private void RestoreWatchedPanel()
    {
        if (!watching || watchReturn is not { } w)
            return;
        if (l_stepCounter != null)
            l_stepCounter.text = w.steps;
        if (l_mudCounter != null)
            l_mudCounter.text = w.goodies;
        if (l_time != null)
            l_time.text = w.time;
        if (l_help != null)
            l_help.text = w.help;
        heartsEarned = w.hearts;
    }
}
