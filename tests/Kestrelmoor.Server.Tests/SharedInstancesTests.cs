/*
 * Runs two servers on one PostgreSQL schema and checks that tokens, names, mailed codes, scores
 * and request limits made through one hold on the other. The fixture starts A, gives B the same
 * key file and then starts B, and the tests reach them through HTTP clients bound to a chosen
 * loopback address. Both servers and their counted limits live as long as the test class, so the
 * tests keep apart by numbered names and by using different addresses where a limit matters.
 * Reading A or B is also what skips a test when PostgreSQL is not available.
 */
using System.Net;
using System.Net.Sockets;
using Kestrelmoor.Protocol;

namespace Kestrelmoor.Server.Tests;

/// <summary>Two instances of the service on one PostgreSQL schema, as behind a balancer, with tight limits.</summary>
public sealed class TwoInstancesFixture : IAsyncLifetime
{
    /// <summary>
    /// Filled by NewDataDir, also for directories that tests ask for, and emptied from disk at the
    /// end of DisposeAsync.
    /// </summary>
    private readonly List<string> dirs = [];
    /// <summary>
    /// Stays null when setup is skipped, which tells DisposeAsync that there is no schema to drop.
    /// </summary>
    private string? schema;
    private string? skipReason;
    private RunningServer? a;
    private RunningServer? b;
    private int counter;

    public string Connection { get; private set; } = "";

    public RunningServer A => a ?? throw Skipped();

    public RunningServer B => b ?? throw Skipped();

    /// <summary>
    /// Assert.Skip throws by itself, so the exception is returned only when there is no skip
    /// reason, that is, when a server is read before InitializeAsync has started it.
    /// </summary>
    private Exception Skipped()
    {
        if (skipReason != null)
            Assert.Skip(skipReason);
        return new InvalidOperationException("The services are not started.");
    }

    /// <summary>
    /// One counter serves all stems, so "both" may give "both1" and the next "box" gives "box2";
    /// the increment is atomic, so parallel callers get different numbers.
    /// </summary>
    public string NewName(string stem) => $"{stem}{Interlocked.Increment(ref counter)}";

    /// <summary>
    /// Only the limits under test are small: 4 log-ins per name and address, 6 failed log-ins, 3
    /// registrations and 1 mail. The others are 1000 so that they do not refuse first, and the
    /// ten-minute window keeps early attempts counted until a test ends. Connection must be set
    /// before this is called.
    /// </summary>
    public ServerOptions Options(string dataDir) => new()
    {
        DataDir = dataDir,
        PostgresConnection = Connection,
        PasswordIterations = 1000,
        HashingConcurrency = 4,
        MailsPerAddressPerDay = 1,
        RateLimits = new RateLimitOptions
        {
            Window = TimeSpan.FromMinutes(10),
            LoginPerAddress = 1000,
            LoginPerNameAndAddress = 4,
            LoginPerName = 1000,
            FailedLoginsPerAddress = 6,
            RegisterPerAddress = 3,
            RegisterPerName = 1000,
            VerifyPerAddress = 1000,
            VerifyPerName = 1000,
            NameCheckPerAddress = 1000,
        },
    };

    public string NewDataDir()
    {
        string dir = Directory.CreateTempSubdirectory("kestrelmoor-shared-").FullName;
        dirs.Add(dir);
        return dir;
    }

    /// <summary>
    /// On a skip this returns normally with no server started; the tests then skip one by one when
    /// they read A or B.
    /// </summary>
    public async ValueTask InitializeAsync()
    {
        skipReason = PostgresTestDatabase.SkipReason;
        if (skipReason != null)
            return;
        (Connection, schema) = PostgresTestDatabase.NewSchema();
        string first = NewDataDir(), second = NewDataDir();
        // A has to start before the copy, because its key file is read from the directory it was
        // started on, and B has to start after it, or it would not run with A's key.
        a = await ServerApp.StartAsync(Options(first));
        // The instances of one service share its key, as its operator copies it.
        File.Copy(Path.Combine(first, Security.ServiceKey.FileName), Path.Combine(second, Security.ServiceKey.FileName));
        b = await ServerApp.StartAsync(Options(second));
    }

    /// <summary>
    /// The servers stop before the schema and directories they use are removed. The null checks
    /// also cover a setup that was skipped or failed halfway.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (a != null)
            await a.DisposeAsync();
        if (b != null)
            await b.DisposeAsync();
        if (schema != null)
            PostgresTestDatabase.DropSchema(schema);
        foreach (var dir in dirs)
            Directory.Delete(dir, recursive: true);
    }

    /// <summary>A client of one instance whose requests come from the given loopback address.</summary>
    public static HttpClient Client(RunningServer server, string localAddress) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Binding before connecting fixes the source address that the server sees and counts
            // limits by; port 0 lets the system pick a free port.
            socket.Bind(new IPEndPoint(IPAddress.Parse(localAddress), 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancel);
            // The stream owns the socket, so closing the connection in the handler's pool closes
            // the socket too.
            return new NetworkStream(socket, ownsSocket: true);
        },
    })
    { BaseAddress = server.BaseAddress };
}

[Collection(PostgresTests.Name)]
public sealed class SharedInstancesTests(TwoInstancesFixture two) : IClassFixture<TwoInstancesFixture>
{
    private static Task<(HttpStatusCode status, string text)> Post(HttpClient c, string path, params (string key, string value)[] fields) =>
        ServerFixture.Post(c, path, fields);

    /// <summary>
    /// Asks for a mailed code instead of creating the user at once, as /login/addUser.php does. The
    /// id sent is the hash of the name, which the verification test expects back as the log-in id.
    /// </summary>
    private static Task<(HttpStatusCode status, string text)> Register(HttpClient c, string name, string mail) =>
        Post(c, "/account/addUser.php", ("username", name), ("password", "pw-secret"), ("mail", mail), ("avatarId", "0"), ("id", IdentifierHash.IdOf(name)));

    [Fact]
    public async Task ATokenOfOneInstanceIsHonouredByTheOtherAndAScorePostedThroughOneIsReadThroughTheOther()
    {
        using var viaA = TwoInstancesFixture.Client(two.A, "127.0.0.1");
        using var viaB = TwoInstancesFixture.Client(two.B, "127.0.0.1");
        string name = two.NewName("both");
        Assert.Equal("user created", (await Post(viaA, "/login/addUser.php", ("username", name), ("password", "pw-secret"), ("mail", name + "@example.test"),
            ("avatarId", "1"), ("id", IdentifierHash.IdOf(name)))).text);
        // The reply has the form "you are in;id;token"; B issues this token, and A must accept it
        // for the upload below.
        var parts = (await Post(viaB, "/login/usermanagement.php", ("username", name), ("password", "pw-secret"))).text.Split(';');
        Assert.Equal("you are in", parts[0]);
        string id = parts[1], token = parts[2];
        string stageId = IdentifierHash.IdOf(name + "stage");
        string level = ServerFixture.StageXml(("Tuvo", 1, 1, 1), ("Block", 1, 0, 1));
        Assert.Equal("level added", (await Post(viaA, "/login/addLevel.php", ("uniqueID", stageId), ("name", "Both Ways"), ("score", "50"), ("level", level),
            ("creatorId", id), ("price", "1"), ("points", "0"), ("token", token))).text);
        Assert.Equal(HttpStatusCode.OK, (await Post(viaB, "/login/addScore.php", ("points", "17"), ("uniqueID", stageId), ("playerId", id), ("token", token))).status);
        Assert.Equal("17;" + name + ";", (await Post(viaA, "/login/getScore.php", ("uniqueID", stageId))).text);
        Assert.Contains(stageId, await viaB.GetStringAsync("login/display.php", TestContext.Current.CancellationToken), StringComparison.Ordinal);
    }

    [Fact]
    public async Task ACodeMailedThroughOneInstanceVerifiesThroughTheOther()
    {
        using var viaA = TwoInstancesFixture.Client(two.A, "127.0.0.2");
        using var viaB = TwoInstancesFixture.Client(two.B, "127.0.0.2");
        string name = two.NewName("mailed");
        string mail = name + "@example.test";
        Assert.Equal("verification code sent", (await Register(viaA, name, mail)).text);
        // The second instance knows the name is taken.
        Assert.Equal("1", (await Post(viaB, "/account/userExists.php", ("username", name))).text);
        // The mail lies in A's outbox because A took the registration. The line end after the
        // address makes the whole address match, and Single fails if the mail was sent twice.
        var eml = Directory.GetFiles(two.A.Options.OutboxDir, "*.eml").Single(f => File.ReadAllText(f).Contains("To: " + mail + "\r\n", StringComparison.Ordinal));
        string text = File.ReadAllText(eml);
        const string marker = "verification code is ";
        // Takes the 6 characters that follow the marker text.
        string code = text.Substring(text.IndexOf(marker, StringComparison.Ordinal) + marker.Length, 6);
        var reply = (await Post(viaB, "/account/verifyUser.php", ("username", name), ("verificationCode", code))).text;
        Assert.Equal(IdentifierHash.IdOf(name), Replies.LoginId(reply));
    }

    /// <summary>
    /// The first column also selects the request in Attempt, so a changed text must be changed
    /// there too; an unknown one would fall through to the mailbox case.
    /// </summary>
    public static TheoryData<string, string, int> Limits => new()
    {
        // what is limited, from which address, how many are allowed through both instances together
        { "log-ins of one name from one address", "127.0.0.3", 4 },
        { "failed log-ins of one address", "127.0.0.4", 6 },
        { "registrations of one address", "127.0.0.5", 3 },
        { "mails to one mailbox", "127.0.0.6", 1 },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public async Task ALimitReachedThroughOneInstanceHoldsOnTheOther(string what, string address, int allowed)
    {
        using var viaA = TwoInstancesFixture.Client(two.A, address);
        using var viaB = TwoInstancesFixture.Client(two.B, address);
        string owner = two.NewName("limited");
        if (what.StartsWith("log-ins", StringComparison.Ordinal))
        {
            using var own = TwoInstancesFixture.Client(two.A, "127.0.0.1");
            Assert.Equal("user created", (await Post(own, "/login/addUser.php", ("username", owner), ("password", "pw-secret"), ("mail", owner + "@example.test"),
                ("avatarId", "1"), ("id", IdentifierHash.IdOf(owner)))).text);
        }
        string mailbox = two.NewName("box") + "@example.test";
        // Each case stays clear of the other limits. Failed log-ins use a new name each time, so
        // the 4 per name are not reached; registrations use new mailboxes, so the single mail is
        // not; the mailbox case registers 1 + 2 = 3 times, which the address limit still allows.
        Task<(HttpStatusCode status, string text)> Attempt(HttpClient c, int i)
        {
            string name = two.NewName("other");
            return what switch
            {
                "log-ins of one name from one address" => Post(c, "/account/login.php", ("username", owner), ("password", "wrong" + i)),
                "failed log-ins of one address" => Post(c, "/account/login.php", ("username", name), ("password", "x")),
                "registrations of one address" => Register(c, name, name + "@example.test"),
                _ => Register(c, name, mailbox),
            };
        }
        // Attempts alternate between A and B. With 4 allowed each instance sees only 2, so a count
        // kept per instance would not refuse the next one.
        for (int i = 0; i < allowed; i++)
        {
            var (status, text) = await Attempt(i % 2 == 0 ? viaA : viaB, i);
            Assert.True(status == HttpStatusCode.OK && text != "0", $"{what}: attempt {i + 1} of {allowed} refused ({status} {text})");
        }
        foreach (var c in new[] { viaA, viaB })
        {
            var (status, text) = await Attempt(c, allowed);
            // A refusal may come as status 429 or as the plain text "0", so the loop above counts
            // neither as allowed.
            Assert.True(status == HttpStatusCode.TooManyRequests || text == "0", $"{what}: one more through {(c == viaA ? "A" : "B")} was let through ({status} {text})");
        }
    }

    [Fact]
    public async Task AnInstanceWithAnotherServiceKeyIsStoppedAtStart()
    {
        _ = two.A; // skipped, with the reason, where no PostgreSQL server is reachable
        // The new directory does not get A's key file, while the schema is the one A already uses;
        // the start must fail with a message that names the key file.
        var options = two.Options(two.NewDataDir());
        var e = await Assert.ThrowsAsync<InvalidDataException>(() => ServerApp.StartAsync(options));
        Assert.Contains("service.key", e.Message, StringComparison.Ordinal);
    }
}
