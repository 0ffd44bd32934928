namespace Kestrelmoor.Solver;

/// <summary>
/// One running copy of a stage that the search drives: it can be put into a rest state, tells the moves
/// a player has there, and plays one move to the next rest. Each search thread owns one.
/// </summary>
public interface ISolverSimulation : IDisposable
{
    /// <summary>The state right after the stage started.</summary>
    RestState Start { get; }

    /// <summary>Goodies in the stage (a finish with all of them collected is the full result).</summary>
    int GoodieTotal { get; }

    /// <summary>Frames simulated so far, for the figures.</summary>
    long FramesRun { get; }

    /// <summary>Entity id of the character selected when the stage starts, or <see cref="SolverMove.anyone"/>.</summary>
    int StartSelected => SolverMove.anyone;

    /// <summary>
    /// A token that ends a move being played when the search runs out of time or memory: the move's
    /// outcome is then not at rest, and the search throws the whole wave away.
    /// </summary>
    void Watch(CancellationToken token)
    {
    }

    void Restore(RestState state);

    /// <summary>
    /// The cell the character with entity id <paramref name="who"/> stands in (for a move of anyone: the
    /// selected one), in the state last restored; null where the simulation cannot tell.
    /// </summary>
    System.Numerics.Vector3? CellOf(int who) => null;

    /// <summary>The moves from the state last restored or reached.</summary>
    void ListMoves(List<SolverMove> into);

    /// <summary>Plays one move from the current state until everything rests (or a frame limit passes).</summary>
    MoveOutcome Apply(SolverMove move);

    /// <summary>
    /// Lower bounds on the steps from <paramref name="state"/> (a state this simulation rests in or worked
    /// out from the one it rests in) to the search's goals; <see cref="StepBound.None"/> where it cannot tell.
    /// </summary>
    StepBound Bound(RestState state) => StepBound.None;

    /// <summary>
    /// The outcome of <paramref name="move"/>, listed from <paramref name="from"/> (the state last restored,
    /// still unchanged), where it follows from the state alone without playing frames; false when the move
    /// must be played with <see cref="Apply"/>.
    /// </summary>
    bool TryOutcome(SolverMove move, RestState from, out MoveOutcome outcome)
    {
        outcome = default;
        return false;
    }
}
