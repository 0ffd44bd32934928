using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Rules;

/// <summary>
/// The stage's step history. Every time the stage comes to rest after a change it records where each
/// marked object stands; an undo restores the snapshot before the last one and rebuilds the grid, its
/// links, the air columns and the walk boxes from the restored objects. Without a size limit.
/// </summary>
public sealed class SaveManager : Component, IStepHistory
{
    public static readonly Vector3 NoBlowingId = map.NoBlowingId;

    public SaveMe[] allToSave = [];

    /// <summary>Oldest first; a stage at rest begins with two identical snapshots, which are never removed.</summary>
    public List<SavePos[]> saveStates = new();

    public map? mapManager;

    /// <summary>Creates the effect shown where an undo moves or revives an object; none without a picture layer.</summary>
    public Func<Scene, Vector3, GameObject>? beamEffect;

    /// <summary>The player's named controls, asked for the undo key at the history's turn of the frame.</summary>
    public IButtonInput? _inputManager;

    public Pause[] pauseElements = [];

    /// <summary>An undo was done in this play of the stage; stays true once set, also across a re-initialisation.</summary>
    public bool undoUsed;

    /// <summary>A snapshot was asked for and not yet handled.</summary>
    public bool upcomingSave;

    // An undo asked for by a control other than the bound key (the on-screen button, a held key's repeat),
    // carried out at the history's turn of the frame like the key.
    private bool undoRequested;

    // The frame after an undo sees the restored objects settle into their rest states; the save requests
    // that raises only echo the restored snapshot and must not stack a copy of it.
    private int undoFrame = -1;

    /// <summary>Set once the stage has been finished: the play is over and nothing of it can be taken back.</summary>
    public bool historyClosed { get; private set; }

    /// <summary>Undos carried out in this play; what was shown for the stage before one is out of date.</summary>
    public int undosDone { get; private set; }

    /// <summary>Ends the play for the history: later undos are ignored (a finished play keeps its result).</summary>
    public void CloseHistory()
    {
        historyClosed = true;
        undoRequested = false;
    }

    // ---------------------------------------------------------------- start-up

    public void TriggerAwake()
    {
        allToSave = FindMarked();
        saveStates = new List<SavePos[]>();
        upcomingSave = false;
        undoRequested = false;
        _inputManager = SceneManager.FindObjectOfType<IButtonInput>(includeInactive: true);
        for (int i = 0; i < allToSave.Length; i++)
            allToSave[i].nameId = i;
        mapManager = scene.FindObjectOfType<map>();
        // The first snapshot is taken twice (see Save): the start of the history can never be undone.
        AskForSave();
        pauseElements = scene.FindObjectsOfType<Pause>(includeInactive: true).ToArray();
    }

    // Every object the history restores carries a marker; the builders put it there, and an object
    // of a recorded kind that came without one (made by code, an editor) gets one now.
    private SaveMe[] FindMarked()
    {
        var s = scene;
        void Mark(IEnumerable<object> parts)
        {
            foreach (var p in parts)
                if (p is Component c && c.GetComponent<SaveMe>() == null)
                    c.gameObject.AddComponent<SaveMe>();
        }
        Mark(s.FindObjectsOfType<IStageCharacter>());
        Mark(s.FindObjectsOfType<Inhabitant>());
        Mark(s.FindObjectsOfType<IRecordedObject>());
        return s.FindObjectsOfType<SaveMe>().Where(m => m.Recorded != null).ToArray();
    }

    // ---------------------------------------------------------------- recording

    public void TriggerUpcomingSave() => upcomingSave = true;

    /// <summary>Asks for an undo at the history's turn in this frame's driver step (on-screen control, key repeat).</summary>
    public void RequestUndo() => undoRequested = !historyClosed;

    public void UpdateSaveManager()
    {
        if (upcomingSave)
        {
            upcomingSave = false;
            if (Time.frameCount != undoFrame + 1 && SaveAllowed())
                Save();
        }
        bool keyUndo = _inputManager != null && !_inputManager.IsDestroyed && _inputManager.GetButtonDown("Undo");
        if (historyClosed)
            undoRequested = false;
        else if (keyUndo || undoRequested)
        {
            undoRequested = false;
            LoadSave();
        }
    }

    /// <summary>True when every marked object is at rest.</summary>
    public bool SaveAllowed()
    {
        foreach (var m in allToSave)
            if (!m.IsDestroyed && !m.IsAtRest())
                return false;
        return true;
    }

    /// <summary>
    /// Appends a snapshot. The first one of a history goes in twice, so every history starts on two
    /// identical snapshots, also when a re-initialisation found something still moving and the first
    /// snapshot had to wait until the stage came to rest.
    /// </summary>
    public void Save()
    {
        var snap = new SavePos[allToSave.Length];
        for (int i = 0; i < allToSave.Length; i++)
        {
            var m = allToSave[i];
            snap[i] = new SavePos(m.nameId, m.GetSaveCurrentTilePos(), m.GetIsActive());
        }
        if (saveStates.Count == 0)
            saveStates.Add(snap);
        saveStates.Add(snap);
    }

    public void AskForSave()
    {
        if (SaveAllowed())
            Save();
    }

    public bool GetUndoUsed() => undoUsed;

    public void Pause(bool b)
    {
        foreach (var p in pauseElements)
            if (!p.IsDestroyed)
                p.PauseMe(b);
    }

    // ---------------------------------------------------------------- undo

    /// <summary>
    /// Takes back the last step: restores the snapshot before the last one. While something is still on
    /// its way, the step under way is what the player takes back: the last snapshot (where it set off) is
    /// restored and kept. A fresh stage has nothing to take back and plays "No_Undo".
    /// </summary>
    public void LoadSave()
    {
        bool underWay = !SaveAllowed();
        if (saveStates.Count < 3 && !(underWay && saveStates.Count >= 1))
        {
            Audio.Play("No_Undo");
            Log.Info("No Saves");
            return;
        }

        // Only what this undo paused is resumed at its end: a menu or the finish that paused the stage
        // before stays in charge of it.
        var pausedHere = new List<Pause>();
        foreach (var p in pauseElements)
            if (!p.IsDestroyed && !p.isPaused)
            {
                p.PauseMe(true);
                pausedHere.Add(p);
            }

        undoUsed = true;
        undosDone++;
        var target = underWay ? saveStates[^1] : saveStates[^2];
        var g = mapManager;
        var byId = new Dictionary<int, SavePos>(target.Length);
        foreach (var e in target)
            byId[e.entityNameId] = e;

        foreach (var m in allToSave)
        {
            if (m.IsDestroyed || !byId.TryGetValue(m.nameId, out var e))
                continue;
            Vector3 p = m.GetSaveCurrentTilePos();
            bool wasActive = m.GetIsActive();
            if (g != null && !g.IsOutOfBounds(p))
                g.SetId(p, entityIds.Free);
            m.Reset(e.tilePos, e.isActive);
            if (Vector3.DistanceSquared(e.tilePos, p) >= Vec.EqualityEpsilonSq || wasActive != e.isActive)
                ShowBeam(m.Recorded!.BeamEffectPoint(e.tilePos));
        }
        Audio.Play("Undo");

        if (g != null)
            RebuildGrid(g);

        if (!underWay)
            saveStates.RemoveAt(saveStates.Count - 1);
        upcomingSave = false;
        undoFrame = Time.frameCount;

        foreach (var p in pausedHere)
            if (!p.IsDestroyed)
                p.PauseMe(false);
    }

    /// <summary>
    /// The grid after the objects were restored: no air, every placed object's id, every cell that can hold
    /// a neighbour reconnected from scratch (the cells that count change with the restored objects), the
    /// air columns built again and the walk boxes re-placed.
    /// </summary>
    public static void RebuildGrid(map g) => g.RebuildFromObjects();

    // The picture is the presentation's: the undo control hands its maker over.
    private void ShowBeam(Vector3 at) => beamEffect?.Invoke(scene, at);
}
