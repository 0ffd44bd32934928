using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;

namespace Kestrelmoor.Game.Flow;

/// <summary>
/// Short messages for the player (an achievement unlocked, a save file that had to be recovered).
/// A notice posted while nothing shows notices waits until a display takes it, so it is seen once.
/// </summary>
public static class PlayerNotices
{
    /// <summary>Each simulation's notices wait for its own display.</summary>
    internal sealed class Board
    {
        public readonly Queue<string> pending = new();
        public readonly Signal<string> onNotice = new();
    }

    private static Board B => EngineHost.Current.Feature<Board>();

    private static Queue<string> Pending => B.pending;

    /// <summary>Raised with each new notice; a display that listens takes it with <see cref="TakeAll"/>.</summary>
    public static Signal<string> OnNotice => B.onNotice;

    public static int PendingCount => Pending.Count;

    public static void Post(string text)
    {
        Pending.Enqueue(text);
        OnNotice.Raise(text);
    }

    /// <summary>The notices not yet shown, oldest first; they count as shown afterwards.</summary>
    public static List<string> TakeAll()
    {
        var list = Pending.ToList();
        Pending.Clear();
        return list;
    }
}
