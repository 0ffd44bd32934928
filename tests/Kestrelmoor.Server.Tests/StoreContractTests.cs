/*
 * Runs one set of expectations against an SQLite and a PostgreSQL store: the abstract class holds
 * the shared tests, and each derived class opens and drops its own storage. xUnit creates a new
 * instance for each test, so a test begins with an empty store that is opened on first use. Times
 * are passed in as plain numbers, which lets the tests hit the exact edge of an expiry or a
 * window. The PostgreSQL class adds tests of what several instances share through one schema:
 * queues, rate limits and the schema upgrade.
 */
using Kestrelmoor.Server.Storage;

namespace Kestrelmoor.Server.Tests;

/// <summary>What the endpoints rely on of a store, the same on every store.</summary>
public abstract class StoreContractTests : IDisposable
{
    /// <summary>
    /// Stays null until a test first uses Store, so a test that opens its own stores leaves nothing
    /// here to dispose.
    /// </summary>
    private IGameStore? store;

    protected abstract IGameStore OpenStore();

    /// <summary>
    /// Runs after every test, even when OpenStore was never called or skipped the test, so an
    /// override must cope with storage that was not created.
    /// </summary>
    protected virtual void DropStore()
    {
    }

    private IGameStore Store => store ??= OpenStore();

    public void Dispose()
    {
        // The store is closed first because DropStore removes the files or the schema it works on.
        store?.Dispose();
        DropStore();
        GC.SuppressFinalize(this);
    }

    protected static UserRecord User(string id, string name) => new(id, name, "pbkdf2-sha256$1$AA==$AA==", "m@x.yz", 0, true, 1);

    /// <summary>
    /// The defaults matter to the sums below: 10 is the best solution listed while no score beats
    /// it, 2 is the price its creator earns per solver, and the 0 leaves the stage without a score
    /// by its creator.
    /// </summary>
    private static LevelRecord Level(string id, string creator, string name = "stage", string text = "<x/>") => new(id, name, creator, text, 10, 2, 0, 1);

    /// <summary>
    /// A thousand shared stages by three creators, uploaded one a millisecond: stage i is "Stage i"
    /// (creator i % 3), costs i % 7, and the creator's play solved it in 1000 - i steps.
    /// </summary>
    private void SeedThousand()
    {
        string[] creators = ["Ada", "Bert", "Ärne"];
        for (int c = 0; c < 3; c++)
            Assert.True(Store.AddUser(User((100 + c).ToString(System.Globalization.CultureInfo.InvariantCulture), creators[c])));
        using var one = Store.OneConnection();
        for (int i = 0; i < 1000; i++)
            Store.SaveLevel(new LevelRecord("s" + i, "Stage " + i, (100 + i % 3).ToString(System.Globalization.CultureInfo.InvariantCulture), "<x/>", 200, i % 7, 1000 - i, i));
    }

    /// <summary>
    /// Prices repeat every seven stages, so the free ones are s0, s7, s14 and so on; ids sort as
    /// text, which puts s105 and s112 right after s0. "stage 99" matches Stage 99 and Stage 990 to
    /// 999, eleven rows on a page of 20, so no more follow. Ärne made the stages with i % 3 = 2,
    /// the newest being s998 and s995, and is found only if case folding goes beyond ASCII.
    /// </summary>
    private static readonly (string label, string search, StageOrder order, int offset, int count, string[] ids, bool more)[] Pages =
    [
        ("newest first", "", StageOrder.Newest, 0, 3, ["s999", "s998", "s997"], true),
        ("second page", "", StageOrder.Newest, 3, 3, ["s996", "s995", "s994"], true),
        ("last page", "", StageOrder.Newest, 998, 5, ["s1", "s0"], false),
        ("past the end", "", StageOrder.Newest, 1000, 5, [], false),
        ("best solution first", "", StageOrder.Best, 0, 2, ["s999", "s998"], true),
        ("cheapest first, ties by id", "", StageOrder.Price, 0, 3, ["s0", "s105", "s112"], true),
        ("name starts with, any case", "stage 99", StageOrder.Newest, 0, 20, ["s999", "s998", "s997", "s996", "s995", "s994", "s993", "s992", "s991", "s990", "s99"], false),
        ("a creator's stages", "ärne", StageOrder.Newest, 0, 2, ["s998", "s995"], true),
        ("the middle of a name finds nothing", "age 1", StageOrder.Newest, 0, 5, [], false),
        ("quotes are only text", "x' OR '1'='1", StageOrder.Newest, 0, 5, [], false),
    ];

    [Fact]
    public void PagesOfAThousandStagesComeInTheOrderAskedAndSayWhetherMoreFollow()
    {
        SeedThousand();
        // The cases share one seeding and one test, so the label is what tells them apart when one
        // fails.
        foreach (var (label, search, order, offset, count, ids, more) in Pages)
        {
            var (rows, hasMore) = Store.PageLevels(search, order, offset, count);
            Assert.True(ids.SequenceEqual(rows.Select(r => r.UniqueId)), label + ": " + string.Join(",", rows.Select(r => r.UniqueId)));
            Assert.True(more == hasMore, label + ": more pages " + hasMore);
        }
    }

    [Fact]
    public void AStagesBestSolutionInPagesFollowsItsScoresAndADeleteTakesTheScoresAlong()
    {
        SeedThousand();
        Assert.True(Store.AddUser(User("7", "solver")));
        // s999 was solved in 1 step by its creator; a player's 1 for s500 ties it, and the id comes first.
        Store.AddScore("s500", "7", 1, at: 5000);
        // For s500, 500 % 3 = 2 makes Ärne (id 102) the creator and 500 % 7 = 3 is the price. Its
        // own solution took 500 steps, so the 1 can only come from the score just added.
        var top = Store.PageLevels("", StageOrder.Best, 0, 1).rows.Single();
        Assert.Equal(("s500", 1, "Ärne", 3), (top.UniqueId, top.BestSolution, top.Creator, top.Price));
        Assert.Equal(("Stage 500", "<x/>"), Store.FindLevel("s500"));

        // Id 100 is another creator, so the delete is refused and changes nothing. The owner's
        // delete also removes the scores and the solver's credit, which puts s999 back on top; a
        // second delete finds nothing and returns false.
        Assert.False(Store.DeleteLevel("s500", "100"));
        Assert.True(Store.DeleteLevel("s500", "102"));
        Assert.Null(Store.FindLevel("s500"));
        Assert.Empty(Store.Scores("s500", 10));
        Assert.DoesNotContain("s500", Store.Stats("7")!.Solved);
        Assert.Equal("s999", Store.PageLevels("", StageOrder.Best, 0, 1).rows.Single().UniqueId);
        Assert.False(Store.DeleteLevel("s500", "102"));
    }

    [Fact]
    public void QuotesAndSqlInValuesAreStoredAsTextAndNamesAndIdsStayUnique()
    {
        const string evil = "x'); DROP TABLE users; --";
        Assert.True(Store.AddUser(User("7", evil)));
        Assert.Equal(evil, Store.FindUserByName(evil)!.Name);
        // A taken name is refused under a new id, and a taken id under a new name; both give false
        // rather than an exception.
        Assert.False(Store.AddUser(User("8", evil)));
        Assert.False(Store.AddUser(User("7", "other")));
        // No test adds user "0": the store brings it along itself.
        Assert.Equal("Every One", Store.FindUserById("0")!.Name);
        // PostgreSQL text cannot hold a NUL character, so a store must answer "no such user" here
        // instead of passing on a database error.
        Assert.Null(Store.FindUserByName("nul\0name"));
    }

    [Fact]
    public void ACodeIsSpentByItsRightUseAndByRunningOutOfTriesAndItsOwnerHasTriesOfItsOwn()
    {
        Store.AddUser(User("5", "coder") with { Verified = false });
        // Of the two tries the wrong code takes one and the right code the other. Acceptance marks
        // the account as verified and spends the code, so repeating it finds no code.
        Store.SaveCode("5", "RIGHT", expiresAt: 1000, tries: 2);
        Assert.Equal(CodeCheck.Wrong, Store.CheckCode("5", "WRONG", now: 10));
        Assert.Equal(CodeCheck.Accepted, Store.CheckCode("5", "RIGHT", now: 10));
        Assert.True(Store.FindUserById("5")!.Verified);
        Assert.Equal(CodeCheck.NoCode, Store.CheckCode("5", "RIGHT", now: 10));

        Store.SaveCode("5", "RIGHT", expiresAt: 1000, tries: 1, ownerAddress: "10.0.0.1");
        Assert.Equal("10.0.0.1", Store.CodeOwnerAddress("5", now: 10));
        Assert.Equal(CodeCheck.Wrong, Store.CheckCode("5", "WRONG", now: 10, address: "10.0.0.9"));
        Assert.Equal(CodeCheck.Expired, Store.CheckCode("5", "RIGHT", now: 10, address: "10.0.0.9"));
        Assert.Equal(CodeCheck.Accepted, Store.CheckCode("5", "RIGHT", now: 10, address: "10.0.0.1"));

        Store.SaveCode("5", "RIGHT", expiresAt: 1000, tries: 2);
        // The expiry time itself is already too late: at now = 1000 the right code fails although
        // both tries are left.
        Assert.Equal(CodeCheck.Expired, Store.CheckCode("5", "RIGHT", now: 1000));
        Assert.Null(Store.CodeOwnerAddress("5", now: 10));
    }

    [Fact]
    public void SessionsLiveUntilTheyExpireAndUnverifiedAccountsGoWhenOld()
    {
        Store.AddUser(User("1", "player"));
        Store.AddUser(User("2", "pending") with { Verified = false, CreatedAt = 100 });
        // A session holds while now is below expiresAt: 499 still finds the user, 500 does not.
        Store.AddSession("digest", "1", expiresAt: 500, now: 0);
        Assert.Equal("1", Store.SessionUser("digest", now: 499));
        Assert.Null(Store.SessionUser("digest", now: 500));
        // Only accounts created strictly before the limit are released, so one created at 100
        // survives a limit of 100 and goes with 101.
        Store.ReleasePendingName("pending", unverifiedBefore: 100);
        Assert.NotNull(Store.FindUserByName("pending"));
        Store.ReleasePendingName("pending", unverifiedBefore: 101);
        Assert.Null(Store.FindUserByName("pending"));
        Assert.NotNull(Store.FindUserById("0"));
    }

    [Fact]
    public void AStageBelongsToItsCreatorAndAReplacedOneStartsItsScoresAnew()
    {
        Store.AddUser(User("1", "maker"));
        Store.AddUser(User("2", "player"));
        Assert.Equal(LevelSave.Added, Store.SaveLevel(Level("s1", "1")));
        Assert.Equal(ScoreSave.First, Store.AddScore("s1", "2", 30, at: 5));
        // Equal steps do not count as an improvement; only fewer steps replace a player's score.
        Assert.Equal(ScoreSave.NotBetter, Store.AddScore("s1", "2", 30, at: 6));
        Assert.Equal(ScoreSave.Better, Store.AddScore("s1", "2", 25, at: 7));
        Assert.Equal(ScoreSave.First, Store.AddScore("s1", "1", 25, at: 8));
        // On equal steps the earlier score comes first: the player reached 25 at time 7, the maker
        // at 8. Sorting by id would give the reverse.
        Assert.Equal([new ScoreRow(25, "player"), new ScoreRow(25, "maker")], Store.Scores("s1", 10));
        // Price 2 is earned once: the player's improved score does not pay again, and the maker's
        // own play does not pay at all.
        Assert.Equal(2 * 1, Store.Stats("1")!.Created.Single().Earned);
        Assert.Equal(["s1"], Store.Stats("2")!.Solved);
        // The listed best solution stays at the stage's own 10, since both scores are 25.
        Assert.Equal(10, Store.ListLevels().Single().BestSolution);

        // A save under an existing id is decided by the creator: another account is refused, while
        // the owner replaces name and text and thereby clears the scores.
        Assert.Equal(LevelSave.OwnedByOther, Store.SaveLevel(Level("s1", "2", "taken")));
        Assert.Equal(LevelSave.Replaced, Store.SaveLevel(Level("s1", "1", "renamed", "<yy/>")));
        Assert.Empty(Store.Scores("s1", 10));
        var listed = Assert.Single(Store.ListLevels());
        Assert.Equal(("renamed", "maker", 10), (listed.Name, listed.Creator, listed.BestSolution));
        // Five bytes are the text "<yy/>" alone; the name is not counted. The second argument
        // leaves one stage out of the sum, so excluding "s1" gives zero, and excluding an id that
        // does not exist changes nothing.
        Assert.Equal((1, 5L), Store.StoredByCreator("1", ""));
        Assert.Equal((0, 0L), Store.StoredByCreator("1", "s1"));
        Assert.Equal(5L, Store.StoredBytesTotal("none"));
    }

    /// <summary>
    /// In the third row 216 bytes hold exactly two stages of 108, so a sum equal to the bound still
    /// fits. In the last row 50 bytes are less than one stage, so nothing is listed.
    /// </summary>
    public static TheoryData<int, long, int, int> Cuts => new()
    {
        // stages allowed, bytes allowed: how many of the five are listed, how many left out
        { 10, 10_000, 5, 0 },
        { 3, 10_000, 3, 2 },
        { 10, 2 * 108, 2, 3 },
        { 0, 10_000, 0, 5 },
        { 10, 50, 0, 5 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public void TheListCutKeepsTheNewestStagesWithinBothBounds(int maxStages, long maxBytes, int listed, int leftOut)
    {
        Store.AddUser(User("1", "maker"));
        // Each stage: 4 bytes of text + 4 of name + 100 allowance = 108.
        for (int i = 0; i < 5; i++)
            Store.SaveLevel(Level("s" + i, "1", "st_" + i, "<t" + i + ">"));
        // Replacing the oldest keeps its place in upload order.
        Store.SaveLevel(Level("s0", "1", "st_0", "<u0>"));
        var cut = Store.ListCut(maxStages, maxBytes, 100);
        Assert.Equal(leftOut, cut.leftOut);
        // The cut gives the row to start from, and the stages come oldest first from there. With
        // three listed the expected names are st_2, st_3 and st_4; st_0 is the first to drop out
        // although its text was replaced last.
        var names = Store.EnumerateLevels(cut.fromRow).Select(l => l.Name).ToList();
        Assert.Equal(Enumerable.Range(5 - listed, listed).Select(i => "st_" + i), names);
    }

    [Fact]
    public void TrustAndQuotaLogsCountWithinTheirTimes()
    {
        Store.AddUser(User("1", "player"));
        Store.TrustAddress("1", "10.0.0.1", at: 100, dropBefore: 0);
        // The lower bound is inclusive: trust given at 100 holds for since = 100 and not for 101.
        Assert.True(Store.IsTrusted("1", "10.0.0.1", since: 100));
        Assert.False(Store.IsTrusted("1", "10.0.0.1", since: 101));
        Assert.False(Store.IsTrusted("1", "10.0.0.2", since: 0));
        Store.LogMail("box@x.yz", 10);
        Store.LogMail("box@x.yz", 20);
        // Of the mails logged at 10 and 20 only the second lies after 15.
        Assert.Equal(1, Store.CountMailsSince("box@x.yz", 15));
        Store.LogUpload("1", 10);
        Store.LogUpload("1", 20);
        Assert.Equal(2, Store.UploadsSince("1", 0));
        Store.AddNews("first", 1);
        Store.AddNews("second", 2);
        Assert.Equal(["second", "first"], Store.LatestNews(5));
    }
}

public sealed class StoreContractOnSqliteTests : StoreContractTests
{
    /// <summary>
    /// Created with the test instance, before the store is opened, because the database file is
    /// placed inside it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("kestrelmoor-store-").FullName;

    protected override IGameStore OpenStore() => new SqliteGameStore(Path.Combine(dir, "kestrelmoor.db"));

    protected override void DropStore() => Directory.Delete(dir, recursive: true);
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other, so the classes that use
/// the PostgreSQL database take turns.
/// </summary>
[Collection(PostgresTests.Name)]
public sealed class StoreContractOnPostgresTests : StoreContractTests
{
    /// <summary>
    /// The schema that DropStore removes; null while none has been made, as when the test was
    /// skipped.
    /// </summary>
    private string? schema;

    protected override IGameStore OpenStore()
    {
        // Assert.Skip throws, so without a database neither a schema nor a store is created.
        if (PostgresTestDatabase.SkipReason is { } reason)
            Assert.Skip(reason);
        (string connection, schema) = PostgresTestDatabase.NewSchema();
        return new PostgresGameStore(connection);
    }

    protected override void DropStore()
    {
        if (schema != null)
            PostgresTestDatabase.DropSchema(schema);
    }

    [Fact]
    public void LogInsWaitingForANameShareOneQueueAcrossInstancesAndAPlaceNotRenewedLapses()
    {
        if (PostgresTestDatabase.SkipReason is { } reason)
            Assert.Skip(reason);
        (string connection, schema) = PostgresTestDatabase.NewSchema();
        using var one = new PostgresGameStore(connection);
        using var two = new PostgresGameStore(connection);
        const string key = "login|name|victim\0";
        Guid a = Guid.NewGuid(), b = Guid.NewGuid(), c = Guid.NewGuid(), d = Guid.NewGuid();
        // The limit of 2 is reached by one place taken through each instance, so a third caller is
        // refused only if both see the same queue. The NUL in the key must survive storage as
        // well.
        Assert.True(one.TryJoinQueue(key, a, limit: 2, leaseMs: 1000, now: 0));
        Assert.True(two.TryJoinQueue(key, b, limit: 2, leaseMs: 1000, now: 0));
        // Full, whichever instance asks; another name's queue is its own.
        Assert.False(one.TryJoinQueue(key, c, limit: 2, leaseMs: 1000, now: 10));
        Assert.True(two.TryJoinQueue("login|name|other", c, limit: 2, leaseMs: 1000, now: 10));
        two.LeaveQueue(key, b);
        Assert.True(one.TryJoinQueue(key, c, limit: 2, leaseMs: 1000, now: 20));
        // a renews its place; c's instance died and its place lapses.
        one.RenewInQueue(key, a, leaseMs: 1000, now: 900);
        Assert.True(two.TryJoinQueue(key, d, limit: 2, leaseMs: 1000, now: 1500));
        Assert.False(two.TryJoinQueue(key, Guid.NewGuid(), limit: 2, leaseMs: 1000, now: 1500));
    }

    [Fact]
    public void SharedWindowsAndBucketsCountForEveryoneAndRefill()
    {
        // The store is opened directly rather than through Store, so the base class does not know
        // it and the test disposes it itself.
        var limits = (ISharedLimits)OpenStore();
        const string key = "login|name|with\0nul and \\";
        // The window is fixed, not sliding: it opens with the first take at 0 and ends at 100. At
        // 99 both takes count; at 100 the count is 0, although the take at 50 is only 50 ms old,
        // and a new window opens.
        Assert.True(limits.TryTakeFromWindow(key, 2, windowMs: 100, now: 0));
        Assert.True(limits.TryTakeFromWindow(key, 2, windowMs: 100, now: 50));
        Assert.False(limits.TryTakeFromWindow(key, 2, windowMs: 100, now: 99));
        Assert.Equal(2, limits.CountedInWindow(key, 100, now: 99));
        Assert.Equal(0, limits.CountedInWindow(key, 100, now: 100));
        Assert.True(limits.TryTakeFromWindow(key, 2, windowMs: 100, now: 100));
        Assert.Equal(1, limits.CountedInWindow(key, 100, now: 101));
        // A key with a backslash and a zero in place of the NUL must have its own count, so
        // storing a NUL must not make the two keys equal.
        Assert.Equal(0, limits.CountedInWindow(key.Replace("\0", "\\0", StringComparison.Ordinal), 100, now: 101));

        // The bucket starts full with two tokens and regains one per 1000 ms. The takes at 0 and
        // 10 empty it, 999 is just too early, and the single token back by 1010 is gone again at
        // 1020.
        Assert.True(limits.TryTakeToken(key, capacity: 2, periodMs: 1000, now: 0));
        Assert.True(limits.TryTakeToken(key, capacity: 2, periodMs: 1000, now: 10));
        Assert.False(limits.TryTakeToken(key, capacity: 2, periodMs: 1000, now: 999));
        Assert.True(limits.TryTakeToken(key, capacity: 2, periodMs: 1000, now: 1010));
        Assert.False(limits.TryTakeToken(key, capacity: 2, periodMs: 1000, now: 1020));
        // A long pause fills the bucket to its capacity, no further.
        Assert.True(limits.TryTakeToken(key, capacity: 2, periodMs: 1000, now: 60_000));
        Assert.True(limits.TryTakeToken(key, capacity: 2, periodMs: 1000, now: 60_000));
        Assert.False(limits.TryTakeToken(key, capacity: 2, periodMs: 1000, now: 60_000));
        ((IDisposable)limits).Dispose();
    }

    [Fact]
    public void InstancesStartedTogetherBringTheSchemaForwardOnceAndShareIt()
    {
        if (PostgresTestDatabase.SkipReason is { } reason)
            Assert.Skip(reason);
        // Kept in a local instead of the field, so the finally block drops this schema, not
        // DropStore.
        var (connection, own) = PostgresTestDatabase.NewSchema();
        try
        {
            var stores = new PostgresGameStore[4];
            // Four constructors race to upgrade the same empty schema. Each must end at the
            // version equal to the number of upgrade steps, and a user added through the first
            // store must be visible through the last.
            Parallel.For(0, stores.Length, i => stores[i] = new PostgresGameStore(connection));
            Assert.All(stores, s => Assert.Equal(StoreSchema.Postgres.Length, s.SchemaVersion));
            Assert.True(stores[0].AddUser(User("9", "shared")));
            Assert.Equal("shared", stores[3].FindUserById("9")!.Name);
            foreach (var s in stores)
                s.Dispose();
        }
        finally
        {
            PostgresTestDatabase.DropSchema(own);
        }
    }
}
