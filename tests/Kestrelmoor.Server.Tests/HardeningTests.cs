/*
 * Tests the service's limits and checks: budgets for log-ins, codes, mails and uploads, refused
 * names and forms, the storage of codes and the rights on files. HardenedFixture starts the server
 * with limits of a few units and with a LevelRecorder as its log, so that a handful of requests
 * reaches a limit and a test can see what was logged. The abstract HardeningTests holds the tests,
 * and two sealed classes run them on SQLite and on Postgres. The fixture's own client plays the
 * account's owner, while clients from server.From send from other loopback addresses, because
 * several budgets are kept by address.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Kestrelmoor.Protocol;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Kestrelmoor.Server.Tests;

/// <summary>Remembers the level of every line the service logs.</summary>
public sealed class LevelRecorder : ILoggerProvider
{
    /// <summary>
    /// A concurrent queue, because the server may log from several request threads while a test is
    /// counting lines.
    /// </summary>
    public ConcurrentQueue<(LogLevel level, string text)> Lines { get; } = new();

    /// <summary>
    /// The category is dropped: the loggers all write into the one queue of this provider.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new Recorder(this);

    /// <summary>
    /// There is nothing to release, and the lines stay readable after the server has disposed its
    /// providers.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Recorder(LevelRecorder owner) : ILogger
    {
        /// <summary>
        /// Scopes are not recorded; the interface allows null here.
        /// </summary>
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Accepting all levels keeps this logger from dropping a line by itself.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The text is rendered at once by the caller's formatter, so the queue holds plain strings
        /// and keeps neither the state object nor the exception.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue((logLevel, formatter(state, exception)));
    }
}

/// <summary>Limits small enough to reach in a test, a log that is read back, and a clock to move.</summary>
public class HardenedFixture : ServerFixture
{
    /// <summary>
    /// Property initializers run before the base constructor, so the recorder exists by the time
    /// Configure passes it on, whenever the base class calls that.
    /// </summary>
    public LevelRecorder Log { get; } = new();

    protected override void Configure(ServerOptions options)
    {
        // Only the budgets under test are small: three log-ins per name and address, six per name
        // over all addresses. The others stand at 1000, so that the many requests of one test
        // class from the same address do not run into them.
        options.RateLimits = new RateLimitOptions
        {
            Window = TimeSpan.FromMinutes(10),
            LoginPerAddress = 1000,
            LoginPerNameAndAddress = 3,
            LoginPerName = 6,
            LoginQueuePerName = 0,
            RegisterPerAddress = 1000,
            RegisterPerName = 1000,
            VerifyPerAddress = 1000,
            VerifyPerName = 1000,
            NameCheckPerAddress = 1000,
        };
        // The address meant here is the mail address: a third mail to one mailbox is refused,
        // while a different mailbox still gets its own.
        options.MailsPerAddressPerDay = 2;
        // One more upload per day than stages kept, so that a test can reach the stage limit first
        // and the daily limit after it.
        options.UploadsPerAccountPerDay = 3;
        options.MaxStagesPerAccount = 2;
        options.MaxStoredBytesPerAccount = 3000;
        options.LogSink = Log;
    }
}

/// <summary>
/// The tests read Unix file modes, which .NET does not support on Windows. The attribute says so to
/// the platform analyzer.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public abstract class HardeningTests(HardenedFixture server)
{
    /// <summary>
    /// Registers from the fixture's own address. The mail has to be given, because the number of
    /// mails per mailbox is itself limited.
    /// </summary>
    private Task<(HttpStatusCode status, string text)> Register(string name, string mail, string password = "pw-secret") =>
        server.Post("/account/addUser.php", ("username", name), ("password", password), ("mail", mail), ("avatarId", "0"), ("id", IdentifierHash.IdOf(name)));

    /// <summary>
    /// Sends the code from the fixture's own address, the same one Register uses. Tries from
    /// elsewhere go through HardenedFixture.Post with a client of their own.
    /// </summary>
    private Task<(HttpStatusCode status, string text)> Verify(string name, string code) =>
        server.Post("/account/verifyUser.php", ("username", name), ("verificationCode", code));

    /// <summary>
    /// Covers two budgets. Three wrong log-ins from one address use up its share for that name, so
    /// the fourth gets TooManyRequests, while the owner still gets in from another address. The
    /// second half spreads its tries over addresses until the total for the name is reached.
    /// </summary>
    [Fact]
    public async Task GuessesFromElsewhereNeverLockTheOwnerOutButEveryAddressCountsForTheName()
    {
        string owner = server.NewName("owner");
        await server.DirectUser(owner, "right-pw");
        using var attacker = server.From("127.0.0.2");
        for (int i = 0; i < 3; i++)
            Assert.Equal((HttpStatusCode.OK, ""), await HardenedFixture.Post(attacker, "/account/login.php", ("username", owner), ("password", "guess" + i)));
        Assert.Equal((HttpStatusCode.TooManyRequests, "too many attempts"), await HardenedFixture.Post(attacker, "/account/login.php", ("username", owner), ("password", "guess")));

        var mine = await server.Post("/account/login.php", ("username", owner), ("password", "right-pw"));
        Assert.Equal(HttpStatusCode.OK, mine.status);
        Assert.Equal(IdentifierHash.IdOf(owner), mine.text.Split(';')[0]);

        // Spread over addresses, the name's own budget of six still holds them back.
        string spread = server.NewName("spread");
        // Addresses 3 to 7 make one try each, five in all. The name was never registered, so the
        // budget counts for unknown names too.
        for (int a = 3; a <= 7; a++)
        {
            using var c = server.From("127.0.0." + a);
            Assert.Equal(HttpStatusCode.OK, (await HardenedFixture.Post(c, "/account/login.php", ("username", spread), ("password", "x"))).status);
        }
        using var eighth = server.From("127.0.0.8");
        Assert.Equal(HttpStatusCode.OK, (await HardenedFixture.Post(eighth, "/account/login.php", ("username", spread), ("password", "x"))).status);
        // The first try from address 8 was the sixth for the name, and this is the seventh. That
        // address has made only one before, fewer than its own three, so it is the name's budget
        // that refuses.
        Assert.Equal((HttpStatusCode.TooManyRequests, "too many attempts"), await HardenedFixture.Post(eighth, "/account/login.php", ("username", spread), ("password", "x")));
    }

    /// <summary>
    /// Five wrong codes from another address end the guessing there, so that even the right code
    /// fails. They cost the registrant nothing: the name stays taken, the code stays valid and it
    /// still works from the address that registered.
    /// </summary>
    [Fact]
    public async Task WrongCodesFromElsewhereNeitherFreeAPendingNameNorSpendTheRegistrantsCode()
    {
        string name = server.NewName("burn");
        string mail = name + "@example.test";
        Assert.Equal("verification code sent", (await Register(name, mail)).text);
        string code = server.CodeFromOutbox(mail);
        // Picks a code that is certain to differ from the mailed one.
        string wrong = code == "000000" ? "111111" : "000000";
        using var attacker = server.From("127.0.0.9");
        Task<(HttpStatusCode status, string text)> Guess(string c) =>
            HardenedFixture.Post(attacker, "/account/verifyUser.php", ("username", name), ("verificationCode", c));
        for (int i = 0; i < 5; i++)
            Assert.Equal("0", (await Guess(wrong)).text);
        Assert.Equal("0", (await Guess(code)).text); // the others' tries are spent: no more guessing

        // The name stays the registrant's: taken, not registrable by another, no new code to another mailbox.
        Assert.Equal("1", (await server.Post("/account/userExists.php", ("username", name))).text);
        Assert.Equal("0", (await HardenedFixture.Post(attacker, "/account/addUser.php", ("username", name), ("password", "mine-now"),
            ("mail", "thief@example.test"), ("avatarId", "0"), ("id", IdentifierHash.IdOf(name)))).text);
        // A new code needs the mail or the password of the registration; a foreign mailbox and a
        // wrong password are both refused.
        Assert.Equal("0", (await HardenedFixture.Post(attacker, "/account/resendCode.php", ("username", name), ("mail", "thief@example.test"))).text);
        Assert.Equal("0", (await HardenedFixture.Post(attacker, "/account/resendCode.php", ("username", name), ("password", "guess"))).text);
        // The outbox still yields the first code for this mailbox, so the refused requests have
        // not replaced it.
        Assert.Equal(code, server.CodeFromOutbox(mail));
        Assert.DoesNotContain(Directory.GetFiles(server.Server.Options.OutboxDir, "*.eml"), f => File.ReadAllText(f).Contains("thief@", StringComparison.Ordinal));

        // From the address that asked for it, the code still works.
        Assert.NotEqual("0", (await Verify(name, code)).text);
    }

    [Fact]
    public async Task ARegistrantOnAnotherAddressAsksByItsMailForANewCodeAndFinishes()
    {
        string name = server.NewName("moved");
        string mail = name + "@example.test";
        Assert.Equal("verification code sent", (await Register(name, mail)).text);
        string code = server.CodeFromOutbox(mail);
        string wrong = code == "000000" ? "111111" : "000000";
        using var attacker = server.From("127.0.0.11");
        for (int i = 0; i < 5; i++)
            await HardenedFixture.Post(attacker, "/account/verifyUser.php", ("username", name), ("verificationCode", wrong));
        using var phone = server.From("127.0.0.12");
        Assert.Equal("0", (await HardenedFixture.Post(phone, "/account/verifyUser.php", ("username", name), ("verificationCode", code))).text);
        // The mail is sent in capitals and with a leading space, and must still match the one
        // registered.
        Assert.Equal("verification code sent", (await HardenedFixture.Post(phone, "/account/resendCode.php", ("username", name), ("mail", " " + mail.ToUpperInvariant()))).text);
        Assert.NotEqual("0", (await HardenedFixture.Post(phone, "/account/verifyUser.php", ("username", name), ("verificationCode", server.CodeFromOutbox(mail)))).text);
        // A verified account gets no new codes.
        Assert.Equal("0", (await server.Post("/account/resendCode.php", ("username", name), ("mail", mail))).text);
    }

    /// <summary>
    /// The password is the second way to a new code. The refused request in between uses up no
    /// mail: the mailbox may get two a day, the registration took one, and the later request still
    /// gets the other.
    /// </summary>
    [Fact]
    public async Task ANewCodeOnRequestForWhoeverKnowsThePasswordReplacesTheOld()
    {
        string other = server.NewName("resend");
        string otherMail = other + "@example.test";
        Assert.Equal("verification code sent", (await Register(other, otherMail)).text);
        string first = server.CodeFromOutbox(otherMail);
        Assert.Equal("0", (await server.Post("/account/resendCode.php", ("username", other), ("password", "not-it"))).text);
        Assert.Equal("verification code sent", (await server.Post("/account/resendCode.php", ("username", other), ("password", "pw-secret"))).text);
        string second = server.CodeFromOutbox(otherMail);
        // Two codes drawn at random can be equal. The first would then rightly work, so this check
        // applies only when they differ.
        if (second != first)
            Assert.Equal("0", (await Verify(other, first)).text);
        Assert.NotEqual("0", (await Verify(other, second)).text);
    }

    /// <summary>
    /// What follows a plus sign is ignored when mails are counted. The forms +1 and plain use up
    /// the two mails of the mailbox, so +2 is refused, even with the domain in another case. The
    /// name ending in x is a different mailbox and starts its own count.
    /// </summary>
    [Fact]
    public async Task PlusAddressesCountAsTheirMailboxForTheMailLimit()
    {
        string box = server.NewName("box");
        Assert.Equal("verification code sent", (await Register(server.NewName("p"), box + "+1@example.test")).text);
        Assert.Equal("verification code sent", (await Register(server.NewName("p"), box + "@example.test")).text);
        Assert.Equal("0", (await Register(server.NewName("p"), box + "+2@Example.test")).text);
        Assert.Equal("verification code sent", (await Register(server.NewName("p"), box + "x+2@example.test")).text);
    }

    /// <summary>
    /// The name is asked for twice with only the clock moved in between, so it is the passing of
    /// UnverifiedLifetime that frees it.
    /// </summary>
    [Fact]
    public async Task AnUnverifiedAccountExpiresSoItsNameComesFree()
    {
        string name = server.NewName("stale");
        Assert.Equal("verification code sent", (await Register(name, name + "@example.test")).text);
        Assert.Equal("1", (await server.Post("/account/userExists.php", ("username", name))).text);
        server.Clock.Advance(server.Server.Options.UnverifiedLifetime + TimeSpan.FromMinutes(1));
        Assert.Equal("", (await server.Post("/account/userExists.php", ("username", name))).text);
    }

    /// <summary>
    /// The same mail comes in lower case, then mixed with a leading space, then in capitals. All
    /// three count as one address, so the third exceeds the two mails allowed.
    /// </summary>
    [Fact]
    public async Task TheMailLimitComparesAddressesWhateverTheirCase()
    {
        string mail = server.NewName("same") + "@Example.test";
        Assert.Equal("verification code sent", (await Register(server.NewName("m"), mail.ToLowerInvariant())).text);
        Assert.Equal("verification code sent", (await Register(server.NewName("m"), " " + mail)).text);
        Assert.Equal("0", (await Register(server.NewName("m"), mail.ToUpperInvariant())).text);
    }

    [Fact]
    public async Task CodesAreStoredAsAKeyedDigestUnderAnOwnerOnlyKey()
    {
        string name = server.NewName("hmac");
        Assert.Equal("verification code sent", (await Register(name, name + "@example.test")).text);
        string code = server.CodeFromOutbox(name + "@example.test");
        string id = IdentifierHash.IdOf(name);
        string keyFile = Path.Combine(server.DataDir, "service.key");
        // The comparison is exact: any right for group or others, or the right to execute, would
        // fail it.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(keyFile));

        string stored = Assert.Single(server.Column("SELECT code_digest FROM verification_codes WHERE user_id = @u;", ("u", id)));
        // A bare SHA-256 of so short a code could be found by hashing all possible codes, so the
        // stored value must not be one.
        Assert.NotEqual(Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(code))), stored);
        byte[] key = Convert.FromBase64String(File.ReadAllText(keyFile));
        // Computes the digest as the service must: HMAC-SHA256 with the key from the file, over
        // the id, a line feed and the code, in upper-case hex. The id in the input ties the digest
        // to one account, so equal codes of two accounts are stored differently.
        Assert.Equal(Convert.ToHexString(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(id + "\n" + code))), stored);
        Assert.NotEqual("0", (await Verify(name, code)).text);
    }

    /// <summary>
    /// The characters are written as escapes because most of them cannot be seen in source text.
    /// </summary>
    public static TheoryData<string, string> LookAlikeNames => new()
    {
        { "zero-width space", "bob\u200B" },
        { "right-to-left override", "\u202Eevil" },
        { "byte-order mark", "\uFEFFbom" },
        { "line separator", "two\u2028lines" },
        { "private use", "priv\uE000" },
        { "replacement character (bytes that were not text)", "bad\uFFFD" },
    };

    /// <summary>
    /// The id is computed from the very name that is sent, so the two fit each other and it is the
    /// name itself that is refused.
    /// </summary>
    [Theory]
    [MemberData(nameof(LookAlikeNames))]
    public async Task InvisibleAndBidirectionalCharactersAreRefusedInNames(string label, string name)
    {
        var reply = await server.Post("/login/addUser.php", ("username", name), ("password", "pw"), ("mail", "a@b.cd"), ("avatarId", "0"), ("id", IdentifierHash.IdOf(name)));
        Assert.True(reply.status == HttpStatusCode.BadRequest, $"{label}: {reply.status} {reply.text}");
    }

    /// <summary>
    /// The letter é can be one character, U+00E9, or an e followed by the accent U+0301. The
    /// service keeps the composed form, so the second spelling conflicts on registration, is
    /// reported as existing and logs in to the same account.
    /// </summary>
    [Fact]
    public async Task ANameComposedOrDecomposedIsOneName()
    {
        string stem = server.NewName("caf");
        string composed = stem + "\u00E9", decomposed = stem + "e\u0301";
        Assert.Equal("user created", (await server.Post("/login/addUser.php", ("username", composed), ("password", "pw"), ("mail", "a@b.cd"), ("avatarId", "0"), ("id", IdentifierHash.IdOf(composed)))).text);
        // Sent with the id of the composed name, so that the request passes the id check and is
        // refused as a duplicate.
        var twin = await server.Post("/login/addUser.php", ("username", decomposed), ("password", "pw"), ("mail", "a@b.cd"), ("avatarId", "0"), ("id", IdentifierHash.IdOf(composed)));
        Assert.Equal(HttpStatusCode.Conflict, twin.status);
        Assert.Equal("1", (await server.Post("/account/userExists.php", ("username", decomposed))).text);
        Assert.StartsWith("you are in;" + IdentifierHash.IdOf(composed), (await server.Post("/login/usermanagement.php", ("username", decomposed), ("password", "pw"))).text, StringComparison.Ordinal);
        Assert.Equal(composed, AccountChecks.NormalName(decomposed)); // the game sends the form the service keeps
    }

    /// <summary>
    /// Uploads a stage in the direct flow. The default price, score and points are acceptable, so a
    /// test overrides only the figure it is about.
    /// </summary>
    private Task<(HttpStatusCode status, string text)> Upload(string id, string token, string stageId, string level, string price = "0", string score = "200", string points = "12") =>
        server.Post("/login/addLevel.php", ("uniqueID", stageId), ("name", "Stage " + stageId), ("score", score), ("level", level),
            ("creatorId", id), ("price", price), ("points", points), ("token", token));

    /// <summary>
    /// Step counts are bounded; the price sent only has to be a whole number that is not negative:
    /// the service counts the stage's own (a block 1, Tuvo 0), so an inflated figure earns nothing.
    /// </summary>
    [Theory]
    [InlineData("2147483647", "200", "12", HttpStatusCode.OK)]
    [InlineData("201", "200", "12", HttpStatusCode.OK)]
    [InlineData("-1", "200", "12", HttpStatusCode.BadRequest)]
    [InlineData("0", "-2147483648", "12", HttpStatusCode.BadRequest)]
    [InlineData("0", "200", "100001", HttpStatusCode.BadRequest)]
    public async Task UploadPricesAndStepCountsAreBounded(string price, string score, string points, HttpStatusCode expected)
    {
        var (id, token) = await server.DirectUser(server.NewName("pricer"));
        // The account's id and the figures go into the stage id, so the rows of this theory do not
        // replace one another's stage.
        string stageId = IdentifierHash.IdOf(id + price + score + points);
        var reply = await Upload(id, token, stageId, ServerFixture.StageXml(("Tuvo", 1, 1, 1), ("Block", 1, 0, 1)), price, score, points);
        Assert.True(expected == reply.status, reply.text);
        if (expected == HttpStatusCode.OK)
        {
            // The upload is read back from the public list. The stage is one block for 1 and Tuvo
            // for 0, so the price must be 1 whether 2147483647 or 201 was sent.
            Assert.True(Replies.TryParseLevels((await server.Get("/login/display.php")).text, out var levels));
            Assert.Equal(1, Assert.Single(levels, l => l.uniqueID == stageId).price);
        }
    }

    /// <summary>
    /// Step counts from 1 to 100000 are accepted. The rows test both sides of the upper bound, zero
    /// below the lower one, and the smallest int.
    /// </summary>
    [Theory]
    [InlineData("0", HttpStatusCode.BadRequest)]
    [InlineData("-2147483648", HttpStatusCode.BadRequest)]
    [InlineData("100001", HttpStatusCode.BadRequest)]
    [InlineData("100000", HttpStatusCode.OK)]
    public async Task ScoresOutsideOneStepToTheMaximumAreRefused(string steps, HttpStatusCode expected)
    {
        var (id, token) = await server.DirectUser(server.NewName("scorer"));
        string stageId = IdentifierHash.IdOf(id + "scored" + steps);
        Assert.Equal(HttpStatusCode.OK, (await Upload(id, token, stageId, ServerFixture.StageXml(("Block", 1, 0, 1)))).status);
        // A second account sends the score, so the stage is solved by someone other than its
        // maker.
        var (player, playerToken) = await server.DirectUser(server.NewName("player"));
        var reply = await server.Post("/login/addScore.php", ("points", steps), ("uniqueID", stageId), ("playerId", player), ("token", playerToken));
        Assert.Equal(expected, reply.status);
    }

    /// <summary>
    /// Reaches the limits in a fixed order. Stages a and b fill the two places, and c is refused
    /// for lack of a third. Replacing a is then the third upload of the day, and one more is the
    /// fourth and is refused. The refused c does not count as an upload, or the replacement would
    /// already have been one too many.
    /// </summary>
    [Fact]
    public async Task UploadsAreLimitedPerDayAndWhatAnAccountKeepsIsCapped()
    {
        var (id, token) = await server.DirectUser(server.NewName("quota"));
        string small = ServerFixture.StageXml(("Block", 1, 0, 1));
        string a = IdentifierHash.IdOf(id + "a"), b = IdentifierHash.IdOf(id + "b"), c = IdentifierHash.IdOf(id + "c");
        Assert.Equal("level added", (await Upload(id, token, a, small)).text);
        Assert.Equal("level added", (await Upload(id, token, b, small)).text);
        var third = await Upload(id, token, c, small);
        Assert.Equal(HttpStatusCode.TooManyRequests, third.status); // two stages kept at most
        Assert.Equal("level replaced", (await Upload(id, token, a, small)).text); // a replacement keeps the count
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Upload(id, token, a, small)).status); // the fourth upload today

        // A stage too large for what the account may keep (3000 bytes together).
        var (big, bigToken) = await server.DirectUser(server.NewName("bulky"));
        // Forty blocks in a floor of 10 by 4: x is the remainder and z the quotient of i divided
        // by 10.
        var blocks = Enumerable.Range(0, 40).Select(i => ("Block", i % 10, 0, i / 10)).ToArray();
        var bulky = await Upload(big, bigToken, IdentifierHash.IdOf(big + "x"), ServerFixture.StageXml(blocks));
        Assert.Equal(HttpStatusCode.TooManyRequests, bulky.status);
        // The other limits answer with the same status, so the text has to show that it was the
        // storage limit. This is the account's first upload, so neither the daily nor the stage
        // limit is reached.
        Assert.Contains("room", bulky.text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The bodies are given as raw bytes, because a form encoder would not produce most of them.
    /// The 65 fields and the 65-character field name are each one over a limit of 64, and the
    /// multipart body breaks off inside its closing boundary.
    /// </summary>
    public static TheoryData<string, string, byte[], HttpStatusCode> BadRequests() => new()
    {
        { "utf-7 form", "application/x-www-form-urlencoded; charset=utf-7", "username=a&password=b"u8.ToArray(), HttpStatusCode.UnsupportedMediaType },
        { "latin-1 form", "application/x-www-form-urlencoded; charset=iso-8859-1", "username=a"u8.ToArray(), HttpStatusCode.UnsupportedMediaType },
        { "65 fields", "application/x-www-form-urlencoded", Encoding.ASCII.GetBytes(string.Join('&', Enumerable.Range(0, 65).Select(i => $"f{i}=1"))), HttpStatusCode.BadRequest },
        { "a 65-character field name", "application/x-www-form-urlencoded", Encoding.ASCII.GetBytes(new string('k', 65) + "=1&username=a"), HttpStatusCode.BadRequest },
        { "broken multipart", "multipart/form-data; boundary=XYZ", "--XYZ\r\nContent-Disposition: form-data; name=\"username\"\r\n\r\nbob\r\n--XY"u8.ToArray(), HttpStatusCode.BadRequest },
        { "NUL byte in a name", "application/x-www-form-urlencoded", "username=a%00b&password=pw&mail=a%40b.cd&avatarId=0&id=1"u8.ToArray(), HttpStatusCode.BadRequest },
        { "raw NUL byte", "application/x-www-form-urlencoded", [.. "username=a"u8, 0, .. "b&password=pw"u8], HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task BadRequestsAreTheClientsFaultNotTheServices(string label, string contentType, byte[] body, HttpStatusCode expected)
    {
        // The log is shared by the tests of the class, so errors are counted before and after
        // instead of expecting none.
        int errorsBefore = server.Log.Lines.Count(l => l.level >= LogLevel.Error);
        using var content = new ByteArrayContent(body);
        // Added without validation, so that the header reaches the server exactly as the row gives
        // it.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var response = await server.Http.PostAsync("login/addUser.php", content, TestContext.Current.CancellationToken);
        string text = await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);
        Assert.True(expected == response.StatusCode, $"{label}: {(int)response.StatusCode} {text}");
        // The client gets a short reason, neither an empty reply nor a long error page.
        Assert.True(text.Length is > 0 and < 200, label + ": " + text);
        Assert.Equal(errorsBefore, server.Log.Lines.Count(l => l.level >= LogLevel.Error));
    }

    /// <summary>
    /// Pairs an exception from reading a form with the status it must become.
    /// BadHttpRequestException brings its own status. The InvalidDataException rows differ only in
    /// their message: a value or a body that is too long is 413, while too many fields or a long
    /// field name is 400. The words "length limit" alone do not decide it, since the field name row
    /// has them as well.
    /// </summary>
    public static TheoryData<string, Exception, int> UnreadableForms() => new()
    {
        { "a body that came too slowly", new BadHttpRequestException("Reading the request body timed out due to data arriving too slowly.", 408), 408 },
        { "a body over the limit", new BadHttpRequestException("Request body too large.", 413), 413 },
        { "a broken request", new BadHttpRequestException("Unexpected end of request content.", 400), 400 },
        { "a form value over the length limit", new InvalidDataException("Form value length limit 2097152 exceeded."), 413 },
        { "a multipart body over the length limit", new InvalidDataException("Multipart body length limit 16384 exceeded."), 413 },
        { "too many fields", new InvalidDataException("Form value count limit 64 exceeded."), 400 },
        { "a field name over the length limit", new InvalidDataException("Form key length limit 64 exceeded."), 400 },
        { "bytes that are not UTF-8", new System.Text.DecoderFallbackException("bad byte"), 400 },
        { "a connection that broke off", new IOException("Unexpected end of Stream"), 400 },
    };

    /// <summary>The answers to forms the reader gives up on, the slow body among them (too slow to send in a test).</summary>
    [Theory]
    [MemberData(nameof(UnreadableForms))]
    public void FormsThatCannotBeReadGetTheClientErrorThatFits(string label, Exception problem, int status)
    {
        // Calls the mapping directly, without a request, so no server has to produce these
        // failures.
        var (answer, reason) = ServerApp.FormRefusal(problem);
        Assert.True(status == answer, $"{label}: {answer} {reason}");
        Assert.NotEmpty(reason);
    }

    /// <summary>
    /// Registers first, so that a mail lies in the outbox and the database has been written to.
    /// Folders need the execute right to be entered, so they have it on top of read and write,
    /// while files must have read and write for the owner and nothing else.
    /// </summary>
    [Fact]
    public async Task TheDataFolderAndEveryFileInItAreTheOwnersAlone()
    {
        string name = server.NewName("perm");
        Assert.Equal("verification code sent", (await Register(name, name + "@example.test")).text);
        const UnixFileMode Owner = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        Assert.Equal(Owner | UnixFileMode.UserExecute, File.GetUnixFileMode(server.DataDir));
        Assert.Equal(Owner | UnixFileMode.UserExecute, File.GetUnixFileMode(server.Server.Options.OutboxDir));
        var files = Directory.GetFiles(server.DataDir, "*", SearchOption.AllDirectories);
        // Only SQLite keeps a write-ahead log in the data folder. Requiring it in the list makes
        // sure that the loop below has such a side file to look at.
        if (!server.Server.Options.OnPostgres)
            Assert.Contains(files, f => f.EndsWith("kestrelmoor.db-wal", StringComparison.Ordinal));
        Assert.Contains(files, f => f.EndsWith(".eml", StringComparison.Ordinal));
        foreach (var f in files)
        {
            UnixFileMode mode;
            try
            {
                mode = File.GetUnixFileMode(f);
            }
            catch (FileNotFoundException)
            {
                // SQLite removes its -wal and -shm files when its last connection closes: gone is not exposed.
                continue;
            }
            Assert.True(mode == Owner, f + " is " + mode);
        }
    }
}

/// <summary>
/// Keeps the small limits and the recorder of its base class and changes only the database.
/// </summary>
public sealed class HardenedOnPostgresFixture : HardenedFixture
{
    protected override bool OnPostgres => true;
}

/// <summary>
/// Runs the inherited tests on SQLite. Its fixture is created for this class, so budgets spent here
/// do not count in the Postgres run.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class HardeningOnSqliteTests(HardenedFixture server) : HardeningTests(server), IClassFixture<HardenedFixture>;

/// <summary>
/// Runs the same tests on Postgres, in the collection whose classes xUnit runs one after another.
/// </summary>
[Collection(PostgresTests.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class HardeningOnPostgresTests(HardenedOnPostgresFixture server) : HardeningTests(server), IClassFixture<HardenedOnPostgresFixture>;
