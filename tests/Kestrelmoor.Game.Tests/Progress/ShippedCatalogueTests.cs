using Kestrelmoor.Game.Flow;
using static Kestrelmoor.Game.Flow.StageList;

namespace Kestrelmoor.Game.Tests.Progress;

/// <summary>The catalogue the game ships: every sector, the stage names the achievements expect, the story order.</summary>
public class ShippedCatalogueTests
{
    /// <summary>
    /// Both ends are included and numbers are padded to two digits: ("Hill", 1, 3) gives Hill_01,
    /// Hill_02, Hill_03.
    /// </summary>
    private static IEnumerable<string> Names(string prefix, int from, int to) => Enumerable.Range(from, to - from + 1).Select(i => $"{prefix}_{i:00}");

    [Fact]
    public void TheShippedCatalogueIsValidAndHoldsEverySector()
    {
        using var env = new TestEnv();
        // Comes first because it throws with a reason, whereas the queries below answer neutrally
        // on a broken catalogue and would fail less clearly.
        EnsureValid();
        var doc = parseLevelList();
        Assert.Equal(10, getNumberOfWorlds(doc));
        // 20 Hill + 19 Book + 21 Space (with Space_Ende) + 4 bonus sectors of 5 stages = 80.
        Assert.Equal(80, getNumberOfLevels(doc));
        foreach (var key in Enum.GetValues<SectorKeys>())
        {
            // Relies on the enum's order: Ruvane and the members after it are bonus sectors. A
            // regular sector added behind Ruvane would fail here.
            Assert.Equal(key >= SectorKeys.Ruvane, IsBonusSector(key));
            Assert.NotEmpty(getLevelsOfWorld(key));
            Assert.NotEmpty(GetSectorThemeSong(key));
            Assert.NotEmpty(GetSectorAtmo(key));
            Assert.Equal(key + "Headline", GetSectorNameLokKey(key));
        }
    }

    [Fact]
    public void StageNamesFollowTheWorlds()
    {
        using var env = new TestEnv();
        // The two halves are joined before comparing, so the numbering must run on from the first
        // to the second, but the place of the split is left open.
        Assert.Equal(Names("Hill", 1, 20), getLevelsOfWorld(SectorKeys.Hills_01).Concat(getLevelsOfWorld(SectorKeys.Hills_02)));
        Assert.Equal(Names("Book", 1, 19), getLevelsOfWorld(SectorKeys.Book_01).Concat(getLevelsOfWorld(SectorKeys.Book_02)));
        Assert.Equal(Names("Space", 1, 20).Append("Space_Ende"), getLevelsOfWorld(SectorKeys.Space_01).Concat(getLevelsOfWorld(SectorKeys.Space_02)));
        foreach (var (key, prefix) in new[] { (SectorKeys.Ruvane, "Ruvane"), (SectorKeys.Tessoly, "Tessoly"), (SectorKeys.Pixel, "Pixel"), (SectorKeys.Orbanek, "Orbanek") })
            Assert.Equal(Names(prefix, 1, 5), getLevelsOfWorld(key));

        // Every stage an achievement waits for exists, in the sector it names.
        Assert.Equal(SectorKeys.Hills_02, GetSectorOfLevel(AchievementChecker.lastOfHill));
        Assert.Equal(SectorKeys.Book_02, GetSectorOfLevel(AchievementChecker.lastOfBooks));
        // An unknown name falls back to Hills_01, so a misspelt stage shows up here as the wrong
        // sector.
        Assert.Equal(SectorKeys.Space_02, GetSectorOfLevel(AchievementChecker.lastOfSpace));
        Assert.Equal(SectorKeys.Pixel, GetSectorOfLevel(AchievementChecker.lastOfBonus01));
        Assert.Equal(SectorKeys.Ruvane, GetSectorOfLevel(AchievementChecker.lastOfBonus02));
        Assert.Equal(SectorKeys.Tessoly, GetSectorOfLevel(AchievementChecker.lastOfBonus03));
        Assert.Equal(SectorKeys.Orbanek, GetSectorOfLevel(AchievementChecker.lastOfBonus04));
    }

    [Fact]
    public void StoryOrderRunsThroughTheWorldsAndTheirCutscenesSitWhereTheWorldsOpenAndClose()
    {
        using var env = new TestEnv();
        Assert.Equal("Hill_11", GetNextLevelName("Hill_10"));
        Assert.Equal("Book_01", GetNextLevelName("Hill_20"));
        Assert.Equal("Space_01", GetNextLevelName("Book_19"));
        Assert.Equal("Space_Ende", GetNextLevelName("Space_20"));
        // The story opens, the Hills close, the Book and the Space worlds open, the last story stage ends in the credits.
        var opens = new Dictionary<string, string> { ["Hill_01"] = "Cutscene_Start", ["Book_01"] = "Cutscene_Book", ["Space_01"] = "Cutscene_Space" };
        var closes = new Dictionary<string, string> { ["Hill_20"] = "Cutscene_HillsEnd", ["Space_Ende"] = "Cutscene_Credits" };
        foreach (var name in GetAllLevels())
        {
            Assert.Equal(opens.GetValueOrDefault(name), GetStartCutscene(name));
            Assert.Equal(closes.GetValueOrDefault(name), GetEndCutscene(name));
        }
        Assert.All(getLevelDescriptions(), d => Assert.Equal(opens.GetValueOrDefault(d.name, ""), d.cutsceneStart));
        // The credits and the last stage of each bonus sector offer no next stage, so nobody walks
        // from them into a sector that is still for sale.
        Assert.Equal(["Space_Ende", "Ruvane_05", "Tessoly_05", "Pixel_05", "Orbanek_05"], GetBonusStages());
    }
}
