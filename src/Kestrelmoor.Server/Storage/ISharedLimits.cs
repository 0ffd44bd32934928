namespace Kestrelmoor.Server.Storage;

/// <summary>
/// Counters that every instance of the service sees alike, kept by a store that several instances
/// share: a limit reached through one instance holds on the others. Times are Unix milliseconds.
/// </summary>
public interface ISharedLimits
{
    /// <summary>Takes one of <paramref name="permits"/> of the key's fixed window; false (nothing taken) when they are used up.</summary>
    bool TryTakeFromWindow(string key, int permits, long windowMs, long now);

    /// <summary>Counts one more in the key's fixed window.</summary>
    void CountInWindow(string key, long windowMs, long now);

    /// <summary>What the key's window counted so far (0 once it has turned).</summary>
    int CountedInWindow(string key, long windowMs, long now);

    /// <summary>Takes a token of the key's bucket (<paramref name="capacity"/> tokens, one more each <paramref name="periodMs"/>); false when it is empty.</summary>
    bool TryTakeToken(string key, int capacity, long periodMs, long now);

    /// <summary>
    /// Takes a place for <paramref name="waiter"/> among the key's waiters until <paramref name="now"/> +
    /// <paramref name="leaseMs"/>, unless <paramref name="limit"/> places that have not lapsed are taken
    /// already, by any instance. A waiter renews its place while it waits and gives it up when done; the
    /// place of a waiter whose instance died lapses by itself.
    /// </summary>
    bool TryJoinQueue(string key, Guid waiter, int limit, long leaseMs, long now);

    /// <summary>Keeps the waiter's place until <paramref name="now"/> + <paramref name="leaseMs"/>.</summary>
    void RenewInQueue(string key, Guid waiter, long leaseMs, long now);

    /// <summary>Gives the waiter's place up.</summary>
    void LeaveQueue(string key, Guid waiter);

    /// <summary>
    /// The fingerprint of the service key that the instances sharing this store use: the first one
    /// given is kept, and every later caller gets that one back to compare with its own.
    /// </summary>
    string AgreedKeyFingerprint(string fingerprint);
}
