using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Tools;

namespace Kestrelmoor.Game.Tests.App;

/// <summary>The content check finds each kind of broken content and names the file it is in.</summary>
public sealed class ContentCheckTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the GUID gives each case
    /// its own directory and one breakage can't leak into another.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "kestrel-content-" + Guid.NewGuid().ToString("N"));

    public ContentCheckTests()
    {
        // A copy of the shipped content, small enough to change one thing at a time: two stages, a replay
        // and the solutions that show the two stages' pars.
        string shipped = TextResources.ContentRoot;
        Directory.CreateDirectory(Path.Combine(root, "stages"));
        Directory.CreateDirectory(Path.Combine(root, "replays"));
        Directory.CreateDirectory(Path.Combine(root, "fonts"));
        Directory.CreateDirectory(Path.Combine(root, "looks"));
        // Every look the catalogue's sectors wear.
        foreach (var f in Directory.GetFiles(Path.Combine(shipped, "looks")))
            File.Copy(f, Path.Combine(root, "looks", Path.GetFileName(f)));
        foreach (var f in new[] { "LevelList.json", "Localization.csv" })
            File.Copy(Path.Combine(shipped, f), Path.Combine(root, f));
        // None of the story's stages are in the copy, so no sector of it counts as built.
        Edit("LevelList.json", "\"built\": true,", "");
        foreach (var f in Directory.GetFiles(Path.Combine(shipped, "fonts")))
            File.Copy(f, Path.Combine(root, "fonts", Path.GetFileName(f)));
        foreach (var stage in new[] { "Demo_01", "Demo_02" })
            File.Copy(Path.Combine(shipped, "stages", stage + ".json"), Path.Combine(root, "stages", stage + ".json"));
        foreach (var replay in new[] { "Demo_02.json", "Demo_01.solution.json", "Demo_02.solution.json" })
            File.Copy(Path.Combine(shipped, "replays", replay), Path.Combine(root, "replays", replay));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    private void Edit(string file, string what, string with)
    {
        string path = Path.Combine(root, file);
        File.WriteAllText(path, File.ReadAllText(path).Replace(what, with, StringComparison.Ordinal));
    }

    /// <summary>
    /// The checker's written output is discarded; the tests look only at the returned list of
    /// problems.
    /// </summary>
    private List<string> Check() => ContentCheck.Run(root, TextWriter.Null);

    [Fact]
    public void UnbrokenContentPasses() => Assert.Empty(Check());

    public static TheoryData<string, string, string> Breakages => new()
    {
        { "LevelList.json", "{ \"worlds\": ", "catalogue: the text resource \"LevelList\" is not valid JSON" },
        { "looks/Hills.json", "{ \"layers\": [ { \"kind\": \"fog\" } ] }", "Hills.json: layers[0]: unknown kind \"fog\"" },
        { "looks/Hills.json", "{ \"decorations\": [ { \"art\": \"dragon\", \"place\": \"rim\" } ] }", "the decoration \"dragon\"" },
        { "stages/Demo_01.json", "{ \"fieldDimension\": [4, 4, 4], \"objects\": [ { \"kind\": \"Dragon\", \"cell\": [1, 1, 1] } ] }", "unknown kind \"Dragon\"" },
        { "stages/Demo_01.json", "{ \"fieldDimension\": [4, 4, 4], \"objects\": [ { \"kind\": \"Block\", \"cell\": [9, 1, 1] } ] }", "Demo_01" },
        { "replays/Demo_02.json", "{ \"stage\": \"Nowhere\", \"taps\": [] }", "Nowhere" },
        { "replays/Demo_02.json", "{ \"taps\": [ { \"frame\": 0, \"cell\": [1, 2, 3] } ] }", "replays: " },
        { "replays/Demo_02.json", "{ \"stage\": \"Demo_02\", \"taps\": [ { \"frame\": 5, \"object\": \"Nobody\" } ] }", "no object \"Nobody\"" },
        { "replays/Extra.json", "{ \"stage\": \"Demo_01\", \"taps\": [ { \"frame\": 5, \"button\": \"Dance\" } ] }", "button \"Dance\"" },
        { "Localization.csv", "Key,English\nPlay,Play\n", "text table: the columns are English" },
        { "Localization.csv", "Key,English,German,Portuguese,Italian,Spanish,French,Japanese,Korean,Chinese,Russian\n\"Play,Play\n", "text table: " },
        { "fonts/DejaVuSans-LICENSE.txt", null!, "ships without its licence" },
        { "fonts/DejaVuSans.ttf", "not a font", "fonts: DejaVuSans.ttf" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void EachBrokenPieceIsReportedWhereItIs(string file, string content, string expected)
    {
        string path = Path.Combine(root, file);
        if (content == null)
            File.Delete(path);
        else
            File.WriteAllText(path, content);
        var problems = Check();
        // A substring match in any one problem is enough, because one broken file may cause
        // further problems, and some rows give only the start of a message.
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void AKeyTheGameAsksForWithoutEnglishTextIsNamed()
    {
        string path = Path.Combine(root, "Localization.csv");
        // The comma in the prefix limits the removal to the key Heart2 itself; a longer key that
        // starts the same way stays.
        var lines = File.ReadAllLines(path).Where(l => !l.StartsWith("Heart2,", StringComparison.Ordinal)).ToArray();
        File.WriteAllLines(path, lines);
        Assert.Contains("text table: the key \"Heart2\" has no English text", Check());
    }

    [Fact]
    public void ATextTheLatinFontCannotDrawIsNamedWithItsLanguage()
    {
        string path = Path.Combine(root, "Localization.csv");
        var lines = File.ReadAllLines(path).ToList();
        int i = lines.FindIndex(l => l.StartsWith("Apply,", StringComparison.Ordinal));
        // U+E000 is a private use character and stands only in the English cell, so the message
        // must name English. The row keeps one key and ten texts to match the header's columns. If
        // the Apply row were gone, FindIndex would give -1 and this assignment would throw.
        lines[i] = "Apply,Apply \uE000,Anwenden,Aplicar,Applica,Aplicar,Appliquer,適用,적용,应用,Применить";
        File.WriteAllLines(path, lines);
        Assert.Contains("fonts: DejaVuSans.ttf has no glyph for U+E000 (English)", Check());
    }

    [Fact]
    public void AStoryStageWithoutASolutionIsNamed()
    {
        // Only the stage is copied, not its solution, and that absence is the breakage.
        File.Copy(Path.Combine(TextResources.ContentRoot, "stages", "Hill_01.json"), Path.Combine(root, "stages", "Hill_01.json"));
        Assert.Contains("replays: the story stage Hill_01 ships without a solution in replays/", Check());
    }

    /// <summary>
    /// The first two rows make the same edit and expect two separate problems: the solution claims
    /// 12 steps but takes 13, and the par of 13 is then shown by no solution. The third row empties
    /// the tap list by moving the old taps under another name, so the replay never reaches the
    /// finish.
    /// </summary>
    [Theory]
    [InlineData("\"steps\": 13", "\"steps\": 12", "replays: Demo_01.solution: the solution of Demo_01 says 12 steps and takes 13")]
    [InlineData("\"steps\": 13", "\"steps\": 12", "replays: the par 13 of Demo_01 is shown by no solution in replays/ (one that says \"steps\": 13)")]
    [InlineData("\"taps\": [", "\"taps\": [], \"untapped\": [", "replays: Demo_01.solution: the solution of Demo_01 does not reach its finish")]
    public void A_solution_must_take_the_steps_it_says_and_a_par_must_be_shown(string what, string with, string expected)
    {
        string path = Path.Combine(root, "replays", "Demo_01.solution.json");
        // If the searched text isn't in the file, Replace changes nothing, the content stays
        // unbroken and the assertion below fails, so a reformatted solution file shows up here.
        File.WriteAllText(path, File.ReadAllText(path).Replace(what, with, StringComparison.Ordinal));
        Assert.Contains(expected, Check());
    }

    private const string HillsSector = "\"sectorKey\": \"Hills_01\",";

    // A sector marked built is held to its whole story; one not built yet is only listed.
    [Theory]
    [InlineData("", "", "story: the built sector Hills_01 names the stage Hill_01, which has no file in stages/")]
    [InlineData("\"Atmo_Hills\"", "\"Atmo_Nowhere\"", "story: the built sector Hills_01 names the music cue \"Atmo_Nowhere\", which does not exist")]
    [InlineData("", "", "story: the built regular sectors hold 0 goodies, fewer than the 9 their share of the bonus prices (50) asks")]
    public void A_built_sector_needs_every_stage_its_cues_and_goodies_for_its_share_of_the_bonus_prices(string what, string with, string expected)
    {
        Edit("LevelList.json", HillsSector, HillsSector + " \"built\": true,");
        if (what.Length > 0)
            Edit("LevelList.json", what, with);
        Assert.Contains(expected, Check());
    }

    [Fact]
    public void A_sector_not_built_yet_is_listed_as_a_warning_only()
    {
        var report = new StringWriter();
        Assert.Empty(ContentCheck.Run(root, report));
        Assert.Contains("story: warning: Hills_01 is not built yet: 0 of 10 stages have a file (missing Hill_01,", report.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_solution_with_every_goodie_in_fewer_steps_than_the_par_shows_the_par_is_wrong()
    {
        Edit("stages/Demo_01.json", "\"par\": 13", "\"par\": 14");
        Assert.Contains("replays: Demo_01.solution: the solution of Demo_01 takes every goodie in 13 steps, fewer than its par 14", Check());
    }
}
