using System.Numerics;
using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Rules;

/// <summary>
/// What the step history reads from and writes back to one recorded object. Goodies and the inhabitants
/// implement it; the player characters are read through <see cref="SaveMe"/> itself.
/// </summary>
public interface IRecordedObject
{
    /// <summary>The tile to record; (0, 0, 0) for an object that has none of its own (a goodie).</summary>
    Vector3 GetSaveCurrentTilePos();

    /// <summary>False for an object that is out of play in a way the history restores (a collected goodie).</summary>
    bool GetIsActive();

    /// <summary>Restores the object to a recorded tile and active flag; the grid is rebuilt afterwards.</summary>
    void Reset(Vector3 pos, bool active);

    /// <summary>True while a snapshot may be taken: the object is not in the middle of a move.</summary>
    bool IsAtRest();

    /// <summary>Where the beam effect shows when an undo moves or revives the object.</summary>
    Vector3 BeamEffectPoint(Vector3 restoredPos) => restoredPos;
}

/// <summary>The step history's marker on every object whose state it records; <see cref="nameId"/> is its index in the discovery order.</summary>
public sealed class SaveMe : Component
{
    public int nameId;

    private IRecordedObject? recorded;

    /// <summary>The recorded part of this object; none when the object has nothing the history can restore.</summary>
    public IRecordedObject? Recorded
    {
        get
        {
            if (recorded is Component c && c.IsDestroyed)
                recorded = null;
            return recorded ??= GetComponent<IRecordedObject>() ?? RecordOf(gameObject);
        }
    }

    /// <summary>The character or inhabitant of this object; none for a goodie.</summary>
    public IStageActor? Actor => Recorded is ActorRecord a ? a.actor : null;

    public Vector3 GetSaveCurrentTilePos() => Recorded?.GetSaveCurrentTilePos() ?? Vector3.Zero;

    public bool GetIsActive() => Recorded?.GetIsActive() ?? true;

    public void Reset(Vector3 pos, bool active) => Recorded?.Reset(pos, active);

    public bool IsAtRest() => Recorded?.IsAtRest() ?? true;

    // The player characters and the inhabitants: their tile, always active, restored by their beam,
    // at rest as each kind says.
    private static IRecordedObject? RecordOf(GameObject go) =>
        go.GetComponent<IStageActor>() is { } actor ? new ActorRecord(actor) : null;

    private sealed class ActorRecord(IStageActor actor) : IRecordedObject
    {
        public readonly IStageActor actor = actor;

        public Vector3 GetSaveCurrentTilePos() => actor.GetCurrentTilePos();

        public bool GetIsActive() => true;

        public void Reset(Vector3 pos, bool active) => actor.BeamMe(pos);

        public bool IsAtRest() => actor.IsAtRest;
    }
}

/// <summary>One recorded object in one snapshot.</summary>
public readonly record struct SavePos(int entityNameId, Vector3 tilePos, bool isActive);
