/*
 * Checks how password hashing is bounded, first on a bare pool and then through a running service.
 * The pool test uses work that blocks on gates, so the test decides when the single slot frees and
 * can read the running order from a shared list. The service test fills the one slot with held
 * work and looks at what the log-in and registration routes answer meanwhile. Both depend on the
 * slot being occupied before the next calls are made, so each polls for that state first.
 */
using System.Net;
using Kestrelmoor.Protocol;
using Kestrelmoor.Server.Security;

namespace Kestrelmoor.Server.Tests;

public sealed class HashingPoolTests
{
    /// <summary>Work that holds its slot until the test lets it go, and notes when it ran.</summary>
    private sealed class Held(List<string> order, string name)
    {
        public readonly ManualResetEventSlim Gate = new();

        public int Run()
        {
            // Work runs on other threads than the test's, so additions to the shared list are
            // serialised.
            lock (order)
                order.Add(name);
            // The time limit ends the work even if a failed assertion means the gate is never
            // opened.
            Gate.Wait(TimeSpan.FromSeconds(30));
            return 1;
        }
    }

    [Fact]
    public async Task OneSlotAShortQueueRefusalsWhenFullAndOwnLaneWorkFirst()
    {
        var cancel = TestContext.Current.CancellationToken;
        var pool = new HashingPool(concurrency: 1, queueLimit: 2);
        var order = new List<string>();
        Held a = new(order, "a"), b = new(order, "b"), c = new(order, "c"), urgent = new(order, "urgent"), gone = new(order, "gone");
        var running = Task.Run(() => pool.RunAsync(a.Run, urgent: false, cancel), cancel);
        // Work a must be in the slot before anything else is submitted; otherwise b could start
        // first and the queue counts below would be off by one.
        while (order.Count == 0)
            await Task.Delay(5, cancel);
        var queuedB = pool.RunAsync(b.Run, urgent: false, cancel);
        using var leave = new CancellationTokenSource();
        // This takes the second waiting place, with a token of its own so that it can be withdrawn
        // without touching the others.
        var cancelled = pool.RunAsync(gone.Run, urgent: false, leave.Token);
        Assert.False((await pool.RunAsync(() => 1, urgent: false, cancel)).ran); // the queue holds two
        await leave.CancelAsync();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => cancelled);
        var queuedC = pool.RunAsync(c.Run, urgent: false, cancel); // the place left is free again
        var queuedUrgent = pool.RunAsync(urgent.Run, urgent: true, cancel); // never refused for a full queue

        // All gates open together, so the order recorded is the pool's choice and not the test's.
        // The cancelled work's gate stays shut, as that work must never start.
        foreach (var h in new[] { a, urgent, b, c })
            h.Gate.Set();
        var results = await Task.WhenAll(running, queuedB, queuedC, queuedUrgent);
        Assert.All(results, r => Assert.True(r.ran));
        // The urgent work was submitted last but overtakes b and c; those two keep their order of
        // arrival.
        Assert.Equal(["a", "urgent", "b", "c"], order);
        // Six calls were made: the refused one and the cancelled one do not count as completed,
        // which leaves a, urgent, b and c.
        Assert.Equal(4, pool.Completed);
    }
}

/// <summary>One hash at a time and nobody waiting: a single held hash fills the service.</summary>
public sealed class OneHashFixture : ServerFixture
{
    protected override void Configure(ServerOptions options)
    {
        options.PasswordIterations = 1000;
        options.HashingConcurrency = 1;
        // With no waiting places, an ordinary call that finds the slot taken is refused at once,
        // which the probing loop in the test relies on.
        options.HashingQueue = 0;
    }
}

public sealed class HashingBoundTests(OneHashFixture server) : IClassFixture<OneHashFixture>
{
    [Fact]
    public async Task AFullHashingQueueAnswers429AndAnUnknownNameCostsOneHashLikeAKnownOne()
    {
        var cancel = TestContext.Current.CancellationToken;
        string owner = server.NewName("owner");
        await server.DirectUser(owner, "owner-pw"); // logged in from here: this address holds the owner's lane
        var pool = server.Server.Service.Hashing;

        // The counter is a running total that already includes the set-up's hashes, so only
        // differences are compared.
        long before = pool.Completed;
        await server.Post("/account/login.php", ("username", owner), ("password", "wrong"));
        long known = pool.Completed - before;
        before = pool.Completed;
        // A name without an account must cost the same single hash, or the work done would tell
        // which names exist.
        await server.Post("/account/login.php", ("username", server.NewName("nobody")), ("password", "wrong"));
        Assert.Equal(1, known);
        Assert.Equal(known, pool.Completed - before);

        using var release = new ManualResetEventSlim();
        var holder = Task.Run(() => pool.RunAsync(() => release.Wait(TimeSpan.FromSeconds(30)), urgent: false, cancel), cancel);
        try
        {
            // A probe that runs means the slot was still free; the first one refused shows that
            // the holder has it.
            while ((await pool.RunAsync(() => true, urgent: false, cancel)).ran)
                await Task.Delay(5, cancel);
            string stranger = server.NewName("stranger");
            using var elsewhere = server.From("127.0.8.2");
            // The password is right, yet the answer is 429: from an address that has not logged
            // in, the owner's name earns no place in the owner's lane.
            Assert.Equal((HttpStatusCode.TooManyRequests, "too many attempts"), await ServerFixture.Post(elsewhere, "/account/login.php", ("username", owner), ("password", "owner-pw")));
            Assert.Equal(HttpStatusCode.TooManyRequests, (await ServerFixture.Post(elsewhere, "/login/usermanagement.php", ("username", stranger), ("password", "x"))).status);
            var direct = await ServerFixture.Post(elsewhere, "/login/addUser.php", ("username", stranger), ("password", "pw"), ("mail", "s@x.test"), ("avatarId", "0"), ("id", IdentifierHash.IdOf(stranger)));
            Assert.Equal((HttpStatusCode.TooManyRequests, GameService.Busy), direct);
            // The two registration routes report the same refusal differently: the direct one with
            // the busy text, this one with "0".
            var verified = await ServerFixture.Post(elsewhere, "/account/addUser.php", ("username", stranger), ("password", "pw"), ("mail", "s@x.test"), ("avatarId", "0"), ("id", IdentifierHash.IdOf(stranger)));
            Assert.Equal((HttpStatusCode.TooManyRequests, "0"), verified);
            // An empty reply means the name is not taken, so neither refused registration left an
            // account behind.
            Assert.Equal("", (await server.Post("/account/userExists.php", ("username", stranger))).text);

            // The owner, in its own lane, waits for the slot instead of being refused.
            var mine = server.Post("/account/login.php", ("username", owner), ("password", "owner-pw"));
            // A refusal would come back quickly; still being unfinished after this pause shows the
            // request is waiting.
            await Task.Delay(100, cancel);
            Assert.False(mine.IsCompleted);
            release.Set();
            Assert.Equal(IdentifierHash.IdOf(owner), Replies.LoginId((await mine).text));
        }
        finally
        {
            // Setting the event twice does no harm. After a failed assertion this is the call that
            // frees the holder, which must end before the event is disposed.
            release.Set();
            await holder;
        }
    }
}
