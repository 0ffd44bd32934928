using System.Globalization;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Rules;

namespace Kestrelmoor.Game.Tests.StageFlow;

public sealed class DemoPlayTests
{
    // The shipped solution of Demo_02, started from the start panel: the start button first, then the
    // same taps a little later.
    private static ReplayScript FromTheStartPanel()
    {
        var shipped = ReplayScript.Load(Path.Combine(AppContext.BaseDirectory, "content", "replays", "Demo_02.json"));
        var taps = new List<string> { "{ \"time\": 1.2, \"object\": \"b_StartGame\" }" };
        foreach (var t in shipped.taps)
        {
            string when = (t.time!.Value + 1.5f).ToString("0.###", CultureInfo.InvariantCulture);
            string aim = t.kind switch
            {
                ReplayTapKind.Cell => string.Create(CultureInfo.InvariantCulture, $"\"cell\": [{t.cell.X}, {t.cell.Y}, {t.cell.Z}]"),
                ReplayTapKind.Button => $"\"button\": \"{t.name}\"",
                _ => $"\"object\": \"{t.name}\"",
            };
            taps.Add($"{{ \"time\": {when}, {aim} }}");
        }
        return ReplayScript.Parse("{ \"stage\": \"Demo_02\", \"taps\": [" + string.Join(", ", taps) + "] }");
    }

    [Fact]
    public void ADemoStagePlaysFromTheStartPanelToTheEndPanelAndItsBestReplayFinishesTheSame()
    {
        using var s = new FlowStage(document: StageLoader.LoadByName("Demo_02"));
        Assert.Equal(GameStates.StoryStartScreen, s.flow.gameState);
        ReplayDriver.Start(FromTheStartPanel());
        Assert.True(s.host.RunUntil(() => s.flow.FinishSequenceDone, 60 * 60), $"no finish; state {s.flow.gameState}, steps {s.m.steps}");
        Assert.False(s.flow.contentEndScreen!.isOut);

        var stored = s.StoredRecord("Demo_02");
        Assert.NotNull(stored);
        Assert.Equal(StageInfo.StateCleared, stored.state);
        Assert.Equal(s.flow.heartsEarned, stored.heartsEarned);
        Assert.Equal(s.flow.Steps, stored.draws);
        Assert.True(stored.draws > 0);
        Assert.True(stored.time > 0);

        var best = BestReplays.ReadBest("Demo_02");
        Assert.NotNull(best);
        Assert.Equal(stored.draws, best.steps);
        Assert.Equal(stored.time, best.seconds);

        // Watching the best solution loads the stage again, without the panel, and ends on the same finish.
        s.flow.WatchBestPressed();
        var first = s.flow;
        Assert.True(s.host.RunUntil(() => s.flow != first && s.flow.FinishSequenceDone, 60 * 60), $"the best replay did not finish; steps {s.m.steps}");
        Assert.True(s.flow.watching);
        Assert.Equal(best.steps, s.flow.Steps);
        // A shown replay stores nothing new.
        Assert.Single(s.saves);
    }
}
