/*
 * Checks the text that StageTable makes from a stage catalogue, a stage document and a search
 * result, without running a search. Fixture builds one small stage in memory, and the object, row
 * and teaches tests each take a fresh copy, so one test may change its copy without touching
 * another's. The row cases hand in ready-made SolveResult values, or null, and compare the printed
 * columns. The catalogue test needs only a JSON string.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Solver;

namespace Kestrelmoor.Solver.Tests;

/// <summary>The stage table: catalogue order, objects by kind, and a row that never reads a cut-off search as a result.</summary>
public sealed class StageTableTests
{
    /// <summary>
    /// The runtime runs this once, before the first test, although xUnit makes a new instance of
    /// the class for each test.
    /// </summary>
    static StageTableTests()
    {
        using var host = new HeadlessHost();
        StagePlay.RegisterBuilders();
    }

    [Fact]
    public void Catalogue_keeps_story_order_and_skips_entries_without_a_name()
    {
        const string json = """
            { "bonus": { "scenes": ["X_05"] },
              "worlds": {
                "B": { "levels": [ { "name": "B_01" }, { "displayName": "no name" }, { "name": "B_02" } ] },
                "A": { "levels": [ { "name": "A_01" } ] },
                "Empty": { "built": false } } }
            """;
        // B stays ahead of A because the JSON lists it first, so sorting by name would fail here.
        // The bonus scene and the world without levels must add no entry.
        Assert.Equal(
            [new StageTable.Entry("B", "B_01"), new StageTable.Entry("B", "B_02"), new StageTable.Entry("A", "A_01")],
            StageTable.Catalogue(json));
    }

    private static StageDocument Fixture()
    {
        var doc = new StageDocument { name = "TableTest", fieldDimension = new Vector3(6, 4, 3) };
        for (int x = 0; x < 5; x++)
            doc.Add("Block", x, 0, 0);
        doc.Add("Buzzer", 5, 0, 0);
        doc.Add("Tuvo", 0, 1, 0);
        doc.Add("BlowingOne", 2, 1, 0);
        // This marker and the Hint below must be missing from the expected object list.
        doc.Add(StageObjectFactory.AirColumnMarker, 2, 2, 0);
        doc.Add("Hint", 1, 1, 0).values["text"] = "Hint_Walk";
        doc.Add("HiddenObject", 3, 1, 1).values["kind"] = "Block";
        doc.Add("HiddenObject", 4, 1, 1).values["kind"] = "Block";
        doc.Add("Goodie", 1, 2, 1);
        // The bar would split a table column if printed as it stands, so the rows expect "air /
        // timing".
        doc.extras[StageTable.TeachesMember] = "air | timing";
        return doc;
    }

    [Fact]
    public void Objects_count_kinds_in_order_leave_out_markers_and_name_what_is_hidden()
    {
        Assert.Equal("Block 5, Buzzer, Tuvo, BlowingOne, hidden Block 2, Goodie", StageTable.Objects(Fixture()));
    }

    /// <summary>
    /// A missing allGoodies reads "impossible" only when a solved search is also exhausted; a
    /// cut-off one gives a dash. Results that set no elapsed time print 0.0 s.
    /// </summary>
    public static TheoryData<string, SolveResult?, string> Rows => new()
    {
        // label, search result, the row's par…search…teaches columns
        { "not searched", null, "| 9 |  |  |  | not run | air / timing |" },
        { "solved", new SolveResult { verdict = SolveVerdict.Solved, fewestSteps = Path(7, 0), allGoodies = Path(9, 1), statesExplored = 1234, elapsed = TimeSpan.FromSeconds(1.5) },
            "| 9 | 7 | 9 | 1,234 | 1.5 s | air / timing |" },
        // A finish without the goodie was found, then the time ran out: the goodie's way is unknown, not impossible.
        { "cut off after a finish", new SolveResult { verdict = SolveVerdict.Solved, fewestSteps = Path(7, 0), cutOffReason = "no solution within 20 seconds", statesExplored = 50 },
            "| 9 | 7 | — | 50 | cut off: no solution within 20 seconds | air / timing |" },
        { "every goodie impossible", new SolveResult { verdict = SolveVerdict.Solved, fewestSteps = Path(7, 0), exhausted = true, statesExplored = 3 },
            "| 9 | 7 | impossible | 3 | 0.0 s | air / timing |" },
        { "unsolvable", new SolveResult { verdict = SolveVerdict.Unsolvable, exhausted = true, statesExplored = 3 },
            "| 9 | — | — | 3 | unsolvable | air / timing |" },
    };

    private static SolverPath Path(int steps, int goodies) => new([], steps, goodies);

    [Theory]
    [MemberData(nameof(Rows))]
    public void Row_reports_what_the_search_settled(string label, SolveResult? r, string tail)
    {
        var doc = Fixture();
        doc.par = 9;
        string row = StageTable.Row(new StageTable.Entry("S", "TableTest"), doc, r);
        Assert.StartsWith("| S | TableTest | 6×4×3 | Block 5,", row);
        // EndsWith sits inside Assert.True so that a failure shows the case's label and the whole
        // row.
        Assert.True(row.EndsWith(tail, StringComparison.Ordinal), $"{label}: {row}");
    }

    [Fact]
    public void A_stage_without_a_teaches_member_shows_a_dash()
    {
        var doc = Fixture();
        doc.extras.Remove(StageTable.TeachesMember);
        Assert.Equal("—", StageTable.Teaches(doc));
        // A member that is present but holds a number must give the same dash as a missing one.
        doc.extras[StageTable.TeachesMember] = JsonValue.Create(3);
        Assert.Equal("—", StageTable.Teaches(doc));
    }
}
