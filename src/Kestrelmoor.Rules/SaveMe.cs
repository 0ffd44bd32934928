using System.Numerics;
using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Rules;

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
