using System.Numerics;

namespace Kestrelmoor.Solver;

public enum SolverMoveKind
{
    /// <summary>Select the other character (a solution's replay and a hint say it; the search selects as a move needs).</summary>
    Switch,

    /// <summary>Send a character to the top of a cell (<see cref="SolverMove.cell"/> is the cell it stands in).</summary>
    Walk,

    /// <summary>A character talks toward an object (<see cref="SolverMove.objectName"/>, <see cref="SolverMove.nth"/>).</summary>
    Talk,
}

/// <summary>
/// One thing a player can do in a stage at rest. <see cref="who"/> is the entity id of the character that
/// acts; <see cref="anyone"/> for a move of whoever is selected. Selecting costs no step and changes nothing
/// else, so the search treats the selection as part of the move, not of the state.
/// </summary>
public readonly record struct SolverMove(SolverMoveKind kind, Vector3 cell, string objectName = "", int nth = 0, int who = SolverMove.anyone)
{
    public const int anyone = -1;

    public static SolverMove Switch() => new(SolverMoveKind.Switch, Vector3.Zero);

    public static SolverMove Walk(Vector3 cell, int who = anyone) => new(SolverMoveKind.Walk, cell, who: who);

    public static SolverMove Talk(string name, int nth, Vector3 at, int who = anyone) => new(SolverMoveKind.Talk, at, name, nth, who);

    public override string ToString()
    {
        string by = who == anyone ? "" : ((Kestrelmoor.Protocol.entityIds)who).ToString() + " ";
        return kind switch
        {
            SolverMoveKind.Switch => "switch",
            SolverMoveKind.Walk => $"{by}walk {cell.X},{cell.Y},{cell.Z}",
            _ => $"{by}talk {objectName}#{nth}",
        };
    }
}

/// <summary>What a move led to once everything rested again.</summary>
public readonly record struct MoveOutcome(RestState state, int steps, bool finished, bool rested);
