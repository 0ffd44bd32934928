using System.Collections;
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Shell;

/// <summary>
/// The life of one stage: the start panel, play, pause and resume, restart and the exits, and the finish
/// with the overview, the counters, the hearts, the achievements and the stored result. It also decides
/// which scene comes after the stage and leaves through the door.
/// Every handler acts only in its own source state; one play has exactly one finish and one save.
/// </summary>
public sealed partial class GameStateHandlerV02 : Component, IStageFinish, IStageFlow
{
    public const string defaultExitScene = "WorldMap_02";

    /// <summary>The list of a sector's stages (the active sector's).</summary>
    public const string sectorStagesScene = "HillSelect";
    public const KeyCode restartKey = KeyCode.R;
    /// <summary>The gamepad's "back"/select button restarts as R does.</summary>
    public const KeyCode restartPadButton = KeyCode.JoystickButton6;
    public const float spriteAppearPause = 0.5f;

    private InputManager? inputManager;

    /// <summary>The keys on the start, pause and end panels.</summary>
    public PanelKeys? panelKeys;

    private void EndPanelKeys() =>
        panelKeys?.Show([b_EndRestart, b_FinishExit, b_NextStage, b_SaveClip, b_WatchBest],
            b_NextStage != null && b_NextStage.gameObject.activeSelf ? b_NextStage : b_FinishExit);
    private GameStates playStateBeforePause = GameStates.GamePlay;
    private bool resumingPlay;

    // Looked up only when a restart key goes down: a key a binding holds does what the binding says.
    private bool RestartKeyDown()
    {
        return (Input.GetKeyDown(restartKey) && StageKeys.Acts(restartKey, inputManager ??= InputManager.Find()))
            || (Input.GetKeyDown(restartPadButton) && StageKeys.Acts(restartPadButton, inputManager ??= InputManager.Find()));
    }

    /// <summary>Raised with the new state whenever the flow changes state.</summary>
    public static Signal<GameStates> OnGamestateChanged => EngineHost.Current.Feature<FlowSlots>().stateChanged;

    /// <summary>Raised once per play with the stored result, right after it was saved.</summary>
    public static Signal<StageInfo> OnResultSaved => EngineHost.Current.Feature<FlowSlots>().resultSaved;

    /// <summary>The best replay to show in the next load of its stage (set by "watch best"); consumed there.</summary>
    public static ReplayScript? pendingWatch
    {
        get => EngineHost.Current.Feature<FlowSlots>().pendingWatch;
        set => EngineHost.Current.Feature<FlowSlots>().pendingWatch = value;
    }

    internal sealed class FlowSlots
    {
        public readonly Signal<GameStates> stateChanged = new();
        public readonly Signal<StageInfo> resultSaved = new();
        public ReplayScript? pendingWatch;
    }

    public TypesOfStage typeOfStage;
    public GameStates gameState;

    GameStates IStageFlow.State => gameState;
    public GameStates lastState;
    public string stageToLoadAfterFinish = defaultExitScene;
    public map? mapComponent;
    public CamControllerV03? gameCam;
    public MainChar? charWhoReachedTheButton;
    public Goodie[] goodieInGame = [];
    public Pause[] objectsToPause = [];
    public AppearSprites[] spritesToAppear = [];
    public int heartsEarned;
    public SaveData? cachedSave;
    public string themeSong = "";
    public string atmoSound = "";
    public string uploadedLevelName = "";
    public List<UiButton> allButtons = new();
    public List<ButtonTransition> ingameButtons = new();
    public ButtonTransition? contentStartScreen;
    public ButtonTransition? contentEndScreen;
    public ButtonTransition? contentPauseMenu;
    public UiText? l_stepCounter;
    public UiText? l_mudCounter;
    public UiText? l_endscreenText;
    public UiText? l_time;
    public UiText? l_best;
    /// <summary>The end panel's line for the help taken (hints).</summary>
    public UiText? l_help;
    /// <summary>Over the next-stage button: where it leads (the next stage's title, or the world map).</summary>
    public UiText? l_nextWhere;
    public UiText? l_startHeadline;
    public UiText? l_startText;
    public UiText? l_endHeadline;
    /// <summary>Steps and goodies shown while playing.</summary>
    public UiText? l_playSteps;
    public UiText? l_playGoodies;
    /// <summary>Where the steps line stands in the play counter's box while a goodie line stands below it.</summary>
    public const float StepsLineHeight = 0.72f;
    public UiImage[] l_hearts = [];
    public Sprite? fullHeart;
    public UiButton? b_StartGame;
    public UiButton? b_FinishExit;
    public UiButton? b_PauseGame;
    public UiButton? b_Resume;
    public UiButton? b_Restart;
    public UiButton? b_PauseExit;
    public UiButton? b_NextStage;
    public UiButton? b_FinishExitUpload;
    public UiButton? b_Upload;
    public UiButton? b_OverlayOk;
    public UiButton? b_PlayRestart;
    public UiButton? b_EndRestart;
    public UiButton? b_SaveClip;
    public UiButton? b_WatchBest;
    public List<UiButton> uploadButtons = new();
    public ParticleEmitter? finishParticle;
    public DoorBlende? transitionDoor;

    /// <summary>Headless runs and tests: start play at once instead of showing the start panel.</summary>
    public bool skipStartScreen;

    /// <summary>The stage's scene name; the active scene's when not set.</summary>
    public string? stageName;

    /// <summary>Taps to play back from the start of play (a replay given at launch); the play counts as any other.</summary>
    public ReplayScript? startReplay;

    public PlayRecorder? recorder;

    /// <summary>Keeps the last seconds of play for the end panel's "save clip".</summary>
    public GifSharer? gifSharer;

    /// <summary>This play is the player's best solution being shown: nothing is stored or recorded.</summary>
    public bool watching;

    // ---- one play ------------------------------------------------------------------------------

    private bool subscribed;
    private bool initialised;
    private bool buttonsBound;
    private bool anyStateEntered;
    private bool finished;
    private bool resultSaved;
    private bool talksCounted;
    private bool leaving;
    private bool finishSequenceDone;
    private float sceneStartTime;
    private int finishSteps;
    private int finishSeconds;
    private StageInfo? storedBefore;
    private readonly List<(SpriteAnimator anim, string clip, float time)> stoppedByPause = new();

    /// <summary>The stage result built at the finish; null before.</summary>
    public StageInfo? result { get; private set; }

    /// <summary>The best earlier result of this stage (by steps, then time), read when the play began.</summary>
    public BestResult? bestBefore { get; private set; }

    public bool IsFinished => finished;

    public bool FinishSequenceDone => finishSequenceDone;

    /// <summary>Steps counted at the finish; the grid's count while playing.</summary>
    public int Steps => finished ? finishSteps : mapComponent?.steps ?? 0;

    public string SceneName => stageName ?? scene.name;

    // ---------------------------------------------------------------- creation

    protected override void Start()
    {
        sceneStartTime = Time.time;
        if (transitionDoor == null || transitionDoor.IsDestroyed)
            transitionDoor = scene.FindObjectOfType<DoorBlende>() ?? DoorBlende.Create(scene, shut: true);
        allButtons = scene.FindObjectsOfType<UiButton>(includeInactive: true);
        mapComponent ??= scene.FindObjectOfType<map>();
        SaveLoadManager.OnDataRefreshed += Init;
        subscribed = true;
        Log.Info("AWAKE GAMESTATEHANDLER");
        SaveLoadManager.AskForRecord(Init);
    }

    protected override void OnDisable() => Unsubscribe();

    protected override void OnDestroy()
    {
        Unsubscribe();
        // A watched replay may have sped the clock up; the next scene runs at its own pace.
        if (watching)
            Time.timeScale = 1f;
    }

    private void Unsubscribe()
    {
        if (!subscribed)
            return;
        subscribed = false;
        SaveLoadManager.OnDataRefreshed -= Init;
        Log.Info("Disabled");
    }

    /// <summary>
    /// Each time the save store reports fresh data. The first report sets the stage up and enters the
    /// first state; later ones only take the new record (a state's entry runs once, buttons bind once).
    /// </summary>
    public void Init()
    {
        Log.Info("REFRESHED");
        cachedSave = SaveLoadManager.currentData;
        if (initialised)
            return;
        initialised = true;

        objectsToPause = scene.FindObjectsOfType<Pause>(includeInactive: true).ToArray();
        goodieInGame = scene.FindObjectsOfType<Goodie>(includeInactive: true).ToArray();
        foreach (var g in goodieInGame)
            g.Init();
        gameCam = scene.FindObjectOfType<CamControllerV03>();
        spritesToAppear = scene.FindObjectsOfType<AppearSprites>(includeInactive: true).ToArray();
        foreach (var s in spritesToAppear)
            s.Show(false);
        typeOfStage = StaticGameVar.nextStageType;

        string name = SceneName;
        var sector = StageList.GetSectorOfLevel(name);
        atmoSound = StageList.GetSectorAtmo(sector);
        themeSong = StageList.GetSectorThemeSong(sector);
        if (name == "Space_Ende")
        {
            atmoSound = "soundtrack_credits";
            themeSong = "ambient_walk";
        }
        // A story stage's exits lead back to its sector's list of stages, where the player chose it.
        if (typeOfStage == TypesOfStage.regularStory && stageToLoadAfterFinish == defaultExitScene
            && SceneManager.Exists(sectorStagesScene))
            stageToLoadAfterFinish = sectorStagesScene;
        bestBefore = BestReplays.ReadBest(name);
        if (pendingWatch is { } w && (w.stage == null || w.stage == name))
        {
            pendingWatch = null;
            watching = true;
            skipStartScreen = true;
            startReplay = w;
            BeginWatching();
        }

        gameState = typeOfStage switch
        {
            TypesOfStage.playUploadedStage => GameStates.UploadedStart,
            TypesOfStage.playEditorStage => GameStates.EditorStart,
            _ => skipStartScreen ? GameStates.StoryStart : GameStates.StoryStartScreen,
        };
        UpdateStates();
        SetupButtons();
        SetupGoddies();
    }

    private void SetupButtons()
    {
        if (buttonsBound)
            return;
        buttonsBound = true;
        Bind(b_StartGame, StartButtonPressed);
        Bind(b_FinishExit, FinishExitPressed);
        Bind(b_FinishExitUpload, FinishExitPressed);
        Bind(b_PauseGame, PauseGamePressed);
        Bind(b_Resume, ResumePausePressed);
        Bind(b_Restart, RestartPausePressed);
        Bind(b_PlayRestart, RestartPausePressed);
        Bind(b_EndRestart, RestartPausePressed);
        Bind(b_PauseExit, ExitPausePressed);
        Bind(b_NextStage, ContinueToNextPressed);
        Bind(b_Upload, UploadedPressed);
        Bind(b_OverlayOk, OverlayOkPressed);
        Bind(b_WatchBest, WatchBestPressed);
        Bind(b_SaveClip, SaveClipPressed);
        // A stage that closes with a cutscene (the last story stage and its credits) still leads on to it.
        if ((StageList.IsBonus(SceneName) || StageList.GetNextLevelName(SceneName) == null) && StageList.GetEndCutscene(SceneName) == null)
        {
            // No next stage to go to: restart and exit share the row.
            b_NextStage?.gameObject.SetActive(false);
            if (b_FinishExit?.GetComponent<UiRect>() is { } r)
                r.offset = new Vector2(b_EndRestart != null ? 112 : 0, r.offset.Y);
            if (b_EndRestart?.GetComponent<UiRect>() is { } rr)
                rr.offset = new Vector2(-112, rr.offset.Y);
        }
        uploadButtons = new List<UiButton>();
        if (b_Upload != null)
            uploadButtons.Add(b_Upload);
        if (b_FinishExitUpload != null)
            uploadButtons.Add(b_FinishExitUpload);
    }

    private static void Bind(UiButton? b, Action handler) => b?.onClick.Add(handler);

    /// <summary>Goodies collected in an earlier play of this stage stay collected and count again.</summary>
    private void SetupGoddies()
    {
        var records = cachedSave?.stageInfos ?? [];
        foreach (var rec in records)
        {
            if (rec?.name != SceneName)
                continue;
            foreach (var item in rec.collectedItems)
                foreach (var g in goodieInGame)
                    if (g.savePos == item)
                        g.SetCollected();
        }
    }

    // ---------------------------------------------------------------- the state machine

    /// <summary>Carries out the current state; a state's entry runs only when the state changed.</summary>
    public void UpdateStates()
    {
        if (lastState == GameStates.EditorUploadSuccessfull && anyStateEntered)
        {
            Leave(stageToLoadAfterFinish, save: false);
            return;
        }
        bool changed = !anyStateEntered || gameState != lastState;
        if (changed)
            Enter(gameState);
        if (gameState != lastState)
        {
            Log.Info(lastState + " CHANGED STATE to " + gameState);
            OnGamestateChanged.Raise(gameState);
        }
        anyStateEntered = true;
        Log.Info(gameState.ToString());
        lastState = gameState;
    }

    private void Enter(GameStates state)
    {
        switch (state)
        {
            case GameStates.StoryStartScreen:
                if (typeOfStage == TypesOfStage.regularStory)
                    ShowStartScreen();
                break;
            case GameStates.StoryStart:
                StoryStartEntry();
                break;
            case GameStates.GamePlay:
                DoPauseEffect(false);
                PauseGamePlayEntities(false);
                break;
            case GameStates.Pause:
                PauseEntry();
                break;
            case GameStates.Resume:
                ResumeEntry();
                break;
            case GameStates.PauseExit:
            case GameStates.UploadedExit:
            case GameStates.EditorExit:
                Leave(stageToLoadAfterFinish, save: false);
                break;
            case GameStates.FinishExitBackToCard:
                Leave(stageToLoadAfterFinish, save: true);
                break;
            case GameStates.Restart:
                Leave(SceneName, save: false);
                break;
            case GameStates.StoryFinish:
                StoryFinishEntry();
                break;
            case GameStates.UploadedStart:
            case GameStates.EditorStart:
                if (resumingPlay)
                {
                    // Back from the pause: the play goes on as in GamePlay, nothing starts again.
                    DoPauseEffect(false);
                    PauseGamePlayEntities(false);
                    break;
                }
                // Shared and editor stages have no start panel: the door opens and play starts at once.
                transitionDoor?.Open();
                StartStage();
                // The pause button and the play counters, as in a story stage.
                IngameButtonsShow(true);
                break;
        }
    }

    // ---------------------------------------------------------------- handlers

    public void StartButtonPressed()
    {
        if (gameState != GameStates.StoryStartScreen || leaving)
            return;
        gameState = GameStates.StoryStart;
        Log.Info("GotPlayButtonEvent");
        UpdateStates();
    }

    /// <summary>True while a stage is being played: a story stage after its start, or a shared or editor stage.</summary>
    public bool IsPlaying => gameState is GameStates.GamePlay or GameStates.UploadedStart or GameStates.EditorStart;

    public void PauseGamePressed()
    {
        if (!IsPlaying || leaving)
            return;
        playStateBeforePause = gameState;
        gameState = GameStates.Pause;
        DoPauseEffect(false);
        UpdateStates();
    }

    public void ResumePausePressed()
    {
        if (gameState != GameStates.Pause || leaving)
            return;
        gameState = GameStates.Resume;
        DoPauseEffect(true);
        UpdateStates();
    }

    /// <summary>From the pause menu, from play (the restart key and button) and from the end panel.</summary>
    public void RestartPausePressed()
    {
        bool allowed = gameState == GameStates.Pause || IsPlaying
            || (gameState == GameStates.StoryFinish && finishSequenceDone);
        if (!allowed || leaving)
            return;
        gameState = GameStates.Restart;
        UpdateStates();
    }

    public void ExitPausePressed()
    {
        if (gameState != GameStates.Pause || leaving)
            return;
        gameState = GameStates.PauseExit;
        UpdateStates();
    }

    public void FinishExitPressed()
    {
        if (!finished || leaving)
            return;
        gameState = GameStates.FinishExitBackToCard;
        UpdateStates();
    }

    public void ContinueToNextPressed()
    {
        if (gameState != GameStates.StoryFinish || leaving)
            return;
        Log.Info("NEXT PRESSED");
        Leave(NextSceneAfterStage(), save: true);
    }

    public void UploadedPressed()
    {
        if (gameState is not (GameStates.EditorFinish or GameStates.EditorFinishScreen) || leaving)
            return;
        Log.Info("UploadPressed");
        gameState = GameStates.EditorUploadStage;
        UpdateStates();
    }

    public void OverlayOkPressed()
    {
        if (b_OverlayOk != null)
            b_OverlayOk.interactable = false;
        UpdateStates();
    }

    /// <summary>The blur of the main camera behind the panels.</summary>
    public void DoPauseEffect(bool b)
    {
        var cam = Camera.main;
        if (cam != null)
            cam.blur = b;
    }

    /// <summary>
    /// Pauses or resumes every pause switch of the scene. A sprite animation the pause stopped is
    /// started again where it stood, so figures do not stay frozen after a resume.
    /// </summary>
    public void PauseGamePlayEntities(bool b)
    {
        if (b)
        {
            foreach (var p in objectsToPause)
                if (!p.IsDestroyed && p.GetComponent<SpriteAnimator>() is { Playing: true, CurrentClip: { } clip } a)
                    stoppedByPause.Add((a, clip.name, a.ClipTime));
        }
        foreach (var p in objectsToPause)
            if (!p.IsDestroyed)
                p.PauseMe(b);
        if (!b)
        {
            foreach (var (a, clip, time) in stoppedByPause)
                if (!a.IsDestroyed && !a.Playing)
                    a.PlayFrom(clip, time);
            stoppedByPause.Clear();
        }
    }

    public void IngameButtonsShow(bool b)
    {
        foreach (var t in ingameButtons)
        {
            if (t.IsDestroyed)
                continue;
            if (b)
                t.GoIn();
            else
                t.GoOut();
        }
    }

    public float GoodieAmount() => goodieInGame.Length;

    /// <summary>The save positions of the collected goodies that are not bonus-unlock items.</summary>
    public SaveableVector3[] GoddieCollected() =>
        goodieInGame.Where(g => g.collected && !g.isBonusUnlockItem).Select(g => g.savePos).ToArray();

    // ---------------------------------------------------------------- per frame

    protected override void Update()
    {
        if (WatchUpdate())
            return;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Log.Info("Pause" + gameState);
            switch (gameState)
            {
                case GameStates.StoryStartScreen: StartButtonPressed(); break;
                case GameStates.Pause: ResumePausePressed(); break;
                case GameStates.StoryFinish when finishSequenceDone: FinishExitPressed(); break;
                case GameStates.GamePlay or GameStates.UploadedStart or GameStates.EditorStart: PauseGamePressed(); break;
            }
        }
        else if (RestartKeyDown())
            RestartPausePressed();
        RefreshPlayCounters();
    }

    private void RefreshPlayCounters()
    {
        if (l_playSteps != null)
            l_playSteps.text = Localization.Get("Steps") + " " + Steps;
        if (l_playGoodies != null)
        {
            l_playGoodies.text = GoodieCount();
            // With no goodies to count the steps stand alone, in the middle of the box.
            if (l_playSteps?.GetComponent<UiRect>() is { } stepsRect)
                stepsRect.anchor = new System.Numerics.Vector2(0.5f, l_playGoodies.text.Length == 0 ? 0.5f : StepsLineHeight);
        }
    }


    // ---------------------------------------------------------------- start

    private void ShowStartScreen()
    {
        DoPauseEffect(true);
        transitionDoor?.Open();
        string name = SceneName;
        if (l_startText != null)
            l_startText.text = Localization.Get(name);
        if (l_startHeadline != null)
            l_startHeadline.text = StartHeadline(name);
        contentStartScreen?.GoIn();
        panelKeys?.Show([b_StartGame]);
        Audio.Play(themeSong);
    }

    /// <summary>
    /// The headline of the sector that holds the stage, "-", and the stage's place in it; a stage no sector
    /// holds (a demo or test stage) is titled by its own name, not by whichever sector happens to be active.
    /// </summary>
    public static string StartHeadline(string sceneName)
    {
        if (!StageList.GetAllLevels().Contains(sceneName))
            return sceneName.Replace('_', ' ');
        var sector = StageList.GetSectorOfLevel(sceneName);
        int index = StageList.GetIndexOfLevel(sector, sceneName);
        return Localization.Get(sector + "Headline") + "-" + (Math.Max(0, index) + 1);
    }

    private void StoryStartEntry()
    {
        Audio.Stop(themeSong);
        Audio.Play(atmoSound, Vector3.Zero);
        DoPauseEffect(false);
        if (skipStartScreen)
            transitionDoor?.Open();
        StartCoroutine(StartSequence());
    }

    private IEnumerator StartSequence()
    {
        Log.Info("StartSequence");
        contentStartScreen?.GoOut();
        panelKeys?.Hide();
        StartStage();
        IngameButtonsShow(true);
        PauseGamePlayEntities(false);
        bool waited = false;
        foreach (var s in spritesToAppear)
        {
            if (s.IsDestroyed)
                continue;
            s.StartCoroutine(s.Appear());
            yield return new WaitForSeconds(spriteAppearPause);
            waited = true;
        }
        // Play is reported after the start: a stage without decorations gets there in the frame it started.
        if (!waited)
            yield return null;
        // A finish during the start sequence stands; only a start still running becomes play.
        if (gameState != GameStates.StoryStart)
            yield break;
        gameState = GameStates.GamePlay;
        OnGamestateChanged.Raise(GameStates.GamePlay);
    }

    /// <summary>Wakes the grid and lets it and the cameras run.</summary>
    private void StartStage()
    {
        if (mapComponent != null)
        {
            StagePlay.Begin(mapComponent);
            recorder ??= GetComponent<PlayRecorder>() ?? gameObject.AddComponent<PlayRecorder>();
            if (!watching)
                recorder.Begin(mapComponent);
        }
        gameCam?.SetPaused(false);
        if (startReplay != null)
        {
            try
            {
                ReplayDriver.Start(startReplay);
            }
            catch (ReplayFileException e)
            {
                Log.Error(e.Message);
            }
        }
    }

    /// <summary>From the end panel: writes the recorded clip (in the background; a notice tells how it went).</summary>
    public void SaveClipPressed()
    {
        if (!finishSequenceDone || leaving || gifSharer == null)
            return;
        gifSharer.Export();
    }

    /// <summary>From the end panel: load the stage again and show the stored best solution.</summary>
    public void WatchBestPressed()
    {
        if (!finishSequenceDone || leaving)
            return;
        var path = BestReplays.PathOf(SceneName);
        if (path == null || !File.Exists(path))
            return;
        try
        {
            pendingWatch = ReplayScript.Load(path);
            pendingWatchReturn = CurrentEndPanel();
        }
        catch (ReplayFileException e)
        {
            Log.Warn(e.Message);
            return;
        }
        gameState = GameStates.Restart;
        UpdateStates();
    }

    // ---------------------------------------------------------------- pause

    private void PauseEntry()
    {
        IngameButtonsShow(false);
        DoPauseEffect(true);
        contentPauseMenu?.GoIn();
        panelKeys?.Show([b_Resume, b_Restart, b_PauseExit]);
        PauseGamePlayEntities(true);
        Audio.Stop(atmoSound);
        Audio.Play(themeSong);
    }

    private void ResumeEntry()
    {
        contentPauseMenu?.GoOut();
        panelKeys?.Hide();
        IngameButtonsShow(true);
        // Back to the state the play was paused in (a shared or editor play has its own).
        gameState = playStateBeforePause;
        Audio.Stop(themeSong);
        Audio.Play(atmoSound);
        resumingPlay = true;
        try
        {
            UpdateStates();
        }
        finally
        {
            resumingPlay = false;
        }
    }
}
