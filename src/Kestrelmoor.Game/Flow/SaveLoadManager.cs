using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Flow;

/// <summary>
/// The save game store: the current record of the session (the current host's
/// <see cref="GameSession.Save"/>), loaded from and written to the cloud saved game (phones with a
/// signed-in game service) or the local file "/save.kest" (everywhere else). Loading is an explicit
/// step (<see cref="Load"/>). Cloud operations are callback chains on the main thread; several may be
/// in flight at once.
/// </summary>
public static partial class SaveLoadManager
{
    public const string SaveFileName = "/save.kest";
    public const string BackupSuffix = ".bak";
    public const string DefaultSaveGameName = "Kestrelmoor2Save";
    public const string GameServiceNotInitialized = "Gameservice is not initialized";

    public delegate void SaveDataRefreshed();

    public delegate void ErrorOccured(string error);

    private static SaveStore S => GameSession.Current.Save;

    /// <summary>Raised whenever a loaded or newly created record became the current record.</summary>
    public static event SaveDataRefreshed? OnDataRefreshed
    {
        add => S.dataRefreshed += value;
        remove => S.dataRefreshed -= value;
    }

    /// <summary>Raised with the service's error text, "Gameservice is not initialized", or a local file problem.</summary>
    public static event ErrorOccured? OnErrorOccured
    {
        add => S.errorOccured += value;
        remove => S.errorOccured -= value;
    }

    public static SaveData? currentData
    {
        get => S.currentData;
        set => S.currentData = value;
    }

    public static string saveGameName
    {
        get => S.saveGameName;
        set => S.saveGameName = value;
    }

    public static bool hasCloudSave
    {
        get => S.hasCloudSave;
        set => S.hasCloudSave = value;
    }

    /// <summary>Chains started before a reset answer into nothing.</summary>
    private static int chainGeneration
    {
        get => S.chainGeneration;
        set => S.chainGeneration = value;
    }

    private static bool localFileUnread
    {
        get => S.localFileUnread;
        set => S.localFileUnread = value;
    }

    private static SaveData? unreadBase
    {
        get => S.unreadBase;
        set => S.unreadBase = value;
    }

    private static bool unreadTold
    {
        get => S.unreadTold;
        set => S.unreadTold = value;
    }

    private static bool writeRefusedTold
    {
        get => S.writeRefusedTold;
        set => S.writeRefusedTold = value;
    }

    /// <summary>Reads of a file that exists but cannot be opened are tried this many times at load.</summary>
    internal const int ReadAttempts = 3;

    /// <summary>Called before each repeated read with the attempt number (tests end a passing lock here).</summary>
    internal static Action<int> BeforeReadRetry
    {
        get => S.beforeReadRetry;
        set => S.beforeReadRetry = value;
    }

    private static void RaiseRefreshed() => S.dataRefreshed?.Invoke();

    public static string SaveFilePath => Platform.DataFile(SaveFileName);

    public static string BackupFilePath => SaveFilePath + BackupSuffix;

    /// <summary>Phones try the cloud when the game service user is signed in; everything else uses the local file.</summary>
    private static bool CloudTried => Platform.isMobile && GameServices.Current.IsSignedIn;

    // ---- loading ------------------------------------------------------------------------------

    /// <summary>
    /// The session's record for someone who needs it to go on (a stage, a menu): answered at once from
    /// memory when the session has it, else loaded, and <paramref name="whenReady"/> runs through
    /// <see cref="OnDataRefreshed"/>, which the asker listens to. The file is read once a session, not
    /// at every scene, so nothing in memory is undone by an older file.
    /// </summary>
    public static void AskForRecord(SaveDataRefreshed whenReady)
    {
        ArgumentNullException.ThrowIfNull(whenReady);
        if (currentData != null)
        {
            whenReady();
            return;
        }
        Load();
    }

    public static void Load()
    {
        Log.Info("TRY TO LOAD");
        if (!CloudTried)
        {
            if (Platform.isMobile)
                RaiseError(GameServiceNotInitialized);
            GetLokalSaveOrCreateOne();
            return;
        }
        int generation = chainGeneration;
        var service = GameServices.Current;
        Log.Info("Fetch the games!");
        service.FetchAllSavedGames((_, error) =>
        {
            if (generation == chainGeneration)
                StartLoading(service, error, generation);
        });
    }

    private static void StartLoading(IGameService service, string error, int generation)
    {
        Log.Info("StartLoading");
        if (!string.IsNullOrEmpty(error))
        {
            Log.Info("NO CLOUD " + error);
            RaiseError(error);
            CloudSaveHasNoData();
            return;
        }
        Log.Info("Cloud Available");
        GetSaveDataFromCloud(service, generation);
    }

    private static void GetSaveDataFromCloud(IGameService service, int generation)
    {
        Log.Info("READING DATA " + saveGameName);
        service.OpenSavedGame(saveGameName, (game, error) =>
        {
            if (generation == chainGeneration)
                SetSavedGameAndRead(service, game, error, generation);
        });
    }

    private static void SetSavedGameAndRead(IGameService service, SavedGame? game, string error, int generation)
    {
        Log.Info("READ DATA Inside Set Savegame " + game?.name);
        Log.Info("error : " + error);
        if (game == null || !string.IsNullOrEmpty(error))
        {
            // Nothing to read from: use the local record and say why.
            CloudSaveHasNoData();
            RaiseError(string.IsNullOrEmpty(error) ? "The cloud saved game could not be opened" : error);
            return;
        }
        service.ReadSavedGame(game, (g, data, readError) =>
        {
            if (generation == chainGeneration)
                OnSavedGameFinishedRead(data, readError);
        });
    }

    private static void OnSavedGameFinishedRead(byte[]? data, string error)
    {
        Log.Info((data?.Length ?? 0) + " SavedGame Finished Loading");
        if (data == null || data.Length == 0)
        {
            Log.Info("NO DATA in SAVED GAME");
            CloudSaveHasNoData();
            if (!string.IsNullOrEmpty(error))
                RaiseError(error);
            return;
        }
        if (!string.IsNullOrEmpty(error))
        {
            Log.Info(error);
            CloudSaveHasNoData();
            RaiseError(error);
            return;
        }
        var record = ByteArrayToSavedGameData(data);
        if (record == null)
        {
            CloudSaveHasNoData();
            return;
        }
        currentData = record;
        hasCloudSave = true;
        RaiseRefreshed();
    }

    private static void CloudSaveHasNoData()
    {
        Log.Info("CREATE LOKAL SAVE");
        currentData = GetLokalSaveOrCreateOne();
    }

    /// <summary>
    /// Reads the local file into the current record, creating it with a new record when it does not
    /// exist. A file that is not a save record is moved aside and the backup is used when it reads,
    /// else a new record is started; the player is told once.
    /// </summary>
    public static SaveData GetLokalSaveOrCreateOne()
    {
        Log.Info("GETTING SANDALONE");
        hasCloudSave = false;
        string path = SaveFilePath;
        SweepStaleTempFiles(path);
        if (!File.Exists(path))
        {
            string dir = Path.GetDirectoryName(path)!;
            if (!Directory.Exists(dir))
            {
                Log.Info("DIR DOES NOT EXIST");
                Directory.CreateDirectory(dir);
                Log.Info("directory created " + dir);
            }
            // A file that vanished while it could not be read leaves the session's progress to keep.
            var fresh = localFileUnread && currentData != null ? currentData : new SaveData();
            WriteLocalFile(fresh);
            Log.Info("Created new Save");
            currentData = fresh;
            if (S.dataRefreshed != null)
            {
                Log.Info("ON DATA REFRESHED");
                RaiseRefreshed();
            }
            return fresh;
        }

        Log.Info("LOADING SAVE");
        SaveData record;
        try
        {
            record = ReadLocalFileRetrying(path);
            bool caughtUp = localFileUnread && currentData != null;
            if (caughtUp)
            {
                // The file came back while the session went on without it: keep both, on disk at once.
                MergeInto(currentData!, record, unreadBase);
                record = currentData!;
            }
            LeaveUnreadState();
            if (caughtUp)
                WriteLocalFile(record);
        }
        catch (SaveFileFormatException e)
        {
            record = RecoverFromUnreadableFile(path, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file may be fine and only out of reach for now: never write over it unseen.
            record = EnterUnreadState(path, e.Message);
        }
        currentData = record;
        Log.Info(record.tuvoUsed + " Tuvo USED LOKAL DATA");
        Log.Info(record.clearedSectors.Count + " sectors here");
        if (S.dataRefreshed != null)
        {
            RaiseRefreshed();
            Log.Info("DATA REFRESHED in lokal save");
        }
        return record;
    }

    /// <summary>
    /// A process killed in the middle of a save leaves its temporary file behind (the save file itself
    /// is whole); remove those of processes that are gone so they do not pile up in the data folder.
    /// </summary>
    private static void SweepStaleTempFiles(string path)
    {
        string? dir = Path.GetDirectoryName(path);
        if (dir == null || !Directory.Exists(dir))
            return;
        string prefix = "." + Path.GetFileName(path) + ".";
        try
        {
            foreach (var file in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                // ".save.kest.PID.ID.tmp", or ".save.kest.bak.PID.ID.tmp" for the backup's copy.
                string rest = Path.GetFileName(file)[prefix.Length..];
                if (rest.StartsWith("bak.", StringComparison.Ordinal))
                    rest = rest[4..];
                string[] parts = rest.Split('.');
                if (parts.Length != 3 || !int.TryParse(parts[0], out int pid) || pid == Environment.ProcessId || IsRunning(pid))
                    continue;
                File.Delete(file);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Leftover temporary save files could not be removed: " + e.Message);
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    /// <summary>Reads the file, trying again a few times when it cannot be opened (a passing lock or I/O error).</summary>
    private static SaveData ReadLocalFileRetrying(string path)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return ReadLocalFile(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException && attempt < ReadAttempts)
            {
                Log.Warn($"Save file {path} could not be opened (attempt {attempt} of {ReadAttempts}): {e.Message}");
                BeforeReadRetry(attempt);
            }
        }
    }

    private static SaveData EnterUnreadState(string path, string reason)
    {
        if (!localFileUnread)
        {
            localFileUnread = true;
            unreadBase = currentData?.Clone();
        }
        var record = currentData ?? new SaveData();
        Log.Error($"Save file {path} could not be read: {reason}");
        RaiseError("The save file could not be read: " + reason);
        if (!unreadTold)
        {
            unreadTold = true;
            PlayerNotices.Post(Localization.Text("SaveUnreadable", "The save file cannot be opened just now. Your progress is kept and saved once it can be read."));
        }
        return record;
    }

    private static void LeaveUnreadState()
    {
        localFileUnread = false;
        unreadBase = null;
        unreadTold = false;
    }

    /// <summary>
    /// Adds the record read from the file to the session's record (in place, so holders of it keep it):
    /// the better of two records of a stage with every goodie of both, every open sector, and the
    /// counters of the file plus what the session added to them since <paramref name="sessionBase"/>.
    /// </summary>
    internal static void MergeInto(SaveData session, SaveData stored, SaveData? sessionBase)
    {
        var stages = stored.stageInfos.Where(s => s != null).Select(s => s.Clone()).ToList();
        foreach (var mine in session.stageInfos)
        {
            if (mine == null)
                continue;
            bool found = false;
            for (int i = 0; i < stages.Count; i++)
            {
                if (stages[i].name != mine.name)
                    continue;
                stages[i] = BetterOfBoth(stages[i], mine);
                found = true;
            }
            if (!found)
                stages.Add(mine);
        }
        session.stageInfos = stages;
        var sectors = new List<StageList.SectorKeys>(stored.clearedSectors);
        foreach (var key in session.clearedSectors)
            if (!sectors.Contains(key))
                sectors.Add(key);
        session.clearedSectors = sectors;
        static int Plus(int stored, int now, int then) => (int)Math.Clamp((long)stored + now - then, int.MinValue, int.MaxValue);
        var b = sessionBase ?? new SaveData();
        session.moneySpent = Plus(stored.moneySpent, session.moneySpent, b.moneySpent);
        session.tuvoUsed = Plus(stored.tuvoUsed, session.tuvoUsed, b.tuvoUsed);
        session.brakUsed = Plus(stored.brakUsed, session.brakUsed, b.brakUsed);
        session.killAmount = Plus(stored.killAmount, session.killAmount, b.killAmount);
    }

    private static StageInfo BetterOfBoth(StageInfo a, StageInfo b)
    {
        var best = (b.state, b.heartsEarned).CompareTo((a.state, a.heartsEarned)) > 0 ? b.Clone() : a.Clone();
        foreach (var v in a.collectedItems.Concat(b.collectedItems))
            if (!best.collectedItems.Contains(v))
                best.collectedItems.Add(v);
        best.undoUsed = a.undoUsed && b.undoUsed;
        best.vandrelsKilled = Math.Max(a.vandrelsKilled, b.vandrelsKilled);
        return best;
    }

    private static SaveData ReadLocalFile(string path)
    {
        byte[] bytes;
        try
        {
            // Bounded by the read itself: a save file that is a link to a device never ends.
            bytes = BoundedFile.ReadAllBytes(path, NrbfSaveReader.MaxStreamBytes);
        }
        catch (FileTooLargeException)
        {
            throw new SaveFileFormatException($"the file holds more than {NrbfSaveReader.MaxStreamBytes} bytes, more than a save record can");
        }
        return NrbfSaveReader.Read(bytes);
    }

    private static SaveData RecoverFromUnreadableFile(string path, string reason)
    {
        string? aside = MoveAside(path);
        var restored = ReadBackupAfterDamage(path, reason, aside, out string notice);
        if (localFileUnread && currentData != null)
        {
            // The session went on while the file was out of reach: its progress joins what the backup holds.
            MergeInto(currentData, restored, unreadBase);
            restored = currentData;
        }
        if (aside == null)
        {
            // The damaged file stays where it is; the restored record is what the session starts from.
            if (!localFileUnread)
                unreadBase = restored.Clone();
            localFileUnread = true;
        }
        else
        {
            LeaveUnreadState();
        }
        WriteLocalFile(restored);
        PlayerNotices.Post(notice);
        RaiseError(notice);
        return restored;
    }

    /// <summary>The backup's record (a new one when it cannot be read either) and the notice that says which.</summary>
    private static SaveData ReadBackupAfterDamage(string path, string reason, string? aside, out string notice)
    {
        Log.Error($"Save file {path} is not a readable save record ({reason}); " + (aside != null ? "kept as " + aside : "left in place"));
        SaveData? restored = null;
        if (File.Exists(BackupFilePath))
        {
            try
            {
                restored = ReadLocalFile(BackupFilePath);
                Log.Info("Save record restored from " + BackupFilePath);
            }
            catch (Exception e) when (e is SaveFileFormatException or IOException or UnauthorizedAccessException)
            {
                Log.Error($"Backup {BackupFilePath} cannot be read either: {e.Message}");
            }
        }
        notice = restored != null
            ? "The save file was damaged. Your progress was restored from the backup."
            : "The save file was damaged and no backup could be read, so a new game was started."
              + (aside != null ? " The damaged file was kept as " + Path.GetFileName(aside) + "." : "");
        return restored ?? new SaveData();
    }

    /// <summary>Renames a file that must not be overwritten to "save.kest.unreadable-TIME"; null when that fails.</summary>
    private static string? MoveAside(string path)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (int n = 0; n < 100; n++)
        {
            string target = path + ".unreadable-" + stamp + (n == 0 ? "" : "-" + n);
            if (File.Exists(target))
                continue;
            try
            {
                File.Move(path, target);
                return target;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (File.Exists(target))
                    continue;
                Log.Error($"Save file {path} could not be moved aside: {e.Message}");
                return null;
            }
        }
        return null;
    }

    // ---- saving -------------------------------------------------------------------------------

    /// <summary>Makes the record current and writes it: to the cloud when it is tried, else to the local file.</summary>
    public static void SaveData(SaveData saveData)
    {
        if (saveData == null)
        {
            Log.Warn("SaveData called without a record; nothing saved");
            return;
        }
        currentData = saveData;
        if (S.openChanges > 0)
        {
            S.savePending = true;
            return;
        }
        if (!CloudTried)
        {
            if (Platform.isMobile)
                RaiseError(GameServiceNotInitialized);
            StandaloneSave(saveData);
            return;
        }
        int generation = chainGeneration;
        var service = GameServices.Current;
        service.FetchAllSavedGames((_, error) =>
        {
            if (generation == chainGeneration)
                StartSaving(service, error, generation);
        });
    }

    public static void SaveCurrentData()
    {
        if (currentData != null)
            SaveData(currentData);
    }

    /// <summary>
    /// One change of the record made of several steps (a stage's finish: cleared, next stage and sector
    /// opened, the result): every save asked for until the returned scope ends is written once, at its
    /// end, so the file is written (and its backup turned) once instead of once per step. Scopes nest;
    /// the outermost writes.
    /// </summary>
    public static ChangeScope OneWrite()
    {
        var store = S;
        store.openChanges++;
        return new ChangeScope(store);
    }

    /// <summary>The end of a <see cref="OneWrite"/>; ending it twice ends it once.</summary>
    public sealed class ChangeScope : IDisposable
    {
        private SaveStore? store;

        internal ChangeScope(SaveStore store) => this.store = store;

        public void Dispose()
        {
            var s = store;
            store = null;
            if (s == null || --s.openChanges > 0 || !s.savePending)
                return;
            s.savePending = false;
            if (s.currentData != null)
                SaveData(s.currentData);
        }
    }

    private static void StartSaving(IGameService service, string error, int generation)
    {
        if (!string.IsNullOrEmpty(error))
        {
            Log.Info("NO CLOUD WE SAVE LOKALY");
            if (currentData != null)
                StandaloneSave(currentData);
            return;
        }
        SaveDataToCloud(service, generation);
    }

    private static void SaveDataToCloud(IGameService service, int generation)
    {
        service.OpenSavedGame(saveGameName, (game, error) =>
        {
            if (generation == chainGeneration)
                WriteSavedGameToOpened(service, game, error, generation);
        });
    }

    private static void WriteSavedGameToOpened(IGameService service, SavedGame? game, string error, int generation)
    {
        var data = currentData;
        if (data == null)
            return;
        if (game == null || !string.IsNullOrEmpty(error))
        {
            // The cloud copy stays behind; the progress must not.
            Log.Warn("Cloud saved game could not be opened for writing: " + error);
            StandaloneSave(data);
            RaiseError(string.IsNullOrEmpty(error) ? "The cloud saved game could not be opened" : error);
            return;
        }
        service.WriteSavedGame(game, SavedGameDataToByteArray(data)!, (_, writeError) =>
        {
            if (generation == chainGeneration)
                OnSavedGameUpdated(writeError);
        });
    }

    private static void OnSavedGameUpdated(string error)
    {
        Log.Info("SAVING DONE:" + error);
        if (string.IsNullOrEmpty(error))
            return;
        if (currentData != null)
            WriteLocalFile(currentData);
        RaiseError(error);
    }

    /// <summary>Writes the record to the local file and makes it the current record.</summary>
    public static void StandaloneSave(SaveData saveData)
    {
        if (WriteLocalFile(saveData))
            Log.Info("saved To " + SaveFilePath);
        currentData = saveData;
    }

    /// <summary>
    /// Atomic write; the previous file becomes the backup only when it reads as a whole record, so a
    /// damaged file never pushes out a good backup (a damaged one is kept aside instead). A file that
    /// could not be opened is read and merged into <paramref name="data"/> first, and stays untouched
    /// while that fails. False (with the error raised, the player told once) when nothing was written.
    /// </summary>
    private static bool WriteLocalFile(SaveData data, bool mergeUnread = true)
    {
        string path = SaveFilePath;
        try
        {
            if (localFileUnread && File.Exists(path) && !CatchUpWithUnreadFile(path, data, mergeUnread))
            {
                RaiseError("The progress was not saved yet: the existing save file cannot be read, and it is kept as it is until it can.");
                return false;
            }
            LeaveUnreadState();
            bool keepBackup = false;
            if (File.Exists(path))
            {
                keepBackup = ReadsWhole(path);
                if (!keepBackup && MoveAside(path) is { } aside)
                    Log.Warn($"Save file {path} did not read as a whole record before this save; kept as {aside}");
            }
            AtomicFile.WriteAllBytes(path, NrbfSaveWriter.Write(data), keepBackup);
            S.localFileWritten?.Invoke(path);
            if (writeRefusedTold)
                Log.Info("Saving works again: " + path);
            writeRefusedTold = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Save file {path} could not be written: {e.Message}");
            RaiseError("The progress could not be saved: " + e.Message);
            if (!writeRefusedTold)
            {
                writeRefusedTold = true;
                // The reason is in the log; the player needs to know that nothing is kept, and that it is not given up.
                PlayerNotices.Post(Localization.Text("SaveFailing", "Your progress cannot be saved. The game keeps trying at every save."));
            }
            return false;
        }
    }

    private static bool ReadsWhole(string path)
    {
        try
        {
            ReadLocalFile(path);
            return true;
        }
        catch (SaveFileFormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// One more read of a file that could not be opened. Read: its record is merged into the session's
    /// (unless a new game replaces it). Damaged: it is kept aside and the backup is merged instead.
    /// Still out of reach: false, and the file stays as it is.
    /// </summary>
    private static bool CatchUpWithUnreadFile(string path, SaveData session, bool merge)
    {
        try
        {
            var stored = ReadLocalFile(path);
            if (merge)
                MergeInto(session, stored, unreadBase);
            Log.Info($"Save file {path} could be read again; this session's progress was added to it");
            return true;
        }
        catch (SaveFileFormatException e)
        {
            string? aside = MoveAside(path);
            if (aside == null)
                return false;
            var restored = ReadBackupAfterDamage(path, e.Message, aside, out string notice);
            if (merge)
                MergeInto(session, restored, unreadBase);
            PlayerNotices.Post(notice);
            RaiseError(notice);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Save file {path} still cannot be read: {e.Message}");
            return false;
        }
    }

    // ---- merges -------------------------------------------------------------------------------

    /// <summary>Replaces every stage record of the same name by <paramref name="info"/> (or appends it) and saves.</summary>
    public static void AddStageToSaveData(StageInfo info)
    {
        if (info == null)
            return;
        var data = EnsureCurrentRecord();
        bool replaced = false;
        for (int i = 0; i < data.stageInfos.Count; i++)
        {
            if (data.stageInfos[i]?.name == info.name)
            {
                data.stageInfos[i] = info;
                replaced = true;
            }
        }
        if (!replaced)
            data.stageInfos.Add(info);
        Log.Info("MONEY EARNED " + data.GetMoneyAvailable() + " REFRESHED");
        SaveData(data);
    }

    /// <summary>Opens a sector in the record and saves; nothing (no save) when it is open already.</summary>
    public static void AddSectorToSaveData(StageList.SectorKeys sectorKey)
    {
        var data = EnsureCurrentRecord();
        if (data.clearedSectors.Contains(sectorKey))
            return;
        data.clearedSectors.Add(sectorKey);
        SaveData(data);
    }

    /// <summary>The current record; the local one when nothing has been loaded yet.</summary>
    internal static SaveData EnsureCurrentRecord() => currentData ?? GetLokalSaveOrCreateOne();

    /// <summary>Starts a new game: a new record in the local file and in memory (the old file stays as the backup).</summary>
    public static void ResetData()
    {
        var fresh = new SaveData();
        WriteLocalFile(fresh, mergeUnread: false);
        currentData = fresh;
        hasCloudSave = false;
        RaiseRefreshed();
    }

    /// <summary>Deletes every cloud saved game of the application.</summary>
    public static void MobileSaveDataReset()
    {
        var service = GameServices.Current;
        service.FetchAllSavedGames((games, error) =>
        {
            if (!string.IsNullOrEmpty(error))
            {
                Log.Warn("Cloud saved games could not be listed for deletion: " + error);
                return;
            }
            foreach (var game in games)
                DeleteSavedGame(service, game);
        });
    }

    private static void DeleteSavedGame(IGameService service, SavedGame game) => service.DeleteSavedGame(game);

    // ---- cloud blob -------------------------------------------------------------------------

    public static byte[]? SavedGameDataToByteArray(SaveData? savedData) => savedData == null ? null : CloudSaveJson.ToBytes(savedData);

    public static SaveData? ByteArrayToSavedGameData(byte[]? data)
    {
        Log.Info((data?.Length ?? 0) + " bytes");
        return data == null || data.Length == 0 ? null : CloudSaveJson.FromBytes(data);
    }

    /// <summary>The rule for a manually resolved conflict: the longer data wins, the base on a tie.</summary>
    public static SavedGame ResolveSaveGameConflict(SavedGame baseVersion, byte[]? baseVersionData, SavedGame remoteVersion, byte[]? remoteVersionData)
    {
        int baseLength = baseVersionData?.Length ?? 0, remoteLength = remoteVersionData?.Length ?? 0;
        Log.Info("Manually resolve conflict of saved game " + baseVersion?.name);
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Base levels {0}; Remote levels {1}", baseLength, remoteLength));
        return baseLength < remoteLength ? remoteVersion : baseVersion!;
    }

    private static void RaiseError(string error) => S.errorOccured?.Invoke(error);
}
