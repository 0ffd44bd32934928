using System.Diagnostics;
using System.Globalization;
using System.Net;
using Kestrelmoor.Protocol;

namespace Kestrelmoor.Server.Tests;

/// <summary>The service's default log-in limits, a cheap hash (the attacks are many), three registrations and verifications a name.</summary>
public class LaneFixture : ServerFixture
{
    protected override void Configure(ServerOptions options)
    {
        options.PasswordIterations = 1000;
        options.RateLimits = new RateLimitOptions
        {
            RegisterPerAddress = 1000,
            RegisterPerName = 3,
            VerifyPerAddress = 1000,
            VerifyPerName = 3,
            NameCheckPerAddress = 1000,
        };
        options.MailsPerAddressPerDay = 1000;
    }
}

public abstract class LoginLaneTests(LaneFixture server, ITestOutputHelper output)
{
    private static int nextBlock = 10;

    /// <summary>
    /// Attackers on their own loopback addresses send every wrong log-in their limits allow for the
    /// victim's name (ten each); the name's shared budget (60 a minute, 20 waiting) is spent many
    /// times over. The victim, from an address with a good history (a recent success there, or its
    /// session token), gets in every time and at once.
    /// </summary>
    [Theory]
    [InlineData(0, "recent success")]
    [InlineData(20, "recent success")]
    [InlineData(49, "recent success")]
    [InlineData(49, "session token")]
    public async Task TheOwnerGetsInAtOnceWhateverStrangersTryOnItsName(int attackers, string history)
    {
        var cancel = TestContext.Current.CancellationToken;
        // Each case its own block of loopback addresses, so one case's spent limits are not another's.
        string block = "127.0." + Interlocked.Increment(ref nextBlock).ToString(CultureInfo.InvariantCulture) + ".";
        string victim = server.NewName("victim");
        var (id, token) = await server.DirectUser(victim, "victim-pw");
        using var home = server.From(block + "1");
        var login = new List<(string key, string value)> { ("username", victim), ("password", "victim-pw") };
        if (history == "session token")
            login.Add(("token", token));
        else
            Assert.Equal(id, Replies.LoginId((await ServerFixture.Post(home, "/account/login.php", [.. login])).text));

        using var stop = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var clients = Enumerable.Range(2, attackers).Select(a => server.From(block + a.ToString(CultureInfo.InvariantCulture))).ToList();
        int sent = attackers * 10, answered = 0, refused = 0;
        var attack = clients.SelectMany(c => Enumerable.Range(0, 10).Select(async i =>
        {
            try
            {
                using var content = new FormUrlEncodedContent([new("username", victim), new("password", "guess" + i)]);
                using var response = await c.PostAsync("account/login.php", content, stop.Token);
                Assert.NotEqual(id, Replies.LoginId(await response.Content.ReadAsStringAsync(stop.Token)));
                if (response.StatusCode == HttpStatusCode.TooManyRequests)
                    Interlocked.Increment(ref refused);
            }
            catch (OperationCanceledException)
            {
                // Still waiting in the name's queue when the test ends.
            }
            finally
            {
                Interlocked.Increment(ref answered);
            }
        })).ToList();
        // Until all but the name's waiting requests have their answer: the name is spent and its queue full.
        var settle = Stopwatch.StartNew();
        while (attackers > 0 && Volatile.Read(ref answered) < sent - 20 && settle.Elapsed < TimeSpan.FromSeconds(20))
            await Task.Delay(20, cancel);

        var times = new List<double>();
        var unlimited = new List<double>();
        try
        {
            for (int attempt = 0; attempt < 5; attempt++)
            {
                // A request that no limit and no queue touches, at the same moment: on a machine busy
                // with other work both are slow alike, while a log-in held in the name's queue waits
                // for the name's next token (a second, more with others waiting ahead of it).
                var control = Stopwatch.StartNew();
                await ServerFixture.Post(home, "/login/getNews.php", ("uniqueID", "nothing"));
                unlimited.Add(control.Elapsed.TotalSeconds);
                var sw = Stopwatch.StartNew();
                var reply = await ServerFixture.Post(home, "/account/login.php", [.. login]);
                times.Add(sw.Elapsed.TotalSeconds);
                Assert.True(reply.status == HttpStatusCode.OK && Replies.LoginId(reply.text) == id, $"attempt {attempt}: {(int)reply.status} {reply.text}");
            }
        }
        finally
        {
            await stop.CancelAsync();
            await Task.WhenAll(attack);
            clients.ForEach(c => c.Dispose());
        }
        string line = string.Create(CultureInfo.InvariantCulture,
            $"{attackers} attacking addresses ({sent} wrong log-ins, {refused} refused at once), victim by {history}: 5 of 5 in, median {times.Order().ElementAt(2):0.000} s, slowest {times.Max():0.000} s");
        output.WriteLine(line);
        // The figures, beside the test assembly, for the notes on the service.
        await File.AppendAllTextAsync(Path.Combine(AppContext.BaseDirectory, "login-lanes.txt"), line + Environment.NewLine, cancel);
        for (int i = 0; i < times.Count; i++)
            Assert.True(times[i] < 1.0 + 2 * unlimited[i], $"a log-in took {times[i]:0.000} s, a request no limit touches {unlimited[i]:0.000} s");
    }

    [Fact]
    public async Task AnAddressThatKeepsFailingIsSlowedNotTheNamesItTried()
    {
        string owner = server.NewName("owner");
        await server.DirectUser(owner, "owner-pw");
        using var failing = server.From("127.0.9.2");
        int budget = server.Server.Options.RateLimits.FailedLoginsPerAddress;
        for (int i = 0; i < budget; i++)
            Assert.Equal((HttpStatusCode.OK, ""), await ServerFixture.Post(failing, "/account/login.php", ("username", server.NewName("made-up")), ("password", "x")));
        // Every further log-in from there waits for the window, whatever the name, even a right one.
        Assert.Equal((HttpStatusCode.TooManyRequests, "too many attempts"), await ServerFixture.Post(failing, "/account/login.php", ("username", server.NewName("made-up")), ("password", "x")));
        Assert.Equal(HttpStatusCode.TooManyRequests, (await ServerFixture.Post(failing, "/login/usermanagement.php", ("username", owner), ("password", "owner-pw"))).status);
        // The owner from a fresh address is not held up.
        using var fresh = server.From("127.0.9.3");
        Assert.Equal(IdentifierHash.IdOf(owner), Replies.LoginId((await ServerFixture.Post(fresh, "/account/login.php", ("username", owner), ("password", "owner-pw"))).text));
    }

    [Fact]
    public async Task RequestsForAPendingNameFromOthersNeverStopItsRegistrantsResend()
    {
        string name = server.NewName("pending");
        string mail = name + "@example.test";
        Assert.Equal("verification code sent", (await server.Post("/account/addUser.php", ("username", name), ("password", "pw-secret"), ("mail", mail), ("avatarId", "0"), ("id", IdentifierHash.IdOf(name)))).text);
        using var other = server.From("127.0.9.4");
        for (int i = 0; i < 6; i++)
            Assert.Equal("0", (await ServerFixture.Post(other, "/account/resendCode.php", ("username", name))).text);
        for (int i = 0; i < 4; i++)
            Assert.Equal("0", (await ServerFixture.Post(other, "/account/addUser.php", ("username", name), ("password", "x"), ("mail", "x@example.test"), ("avatarId", "0"), ("id", IdentifierHash.IdOf(name)))).text);
        Assert.Equal((HttpStatusCode.OK, "verification code sent"), await server.Post("/account/resendCode.php", ("username", name), ("password", "pw-secret")));
        Assert.Equal((HttpStatusCode.OK, "verification code sent"), await server.Post("/account/resendCode.php", ("username", name), ("mail", mail)));
        Assert.NotEqual("0", (await server.Post("/account/verifyUser.php", ("username", name), ("verificationCode", server.CodeFromOutbox(mail)))).text);
    }

    [Fact]
    public async Task StrangersSpendingANamesVerificationsDoNotHoldUpTheAddressThatAskedForTheCode()
    {
        string name = server.NewName("verifier");
        string mail = name + "@example.test";
        using var home = server.From("127.0.9.5");
        Assert.Equal("verification code sent", (await ServerFixture.Post(home, "/account/addUser.php", ("username", name), ("password", "pw-secret"), ("mail", mail), ("avatarId", "0"), ("id", IdentifierHash.IdOf(name)))).text);
        string code = server.CodeFromOutbox(mail);
        using var stranger = server.From("127.0.9.6");
        var answers = new List<HttpStatusCode>();
        for (int i = 0; i < 4; i++)
            answers.Add((await ServerFixture.Post(stranger, "/account/verifyUser.php", ("username", name), ("verificationCode", code == "000000" ? "111111" : "000000"))).status);
        Assert.Equal(HttpStatusCode.TooManyRequests, answers[^1]); // the name's three a window are spent
        var mine = await ServerFixture.Post(home, "/account/verifyUser.php", ("username", name), ("verificationCode", code));
        Assert.Equal(IdentifierHash.IdOf(name), Replies.LoginId(mine.text));
    }
}

public sealed class LaneOnPostgresFixture : LaneFixture
{
    protected override bool OnPostgres => true;
}

public sealed class LoginLaneOnSqliteTests(LaneFixture server, ITestOutputHelper output) : LoginLaneTests(server, output), IClassFixture<LaneFixture>;

[Collection(PostgresTests.Name)]
public sealed class LoginLaneOnPostgresTests(LaneOnPostgresFixture server, ITestOutputHelper output) : LoginLaneTests(server, output), IClassFixture<LaneOnPostgresFixture>;
