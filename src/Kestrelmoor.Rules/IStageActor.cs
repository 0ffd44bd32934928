using System.Numerics;
using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Rules;

/// <summary>
/// What every moving actor of a stage (a player character or an inhabitant) answers to the step history,
/// the stage state value and the tools: its state by name, whether it is out of play, whether it rests,
/// and how it is put back from a recorded state.
/// </summary>
public interface IStageActor
{
    GameObject gameObject { get; }

    /// <summary>The cell it occupies (or last occupied, when dead).</summary>
    Vector3 GetCurrentTilePos();

    /// <summary>The member name of its current state ("idle", "walk", "dead", …).</summary>
    string StateName { get; }

    /// <summary>Out of play on the floor of the void until an undo brings it back.</summary>
    bool IsDead { get; }

    /// <summary>The step history's rest test: nothing of this actor is under way, so a snapshot may be taken.</summary>
    bool IsAtRest { get; }

    /// <summary>The undo teleport: figure, cell and target to <paramref name="pos"/>, resting; the grid is rebuilt afterwards.</summary>
    void BeamMe(Vector3 pos);

    /// <summary>
    /// Puts the actor back as a recorded state says: resting on <paramref name="cell"/>, or lying dead there
    /// (out of play without dying again: no sound, no selection change). Timers of a move under way are
    /// forgotten. The grid is not written; the caller rebuilds it once every actor is placed.
    /// </summary>
    void Restore(Vector3 cell, bool dead);
}
