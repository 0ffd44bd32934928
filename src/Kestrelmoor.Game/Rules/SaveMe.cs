using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Rules;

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

    public Vector3 GetSaveCurrentTilePos() => Recorded?.GetSaveCurrentTilePos() ?? Vector3.Zero;

    public bool GetIsActive() => Recorded?.GetIsActive() ?? true;

    public void Reset(Vector3 pos, bool active) => Recorded?.Reset(pos, active);

    public bool IsAtRest() => Recorded?.IsAtRest() ?? true;

    // The player characters and the inhabitants: their tile, always active, restored by their beam.
    private static IRecordedObject? RecordOf(GameObject go)
    {
        if (go.GetComponent<MainChar>() is { } mc)
            return new CharacterRecord(mc);
        return go.GetComponent<Inhabitant>() is { } i ? new InhabitantRecord(i) : null;
    }

    private sealed class InhabitantRecord(Inhabitant body) : IRecordedObject
    {
        public Vector3 GetSaveCurrentTilePos() => body.currentTilePos;

        public bool GetIsActive() => true;

        public void Reset(Vector3 pos, bool active)
        {
            switch (body)
            {
                case LazyOne l: l.BeamMe(pos); break;
                case DeadOne d: d.BeamMe(pos); break;
                case LyingOne y: y.BeamMe(pos); break;
                case FlyingOne f: f.BeamMe(pos); break;
                case ColdOne c: c.BeamMe(pos); break;
            }
        }

        public bool IsAtRest()
        {
            switch (body)
            {
                case LazyOne l:
                    return l.state is LazyOne.States.idle or LazyOne.States.dead or LazyOne.States.blockedAbove;
                case DeadOne d:
                    return d.state is DeadOne.States.idle or DeadOne.States.dead;
                case LyingOne y:
                    return y.state is LyingOne.States.idle or LyingOne.States.dead;
                case ColdOne c:
                    if (c.currentState is ColdOne.State.idle or ColdOne.State.dead)
                        return true;
                    Log.Info("no save cause cold is in" + c.currentState);
                    return false;
                case FlyingOne f:
                    // Pushed, it flies on after the bubble is gone: only hovering in its cell is rest.
                    return f.state is FlyingOne.States.idle;
                default:
                    return true;
            }
        }
    }

    // A player character: its tile, always active, restored by its beam; at rest while idle or dead.
    private sealed class CharacterRecord(MainChar mc) : IRecordedObject
    {
        public Vector3 GetSaveCurrentTilePos() => mc.currentTilePos;

        public bool GetIsActive() => true;

        public void Reset(Vector3 pos, bool active) => mc.BeamMe(pos);

        public bool IsAtRest() => mc.state is MainChar.States.idle or MainChar.States.dead;
    }
}

/// <summary>One recorded object in one snapshot.</summary>
public readonly record struct SavePos(int entityNameId, Vector3 tilePos, bool isActive);
