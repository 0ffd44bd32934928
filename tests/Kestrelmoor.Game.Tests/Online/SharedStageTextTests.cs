/*
 * Covers how shared stages become records, ids, texts and map cells, and how text written by other
 * players is shown. SharedStages builds the records and strings, NewsMarkup splits a news item
 * into runs that carry a red flag, and MapLayout places the markers. All of it is computed from
 * the arguments, so the tests need no host or server. Text from others has to appear as written,
 * with line breaks turned into spaces and long text cut.
 */
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Online;

namespace Kestrelmoor.Game.Tests.Online;

/// <summary>The records, ids, texts and layout of the shared stages, and other players' texts shown as written.</summary>
public sealed class SharedStageTextTests
{
    private static List<string> Parts(string reply) => Replies.Split(reply);

    [Fact]
    public void Records_come_from_each_group_of_seven_fields_and_a_list_without_its_last_separator_loses_its_last_record()
    {
        var one = SharedStages.CreateWorldInfos(Parts("Hill;Ann;<doc/>;42;3;8;7;"));
        var r = Assert.Single(one);
        // The reply has no highscore or solved state, so a new record starts with the placeholder
        // "highscore" and unsolved.
        Assert.Equal(("Hill", "Ann", "<doc/>", "42", "highscore", false), (r.LevelName, r.creator, r.levelString, r.uniqueID, r.highscore, r.isSolved));

        var two = SharedStages.CreateWorldInfos(Parts("A;x;d;1;0;0;9;B;y;e;2;0;0;9;"));
        Assert.Equal(["1", "2"], two.Select(w => w.uniqueID));
        // Without the final separator the second group is incomplete, so only A remains.
        Assert.Single(SharedStages.CreateWorldInfos(Parts("A;x;d;1;0;0;9;B;y;e;2;0;0;9")));
        Assert.Empty(SharedStages.CreateWorldInfos(Parts("")));
    }

    [Fact]
    public void The_stage_id_is_the_hash_of_the_name_and_the_user_records_text_and_the_same_for_two_players()
    {
        // The user record adds the text "user" and not its name, which is why Ann and Bob get the
        // same id for Meadow. A null user adds nothing. Giving that class a different text form
        // would change the ids.
        Assert.Equal(IdentifierHash.IdOf("Meadowuser"), SharedStages.StageId("Meadow", new user { name = "Ann" }));
        Assert.Equal(SharedStages.StageId("Meadow", new user { name = "Ann" }), SharedStages.StageId("Meadow", new user { name = "Bob" }));
        Assert.Equal(IdentifierHash.IdOf("Meadow"), SharedStages.StageId("Meadow", null));
    }

    [Fact]
    public void The_news_texts_are_the_games_own()
    {
        Assert.Equal("<color=red>ANN</color> has solved <b>MEADOW RUN</b> with 17 steps", SharedStages.SolvedNews("Ann", "Meadow run", 17));
        Assert.Equal("A new stage was created by Every One", SharedStages.CreatedNews(OnlineStore.DefaultUserName));
    }

    /// <summary>
    /// Replies alternate steps and name, and the rank is the pair's index from zero. The order is
    /// kept, not sorted.
    /// </summary>
    public static TheoryData<string?, string> Highscores => new()
    {
        { null, "NO HIGHSCORE YET" },
        { "", "NO HIGHSCORE YET" },
        { "12;Ann;15;Bob;", "Highscore \n0.  Ann steps: 12\n1.  Bob steps: 15\n" },
        // A pair cut off at the end is left out; names are shown as written, on one line.
        { "12;Ann;15", "Highscore \n0.  Ann steps: 12\n" },
        { "3;<b>Bo</b>\nld;", "Highscore \n0.  <b>Bo</b> ld steps: 3\n" },
    };

    [Theory]
    [MemberData(nameof(Highscores))]
    public void Scores_are_listed_ranked_from_zero_in_the_replys_order(string? reply, string shown) =>
        Assert.Equal(shown, SharedStages.HighscoreText(reply));

    /// <summary>
    /// The dots are added even when nothing was cut, as in "Abc...". A tree is two UTF-16 units but
    /// counts as one character, so five of the six remain.
    /// </summary>
    public static TheoryData<string, string> Labels => new()
    {
        { "Meadow Run", "Meado..." },
        { "Abcde", "Abcde..." },
        { "Abcd", "Abcd..." },
        { "Abc", "Abc..." },
        { "<b>x</b>", "<b>x<..." },
        { "🌲🌲🌲🌲🌲🌲", "🌲🌲🌲🌲🌲..." },
        { "a\nb", "a b..." },
    };

    [Theory]
    [MemberData(nameof(Labels))]
    public void A_marker_label_is_the_name_cut_to_five_characters_with_dots(string name, string label) =>
        Assert.Equal(label, SharedStages.MarkerLabel(name));

    /// <summary>
    /// The flags list one entry per run. A solved line gives four: the red name, " has solved ",
    /// the stage and the rest. "with many steps" has no number, so the line does not match the
    /// game's own form and stays a single literal run with its tags visible.
    /// </summary>
    public static TheoryData<string, string, bool[]> HostileNews => new()
    {
        // Only the game's own solved line is markup; the name and the stage inside it stay literal.
        { "<color=red>ANN</color> has solved <b>HILL</b> with 4 steps", "ANN has solved HILL with 4 steps", [true, false, false, false] },
        { "<color=red><b>X</b></color> has solved <b><color=blue>Y</color></b> with 2 steps", "<b>X</b> has solved <color=blue>Y</color> with 2 steps", [true, false, false, false] },
        { "<color=red>fake</color> plain text", "<color=red>fake</color> plain text", [false] },
        { "A new stage was created by <i>Eve</i>", "A new stage was created by <i>Eve</i>", [false] },
        { "<color=red>ANN</color> has solved <b>HILL</b> with many steps", "<color=red>ANN</color> has solved <b>HILL</b> with many steps", [false] },
        { "two\nlines\u2028here", "two lines here", [false] },
        { "{0} %s \\u0041 &amp;", "{0} %s \\u0041 &amp;", [false] },
    };

    [Theory]
    [MemberData(nameof(HostileNews))]
    public void News_from_others_is_shown_literally_and_only_the_games_own_line_is_coloured(string item, string plain, bool[] red)
    {
        var runs = NewsMarkup.Parse(item);
        Assert.Equal(plain, NewsMarkup.PlainText(runs));
        Assert.Equal(red, runs.Select(r => r.red));
    }

    [Fact]
    public void Names_and_news_are_cut_to_their_field()
    {
        var runs = NewsMarkup.Parse(new string('n', 1000));
        // The extra one is the ellipsis, which is added after the cut and not counted in the
        // limit.
        Assert.Equal(SharedStages.MaxShownNews + 1, NewsMarkup.PlainText(runs).Length);
        Assert.EndsWith("\u2026", NewsMarkup.PlainText(runs), StringComparison.Ordinal);
        var solved = NewsMarkup.Parse(SharedStages.SolvedNews(new string('a', 200), "s", 3));
        // Run 0 is the name, which has its own shorter limit inside a solved line.
        Assert.Equal(SharedStages.MaxShownName + 1, solved[0].text.Length);
        // A pair of surrogates is never split.
        Assert.Equal("🌲🌲\u2026", SharedStages.Shown("🌲🌲🌲", 2));
    }

    [Fact]
    public void The_same_list_always_gives_the_same_map_with_every_record_placed_once_in_order()
    {
        foreach (bool second in new[] { false, true })
        {
            // Laying the same 23 records twice must give equal cells, so the layout may depend on
            // its arguments but not on a fresh random seed.
            var a = MapLayout.Lay(23, 4, second);
            var b = MapLayout.Lay(23, 4, second);
            Assert.Equal(a.cells, b.cells);
            Assert.Equal(Enumerable.Range(0, 23), a.Markers.Select(c => c.marker));
            Assert.All(a.cells, c => Assert.InRange(c.column, 0, 9));
            // No two cells share a column and row; a duplicate would shrink the distinct count
            // below the total.
            Assert.Equal(a.cells.Count, a.cells.Select(c => (c.column, c.row)).Distinct().Count());
            Assert.Equal(a.cells.Max(c => c.row), a.maxRow);
        }
        // The world map's second draw leaves some decoration cells empty; the open world fills them all.
        Assert.Contains(MapLayout.Lay(40, 4, true).cells, c => !c.IsMarker && !c.IsDeco);
        Assert.DoesNotContain(MapLayout.Lay(40, 4, false).cells, c => !c.IsMarker && !c.IsDeco);
        // No records means no cells at all, not a map of decoration only.
        Assert.Empty(MapLayout.Lay(0, 4, false).cells);
        var one = MapLayout.Lay(1, 4, false);
        Assert.Single(one.Markers);
        // The layout stops at the last record's marker, with no decoration after it.
        Assert.True(one.cells[^1].IsMarker);
    }
}
