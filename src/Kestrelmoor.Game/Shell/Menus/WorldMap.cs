using System.Collections;
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Online;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>One shared stage's marker on the map: its record, a short label and an icon by what the player did with it.</summary>
public sealed class WorldMapSelector : Component, ISharedStageMarker
{
    public enum SelectorStates
    {
        created = 0,
        solved = 1,
        unsolved = 2,
    }

    public WorldInfo info = new();
    public TextMesh? _textMesh;
    public MeshRenderer? icon;
    public SelectorStates selectorState = SelectorStates.unsolved;
    public string createdSprite = "LevelSelectLevelBuild";
    public string solvedSprite = "LevelSelectCleared";
    public string unsolvedSprite = "LevelSelectNotFinished";

    /// <summary>The icon's sprite name for the current state.</summary>
    public string iconSprite { get; private set; } = "LevelSelectNotFinished";

    public static readonly Color CreatedColor = new(0.25f, 0.5f, 0.9f), SolvedColor = new(0.3f, 0.72f, 0.32f), UnsolvedColor = new(0.95f, 0.6f, 0.15f);

    public string uniqueID => info.uniqueID;

    public void SetWorldInfo(WorldInfo record)
    {
        info = record;
        if (_textMesh != null)
            _textMesh.text = SharedStages.MarkerLabel(record.LevelName);
    }

    public WorldInfo GetWorldInfo() => info;

    public void SetState(SelectorStates state)
    {
        selectorState = state;
        iconSprite = state switch
        {
            SelectorStates.created => createdSprite,
            SelectorStates.solved => solvedSprite,
            _ => unsolvedSprite,
        };
        if (icon != null)
            icon.material.color = state switch
            {
                SelectorStates.created => CreatedColor,
                SelectorStates.solved => SolvedColor,
                _ => UnsolvedColor,
            };
    }

    void ISharedStageMarker.SetState(int state) =>
        SetState(Enum.IsDefined((SelectorStates)state) ? (SelectorStates)state : SelectorStates.unsolved);
}

/// <summary>The information panel of a shared stage: its name and creator, its high scores and the play button.</summary>
public sealed class WorldMapInfoScreen : Component
{
    public UiText? infoText;
    public UiText? highscoreText;
    public MenuButton? playButton;
    public MenuButton? closeButton;

    public void ShowScreen(bool input) => gameObject.SetActive(input);

    public void SetInfoText(string text)
    {
        if (infoText != null)
            infoText.text = text;
    }

    /// <summary>Shows a score reply as the ranked list ("NO HIGHSCORE YET" for none).</summary>
    public void SetHighscoreText(string? text) => SetHighscoreLine(SharedStages.HighscoreText(text));

    /// <summary>Shows a line of the game's own in the score place (waiting, or why the scores are missing).</summary>
    public void SetHighscoreLine(string line)
    {
        if (highscoreText != null)
            highscoreText.text = line;
    }
}

/// <summary>
/// The map of shared stages: the markers laid out from the records, the card camera held inside the
/// map, the information panel with the stage's creator and scores, and the focus on a stage just
/// uploaded. While the panel is open the selection stays on the stage it shows.
/// </summary>
public sealed class WorldMap : Component, IPausable
{
    public enum SelectionModes
    {
        init = 0,
        select = 1,
        showInfo = 2,
        info = 3,
        closeInfo = 4,
    }

    public const string PlaySceneName = "PlayLoadedLevel";
    public const string StartSceneName = "StartScreen";
    public const string EditorSceneName = "Editor02";
    public const float OpenZoom = 12f;

    public ServerData? serverData;
    public Func<Scene, Transform, WorldMapSelector>? worldPoint;
    public readonly List<Func<Scene, Transform, GameObject>> deco = new();
    public WorldMapInfoScreen? infoScreen;
    public readonly List<GameObject> worldUiButtons = new();
    public GameObject? avatarIngameIcon;
    public CardCam? _cam;
    public ParticleEmitter? createEffect;
    public DoorBlende? Door;

    public SelectionModes selectionMode = SelectionModes.init;
    public SelectionModes lastMode = SelectionModes.init;
    public List<WorldInfo> worlds = new();
    public WorldInfo? infoOfselected;
    public string currentHighscoreData = "";
    public bool isPaused;

    public readonly List<WorldMapSelector> selectors = new();
    public MapLayout? layout;

    /// <summary>The stage whose scores the panel waits for; a reply for any other is dropped.</summary>
    public string? scoresShownFor { get; private set; }

    private Transform? markerRoot;
    private bool leaving;

    /// <summary>Every marker and decoration with its cell's position: only those near the view are kept active.</summary>
    private readonly List<(GameObject go, Vector3 at)> placed = new();
    private (Vector3 position, float size, float aspect)? culledFor;

    /// <summary>Cells this far (in map units) beyond the view's edge stay active, so a drag never shows them appear.</summary>
    public const float CullMargin = 2f * MapLayout.CellSize;

    /// <summary>Lays out the markers for the records (a second draw for the decorations when asked) and sets the camera's border.</summary>
    public void CreateMap(List<WorldInfo> records, bool secondDecoDraw)
    {
        worlds = records;
        foreach (var (go, _) in placed)
            if (!go.IsDestroyed)
                scene.Destroy(go);
        placed.Clear();
        selectors.Clear();
        culledFor = null;
        markerRoot ??= scene.CreateObject("MapContent").transform;
        layout = MapLayout.Lay(records.Count, deco.Count, secondDecoDraw);
        foreach (var cell in layout.cells)
        {
            var at = MapLayout.Position(cell);
            if (cell.IsMarker)
            {
                var marker = worldPoint != null ? worldPoint(scene, markerRoot) : scene.CreateObject("Marker", markerRoot).AddComponent<WorldMapSelector>();
                marker.transform.position = at;
                // Menu scripts click a marker by its stage's name.
                marker.gameObject.name = "Stage:" + records[cell.marker].LevelName;
                marker.SetWorldInfo(records[cell.marker]);
                marker.SetState(WorldMapSelector.SelectorStates.unsolved);
                selectors.Add(marker);
                placed.Add((marker.gameObject, at));
            }
            else if (cell.IsDeco)
            {
                var d = deco[cell.deco](scene, markerRoot);
                d.transform.position = at;
                placed.Add((d, at));
            }
        }
        if (_cam != null)
        {
            _cam.border = new MapBorder(0, MapLayout.CellSize * layout.maxColumn, 0, MapLayout.CellSize * layout.maxRow);
            // Opened a little wider than the closest view, so a few rows of the map are in sight.
            _cam.SetZoom(OpenZoom);
            if (_cam.GetComponent<Camera>() is { } view)
                view.orthographicSize = OpenZoom;
        }
        selectionMode = lastMode = SelectionModes.select;
    }

    // A map of thousands of stages draws only what the camera can see.
    protected override void LateUpdate()
    {
        var cam = _cam != null ? _cam.GetComponent<Camera>() : Camera.main;
        if (cam == null || placed.Count == 0)
            return;
        var key = (cam.transform.position, cam.orthographicSize, cam.aspect);
        if (culledFor == key)
            return;
        culledFor = key;
        float halfH = cam.orthographic ? cam.orthographicSize : float.PositiveInfinity;
        float halfW = halfH * cam.aspect;
        var c = cam.transform.position;
        foreach (var (go, at) in placed)
        {
            bool near = Math.Abs(at.X - c.X) <= halfW + CullMargin && Math.Abs(at.Y - c.Y) <= halfH + CullMargin;
            if (go.activeSelf != near)
                go.SetActive(near);
        }
    }

    /// <summary>Marks each marker by what the player did with its stage (the statistics' created and solved lists).</summary>
    public void ApplyUserStats(UserInfos stats)
    {
        foreach (var s in selectors)
            ((ISharedStageMarker)s).SetState(stats.StageStateFor(s.uniqueID));
    }

    /// <summary>After an upload: the camera moves to the new stage's marker with the effect, and the mark is cleared either way.</summary>
    public void FocusJustCreated()
    {
        if (!StaticGameVar.justCreatedAStage)
            return;
        string id = StaticGameVar.justCreatedStageId ?? "";
        Log.Info("New stage " + id);
        var marker = GetSlectorOfLevel(id);
        if (marker != null && _cam != null)
        {
            var p = _cam.transform.position;
            _cam.transform.position = new Vector3(marker.transform.position.X, marker.transform.position.Y, p.Z);
            _cam.newDragPos = _cam.transform.position;
            if (createEffect != null)
            {
                createEffect.transform.position = marker.transform.position + new Vector3(0, 0, -1);
                createEffect.Emit(40);
            }
            marker.SetState(WorldMapSelector.SelectorStates.created);
        }
        StaticGameVar.justCreatedAStage = false;
    }

    /// <summary>The last marker whose record has this id, or none.</summary>
    public WorldMapSelector? GetSlectorOfLevel(string levelID) => selectors.LastOrDefault(s => s.info.uniqueID == levelID);

    public void SetPaused(bool paused)
    {
        isPaused = paused;
        _cam?.IsPaused(paused);
    }

    /// <summary>True while the panel shows a stage: the selection may not change then.</summary>
    public bool InfoOpen => selectionMode is SelectionModes.showInfo or SelectionModes.info;

    /// <summary>A marker was chosen: it becomes the selection and the panel opens on it (not while the panel or a pause holds).</summary>
    public bool Choose(WorldMapSelector marker)
    {
        if (isPaused || InfoOpen || leaving || selectionMode == SelectionModes.init)
            return false;
        infoOfselected = marker.info;
        selectionMode = lastMode = SelectionModes.showInfo;
        DoShowInfo();
        return true;
    }

    private void DoShowInfo()
    {
        var chosen = infoOfselected!;
        infoScreen?.ShowScreen(true);
        ShowWorldUiButtons(false);
        infoScreen?.SetInfoText(SharedStages.Shown(chosen.LevelName, SharedStages.MaxShownName) + "\n created by " + SharedStages.Shown(chosen.creator, SharedStages.MaxShownName));
        avatarIngameIcon?.SetActive(false);
        UpdateHighscoreData(chosen.uniqueID);
        selectionMode = lastMode = SelectionModes.info;
    }

    private void UpdateHighscoreData(string uniqueID)
    {
        // Marked before the request starts, and answered per stage: a late reply for another stage is dropped.
        scoresShownFor = uniqueID;
        currentHighscoreData = "none";
        infoScreen?.SetHighscoreLine(SharedStages.LoadingText);
        if (serverData == null)
        {
            infoScreen?.SetHighscoreLine(SharedStages.ScoresFailedText);
            return;
        }
        serverData.GetScore(uniqueID, (id, reply) =>
        {
            if (id != scoresShownFor)
                return;
            currentHighscoreData = reply.ok ? reply.text : "";
            if (reply.ok)
                infoScreen?.SetHighscoreText(reply.text);
            else
                infoScreen?.SetHighscoreLine(SharedStages.ScoresFailedText);
        });
    }

    public void ShowWorldUiButtons(bool input)
    {
        foreach (var b in worldUiButtons)
            b.SetActive(input);
    }

    public void TriggerCloseInfo()
    {
        infoScreen?.ShowScreen(false);
        ShowWorldUiButtons(true);
        selectionMode = lastMode = SelectionModes.select;
        scoresShownFor = null;
        avatarIngameIcon?.SetActive(true);
    }

    /// <summary>Plays the stage the panel shows as a shared stage.</summary>
    public void Play()
    {
        if (isPaused || leaving || infoOfselected == null)
            return;
        StaticGameVar.currentWorldInfo = infoOfselected;
        StaticGameVar.nextStageType = TypesOfStage.playUploadedStage;
        Leave(PlaySceneName);
    }

    public void TriggerBackToStart()
    {
        if (!isPaused)
            Leave(StartSceneName);
    }

    public void TriggerEditor()
    {
        if (!isPaused)
            Leave(EditorSceneName);
    }

    /// <summary>Door closed, a second, then the scene; a scene that cannot load leaves the map as it was.</summary>
    public void Leave(string sceneName)
    {
        if (leaving)
            return;
        leaving = true;
        StartCoroutine(LoadStageSequence(sceneName));
    }

    private IEnumerator LoadStageSequence(string sceneName)
    {
        if (Door != null)
            Door.Play(DoorBlende.plainCloseClip);
        yield return new WaitForSeconds(1f);
        if (!SceneManager.Exists(sceneName))
        {
            Log.Warn("No scene " + sceneName);
            Door?.Play(DoorBlende.plainOpenClip);
            leaving = false;
            yield break;
        }
        SceneManager.LoadScene(sceneName);
    }
}
