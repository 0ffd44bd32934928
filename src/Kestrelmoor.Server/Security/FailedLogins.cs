using System.Collections.Concurrent;

namespace Kestrelmoor.Server.Security;

/// <summary>
/// Failed log-ins per client address in fixed windows, in memory. An address over its budget is slowed
/// (its log-ins refused until the window turns); the names it tried are not, so a spread-out attack on
/// one name costs the attackers' addresses, not the owner. With a shared store the counts are kept
/// there instead, so every instance of the service sees the same failures.
/// </summary>
public sealed class FailedLogins(TimeProvider clock, TimeSpan window, int perAddress, Storage.ISharedLimits? shared = null)
{
    /// <summary>Addresses remembered at most; past it, windows that have turned are dropped.</summary>
    private const int MaxAddresses = 100_000;

    private readonly ConcurrentDictionary<string, Entry> byAddress = new(StringComparer.Ordinal);
    private readonly long windowMs = Math.Max(1, (long)window.TotalMilliseconds);

    private sealed class Entry
    {
        public long windowStart;
        public int failures;
    }

    private long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>True while the address has used up its failures of this window.</summary>
    public bool IsOver(string address)
    {
        if (shared != null)
            return shared.CountedInWindow(SharedKey(address), windowMs, Now) >= perAddress;
        if (!byAddress.TryGetValue(address, out var e))
            return false;
        lock (e)
            return Now - e.windowStart < windowMs && e.failures >= perAddress;
    }

    public void Record(string address)
    {
        long now = Now;
        if (shared != null)
        {
            shared.CountInWindow(SharedKey(address), windowMs, now);
            return;
        }
        if (byAddress.Count >= MaxAddresses)
            Prune(now);
        var e = byAddress.GetOrAdd(address, _ => new Entry { windowStart = now });
        lock (e)
        {
            if (now - e.windowStart >= windowMs)
            {
                e.windowStart = now;
                e.failures = 0;
            }
            e.failures++;
        }
    }

    private static string SharedKey(string address) => "login|failed|" + address;

    private void Prune(long now)
    {
        foreach (var (address, e) in byAddress)
        {
            bool turned;
            lock (e)
                turned = now - e.windowStart >= windowMs;
            if (turned)
                byAddress.TryRemove(address, out _);
        }
    }
}
