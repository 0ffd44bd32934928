/*
 * Plays shipped replays through HeadlessRun and compares the result with a table of expected end
 * states. The table feeds the theory through Replays, and a separate test compares its names with
 * the files on disk, so a replay without a row, or a row without a replay, is noticed. The
 * remaining tests look at the result itself: its JSON line, and what it reports when no finish
 * button is reached. A run takes a loaded stage and a parsed replay, and the kinds that stage uses
 * must be registered before it is loaded.
 */
using System.Numerics;
using System.Text.Json;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Game.Tools;

namespace Kestrelmoor.Game.Tests.Stage;

/// <summary>Every shipped replay, run headlessly as the desktop's --headless does, ends where it was made to end.</summary>
public sealed class ShippedReplayTests
{
    // replay, whether a finish button is reached, and the cells some actors end on ("Kind" or "Kind#n").
    private static readonly (string name, bool finishes, string[] cells)[] Table =
    [
        ("Talk_Lazy", true, ["Tuvo 7,5,1", "Lazy 4,2,1", "Brak 0,2,1"]),
        ("Talk_Cold", true, ["Tuvo 7,3,1", "ColdOne 1,2,1"]),
        ("Talk_Dead", true, ["Tuvo 8,5,1", "Brak 4,2,1", "DeadOne 3,2,1", "Lazy 6,2,1"]),
        ("Talk_Lying", true, ["Tuvo 7,5,1", "LyingOne 2,2,1", "Lazy 5,2,1"]),
        ("Talk_Flying", true, ["Tuvo 6,5,1", "FlyingOne 4,2,1"]),
        ("Talk_Mix", true, ["Tuvo 12,5,2", "Lazy 6,2,1", "FlyingOne 9,4,1", "ColdOne 11,4,2", "DeadOne 10,4,2", "LyingOne 2,2,1"]),
        ("Demo_01", false, ["Tuvo 4,4,4", "Brak 3,3,7"]),
        ("Demo_02", true, ["Brak 10,4,3"]),
        ("Hill_01", true, ["Tuvo 8,2,3"]),
        ("Air_Column", true, ["Tuvo 6,6,2", "BlowingOne 2,2,2"]),
        ("Goodie_Trail", true, ["Tuvo 7,3,2"]),
        ("Switch_Bridge", true, ["Tuvo 9,2,2", "Brak 0,2,3"]),
    ];

    public static TheoryData<string, bool, string[]> Replays()
    {
        var data = new TheoryData<string, bool, string[]>();
        foreach (var (name, finishes, cells) in Table)
            data.Add(name, finishes, cells);
        return data;
    }

    [Theory]
    [MemberData(nameof(Replays))]
    public void AShippedReplayEndsInItsIntendedState(string name, bool finishes, string[] cells)
    {
        var replay = ReplayScript.Load(TextResources.ContentPath("replays", name + ".json"));
        // Switches and hidden objects are kinds of the game's own builders.
        StagePlay.RegisterBuilders();
        // Loading refuses kinds that nobody has registered, so the registration has to come first.
        // A replay that names no stage is played on the stage that shares its file name.
        var result = HeadlessRun.Run(StageLoader.LoadByName(replay.stage ?? name), replay);
        Assert.True(result.replayFinished);
        Assert.True(result.settled, result.ToJson());
        // Compared in both directions: Demo_01 has to end without reaching a finish button. The
        // JSON is passed along so that a failure shows the whole end state.
        Assert.True(finishes == result.finished, result.ToJson());
        foreach (var expected in cells)
        {
            // For example "Tuvo 7,5,1" splits into the actor key "Tuvo" and the cell (7, 5, 1).
            var parts = expected.Split(' ');
            var c = parts[1].Split(',').Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            Assert.Equal(new Vector3(c[0], c[1], c[2]), result.Actor(parts[0]).cell);
        }
        // Covers actors that the row does not list as well: nobody may still be walking or falling
        // when the run is called settled.
        Assert.All(result.actors, a => Assert.Contains(a.state, new[] { "idle", "dead", "blockedAbove" }));
    }

    // The solver's solutions say their steps; the content check holds them to those.
    [Fact]
    public void EveryShippedReplayIsInTheTable()
    {
        // Replays that state their steps are left out of the comparison. Both sides are sorted the
        // same way because Assert.Equal compares in order.
        var shipped = Directory.GetFiles(TextResources.ContentPath("replays"), "*.json")
            .Where(f => ReplayScript.Load(f).steps == null)
            .Select(Path.GetFileNameWithoutExtension).Order();
        Assert.Equal(Table.Select(r => r.name).Order(), shipped);
    }

    [Fact]
    public void TheEndStateIsOneLineOfJsonWithEveryActor()
    {
        var replay = ReplayScript.Load(TextResources.ContentPath("replays", "Talk_Cold.json"));
        var result = HeadlessRun.Run(StageLoader.LoadByName("Talk_Cold"), replay);
        string line = result.ToJson();
        Assert.DoesNotContain('\n', line);
        using var doc = JsonDocument.Parse(line);
        var root = doc.RootElement;
        Assert.Equal("Talk_Cold", root.GetProperty("stage").GetString());
        Assert.True(root.GetProperty("finished").GetBoolean());
        Assert.Equal(result.steps, root.GetProperty("steps").GetInt32());
        Assert.Equal(result.frames, root.GetProperty("frames").GetInt32());
        // GetInt32 throws on a number written with a fraction, so this also requires cells to be
        // written as whole numbers.
        var actors = root.GetProperty("actors").EnumerateArray().Select(a =>
            (a.GetProperty("kind").GetString(), string.Join(",", a.GetProperty("cell").EnumerateArray().Select(x => x.GetInt32())), a.GetProperty("state").GetString())).ToList();
        // The list must match in order and length, so an additional actor or a missing one fails
        // too. Brak appears here although the table has no entry for him.
        Assert.Equal([("Tuvo", "7,3,1", "idle"), ("Brak", "0,2,2", "idle"), ("ColdOne", "1,2,1", "idle")], actors);
    }

    [Fact]
    public void ARunThatNeverFinishesSaysSo()
    {
        // A single tap on empty space: nothing reaches the button.
        var replay = ReplayScript.Parse("{ \"stage\": \"Talk_Cold\", \"taps\": [ { \"frame\": 5, \"button\": \"Switch\" } ] }");
        var result = HeadlessRun.Run(StageLoader.LoadByName("Talk_Cold"), replay);
        // Two separate facts: replayFinished says that the taps were played out, finished that a
        // finish button was reached.
        Assert.True(result.replayFinished);
        Assert.False(result.finished);
        Assert.Null(result.finishFrame);
        // The property is written as null rather than left out, so a reader of the line can count
        // on finding it.
        Assert.Contains("\"finishFrame\":null", result.ToJson());
    }
}
