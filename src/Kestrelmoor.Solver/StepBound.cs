namespace Kestrelmoor.Solver;

/// <summary>
/// Lower bounds on the steps still needed from a rest state: to any finish, to a finish with every goodie,
/// to a finish with no goodie. The search orders its states by steps taken plus the bound of the goals it
/// still looks for, so it never needs to look at a state that cannot lead to a cheaper answer. A bound
/// that is too low only costs time; one that is too high would cost the optimum, so the search checks
/// every move it plays against the bounds and searches again without them if one ever fails.
/// </summary>
public readonly record struct StepBound(int finish, int allGoodies, int noGoodies)
{
    /// <summary>The goal cannot be reached from the state at all (a collected goodie for the no-goodie finish).</summary>
    public const int never = 1 << 28;

    /// <summary>Knows nothing: every bound zero, the plain search by steps taken.</summary>
    public static readonly StepBound None = new(0, 0, 0);

    /// <summary>A finished state: zero for the goals it meets, never for the others.</summary>
    public static StepBound Finished(int goodies, int goodieTotal) =>
        new(0, goodies >= goodieTotal ? 0 : never, goodies == 0 ? 0 : never);
}
