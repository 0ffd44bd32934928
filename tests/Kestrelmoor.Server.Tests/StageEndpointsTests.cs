/*
 * Tests the HTTP endpoints for uploading, listing, paging, fetching and deleting stages, and for
 * scores and news, by posting forms and parsing the replies with the protocol's own types. The
 * tests sit in an abstract class and run once per database through the two derived classes at the
 * end, which hand in their server fixture. The tests of a class share one server and its data, so
 * they make fresh users, derive stage ids from hashes and look up their own stage in listings that
 * may hold others. A typical test creates a user directly, uploads with the token it got and then
 * reads the result back through another endpoint.
 */
using System.Net;
using Kestrelmoor.Protocol;

namespace Kestrelmoor.Server.Tests;

/// <summary>Shared stages, scores and news against the real service.</summary>
public abstract class StageEndpointsTests(ServerFixture server)
{
    /// <summary>
    /// Holds two objects despite its name, a Tuvo standing on a Block. Tests below rely on this
    /// when they expect a count of 2 and a price of 1.
    /// </summary>
    private static readonly string OneBlock = ServerFixture.StageXml(("Tuvo", 3, 1, 5), ("Block", 3, 0, 5));

    /// <summary>
    /// The default price of 4 differs on purpose from the counted price of 1, so a listing that
    /// echoed the upload would be noticed. The default points of 12 come back as the best solution
    /// while no score exists.
    /// </summary>
    private Task<(HttpStatusCode status, string text)> Upload(string uniqueId, string name, string level, string creatorId, string token, string price = "4", string points = "12") =>
        server.Post("/login/addLevel.php", ("uniqueID", uniqueId), ("name", name), ("score", "200"), ("level", level),
            ("creatorId", creatorId), ("price", price), ("points", points), ("token", token));

    [Fact]
    public async Task UploadedStagesAreListedAsSevenFieldRecordsEachEndingWithSemicolon()
    {
        string name = server.NewName("maker");
        var (id, token) = await server.DirectUser(name);
        string stageId = IdentifierHash.IdOf(name + "stage" + "user");
        var up = await Upload(stageId, "Windy Hill", OneBlock, id, token);
        Assert.Equal((HttpStatusCode.OK, "level added"), up);

        // Both paths must give the same listing.
        foreach (var path in new[] { "/login/display.php", "/account/display.php" })
        {
            var (status, text) = await server.Get(path);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.EndsWith(";", text, StringComparison.Ordinal);
            Assert.True(Replies.TryParseLevels(text, out var levels));
            // Other tests' stages may be listed too, so the stage is picked by id; Single also
            // fails if it is listed twice.
            var mine = Assert.Single(levels, l => l.uniqueID == stageId);
            Assert.Equal("Windy Hill", mine.LevelName);
            Assert.Equal(name, mine.creator);
            Assert.Equal(id, mine.creatorId);
            // The service counts the price from the objects (a block 1, Tuvo 0), whatever the upload said.
            Assert.Equal(1, mine.price);
            Assert.Equal(12, mine.bestSolution);
            Assert.Equal(2, UserStageDocument.Parse(mine.levelString, 1 << 20, out _)!.Count);
            Assert.DoesNotContain('\n', mine.levelString);
            // The closing semicolon leaves one extra piece after the split, so one stage of seven
            // fields gives 8 pieces and two give 15; without that piece the count must divide
            // evenly.
            Assert.Equal(0, (Replies.Split(text).Count - 1) % Replies.FieldsPerLevel);
        }
    }

    /// <summary>
    /// "own", "other" and "shared" are turned into real tokens by the test; the remaining values
    /// are sent as they stand. The status applies to stages and scores, while news has its own
    /// rule.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> Writers => new()
    {
        { "no token", "", HttpStatusCode.Forbidden },
        { "made-up token", "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", HttpStatusCode.Forbidden },
        { "other user's token", "other", HttpStatusCode.Forbidden },
        { "shared account", "shared", HttpStatusCode.Forbidden },
        { "own token", "own", HttpStatusCode.OK },
    };

    [Theory]
    [MemberData(nameof(Writers))]
    public async Task WritesNeedTheTokenOfTheNamedCreatorOrPlayer(string label, string tokenKind, HttpStatusCode expected)
    {
        var (id, token) = await server.DirectUser(server.NewName("writer"));
        var (_, otherToken) = await server.DirectUser(server.NewName("other"));
        // The shared account is creator 0. It is sent with the user's own valid token, so the
        // refusal comes from the account and not from the token.
        string creator = tokenKind == "shared" ? "0" : id;
        string useToken = tokenKind switch { "own" or "shared" => token, "other" => otherToken, _ => tokenKind };
        string stageId = IdentifierHash.IdOf(label + id);

        var up = await Upload(stageId, "Stage " + label, OneBlock, creator, useToken);
        Assert.Equal(expected, up.status);

        // The score of an existing stage follows the same rule.
        var (ownerId, ownerToken) = await server.DirectUser(server.NewName("owner"));
        // A separate owner uploads this stage properly, so it exists in every case and only the
        // player and token of the score decide the outcome.
        string listed = IdentifierHash.IdOf("scored" + label + id);
        Assert.Equal(HttpStatusCode.OK, (await Upload(listed, "Scored " + label, OneBlock, ownerId, ownerToken)).status);
        var score = await server.Post("/login/addScore.php", ("points", "9"), ("uniqueID", listed), ("playerId", creator), ("token", useToken));
        Assert.Equal(expected, score.status);

        var news = await server.Post("/login/addNews.php", ("newsText", "hello " + label), ("token", useToken));
        // A news post names no creator or player, so there is nothing for the token to disagree
        // with: any real token passes, also in the "other" and "shared" cases, and only the
        // missing and made-up ones are refused.
        Assert.Equal(tokenKind is "own" or "shared" or "other" ? HttpStatusCode.OK : HttpStatusCode.Forbidden, news.status);
    }

    [Fact]
    public async Task ASecondUploadUnderAnIdReplacesOwnStageAndRefusesSomeoneElses()
    {
        var (id, token) = await server.DirectUser(server.NewName("first"));
        var (otherId, otherToken) = await server.DirectUser(server.NewName("second"));
        string stageId = IdentifierHash.IdOf("Same Name" + "user" + id);
        Assert.Equal("level added", (await Upload(stageId, "Same Name", OneBlock, id, token)).text);
        // Stored only so that the replacement below has a score to remove.
        Assert.Equal(HttpStatusCode.OK, (await server.Post("/login/addScore.php", ("points", "7"), ("uniqueID", stageId), ("playerId", otherId), ("token", otherToken))).status);

        var again = await Upload(stageId, "Same Name", ServerFixture.StageXml(("Brak", 1, 1, 1)), id, token);
        Assert.Equal((HttpStatusCode.OK, "level replaced"), again);
        // A score belongs to the old content, so replacing the stage clears the list.
        Assert.Equal("", (await server.Post("/login/getScore.php", ("uniqueID", stageId))).text);

        // The second user's token and creator id match, so this gets past the token check and is
        // refused with 409 because the id is taken by another creator's stage.
        var stolen = await Upload(stageId, "Same Name", OneBlock, otherId, otherToken);
        Assert.Equal(HttpStatusCode.Conflict, stolen.status);
        Assert.True(Replies.TryParseLevels((await server.Get("/login/display.php")).text, out var levels));
        // OneBlock has no Brak, so finding it shows that the refused upload left the replacement
        // untouched.
        Assert.Contains("Brak", Assert.Single(levels, l => l.uniqueID == stageId).levelString, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row breaks the stage format in its own way. The first is a complete stage apart from
    /// its DOCTYPE, "tuvo" shows that kinds are case-sensitive, and 2147483648 is one more than an
    /// int can hold.
    /// </summary>
    public static TheoryData<string, string> BadStages => new()
    {
        { "doctype", "<?xml version=\"1.0\"?><!DOCTYPE x [<!ENTITY e \"boom\">]><LevelEditorCollection><Block><Block><entityType>Tuvo</entityType></Block></Block></LevelEditorCollection>" },
        { "external entity", "<?xml version=\"1.0\"?><!DOCTYPE x SYSTEM \"file:///etc/passwd\"><LevelEditorCollection/>" },
        { "cell outside", ServerFixture.StageXml(("Block", 20, 0, 0)) },
        { "negative cell", ServerFixture.StageXml(("Block", 0, -1, 0)) },
        { "unknown kind", "<LevelEditorCollection><Block><Block><entityType>Dragon</entityType></Block></Block></LevelEditorCollection>" },
        { "kind in other case", "<LevelEditorCollection><Block><Block><entityType>tuvo</entityType></Block></Block></LevelEditorCollection>" },
        { "non-numeric cell", "<LevelEditorCollection><Block><Block><entityType>Tuvo</entityType><x>two</x></Block></Block></LevelEditorCollection>" },
        { "wrong root", "<Stage><Block /></Stage>" },
        { "two objects in one cell", ServerFixture.StageXml(("Block", 1, 2, 3), ("Lazy", 1, 2, 3)) },
        { "placed Free", ServerFixture.StageXml(("Free", 1, 2, 3)) },
        { "overflowing number", "<LevelEditorCollection><Block><Block><x>2147483648</x></Block></Block></LevelEditorCollection>" },
        { "fractional cell", "<LevelEditorCollection><Block><Block><x>2.5</x></Block></Block></LevelEditorCollection>" },
        { "not xml", "Tuvo;1;2;3" },
        { "empty", "" },
    };

    [Theory]
    [MemberData(nameof(BadStages))]
    public async Task UnsafeOrInvalidStageTextIsRefusedAndNotListed(string label, string level)
    {
        var (id, token) = await server.DirectUser(server.NewName("bad"));
        // The id is well formed and the token is the user's own, which leaves the stage text as
        // the reason for the 400.
        string stageId = IdentifierHash.IdOf("bad" + label);
        var up = await Upload(stageId, "Bad " + label, level, id, token);
        Assert.Equal(HttpStatusCode.BadRequest, up.status);
        // The semicolons on both sides make the whole field match, not a part of a longer number.
        Assert.DoesNotContain(";" + stageId + ";", (await server.Get("/login/display.php")).text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task StageTextFollowsTheDocumentRulesAndIsStoredWithoutSeparators()
    {
        var (id, token) = await server.DirectUser(server.NewName("rules"));
        // Missing fields take their defaults, unknown elements and the Items list are ignored, comments may hold ";".
        const string level = "\uFEFF<?xml version=\"1.0\"?>\n<LevelEditorCollection xmlns:xsi=\"http://www.w3.org/2001/XMLSchema-instance\">\n  <!-- a; b -->\n"
            + "  <Block>\n    <Block>\n      <x>4</x>\n      <colour>red;blue</colour>\n    </Block>\n    <Block>\n      <entityType>LyingOne</entityType>\n      <rY>90</rY>\n    </Block>\n  </Block>\n"
            + "  <Items><Items><entityType>Dragon</entityType></Items></Items>\n</LevelEditorCollection>\n";
        // The first object gives only x, so it becomes a Block at 4,0,0; the second gives a kind
        // and rY, so it lies at 0,0,0 turned by 90. Dragon would be refused as an object, but here
        // it stands in the ignored Items list.
        string stageId = IdentifierHash.IdOf("rules" + id);
        Assert.Equal(HttpStatusCode.OK, (await Upload(stageId, "Rules", level, id, token)).status);

        Assert.True(Replies.TryParseLevels((await server.Get("/login/display.php")).text, out var levels));
        var stored = Assert.Single(levels, l => l.uniqueID == stageId).levelString;
        // Parsing what the listing returned shows that the objects keep their order and values
        // after being stored.
        Assert.Equal([new("Block", 4, 0, 0, 0, 0, 0), new("LyingOne", 0, 0, 0, 0, 90, 0)], UserStageDocument.Parse(stored, 1 << 20, out _));
        // The upload had line breaks and semicolons in a comment and in an unknown element; any
        // left in the stored text would split the record at the wrong place.
        Assert.True(Replies.IsCleanValue(stored));
    }

    /// <summary>
    /// Each row spoils one field and keeps the others valid. A sign is refused in an id even though
    /// "+12" would parse as a number, a name of 49 characters is too long, and 99999999999 does not
    /// fit an int.
    /// </summary>
    public static TheoryData<string, string, string, string, string> BadUploadFields => new()
    {
        { "stage id not a number", "abc", "Fine", "200", "3" },
        { "stage id with plus sign", "+12", "Fine", "200", "3" },
        { "name with semicolon", "11", "a;b", "200", "3" },
        { "name with line break", "12", "a\nb", "200", "3" },
        { "name is a marker word", "13", "money", "200", "3" },
        { "empty name", "14", "", "200", "3" },
        { "name too long", "15", new string('n', 49), "200", "3" },
        { "score not a number", "16", "Fine", "2x", "3" },
        { "price not a number", "17", "Fine", "200", "three" },
        { "price too large", "18", "Fine", "200", "99999999999" },
    };

    [Theory]
    [MemberData(nameof(BadUploadFields))]
    public async Task UploadFieldsAreChecked(string label, string uniqueId, string name, string score, string price)
    {
        var (id, token) = await server.DirectUser(server.NewName("fields"));
        var up = await server.Post("/login/addLevel.php", ("uniqueID", uniqueId), ("name", name), ("score", score), ("level", OneBlock),
            ("creatorId", id), ("price", price), ("points", "5"), ("token", token));
        // The label is part of the message because the status alone would not tell which row
        // failed.
        Assert.True(up.status == HttpStatusCode.BadRequest, label + ": " + up.text);
    }

    [Fact]
    public async Task MissingFieldsAndBodiesThatAreNotFormsAreRefused()
    {
        // These requests carry no token either, yet the answer is 400 and not 403: missing fields
        // are reported as a bad request.
        Assert.Equal(HttpStatusCode.BadRequest, (await server.Post("/login/addLevel.php")).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.Post("/login/addScore.php", ("uniqueID", "1"))).status);
        // Sent through the raw client, because server.Post takes form fields and this body must be
        // JSON.
        using var json = new StringContent("{\"uniqueID\":\"1\"}", System.Text.Encoding.UTF8, "application/json");
        using var response = await server.Http.PostAsync("login/addScore.php", json, TestContext.Current.CancellationToken);
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task OversizedBodiesAreRefusedBeforeTheyAreRead()
    {
        var (id, token) = await server.DirectUser(server.NewName("big"));
        // The level alone is 1000 characters over the limit, before the other fields and the form
        // encoding are added.
        string huge = new('x', (int)server.Server.Options.MaxBodyBytes + 1000);
        // Two outcomes pass: status 413, or a connection cut during sending. The filter lets
        // through only a request error caused by an IOException, so a wrong status still fails the
        // test.
        try
        {
            var up = await Upload(IdentifierHash.IdOf("huge"), "Huge", huge, id, token);
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, up.status);
        }
        catch (HttpRequestException e) when (e.InnerException is IOException)
        {
            // On a loaded machine the server may answer and close before the client has sent the
            // rest of the body: the client then sees the cut connection instead of the 413.
        }
    }

    [Fact]
    public async Task ScoresKeepEachPlayersBestAndListFewestStepsFirst()
    {
        var (ownerId, ownerToken) = await server.DirectUser(server.NewName("host"));
        string stageId = IdentifierHash.IdOf("race" + ownerId);
        await Upload(stageId, "Race", OneBlock, ownerId, ownerToken, points: "40");
        // The 40 points given with the upload are not a player's score, so the list is still
        // empty.
        Assert.Equal("", (await server.Post("/login/getScore.php", ("uniqueID", stageId))).text);

        string a = server.NewName("ann"), b = server.NewName("bob");
        var (aId, aToken) = await server.DirectUser(a);
        var (bId, bToken) = await server.DirectUser(b);
        Task<(HttpStatusCode status, string text)> Score(string player, string token, int steps) =>
            server.Post("/login/addScore.php", ("points", steps.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("uniqueID", stageId), ("playerId", player), ("token", token));

        // Bob's first 25 beats Ann's 30 but is answered with a plain "SCORE SAVED!"; "NEW BEST
        // SCORE!" comes when a player improves an earlier score, as Ann does from 30 to 20. Bob's
        // later 50 is accepted but his 25 stays.
        Assert.Equal((HttpStatusCode.OK, "SCORE SAVED!"), await Score(aId, aToken, 30));
        Assert.Equal((HttpStatusCode.OK, "SCORE SAVED!"), await Score(bId, bToken, 25));
        Assert.Equal((HttpStatusCode.OK, "NEW BEST SCORE!"), await Score(aId, aToken, 20));
        Assert.Equal((HttpStatusCode.OK, "SCORE SAVED! YOUR BEST STAYS."), await Score(bId, bToken, 50));

        Assert.Equal($"20;{a};25;{b};", (await server.Post("/login/getScore.php", ("uniqueID", stageId))).text);
        Assert.True(Replies.TryParseLevels((await server.Get("/login/display.php")).text, out var levels));
        // The stage's best solution drops from the uploaded 40 to the lowest score, 20.
        Assert.Equal(20, Assert.Single(levels, l => l.uniqueID == stageId).bestSolution);

        // The token and player are valid here, so 404 stands for the unknown stage alone; a score
        // of 0 steps is refused because a solution needs at least one.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Post("/login/addScore.php", ("points", "3"), ("uniqueID", "424242"), ("playerId", aId), ("token", aToken))).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Score(aId, aToken, 0)).status);
    }

    [Fact]
    public async Task TheFeedTellsOfNewStagesAndFirstSolutionsAndClientsPostsAreKeptOutOfIt()
    {
        // The name starts with markup so that the feed can be checked for showing it as text; its
        // first three characters are cut off again below.
        string maker = server.NewName("<b>maker");
        var (makerId, makerToken) = await server.DirectUser(maker);
        string stageId = IdentifierHash.IdOf("feed" + makerId);
        Assert.Equal(HttpStatusCode.OK, (await Upload(stageId, "Quiet <Hill>", OneBlock, makerId, makerToken)).status);
        Assert.Equal(HttpStatusCode.OK, (await Upload(stageId, "Quiet <Hill>", OneBlock, makerId, makerToken)).status); // replaced: no second line
        // The post is answered with OK although its text must not show up in the feed, while one
        // of 301 characters is refused outright.
        Assert.Equal(HttpStatusCode.OK, (await server.Post("/login/addNews.php", ("newsText", "<color=red>FORGED</color> has solved <b>IT</b> with 1 steps"), ("token", makerToken))).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await server.Post("/login/addNews.php", ("newsText", new string('n', 301)), ("token", makerToken))).status);

        string player = server.NewName("ann");
        var (playerId, playerToken) = await server.DirectUser(player);
        // Only the first solution, 17, makes a news line. The better 12 and the worse 30 are saved
        // without one, so a line for either would push the expected entries down.
        foreach (int steps in new[] { 17, 12, 30 })
            Assert.Equal(HttpStatusCode.OK, (await server.Post("/login/addScore.php", ("points", steps.ToString(System.Globalization.CultureInfo.InvariantCulture)), ("uniqueID", stageId), ("playerId", playerId), ("token", playerToken))).status);

        var news = Replies.Split((await server.Post("/login/getNews.php", ("uniqueID", "nothing"))).text);
        // Newest first; a player's markup is only text.
        Assert.Equal("<color=red>" + player.ToUpperInvariant() + "</color> has solved <b>QUIET \u2039HILL\u203A</b> with 17 steps", news[0]);
        // Sits directly after the solution line, which also shows that the replacing upload and
        // the posted news added nothing in between. The maker's name keeps its case here.
        Assert.Equal("A new stage was created by \u2039b\u203A" + maker[3..], news[1]);
        Assert.DoesNotContain(news, n => n.Contains("FORGED", StringComparison.Ordinal) || n.Contains("with 12 steps", StringComparison.Ordinal));
    }

    [Fact]
    public async Task PagesListStagesWithoutTheirTextsAndOneStageIsFetchedByItsId()
    {
        var (id, token) = await server.DirectUser(server.NewName("pager"));
        // The user's id in the stem keeps the search to this test's five stages.
        string stem = "Pg" + id;
        var ids = Enumerable.Range(0, 5).Select(i => IdentifierHash.IdOf(stem + i)).ToList();
        for (int i = 0; i < 5; i++)
            Assert.Equal(HttpStatusCode.OK, (await Upload(ids[i], stem + " " + i, OneBlock, id, token, points: (10 + i).ToString(System.Globalization.CultureInfo.InvariantCulture))).status);

        // Pages count from 0. The best values are 10 to 14, so page 0 holds stages 0 and 1, this
        // page holds 2 and 3, and stage 4 is left for page 2. The search text is in lower case to
        // show that case does not matter.
        using var page = new FormUrlEncodedContent([new("search", stem.ToLowerInvariant()), new("pageSize", "2"), new("page", "1"), new("sort", "best")]);
        // Posted through the raw client because server.Post returns only status and text, and the
        // header is needed below.
        using var response = await server.Http.PostAsync("login/listLevels.php", page, TestContext.Current.CancellationToken);
        string text = await response.Content.ReadAsStringAsync(TestContext.Current.CancellationToken);
        Assert.True(Replies.TryParseLevels(text, out var levels));
        Assert.Equal([ids[2], ids[3]], levels.Select(l => l.uniqueID));
        Assert.All(levels, l => Assert.Equal("", l.levelString));
        // "1" says that another page follows, here the one with the fifth stage.
        Assert.Equal("1", Assert.Single(response.Headers.GetValues(GameService.MorePagesHeader)));

        var one = await server.Post("/login/getLevel.php", ("uniqueID", ids[4]));
        Assert.Equal(HttpStatusCode.OK, one.status);
        // The reply is the bare stage text, not a record with fields, so it is parsed directly.
        Assert.Equal(2, UserStageDocument.Parse(one.text, 1 << 20, out _)!.Count);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Post("/login/getLevel.php", ("uniqueID", "424242"))).status);
    }

    /// <summary>
    /// The columns after the label are page, page size, search text and order. In "too far in" it
    /// is the distance that counts: page 100000 of 50 stages would start at stage 5,000,000.
    /// </summary>
    public static TheoryData<string, string, string, string, string> BadPages => new()
    {
        { "page not a number", "x", "", "", "" },
        { "negative page", "-1", "", "", "" },
        { "page too large", "", "1000", "", "" },
        { "too far in", "100000", "50", "", "" },
        { "unknown order", "", "", "", "random" },
        { "search too long", "", "", new string('s', 49), "" },
    };

    [Theory]
    [MemberData(nameof(BadPages))]
    public async Task PageRequestsOutsideTheirBoundsAreRefused(string label, string pageNumber, string size, string search, string sort)
    {
        var reply = await server.Post("/login/listLevels.php", ("page", pageNumber), ("pageSize", size), ("search", search), ("sort", sort));
        Assert.True(reply.status == HttpStatusCode.BadRequest, label + ": " + reply.text);
    }

    [Fact]
    public async Task OnlyTheCreatorDeletesAStageAndItsScoresGoWithIt()
    {
        var (ownerId, ownerToken) = await server.DirectUser(server.NewName("owner"));
        var (otherId, otherToken) = await server.DirectUser(server.NewName("other"));
        string stageId = IdentifierHash.IdOf("gone" + ownerId);
        await Upload(stageId, "Gone Soon", OneBlock, ownerId, ownerToken);
        // The score comes from another player, so the checks at the end show that deletion also
        // clears data of users who did not make the stage.
        await server.Post("/login/addScore.php", ("points", "9"), ("uniqueID", stageId), ("playerId", otherId), ("token", otherToken));

        // Two ways to fail: first the other user names himself with his own valid token but is not
        // the creator, then he names the real creator with a token that is not the creator's.
        Assert.Equal(HttpStatusCode.Forbidden, (await server.Post("/login/deleteLevel.php", ("uniqueID", stageId), ("creatorId", otherId), ("token", otherToken))).status);
        Assert.Equal(HttpStatusCode.Forbidden, (await server.Post("/login/deleteLevel.php", ("uniqueID", stageId), ("creatorId", ownerId), ("token", otherToken))).status);
        Assert.Equal((HttpStatusCode.OK, "level deleted"), await server.Post("/login/deleteLevel.php", ("uniqueID", stageId), ("creatorId", ownerId), ("token", ownerToken)));
        // Repeating the same request gives 404, so deletion does not report success twice.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Post("/login/deleteLevel.php", ("uniqueID", stageId), ("creatorId", ownerId), ("token", ownerToken))).status);

        Assert.Equal("", (await server.Post("/login/getScore.php", ("uniqueID", stageId))).text);
        Assert.True(Replies.TryParseLevels((await server.Get("/login/display.php")).text, out var levels));
        Assert.DoesNotContain(levels, l => l.uniqueID == stageId);
        // The player's statistics must not mention the deleted stage either.
        Assert.DoesNotContain(stageId, (await server.Post("/login/getUserStats.php", ("userId", otherId))).text, StringComparison.Ordinal);
    }
}

/// <summary>
/// Runs the inherited tests on a ServerFixture of its own; a test added to the base class runs here
/// and on PostgreSQL without further work.
/// </summary>
public sealed class StageEndpointsOnSqliteTests(ServerFixture server) : StageEndpointsTests(server), IClassFixture<ServerFixture>;

/// <summary>
/// The collection keeps this class from running in parallel with the other PostgreSQL tests in it,
/// such as SharedInstancesTests. Its fixture is passed to the base class as a ServerFixture, so the
/// inherited tests need no change.
/// </summary>
[Collection(PostgresTests.Name)]
public sealed class StageEndpointsOnPostgresTests(PostgresServerFixture server) : StageEndpointsTests(server), IClassFixture<PostgresServerFixture>;
