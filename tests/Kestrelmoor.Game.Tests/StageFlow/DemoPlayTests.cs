/*
 * Plays the shipped Demo_02 solution through the whole stage flow and checks the saved record, the
 * best replay and the watching of that replay. FromTheStartPanel turns the shipped taps into a
 * script that presses start first, and ReplayDriver feeds it to a FlowStage. Watching loads the
 * stage again, so FlowStage.flow, which looks in the active scene at each use, then returns a
 * different handler. Both tests therefore keep the old handler and wait for another one before
 * they check anything.
 */
using Kestrelmoor.Game.Presentation;
using System.Globalization;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;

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
            // The shift leaves room for the start button at 1.2: a shipped tap at 0.25 becomes
            // "1.75". Invariant culture keeps the decimal point a point, which JSON needs. A
            // shipped tap without a time would throw here.
            string when = (t.time!.Value + 1.5f).ToString("0.###", CultureInfo.InvariantCulture);
            // The aim is written back in the form the parser reads: a cell tap at 2, 3, 1 gives
            // "cell": [2, 3, 1], and any kind other than cell or button is aimed at an object by
            // name.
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

        // StoredRecord reads the save file again from disk, so these checks cover what was written
        // and not just what the flow holds in memory.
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
        // The finished handler already reports FinishSequenceDone, so without the comparison to it
        // the wait below would end at once, before the replay had been loaded.
        var first = s.flow;
        Assert.True(s.host.RunUntil(() => s.flow != first && s.flow.FinishSequenceDone, 60 * 60), $"the best replay did not finish; steps {s.m.steps}");
        Assert.True(s.flow.watching);
        Assert.Equal(best.steps, s.flow.Steps);
        // A shown replay stores nothing new.
        Assert.Single(s.saves);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("click")]
    [InlineData("to the end, faster")]
    public void AWatchedBestPlayIsLabelledCanBeEndedOrSpedUpAndReturnsToThePanelAsItWas(string way)
    {
        using var s = new FlowStage(document: StageLoader.LoadByName("Demo_02"));
        Assert.True(Localization.Load());
        ReplayDriver.Start(FromTheStartPanel());
        Assert.True(s.host.RunUntil(() => s.flow.FinishSequenceDone, 60 * 60));
        // What the panel shows after the real play, taken as text. The same values are read from
        // the new handler at the end and must match whichever way the watching ended.
        var before = (s.flow.l_stepCounter!.text, s.flow.l_mudCounter!.text, s.flow.l_time!.text, s.flow.heartsEarned, s.flow.l_best!.text);

        s.flow.WatchBestPressed();
        var first = s.flow;
        Assert.True(s.host.RunUntil(() => s.flow != first && s.flow.gameState == GameStates.GamePlay, 600));
        var watch = s.flow;
        Assert.True(watch.watching);
        Assert.Equal(Localization.Get("WatchingBest"), watch.l_watching!.text);
        // Lets the replay get under way, so that the input below interrupts a running play.
        s.host.RunSeconds(1f);
        var input = s.host.Input;
        // In the three cases the key or button is held down for exactly one step. The third way
        // has no case of its own and falls to the default, where Tab must raise the time scale and
        // mark the label.
        switch (way)
        {
            case "escape":
                input.Press(Kestrelmoor.Engine.Controls.KeyCode.Escape);
                s.host.Step();
                input.Release(Kestrelmoor.Engine.Controls.KeyCode.Escape);
                break;
            case "click":
                input.MoveMouse(new System.Numerics.Vector2(5, 5));
                input.Press(Kestrelmoor.Engine.Controls.KeyCode.Mouse0);
                s.host.Step();
                input.Release(Kestrelmoor.Engine.Controls.KeyCode.Mouse0);
                break;
            default:
                input.Press(Kestrelmoor.Engine.Controls.KeyCode.Tab);
                s.host.Step();
                input.Release(Kestrelmoor.Engine.Controls.KeyCode.Tab);
                Assert.Equal(GameStateHandlerV02.watchFastScale, Kestrelmoor.Engine.Core.Time.timeScale);
                Assert.Contains("×2", watch.l_watching.text);
                break;
        }
        Assert.True(s.host.RunUntil(() => watch.FinishSequenceDone, 60 * 60));
        // Ending or speeding up the replay must finish in the scene being watched, not by loading
        // the stage once more.
        Assert.Same(watch, s.flow);
        s.host.Step();
        // The faster time scale must not outlast the replay. The step before this gives the flow
        // one frame after the finish to settle.
        Assert.Equal(1f, Kestrelmoor.Engine.Core.Time.timeScale);
        Assert.False(watch.contentEndScreen!.isOut);
        Assert.Equal(GameStates.StoryFinish, watch.gameState);
        Assert.Equal(before, (watch.l_stepCounter!.text, watch.l_mudCounter!.text, watch.l_time!.text, watch.heartsEarned, watch.l_best!.text));
        Assert.Single(s.saves);
    }
}
