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
using Kestrelmoor.Game.Shell.Menus;
using Kestrelmoor.Protocol;
using EngineCamera = Kestrelmoor.Engine.Presentation.Camera;

namespace Kestrelmoor.Game.Shell.Editor;

/// <summary>The editor's states, stored as their numbers.</summary>
public enum EditorStates
{
    Build = 0,
    Destroy = 1,
    Move = 2,
    Play = 3,
    Rotate = 4,
    HelpOverlay = 5,
    ToHelp = 6,
}

/// <summary>
/// The level editor's controller: the state machine, the placed objects, the id grid of taken cells
/// and the stage's price. A click (a press of at most <see cref="maxTimeBetweenClick"/>) builds on the
/// clicked face or deletes the clicked object; longer presses and drags belong to the stage camera.
/// </summary>
public sealed partial class LevelEditor : Component
{
    public const string SceneName = "Editor02";
    public const string PlaySceneName = "EditorPlay";
    public const float RayLength = 100f;

    public EditorStates editorState = EditorStates.Build;
    public EditorStates lastState = EditorStates.Build;

    public List<EditorItem> elementsToBuild = EditorItems.All.ToList();
    public EditorItem? entityToBuild;
    public List<GameEntity> createdEntities = new();
    public GameEntity? lastModifiedEntity;
    public int levelPrice;
    public float maxTimeBetweenClick = 0.2f;
    public float lastClick;
    public bool isClick;
    public bool editMode = true;

    public XmlSaver? saveManager;
    public EngineCamera? editorCam;
    public CamController? stageCam;
    public UiText? priceLabel;
    public UiText? noticeLabel;
    public GameObject? helpOverlay;

    /// <summary>Panels of the editor's own interface: a press over one of them never reaches the stage.</summary>
    public List<UiRect> interfaceAreas = new();

    public List<MenuButton> itemButtons = new();
    public Dictionary<string, MenuButton> toolButtons = new();

    /// <summary>A notice raised before the interface was built; shown once it is.</summary>
    public string? pendingNotice;

    /// <summary>The grid the stage loader built; placed objects are built into it.</summary>
    public map? tileMap;

    /// <summary>Where <see cref="Exit"/> leads; the shared-stage world when it exists, else where the player came from.</summary>
    public string exitScene = "StartScreen";

    /// <summary>Raised with the target cell when a build is refused (taken cell).</summary>
    public event Action<StageCell>? OnBuildDenied;

    private bool started;

    protected override void Start() => Begin();

    /// <summary>The scene's start: the saver, the stage handed over (or an empty one), the id grid and the price.</summary>
    public void Begin()
    {
        if (started)
            return;
        started = true;
        EditorSounds.RegisterAll();
        saveManager ??= scene.FindObjectOfType<XmlSaver>() ?? gameObject.AddComponent<XmlSaver>();
        entityToBuild = elementsToBuild.Count > 0 ? elementsToBuild[0] : null;
        var handed = StaticGameVar.lastContainer;
        try
        {
            tileMap = saveManager.Reconstruct(handed ?? new LevelEditorContainer());
        }
        catch (UserStageException e)
        {
            // A stage that cannot be built is not silently dropped: the player is told, and it stays handed over until replaced.
            Log.Warn("The editor's stage was refused: " + e.Message);
            tileMap = saveManager.Reconstruct(new LevelEditorContainer());
            ShowNotice(Localization.Get("EditorStageRefused") + " " + e.Message);
        }
        TriggerBuildState();
        stageCam?.SetPaused(false);
        createdEntities = scene.FindObjectsOfType<GameEntity>().ToList();
        foreach (var e in createdEntities)
            EnsureClickBox(e);
        UpdatePrice();
        InitField();
        FillIdIntField();
        // The session keeps the history, so undo reaches back past a test play; another stage starts a new one.
        history = EngineHost.Current.Feature<EditorHistory>();
        history.Adopt(Snapshot());
    }


    protected override void Update()
    {
        if (!started)
            Begin();
        isClick = false;
        if (Input.GetMouseButtonDown(0))
            lastClick = Time.time;
        if (Input.GetMouseButtonUp(0) && Time.time - lastClick <= maxTimeBetweenClick + 1e-4f)
            isClick = true;

        bool takenByShortcut = HandleShortcuts();
        // A dialog, or the wheel over the item list, is not the camera's.
        stageCam?.SetPaused(DialogOpen || (Input.Current.ScrollDelta != 0 && OverItemList()));
        if (lastState == EditorStates.ToHelp)
            editorState = EditorStates.HelpOverlay;
        if (!takenByShortcut && !DialogOpen)
            RightClickStep();
        switch (takenByShortcut || DialogOpen ? EditorStates.Play : editorState)
        {
            case EditorStates.Build: BuildStep(); break;
            case EditorStates.Destroy: DestroyStep(); break;
            case EditorStates.Move:
            case EditorStates.Rotate:
                moveTool?.SetIsPaused(false);
                LockUpload();
                break;
            case EditorStates.ToHelp: helpOverlay?.SetActive(true); break;
            case EditorStates.HelpOverlay: HelpStep(); break;
        }
        lastState = editorState;
    }

    // ---------------------------------------------------------------- operations of the controls

    public void TriggerBuildState()
    {
        LeaveTools();
        editorState = EditorStates.Build;
    }

    public void TriggerDestroyState()
    {
        LeaveTools();
        editorState = EditorStates.Destroy;
    }

    public void TriggerPlay()
    {
        LeaveTools();
        editorState = EditorStates.Play;
    }

    public void TriggerToHelp()
    {
        LeaveTools();
        editorState = EditorStates.ToHelp;
        // Shown at once: a key that asks for it takes its frame from the ToHelp step.
        helpOverlay?.SetActive(true);
    }

    public void SetEntityToBuild(EditorItem entity)
    {
        entityToBuild = entity;
        TriggerBuildState();
    }

    public void SetLastModifiedEntity(GameEntity? entity) => lastModifiedEntity = entity;

    public int GetPrice() => levelPrice;

    // ---------------------------------------------------------------- the steps

    /// <summary>True when the pointer is over a button or a panel of the editor's interface.</summary>
    public bool PointerOverInterface()
    {
        if (UiEvents.PointerOverUi)
            return true;
        var p = Input.Current.MousePosition;
        foreach (var r in interfaceAreas)
            if (r != null && r.gameObject.activeInHierarchy && r.Contains(p))
                return true;
        return false;
    }

    internal bool RayAtPointer(out RaycastHit hit, out GameEntity? entity)
    {
        entity = null;
        hit = default;
        if (editorCam == null)
            return false;
        var ray = editorCam.ScreenPointToRay(Input.mousePosition);
        if (!scene.Physics.Raycast(ray.origin, ray.direction, out hit, RayLength))
            return false;
        entity = hit.collider.gameObject.GetComponentInParent<GameEntity>();
        if (entity != null && UnplacedObject.Marks(entity))
            entity = null;
        return true;
    }

    private void BuildStep()
    {
        if (PointerOverInterface() || !isClick || entityToBuild == null)
            return;
        if (BuildTarget(out var target, out _, out _))
            Build(target);
    }

    /// <summary>
    /// The cell a click would build in: beyond the face under the pointer (clamped into the grid), or the
    /// grid's middle in an empty editor. False when a click builds nothing (open space beside a stage).
    /// </summary>
    public bool BuildTarget(out StageCell target, out GameEntity? faceOf, out Vector3 faceNormal)
    {
        faceOf = null;
        faceNormal = Vector3.Zero;
        if (RayAtPointer(out var hit, out var entity) && entity != null)
        {
            var normal = Factory.ToIntVector(hit.normal);
            var p = entity.transform.position + normal;
            // Rounded first: the hit object's float position may lie a hair below its cell.
            target = SnapInsideMap(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
            faceOf = entity;
            faceNormal = normal;
            return true;
        }
        target = SnapInsideMap(10, 10, 10);
        return !createdEntities.Any(e => !e.gameObject.IsDestroyed);
    }

    /// <summary>Places <see cref="entityToBuild"/> in a free cell; a taken cell is refused with the deny feedback.</summary>
    public GameEntity? Build(StageCell cell)
    {
        if (entityToBuild == null || tileMap == null)
            return null;
        if (!isFree(cell.x, cell.y, cell.z))
        {
            Audio.Play(EditorSounds.Deny);
            Log.Info("Deny");
            OnBuildDenied?.Invoke(cell);
            return null;
        }
        var before = Snapshot();
        var entity = CreateFromTemplate(entityToBuild, cell);
        if (entity == null)
            return null;
        StartCoroutine(Tween.PunchScale(entity.transform, new Vector3(0.5f), 0.5f));
        Audio.Play(EditorSounds.Place);
        Register(entity);
        Commit(before);
        return entity;
    }

    /// <summary>A copy of a template at a cell, built through the stage loader; not yet part of the stage.</summary>
    public GameEntity? CreateFromTemplate(EditorItem template, StageCell cell)
    {
        if (tileMap == null)
            return null;
        GameObject go;
        try
        {
            go = StageLoader.BuildPlacement(tileMap, new StagePlacement(template.entityId.ToString(), cell.x, cell.y, cell.z));
        }
        catch (StageFileException e)
        {
            Audio.Play(EditorSounds.Deny);
            ShowNotice(e.Message);
            return null;
        }
        var entity = go.GetComponent<GameEntity>()!;
        UserStageBuilder.ApplyTemplate(entity, elementsToBuild);
        go.transform.localScale = Vector3.One;
        return entity;
    }

    /// <summary>
    /// Objects that play leaves without a click box (a goodie is walked over, never tapped) get one in the
    /// editor, so every placed object can be clicked to build on, delete, move or turn.
    /// </summary>
    public static void EnsureClickBox(GameEntity entity)
    {
        if (entity.gameObject.GetComponentInChildren<Collider>(includeInactive: true) == null)
            entity.gameObject.AddComponent<BoxCollider>().size = new Vector3(0.9f);
    }

    /// <summary>Makes a placed object part of the stage: its list, its cell in the id grid, the price.</summary>
    public void Register(GameEntity entity)
    {
        EnsureClickBox(entity);
        if (!createdEntities.Contains(entity))
            createdEntities.Add(entity);
        var c = CellOf(entity.transform.position);
        SetId(c.x, c.y, c.z, entity.entityId);
        if (entity.GetComponent<factoryPart>() is { } part)
            SetOpenSides(c.x, c.y, c.z, part.WorldOpenSides());
        UpdatePrice();
        lastModifiedEntity = entity;
        LockUpload();
        // A notice (the first-object hint, a refused write) has been read once the player builds on.
        noticeLabel?.gameObject.SetActive(false);
    }

    private void DestroyStep()
    {
        // The interface comes first: a click on a button never deletes the object behind it.
        if (!isClick || PointerOverInterface())
            return;
        if (RayAtPointer(out _, out var entity) && entity != null)
            Remove(entity);
    }

    /// <summary>Deletes one placed object and frees its cell (thrown in the trash by the move tool, or destroyed).</summary>
    public void Remove(GameEntity entity, bool trash = false)
    {
        var before = Snapshot();
        SpawnDestroyEffect(entity.transform.position, trash);
        createdEntities.Remove(entity);
        var c = CellOf(entity.transform.position);
        SetId(c.x, c.y, c.z, entityIds.Free);
        if (Inside(c.x, c.y, c.z))
            field[c.x, c.y, c.z].openSides = null;
        if (lastModifiedEntity == entity)
            lastModifiedEntity = null;
        if (moveTool != null && moveTool.connectedObject == entity)
            moveTool.connectedObject = null;
        scene.DestroyImmediate(entity.gameObject);
        UpdatePrice();
        LockUpload();
        Commit(before);
    }

    /// <summary>Deletes every placed object (the nuke control).</summary>
    public void DestroyAll()
    {
        spawnManager?.DropSlot();
        var before = Snapshot();
        if (moveTool != null)
            moveTool.connectedObject = null;
        foreach (var e in scene.FindObjectsOfType<GameEntity>(includeInactive: true))
            if (!e.gameObject.IsDestroyed)
                scene.DestroyImmediate(e.gameObject);
        createdEntities.Clear();
        lastModifiedEntity = null;
        foreach (var node in field)
        {
            node.entityId = entityIds.Free;
            node.openSides = null;
        }
        UpdatePrice();
        LockUpload();
        Commit(before);
    }

    private void HelpStep()
    {
        if (Input.GetMouseButtonDown(0))
        {
            helpOverlay?.SetActive(false);
            TriggerBuildState();
            // The press only closes the help: its release must not count as a click that builds.
            lastClick = float.NegativeInfinity;
        }
    }

    private void SpawnDestroyEffect(Vector3 at, bool trash)
    {
        var fx = scene.CreateObject(trash ? "TrashPart" : "DestroyEffect");
        fx.transform.position = at;
        var mr = fx.AddComponent<MeshRenderer>();
        mr.mesh = MeshKind.Cube;
        mr.material.color = new Color(1f, 1f, 1f, 0.6f);
        mr.material.transparent = true;
        fx.AddComponent<ShrinkAway>();
        // A puff of dust flies off where the object was.
        var puff = scene.CreateObject("DestroyPuff");
        puff.transform.position = at;
        var em = puff.AddComponent<ParticleEmitter>();
        em.color = trash ? Color.FromHex("#D55E00") : Color.FromHex("#F0E442");
        em.burstCount = 14;
        em.speed = 2.2f;
        em.lifetime = 0.5f;
        em.particleSize = 0.12f;
        em.Emit();
        puff.AddComponent<ShrinkAway>().duration = 0.6f;
    }

    // ---------------------------------------------------------------- price, upload, play and exit

    /// <summary>The stage's price, and the player's money left after it (may go negative).</summary>
    public void UpdatePrice()
    {
        levelPrice = createdEntities.Where(e => !e.gameObject.IsDestroyed).Sum(e => e.price);
        if (priceLabel != null)
            priceLabel.text = (StaticGameVar.GetCurrentUserInfo().money - levelPrice).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// A change of the stage withdraws its proof. The upload gate knows a stage by its content, so a
    /// changed stage needs a new test play or proof by itself; here only the offer on screen goes.
    /// </summary>
    public void LockUpload() => uploadLocked = true;

    /// <summary>True from the first change after the editor started.</summary>
    public bool uploadLocked { get; private set; }

    /// <summary>Objects outside the grid (moved there by a tool) leave the scene at the frame's end.</summary>
    public void ClearEntitiesOutsideMap()
    {
        foreach (var e in scene.FindObjectsOfType<GameEntity>())
        {
            var p = e.transform.position;
            if (p.X < 0 || p.X > mapsize_x || p.Y < 0 || p.Y > mapsize_y || p.Z < 0 || p.Z > mapsize_z)
            {
                createdEntities.Remove(e);
                scene.Destroy(e.gameObject);
            }
        }
    }

    /// <summary>Starts a test play: the local file, the hand-over, the play scene. A failed write stops it with a message.</summary>
    public bool PlayGame()
    {
        spawnManager?.DropSlot();
        var saver = saveManager!;
        try
        {
            saver.SaveBlocksLocal();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("The stage could not be written: " + e.Message);
            ShowNotice(Localization.Get("EditorSaveFailed") + " " + e.Message);
            return false;
        }
        ClearEntitiesOutsideMap();
        StaticGameVar.lastContainer = saver.CreateNewContainer();
        StaticGameVar.nextStageType = TypesOfStage.playEditorStage;
        editMode = false;
        SceneManager.LoadScene(PlaySceneName);
        return true;
    }

    /// <summary>Leaves the editor; the stage stays handed over for the next visit, the local file is not written.</summary>
    public void Exit()
    {
        spawnManager?.DropSlot();
        StaticGameVar.lastContainer = saveManager!.CreateNewContainer();
        SceneManager.LoadScene(SceneManager.Exists("OpenWorld02") ? "OpenWorld02" : exitScene);
    }

    public void ShowNotice(string text)
    {
        if (noticeLabel == null)
        {
            pendingNotice = text;
            return;
        }
        noticeLabel.text = text;
        noticeLabel.gameObject.SetActive(true);
    }
}

/// <summary>The nuke control: deletes the whole stage.</summary>
public sealed class EditorNuke : Component
{
    public LevelEditor? editor;

    public void Nuke() => editor?.DestroyAll();
}

/// <summary>A short-lived effect that shrinks and goes.</summary>
public sealed class ShrinkAway : Component
{
    public float duration = 0.35f;
    private float age;

    protected override void Update()
    {
        age += Time.deltaTime;
        float k = Math.Clamp(1f - age / duration, 0f, 1f);
        transform.localScale = new Vector3(0.2f + k);
        if (age >= duration)
            gameObject.scene.Destroy(gameObject);
    }
}

/// <summary>The editor's cues: "Place" for a placed object, "Deny" for a refused one.</summary>
public static class EditorSounds
{
    public const string Place = "Place";
    public const string Deny = "Deny";

    private static readonly SynthCueSet Cues = new(() =>
    [
        new SoundCue(Place, "fx", CharacterSounds.Thump(200f, 0.1f, 0.6f)),
        new SoundCue(Deny, "fx", CharacterSounds.Sweep(260f, 140f, 0.16f, 0.35f)),
    ]);

    public static void RegisterAll() => Cues.RegisterAll();
}
