/*
 * Checks replays of taps from JSON text to the moves they cause on a stage. ReplayScript turns
 * text or a file into a script and refuses bad input with a ReplayFileException, and
 * ReplayDriver.Start checks that script against the running stage and plays it while the host
 * steps. Tests that play follow one order: build a PlayStage, Start it, start the driver, step the
 * host until the driver is Finished, then read cells and states. The running driver and the log
 * are reached through static members, so the tests also look there for leftovers and complaints.
 */
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Tests.Characters;
using static Kestrelmoor.Game.Tests.Characters.PlayStage;
using S = Kestrelmoor.Rules.MainChar.States;

namespace Kestrelmoor.Game.Tests.Stage;

public sealed class ReplayDriverTests : IDisposable
{
    /// <summary>
    /// Stays null in the tests that only parse, hence the null-conditional call in Dispose. xUnit
    /// makes a new instance for each test case, so a stage never carries over from one case to the
    /// next.
    /// </summary>
    private PlayStage? stage;

    public void Dispose() => stage?.Dispose();

    /// <summary>
    /// Taps are numbered from 0 in the messages, so the second tap is "tap 1". Quoted numbers are
    /// refused rather than converted, and a "steps" that is present but null is an error, although
    /// leaving it out is allowed.
    /// </summary>
    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("[1, 2]", "one JSON object")]
    [InlineData("{ }", "\"taps\" list is missing")]
    [InlineData("{ \"taps\": [ 5 ] }", "tap 0: must be an object")]
    [InlineData("{ \"taps\": [ { \"cell\": [1, 2, 3] } ] }", "tap 0: give exactly one of \"frame\" and \"time\"")]
    [InlineData("{ \"taps\": [ { \"frame\": 3, \"time\": 1, \"cell\": [1, 2, 3] } ] }", "exactly one of \"frame\" and \"time\"")]
    [InlineData("{ \"taps\": [ { \"frame\": 0, \"cell\": [1, 2, 3] } ] }", "\"frame\" must be a whole number of at least 1")]
    [InlineData("{ \"taps\": [ { \"frame\": \"7\", \"cell\": [1, 2, 3] } ] }", "\"frame\" must be a whole number of at least 1")]
    [InlineData("{ \"steps\": \"9\", \"taps\": [] }", "\"steps\" must be the whole number")]
    [InlineData("{ \"taps\": [ { \"frame\": 1, \"object\": \"Lazy\", \"index\": \"1\" } ] }", "index")]
    [InlineData("{ \"taps\": [ { \"time\": -1, \"cell\": [1, 2, 3] } ] }", "\"time\" must be")]
    [InlineData("{ \"taps\": [ { \"frame\": 1, \"cell\": [1, 2.5, 3] } ] }", "three whole numbers")]
    [InlineData("{ \"taps\": [ { \"frame\": 1, \"cell\": [1, 2] } ] }", "list of 3 numbers")]
    [InlineData("{ \"taps\": [ { \"frame\": 1 } ] }", "exactly one of \"cell\", \"object\", \"button\" and \"screen\"")]
    [InlineData("{ \"taps\": [ { \"frame\": 1, \"cell\": [1, 2, 3], \"object\": \"Brak\" } ] }", "exactly one of \"cell\"")]
    [InlineData("{ \"taps\": [ { \"frame\": 1, \"object\": \"\" } ] }", "\"object\" must be a name")]
    [InlineData("{ \"taps\": [ { \"frame\": 1, \"button\": \"Switch\", \"hold\": -2 } ] }", "\"hold\" must be")]
    [InlineData("{ \"taps\": [ { \"frame\": 2, \"cell\": [1, 2, 3] }, { \"frame\": 1, \"screen\": [1] } ] }", "tap 1: \"screen\" must be a list of 2 numbers")]
    [InlineData("{ \"steps\": \"5\", \"taps\": [] }", "\"steps\" must be the whole number")]
    [InlineData("{ \"steps\": true, \"taps\": [] }", "\"steps\" must be the whole number")]
    [InlineData("{ \"steps\": null, \"taps\": [] }", "\"steps\" must be the whole number")]
    [InlineData("{ \"steps\": [1], \"taps\": [] }", "\"steps\" must be the whole number")]
    [InlineData("{ \"taps\": [ { \"frame\": \"2\", \"cell\": [1, 2, 3] } ] }", "tap 0: \"frame\" must be a whole number")]
    [InlineData("{ \"taps\": [ { \"frame\": 1, \"object\": \"Block\", \"index\": \"1\" } ] }", "tap 0: \"index\" must be a whole number")]
    public void ABadReplayFileIsRefusedNamingTheFileAndTheTap(string text, string expected)
    {
        // The second argument only labels the messages; no r.json is read from disk.
        var e = Assert.Throws<ReplayFileException>(() => ReplayScript.Parse(text, "r.json"));
        Assert.Contains("r.json", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AMissingReplayFileIsAClearError()
    {
        // The random name makes sure the file does not exist. Assert.Throws wants exactly this
        // type, so the underlying I/O error has to arrive wrapped.
        var e = Assert.Throws<ReplayFileException>(() => ReplayScript.Load(Path.Combine(Path.GetTempPath(), "no-such-replay-" + Guid.NewGuid().ToString("N") + ".json")));
        Assert.Contains("cannot be read", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Read from the build output, so a replay added to the content folder is tested without
    /// touching this class. The names are sorted because the file system promises no order.
    /// </summary>
    public static TheoryData<string> ShippedReplays => new(
        Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "replays"), "*.json")
            .Select(Path.GetFileNameWithoutExtension).Order().ToArray()!);

    [Theory]
    [MemberData(nameof(ShippedReplays))]
    public void EveryShippedReplayFindsEachOfItsTargetsAndMovesTheCharacters(string name)
    {
        var script = ReplayScript.Load(TextResources.ContentPath("replays", name + ".json"));
        Assert.False(string.IsNullOrEmpty(script.stage));
        stage = new PlayStage(StageLoader.LoadByName(script.stage!));
        var s = stage.Start();
        // ToList takes the cells now, before the driver moves anyone. The later comparison goes
        // pair by pair in list order, and one character on another cell is enough to make the
        // lists differ.
        var start = s.scene.FindObjectsOfType<MainChar>().Select(c => c.currentTilePos).ToList();
        var d = ReplayDriver.Start(script);
        // The limit is 60 * 120 = 7200 steps; a replay that gets stuck fails here instead of
        // hanging the run.
        Assert.True(s.host.RunUntil(() => d.Finished, 60 * 120));
        // Lets walks end before the cells are read. The result is not asserted, since a character
        // may come to rest in another state than idle.
        s.host.RunUntil(() => s.scene.FindObjectsOfType<MainChar>().All(c => c.state == S.idle), 60 * 30);
        var end = s.scene.FindObjectsOfType<MainChar>().Select(c => c.currentTilePos).ToList();
        Assert.NotEqual(start, end);
        // A target that is missing when its tap comes is logged, not thrown, so the log has to be
        // searched to know that each tap found its target.
        Assert.DoesNotContain(Log.Entries, l => l.level != LogLevel.Info && l.line.StartsWith("Replay", StringComparison.Ordinal));
    }

    [Fact]
    public void TheDemoReplayWalksTuvoSwitchesToBrakDropsClimbsAndReachesTheButton()
    {
        stage = new PlayStage(StageLoader.LoadByName("Demo_02"));
        var s = stage.Start();
        var script = ReplayScript.Load(TextResources.ContentPath("replays", "Demo_02.json"));
        Assert.Equal("Demo_02", script.stage);
        var brakStates = new List<S>();
        var d = ReplayDriver.Start(script);
        // Runs a fixed 1080 steps instead of waiting for a condition, because Brak's state has to
        // be sampled after each step.
        for (int i = 0; i < 60 * 18; i++)
        {
            // Only changes are recorded: a state held for forty steps gives one entry, and a state
            // that comes and goes within a single step is not seen.
            s.host.Step();
            if (brakStates.Count == 0 || brakStates[^1] != s.Brak.state)
                brakStates.Add(s.Brak.state);
        }
        Assert.True(d.Finished);
        Assert.Equal(4, d.TapsDone);
        Assert.Equal(V(5, 6, 5), s.Tuvo.currentTilePos);
        Assert.Same(s.Brak.entityComp, s.m.selectedCharacter);
        Assert.Equal(V(10, 4, 3), s.Brak.currentTilePos);
        Assert.Equal(S.idle, s.Brak.state);
        // The three-level drop from the upper plateau, then the climb onto the raised block.
        int drop = brakStates.IndexOf(S.gotoFall);
        // The five entries from the first gotoFall on must match with nothing in between. Had Brak
        // never fallen, IndexOf would give -1, Skip would skip nothing, and the comparison would
        // fail on its first entry.
        Assert.Equal([S.gotoFall, S.fall, S.hitStart, S.doingHit, S.walk], brakStates.Skip(drop).Take(5));
        Assert.Contains(S.jump, brakStates.Skip(drop));
        // Needed before the next check, because Assert.All passes on an empty list.
        Assert.NotEmpty(s.recorder.finishes);
        Assert.All(s.recorder.finishes, c => Assert.Same(s.Brak, c));
        Assert.DoesNotContain(Log.Entries, l => l.level != LogLevel.Info && l.line.StartsWith("Replay", StringComparison.Ordinal));
    }

    [Fact]
    public void AHeldReplayPressIsNoClickAndAKindWithAnIndexPicksTheNthObject()
    {
        // Blocks takes its ranges in pairs, x 0 to 6, y 1 to 1 and z 0 to 2, which makes a floor
        // at height 1; the characters stand on it at height 2.
        stage = new PlayStage(8, 7, 4).Blocks(0, 6, 1, 1, 0, 2).Put("Tuvo", 1, 2, 1).Put("Brak", 5, 2, 1);
        var s = stage.Start();
        var script = ReplayScript.Parse("""
            { "taps": [
              { "frame": 1, "cell": [3, 2, 1], "hold": 0.5 },
              { "frame": 62, "object": "Block", "index": 2 }
            ] }
            """);
        var d = ReplayDriver.Start(script);
        Assert.True(s.host.RunUntil(() => d.TapsDone == 2, 200));
        // Read when the second tap is counted but before its effect is awaited. Tuvo's finish is
        // still his starting cell, so the long press on (3,2,1) sent him nowhere although it
        // counts as a tap done.
        Assert.Equal(V(1, 2, 1), s.Tuvo.superFinish);
        Assert.True(s.host.RunUntil(() => d.Finished, 200));
        // The third block is (0,1,2): its top is (0,2,2).
        s.host.Step();
        // The index counts from 0 and z runs fastest: (0,1,0), (0,1,1), (0,1,2).
        Assert.Equal(V(0, 2, 2), s.Tuvo.superFinish);
        Assert.Null(ReplayDriver.Active);
    }

    /// <summary>
    /// The last three rows sit just past a limit. The floor has 7 * 1 * 3 = 21 blocks with indices
    /// 0 to 20, so 21 is the first one missing; in the 8x7x4 grid x ends at 7 and y at 6.
    /// </summary>
    [Theory]
    [InlineData("\"button\": \"Dance\"", "no button \"Dance\"")]
    [InlineData("\"object\": \"Nobody\"", "the stage has no object \"Nobody\"")]
    [InlineData("\"object\": \"Block\", \"index\": 21", "no object \"Block\" with index 21")]
    [InlineData("\"cell\": [3, 7, 1]", "cell [3, 7, 1] lies outside the stage grid 8x7x4")]
    [InlineData("\"cell\": [8, 2, 1]", "lies outside the stage grid")]
    public void ATapAtSomethingTheStageLacksIsRefusedBeforeAnythingIsPlayed(string aim, string expected)
    {
        stage = new PlayStage(8, 7, 4).Blocks(0, 6, 1, 1, 0, 2).Put("Tuvo", 1, 2, 1).Put("Brak", 5, 2, 1);
        var s = stage.Start();
        // The first tap is good and only the second is bad, which shows that the whole script is
        // checked before any of it runs.
        var script = ReplayScript.Parse("{ \"taps\": [ { \"frame\": 1, \"cell\": [2, 2, 1] }, { \"frame\": 5, " + aim + " } ] }", "bad.json");
        var e = Assert.Throws<ReplayFileException>(() => ReplayDriver.Start(script));
        Assert.Contains("bad.json, tap 1", e.Message, StringComparison.Ordinal);
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        Assert.Null(ReplayDriver.Active);
        // Thirty steps go well past frames 1 and 5, so a tap that had been queued despite the
        // refusal would show in Tuvo's target.
        s.host.Step(30);
        Assert.Equal(V(1, 2, 1), s.Tuvo.target);      // not even the good first tap ran
    }

    [Fact]
    public void AnObjectThatIsGoneWhenItsTapComesIsReportedNotFatal()
    {
        stage = new PlayStage(8, 7, 4).Blocks(0, 6, 1, 1, 0, 2).Put("Tuvo", 1, 2, 1).Put("Lazy", 4, 2, 1);
        var s = stage.Start();
        var d = ReplayDriver.Start(ReplayScript.Parse("""{ "taps": [ { "frame": 3, "object": "Lazy" }, { "frame": 20, "cell": [2, 2, 1] } ] }"""));
        // Must come after Start, which would refuse a script whose object is already gone, and
        // before frame 3, when the tap looks for it.
        s.scene.Destroy(s.scene.FindObjectsOfType<GameEntity>().First(e => e.entityId == entityIds.Lazy).gameObject);
        Assert.True(s.host.RunUntil(() => d.Finished, 200));
        Assert.Contains(Log.Lines, l => l.Contains("no object \"Lazy\"", StringComparison.Ordinal));
        Assert.Equal(1, d.TapsDone);                  // the missing target was not pressed at all
        s.host.Step();
        Assert.Equal(V(2, 2, 1), s.Tuvo.superFinish);
    }

    /// <summary>
    /// Both cell numbers would become whole if read as a 32-bit float: 1e-46 turns into 0 and
    /// 2.00000001 into 2. The check therefore has to look at the number as written or at a wider
    /// type.
    /// </summary>
    [Theory]
    [InlineData("{ \"stage\": 5, \"taps\": [] }", "\"stage\" must be the name")]
    [InlineData("{ \"taps\": [ { \"frame\": 1, \"cell\": [1e-46, 2, 1] } ] }", "\"cell\" must be three whole numbers")]
    [InlineData("{ \"taps\": [ { \"frame\": 1, \"cell\": [1, 2.00000001, 1] } ] }", "\"cell\" must be three whole numbers")]
    public void StageNamesAndCellsMustBeExact(string text, string expected)
    {
        var e = Assert.Throws<ReplayFileException>(() => ReplayScript.Parse(text, "r.json"));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AReplayFileThatNeverEndsOrIsNotUtf8IsRefused()
    {
        // The device never ends, so only a count of the bytes read can stop the load.
        var endless = Assert.Throws<ReplayFileException>(() => ReplayScript.Load("/dev/zero"));
        Assert.Contains("larger than 4 MiB", endless.Message, StringComparison.Ordinal);
        // The menu script of the command line is read the same way.
        var script = Assert.Throws<Kestrelmoor.Game.Tools.MenuScriptException>(() => Kestrelmoor.Game.Tools.MenuScript.Load("/dev/zero"));
        Assert.Contains("larger than 1 MiB", script.Message, StringComparison.Ordinal);
        var file = Path.Combine(Path.GetTempPath(), $"kestrel-replay-{Guid.NewGuid():N}.json");
        // The byte 0xFF never occurs in UTF-8. It sits inside a string of otherwise well-formed
        // JSON, so the encoding is the only thing left to refuse.
        File.WriteAllBytes(file, [.. "{ \"stage\": \"Demo"u8, 0xFF, .. "\", \"taps\": [] }"u8]);
        try
        {
            var bad = Assert.Throws<ReplayFileException>(() => ReplayScript.Load(file));
            Assert.Contains("not valid UTF-8", bad.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
