/*
 * Covers the local save file: creating it, reading it back, replacing it, recovering from damage
 * through the backup, and merging stages and sectors into the current record. Each test works in
 * the data folder of its own TestEnv and reads the disk with NrbfSaveReader, so that what was
 * stored is checked apart from what SaveLoadManager holds in memory. A test that needs a load from
 * disk calls Restart between saving and loading. Event handlers are attached after Restart, and
 * where announcements are counted they are attached just before the step under test.
 */
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Tests.Persistence;

public class LocalSaveTests
{
    /// <summary>
    /// Matches whole lines, so a save to another path, such as the backup, would not be counted.
    /// </summary>
    private static int Count(string line) => Log.Lines.Count(l => l == line);

    [Fact]
    public void FirstLoadInAnEmptyDataFolderCreatesTheFileAndAnnouncesTheRecordOnce()
    {
        using var env = new TestEnv();
        int refreshed = 0;
        var errors = new List<string>();
        SaveLoadManager.OnDataRefreshed += () => refreshed++;
        SaveLoadManager.OnErrorOccured += errors.Add;

        SaveLoadManager.Load();

        Assert.True(File.Exists(env.SavePath));
        Assert.Equal(1, refreshed);
        Assert.Empty(errors);
        Assert.False(SaveLoadManager.hasCloudSave);
        var current = SaveLoadManager.currentData!;
        // A new record is not blank: the first sector is already open, and later tests rely on
        // finding it there.
        Assert.Equal([StageList.SectorKeys.Hills_01], current.clearedSectors);
        Assert.Empty(current.stageInfos);
        SaveRecordAssert.Same(current, NrbfSaveReader.Read(File.ReadAllBytes(env.SavePath)));
        // Pins the order of the steps. The "saved To" lines are left out because they carry the
        // path of this test's folder.
        Assert.Equal(["TRY TO LOAD", "GETTING SANDALONE", "Created new Save", "ON DATA REFRESHED"], Log.Lines.Where(l => !l.StartsWith("saved To", StringComparison.Ordinal)));
    }

    /// <summary>
    /// TestEnv has already made the folder, so it must be deleted before the load to reach the
    /// branch that creates it.
    /// </summary>
    [Fact]
    public void AMissingDataFolderIsCreated()
    {
        using var env = new TestEnv();
        Directory.Delete(env.DataDir, recursive: true);
        SaveLoadManager.Load();
        Assert.True(File.Exists(env.SavePath));
        Assert.Contains("DIR DOES NOT EXIST", Log.Lines);
    }

    [Fact]
    public void ASavedRecordIsReadBackByTheNextProcess()
    {
        using var env = new TestEnv();
        var data = SaveRecordAssert.FullRecord(5);
        SaveLoadManager.SaveData(data);
        Assert.Contains("saved To " + env.SavePath, Log.Lines);

        env.Restart(); // as after a restart
        int refreshed = 0;
        SaveLoadManager.OnDataRefreshed += () => refreshed++;
        SaveLoadManager.Load();
        SaveRecordAssert.Same(data, SaveLoadManager.currentData!);
        Assert.Equal(1, refreshed);
        Assert.Contains("LOADING SAVE", Log.Lines);
        // 123 is the tuvoUsed of the full record and 3 the number of its cleared sectors, so both
        // lines show that the values came from the file.
        Assert.Contains("123 Tuvo USED LOKAL DATA", Log.Lines);
        Assert.Contains("3 sectors here", Log.Lines);
    }

    /// <summary>
    /// Guards against writing over the old file in place: 2 stages written over 40 without cutting
    /// the file would leave the tail of the longer record behind.
    /// </summary>
    [Fact]
    public void ALongerFileFollowedByAShorterOneReadsAsTheShorter()
    {
        using var env = new TestEnv();
        SaveLoadManager.SaveData(SaveRecordAssert.FullRecord(40));
        long longer = new FileInfo(env.SavePath).Length;
        var shorter = SaveRecordAssert.FullRecord(2);
        SaveLoadManager.SaveData(shorter);
        Assert.True(new FileInfo(env.SavePath).Length < longer);

        env.Restart();
        SaveRecordAssert.Same(shorter, SaveLoadManager.GetLokalSaveOrCreateOne());
        // The previous file is kept as the backup.
        Assert.Equal(40, NrbfSaveReader.Read(File.ReadAllBytes(env.SavePath + ".bak")).stageInfos.Count);
    }

    /// <summary>
    /// Covers no bytes, a stream cut after 60 bytes, noise, and readable text of another format.
    /// The noise comes from a formula and is the same in each run; the cast wraps, so i = 7 gives
    /// 270, stored as 14.
    /// </summary>
    public static TheoryData<string, byte[]> UnreadableFiles() => new()
    {
        { "empty", [] },
        { "truncated", NrbfSaveWriter.Write(SaveRecordAssert.FullRecord(3))[..60] },
        { "random bytes", Enumerable.Range(0, 500).Select(i => (byte)(i * 37 + 11)).ToArray() },
        { "another program's data", "{\"settings\": true}"u8.ToArray() },
    };

    /// <summary>
    /// After two saves the file holds 6 stages and the backup 4, so getting 4 back proves that the
    /// backup was used. The bad bytes must survive unchanged under another name, and the main file
    /// must be rewritten from the backup.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void AnUnreadableFileIsKeptAsideAndTheBackupTakesOver(string why, byte[] bad)
    {
        using var env = new TestEnv();
        var older = SaveRecordAssert.FullRecord(4);
        SaveLoadManager.SaveData(older);
        SaveLoadManager.SaveData(SaveRecordAssert.FullRecord(6)); // backup now holds the 4-stage record
        File.WriteAllBytes(env.SavePath, bad);

        env.Restart();
        var errors = new List<string>();
        SaveLoadManager.OnErrorOccured += errors.Add;
        var loaded = SaveLoadManager.GetLokalSaveOrCreateOne();

        SaveRecordAssert.Same(older, loaded);
        var aside = Directory.GetFiles(env.DataDir, "save.kest.unreadable-*");
        // Written as a condition so that the case label appears when it fails.
        Assert.True(aside.Length == 1, why);
        Assert.Equal(bad, File.ReadAllBytes(aside[0]));
        SaveRecordAssert.Same(older, NrbfSaveReader.Read(File.ReadAllBytes(env.SavePath)));
        // The damage is reported in two ways: once through the error event and once as a notice
        // for the player.
        Assert.Single(errors);
        Assert.Equal(["The save file was damaged. Your progress was restored from the backup."], PlayerNotices.TakeAll());

        // Told once: the next load reads the restored file quietly.
        env.Restart();
        SaveLoadManager.GetLokalSaveOrCreateOne();
        Assert.Equal(0, PlayerNotices.PendingCount);
    }

    /// <summary>
    /// With both files unreadable a new game starts, but nothing is destroyed: the damaged file is
    /// set aside, the backup keeps its three bytes, and the new record goes into the main file.
    /// </summary>
    [Fact]
    public void WithoutAReadableBackupANewRecordStartsAndTheDamagedFileStays()
    {
        using var env = new TestEnv();
        File.WriteAllBytes(env.SavePath, [0, 1, 2, 3, 4, 5]);
        File.WriteAllBytes(env.SavePath + ".bak", [9, 9, 9]);

        var loaded = SaveLoadManager.GetLokalSaveOrCreateOne();

        Assert.Empty(loaded.stageInfos);
        Assert.Equal([StageList.SectorKeys.Hills_01], loaded.clearedSectors);
        Assert.Single(Directory.GetFiles(env.DataDir, "save.kest.unreadable-*"));
        Assert.Equal(new byte[] { 9, 9, 9 }, File.ReadAllBytes(env.SavePath + ".bak"));
        var notice = Assert.Single(PlayerNotices.TakeAll());
        Assert.StartsWith("The save file was damaged and no backup could be read, so a new game was started.", notice);
        Assert.Empty(NrbfSaveReader.Read(File.ReadAllBytes(env.SavePath)).stageInfos);
    }

    [Fact]
    public void AnAbsurdlyLargeFileIsRefusedWithoutReadingIt()
    {
        using var env = new TestEnv();
        // SetLength gives the file its size, one byte above the limit, without the test having to
        // build the content. The stream is closed at the end of this statement, before the load
        // opens the file.
        using (var fs = new FileStream(env.SavePath, FileMode.Create))
            fs.SetLength(NrbfSaveReader.MaxStreamBytes + 1L);
        var loaded = SaveLoadManager.GetLokalSaveOrCreateOne();
        Assert.Empty(loaded.stageInfos);
        Assert.Single(Directory.GetFiles(env.DataDir, "save.kest.unreadable-*"));
    }

    /// <summary>
    /// A record may hold the same stage name more than once. Merging puts the new result in each
    /// matching place and keeps the order; only a name that is not there yet is appended.
    /// </summary>
    [Fact]
    public void MergingAStageReplacesEveryRecordOfItsNameOrAppends()
    {
        using var env = new TestEnv();
        var data = new SaveData();
        data.stageInfos.Add(new StageInfo { name = "A", heartsEarned = 1 });
        data.stageInfos.Add(new StageInfo { name = "B" });
        data.stageInfos.Add(new StageInfo { name = "A", heartsEarned = 2 });
        // SaveData makes this very object the current record, so the merges below can be observed
        // through data.
        SaveLoadManager.SaveData(data);

        var result = new StageInfo { name = "A", heartsEarned = 3, state = 2 };
        SaveLoadManager.AddStageToSaveData(result);
        Assert.Equal(["A", "B", "A"], data.stageInfos.Select(s => s.name));
        Assert.All(data.stageInfos.Where(s => s.name == "A"), s => Assert.Same(result, s));

        SaveLoadManager.AddStageToSaveData(new StageInfo { name = "C" });
        Assert.Equal(["A", "B", "A", "C"], data.stageInfos.Select(s => s.name));
        Assert.Contains("MONEY EARNED 0 REFRESHED", Log.Lines);

        var stored = NrbfSaveReader.Read(File.ReadAllBytes(env.SavePath));
        // The third and last entries show that the duplicate and the appended stage both reached
        // the disk, not just the first match.
        Assert.Equal([3, 0, 3, 0], stored.stageInfos.Select(s => s.heartsEarned));
    }

    [Fact]
    public void OpeningASectorTwiceSavesOnce()
    {
        using var env = new TestEnv();
        SaveLoadManager.Load();
        // Drops the lines of the load, which may include a save of its own, so that only saves
        // caused by the sector calls are counted.
        Log.Clear();
        SaveLoadManager.AddSectorToSaveData(StageList.SectorKeys.Pixel);
        SaveLoadManager.AddSectorToSaveData(StageList.SectorKeys.Pixel);
        // This sector is open from the start in a new record, so it counts as a repeat like the
        // second Pixel call and causes no save.
        SaveLoadManager.AddSectorToSaveData(StageList.SectorKeys.Hills_01);
        Assert.Equal(1, Count("saved To " + env.SavePath));
        Assert.Equal([StageList.SectorKeys.Hills_01, StageList.SectorKeys.Pixel], NrbfSaveReader.Read(File.ReadAllBytes(env.SavePath)).clearedSectors);
    }

    /// <summary>
    /// The handler is attached after the first save, so the single announcement belongs to the
    /// reset.
    /// </summary>
    [Fact]
    public void ResetDataStartsOverOnDiskAndInMemory()
    {
        using var env = new TestEnv();
        SaveLoadManager.SaveData(SaveRecordAssert.FullRecord(3));
        int refreshed = 0;
        SaveLoadManager.OnDataRefreshed += () => refreshed++;

        SaveLoadManager.ResetData();
        Assert.Empty(SaveLoadManager.currentData!.stageInfos);
        Assert.Equal(1, refreshed);

        // The next save must not bring the old progress back.
        SaveLoadManager.AddSectorToSaveData(StageList.SectorKeys.Tessoly);
        // The file is read after a further save, so a leftover of the old record in memory would
        // show up here as stages or money spent.
        var stored = NrbfSaveReader.Read(File.ReadAllBytes(env.SavePath));
        Assert.Empty(stored.stageInfos);
        Assert.Equal(0, stored.moneySpent);
        Assert.Equal([StageList.SectorKeys.Hills_01, StageList.SectorKeys.Tessoly], stored.clearedSectors);
    }

    [Fact]
    public void AWriteTheDiskRefusesRaisesAnErrorAndKeepsTheRecordInMemory()
    {
        using var env = new TestEnv();
        SaveLoadManager.Load();
        var errors = new List<string>();
        SaveLoadManager.OnErrorOccured += errors.Add;
        // A folder where the file must go makes every write fail.
        File.Delete(env.SavePath);
        // The file has to go first, since a folder cannot be created at a path that a file
        // occupies.
        Directory.CreateDirectory(env.SavePath);

        var data = SaveRecordAssert.FullRecord(2);
        SaveLoadManager.SaveData(data);

        // The failed write must not cost the player the running session: the same object stays
        // current and one error is raised.
        Assert.Same(data, SaveLoadManager.currentData);
        Assert.StartsWith("The progress could not be saved", Assert.Single(errors));
        Assert.DoesNotContain("saved To " + env.SavePath, Log.Lines);
    }
}
