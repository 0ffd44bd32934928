
namespace Kestrelmoor.Game.Flow;

/// <summary>The player's progress record. Field order is the order of both save formats.</summary>
public sealed class SaveData
{
    public List<StageInfo> stageInfos = new();
    public List<StageList.SectorKeys> clearedSectors = [StageList.SectorKeys.Hills_01];
    public int moneySpent;
    public int tuvoUsed;
    public int brakUsed;
    /// <summary>Kept in the format; never changed.</summary>
    public int killAmount;

    /// <summary>Goodies collected over all stage records minus the money spent.</summary>
    public int GetMoneyAvailable()
    {
        long collected = 0;
        if (stageInfos != null)
            foreach (var info in stageInfos)
                collected += info?.collectedItems?.Count ?? 0;
        return (int)Math.Clamp(collected - moneySpent, int.MinValue, int.MaxValue);
    }

    public int GetNumberOfLevels() => stageInfos?.Count ?? 0;

    public SaveData Clone()
    {
        var copy = (SaveData)MemberwiseClone();
        copy.stageInfos = stageInfos.Select(s => s.Clone()).ToList();
        copy.clearedSectors = new List<StageList.SectorKeys>(clearedSectors);
        return copy;
    }
}
