using System.Collections;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Online;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>
/// The open world's map and selection: it asks the service for the shared stages, lays them out on
/// the map (<see cref="WorldMap"/>), and runs the choice of a stage: a tap opens the information,
/// cancel closes it, play starts the stage. An empty list or no connection still gives a map (empty,
/// with a hint or the reason) that the player can leave or build from.
/// </summary>
public sealed class OpenWorldManagement : Component
{
    public enum WorldStates
    {
        init = 0,
        ready = 1,
        select = 2,
        showInfo = 3,
        closeInfo = 4,
        playStage = 5,
    }

    public WorldStates worldState = WorldStates.init;
    public GetDataFromServer? serverComponent;
    public WorldMap? map;
    public GameObject? levelInfoContent;
    public MenuButton? b_PlayLevel;
    public MenuButton? b_Chancel;
    public List<WorldClickable> worldButtons = new();
    public WorldMapSelector? selectedWorld;

    /// <summary>Shown on an empty map: the hint to build the first stage, or why there is no list.</summary>
    public UiText? emptyHint;

    /// <summary>The list could not be fetched (as opposed to an empty list).</summary>
    public bool listFailed { get; private set; }

    private bool buttonsSet;

    protected override void Awake() => worldButtons = new List<WorldClickable>();

    public void TriggerMe()
    {
        worldState = WorldStates.init;
        DoInit();
    }

    public void SetAndUpdateState(WorldStates state)
    {
        worldState = state;
        UpdateState();
    }

    private void UpdateState()
    {
        switch (worldState)
        {
            case WorldStates.init: DoInit(); break;
            case WorldStates.select: DoSelect(); break;
            case WorldStates.showInfo: DoShowInfo(); break;
            case WorldStates.playStage: DoPlayLevel(); break;
        }
    }

    private void DoInit()
    {
        if (serverComponent == null)
        {
            OnLevels(["nothing"]);
            return;
        }
        serverComponent.GetLevels(OnLevels);
    }

    private void OnLevels(List<string> parts)
    {
        var records = parts.Count < 2 ? new List<WorldInfo>() : CreateWorldInfos(parts);
        listFailed = parts.Count < 2 && parts.Count > 0 && parts[0] == "nothing";
        if (parts.Count < 2)
            Log.Info(parts.Count > 0 ? parts[0] : "");
        else
            Log.Info("You Are in " + records.Count + " shared stages");
        if (!listFailed)
            StaticGameVar.ShowText("");
        CreateMap(records);
        SetupButtons();
        if (emptyHint != null)
        {
            emptyHint.text = listFailed ? ServerData.NoConnectionText + "\n" + Localization.Get("SharedEmpty") : Localization.Get("SharedEmpty");
            emptyHint.gameObject.SetActive(records.Count == 0);
        }
        worldState = WorldStates.ready;
        map?.FocusJustCreated();
    }

    public List<WorldInfo> CreateWorldInfos(List<string> levelDataStream) => SharedStages.CreateWorldInfos(levelDataStream);

    /// <summary>Lays out the markers with the open world's decoration rule (every decoration cell gets one).</summary>
    public void CreateMap(List<WorldInfo> worldInfos)
    {
        worldButtons.Clear();
        if (map == null)
            return;
        map.CreateMap(worldInfos, secondDecoDraw: false);
        foreach (var marker in map.selectors)
        {
            var click = marker.GetComponent<WorldClickable>() ?? marker.gameObject.AddComponent<WorldClickable>();
            worldButtons.Add(click);
        }
    }

    private void SetupButtons()
    {
        foreach (var click in worldButtons)
        {
            var marker = click.GetComponent<WorldMapSelector>()!;
            click.onClick.Add(() => WorldButtonPressed(marker));
        }
        if (buttonsSet)
            return;
        buttonsSet = true;
        b_Chancel?.button.onClick.Add(ChancelPlayPressed);
        b_PlayLevel?.button.onClick.Add(PlayPressed);
    }

    public void WorldButtonPressed(WorldMapSelector marker)
    {
        // The panel holds the stage it shows until it is closed: another marker under the pointer changes nothing.
        if (worldState is WorldStates.showInfo or WorldStates.playStage or WorldStates.init || map is { isPaused: true })
            return;
        Log.Info("CLICK");
        selectedWorld = marker;
        SetAndUpdateState(WorldStates.showInfo);
    }

    public void ChancelPlayPressed() => SetAndUpdateState(WorldStates.select);

    public void PlayPressed()
    {
        if (worldState == WorldStates.showInfo && selectedWorld != null)
            SetAndUpdateState(WorldStates.playStage);
    }

    private void DoSelect()
    {
        map?.TriggerCloseInfo();
        levelInfoContent?.SetActive(false);
    }

    private void DoShowInfo()
    {
        if (map == null || selectedWorld == null || !map.Choose(selectedWorld))
        {
            worldState = WorldStates.select;
            return;
        }
        levelInfoContent?.SetActive(true);
    }

    private void DoPlayLevel()
    {
        StaticGameVar.nextStageType = TypesOfStage.playUploadedStage;
        StaticGameVar.currentWorldInfo = selectedWorld!.info;
        map?.Play();
    }
}

/// <summary>The open world's top level: back to the start menu, into the editor, the help overlay, and the set-up that starts the statistics once the map is ready.</summary>
public sealed class OpenWorldMaster : Component
{
    public enum MainStates
    {
        start = 0,
        exit = 1,
        builder = 2,
        help = 3,
    }

    public MainStates mainState = MainStates.start;
    public MenuButton? b_Exit;
    public MenuButton? b_Builder;
    public MenuButton? b_HelpOverlay;
    public string exitScene = "StartScreen";
    public string builderScene = "Editor02";
    public OpenWorldManagement? _openWorld;
    public GameObject? helpOverlay;
    public UserManagement? _userStats;
    public DoorBlende? door;

    /// <summary>Set once the map left its set-up and the statistics were asked for.</summary>
    public bool statsStarted { get; private set; }

    protected override void Start()
    {
        door?.Open();
        b_Exit?.button.onClick.Add(() => SetAndUpdateState(MainStates.exit));
        b_Builder?.button.onClick.Add(() => SetAndUpdateState(MainStates.builder));
        b_HelpOverlay?.button.onClick.Add(() => SetAndUpdateState(mainState == MainStates.help ? MainStates.start : MainStates.help));
        StartCoroutine(InitAll());
    }

    private IEnumerator InitAll()
    {
        _openWorld?.TriggerMe();
        while (_openWorld != null && _openWorld.worldState == OpenWorldManagement.WorldStates.init)
            yield return null;
        if (_openWorld is { listFailed: true })
            yield break;
        statsStarted = true;
        // The statistics' reply marks every marker of the scene as created, solved or not yet solved.
        _userStats?.startGetUserStats(OnlineStore.GetPlayerId());
    }

    public void SetAndUpdateState(MainStates state)
    {
        mainState = state;
        UpdateStates();
    }

    private void UpdateStates()
    {
        switch (mainState)
        {
            case MainStates.exit: DoExit(); break;
            case MainStates.builder: DoBuilder(); break;
            case MainStates.help: DoHelp(true); break;
            default: DoHelp(false); break;
        }
    }

    private void DoExit() => _openWorld?.map?.Leave(exitScene);

    private void DoBuilder() => _openWorld?.map?.Leave(builderScene);

    private void DoHelp(bool show) => helpOverlay?.SetActive(show);
}

/// <summary>
/// The news panel: the service's feed, newest first, one line per item. Opening it hides the map's
/// buttons and pauses everything that carries a pause switch; closing it undoes both.
/// </summary>
public sealed class NewsManager : Component
{
    public ServerData? serverData;
    public GameObject? newsPanel;
    public readonly List<UiText> lines = new();
    public readonly List<GameObject> worldButtons = new();

    /// <summary>The items shown, as the service sent them.</summary>
    public List<string> shownItems { get; private set; } = new();

    private List<string>? shownFrom;

    public bool isOpen => newsPanel != null && newsPanel.activeSelf;

    protected override void Start() => serverData ??= scene.FindObjectOfType<ServerData>();

    protected override void Update()
    {
        if (serverData != null && !ReferenceEquals(serverData.newsData, shownFrom))
            Fill(serverData.newsData);
    }

    /// <summary>Writes the items into the lines: the game's own solved line keeps its colour and bold, everything else shows as written.</summary>
    public void Fill(List<string> items)
    {
        shownFrom = items;
        shownItems = items.Where(i => i.Trim().Length > 0).ToList();
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            if (i >= shownItems.Count)
            {
                line.text = "";
                line.runs = null;
                continue;
            }
            var runs = NewsMarkup.Parse(shownItems[i]);
            line.text = "- " + NewsMarkup.PlainText(runs);
            line.runs = [new UiTextRun("- ", null, false), .. runs.Select(r => new UiTextRun(r.text, r.red ? NewsRed : null, r.bold))];
        }
    }

    public static readonly Color NewsRed = new(0.86f, 0.16f, 0.16f);

    public void ShowNews()
    {
        newsPanel?.SetActive(true);
        foreach (var b in worldButtons)
            b.SetActive(false);
        Kestrelmoor.Rules.Pause.PauseAll(true);
    }

    public void HideNews()
    {
        newsPanel?.SetActive(false);
        foreach (var b in worldButtons)
            b.SetActive(true);
        Kestrelmoor.Rules.Pause.PauseAll(false);
    }
}
