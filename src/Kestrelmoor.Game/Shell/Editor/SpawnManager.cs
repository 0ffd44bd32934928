using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Rules;
using Kestrelmoor.Protocol;
using EngineCamera = Kestrelmoor.Engine.Presentation.Camera;

namespace Kestrelmoor.Game.Shell.Editor;

/// <summary>
/// The spawn slot: a new object appears in front of the camera, in the lower left corner of the view,
/// and the move tool waits for the press that places it next to a clicked object. The object is part of
/// the stage (its list, price, id grid and history) only once placed; an object never placed is dropped
/// when the next one is spawned, when the tool is left, and before the stage is captured.
/// </summary>
public sealed class SpawnManager : Component
{
    /// <summary>Screen point (pixels from the lower left corner) under which the slot lies.</summary>
    public static readonly Vector2 SlotScreenPoint = new(50, 50);

    /// <summary>Distance of the slot in front of the camera.</summary>
    public const float SlotDistance = 30f;

    public EngineCamera? editorCam;
    public LevelEditorMoveTool? moveTool;
    public LevelEditor? levelEditor;
    public GameEntity? currentEntityInSlot;

    protected override void Start()
    {
        moveTool ??= scene.FindObjectOfType<LevelEditorMoveTool>();
        levelEditor ??= scene.FindObjectOfType<LevelEditor>();
    }

    /// <summary>The world point of the slot.</summary>
    public Vector3 SlotPoint()
    {
        if (editorCam == null)
            return new Vector3(5, 5, 5);
        return editorCam.ScreenToWorldPoint(new Vector3(SlotScreenPoint.X, SlotScreenPoint.Y, SlotDistance));
    }

    /// <summary>Creates a copy of <paramref name="template"/> in the slot and hands it to the move tool to place.</summary>
    public GameEntity? SpawnIntoSlot(EditorItem template)
    {
        levelEditor ??= scene.FindObjectOfType<LevelEditor>();
        moveTool ??= scene.FindObjectOfType<LevelEditorMoveTool>();
        DropSlot();
        if (levelEditor?.tileMap == null)
            return null;
        var entity = levelEditor.CreateFromTemplate(template, new StageCell(0, 0, 0));
        if (entity == null)
            return null;
        entity.gameObject.AddComponent<UnplacedObject>();
        entity.transform.position = SlotPoint();
        currentEntityInSlot = entity;
        if (moveTool != null)
        {
            moveTool.TriggerSetConnectedObject(entity);
            moveTool.TriggerState(moveStates.initPlace);
        }
        return entity;
    }

    public void ResetSlot() => currentEntityInSlot = null;

    /// <summary>Deletes the object in the slot if it was never placed.</summary>
    public void DropSlot()
    {
        var e = currentEntityInSlot;
        currentEntityInSlot = null;
        if (e == null || e.gameObject.IsDestroyed)
            return;
        if (UnplacedObject.Marks(e))
        {
            if (moveTool != null && moveTool.connectedObject == e)
                moveTool.connectedObject = null;
            scene.DestroyImmediate(e.gameObject);
        }
    }

    /// <summary>
    /// Places the slot's object in the cell at <paramref name="cell"/>: refused (false, the object stays
    /// in the slot) when the cell lies outside the grid or is taken, since a stage holds one object a cell.
    /// </summary>
    public bool Place(GameEntity entity, Vector3 cell)
    {
        if (levelEditor == null)
            return false;
        int x = (int)cell.X, y = (int)cell.Y, z = (int)cell.Z;
        if (!levelEditor.isFree(x, y, z))
        {
            Audio.Play(EditorSounds.Deny);
            return false;
        }
        var before = levelEditor.Snapshot();
        entity.transform.position = cell;
        if (entity.GetComponent<UnplacedObject>() is { } mark)
        {
            mark.released = true;
            scene.Destroy(mark);
        }
        if (currentEntityInSlot == entity)
            currentEntityInSlot = null;
        levelEditor.Register(entity);
        levelEditor.Commit(before);
        StartCoroutine(Tween.PunchScale(entity.transform, new Vector3(0.5f), 0.5f));
        Audio.Play(EditorSounds.Place);
        return true;
    }
}

/// <summary>The trash icon: it stands beside its parent's screen point, an eighth of the screen right and up.</summary>
public sealed class Trash : Component
{
    public EngineCamera? editorCam;

    /// <summary>The point the icon follows (its parent object in the scene).</summary>
    public Transform? anchor;

    protected override void LateUpdate()
    {
        if (editorCam == null)
            return;
        var parent = anchor ?? transform.parent;
        if (parent == null)
            return;
        transform.position = Place(editorCam, parent.position, Screen.width, Screen.height);
    }

    /// <summary>The icon's world point for a parent at <paramref name="parentWorld"/>.</summary>
    public static Vector3 Place(EngineCamera cam, Vector3 parentWorld, float screenWidth, float screenHeight)
    {
        var s = cam.WorldToScreenPoint(parentWorld);
        return cam.ScreenToWorldPoint(new Vector3(s.X + screenWidth / 8f, s.Y + screenHeight / 8f, s.Z));
    }
}

/// <summary>One button of the item list: its template, icon and price label.</summary>
public sealed class EditorButton : Component
{
    public UiImage? icon;
    public UiText? priceText;
    public EditorItem? itemToSpawn;
    public EngineCamera? editorCam;
    public LevelEditor? levelEditor;
    public SpawnManager? spawnManager;
    public LevelEditorMoveTool? moveTool;

    protected override void Start()
    {
        levelEditor ??= scene.FindObjectOfType<LevelEditor>();
        spawnManager ??= scene.FindObjectOfType<SpawnManager>();
        moveTool ??= scene.FindObjectOfType<LevelEditorMoveTool>();
    }

    public void SetEntityToBuild()
    {
        levelEditor ??= scene.FindObjectOfType<LevelEditor>();
        if (itemToSpawn != null)
            levelEditor?.SetEntityToBuild(itemToSpawn);
    }

    public void SpawnItem()
    {
        spawnManager ??= scene.FindObjectOfType<SpawnManager>();
        if (itemToSpawn != null)
            spawnManager?.SpawnIntoSlot(itemToSpawn);
    }

    public void SetLabelText(string text)
    {
        if (priceText != null)
            priceText.text = text;
    }

    public void SetIcon(string iconName)
    {
        if (icon != null)
            icon.sprite = EditorIcons.Get(iconName);
    }
}
