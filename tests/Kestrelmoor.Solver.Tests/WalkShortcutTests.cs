using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Rules;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Solver;

namespace Kestrelmoor.Solver.Tests;

/// <summary>
/// Walks worked out on the grid against the same walks played frame by frame: from states all over each
/// shipped stage, every shortcut must give the state, steps and finish the full simulation gives.
/// </summary>
public sealed class WalkShortcutTests
{
    public static TheoryData<string> Stages() => new(ShippedStageTests.AllStages());

    [Theory]
    [MemberData(nameof(Stages))]
    public void Every_shortcut_walk_ends_where_the_played_walk_ends(string stage)
    {
        var doc = ShippedStageTests.Load(stage);
        using var fast = new StageSimulation(doc);
        using var full = new StageSimulation(doc) { walkShortcuts = false };
        var rnd = new Random(7);
        var states = new List<RestState> { fast.Start };
        var moves = new List<SolverMove>();
        int checkedWalks = 0;
        for (int i = 0; i < 150; i++)
        {
            var s = states[rnd.Next(states.Count)];
            moves.Clear();
            fast.Restore(s);
            fast.ListMoves(moves);
            foreach (var m in moves)
            {
                fast.Restore(s);
                if (!fast.TryOutcome(m, s, out var shortcut))
                    continue;
                full.Restore(s);
                var played = full.Apply(m);
                checkedWalks++;
                Assert.True(played.rested && shortcut.state.Equals(played.state) && shortcut.steps == played.steps && shortcut.finished == played.finished,
                    $"{stage}: {m} from {Convert.ToHexString(s.Bytes)}: worked out {Convert.ToHexString(shortcut.state.Bytes)} {shortcut.steps} steps, played {Convert.ToHexString(played.state.Bytes)} {played.steps} steps rested={played.rested}");
                Assert.Equal(played.state.Steps, shortcut.state.Steps);
            }
            if (moves.Count == 0)
                continue;
            // On through the stage by a played move of any kind.
            full.Restore(s);
            var next = full.Apply(moves[rnd.Next(moves.Count)]);
            if (next.rested && !next.finished)
                states.Add(next.state);
        }
        Assert.True(checkedWalks > 0, $"{stage}: no walk was worked out on the grid");
    }
}
