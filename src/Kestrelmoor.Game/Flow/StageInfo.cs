using Kestrelmoor.Rules;
namespace Kestrelmoor.Game.Flow;

/// <summary>One stage's stored result. Field order is the order of both save formats.</summary>
public sealed class StageInfo
{
    public const int StateLocked = 0;
    public const int StateUnlocked = 1;
    public const int StateCleared = 2;

    /// <summary>The stage's scene name; null for none.</summary>
    public string? name;
    public List<SaveableVector3> collectedItems = new();
    public int heartsEarned;
    /// <summary>0 locked, 1 unlocked, 2 cleared.</summary>
    public int state;
    public int cost;
    public bool undoUsed = true;
    public int vandrelsKilled;
    public int draws;
    public int time;

    public StageInfo Clone()
    {
        var copy = (StageInfo)MemberwiseClone();
        copy.collectedItems = new List<SaveableVector3>(collectedItems);
        return copy;
    }
}
