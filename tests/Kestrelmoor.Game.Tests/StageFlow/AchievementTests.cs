/*
 * Checks which achievements a save record earns, and how they are unlocked, kept on disk and shown
 * to the player. Progress makes a record from plain counts; SaveLoadManager stores it,
 * AchievementChecker derives the earned list from it, LocalAchievements keeps the unlocked ones in
 * achievements.json, and PlayerNotices passes the texts to NoticeBanner. These services are
 * reached through static members, so each test opens a TestEnv first and disposes it at the end.
 */
using Kestrelmoor.Rules;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using static Kestrelmoor.Game.Flow.AchievementEnum;

namespace Kestrelmoor.Game.Tests.StageFlow;

public class AchievementTests
{
    /// <summary>A record built from counts: goodies spread over one stage, stages without undo, kills, talks.</summary>
    private static SaveData Progress(int goodies = 0, int noUndo = 0, int kills = 0, int tuvo = 0, int brak = 0, params string[] stages)
    {
        var data = new SaveData { tuvoUsed = tuvo, brakUsed = brak };
        foreach (var name in stages)
            data.stageInfos.Add(new StageInfo { name = name, state = 1 });
        // Added even when the counts are zero. It leaves undoUsed unset and does not count as a
        // stage without undo: with noUndo at 9 it would otherwise make the tenth and earn
        // Brain_01.
        data.stageInfos.Add(new StageInfo
        {
            name = "Goodies",
            state = 2,
            vandrelsKilled = kills,
            collectedItems = Enumerable.Range(0, goodies).Select(i => new SaveableVector3(i, 1, 1)).ToList(),
        });
        for (int i = 0; i < noUndo; i++)
            data.stageInfos.Add(new StageInfo { name = "Clean_" + i, state = 2, undoUsed = false });
        return data;
    }

    /// <summary>
    /// The cases sit on the edges of the limits: 9 goodies, 9 stages without undo and 4 kills earn
    /// nothing, while 10, 10 and 5 earn the first of each group. Talks need 1 and then 500, so 499
    /// stays at the first. Higher steps include the lower ones. In the last case eight stages give
    /// seven masteries, because Hill_19 is not the last stage of its world.
    /// </summary>
    public static TheoryData<SaveData, AchievementEnum[]> Cases() => new()
    {
        { Progress(), [] },
        { Progress(brak: 1), [Talk_Brak_01] },
        { Progress(goodies: 9, noUndo: 9, kills: 4), [] },
        { Progress(goodies: 10), [Collect_01] },
        { Progress(goodies: 50), [Collect_01, Collect_02] },
        { Progress(goodies: 100), [Collect_01, Collect_02, Collect_03] },
        { Progress(tuvo: 500, brak: 499), [Talk_Tuvo_01, Talk_Tuvo_02, Talk_Brak_01] },
        { Progress(tuvo: 1, brak: 500), [Talk_Tuvo_01, Talk_Brak_01, Talk_Brak_02] },
        { Progress(kills: 5), [Kill_01] },
        { Progress(kills: 10), [Kill_01, Kill_02] },
        { Progress(noUndo: 10), [Brain_01] },
        { Progress(noUndo: 30), [Brain_01, Brain_02, Brain_03] },
        // Masters in the order of the records, then every other group in the fixed order.
        {
            Progress(goodies: 10, noUndo: 20, kills: 10, tuvo: 1, brak: 1, "Orbanek_05", "Hill_20", "Tessoly_05", "Space_20", "Pixel_05", "Book_19", "Ruvane_05", "Hill_19"),
            [Mastered_Bonus_04, Mastered_World_01, Mastered_Bonus_03, Mastered_World_03, Mastered_Bonus_01, Mastered_World_02, Mastered_Bonus_02,
             Collect_01, Talk_Tuvo_01, Talk_Brak_01, Kill_01, Kill_02, Brain_01, Brain_02]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EarnedAchievementsComeInTheirOrder(SaveData progress, AchievementEnum[] expected)
    {
        using var env = new TestEnv();
        SaveLoadManager.SaveData(progress);
        Assert.Equal(expected, AchievementChecker.CheckForAchivements());
    }

    [Fact]
    public void UnlockingTheLastStageOfAWorldAlreadyCountsAndUnlockedRecordsNeverCountAsWithoutUndo()
    {
        // The one record comes from SetUnlocked alone. It is enough for the mastery, yet adds
        // nothing to the count of stages cleared without undo.
        using var env = new TestEnv();
        SaveLoadManager.Load();
        Kestrelmoor.Game.Flow.GameStats.SetUnlocked("Hill_20"); // what finishing Hill_19 does
        Assert.Equal([Mastered_World_01], AchievementChecker.CheckForAchivements());
        Assert.Equal(0, Kestrelmoor.Game.Flow.GameStats.GetLevelsWithNoUndoCleared());
    }

    [Fact]
    public void OnTheDesktopEachAchievementIsKeptAndAnnouncedOnce()
    {
        using var env = new TestEnv();
        var first = new List<string>();
        // Registered before anything is unlocked, so the list catches each first unlock and would
        // also show a repeated one.
        LocalAchievements.OnFirstUnlock.Add(first.Add);
        SaveLoadManager.SaveData(Progress(brak: 1, goodies: 10));

        Assert.Equal([Collect_01, Talk_Brak_01], AchievementChecker.UnlockEarned());
        Assert.Equal([Collect_01, Talk_Brak_01], AchievementChecker.UnlockEarned()); // a later finish unlocks again without harm
        Assert.Equal(["Collect_01", "Talk_Brak_01"], first);
        Assert.Equal(["Achievement unlocked: Collect_01", "Achievement unlocked: Talk_Brak_01"], PlayerNotices.TakeAll());
        // The log gets a line at every unlock call, so two calls of UnlockEarned leave two, while
        // the hook and the notices report the achievement once.
        Assert.Equal(2, Log.Lines.Count(l => l == "UNLOCK ACHIEVEMENT:Talk_Brak_01"));

        // After a restart (a new simulation on the same data folder) the list is still there and
        // nothing is announced again.
        using (new HeadlessHost())
        {
            // The new simulation must be pointed at the same folder before loading, or it would
            // not find the list written above.
            Platform.persistentDataPath = env.DataDir;
            SaveLoadManager.Load();
            Assert.True(LocalAchievements.IsUnlocked("Talk_Brak_01"));
            AchievementChecker.UnlockEarned();
            Assert.Equal(0, PlayerNotices.PendingCount);
        }
        // The file still holds each name once, in the order of unlocking, after three calls of
        // UnlockEarned.
        Assert.Equal(["Collect_01", "Talk_Brak_01"], System.Text.Json.JsonSerializer.Deserialize<string[]>(File.ReadAllText(Path.Combine(env.DataDir, "achievements.json")))!);
    }

    [Theory]
    [InlineData("English", "Achievement unlocked: Brak's first word")]
    [InlineData("German", "Erfolg freigeschaltet: Braks erstes Wort")]
    public void TheNoticeNamesTheAchievementAsThePlayerReadsIt(string language, string notice)
    {
        using var env = new TestEnv();
        // With the texts loaded the notice carries the translated title; the tests that load none
        // expect the bare id, such as "Kill_02".
        Assert.True(Localization.Load());
        Localization.SetLanguage(language);
        LocalAchievements.Unlock("Talk_Brak_01");
        Assert.Equal([notice], PlayerNotices.TakeAll());
    }

    [Fact]
    public void ABrokenAchievementListIsKeptAsideAndStartedAfresh()
    {
        using var env = new TestEnv();
        // Written before the first unlock, so that the list is read from this file. The unlock
        // must still succeed, and the bad content must survive under the other name.
        File.WriteAllText(Path.Combine(env.DataDir, "achievements.json"), "{ not a list");
        Assert.True(LocalAchievements.Unlock("Kill_01"));
        Assert.True(File.Exists(Path.Combine(env.DataDir, "achievements.json.unreadable")));
    }

    [Fact]
    public void TheAchievementButtonInitialisesTheServiceFirst()
    {
        using var env = new TestEnv();
        var service = new InMemoryGameService { IsInitialized = false };
        GameServices.Current = service;
        var scene = env.Host.NewScene("Menu");
        var open = scene.CreateObject("Achievements").AddComponent<OpenAchievments>();
        Assert.True(service.IsInitialized); // on creation
        open.ShowAchievementUI();
        Assert.Equal(1, service.achievementScreenShown);

        // With the service down again, a press only initialises it and opens nothing: the count
        // stays at 1 and the screen needs another press.
        service.IsInitialized = false;
        open.ShowAchievementUI();
        Assert.Equal(1, service.achievementScreenShown);
        Assert.True(service.IsInitialized);
        Assert.Contains("TRY To Open Achievements and module is initialized", Log.Lines);
    }

    [Fact]
    public void TheNoticeBannerShowsEachNoticeForAFewSecondsInTurn()
    {
        using var env = new TestEnv();
        // Posted with no banner there to show it, the notice must wait in the queue until the
        // banner's first frame.
        PlayerNotices.Post("before the banner existed");
        var banner = Kestrelmoor.Engine.Core.SceneManager.Persistent.CreateObject("Notices").AddComponent<NoticeBanner>();
        banner.secondsPerNotice = 1f;
        env.Host.Step();
        Assert.Equal("before the banner existed", banner.CurrentText);
        LocalAchievements.Unlock("Kill_02");
        // The first notice runs from 0 to about 1 s and the second from there to about 2 s. The
        // checks fall at about 0.5, 1.1 and 2.2 s, clear of the changes, so the length of a frame
        // does not matter.
        env.Host.RunSeconds(0.5f);
        Assert.Equal("before the banner existed", banner.CurrentText);
        env.Host.RunSeconds(0.6f);
        Assert.Equal("Achievement unlocked: Kill_02", banner.CurrentText);
        env.Host.RunSeconds(1.1f);
        Assert.Null(banner.CurrentText);
    }

    [Fact]
    public void ALongNoticeWrapsOnTheStripAndStaysASecondLongerPerLine()
    {
        using var env = new TestEnv();
        var banner = Kestrelmoor.Engine.Core.SceneManager.Persistent.CreateObject("Notices").AddComponent<NoticeBanner>();
        banner.secondsPerNotice = 1f;
        string text = "The save file was damaged and no backup could be read, so a new game was started. The damaged file was kept as save.kest.unreadable-20260101-120000.";
        PlayerNotices.Post(text);
        env.Host.Step();

        // Joining the lines with single spaces must give back the text, so wrapping may only
        // replace a space by a line break and never cut a word.
        var lines = banner.CurrentText!.Split('\n');
        Assert.True(lines.Length == 4, banner.CurrentText);
        Assert.All(lines, l => Assert.InRange(l.Length, 1, NoticeBanner.LineChars));
        Assert.Equal(text, string.Join(' ', lines));
        // Four lines stay for 1 s plus 1 s for each of the three further lines, 4 s in all: still
        // there at 3.5 s, gone at 4.2 s.
        env.Host.RunSeconds(3.5f);
        Assert.NotNull(banner.CurrentText);
        env.Host.RunSeconds(0.7f);
        Assert.Null(banner.CurrentText);
    }
}
