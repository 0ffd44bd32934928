using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;
using Kestrelmoor.Protocol;

namespace Kestrelmoor.Game.Shell.Editor;

/// <summary>The editor's move and rotate tools, its undo history, its keys and its dialogs.</summary>
public sealed partial class LevelEditor
{
    public LevelEditorMoveTool? moveTool;
    public SpawnManager? spawnManager;

    /// <summary>Undo and redo of every change to the stage; kept by the session, so a test play does not lose it.</summary>
    public EditorHistory history = new();

    /// <summary>Dialogs over the editor (confirmations, save and open): while one shows, the stage takes no clicks.</summary>
    public List<GameObject> dialogs = new();

    /// <summary>The confirmation the nuke control asks for before it clears the stage.</summary>
    public GameObject? nukeConfirm;

    /// <summary>The save-as and open dialogs, and the panel of the pre-play check.</summary>
    public StageShelfDialog? shelfDialog;
    public GameObject? playCheckPanel;
    public UiText? playCheckText;

    /// <summary>The walk check the pre-play check asks; the solver's when the start-up wired one in.</summary>
    public IStageReadinessCheck readinessCheck = StageReadiness.Default;

    public bool DialogOpen => dialogs.Any(d => d != null && !d.IsDestroyed && d.activeInHierarchy);

    private bool rightDownOverStage;
    private float rightDownTime;
    private Vector2 rightDownAt;

    // ---------------------------------------------------------------- the tools

    public void TriggerMoveState()
    {
        EnterTool();
        moveTool?.ActivateHandler(true);
        moveTool?.ActivateRotateHandler(false);
        moveTool?.TriggerState(moveStates.idle);
        editorState = EditorStates.Move;
    }

    public void TriggerRotateState()
    {
        EnterTool();
        moveTool?.TriggerState(moveStates.toRotation);
        moveTool?.ActivateHandler(false);
        moveTool?.ActivateRotateHandler(true);
        editorState = EditorStates.Rotate;
    }

    private void EnterTool()
    {
        if (moveTool == null)
            return;
        moveTool.SetIsPaused(false);
        if (lastModifiedEntity != null && !lastModifiedEntity.gameObject.IsDestroyed)
            moveTool.TriggerSetConnectedObject(lastModifiedEntity);
    }

    /// <summary>Leaving the move and rotate tools pauses the tool and drops an object spawned but never placed.</summary>
    private void LeaveTools()
    {
        moveTool?.SetIsPaused(true);
        spawnManager?.DropSlot();
    }

    /// <summary>Puts a copy of the selected item into the spawn slot, to be placed with the next press.</summary>
    public void SpawnSelected()
    {
        if (entityToBuild == null || spawnManager == null)
            return;
        if (editorState != EditorStates.Move)
            TriggerMoveState();
        spawnManager.SpawnIntoSlot(entityToBuild);
    }

    /// <summary>Moves a placed object's mark in the id grid, with a tube piece's open sides.</summary>
    public void MoveEntityCell(GameEntity entity, Vector3 from, Vector3 to)
    {
        MoveId(from, to, entity.entityId);
        var a = CellOf(from);
        if (Inside(a.x, a.y, a.z))
            field[a.x, a.y, a.z].openSides = null;
        if (entity.GetComponent<factoryPart>() is { } part)
        {
            var b = CellOf(to);
            SetOpenSides(b.x, b.y, b.z, part.WorldOpenSides());
        }
        lastModifiedEntity = entity;
        LockUpload();
    }

    /// <summary>Picks the item at a place in the list (number keys), clamped to the list.</summary>
    public void SelectItem(int index)
    {
        if (elementsToBuild.Count == 0)
            return;
        index = Math.Clamp(index, 0, elementsToBuild.Count - 1);
        SetEntityToBuild(elementsToBuild[index]);
        ItemSelected?.Invoke(index);
    }

    /// <summary>Raised with the list index when an item is picked, so the list scrolls to it.</summary>
    public event Action<int>? ItemSelected;

    public int SelectedIndex => entityToBuild == null ? -1 : elementsToBuild.IndexOf(entityToBuild);

    // ---------------------------------------------------------------- undo and redo

    /// <summary>The stage as it stands (placed objects only).</summary>
    public LevelEditorContainer Snapshot() => saveManager?.CreateNewContainer() ?? new LevelEditorContainer();

    /// <summary>Records a change that began at <paramref name="before"/>, if the stage changed.</summary>
    public void Commit(LevelEditorContainer before) => history.Record(before, Snapshot());

    public bool Undo()
    {
        spawnManager?.DropSlot();
        var now = Snapshot();
        if (history.Undo(now) is not { } previous)
            return false;
        Restore(previous);
        return true;
    }

    public bool Redo()
    {
        spawnManager?.DropSlot();
        var now = Snapshot();
        if (history.Redo(now) is not { } next)
            return false;
        Restore(next);
        return true;
    }

    /// <summary>Rebuilds the stage from a snapshot, keeping the tool in hand on the object in the same cell.</summary>
    public void Restore(LevelEditorContainer container)
    {
        var keep = lastModifiedEntity is { } e && !e.gameObject.IsDestroyed ? CellOf(e.transform.position) : (StageCell?)null;
        tileMap = saveManager!.Reconstruct(container);
        createdEntities = scene.FindObjectsOfType<GameEntity>().Where(x => !x.gameObject.IsDestroyed).ToList();
        foreach (var placed in createdEntities)
            EnsureClickBox(placed);
        InitField();
        FillIdIntField();
        UpdatePrice();
        lastModifiedEntity = keep is { } k ? createdEntities.FirstOrDefault(x => CellOf(x.transform.position) == k) : null;
        if (moveTool != null)
        {
            moveTool.connectedObject = lastModifiedEntity;
            moveTool.activeMoveHandler = null;
            moveTool.FollowObject();
        }
        LockUpload();
        // A notice (the first-object hint, a saved name) belongs to the stage it was shown for.
        if (createdEntities.Count > 0)
            noticeLabel?.gameObject.SetActive(false);
        Audio.Play(EditorSounds.Place);
    }

    private bool OverItemList() => scene.FindObjectOfType<ItemListScroller>() is { PointerOver: true };

    // ---------------------------------------------------------------- removing by pointer

    /// <summary>Deletes the placed object under the pointer, if any (right click, Delete key).</summary>
    public bool RemoveUnderPointer()
    {
        if (PointerOverInterface())
            return false;
        if (RayAtPointer(out _, out var entity) && entity != null)
        {
            Remove(entity);
            return true;
        }
        return false;
    }

    // A right click (a short press without a drag) removes; a right drag orbits the camera.
    private void RightClickStep()
    {
        if (editorState is EditorStates.HelpOverlay or EditorStates.ToHelp or EditorStates.Play)
            return;
        var p = Input.Current.MousePosition;
        if (Input.GetMouseButtonDown(1))
        {
            rightDownOverStage = !PointerOverInterface();
            rightDownTime = Time.time;
            rightDownAt = p;
        }
        if (!Input.GetMouseButtonUp(1))
            return;
        bool click = Time.time - rightDownTime <= maxTimeBetweenClick + 1e-4f && Vector2.Distance(p, rightDownAt) < 6f;
        if (rightDownOverStage)
        {
            rightDownOverStage = false;
            if (click)
                RemoveUnderPointer();
        }
        else if (click && ItemButtonAt(p) is { } item)
        {
            // A right click on an item spawns it: the next press places it.
            SetEntityToBuild(item.itemToSpawn!);
            TriggerMoveState();
            item.SpawnItem();
        }
    }

    private EditorButton? ItemButtonAt(Vector2 p)
    {
        foreach (var b in itemButtons)
            if (b.gameObject.activeInHierarchy && b.rect.Contains(p) && b.gameObject.GetComponent<EditorButton>() is { itemToSpawn: not null } eb)
                return eb;
        return null;
    }

    // ---------------------------------------------------------------- keys

    /// <summary>The editor's shortcuts; true when a key was taken this frame (the stage step then waits).</summary>
    private bool HandleShortcuts()
    {
        if (scene.FindObjectsOfType<UiTextField>().Any(f => f.focused && f.gameObject.activeInHierarchy))
            return false;
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            if (DialogOpen)
                CloseDialogs();
            else if (editorState is EditorStates.HelpOverlay or EditorStates.ToHelp)
                CloseHelp();
            else if (editorState != EditorStates.Build)
                TriggerBuildState();
            return true;
        }
        if (DialogOpen)
            return false;
        if (editorState is EditorStates.HelpOverlay)
        {
            if (Input.anyKeyDown && !Input.GetMouseButtonDown(0) && !Input.GetMouseButtonDown(1))
            {
                CloseHelp();
                return true;
            }
            return false;
        }
        if (ctrl)
        {
            if (Input.GetKeyDown(KeyCode.Z))
            {
                if (shift) Redo(); else Undo();
                return true;
            }
            if (Input.GetKeyDown(KeyCode.Y))
            {
                Redo();
                return true;
            }
            if (Input.GetKeyDown(KeyCode.S))
            {
                shelfDialog?.OpenSaveAs();
                return true;
            }
            if (Input.GetKeyDown(KeyCode.O))
            {
                shelfDialog?.OpenList();
                return true;
            }
            return false;
        }
        foreach (var (key, act) in ToolKeys())
            if (Input.GetKeyDown(key))
            {
                act();
                return true;
            }
        for (int i = 0; i < 10; i++)
            if (Input.GetKeyDown(KeyCode.Alpha0 + (i + 1) % 10))
            {
                SelectItem(i);
                return true;
            }
        if (Input.GetKeyDown(KeyCode.PageDown) || Input.GetKeyDown(KeyCode.RightBracket))
        {
            SelectItem(SelectedIndex + 1);
            return true;
        }
        if (Input.GetKeyDown(KeyCode.PageUp) || Input.GetKeyDown(KeyCode.LeftBracket))
        {
            SelectItem(SelectedIndex - 1);
            return true;
        }
        if (Input.GetKeyDown(KeyCode.Delete) || Input.GetKeyDown(KeyCode.Backspace))
        {
            // With the move or rotate tool the object in hand goes to the trash; else the one under the pointer.
            if (editorState is EditorStates.Move or EditorStates.Rotate && moveTool?.connectedObject != null && !RayAtPointer(out _, out _))
                moveTool.DeleteObject();
            else if (!RemoveUnderPointer() && editorState is EditorStates.Move or EditorStates.Rotate)
                moveTool?.DeleteObject();
            return true;
        }
        return false;
    }

    /// <summary>The tool keys, as the help overlay lists them.</summary>
    public IEnumerable<(KeyCode key, Action act)> ToolKeys() =>
    [
        (KeyCode.B, TriggerBuildState),
        (KeyCode.X, TriggerDestroyState),
        (KeyCode.M, TriggerMoveState),
        (KeyCode.R, TriggerRotateState),
        (KeyCode.S, SpawnSelected),
        (KeyCode.H, TriggerToHelp),
        (KeyCode.F1, TriggerToHelp),
        (KeyCode.N, RequestNuke),
        (KeyCode.P, () => PlayGame()),
    ];

    private void CloseHelp()
    {
        helpOverlay?.SetActive(false);
        TriggerBuildState();
        lastState = EditorStates.Build;
    }

    public void CloseDialogs()
    {
        foreach (var d in dialogs)
            if (d != null && !d.IsDestroyed)
                d.SetActive(false);
        // The press that closed a dialog must not build on its release.
        lastClick = float.NegativeInfinity;
    }

    /// <summary>Shows a dialog (or a part of one), closing any other: the dialog's veil comes on with it.</summary>
    public void ShowDialog(GameObject? d)
    {
        if (d == null)
            return;
        CloseDialogs();
        for (var t = d.transform; t != null; t = t.parent)
        {
            t.gameObject.SetActive(true);
            if (dialogs.Contains(t.gameObject))
                break;
        }
    }

    // ---------------------------------------------------------------- nuke and the pre-play check

    /// <summary>The nuke control asks first: the whole stage goes only when the player confirms.</summary>
    public void RequestNuke()
    {
        if (nukeConfirm == null)
        {
            DestroyAll();
            return;
        }
        ShowDialog(nukeConfirm);
    }

    public void ConfirmNuke()
    {
        CloseDialogs();
        DestroyAll();
    }

    /// <summary>What keeps the stage from being played to its end, or null when it can be started.</summary>
    public StageReadiness.Problem? PrePlayProblem()
    {
        var container = Snapshot();
        try
        {
            return StageReadiness.Check(UserStageBuilder.Check(container, elementsToBuild), readinessCheck);
        }
        catch (UserStageException e)
        {
            return new StageReadiness.Problem(e.Message, blocking: true);
        }
    }

    /// <summary>The test-play control: checked first; a stage that cannot end is not started, and the player is told why.</summary>
    public bool RequestPlay()
    {
        spawnManager?.DropSlot();
        if (PrePlayProblem() is { } problem)
        {
            Log.Info("Test play held back: " + problem.text);
            if (playCheckPanel != null && playCheckText != null)
            {
                playCheckText.text = problem.text;
                var anyway = playCheckPanel.transform.Find("PlayAnyway");
                anyway?.gameObject.SetActive(!problem.blocking);
                ShowDialog(playCheckPanel);
            }
            else
                ShowNotice(problem.text);
            Audio.Play(EditorSounds.Deny);
            return false;
        }
        return PlayGame();
    }
}

/// <summary>
/// The editor's undo and redo: snapshots of the stage before each change, without limit. Kept by the
/// game session, so it survives a test play and the way back to the editor.
/// </summary>
public sealed class EditorHistory
{
    private readonly List<LevelEditorContainer> undo = new();
    private readonly List<LevelEditorContainer> redo = new();

    /// <summary>The stage as the history last saw it; a different stage handed in starts a new history.</summary>
    public string? currentText;

    public int UndoCount => undo.Count;

    public int RedoCount => redo.Count;

    public void Record(LevelEditorContainer before, LevelEditorContainer after)
    {
        var a = after.ToXml();
        if (before.ToXml() == a)
            return;
        undo.Add(before);
        redo.Clear();
        currentText = a;
    }

    public LevelEditorContainer? Undo(LevelEditorContainer now)
    {
        if (undo.Count == 0)
            return null;
        var previous = undo[^1];
        undo.RemoveAt(undo.Count - 1);
        redo.Add(now);
        currentText = previous.ToXml();
        return previous;
    }

    public LevelEditorContainer? Redo(LevelEditorContainer now)
    {
        if (redo.Count == 0)
            return null;
        var next = redo[^1];
        redo.RemoveAt(redo.Count - 1);
        undo.Add(now);
        currentText = next.ToXml();
        return next;
    }

    /// <summary>Keeps the history when the editor opens on the stage it last saw; otherwise starts afresh.</summary>
    public void Adopt(LevelEditorContainer opened)
    {
        var text = opened.ToXml();
        if (currentText == text)
            return;
        undo.Clear();
        redo.Clear();
        currentText = text;
    }
}
