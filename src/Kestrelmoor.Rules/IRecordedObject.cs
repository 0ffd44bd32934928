using System.Numerics;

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
