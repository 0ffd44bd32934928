/*
 * Tests the account endpoints over HTTP in two flows: under /account a mailed code has to be
 * verified before the first log-in, while under /login an account can be used at once. The tests
 * sit in an abstract class that gets its server from a fixture, and the two sealed classes at the
 * end run them all on SQLite and on Postgres. The tests of one class share a server, its database
 * and its clock. Those that need an account of their own therefore take a name from NewName, and
 * those that move the clock turn it back.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Kestrelmoor.Protocol;
using Microsoft.Data.Sqlite;

namespace Kestrelmoor.Server.Tests;

/// <summary>Both account flows, codes, sessions and statistics against the real service.</summary>
public abstract class AccountEndpointsTests(ServerFixture server)
{
    /// <summary>
    /// Registers through the verified flow. Without other arguments the mail and the id are derived
    /// from the name and fit it, so a test changes only the field it wants refused. Null means the
    /// derived value.
    /// </summary>
    private Task<(HttpStatusCode status, string text)> Register(string name, string password = "pw-123", string? mail = null, string? id = null, string avatar = "3") =>
        server.Post("/account/addUser.php", ("username", name), ("password", password), ("mail", mail ?? name + "@example.test"),
            ("avatarId", avatar), ("id", id ?? IdentifierHash.IdOf(name)));

    /// <summary>
    /// Follows one account from free name to log-in. The replies differ by endpoint: "0" refuses a
    /// registration or a code, while an empty reply refuses a log-in, finds no statistics or
    /// reports a name as free.
    /// </summary>
    [Fact]
    public async Task VerifiedRegistrationMailsACodeThatVerifiesAndLogsIn()
    {
        string name = server.NewName("vera");
        Assert.Equal("", (await server.Post("/account/userExists.php", ("username", name))).text);
        var created = await Register(name);
        Assert.Equal(HttpStatusCode.OK, created.status);
        Assert.NotEqual("0", created.text);
        Assert.NotEqual("", (await server.Post("/account/userExists.php", ("username", name))).text);

        // Unverified: the log-in is refused with the empty reply, statistics name nobody.
        Assert.Equal("", (await server.Post("/account/login.php", ("username", name), ("password", "pw-123"))).text);
        Assert.Equal("", (await server.Post("/account/getUserStats.php", ("userId", IdentifierHash.IdOf(name)))).text);

        string code = server.CodeFromOutbox(name + "@example.test");
        var verified = await server.Post("/account/verifyUser.php", ("username", name), ("verificationCode", code));
        // Verifying also logs in: the reply carries the id and a token, just as a log-in does.
        Assert.Equal(IdentifierHash.IdOf(name), Replies.LoginId(verified.text));
        Assert.NotEmpty(Replies.TokenAfterId(verified.text));
        // Single use.
        Assert.Equal("0", (await server.Post("/account/verifyUser.php", ("username", name), ("verificationCode", code))).text);

        var login = await server.Post("/account/login.php", ("username", name), ("password", "pw-123"));
        Assert.Equal(IdentifierHash.IdOf(name), Replies.LoginId(login.text));
        Assert.Equal(43, Replies.TokenAfterId(login.text).Length);
        Assert.Equal("", (await server.Post("/account/login.php", ("username", name), ("password", "wrong"))).text);

        Assert.True(Replies.TryParseUserStats((await server.Post("/account/getUserStats.php", ("userId", IdentifierHash.IdOf(name)))).text, out var info));
        Assert.Equal(name, info.userName);
        Assert.Equal(3, info.avatarId);
        Assert.Equal(100, info.money);
    }

    /// <summary>
    /// The columns are label, name, password and a last value that is either an id or a mail. The
    /// test tells the two apart by the @, and null keeps the fitting defaults.
    /// </summary>
    public static TheoryData<string, string, string, string?> RefusedRegistrations => new()
    {
        { "id of another name", "fred", "pw", "12345" },
        { "semicolon in name", "fr;ed", "pw", null },
        { "control character in name", "fr\ted", "pw", null },
        { "marker word as name", "solved", "pw", null },
        { "name too long", new string('a', 25), "pw", null },
        { "empty password", "fredo", "", null },
        { "mail without dot", "fredi", "pw", "fredi@localhost" },
        { "the shared account's name", "Every One", "pw", null },
    };

    /// <summary>
    /// Sends the same bad data through both flows. The verified flow answers "0", the direct flow
    /// an HTTP error status.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedRegistrations))]
    public async Task RegistrationChecksNameIdPasswordAndMail(string label, string name, string password, string? idOrMail)
    {
        bool isMail = idOrMail?.Contains('@', StringComparison.Ordinal) == true;
        var verified = await Register(name, password, mail: isMail ? idOrMail : null, id: isMail ? null : idOrMail);
        Assert.True(verified.text == "0", label);
        var direct = await server.Post("/login/addUser.php", ("username", name), ("password", password), ("mail", "x@y.zz"),
            ("avatarId", "0"), ("id", isMail ? IdentifierHash.IdOf(name) : idOrMail ?? IdentifierHash.IdOf(name)));
        if (!isMail)
            Assert.True(direct.status is HttpStatusCode.BadRequest or HttpStatusCode.Conflict, label + ": " + direct.text);
    }

    /// <summary>
    /// The first registration never enters its code, and yet the name already counts as taken in
    /// both flows.
    /// </summary>
    [Fact]
    public async Task ATakenNameIsRefusedInBothFlows()
    {
        string name = server.NewName("twice");
        Assert.NotEqual("0", (await Register(name)).text);
        Assert.Equal("0", (await Register(name)).text);
        var direct = await server.Post("/login/addUser.php", ("username", name), ("password", "pw"), ("mail", "a@b.cd"), ("avatarId", "0"), ("id", IdentifierHash.IdOf(name)));
        Assert.Equal(HttpStatusCode.Conflict, direct.status);
    }

    [Fact]
    public async Task CodesAllowAFewTriesOnly()
    {
        string name = server.NewName("tries");
        await Register(name);
        string code = server.CodeFromOutbox(name + "@example.test");
        // The wrong code must differ from the mailed one, which might by chance be 000000 itself.
        string wrong = code == "000000" ? "111111" : "000000";
        // The number of tries comes from the server's options, so the loop spends exactly the
        // budget that is configured.
        for (int i = 0; i < server.Server.Options.CodeTries; i++)
            Assert.Equal("0", (await server.Post("/account/verifyUser.php", ("username", name), ("verificationCode", wrong))).text);
        // The right code no longer helps once the tries are spent.
        Assert.Equal("0", (await server.Post("/account/verifyUser.php", ("username", name), ("verificationCode", code))).text);
    }

    /// <summary>
    /// The clock is moved one second past the code's lifetime, so the right code fails only because
    /// of its age.
    /// </summary>
    [Fact]
    public async Task CodesExpire()
    {
        string name = server.NewName("late");
        await Register(name);
        string code = server.CodeFromOutbox(name + "@example.test");
        server.Clock.Advance(server.Server.Options.CodeLifetime + TimeSpan.FromSeconds(1));
        try
        {
            Assert.Equal("0", (await server.Post("/account/verifyUser.php", ("username", name), ("verificationCode", code))).text);
        }
        finally
        {
            // The clock belongs to the shared fixture. Turning it back in finally keeps a failed
            // assertion from leaving later tests in the future.
            server.Clock.Advance(-(server.Server.Options.CodeLifetime + TimeSpan.FromSeconds(1)));
        }
    }

    /// <summary>
    /// A token that worked at log-in must be refused with Forbidden one minute after the session's
    /// lifetime, and the clock is then turned back for the other tests.
    /// </summary>
    [Fact]
    public async Task SessionsExpire()
    {
        var (id, token) = await server.DirectUser(server.NewName("session"));
        server.Clock.Advance(server.Server.Options.SessionLifetime + TimeSpan.FromMinutes(1));
        try
        {
            var news = await server.Post("/login/addNews.php", ("newsText", "too late"), ("token", token));
            Assert.Equal(HttpStatusCode.Forbidden, news.status);
        }
        finally
        {
            server.Clock.Advance(-(server.Server.Options.SessionLifetime + TimeSpan.FromMinutes(1)));
        }
        Assert.NotEmpty(id);
    }

    [Fact]
    public async Task DirectFlowCreatesAndLogsInAtOnce()
    {
        string name = server.NewName("dora");
        // This flow accepts the mail "dora", which has no @; the verified flow is stricter and
        // refuses even fredi@localhost.
        var created = await server.Post("/login/addUser.php", ("username", name), ("password", "pw"), ("mail", "dora"), ("avatarId", "5"), ("id", IdentifierHash.IdOf(name)));
        Assert.Equal((HttpStatusCode.OK, "user created"), created);
        var login = await server.Post("/login/usermanagement.php", ("username", name), ("password", "pw"));
        // A successful reply has three parts, "you are in", the id and the token. A refused one is
        // recognised by a different first part.
        var parts = login.text.Split(';');
        Assert.Equal(["you are in", IdentifierHash.IdOf(name)], parts[..2]);
        Assert.Equal(43, parts[2].Length);
        Assert.NotEqual("you are in", (await server.Post("/login/usermanagement.php", ("username", name), ("password", "nope"))).text.Split(';')[0]);
        Assert.NotEqual("you are in", (await server.Post("/login/usermanagement.php", ("username", "Every One"), ("password", "!"))).text.Split(';')[0]);

        // An account waiting for its code cannot use the direct log-in either.
        string waiting = server.NewName("waiting");
        await Register(waiting, "pw");
        Assert.NotEqual("you are in", (await server.Post("/login/usermanagement.php", ("username", waiting), ("password", "pw"))).text.Split(';')[0]);
    }

    /// <summary>
    /// The account with id 0 exists without any registration, and both statistics endpoints know
    /// it. It has no money, whereas a newly registered account shows 100. An unknown id gets the
    /// empty reply.
    /// </summary>
    [Fact]
    public async Task SharedAccountIsThereFromTheStart()
    {
        foreach (var path in new[] { "/login/getUserStats.php", "/account/getUserStats.php" })
        {
            Assert.True(Replies.TryParseUserStats((await server.Post(path, ("userId", "0"))).text, out var info));
            Assert.Equal("Every One", info.userName);
            Assert.Equal(0, info.money);
        }
        Assert.Equal("1", (await server.Post("/account/userExists.php", ("username", "Every One"))).text);
        Assert.Equal("", (await server.Post("/account/getUserStats.php", ("userId", "987654"))).text);
    }

    /// <summary>
    /// The maker uploads a stage, then another player and the maker both solve it. The maker's
    /// statistics must list it as created and as solved, the player's only as solved.
    /// </summary>
    [Fact]
    public async Task StatisticsListCreatedAndSolvedStagesWithWhatTheyEarned()
    {
        string maker = server.NewName("maker");
        var (makerId, makerToken) = await server.DirectUser(maker);
        var (playerId, playerToken) = await server.DirectUser(server.NewName("player"));
        string stageId = IdentifierHash.IdOf("Earner" + makerId);
        var up = await server.Post("/login/addLevel.php", ("uniqueID", stageId), ("name", "Earner"), ("score", "200"),
            // Priced by its objects: a blowing one 5 and a goodie 2.
            ("level", ServerFixture.StageXml(("Tuvo", 1, 1, 1), ("BlowingOne", 2, 1, 1), ("Goodie", 3, 1, 1))), ("creatorId", makerId), ("price", "7"), ("points", "9"), ("token", makerToken));
        Assert.Equal(HttpStatusCode.OK, up.status);
        await server.Post("/login/addScore.php", ("points", "9"), ("uniqueID", stageId), ("playerId", playerId), ("token", playerToken));
        await server.Post("/login/addScore.php", ("points", "8"), ("uniqueID", stageId), ("playerId", makerId), ("token", makerToken));

        string reply = (await server.Post("/login/getUserStats.php", ("userId", makerId))).text;
        // The fields are separated by semicolons, so one at the end would add an empty field when
        // the reply is split.
        Assert.False(reply.EndsWith(';'));
        Assert.True(Replies.TryParseUserStats(reply, out var info));
        Assert.Equal(maker, info.userName);
        // One created stage takes three entries, id, name and price, which is why the count below
        // is 1 and not 3.
        Assert.Equal([stageId, "Earner", "7"], info.levelsCreatedInfoStream);
        Assert.Equal(1, info.LevelsCreatedCount);
        Assert.Equal([stageId], info.levelsSolved);
        // The 100 of a new account plus 7, the price of the stage (5 for the blowing one and 2 for
        // the goodie).
        Assert.Equal(107, info.money);
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}$", info.memberSince);

        Assert.True(Replies.TryParseUserStats((await server.Post("/account/getUserStats.php", ("userId", playerId))).text, out var player));
        Assert.Equal([stageId], player.levelsSolved);
        Assert.Empty(player.levelsCreatedInfoStream);
    }

    /// <summary>
    /// Two accounts get the same password. Their stored hashes must differ, which only a salt of
    /// their own brings about, and the password's bytes must not appear in the database files.
    /// </summary>
    [Fact]
    public async Task PasswordsAreStoredOnlyAsSaltedSlowHashes()
    {
        const string password = "Very-Distinct-Password-42";
        string a = server.NewName("hash"), b = server.NewName("hash");
        await server.DirectUser(a, password);
        await server.DirectUser(b, password);

        var hashes = server.Column("SELECT password_hash FROM users WHERE name IN (@a, @b);", ("a", a), ("b", b));
        Assert.Equal(2, hashes.Count);
        Assert.All(hashes, h => Assert.StartsWith("pbkdf2-sha256$600000$", h, StringComparison.Ordinal));
        Assert.NotEqual(hashes[0], hashes[1]);

        byte[] needle = Encoding.UTF8.GetBytes(password);
        // The pattern also matches the -wal and -shm files beside the database, where rows just
        // written can stand before they reach the main file.
        foreach (var file in Directory.GetFiles(server.DataDir, "kestrelmoor.db*"))
        {
            byte[] bytes;
            // The server may have these files open, so the read has to allow others to write and
            // delete meanwhile.
            using (var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
            using (var ms = new MemoryStream())
            {
                await fs.CopyToAsync(ms, TestContext.Current.CancellationToken);
                bytes = ms.ToArray();
            }
            Assert.True(bytes.AsSpan().IndexOf(needle) < 0, "password found in " + Path.GetFileName(file));
        }
    }

    /// <summary>
    /// Compares the medians of seven log-ins for a known and an unknown name: after sorting, index
    /// 3 is the middle one, so single slow requests do not matter. With a known median of 200 ms
    /// the unknown one may lie between 100 and 1000 ms.
    /// </summary>
    [Fact]
    public async Task FailedLogInsTakeAboutAsLongForUnknownNamesAsForWrongPasswords()
    {
        string name = server.NewName("timing");
        await server.DirectUser(name);
        async Task<double> Time(string user)
        {
            var sw = Stopwatch.StartNew();
            await server.Post("/account/login.php", ("username", user), ("password", "not-it"));
            return sw.Elapsed.TotalMilliseconds;
        }
        await Time(name); // warm up
        // Taken in turns, so a machine that gets busier meanwhile slows both alike.
        var known = new List<double>();
        var unknown = new List<double>();
        for (int i = 0; i < 7; i++)
        {
            known.Add(await Time(name));
            unknown.Add(await Time("nobody-at-all-" + name));
        }
        known.Sort();
        unknown.Sort();
        // Both run the full hash; without the decoy the unknown name would answer in well under a tenth.
        // What gives a name away is an unknown name answering faster, so only that side is bounded tightly.
        Assert.InRange(unknown[3] / known[3], 0.5, 5.0);
    }
}

/// <summary>
/// Runs the inherited tests with one ServerFixture, which xUnit creates for the class and shares
/// among its tests.
/// </summary>
public sealed class AccountEndpointsOnSqliteTests(ServerFixture server) : AccountEndpointsTests(server), IClassFixture<ServerFixture>;

/// <summary>
/// Runs the same tests on Postgres. xUnit does not run test classes of one collection in parallel,
/// so this one takes turns with the others named PostgresTests.Name.
/// </summary>
[Collection(PostgresTests.Name)]
public sealed class AccountEndpointsOnPostgresTests(PostgresServerFixture server) : AccountEndpointsTests(server), IClassFixture<PostgresServerFixture>;
