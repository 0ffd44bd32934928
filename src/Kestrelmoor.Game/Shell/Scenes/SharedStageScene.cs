/*
 * Builds the scene in which a downloaded shared stage is played, together with the panel that
 * closes it. Build rebuilds the stage, attaches the stage flow and prepares a hidden end panel,
 * which a FinishButton shows once the flow signals UploadedFinish. From there the post button runs
 * UploadScore, whose coroutine sends the score, then the news, and finally goes back through
 * BackToMap. A stage that is refused gets a plain page instead, where the same component serves
 * only the way back.
 */
using System.Collections;
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Online;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell.Editor;
using Kestrelmoor.Game.Shell.Menus;

namespace Kestrelmoor.Game.Shell.Scenes;

/// <summary>
/// The end panel of a shared stage: the steps, the score post and the way back to the shared stages.
/// The news line goes out only after the service took the score; a refused or failed post says why
/// and the button can be pressed again, and a second press while one is on its way sends nothing.
/// </summary>
public sealed class FinishButton : Component
{
    public const string BackScene = "OpenWorld02";
    public const float NewsWait = 4f;

    public ServerData? serverData;
    public map? tileMap;
    public GameObject? panel;
    public UiText? stepsLabel;
    public UiText? statusLabel;
    public MenuButton? postButton;
    public DoorBlende? door;

    public bool busy { get; private set; }
    public WebReply? lastReply { get; private set; }

    /// <summary>
    /// The delegate handed to OnGamestateChanged, kept so that OnDestroy takes out exactly what
    /// Awake put in.
    /// </summary>
    private Action<GameStates>? listener;

    protected override void Awake()
    {
        listener = OnState;
        GameStateHandlerV02.OnGamestateChanged.Add(listener);
    }

    protected override void OnDestroy()
    {
        // The signal is reached through the type, not through this scene, so a listener left in it
        // could still be called after the panel is destroyed.
        if (listener != null)
            GameStateHandlerV02.OnGamestateChanged.Remove(listener);
    }

    protected override void Start()
    {
        // Fills only what the builder left null: BuildEndPanel sets tileMap but not serverData,
        // which is found here on the "Online" object.
        serverData ??= scene.FindObjectOfType<ServerData>();
        tileMap ??= scene.FindObjectOfType<map>();
    }

    private void OnState(GameStates state)
    {
        // On the refusal page panel stays null, so the signal does nothing there.
        if (state != GameStates.UploadedFinish || panel == null)
            return;
        panel.SetActive(true);
        // The steps are read when the stage ends, not when the panel is built; without a map the
        // label shows 0.
        if (stepsLabel != null)
            stepsLabel.text = Localization.Get("Steps") + " " + (tileMap?.GetSteps() ?? 0);
    }

    public void UploadScore()
    {
        if (busy || serverData == null)
            return;
        // Set before the coroutine starts, so a second press already meets the guard above. Only a
        // refused score clears it again; after an accepted one it stays set, and the same panel
        // cannot post twice.
        busy = true;
        if (postButton != null)
            postButton.button.interactable = false;
        StartCoroutine(ScoreSequence());
    }

    private IEnumerator ScoreSequence()
    {
        var stage = StaticGameVar.GetCurrentWorldInfo();
        // The points sent are the step count, read anew at the press.
        int points = tileMap?.GetSteps() ?? 0;
        WebReply? reply = null;
        serverData!.startPostPoints(stage.uniqueID, GameStats.GetPlayerId(), points, r => reply = r);
        // The callback fills the captured local, and the coroutine looks at it once per frame, so
        // the game keeps running while the request is on its way.
        while (reply == null)
            yield return null;
        lastReply = reply;
        if (!reply.ok)
        {
            Log.Info("Score refused: " + reply.error);
            busy = false;
            if (postButton != null)
                postButton.button.interactable = true;
            // Ends before the news is sent and leaves the panel open, with the button usable again
            // for another try.
            yield break;
        }
        WebReply? news = null;
        serverData.StartAddNews(SharedStages.SolvedNews(GameStats.GetPlayerName(), stage.LevelName, points), r => news = r);
        // Only the arrival of this reply matters: its result is not checked, so a failed news line
        // still leads back to the map, and lastReply keeps the score's reply.
        while (news == null)
            yield return null;
        yield return new WaitForSeconds(NewsWait);
        BackToMap();
    }

    /// <summary>Back to the shared stages behind the door.</summary>
    public void BackToMap()
    {
        // The door is the preferred way out; if none is found, or its LoadScene returns false, the
        // scene is loaded directly so the player is not stuck here.
        door ??= scene.FindObjectOfType<DoorBlende>();
        if (door == null || !door.LoadScene(BackScene))
            SceneManager.LoadScene(BackScene);
    }
}

/// <summary>"PlayLoadedLevel": the shared stage chosen on the map, rebuilt from its level text through the one reader and played.</summary>
public static class SharedStageScene
{
    public const string Name = "PlayLoadedLevel";

    public static void Build(Scene scene)
    {
        var rebuild = scene.CreateObject("ReconstructSavedStage").AddComponent<ReconstructSavedStage>();
        var online = scene.CreateObject("Online");
        // Scores and news only: the list is not needed while a stage is played.
        online.AddComponent<ServerData>().listOnStart = false;
        // Set ahead of the rebuild and the flow, so code that reads it during either step already
        // sees an uploaded stage.
        StaticGameVar.nextStageType = TypesOfStage.playUploadedStage;
        map tileMap;
        // Only UserStageException leads to the refusal page; any other exception leaves Build.
        try
        {
            tileMap = rebuild.ReconstructDownloadedXml();
        }
        catch (UserStageException e)
        {
            // Someone else's stage that does not read or cannot be built: say so and offer the way back.
            Log.Warn("The shared stage was refused: " + e.Message);
            Refused(scene, e.Message);
            return;
        }
        var flow = StageFlowSetup.Attach(scene, tileMap, new StageFlowOptions { exitScene = FinishButton.BackScene });
        flow.typeOfStage = TypesOfStage.playUploadedStage;
        BuildEndPanel(scene, flow, tileMap);
        Log.Info("Shared stage " + StaticGameVar.GetCurrentWorldInfo().uniqueID + " built");
    }

    private static void BuildEndPanel(Scene scene, GameStateHandlerV02 flow, map tileMap)
    {
        // The component sits on its own object, not on the panel, because the panel is switched
        // off below while the finish signal must still be heard.
        var finish = scene.CreateObject("SharedFinish").AddComponent<FinishButton>();
        finish.tileMap = tileMap;
        finish.door = flow.transitionDoor;
        var root = MenuKit.Root(scene, "SharedFinishCanvas");
        var p = MenuKit.Panel(scene, "SharedEnd", root.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 360), StagePanels.Card, order: 70);
        MenuKit.Label(scene, "Headline", p.transform, new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(560, 50), Localization.Get("SharedSolved"), 36, order: 71, color: StagePanels.Text);
        string stageName = SharedStages.Shown(StaticGameVar.GetCurrentWorldInfo().LevelName, SharedStages.MaxShownName);
        MenuKit.Label(scene, "StageName", p.transform, new Vector2(0.5f, 1f), new Vector2(0, -92), new Vector2(560, 30), stageName, 22, order: 71, color: StagePanels.Muted);
        finish.stepsLabel = MenuKit.Label(scene, "Steps", p.transform, new Vector2(0.5f, 1f), new Vector2(0, -132), new Vector2(560, 34), "", 26, order: 71, color: StagePanels.Text);
        finish.statusLabel = MenuKit.Label(scene, "ScoreWhy", p.transform, new Vector2(0.5f, 1f), new Vector2(0, -182), new Vector2(580, 44), "", 18, order: 71, color: StagePanels.Muted);
        p.gameObject.AddComponent<TextFeedback>().label = finish.statusLabel;
        // The two buttons are 240 wide and centred at -140 and 140, so they span -260 to -20 and
        // 20 to 260: a gap of 40, inside the panel's width of 620.
        finish.postButton = MenuKit.Button(scene, "b_PostScore", p.transform, Localization.Get("SharedPostScore"), new Vector2(0.5f, 0f), new Vector2(-140, 60), new Vector2(240, 52), finish.UploadScore, order: 73);
        MenuKit.Button(scene, "b_SharedBack", p.transform, Localization.Get("Back"), new Vector2(0.5f, 0f), new Vector2(140, 60), new Vector2(240, 52), finish.BackToMap, order: 73);
        // Hidden only once its contents are in place; OnState switches it on.
        p.gameObject.SetActive(false);
        finish.panel = p.gameObject;
    }

    private static void Refused(Scene scene, string reason)
    {
        // No stage flow is attached on this path, so the page brings its own camera, menu root and
        // door.
        MenuKit.MenuCamera(scene, new Color(0.25f, 0.3f, 0.45f), new Color(0.6f, 0.66f, 0.8f));
        var (root, door, _) = MenuScenes.Common(scene, MenuMusic.MenuTheme);
        door.Open();
        // Only the door is set: this FinishButton is here for BackToMap, and its score part stays
        // unwired.
        var finish = scene.CreateObject("SharedFinish").AddComponent<FinishButton>();
        finish.door = door;
        var p = MenuKit.Panel(scene, "SharedRefused", root.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 300), MenuKit.PanelColor, order: 70);
        MenuKit.Label(scene, "Why", p.transform, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(640, 150),
            Localization.Get("SharedStageRefused") + "\n" + SharedStages.Shown(reason, 160), 20, order: 71);
        MenuKit.Button(scene, "b_SharedBack", p.transform, Localization.Get("Back"), new Vector2(0.5f, 0f), new Vector2(0, 56), new Vector2(240, 52), finish.BackToMap, order: 73);
    }
}
