using System.Numerics;

namespace Kestrelmoor.Solver;

public enum SolverMoveKind
{
    /// <summary>Select the other character.</summary>
    Switch,

    /// <summary>Send the selected character to the top of a cell (<see cref="SolverMove.cell"/> is the cell it stands in).</summary>
    Walk,

    /// <summary>The selected character talks toward an object (<see cref="SolverMove.objectName"/>, <see cref="SolverMove.nth"/>).</summary>
    Talk,
}

/// <summary>One thing a player can do in a stage at rest.</summary>
public readonly record struct SolverMove(SolverMoveKind kind, Vector3 cell, string objectName = "", int nth = 0)
{
    public static SolverMove Switch() => new(SolverMoveKind.Switch, Vector3.Zero);

    public static SolverMove Walk(Vector3 cell) => new(SolverMoveKind.Walk, cell);

    public static SolverMove Talk(string name, int nth, Vector3 at) => new(SolverMoveKind.Talk, at, name, nth);

    public override string ToString() => kind switch
    {
        SolverMoveKind.Switch => "switch",
        SolverMoveKind.Walk => $"walk {cell.X},{cell.Y},{cell.Z}",
        _ => $"talk {objectName}#{nth}",
    };
}

/// <summary>What a move led to once everything rested again.</summary>
public readonly record struct MoveOutcome(RestState state, int steps, bool finished, bool rested);
