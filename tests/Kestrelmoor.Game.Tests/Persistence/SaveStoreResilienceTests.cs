/*
 * Tests how SaveLoadManager copes with a save path that is blocked, locked or endless, and how
 * stored counters behave at the int limits. A locked file is left alone: the session plays on in
 * memory, and its progress is merged with the stored record once a later save or reload can read
 * the file, unless a new game was started. SaveLoadManager, GameStats and PlayerNotices are used
 * through static members, so each test opens a TestEnv first, and the lock tests call Restart
 * between storing a record and reading it under the lock.
 */
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Tests.Persistence;

/// <summary>A save file that cannot be written or opened for a while: the player is told, nothing on disk or in memory is lost.</summary>
public class SaveStoreResilienceTests
{
    /// <summary>Holds the file open exclusively, as another program (a sync tool, a second copy of the game) would.</summary>
    private static FileStream Lock(string path) => new(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None);

    [Fact]
    public void ASaveTheDiskRefusesTellsThePlayerOnceAndTheNextSaveTriesAgain()
    {
        using var env = new TestEnv();
        SaveLoadManager.Load();
        // The file has to go first, since a directory cannot be created where a file of that name
        // exists.
        File.Delete(env.SavePath);
        Directory.CreateDirectory(env.SavePath); // every write fails while this folder stands in the way

        SaveLoadManager.AddSectorToSaveData(StageList.SectorKeys.Pixel);
        SaveLoadManager.AddSectorToSaveData(StageList.SectorKeys.Ruvane);
        var notice = Assert.Single(PlayerNotices.TakeAll());
        Assert.StartsWith("Your progress cannot be saved", notice, StringComparison.Ordinal);

        Directory.Delete(env.SavePath);
        // Pixel and Ruvane were kept in memory when their saves failed, so the first save that
        // works writes them together with Orbanek.
        SaveLoadManager.AddSectorToSaveData(StageList.SectorKeys.Orbanek);
        Assert.Equal([StageList.SectorKeys.Hills_01, StageList.SectorKeys.Pixel, StageList.SectorKeys.Ruvane, StageList.SectorKeys.Orbanek],
            NrbfSaveReader.Read(File.ReadAllBytes(env.SavePath)).clearedSectors);
        Assert.Equal(0, PlayerNotices.PendingCount);
    }

    [Fact]
    public void AFileLockedForAMomentIsReadOnTheRetry()
    {
        using var env = new TestEnv();
        var stored = SaveRecordAssert.FullRecord(5);
        SaveLoadManager.SaveData(stored);
        env.Restart();
        var held = Lock(env.SavePath);
        var retries = new List<int>();
        // Frees the file between the first attempt and the first retry; the list then shows that
        // one retry, number 1, was enough.
        SaveLoadManager.BeforeReadRetry = n =>
        {
            retries.Add(n);
            held.Dispose();
        };

        var loaded = SaveLoadManager.GetLokalSaveOrCreateOne();

        Assert.Equal([1], retries);
        SaveRecordAssert.Same(stored, loaded);
        Assert.Equal(0, PlayerNotices.PendingCount);
    }

    [Fact]
    public void AFileThatStaysLockedIsNeverMovedNorOverwrittenAndTheSessionIsMergedOnceItReads()
    {
        using var env = new TestEnv();
        var stored = new SaveData { moneySpent = 2, tuvoUsed = 10 };
        stored.clearedSectors.Add(StageList.SectorKeys.Tessoly);
        stored.stageInfos.Add(new StageInfo { name = "Hill_01", state = StageInfo.StateCleared, heartsEarned = 3, collectedItems = [new(1, 2, 3), new(4, 5, 6)] });
        stored.stageInfos.Add(new StageInfo { name = "Hill_02", state = StageInfo.StateUnlocked });
        SaveLoadManager.SaveData(stored);
        byte[] onDisk = File.ReadAllBytes(env.SavePath);
        env.Restart();
        // A hook that does nothing leaves the lock in place, so the retries run out.
        SaveLoadManager.BeforeReadRetry = _ => { };
        var errors = new List<string>();
        SaveLoadManager.OnErrorOccured += errors.Add;

        using (Lock(env.SavePath))
        {
            var session = SaveLoadManager.GetLokalSaveOrCreateOne();
            Assert.Empty(session.stageInfos);
            Assert.StartsWith("The save file cannot be opened just now.", Assert.Single(PlayerNotices.TakeAll()), StringComparison.Ordinal);

            // Play on: clear Hill_02, collect a goodie in Hill_01 again and a new one, talk, open a sector.
            SaveLoadManager.AddStageToSaveData(new StageInfo { name = "Hill_02", state = StageInfo.StateCleared, heartsEarned = 1, undoUsed = false, collectedItems = [new(7, 7, 7)] });
            SaveLoadManager.AddStageToSaveData(new StageInfo { name = "Hill_01", state = StageInfo.StateCleared, heartsEarned = 2, collectedItems = [new(1, 2, 3), new(9, 9, 9)] });
            GameStats.AddTuvoTalk(5);
            SaveLoadManager.AddSectorToSaveData(StageList.SectorKeys.Pixel);
            GameStats.SpendMoney(1);
            SaveLoadManager.GetLokalSaveOrCreateOne(); // a menu reloading the record while the file is still out of reach

            Assert.Equal(0, PlayerNotices.PendingCount); // told once
            // A locked file is not treated as a damaged one: no copy is set aside and no backup is
            // made.
            Assert.Empty(Directory.GetFiles(env.DataDir, "save.kest.unreadable-*"));
            Assert.False(File.Exists(env.SavePath + ".bak"));
            Assert.Contains(errors, e => e.StartsWith("The progress was not saved yet", StringComparison.Ordinal));
        }
        // Compared after the lock is released, because the exclusive lock would refuse this read
        // too.
        Assert.Equal(onDisk, File.ReadAllBytes(env.SavePath));

        // The first save with the file free reads the stored record, merges the session into it
        // and writes the result, which also becomes currentData.
        SaveLoadManager.SaveCurrentData();

        var merged = NrbfSaveReader.Read(File.ReadAllBytes(env.SavePath));
        SaveRecordAssert.Same(merged, SaveLoadManager.currentData!);
        Assert.Equal(["Hill_01", "Hill_02"], merged.stageInfos.Select(s => s.name));
        var hill1 = merged.stageInfos[0];
        // The better result wins: 3 hearts on disk against 2 in the session stay 3.
        Assert.Equal((StageInfo.StateCleared, 3), (hill1.state, hill1.heartsEarned));
        // Items are joined without repeats: (1, 2, 3) is in both records and appears once, and (9,
        // 9, 9) follows the stored ones.
        Assert.Equal([new(1, 2, 3), new(4, 5, 6), new(9, 9, 9)], hill1.collectedItems);
        var hill2 = merged.stageInfos[1];
        Assert.Equal((StageInfo.StateCleared, 1, false), (hill2.state, hill2.heartsEarned, hill2.undoUsed));
        Assert.Equal([StageList.SectorKeys.Hills_01, StageList.SectorKeys.Tessoly, StageList.SectorKeys.Pixel], merged.clearedSectors);
        // Counters add up, stored value plus what the session counted: 2 + 1 spent and 10 + 5
        // talks.
        Assert.Equal((3, 15), (merged.moneySpent, merged.tuvoUsed));
        // The backup holds the stored record as it was before the merge.
        SaveRecordAssert.Same(stored, NrbfSaveReader.Read(File.ReadAllBytes(env.SavePath + ".bak")));
        Assert.Empty(Directory.GetFiles(env.DataDir, "save.kest.unreadable-*"));
    }

    [Fact]
    public void AReloadThatReadsTheFileAgainWritesTheMergedRecordAtOnce()
    {
        using var env = new TestEnv();
        SaveLoadManager.SaveData(SaveRecordAssert.FullRecord(3));
        env.Restart();
        SaveLoadManager.BeforeReadRetry = _ => { };
        using (Lock(env.SavePath))
        {
            SaveLoadManager.GetLokalSaveOrCreateOne();
            GameStats.AddBrakTalk(4); // counted in memory only: no save follows
        }

        // With the lock gone, the reload itself merges and writes: 456 stored plus 4 from the
        // session gives 460, with no separate save call.
        var record = SaveLoadManager.GetLokalSaveOrCreateOne();

        Assert.Equal((3, 456 + 4), (record.stageInfos.Count, record.brakUsed));
        SaveRecordAssert.Same(record, NrbfSaveReader.Read(File.ReadAllBytes(env.SavePath)));
    }

    [Fact]
    public void ANewGameWhileTheFileIsLockedReplacesItOnceItReadsWithoutMergingTheOldProgress()
    {
        using var env = new TestEnv();
        SaveLoadManager.SaveData(SaveRecordAssert.FullRecord(4));
        env.Restart();
        SaveLoadManager.BeforeReadRetry = _ => { };
        using (Lock(env.SavePath))
        {
            SaveLoadManager.GetLokalSaveOrCreateOne();
            SaveLoadManager.ResetData();
        }
        // With the file free, the reset writes a record without stages over the four stored ones,
        // which remain in the backup.
        SaveLoadManager.ResetData();
        Assert.Empty(NrbfSaveReader.Read(File.ReadAllBytes(env.SavePath)).stageInfos);
        Assert.Equal(4, NrbfSaveReader.Read(File.ReadAllBytes(env.SavePath + ".bak")).stageInfos.Count);
    }

    /// <summary>
    /// Each row gives a label, a change, a getter and the limit expected. The changes are delegates
    /// so that they run after the test has called Load and currentData is set. Twice 1,500,000,000
    /// is 3,000,000,000, above int.MaxValue, and would wrap to -1,294,967,296 in plain int
    /// arithmetic.
    /// </summary>
    public static TheoryData<string, Action, Func<int>, int> Saturating() => new()
    {
        { "kills over two stages", () => Records(1_500_000_000, 1_500_000_000), GameStats.GetKillAmount, int.MaxValue },
        { "kills below zero", () => Records(-1_500_000_000, -1_500_000_000), GameStats.GetKillAmount, int.MinValue },
        { "talks", () => { SaveLoadManager.currentData!.tuvoUsed = int.MaxValue - 1; GameStats.AddTuvoTalk(5); }, GameStats.GetTuvoTalk, int.MaxValue },
        { "other talks", () => { SaveLoadManager.currentData!.brakUsed = int.MinValue + 1; GameStats.AddBrakTalk(-5); }, GameStats.GetBrakTalk, int.MinValue },
        { "money spent", () => { SaveLoadManager.currentData!.moneySpent = int.MaxValue - 1; GameStats.SpendMoney(10); }, () => SaveLoadManager.currentData!.moneySpent, int.MaxValue },
    };

    /// <summary>
    /// GetKillAmount adds up vandrelsKilled over the stages, so it takes two of them to pass the
    /// limit with values that each fit an int.
    /// </summary>
    private static void Records(int a, int b)
    {
        SaveLoadManager.currentData!.stageInfos.Add(new StageInfo { name = "A", vandrelsKilled = a });
        SaveLoadManager.currentData!.stageInfos.Add(new StageInfo { name = "B", vandrelsKilled = b });
    }

    [Theory]
    [MemberData(nameof(Saturating))]
    public void SumsOfStoredCountersSaturate(string what, Action change, Func<int> read, int expected)
    {
        using var env = new TestEnv();
        SaveLoadManager.Load();
        change();
        Assert.True(expected == read(), what);
    }

    [Fact]
    public void SaveAndSettingsFilesThatLinkToANeverEndingDeviceAreRefusedNotReadForever()
    {
        using var env = new TestEnv();
        // /dev/zero delivers zero bytes without end, so a reader that waits for the end of the
        // file would never return.
        File.CreateSymbolicLink(env.SavePath, "/dev/zero");
        File.CreateSymbolicLink(SaveLoadManager.GameSettingsPath, "/dev/zero");
        File.CreateSymbolicLink(SaveLoadManager.InputSettingsPath, "/dev/zero");

        var loaded = SaveLoadManager.GetLokalSaveOrCreateOne();
        var settings = SaveLoadManager.ReadGameSettings();
        var bindings = SaveLoadManager.ReadInputSettings();

        Assert.Empty(loaded.stageInfos);
        // Unlike a locked file, this one counts as damaged. The notices are taken after all three
        // reads, so the single one also shows that the two settings files raise none.
        Assert.StartsWith("The save file was damaged", Assert.Single(PlayerNotices.TakeAll()), StringComparison.Ordinal);
        Assert.True(settings.soundOn);
        // Refused input settings fall back to the bindings of a new InputSettings.
        Assert.Equal(new InputSettings().Bindings(), bindings.Bindings());
    }
}
