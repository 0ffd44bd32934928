using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Characters;
using Kestrelmoor.Game.Stage;
using Kestrelmoor.Game.Tests.Characters;
using S = Kestrelmoor.Game.Characters.MainChar.States;
using static Kestrelmoor.Game.Tests.Characters.PlayStage;

namespace Kestrelmoor.Game.Tests.Stage;

public sealed class ReplayDriverTests : IDisposable
{
    private PlayStage? stage;

    public void Dispose() => stage?.Dispose();

    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[1, 2]", "one JSON object")]
    [InlineData("{ }", "\"taps\" list is missing")]
    [InlineData("{ \"taps\": [ 5 ] }", "tap 0: must be an object")]
    [InlineData("{ \"taps\": [ { \"cell\": [1, 2, 3] } ] }", "tap 0: give exactly one of \"frame\" and \"time\"")]
    [InlineData("{ \"taps\": [ { \"frame\": 3, \"time\": 1, \"cell\": [1, 2, 3] } ] }", "exactly one of \"frame\" and \"time\"")]
    [InlineData("{ \"taps\": [ { \"frame\": 0, \"cell\": [1, 2, 3] } ] }", "\"frame\" must be a whole number of at least 1")]
    [InlineData("{ \"taps\": [ { \"time\": -1, \"cell\": [1, 2, 3] } ] }", "\"time\" must be")]
    [InlineData("{ \"taps\": [ { \"frame\": 1, \"cell\": [1, 2.5, 3] } ] }", "three whole numbers")]
    [InlineData("{ \"taps\": [ { \"frame\": 1, \"cell\": [1, 2] } ] }", "list of 3 numbers")]
    [InlineData("{ \"taps\": [ { \"frame\": 1 } ] }", "exactly one of \"cell\", \"object\", \"button\" and \"screen\"")]
    [InlineData("{ \"taps\": [ { \"frame\": 1, \"cell\": [1, 2, 3], \"object\": \"Brak\" } ] }", "exactly one of \"cell\"")]
    [InlineData("{ \"taps\": [ { \"frame\": 1, \"object\": \"\" } ] }", "\"object\" must be a name")]
    [InlineData("{ \"taps\": [ { \"frame\": 1, \"button\": \"Switch\", \"hold\": -2 } ] }", "\"hold\" must be")]
    [InlineData("{ \"taps\": [ { \"frame\": 2, \"cell\": [1, 2, 3] }, { \"frame\": 1, \"screen\": [1] } ] }", "tap 1: \"screen\" must be a list of 2 numbers")]
    public void ABadReplayFileIsRefusedNamingTheFileAndTheTap(string text, string expected)
    {
        var e = Assert.Throws<ReplayFileException>(() => ReplayScript.Parse(text, "r.json"));
        Assert.Contains("r.json", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingReplayFileIsAClearError()
    {
        var e = Assert.Throws<ReplayFileException>(() => ReplayScript.Load(Path.Combine(Path.GetTempPath(), "no-such-replay-" + Guid.NewGuid().ToString("N") + ".json")));
        Assert.Contains("cannot be read", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheDemoReplayWalksTuvoSwitchesToBrakClimbsAndDrops()
    {
        stage = new PlayStage(StageLoader.LoadByName("Demo_01"));
        var s = stage.Start();
        var script = ReplayScript.Load(TextResources.ContentPath("replays", "Demo_01.json"));
        Assert.Equal("Demo_01", script.stage);
        var brakStates = new HashSet<S>();
        var d = ReplayDriver.Start(script);
        for (int i = 0; i < 60 * 13; i++)
        {
            s.host.Step();
            brakStates.Add(s.Brak.state);
        }
        Assert.True(d.Finished);
        Assert.Equal(4, d.TapsDone);
        Assert.Equal(V(4, 4, 4), s.Tuvo.currentTilePos);
        Assert.Same(s.Brak.entityComp, s.m.selectedCharacter);
        Assert.Equal(V(3, 3, 7), s.Brak.currentTilePos);
        Assert.Equal(S.idle, s.Brak.state);
        Assert.Contains(S.jump, brakStates);
        Assert.Contains(S.gotoFall, brakStates);
        Assert.Contains(S.fall, brakStates);
        Assert.DoesNotContain(Log.Entries, l => l.level != LogLevel.Info && l.line.StartsWith("Replay", StringComparison.Ordinal));
    }

    [Fact]
    public void AHeldReplayPressIsNoClickAndUnknownNamesAreReportedNotFatal()
    {
        stage = new PlayStage(8, 7, 4).Blocks(0, 6, 1, 1, 0, 2).Put("Tuvo", 1, 2, 1).Put("Brak", 5, 2, 1);
        var s = stage.Start();
        var script = ReplayScript.Parse("""
            { "taps": [
              { "frame": 1, "cell": [3, 2, 1], "hold": 0.5 },
              { "frame": 60, "button": "Dance" },
              { "frame": 61, "object": "Nobody" },
              { "frame": 62, "object": "Block", "index": 2 }
            ] }
            """);
        var d = ReplayDriver.Start(script);
        Assert.True(s.host.RunUntil(() => d.TapsDone == 2, 200));
        Assert.Equal(V(1, 2, 1), s.Tuvo.superFinish);
        Assert.True(s.host.RunUntil(() => d.Finished, 200));
        Assert.Contains(Log.Lines, l => l.Contains("no key bound to button \"Dance\"", StringComparison.Ordinal));
        Assert.Contains(Log.Lines, l => l.Contains("no object \"Nobody\"", StringComparison.Ordinal));
        // The third block is (0,1,2): its top is (0,2,2).
        s.host.Step();
        Assert.Equal(V(0, 2, 2), s.Tuvo.superFinish);
        Assert.Null(ReplayDriver.Active);
    }
}
