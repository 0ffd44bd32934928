/*
 * Explores a stage breadth first and compares each outcome the simulation can work out by shortcut
 * with the same move played on a second simulation whose walk shortcuts are off. Mismatches are
 * counted over the whole run and reported together at the end.
 */
using Kestrelmoor.Solver;
namespace Kestrelmoor.Solver.Tests;
public sealed class DebugShortcut
{
    public static TheoryData<string> Stages() => new(ShippedStageTests.AllStages());
    [Theory]
    [MemberData(nameof(Stages))]
    public void Exhaustive(string stage)
    {
        var doc = ShippedStageTests.Load(stage);
        using var fast = new StageSimulation(doc);
        using var full = new StageSimulation(doc) { walkShortcuts = false };
        var seen = new HashSet<RestState> { fast.Start };
        var queue = new Queue<RestState>();
        queue.Enqueue(fast.Start);
        var moves = new List<SolverMove>();
        int bad = 0, n = 0;
        var msgs = new List<string>();
        while (queue.Count > 0 && n < 1500)
        {
            var s = queue.Dequeue(); n++;
            moves.Clear(); fast.Restore(s); fast.ListMoves(moves);
            foreach (var m in moves)
            {
                // Both simulations go back to s before each move, since the previous move may have
                // left them elsewhere.
                fast.Restore(s);
                bool sc = fast.TryOutcome(m, s, out var o1);
                full.Restore(s);
                var o2 = full.Apply(m);
                if (sc && !(o1.state.Equals(o2.state) && o1.steps == o2.steps))
                {
                    bad++;
                    if (msgs.Count < 5) msgs.Add($"{m} from {Convert.ToHexString(s.Bytes)}: sc {Convert.ToHexString(o1.state.Bytes)} {o1.steps} / played {Convert.ToHexString(o2.state.Bytes)} {o2.steps} {o2.rested}");
                }
                // The queue grows from played results alone, so a wrong shortcut cannot steer the
                // exploration. Finished states are not expanded.
                if (o2.rested && !o2.finished && seen.Add(o2.state)) queue.Enqueue(o2.state);
            }
        }
        Assert.True(bad == 0, $"{bad} bad of {n}\n" + string.Join("\n", msgs));
    }
}
