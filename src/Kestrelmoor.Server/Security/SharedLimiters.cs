using System.Threading.RateLimiting;
using Kestrelmoor.Server.Storage;

namespace Kestrelmoor.Server.Security;

/// <summary>
/// Rate limiters whose counts live in the shared store, so that every instance of the service draws on
/// the same permits. Times are the machine's wall clock (instances keep their clocks in step).
/// </summary>
internal static class SharedLimiters
{
    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private sealed class Lease(bool acquired) : RateLimitLease
    {
        public static readonly Lease Granted = new(true);
        public static readonly Lease Refused = new(false);

        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => [];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            return false;
        }
    }

    /// <summary>A fixed window of <paramref name="permits"/> per key; nothing waits.</summary>
    public static RateLimitPartition<string> Window(ISharedLimits limits, string key, int permits, TimeSpan window) =>
        RateLimitPartition.Get(key, k => new WindowLimiter(limits, k, permits, (long)window.TotalMilliseconds));

    /// <summary>A token bucket per key; a request that finds it empty waits for a token, up to <paramref name="queue"/> waiting in this instance.</summary>
    public static RateLimitPartition<string> Bucket(ISharedLimits limits, string key, int capacity, TimeSpan period, int queue) =>
        RateLimitPartition.Get(key, k => new BucketLimiter(limits, k, capacity, Math.Max(1, (long)period.TotalMilliseconds), queue));

    private abstract class Shared : RateLimiter
    {
        private long lastUse = Environment.TickCount64;

        protected void Used() => Interlocked.Exchange(ref lastUse, Environment.TickCount64);

        // The partitioned limiter drops a key's limiter once it has been idle; its count stays in the store.
        public override TimeSpan? IdleDuration => TimeSpan.FromMilliseconds(Environment.TickCount64 - Interlocked.Read(ref lastUse));

        public override RateLimiterStatistics? GetStatistics() => null;
    }

    private sealed class WindowLimiter(ISharedLimits limits, string key, int permits, long windowMs) : Shared
    {
        protected override RateLimitLease AttemptAcquireCore(int permitCount)
        {
            Used();
            return permitCount == 0 || limits.TryTakeFromWindow(key, permits, windowMs, Now) ? Lease.Granted : Lease.Refused;
        }

        protected override ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken) =>
            ValueTask.FromResult(AttemptAcquireCore(permitCount));
    }

    private sealed class BucketLimiter(ISharedLimits limits, string key, int capacity, long periodMs, int queue) : Shared
    {
        protected override RateLimitLease AttemptAcquireCore(int permitCount)
        {
            Used();
            return permitCount == 0 || limits.TryTakeToken(key, capacity, periodMs, Now) ? Lease.Granted : Lease.Refused;
        }

        protected override async ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken)
        {
            if (AttemptAcquireCore(permitCount).IsAcquired)
                return Lease.Granted;
            // The waiters of every instance count against one queue; a place not renewed for a few
            // looks (its instance died) lapses.
            var step = TimeSpan.FromMilliseconds(Math.Clamp(periodMs / 4, 5, 250));
            long lease = Math.Max(2_000, 8 * (long)step.TotalMilliseconds);
            var waiter = Guid.NewGuid();
            if (!limits.TryJoinQueue(key, waiter, queue, lease, Now))
                return Lease.Refused;
            try
            {
                // Every instance's waiters draw on the same bucket; each looks again a few times a period.
                long renewed = Now;
                while (true)
                {
                    await Task.Delay(step, cancellationToken).ConfigureAwait(false);
                    if (AttemptAcquireCore(permitCount).IsAcquired)
                        return Lease.Granted;
                    if (Now - renewed >= lease / 2)
                    {
                        renewed = Now;
                        limits.RenewInQueue(key, waiter, lease, renewed);
                    }
                }
            }
            finally
            {
                limits.LeaveQueue(key, waiter);
            }
        }
    }
}
