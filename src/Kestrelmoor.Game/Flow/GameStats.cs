using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Flow;

/// <summary>
/// The progress facade: which stages are playable or cleared, hearts, open sectors, money and talk
/// counters. Everything lives in the save store's current record; nothing is kept here. Money is never
/// stored as a balance: it is the goodies collected over all stage records minus the money spent.
/// </summary>
public static partial class GameStats
{
    public delegate void MoneyRemoved();

    /// <summary>Raised after money was spent; menus showing the balance listen.</summary>
    public static event MoneyRemoved? OnMoneyRemoved
    {
        add => GameSession.Current.moneyRemoved += value;
        remove => GameSession.Current.moneyRemoved -= value;
    }

    private static void RaiseMoneyRemoved() => GameSession.Current.moneyRemoved?.Invoke();

    /// <summary>Loads the record when the save store has none yet (an explicit step; no query loads).</summary>
    public static void RefreshData()
    {
        if (SaveLoadManager.currentData != null)
        {
            Log.Info("No need for refresh");
            return;
        }
        Log.Info("REFRESH");
        SaveLoadManager.Load();
    }

    /// <summary>The current record; null before start-up loaded it (or while a cloud load is on its way):
    /// queries then answer as for a new game and never read the disk themselves.</summary>
    private static SaveData? Data => SaveLoadManager.currentData;

    /// <summary>The record to change: the current one, or the local one while nothing has been loaded.</summary>
    private static SaveData DataToChange => SaveLoadManager.EnsureCurrentRecord();

    private static IEnumerable<StageInfo> Records => Data?.stageInfos.Where(s => s != null) ?? [];

    private static IEnumerable<StageInfo> RecordsToChange => DataToChange.stageInfos.Where(s => s != null);

    /// <summary>True when the stage is playable: a record of it is unlocked or cleared.</summary>
    public static bool isCleared(string levelName) =>
        Records.Any(s => s.name == levelName && s.state is StageInfo.StateUnlocked or StageInfo.StateCleared);

    public static bool isOnlyUnlocked(string levelName)
    {
        foreach (var s in Records)
        {
            Log.Info(s.name + " " + s.state);
            if (s.name == levelName && s.state == StageInfo.StateUnlocked)
                return true;
        }
        return false;
    }

    /// <summary>Stores a cleared record for a stage that is not cleared yet; nothing for an empty name.</summary>
    public static void SetIsCleared(string? levelName)
    {
        if (string.IsNullOrEmpty(levelName))
            return;
        Log.Info("REFRESH CLEARED " + levelName);
        // Decided on the record it changes: before a load the answer would replace a stored result.
        if (RecordsToChange.Any(s => s.name == levelName && s.state == StageInfo.StateCleared))
            return;
        SaveLoadManager.AddStageToSaveData(new StageInfo { name = levelName, state = StageInfo.StateCleared });
    }

    /// <summary>Stores an unlocked record for a stage without progress; nothing for an empty name.</summary>
    public static void SetUnlocked(string? levelName)
    {
        if (string.IsNullOrEmpty(levelName))
            return;
        if (RecordsToChange.Any(s => s.name == levelName && s.state != StageInfo.StateLocked))
            return;
        SaveLoadManager.AddStageToSaveData(new StageInfo { name = levelName, state = StageInfo.StateUnlocked });
    }

    /// <summary>The hearts of the last record of the stage; 0 without one.</summary>
    public static int GetHearts(string levelName) => Records.LastOrDefault(s => s.name == levelName)?.heartsEarned ?? 0;

    public static bool isSectorCleared(StageList.SectorKeys key)
    {
        bool known = Data?.clearedSectors.Contains(key) ?? false;
        return StageList.GetRegularSectors().Contains(key) || known;
    }

    public static List<StageList.SectorKeys> GetCleardSectors() => Data?.clearedSectors ?? [];

    public static void SetSectorCleared(StageList.SectorKeys key)
    {
        RefreshData();
        Log.Info("Set Sector Cleared");
        SaveLoadManager.AddSectorToSaveData(key);
    }

    public static int GetMoneyAvailable() => Data?.GetMoneyAvailable() ?? 0;

    /// <summary>
    /// Spends money and saves at once: a spend that waited for a later save was undone by the next
    /// load (the world selection reloads the record every time it opens).
    /// </summary>
    public static void SpendMoney(int amount)
    {
        var data = DataToChange;
        data.moneySpent = Saturating(data.moneySpent, amount);
        SaveLoadManager.SaveData(data);
        RaiseMoneyRemoved();
    }

    /// <summary>
    /// Opens a bonus sector for its price in one saved change; false (and nothing changed) when the
    /// balance is too low or the sector is open already.
    /// </summary>
    public static bool TryBuySector(StageList.SectorKeys key, int price)
    {
        var data = DataToChange;
        if (isSectorCleared(key) || data.GetMoneyAvailable() < price)
            return false;
        Log.Info("Set Sector Cleared");
        data.clearedSectors.Add(key);
        data.moneySpent = Saturating(data.moneySpent, price);
        SaveLoadManager.SaveData(data);
        RaiseMoneyRemoved();
        return true;
    }

    // Stored counters come from a file: their sums saturate instead of overflowing.
    public static int GetAlltimeCollected() => SaturatedSum(Records.Select(s => (long)(s.collectedItems?.Count ?? 0)));

    public static int GetKillAmount()
    {
        int sum = SaturatedSum(Records.Select(s => (long)s.vandrelsKilled));
        Log.Info(sum + " killed");
        return sum;
    }

    public static int GetLevelsWithNoUndoCleared() => Records.Count(s => !s.undoUsed);

    /// <summary>Every stage record, of any state.</summary>
    public static List<StageInfo> GetAllLevelsCleared() => Data?.stageInfos ?? [];

    /// <summary>Counted into the record; written with the next save.</summary>
    public static void AddTuvoTalk(int amount)
    {
        var data = DataToChange;
        data.tuvoUsed = Saturating(data.tuvoUsed, amount);
    }

    public static void AddBrakTalk(int amount)
    {
        var data = DataToChange;
        data.brakUsed = Saturating(data.brakUsed, amount);
    }

    private static int Saturating(int value, int add) => (int)Math.Clamp((long)value + add, int.MinValue, int.MaxValue);

    private static int SaturatedSum(IEnumerable<long> values)
    {
        long sum = 0;
        foreach (long v in values)
            sum = Math.Clamp(sum + v, int.MinValue, int.MaxValue);
        return (int)sum;
    }

    public static int GetTuvoTalk() => Data?.tuvoUsed ?? 0;

    public static int GetBrakTalk() => Data?.brakUsed ?? 0;
}
