/*
 * Pins the text rules the client and the web service share: identifier hashes, semicolon-separated
 * replies, account form checks and request addresses. The cases call static helpers directly, with
 * no host and no server. Replies are split at semicolons, so a closing separator yields an extra
 * empty part, and several cases depend on that part. Level lists and statistics report failure
 * through their return value, while the form checks return the first message that applies, or null
 * when the input passes.
 */
using Kestrelmoor.Game.Online;

namespace Kestrelmoor.Game.Tests.Online;

public class IdentifierHashTests
{
    /// <summary>
    /// The text "ab\0cd" hashes like "ab", so the hash ends at the first null character.
    /// </summary>
    [Theory]
    [InlineData("abc", 1099313834)]
    [InlineData("", 371857150)]
    [InlineData("a", 372029373)]
    [InlineData("ab", 1093630535)]
    [InlineData("Kestrelmoor", 1989466205)]
    [InlineData("ab\0cd", 1093630535)]
    public void HashOfText(string text, int expected)
    {
        Assert.Equal(expected, IdentifierHash.Compute(text));
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), IdentifierHash.IdOf(text));
    }

    [Fact]
    public void NegativeHashesAreWrittenWithALeadingMinus()
    {
        // Searches n0 to n199 for a name with a negative hash; First throws if there is none, so
        // the test cannot pass without a real case.
        string name = Enumerable.Range(0, 200).Select(i => "n" + i).First(n => IdentifierHash.Compute(n) < 0);
        Assert.StartsWith("-", IdentifierHash.IdOf(name), StringComparison.Ordinal);
    }
}

public class ReplyParserTests
{
    /// <summary>
    /// One complete record: name, creator, document, id, best solution, price and creator id,
    /// closed by the semicolon that makes it count.
    /// </summary>
    private const string Record = "Name;Creator;<LevelEditorCollection />;123;17;4;99;";

    [Fact]
    public void LevelListRecordsNeedTheirClosingSemicolon()
    {
        Assert.True(Replies.TryParseLevels(Record, out var one));
        var r = Assert.Single(one);
        Assert.Equal(("Name", "Creator", "<LevelEditorCollection />", "123", 17, 4, "99"), (r.LevelName, r.creator, r.levelString, r.uniqueID, r.bestSolution, r.price, r.creatorId));

        // A missing last semicolon is no error: parsing succeeds but drops the unfinished record.
        // One record then gives none, and two give one.
        Assert.True(Replies.TryParseLevels(Record.TrimEnd(';'), out var none));
        Assert.Empty(none);
        Assert.True(Replies.TryParseLevels("", out var empty));
        Assert.Empty(empty);
        Assert.True(Replies.TryParseLevels(Record + Record + Record, out var three));
        Assert.Equal(3, three.Count);
        Assert.True(Replies.TryParseLevels(Record + Record.TrimEnd(';'), out var lostLast));
        Assert.Single(lostLast);
    }

    [Theory]
    [InlineData("Name;Creator;x;1;many;4;9;")]
    [InlineData("Name;Creator;x;1;5;4.5;9;")]
    [InlineData("Name;Creator;x;1;5;;9;")]
    public void ALevelListWithANonDecimalNumberFailsWhole(string reply)
    {
        // The bad record follows a good one, and the good one is discarded as well, so callers
        // never see half a list.
        Assert.False(Replies.TryParseLevels(Record + reply, out var levels));
        Assert.Empty(levels);
    }

    /// <summary>
    /// Created stages count in threes and solved ones in single parts. In the first row 55;Hills;3
    /// is one created stage and 7;8 are two solved; the closing semicolon in the second row adds an
    /// empty part, making three. Parts before the first known word are skipped, and in
    /// 1;a;2;3;b;4;5 the leftover 5 does not count.
    /// </summary>
    public static TheoryData<string, string, int, int, int, int> Stats => new()
    {
        // reply, name, money, created, solved, avatar
        { "username;Ann;money;12;created;55;Hills;3;solved;7;8", "Ann", 12, 1, 2, 0 },
        { "username;Ann;solved;7;8;", "Ann", 0, 0, 3, 0 },
        { "junk;before;username;Bo;avatarId;4;profileTime;2026-01-02", "Bo", 0, 0, 0, 4 },
        { "created;1;a;2;3;b;4;5", "", 0, 2, 0, 0 },
        { "money", "", 0, 0, 0, 0 },
        { "", "", 0, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Stats))]
    public void StatisticsSections(string reply, string name, int money, int created, int solved, int avatar)
    {
        Assert.True(Replies.TryParseUserStats(reply, out var info));
        Assert.Equal((name, money, created, solved, avatar), (info.userName, info.money, info.LevelsCreatedCount, info.LevelsSolvedCount, info.avatarId));
    }

    [Fact]
    public void StatisticsKeepTheFirstPartOfASectionAndItsCreatedTriples()
    {
        Assert.True(Replies.TryParseUserStats("profileTime;2026-01-02;later;username;Cy;created;55;Hills;3", out var info));
        Assert.Equal("2026-01-02", info.memberSince);
        Assert.Equal(["55", "Hills", "3"], info.levelsCreatedInfoStream);
        // A created stage is looked up by the middle part of its triple: Hills gives state 2,
        // while the leading 55 is unknown and gives 0.
        Assert.Equal(0, info.StageStateFor("55"));
        Assert.Equal(2, info.StageStateFor("Hills"));
    }

    /// <summary>
    /// "money;" fails because its value is an empty part, whereas a bare "money" with no part after
    /// it parses and leaves 0.
    /// </summary>
    [Theory]
    [InlineData("username;A;money;twelve")]
    [InlineData("username;A;avatarId;1.5")]
    [InlineData("username;A;money;")]
    public void StatisticsWithANonDecimalNumberFail(string reply) =>
        Assert.False(Replies.TryParseUserStats(reply, out _));

    /// <summary>
    /// The second part is taken as the token whatever it holds, even a name, and line ends are
    /// trimmed from both parts.
    /// </summary>
    [Theory]
    [InlineData("812\r\n", "812", "")]
    [InlineData("812;Ann", "812", "Ann")]
    [InlineData("812;tok\n", "812", "tok")]
    [InlineData("", "", "")]
    public void LogInReplies(string reply, string id, string token)
    {
        Assert.Equal(id, Replies.LoginId(reply));
        Assert.Equal(token, Replies.TokenAfterId(reply));
    }

    [Fact]
    public void NewsAreShownOneLineEachIncludingTheEmptyLast()
    {
        // "A;B;" splits into three parts, and the empty third one still gets its dash and line.
        Assert.Equal("- A\n- B\n- \n", ServerData.NewsDisplayText(Replies.Split("A;B;")));
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a;b", "ab")]
    [InlineData("line\r\nbreak\t", "linebreak")]
    public void CleanValuesHoldNoSeparatorsOrControlCharacters(string text, string clean)
    {
        Assert.Equal(clean, Replies.CleanValue(text));
        // A value is clean exactly when cleaning leaves it unchanged, so the two methods must
        // follow the same rule.
        Assert.Equal(text == clean, Replies.IsCleanValue(text));
    }
}

public class AccountChecksTests
{
    [Theory]
    [InlineData("ann@example.org", true)]
    [InlineData("@example.org", true)]
    [InlineData("ann@example", false)]
    [InlineData("ann@example.", false)]
    [InlineData("ann@@example.org", false)]
    [InlineData("a@b@example.org", false)]
    [InlineData("annexample.org", false)]
    [InlineData("", false)]
    public void MailCheck(string mail, bool valid) => Assert.Equal(valid, AccountChecks.IsMailValid(mail));

    /// <summary>
    /// The first row breaks two rules, unequal passwords and a bad mail, and shows that the
    /// password comparison is reported first.
    /// </summary>
    [Theory]
    [InlineData("ann", "ab", "abc", "no-mail", AccountMessages.PasswordsDontMatch)]
    [InlineData("ann", "ab", "ab", "ann@example", AccountMessages.MailInvalid)]
    [InlineData("", "ab", "ab", "ann@example.org", AccountMessages.FieldsEmpty)]
    [InlineData("ann", "", "", "ann@example.org", AccountMessages.FieldsEmpty)]
    [InlineData("ann", "ab", "ab", "ann@example.org", null)]
    public void VerifiedRegistrationChecksInOrder(string name, string pw, string pw2, string mail, string? message) =>
        Assert.Equal(message, AccountFormChecks.CheckVerifiedRegistration(name, pw, pw2, mail));

    /// <summary>
    /// Passwords of 24 characters pass and 25 are too long. The mail only has to be present here,
    /// so "m" is accepted, unlike in the verified form.
    /// </summary>
    [Theory]
    [InlineData("ann", "ab", "abc", "", AccountMessages.DirectPasswordsDontMatch)]
    [InlineData("ann", "1234567890123456789012345", "1234567890123456789012345", "m", AccountMessages.DirectPasswordTooLong)]
    [InlineData("ann", "123456789012345678901234", "123456789012345678901234", "m", null)]
    [InlineData("ann", "", "", "m", AccountMessages.DirectPasswordInvalid)]
    [InlineData("", "pw", "pw", "m", AccountMessages.DirectNameInvalid)]
    [InlineData("1234567890123456789012345", "pw", "pw", "m", AccountMessages.DirectNameTooLong)]
    [InlineData("ann", "pw", "pw", "", AccountMessages.DirectMailMissing)]
    public void DirectRegistrationChecksInOrder(string name, string pw, string pw2, string mail, string? message) =>
        Assert.Equal(message, AccountFormChecks.CheckDirectRegistration(name, pw, pw2, mail));
}

public class OnlineConfigTests
{
    /// <summary>
    /// An address without a scheme gets http on this machine and https elsewhere. Written-out http
    /// is accepted for loopback hosts only; a bare path or another scheme gives null.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:5080/login/display.php", "http://127.0.0.1:5080/login/display.php")]
    [InlineData("localhost/login/display.php", "http://localhost/login/display.php")]
    [InlineData("[::1]:9000/x", "http://[::1]:9000/x")]
    [InlineData("games.example.org/login/display.php", "https://games.example.org/login/display.php")]
    [InlineData("https://games.example.org:8443/x", "https://games.example.org:8443/x")]
    [InlineData("http://127.0.0.1:4000/x", "http://127.0.0.1:4000/x")]
    [InlineData("http://games.example.org/x", null)]
    [InlineData("/login/display.php", null)]
    [InlineData("ftp://games.example.org/x", null)]
    public void RequestAddresses(string endpoint, string? expected)
    {
        Assert.Equal(expected, OnlineConfig.RequestUri(endpoint, out string error)?.ToString());
        // The error text is filled exactly when no address comes back.
        Assert.Equal(expected == null, error.Length > 0);
    }

    [Fact]
    public void TheOverrideWinsOverBothBases()
    {
        // False selects the last argument and true the middle one, and a closing slash is cut so
        // that paths can be appended. These checks come before the override is set, because after
        // that neither base is used.
        Assert.Equal("web.example.org", OnlineConfig.BaseAddress(false, "127.0.0.1:5080", "web.example.org/"));
        Assert.Equal("127.0.0.1:5080", OnlineConfig.BaseAddress(true, "127.0.0.1:5080", "web.example.org"));
        OnlineConfig.serverOverride = "http://127.0.0.1:41234/";
        Assert.Equal("http://127.0.0.1:41234", OnlineConfig.BaseAddress(false, "127.0.0.1:5080", "web.example.org"));
        Assert.Equal("http://127.0.0.1:41234/account/login.php?", OnlineConfig.AccountAddress("/login.php?"));
    }
}
