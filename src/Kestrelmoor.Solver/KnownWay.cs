using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Tools;

namespace Kestrelmoor.Solver;

/// <summary>
/// The rest states a stage's shipped solution passes, each with the tap a player makes there: a hint
/// from one of them needs no search, and a search from elsewhere may stop as soon as it meets one.
/// </summary>
public sealed class KnownWay
{
    private readonly Dictionary<RestState, SolverMove> next = new();
    private HashSet<RestState> states = [];

    public IReadOnlySet<RestState> States => states;

    public bool TryGetNext(RestState state, out SolverMove move) => next.TryGetValue(state, out move);

    /// <summary>
    /// Plays <paramref name="solution"/> with the grid's operations at the player's frame rate; null when a
    /// tap cannot be read as a move or the taps do not reach the finish (then nothing of it is trusted).
    /// </summary>
    public static KnownWay? From(StageDocument doc, ReplayScript solution)
    {
        using var sim = new StageSimulation(doc, HeadlessRun.FrameTime);
        var way = new KnownWay();
        var state = sim.Start;
        foreach (var tap in solution.taps)
        {
            SolverMove? move = tap.kind switch
            {
                ReplayTapKind.Cell => SolverMove.Walk(tap.cell, sim.Selected),
                ReplayTapKind.Object => sim.TalkMove(tap.name, tap.nth),
                ReplayTapKind.Button when tap.name == "Switch" => SolverMove.Switch(),
                _ => null,
            };
            if (move == null)
            {
                if (tap.kind == ReplayTapKind.Button)
                    continue; // a camera turn
                return null;
            }
            var o = sim.Apply(move.Value);
            if (!o.rested)
                return null;
            if (move.Value.kind != SolverMoveKind.Switch)
                way.next.TryAdd(state, move.Value);
            state = o.state;
            if (o.finished)
            {
                way.states = way.next.Keys.ToHashSet();
                return way;
            }
        }
        return null;
    }
}
