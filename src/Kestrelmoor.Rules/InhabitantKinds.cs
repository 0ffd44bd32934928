namespace Kestrelmoor.Rules;

/// <summary>
/// The inhabitant kinds the stages of this process can hold, by grid id. The stage's builders register
/// every kind when they are registered; the grid asks here how an id it does not know by name meets an
/// air column.
/// </summary>
public static class InhabitantKinds
{
    /// <summary>Between the kinds that wake before and after it, every blowing part raises its air column (stage start order).</summary>
    public const int AirColumnsWake = 35;

    private static readonly object Gate = new();
    private static Dictionary<entityIds, InhabitantKind> byId = new();

    /// <summary>Adds or replaces a kind; safe to call again with the same kind.</summary>
    public static void Register(InhabitantKind kind)
    {
        lock (Gate)
        {
            if (byId.TryGetValue(kind.id, out var known) && known == kind)
                return;
            // Readers never lock: they see the old table or the new one, each whole.
            byId = new Dictionary<entityIds, InhabitantKind>(byId) { [kind.id] = kind };
        }
    }

    public static InhabitantKind? Of(entityIds id) => byId.GetValueOrDefault(id);

    public static IReadOnlyCollection<InhabitantKind> All => byId.Values;
}
