/*
 * Checks what StageList answers when its catalogue is a small JSON text written here. WithFixture
 * opens a TestEnv and registers that text as "LevelList"; the test then calls StageList's static
 * methods, which work from the registered text. Most tests share one fixture whose duplicate,
 * empty and foldered names make first match, last match and document order give different results.
 * The last two tests bring their own texts: a minimal valid catalogue and a series of broken ones.
 * Because the catalogue, the active sector and the log are reached through static members, each
 * test opens its own TestEnv and disposes it at the end.
 */
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using static Kestrelmoor.Game.Flow.StageList;

namespace Kestrelmoor.Game.Tests.Progress;

public class StageListTests
{
    /// <summary>
    /// Sectors out of value order (Book_01 before Hills_02) so document order and enum order differ;
    /// a duplicate stage name across sectors and within one; a folder prefix; an empty name; cutscene
    /// values "false", "FALSE", "" and a real one.
    /// </summary>
    private const string Fixture = """
    {
      "menuItems": { "path": "Menus", "scenes": ["StartScreen", "WorldMap_02"] },
      "menu": { "path": "More", "menus": ["Settings"] },
      "cutscenes": { "path": "Cuts", "scenes": ["Intro"] },
      "bonus": { "path": "Extra", "scenes": ["B_2"] },
      "worlds": {
        "Hills_01": { "sectorKey": "Hills_01", "name": "Hills_01Headline", "key": "Hills", "path": "H", "isBonus": false,
          "themeSong": "Theme_H", "atmo": "Atmo_H",
          "levels": [
            { "name": "A_1", "displayName": "One", "description": "d1", "cutsceneStart": "Intro", "cutsceneEnd": "false", "music": "m1", "ingameMusic": "i1", "isBonus": false, "introSprite": "pic1" },
            { "name": "sub/A_2", "cutsceneStart": "false", "music": "m2" },
            { "name": "A_3", "cutsceneStart": "FALSE", "cutsceneEnd": "Outro", "isBonus": true }
          ] },
        "Book_01": { "sectorKey": "Book_01", "name": "Book_01Headline", "key": "Book", "path": "B", "isBonus": false,
          "levels": [
            { "name": "", "cutsceneStart": "" },
            { "name": "C_1" },
            { "name": "C_1", "displayName": "second" },
            { "name": "C_2" }
          ] },
        "Ruvane": { "sectorKey": "Ruvane", "name": "RuvaneHeadline", "key": "Ruvane", "path": "R", "isBonus": true,
          "levels": [ { "name": "A_3" }, { "name": "B_2" } ] }
      }
    }
    """;

    /// <summary>
    /// The environment is created first and the text registered into it afterwards. The caller owns
    /// the returned environment and must dispose it, hence the "using var" in the tests.
    /// </summary>
    private static TestEnv WithFixture(string text = Fixture)
    {
        var env = new TestEnv();
        TextResources.Register("LevelList", text);
        return env;
    }

    [Fact]
    public void SectorOrderAndBonusFlags()
    {
        using var env = WithFixture();
        // The successor follows the enum and wraps from the last sector to the first. The document
        // plays no part: Space_02 is not in the fixture, yet its successor is found.
        Assert.Equal(SectorKeys.Hills_01, GetNextSector(SectorKeys.Orbanek));
        Assert.Equal(SectorKeys.Ruvane, GetNextSector(SectorKeys.Space_02));
        // Hills_02, Book_02 and both Space sectors are missing from the fixture but still listed,
        // so this list does not depend on the catalogue either.
        Assert.Equal([SectorKeys.Hills_01, SectorKeys.Hills_02, SectorKeys.Book_01, SectorKeys.Book_02, SectorKeys.Space_01, SectorKeys.Space_02], GetRegularSectors());
        Assert.True(IsBonusSector(SectorKeys.Ruvane));
        Assert.False(IsBonusSector(SectorKeys.Hills_01));
        Assert.False(IsBonusSector(SectorKeys.Pixel)); // not in the document

        // Read before anything sets it, so this pins the starting value; the call after it must
        // change both the field and the log.
        Assert.Equal(SectorKeys.Hills_01, GetActiveSector());
        SetActiveSector(SectorKeys.Book_01);
        Assert.Equal(SectorKeys.Book_01, activeSectorKey);
        Assert.Contains("Active Sector set to Book_01", Log.Lines);
    }

    [Theory]
    [InlineData("A_3", "", "successor of the sector's last stage within the sector is empty")]
    [InlineData("A_1", "sub/A_2", "the whole name with its folder")]
    [InlineData("missing", "missing", "an unknown name answers itself")]
    public void NextLevelWithinASector(string name, string expected, string why)
    {
        using var env = WithFixture();
        // Compared through Assert.True so that a failure prints the reason given with the case.
        Assert.True(expected == GetNextLevel(SectorKeys.Hills_01, name), why);
        Assert.Contains("Next Level is " + expected, Log.Lines);
    }

    /// <summary>
    /// C_1 sits at indexes 1 and 2 of Book_01. The last match, 2, leads to C_2; a search stopping
    /// at the first match would answer C_1 again. The empty name is matched like any other: it is
    /// at index 0, so its successor is C_1.
    /// </summary>
    [Fact]
    public void NextLevelWithDuplicatesTakesTheLastMatch()
    {
        using var env = WithFixture();
        Assert.Equal("C_2", GetNextLevel(SectorKeys.Book_01, "C_1"));
        Assert.Equal("C_1", GetNextLevel(SectorKeys.Book_01, ""));
    }

    /// <summary>
    /// A_3 is in Hills_01 and in Ruvane. The answer C_1 shows that the walk starts from the first
    /// occurrence, since the one in Ruvane would lead to B_2. An unknown name gives null here,
    /// while GetNextLevel hands the name back.
    /// </summary>
    [Theory]
    [InlineData("A_1", "sub/A_2")]
    [InlineData("A_3", "C_1")] // crosses into the next sector entry of the document, skipping the empty name
    [InlineData("C_2", "A_3")]
    [InlineData("B_2", null)] // last stage of the document
    [InlineData("unknown", null)]
    public void NextLevelNameWalksTheWholeDocument(string name, string? expected)
    {
        using var env = WithFixture();
        Assert.Equal(expected, GetNextLevelName(name));
    }

    [Fact]
    public void LookupsByName()
    {
        using var env = WithFixture();
        Assert.Equal(SectorKeys.Hills_01, GetSectorOfLevel("A_3")); // also in Ruvane: first sector in the document wins
        Assert.Equal(SectorKeys.Ruvane, GetSectorOfLevel("B_2"));
        // An unknown stage falls back to Hills_01 and leaves a warning in the log, so the returned
        // value alone does not tell a hit from a miss.
        Assert.Equal(SectorKeys.Hills_01, GetSectorOfLevel("nowhere"));
        Assert.Contains("WARNING SECTOR NOT FOUND", Log.Lines);

        Assert.Equal(2, GetIndexOfLevel(SectorKeys.Hills_01, "A_3"));
        // 0 is also the index of a sector's first stage, so a caller cannot take it as proof that
        // the name exists.
        Assert.Equal(0, GetIndexOfLevel(SectorKeys.Hills_01, "nowhere"));
        // Of the two C_1 entries, at 1 and 2, the first is reported, unlike GetNextLevel, which
        // goes by the last.
        Assert.Equal(1, GetIndexOfLevel(SectorKeys.Book_01, "C_1"));

        Assert.Equal(["A_1", "sub/A_2", "A_3"], getLevelsOfWorld(SectorKeys.Hills_01));
        // A sector the document lacks gives an empty list, and below an empty first stage name,
        // instead of an exception.
        Assert.Empty(getLevelsOfWorld(SectorKeys.Space_01));
        Assert.Equal("A_1", GetFirstLevelOfSector(SectorKeys.Hills_01));
        Assert.Equal("C_2", GetLastLevelOfSector(SectorKeys.Book_01));
        Assert.Equal("", GetFirstLevelOfSector(SectorKeys.Space_01));
        Assert.Equal("B_2", GetLastLevelName());

        Assert.Equal("d1", GetLevelDes(SectorKeys.Hills_01, "A_1"));
        // The fallbacks differ: an unknown stage has an empty description, but its display name is
        // the name that was asked for.
        Assert.Equal("", GetLevelDes(SectorKeys.Hills_01, "nowhere"));
        Assert.Equal("One", GetLevelDisplayName(SectorKeys.Hills_01, "A_1"));
        Assert.Equal("nowhere", GetLevelDisplayName(SectorKeys.Hills_01, "nowhere"));
        Assert.Equal("", GetLevelDisplayName(SectorKeys.Book_01, "C_2")); // present but without a display name

        Assert.Equal("i1", GetIngameMusic("A_1"));
        // A known stage without in-game music gives an empty string, and only an unknown stage
        // gives null; callers can tell the two apart.
        Assert.Equal("", GetIngameMusic("A_3"));
        Assert.Null(GetIngameMusic("nowhere"));

        Assert.Equal("Theme_H", GetSectorThemeSong(SectorKeys.Hills_01));
        Assert.Equal("Atmo_H", GetSectorAtmo(SectorKeys.Hills_01));
        Assert.Equal("", GetSectorAtmo(SectorKeys.Book_01));
        Assert.Equal("Book_01Headline", GetSectorNameLokKey(SectorKeys.Book_01));

        // The arguments are the sector's position and the stage's position within it, both from 0.
        // A missing sprite and a position outside the catalogue, negative ones included, both give
        // an empty string.
        Assert.Equal("pic1", GetLevelIntroSprite(0, 0));
        Assert.Equal("", GetLevelIntroSprite(0, 1));
        Assert.Equal("", GetLevelIntroSprite(3, 0));
        Assert.Equal("", GetLevelIntroSprite(-1, 0));
    }

    [Fact]
    public void CutscenesFalseOrEmptyMeanNoneEverywhere()
    {
        // In the stage entries "false" in any letter case, an empty value and an absent property
        // all count as no cutscene, and the lookups answer null for them.
        using var env = WithFixture();
        Assert.Equal("Intro", GetStartCutscene("A_1"));
        Assert.Null(GetEndCutscene("A_1")); // "false"
        Assert.Null(GetStartCutscene("sub/A_2"));
        Assert.Null(GetStartCutscene("A_3")); // "FALSE"
        Assert.Equal("Outro", GetEndCutscene("A_3"));
        Assert.Null(GetStartCutscene(""));
        Assert.Null(GetStartCutscene("nowhere"));
        Assert.Equal("Intro", GetCutscene(SectorKeys.Hills_01, 0));
        Assert.Null(GetCutscene(SectorKeys.Hills_01, 1));
        // Hills_01 has three stages, so index 9 is past its end and answers null like a stage
        // without a cutscene.
        Assert.Null(GetCutscene(SectorKeys.Hills_01, 9));

        // The map reads the description's raw text: "false" must not become a scene to load.
        var descriptions = getLevelDescriptions();
        // One entry for each of the nine stages. Here a missing cutscene is an empty string, where
        // GetStartCutscene answers null.
        Assert.Equal(["Intro", "", "", "", "", "", "", "", ""], descriptions.Select(d => d.cutsceneStart));
    }

    [Fact]
    public void BonusStagesAndCounts()
    {
        using var env = WithFixture();
        // A_3 is flagged isBonus in Hills_01 and still does not appear; B_2 is the scene named in
        // the fixture's "bonus" section.
        Assert.Equal(["B_2"], GetBonusStages());
        Assert.True(IsBonus("B_2"));
        Assert.False(IsBonus("A_1"));
        // This overload follows the stage's own isBonus flag: index 2 is A_3, which has it set.
        // Index 7 is past the end and answers false.
        Assert.True(IsBonus(SectorKeys.Hills_01, 2));
        Assert.False(IsBonus(SectorKeys.Hills_01, 0));
        Assert.False(IsBonus(SectorKeys.Hills_01, 7));

        var doc = parseLevelList();
        // A second parse must return the same object, so callers share one document.
        Assert.Same(doc, parseLevelList());
        // 3 + 4 + 2 stages: the empty name and the second C_1 are counted too.
        Assert.Equal(9, getNumberOfLevels(doc));
        Assert.Equal(3, getNumberOfWorlds(doc));
        // The number is the sector's position in the document, not its enum value: position 1 is
        // Book_01 with four stages, and position 2 below is Ruvane with two.
        Assert.Equal(4, getNumberOfWorldStages(doc, 1));
        Assert.Equal(0, getNumberOfWorldStages(doc, 5));
        Assert.Equal(2, GetNumberOfWorldLevels(2));
        // Value order 0..9, not document order: Hills_01, Book_01, then Ruvane.
        Assert.Equal(["A_1", "sub/A_2", "A_3", "", "C_1", "C_1", "C_2", "A_3", "B_2"], GetAllLevels());
    }

    [Fact]
    public void LevelDescriptionsNumberTheCatalogueAndStripFolders()
    {
        using var env = WithFixture();
        var d = getLevelDescriptions();
        // levelNumber starts at 1 and runs on across sectors, while worldLevelNumber starts at 0
        // and begins again in each. C_1 right after the empty name is therefore 5 and 1.
        Assert.Equal(Enumerable.Range(1, 9), d.Select(x => x.levelNumber));
        Assert.Equal([0, 1, 2, 0, 1, 2, 3, 0, 1], d.Select(x => x.worldLevelNumber));
        // The folder is cut from the name but stays in the path, which is what locates the scene.
        Assert.Equal("A_2", d[1].name);
        Assert.Equal("Assets/_scenes/H/sub/A_2" + SceneFileExtension, d[1].path);
        Assert.Equal("m2", d[1].music);
        Assert.Equal("Hills_01Headline", d[0].worldName);
        Assert.Equal("Book", d[3].languageKey);
        // This holds for A_3 as well, whose entry names "Outro" as its end cutscene: descriptions
        // do not carry it, so ask GetEndCutscene.
        Assert.True(d.All(x => x.batteries == 0 && x.upgrade == null && x.cutsceneEnd == null && !x.hardcore));
        // Every other query keeps the whole name.
        Assert.Equal("sub/A_2", getLevelsOfWorld(SectorKeys.Hills_01)[1]);
    }

    /// <summary>
    /// Each entry is the section's path, a slash and the scene name. Nothing is filtered: the empty
    /// name becomes "B/", C_1 appears twice, and B_2 appears under both "Extra" and "R".
    /// </summary>
    [Fact]
    public void ReleaseListGoesMenusThenCutscenesThenBonusThenSectors()
    {
        using var env = WithFixture();
        Assert.Equal(
            ["Menus/StartScreen", "Menus/WorldMap_02", "More/Settings", "Cuts/Intro", "Extra/B_2",
             "H/A_1", "H/sub/A_2", "H/A_3", "B/", "B/C_1", "B/C_1", "B/C_2", "R/A_3", "R/B_2"],
            getEverything());
    }

    [Fact]
    public void SmallCatalogueNumbersStagesAcrossSectors()
    {
        // Only sector keys and stage names are given, which is enough for a catalogue without
        // problems. Stage d is number 4 overall but 0 in its sector, and it follows c across the
        // sector border.
        using var env = WithFixture("""
            { "worlds": {
                "Hills_01": { "sectorKey": "Hills_01", "levels": [ { "name": "a" }, { "name": "b" }, { "name": "c" } ] },
                "Hills_02": { "sectorKey": "Hills_02", "levels": [ { "name": "d" }, { "name": "e" } ] } } }
            """);
        var d = getLevelDescriptions();
        Assert.Equal([1, 2, 3, 4, 5], d.Select(x => x.levelNumber));
        Assert.Equal([0, 1, 2, 0, 1], d.Select(x => x.worldLevelNumber));
        Assert.Equal("d", GetNextLevelName("c"));
        Assert.Empty(GetCatalogueProblems());
    }

    /// <summary>
    /// Null stands for no catalogue at all. The key "0" has its own case because .NET enum parsing
    /// accepts numbers, so a plain parse would let it through as a sector.
    /// </summary>
    [Theory]
    [InlineData(null, "missing")]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("""{ "menu": {} }""", "\"worlds\" is missing")]
    [InlineData("""{ "worlds": { "Hills_01": { "sectorKey": "Hills_1", "levels": [] } } }""", "unknown \"sectorKey\" \"Hills_1\"")]
    [InlineData("""{ "worlds": { "Hills_01": { "sectorKey": "0", "levels": [] } } }""", "unknown \"sectorKey\" \"0\"")]
    [InlineData("""{ "worlds": { "Hills_02": { "sectorKey": "Hills_01", "levels": [] } } }""", "must name the same sector")]
    [InlineData("""{ "worlds": { "Hills_01": { "sectorKey": "Hills_01", "levels": {} } } }""", "no \"levels\" array")]
    [InlineData("""{ "worlds": { "Hills_01": { "sectorKey": "Hills_01", "levels": [ 3 ] } } }""", "level 0 of sector \"Hills_01\" is not an object")]
    public void BrokenCataloguesFailClearlyAtStartUpAndQueriesStayCalm(string? text, string expected)
    {
        using var env = new TestEnv();
        // For the null case nothing is registered, and the content root points to a folder this
        // test does not create, so there is no file to find either.
        if (text != null)
            TextResources.Register("LevelList", text);
        else
            TextResources.ContentRoot = Path.Combine(env.DataDir, "no-content");
        try
        {
            // EnsureValid is the strict entry point and throws; the queries further down run on
            // the same broken catalogue and must not.
            var error = Assert.Throws<LevelListException>(EnsureValid);
            Assert.Contains(expected, error.Message);
            Assert.StartsWith("The level catalogue cannot be used", error.Message);

            // A menu asking anyway gets neutral answers, not a crash.
            Assert.Equal(SectorKeys.Hills_01, GetSectorOfLevel("Hill_01"));
            Assert.Null(GetNextLevelName("Hill_01"));
            // The results are discarded because the only demand is that these calls do not throw.
            _ = getLevelDescriptions();
            _ = getEverything();
            _ = GetAllLevels();
        }
        finally
        {
            // The content root is static and would outlast this test, so it is cleared even when
            // an assertion fails.
            TextResources.ContentRoot = null!;
        }
    }
}
