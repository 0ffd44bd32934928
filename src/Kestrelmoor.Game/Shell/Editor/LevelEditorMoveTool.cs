using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;
using EngineCamera = Kestrelmoor.Engine.Presentation.Camera;

namespace Kestrelmoor.Game.Shell.Editor;

/// <summary>The move tool's states, stored as their numbers.</summary>
public enum moveStates
{
    toHandleMove = 0,
    handleMove = 1,
    toSnapMove = 2,
    snapMove = 3,
    snapRelease = 4,
    resetHandler = 5,
    idle = 6,
    toIdle = 7,
    toRotation = 8,
    rotation = 9,
    initPlace = 10,
}

/// <summary>A move handle: dragging it moves the tool's object along <see cref="axis"/>, the handle's forward direction.</summary>
public sealed class MoveHandler : Component
{
    public Vector3 axis = Vector3.UnitX;
}

/// <summary>The rotate handle: a press turns the tool's object a quarter turn about the vertical.</summary>
public sealed class RotationHandler : Component
{
    public EngineCamera? editorCam;
    public Transform? moveCenter;
}

/// <summary>
/// The editor's move and rotate tool. It follows the object it works on; its three axis handles drag
/// that object along an axis, and a release snaps it to the nearest cell (halves to even, clamped into
/// the grid) when that cell is free, else back to where it came from. The rotate handle turns the object
/// by 90° about y with its open sides. After a spawn it waits for the press that places the new object.
/// </summary>
public sealed class LevelEditorMoveTool : Component, ICameraPointerClaim
{
    public const float RayLength = 100f;

    /// <summary>Half the length of the line drawn along the dragged axis.</summary>
    public const float AxisLineHalfLength = 20f;

    public moveStates moveState = moveStates.idle;
    public moveStates lastState = moveStates.idle;
    public GameEntity? connectedObject;
    public MoveHandler? activeMoveHandler;
    public List<MoveHandler> connectedHandler = new();
    public RotationHandler? rotateHandler;

    public float startDrag_x, startDrag_y, startDrag_z;
    public float startMoveTilePos_x, startMoveTilePos_y, startMoveTilePos_z;

    public float mapsize_x = 20, mapsize_y = 20, mapsize_z = 20;
    public bool isPaused = true;
    public LineRenderer? movementAxis;
    public EngineCamera? editorCam;
    public LevelEditor? levelEditor;

    /// <summary>The trash can beside the object; a press on it throws the object away.</summary>
    public GameObject? trashIcon;

    /// <summary>The spawn slot whose object an <see cref="moveStates.initPlace"/> press places.</summary>
    public SpawnManager? spawnManager;

    /// <summary>Raised when a move release or a spawn placement is refused (taken cell, outside the grid).</summary>
    public event Action<StageCell>? OnMoveDenied;

    public const string MoveSound = "Place";

    private bool pressedRotateHandle;
    private float grabAlong;
    private bool placedThisPress;
    private LevelEditorContainer? beforeDrag;

    public Vector3 startDrag
    {
        get => new(startDrag_x, startDrag_y, startDrag_z);
        set => (startDrag_x, startDrag_y, startDrag_z) = (value.X, value.Y, value.Z);
    }

    public Vector3 startMoveTilePos
    {
        get => new(startMoveTilePos_x, startMoveTilePos_y, startMoveTilePos_z);
        set => (startMoveTilePos_x, startMoveTilePos_y, startMoveTilePos_z) = (value.X, value.Y, value.Z);
    }

    /// <summary>While a handle is dragged (or a spawn waits to be placed) the camera leaves the pointer alone.</summary>
    public bool ClaimsPointer => !isPaused && gameObject.activeInHierarchy
        && (activeMoveHandler != null || moveState is moveStates.initPlace or moveStates.rotation or moveStates.handleMove or moveStates.toHandleMove);

    // ---------------------------------------------------------------- operations

    public void SetIsPaused(bool input)
    {
        isPaused = input;
        if (input)
        {
            ActivateHandler(false);
            ActivateRotateHandler(false);
            activeMoveHandler = null;
            trashIcon?.SetActive(false);
        }
    }

    public bool getIsPaused() => isPaused;

    public void ActivateHandler(bool value)
    {
        foreach (var h in connectedHandler)
            h.gameObject.SetActive(value);
    }

    public void ActivateRotateHandler(bool value) => rotateHandler?.gameObject.SetActive(value);

    public void TriggerState(moveStates state) => moveState = state;

    public void TriggerSetConnectedObject(GameEntity? obj)
    {
        connectedObject = obj;
        FollowObject();
    }

    /// <summary>Throws the connected object away, as the editor's Destroy does (with its undo step).</summary>
    public void DeleteObject()
    {
        if (connectedObject == null || connectedObject.gameObject.IsDestroyed)
        {
            connectedObject = null;
            return;
        }
        activeMoveHandler = null;
        var obj = connectedObject;
        connectedObject = null;
        if (spawnManager != null && spawnManager.currentEntityInSlot == obj)
        {
            // Never placed: it leaves no trace in the stage or its history.
            spawnManager.DropSlot();
            return;
        }
        levelEditor?.Remove(obj, trash: true);
    }

    // ---------------------------------------------------------------- the frame

    protected override void Update()
    {
        if (isPaused)
            return;
        bool down = Input.GetMouseButtonDown(0);
        pressedRotateHandle = false;
        if (down && !(levelEditor?.PointerOverInterface() ?? false))
            Pick();
        SetState(down, Input.GetMouseButtonUp(0), Input.GetMouseButton(0));
        switch (moveState)
        {
            case moveStates.toHandleMove: DoToHandleMove(); break;
            case moveStates.handleMove: DoHandleMove(); break;
            case moveStates.resetHandler: DoResetHandler(); break;
            case moveStates.idle: FollowObject(); break;
            case moveStates.toRotation: ActivateRotateHandler(true); break;
            case moveStates.rotation: DoRotation(); break;
            case moveStates.initPlace: DoInitPlace(down); break;
        }
        lastState = moveState;
        bool showTrash = connectedObject != null && !connectedObject.gameObject.IsDestroyed;
        if (trashIcon != null && trashIcon.activeSelf != showTrash)
            trashIcon.SetActive(showTrash);
    }

    private void Pick()
    {
        if (!RayAtPointer(out var hit))
            return;
        var go = hit.collider.gameObject;
        if (go.GetComponentInParent<MoveHandler>() is { } handle)
        {
            activeMoveHandler = handle;
            startDrag = PointerPointOnPlane(handle.transform.position) ?? hit.point;
            // The handle is held where it was pressed: that point, not the arrow's root, is the handle's position in the drag.
            grabAlong = connectedObject != null ? Vector3.Dot(Vector3.Normalize(handle.axis), startDrag - connectedObject.transform.position) : 0f;
            return;
        }
        if (go.GetComponentInParent<RotationHandler>() != null)
        {
            pressedRotateHandle = true;
            return;
        }
        if (go.GetComponent<TrashButton>() != null)
        {
            DeleteObject();
            return;
        }
        // While a spawn waits, a press names where it goes; it does not pick the object pressed.
        if (moveState == moveStates.initPlace)
            return;
        if (go.GetComponentInParent<GameEntity>() is { } entity && !UnplacedObject.Marks(entity))
        {
            connectedObject = entity;
            FollowObject();
            startDrag = hit.point;
        }
    }

    /// <summary>The state of this frame, by the tool's ordered rules.</summary>
    public void SetState(bool down, bool up, bool held)
    {
        bool handleAndObject = activeMoveHandler != null && connectedObject != null;
        if (moveState == moveStates.toRotation && lastState != moveStates.toRotation)
            return;
        if (down && pressedRotateHandle)
        {
            moveState = moveStates.rotation;
            return;
        }
        // The wait ends with the release of the press that placed the object; a press on the interface,
        // or one refused, leaves the object waiting for the next.
        if (lastState == moveStates.initPlace && up && placedThisPress)
        {
            moveState = moveStates.idle;
            return;
        }
        if (moveState == moveStates.initPlace)
            return;
        if (down && handleAndObject && lastState is not (moveStates.toHandleMove or moveStates.handleMove))
        {
            moveState = moveStates.toHandleMove;
            return;
        }
        if (handleAndObject && held)
        {
            moveState = moveStates.handleMove;
            return;
        }
        if (up && moveState == moveStates.handleMove)
        {
            moveState = moveStates.resetHandler;
            return;
        }
        if (down && connectedObject != null && activeMoveHandler == null && PointerOverPlacedObject())
        {
            moveState = moveStates.toSnapMove;
            return;
        }
        if (up && lastState == moveStates.snapMove)
            moveState = moveStates.snapRelease;
        else if (lastState == moveStates.snapRelease)
            moveState = moveStates.idle;
        else if (held && connectedObject != null && activeMoveHandler == null && lastState == moveStates.toSnapMove)
            moveState = moveStates.snapMove;
        else
            moveState = moveState == moveStates.snapMove ? moveStates.snapMove : moveStates.idle;
    }

    private void DoToHandleMove()
    {
        FollowObject();
        var cell = LevelEditor.CellOf(connectedObject!.transform.position);
        startMoveTilePos = new Vector3(cell.x, cell.y, cell.z);
        levelEditor?.SetLastModifiedEntity(connectedObject);
        beforeDrag = levelEditor?.Snapshot();
    }

    private void DoHandleMove()
    {
        if (activeMoveHandler == null || connectedObject == null)
            return;
        var axis = Vector3.Normalize(activeMoveHandler.axis);
        var handlePos = connectedObject.transform.position + axis * grabAlong;
        if (PointerPointOnPlane(handlePos) is not { } p)
            return;
        SetAxisLine(handlePos - AxisLineHalfLength * axis, handlePos + AxisLineHalfLength * axis);
        float ahead = Vector3.Dot(axis, p - handlePos);
        float direction = ahead < 0 ? -1f : 1f;
        // As far as the pointer moved, toward the pointer's side; never past the pointer, so the
        // object does not overshoot and swing back and forth under a pointer held still.
        float step = MathF.Min(Vector3.Distance(startDrag, p), MathF.Abs(ahead));
        connectedObject.transform.position += axis * step * direction;
        FollowObject();
        startDrag = p;
    }

    /// <summary>A coordinate snapped to its cell: the nearest whole number (halves to even), clamped into 0 … size − 1.</summary>
    public static float SnapAxis(float v, float size) => Math.Clamp(MathF.Round(v, MidpointRounding.ToEven), 0f, size - 1f);

    public Vector3 Snap(Vector3 p) => new(SnapAxis(p.X, mapsize_x), SnapAxis(p.Y, mapsize_y), SnapAxis(p.Z, mapsize_z));

    private void DoResetHandler()
    {
        if (connectedObject != null && !connectedObject.gameObject.IsDestroyed)
        {
            var target = Snap(connectedObject.transform.position);
            var start = startMoveTilePos;
            // The object's own cell is still marked taken: a drop there puts it back where it was.
            if (levelEditor != null && levelEditor.isFree((int)target.X, (int)target.Y, (int)target.Z))
            {
                connectedObject.transform.position = target;
                levelEditor.MoveEntityCell(connectedObject, start, target);
                if (beforeDrag != null)
                    levelEditor.Commit(beforeDrag);
            }
            else
            {
                connectedObject.transform.position = start;
                if (target != start)
                    OnMoveDenied?.Invoke(new StageCell((int)target.X, (int)target.Y, (int)target.Z));
            }
            FollowObject();
        }
        if (activeMoveHandler != null)
            Audio.Play(MoveSound);
        startDrag = PointerPointOnPlane(transform.position) ?? startDrag;
        activeMoveHandler = null;
        beforeDrag = null;
        SetAxisLine(Vector3.Zero, Vector3.Zero);
    }

    private void DoRotation()
    {
        if (connectedObject == null || connectedObject.gameObject.IsDestroyed || levelEditor == null)
            return;
        var before = levelEditor.Snapshot();
        var t = connectedObject.transform;
        var e = t.eulerAngles;
        t.eulerAngles = new Vector3(e.X, e.Y + 90f, e.Z);
        var c = LevelEditor.CellOf(t.position);
        levelEditor.RotateEntity(c.x, c.y, c.z, 0, 90, 0);
        levelEditor.SetLastModifiedEntity(connectedObject);
        levelEditor.Commit(before);
        Audio.Play(MoveSound);
    }

    private void DoInitPlace(bool down)
    {
        if (!down || placedThisPress)
            return;
        if (spawnManager?.currentEntityInSlot != connectedObject)
            return;
        if (connectedObject == null || connectedObject.gameObject.IsDestroyed)
            return;
        if (levelEditor?.PointerOverInterface() ?? false)
            return;
        Vector3 target;
        if (RayAtPointer(out var hit))
        {
            var entity = hit.collider.gameObject.GetComponentInParent<GameEntity>();
            if (entity == null || entity == connectedObject || UnplacedObject.Marks(entity))
                return;
            target = entity.transform.position + Factory.ToIntVector(hit.normal);
        }
        else
            target = new Vector3(5, 5, 5);
        target = new Vector3(MathF.Round(target.X), MathF.Round(target.Y), MathF.Round(target.Z));
        if (spawnManager?.Place(connectedObject, target) ?? false)
        {
            placedThisPress = true;
            FollowObject();
        }
        else
            OnMoveDenied?.Invoke(new StageCell((int)target.X, (int)target.Y, (int)target.Z));
    }

    protected override void LateUpdate()
    {
        if (!Input.GetMouseButton(0))
            placedThisPress = false;
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>The tool stands on its object, so the handles sit around it.</summary>
    public void FollowObject()
    {
        if (connectedObject != null && !connectedObject.gameObject.IsDestroyed)
            transform.position = connectedObject.transform.position;
    }

    private void SetAxisLine(Vector3 a, Vector3 b)
    {
        if (movementAxis == null)
            return;
        movementAxis.positions.Clear();
        movementAxis.positions.Add(a);
        movementAxis.positions.Add(b);
    }

    private bool RayAtPointer(out RaycastHit hit)
    {
        hit = default;
        if (editorCam == null)
            return false;
        var ray = editorCam.ScreenPointToRay(Input.mousePosition);
        return scene.Physics.Raycast(ray.origin, ray.direction, out hit, RayLength);
    }

    private bool PointerOverPlacedObject() =>
        RayAtPointer(out var hit) && hit.collider.gameObject.GetComponentInParent<GameEntity>() != null;

    /// <summary>The point under the pointer on the plane through <paramref name="through"/> that faces the camera; null when the ray runs along it.</summary>
    public Vector3? PointerPointOnPlane(Vector3 through)
    {
        if (editorCam == null)
            return null;
        var ray = editorCam.ScreenPointToRay(Input.mousePosition);
        var normal = -editorCam.transform.forward;
        float den = Vector3.Dot(ray.direction, normal);
        if (MathF.Abs(den) < 1e-6f)
            return null;
        float t = Vector3.Dot(through - ray.origin, normal) / den;
        return t < 0 ? null : ray.GetPoint(t);
    }
}

/// <summary>Marks an object spawned into the slot that has not been placed yet: it is no part of the stage.</summary>
public sealed class UnplacedObject : Component
{
    /// <summary>Set when the object is placed (the marker itself goes at the frame's end).</summary>
    public bool released;

    public static bool Marks(Component c) => c.gameObject.GetComponent<UnplacedObject>() is { released: false };
}
