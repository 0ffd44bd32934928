using System.Numerics;
using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Rules;

// The grid's side of the stage state value: one capture and one restore of everything that decides what
// happens next, for the solver, the hint and the headless runner.
public sealed partial class map
{
    // The recorded objects and switches in the order a state lists them; found again after a re-initialisation.
    private SaveMe[]? stateObjects;
    private IStageSwitch[]? stateSwitches;
    private readonly List<byte> stateBuffer = new(256);

    /// <summary>The objects a state records, in the step history's order (every marked object with something to record).</summary>
    public IReadOnlyList<SaveMe> StateObjects => stateObjects ??= FindStateObjects();

    private SaveMe[] FindStateObjects() => scene.FindObjectsOfType<SaveMe>().Where(m => m.Recorded != null).ToArray();

    private IStageSwitch[] StateSwitches => stateSwitches ??= scene.FindObjectsOfType<IStageSwitch>().ToArray();

    /// <summary>
    /// The objects of the stage changed (a re-initialisation after a switch turned on, an object revealed
    /// into the running grid): the next capture finds the recorded objects and switches again.
    /// </summary>
    public void ForgetStateLayout()
    {
        stateObjects = null;
        stateSwitches = null;
    }

    /// <summary>The stage as it is now, as a value. Meant for a stage at rest; anything under way is not part of it.</summary>
    public StageState CaptureState()
    {
        var objects = StateObjects;
        var switchList = StateSwitches;
        var b = stateBuffer;
        b.Clear();
        int goodiesTaken = 0;
        foreach (var m in objects)
        {
            var p = m.GetSaveCurrentTilePos();
            Put(b, (short)p.X);
            Put(b, (short)p.Y);
            Put(b, (short)p.Z);
            bool active = m.GetIsActive();
            bool dead = m.Actor is { IsDead: true };
            b.Add((byte)((active ? StageState.ActiveFlag : 0) | (dead ? StageState.DeadFlag : 0)));
            if (!active && m.GetComponent<IStageGoodie>() != null)
                goodiesTaken++;
        }
        foreach (var s in switchList)
            b.Add(s.TurnedOn ? (byte)1 : (byte)0);
        int selected = selectedCharacter is { IsDestroyed: false } sel ? (int)sel.entityId : StageState.NoneSelected;
        return new StageState(b.ToArray(), objects.Count, selected, steps, tuvoTalkCounter, brakTalkCounter, goodiesTaken);
    }

    private static void Put(List<byte> b, short v)
    {
        b.Add((byte)v);
        b.Add((byte)(v >> 8));
    }

    /// <summary>
    /// Whether <paramref name="state"/> can be restored into this running stage: the same recorded objects
    /// and the same switches on (a switch once on stays on; a state with other switches is reached from a
    /// fresh build by turning them on, as play does).
    /// </summary>
    public bool CanRestoreState(StageState state)
    {
        if (state.ObjectCount != StateObjects.Count || state.SwitchCount != StateSwitches.Length)
            return false;
        for (int j = 0; j < StateSwitches.Length; j++)
            if (state.SwitchOn(j) != StateSwitches[j].TurnedOn)
                return false;
        return true;
    }

    /// <summary>
    /// Puts the stage into <paramref name="state"/>: bubbles in flight are gone, every recorded object is
    /// back on its cell (the dead out of play again without dying anew), the selection and the counters are
    /// restored, and the grid, its links, the air columns and the walk boxes are rebuilt from the objects.
    /// With <paramref name="gridUnchanged"/> the caller vouches that the grid already holds exactly these
    /// occupants at rest (a move that changed nothing), and the rebuild is skipped.
    /// </summary>
    public void RestoreState(StageState state, bool gridUnchanged = false)
    {
        if (!CanRestoreState(state))
            throw new InvalidOperationException("The state was captured with other recorded objects or switches than this stage has now.");
        foreach (var b in scene.FindObjectsOfType<SpeakBubble>())
            scene.Destroy(b.gameObject);
        var objects = StateObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var m = objects[i];
            if (m.Actor is { } actor)
                actor.Restore(state.Cell(i), state.Dead(i));
            else
                m.Reset(state.Cell(i), state.Active(i));
        }
        if (!gridUnchanged)
            RebuildFromObjects();
        if (state.Selected != StageState.NoneSelected && (selectedCharacter == null || (int)selectedCharacter.entityId != state.Selected))
            SwitchToCharacter(state.Selected);
        steps = state.Steps;
        tuvoTalkCounter = state.TuvoTalks;
        brakTalkCounter = state.BrakTalks;
    }

    /// <summary>
    /// The grid from the placed objects alone: every cell emptied and without air, every object's id
    /// written where it is registered, the whole graph reconnected, every air column built again and the
    /// walk boxes re-placed. Nothing of the grid before survives, so no stale id can outlive it.
    /// </summary>
    public void RebuildFromObjects()
    {
        foreach (var n in AllCells)
        {
            n.entityId = entityIds.Free;
            n.isAirstream = false;
            n.blowingCreatedAirId = NoBlowingId;
        }
        InitGrid();
        ReconnectAll();
        foreach (var b in scene.FindObjectsOfType<IBlowingPart>())
            b.UpdateAirStreams();
        AnnounceCellsChanged();
    }

    /// <summary>The air identity of a cell no blowing one claims.</summary>
    public static readonly Vector3 NoBlowingId = new(-1, -1, -1);
}
