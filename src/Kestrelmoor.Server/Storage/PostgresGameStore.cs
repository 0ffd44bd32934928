/*
 * Keeps accounts, codes, sessions, stages, scores, news and rate-limit counters in PostgreSQL
 * through hand-written SQL. The constructor must succeed first: it opens a connection, brings the
 * schema up to date and folds stored names, so later methods can count on the tables being there.
 * A typical operation leases a pooled connection with Open, runs its SQL through Command, Execute
 * or Scalar, and returns the connection when the lease is disposed. Callers pass the current time
 * in, so expiry and windows never depend on the database's clock. The only state that changes in
 * memory is the sweep countdown of the limit methods; everything else lives in the database.
 */
using System.Globalization;
using Npgsql;

namespace Kestrelmoor.Server.Storage;

/// <summary>
/// The store of a community server: one PostgreSQL database that several instances of the service
/// share. Every statement parameterised; each operation atomic by itself (one statement, or a
/// transaction that locks the rows it reads before it writes), so two instances writing at once
/// behave like one. A connection per operation from the driver's pool.
/// </summary>
public sealed class PostgresGameStore : SqlGameStoreBase, IGameStore, ISharedLimits
{
    /// <summary>The advisory lock that lets one instance at a time bring the schema forward.</summary>
    private const long MigrationLock = 0x4B65_7374_726C_6D72;

    /// <summary>
    /// Owns the connection pool for the whole life of the store; disposed by Dispose, or by the
    /// constructor when the database cannot be used.
    /// </summary>
    private readonly NpgsqlDataSource source;

    /// <param name="connectionString">An Npgsql connection string (Host, Port, Database, Username, Password, Search Path…).</param>
    public PostgresGameStore(string connectionString)
    {
        NpgsqlConnectionStringBuilder settings;
        try
        {
            settings = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            // The message names the bad key; the string itself may hold a password.
            throw new InvalidDataException("The database connection string is not valid: " + e.Message, e);
        }
        // Connections stay out of any ambient System.Transactions scope, so only the transactions
        // begun here decide what commits together.
        settings.Enlist = false;
        // Set before the first connection is tried, because the failure message below names it.
        Where = $"{settings.Host}:{settings.Port}/{settings.Database}";
        source = NpgsqlDataSource.Create(settings);
        try
        {
            // Opening a connection here makes an unreachable server or a refused log-in fail at
            // construction, not at the first request.
            using var c = source.OpenConnection();
            Migrate(c);
            // Comes after Migrate because it works on the tables that the migration creates or
            // alters.
            StageQueries.FoldStoredNames(c);
        }
        catch (NpgsqlException e)
        {
            source.Dispose();
            throw new IOException($"The PostgreSQL database {Where} cannot be used: {e.Message}", e);
        }
    }

    /// <summary>Host, port and database, for the log (never the password).</summary>
    public string Where { get; }

    public int SchemaVersion
    {
        get
        {
            using var c = Open();
            return Convert.ToInt32(Scalar(c, "SELECT version FROM kestrelmoor_schema;"), CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Brings the schema from its stored version to the length of StoreSchema.Postgres, where
    /// script v leads from version v to v + 1. With version 2 stored and five scripts, scripts 2, 3
    /// and 4 run and 5 is stored. A script that a database has already run is not run there again,
    /// so a schema change belongs in a new script at the end of the array.
    /// </summary>
    private static void Migrate(NpgsqlConnection c)
    {
        // All scripts and the new version number commit together, so a script that fails leaves
        // the database at its earlier version. The advisory lock taken next belongs to this
        // transaction and is freed when it ends, by commit or rollback.
        using var tx = c.BeginTransaction();
        // Instances started together wait for each other here; the second finds the work done.
        Execute(c, "SELECT pg_advisory_xact_lock(@k);", tx, ("k", MigrationLock));
        // Makes sure the version table holds a row, starting at 0, so the read below finds a
        // number even in an empty database.
        Execute(c, """
            CREATE TABLE IF NOT EXISTS kestrelmoor_schema (version INTEGER NOT NULL);
            INSERT INTO kestrelmoor_schema (version) SELECT 0 WHERE NOT EXISTS (SELECT 1 FROM kestrelmoor_schema);
            """, tx);
        int version = Convert.ToInt32(Scalar(c, "SELECT version FROM kestrelmoor_schema;", tx), CultureInfo.InvariantCulture);
        for (int v = version; v < StoreSchema.Postgres.Length; v++)
            Execute(c, StoreSchema.Postgres[v], tx);
        // Left alone when nothing ran; a database whose version is higher than this program knows
        // also keeps its number.
        if (version < StoreSchema.Postgres.Length)
            Execute(c, "UPDATE kestrelmoor_schema SET version = @v;", tx, ("v", StoreSchema.Postgres.Length));
        tx.Commit();
    }

    /// <summary>
    /// Nothing to share: the driver's pool hands out an open connection at no cost, and a request that
    /// held one while it waited (for a password hash, say) would keep it from the requests that can run.
    /// </summary>
    public IDisposable OneConnection() => NoScope.Instance;

    /// <summary>
    /// Holds no state, so one shared instance serves every caller and may be disposed any number of
    /// times.
    /// </summary>
    private sealed class NoScope : IDisposable
    {
        public static readonly NoScope Instance = new();

        public void Dispose()
        {
        }
    }

    /// <summary>
    /// Pairs a connection with whether disposing the lease also disposes the connection. Being
    /// disposable, it lets each operation write "using var c = Open()" and give the connection back
    /// on every path, exceptions included.
    /// </summary>
    private readonly struct Lease(NpgsqlConnection connection, bool owned) : IDisposable
    {
        public NpgsqlTransaction BeginTransaction() => connection.BeginTransaction();

        /// <summary>
        /// Lets a lease be passed straight to Command, Execute and Scalar, which take a connection.
        /// </summary>
        public static implicit operator NpgsqlConnection(Lease lease) => lease.Connection;

        public NpgsqlConnection Connection => connection;

        public bool Owned => owned;

        public void Dispose()
        {
            if (owned)
                connection.Dispose();
        }
    }

    /// <summary>
    /// Hands the base class an open connection with its ownership flag. The lease is deliberately
    /// not disposed here, since that would close the connection before the caller could use it.
    /// </summary>
    private protected override (System.Data.Common.DbConnection connection, bool owned) OpenForOne()
    {
        var lease = Open();
        return (lease.Connection, lease.Owned);
    }

    /// <summary>
    /// Every lease made here owns its connection; disposing it returns the connection to the pool
    /// rather than closing the link to the server.
    /// </summary>
    private Lease Open() => new(source.OpenConnection(), owned: true);

    /// <summary>
    /// Builds a command whose arguments are named without the "@" that the SQL puts before them;
    /// one argument may appear several times in the statement. A null value becomes DBNull, which
    /// the driver needs for SQL NULL. The parameter type follows the .NET type, so an int goes as
    /// INTEGER and a long as BIGINT. The caller disposes the command.
    /// </summary>
    private static NpgsqlCommand Command(NpgsqlConnection c, string sql, NpgsqlTransaction? tx, params (string name, object? value)[] args)
    {
        var cmd = new NpgsqlCommand(sql, c, tx);
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    /// <summary>
    /// Returns the number of rows changed, which callers compare with 1 to learn whether a
    /// conditional insert took place.
    /// </summary>
    private static int Execute(NpgsqlConnection c, string sql, NpgsqlTransaction? tx = null, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, tx, args);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Returns the first column of the first row. Both "no row" and an SQL NULL come back as null,
    /// so callers test one value only.
    /// </summary>
    private static object? Scalar(NpgsqlConnection c, string sql, NpgsqlTransaction? tx = null, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, tx, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    /// <summary>PostgreSQL text cannot hold a NUL character, so nothing stored has one: a key with one finds nothing.</summary>
    private static bool Findable(string key) => !key.Contains('\0', StringComparison.Ordinal);

    /// <summary>
    /// The order here is a contract: ReadUser reads by position and AddUser lists its values in the
    /// same order, so a column added or moved must change in all three places.
    /// </summary>
    private const string UserColumns = "id, name, password_hash, mail, avatar_id, verified, created_at";

    private static UserRecord ReadUser(NpgsqlDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4), r.GetBoolean(5), r.GetInt64(6));

    /// <summary>
    /// The column name is put into the SQL text as it stands, since a parameter cannot name a
    /// column; callers must pass a fixed name, as the two below do.
    /// </summary>
    private UserRecord? FindUser(string column, string value)
    {
        if (!Findable(value))
            return null;
        using var c = Open();
        using var cmd = Command(c, $"SELECT {UserColumns} FROM users WHERE {column} = @v;", null, ("v", value));
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadUser(r) : null;
    }

    public UserRecord? FindUserById(string id) => FindUser("id", id);

    public UserRecord? FindUserByName(string name) => FindUser("name", name);

    /// <summary>
    /// The conflict clause names no column, so a clash on any unique constraint of the table skips
    /// the insert. Zero rows changed then gives false, without an exception and without a separate
    /// look-up that another instance could overtake.
    /// </summary>
    public bool AddUser(UserRecord user)
    {
        using var c = Open();
        return Execute(c, $"INSERT INTO users ({UserColumns}, name_fold) VALUES (@id, @name, @hash, @mail, @avatar, @verified, @at, @fold) ON CONFLICT DO NOTHING;", null, ("fold", StageQueries.Fold(user.Name)),
            ("id", user.Id), ("name", user.Name), ("hash", user.PasswordHash), ("mail", user.Mail),
            ("avatar", user.AvatarId), ("verified", user.Verified), ("at", user.CreatedAt)) == 1;
    }

    public void DeleteUser(string id)
    {
        using var c = Open();
        Execute(c, "DELETE FROM users WHERE id = @id;", null, ("id", id));
    }

    /// <summary>
    /// Keeps one code per user: a second call overwrites the digest, expiry, owner and both
    /// counters. The same number goes into both counters, so with tries = 5 the asking address has
    /// five tries and all other addresses share another five.
    /// </summary>
    public void SaveCode(string userId, string codeDigest, long expiresAt, int tries, string ownerAddress = "")
    {
        using var c = Open();
        Execute(c, """
            INSERT INTO verification_codes (user_id, code_digest, expires_at, tries_left, owner_address, owner_tries_left)
            VALUES (@u, @d, @e, @t, @o, @t)
            ON CONFLICT (user_id) DO UPDATE SET code_digest = EXCLUDED.code_digest, expires_at = EXCLUDED.expires_at,
                tries_left = EXCLUDED.tries_left, owner_address = EXCLUDED.owner_address, owner_tries_left = EXCLUDED.owner_tries_left;
            """, null, ("u", userId), ("d", codeDigest), ("e", expiresAt), ("t", tries), ("o", ownerAddress));
    }

    /// <summary>
    /// The strict comparison matches CheckCode, where a code is already expired at the very
    /// millisecond of expires_at. A code saved without an address gives null.
    /// </summary>
    public string? CodeOwnerAddress(string userId, long now)
    {
        using var c = Open();
        return Scalar(c, "SELECT owner_address FROM verification_codes WHERE user_id = @u AND expires_at > @now AND owner_address <> '';", null,
            ("u", userId), ("now", now)) as string;
    }

    /// <summary>
    /// Compares the digest of a guess with the stored one inside a single transaction and records
    /// the outcome: acceptance deletes the code and verifies the user, while a wrong guess lowers
    /// one of the two counters.
    /// </summary>
    public CodeCheck CheckCode(string userId, string codeDigest, long now, string address = "")
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        // Copied out of the row because the reader must be closed before the same connection can
        // run the update or delete below.
        string stored;
        long expires;
        long tries;
        bool owner;
        // The row stays locked until the end: two guesses through two instances each cost their try.
        using (var cmd = Command(c, "SELECT code_digest, expires_at, tries_left, owner_address, owner_tries_left FROM verification_codes WHERE user_id = @u FOR UPDATE;", tx, ("u", userId)))
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read())
                return CodeCheck.NoCode;
            stored = r.GetString(0);
            expires = r.GetInt64(1);
            // An empty address never counts as the owner, even when the code was saved with an
            // empty owner address; such a caller uses the shared counter.
            owner = address.Length > 0 && r.GetString(3) == address;
            tries = owner ? r.GetInt32(4) : r.GetInt32(2);
        }
        CodeCheck result;
        // Tested before the digest, so even the right code is refused once it has expired or the
        // caller's counter has reached 0.
        if (now >= expires || tries <= 0)
        {
            result = CodeCheck.Expired;
        }
        else if (Security.Secrets.SameDigest(stored, codeDigest))
        {
            // Deleting the code makes it usable once; the delete and the verified flag commit
            // together, so a code cannot be spent without verifying its user.
            Execute(c, "DELETE FROM verification_codes WHERE user_id = @u;", tx, ("u", userId));
            Execute(c, "UPDATE users SET verified = TRUE WHERE id = @u;", tx, ("u", userId));
            result = CodeCheck.Accepted;
        }
        else
        {
            // Only the guesser's own counter goes down. With five tries each, five wrong codes
            // from elsewhere make the sixth from elsewhere Expired, while the owner still has all
            // five.
            Execute(c, owner
                ? "UPDATE verification_codes SET owner_tries_left = owner_tries_left - 1 WHERE user_id = @u;"
                : "UPDATE verification_codes SET tries_left = tries_left - 1 WHERE user_id = @u;", tx, ("u", userId));
            result = CodeCheck.Wrong;
        }
        // Frees the row lock and makes the spent try permanent; leaving without this call would
        // roll the try back.
        tx.Commit();
        return result;
    }

    public void AddSession(string tokenDigest, string userId, long expiresAt, long now)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        // Each new session clears out the expired ones of all users, so the table needs no
        // separate clean-up. SessionUser ignores expired rows by itself and does not depend on
        // this.
        Execute(c, "DELETE FROM sessions WHERE expires_at <= @now;", tx, ("now", now));
        Execute(c, "INSERT INTO sessions (token_digest, user_id, expires_at) VALUES (@d, @u, @e);", tx, ("d", tokenDigest), ("u", userId), ("e", expiresAt));
        tx.Commit();
    }

    public string? SessionUser(string tokenDigest, long now)
    {
        using var c = Open();
        return Scalar(c, "SELECT user_id FROM sessions WHERE token_digest = @d AND expires_at > @now;", null, ("d", tokenDigest), ("now", now)) as string;
    }

    public void ReleasePendingName(string name, long unverifiedBefore)
    {
        // The name is not used in the query, because the age test already covers its holder; the
        // row with id '0' is kept whatever its age or state.
        using var c = Open();
        // The named one is among every expired one.
        Execute(c, "DELETE FROM users WHERE verified = FALSE AND id <> '0' AND created_at < @before;", null, ("before", unverifiedBefore));
    }

    public int UploadsSince(string creatorId, long since)
    {
        using var c = Open();
        return Convert.ToInt32(Scalar(c, "SELECT COUNT(*) FROM upload_log WHERE creator_id = @u AND uploaded_at >= @s;", null, ("u", creatorId), ("s", since)),
            CultureInfo.InvariantCulture);
    }

    public void LogUpload(string creatorId, long at)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        Execute(c, "INSERT INTO upload_log (creator_id, uploaded_at) VALUES (@u, @t);", tx, ("u", creatorId), ("t", at));
        // Drops this creator's entries older than two days (2 × 86,400,000 ms). UploadsSince
        // therefore counts correctly for spans up to two days; a longer span would need this
        // cut-off moved too.
        Execute(c, "DELETE FROM upload_log WHERE creator_id = @u AND uploaded_at < @old;", tx, ("u", creatorId), ("old", at - 2 * 86_400_000L));
        tx.Commit();
    }

    /// <summary>
    /// The stage being replaced is left out so that its old size does not count against its new
    /// version.
    /// </summary>
    public (int stages, long bytes) StoredByCreator(string creatorId, string exceptUniqueId)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT COUNT(*), COALESCE(SUM(text_bytes), 0)::BIGINT FROM levels WHERE creator_id = @u AND unique_id <> @x;", null,
            ("u", creatorId), ("x", exceptUniqueId));
        using var r = cmd.ExecuteReader();
        // The result needs no check: an aggregate without GROUP BY returns one row even when no
        // stage matches, and COALESCE turns its NULL sum into 0.
        r.Read();
        return ((int)r.GetInt64(0), r.GetInt64(1));
    }

    public long StoredBytesTotal(string exceptUniqueId)
    {
        using var c = Open();
        return Convert.ToInt64(Scalar(c, "SELECT COALESCE(SUM(text_bytes), 0)::BIGINT FROM levels WHERE unique_id <> @x;", null, ("x", exceptUniqueId)),
            CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Turns the two bounds into a starting seq for EnumerateLevels. With stages 10, 11 and 12 and
    /// maxStages = 2, the walk goes 12, 11, 10; stage 10 is the first past the bound (n = 3), its
    /// newer neighbour is 11, and the result is (11, 1).
    /// </summary>
    public (long fromRow, int leftOut) ListCut(int maxStages, long maxBytes, int bytesPerRecord)
    {
        using var c = Open();
        // Newest first with a running total; the first row past either bound ends the list (the one
        // before it is where the list starts). Only sizes are read, never the texts.
        using var cmd = Command(c, """
            WITH r AS (
                SELECT seq,
                       LAG(seq) OVER w AS newer,
                       ROW_NUMBER() OVER w AS n,
                       SUM(text_bytes + octet_length(name) + @per) OVER w AS total,
                       COUNT(*) OVER () AS rows
                FROM levels WINDOW w AS (ORDER BY seq DESC))
            SELECT n, newer, rows FROM r WHERE n > @max OR total > @bytes ORDER BY n LIMIT 1;
            """, null, ("per", (long)bytesPerRecord), ("max", (long)maxStages), ("bytes", maxBytes));
        using var r = cmd.ExecuteReader();
        // No row went past a bound, so the whole list fits and starts from row 0.
        if (!r.Read())
            return (0, 0);
        long n = r.GetInt64(0);
        // There is no newer neighbour when the newest stage alone breaks a bound; the largest long
        // then makes the list start past every stage, so it comes out empty.
        long from = r.IsDBNull(1) ? long.MaxValue : r.GetInt64(1);
        // The cut row and all older ones are left out: with 3 rows and n = 3 that is 1, and with n
        // = 1 it is all 3.
        return (from, (int)(r.GetInt64(2) - n + 1));
    }

    public void TrustAddress(string userId, string address, long at, long dropBefore)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        Execute(c, "INSERT INTO login_trust (user_id, address, last_success) VALUES (@u, @a, @t) ON CONFLICT (user_id, address) DO UPDATE SET last_success = EXCLUDED.last_success;", tx,
            ("u", userId), ("a", address), ("t", at));
        // Keeps at most the user's 16 latest addresses, and none older than the cut-off. It runs
        // after the upsert so that the address just used competes with its new time.
        Execute(c, """
            DELETE FROM login_trust WHERE user_id = @u AND (last_success < @old OR address NOT IN
                (SELECT address FROM login_trust WHERE user_id = @u ORDER BY last_success DESC LIMIT 16));
            """, tx, ("u", userId), ("old", dropBefore));
        tx.Commit();
    }

    public bool IsTrusted(string userId, string address, long since)
    {
        using var c = Open();
        return Scalar(c, "SELECT 1 FROM login_trust WHERE user_id = @u AND address = @a AND last_success >= @s;", null,
            ("u", userId), ("a", address), ("s", since)) != null;
    }

    public int CountMailsSince(string address, long since)
    {
        using var c = Open();
        return Convert.ToInt32(Scalar(c, "SELECT COUNT(*) FROM mail_log WHERE address = @a AND sent_at >= @s;", null, ("a", address), ("s", since)),
            CultureInfo.InvariantCulture);
    }

    public void LogMail(string address, long at)
    {
        using var c = Open();
        Execute(c, "INSERT INTO mail_log (address, sent_at) VALUES (@a, @t);", null, ("a", address), ("t", at));
    }

    /// <summary>
    /// Tries the insert first and falls back to replacing the row when the id is taken. best_steps
    /// starts from points when that is above 0, else from score: points 40 with score 55 gives 40,
    /// points 0 with score 55 gives 55.
    /// </summary>
    public LevelSave SaveLevel(LevelRecord level)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        // One argument list serves both the insert and the update; the update makes no use of the
        // creator and the creation time, so a replaced stage keeps both.
        var args = new (string, object?)[]
        {
            ("id", level.UniqueId), ("name", level.Name), ("creator", level.CreatorId), ("text", level.LevelText),
            ("score", level.Score), ("price", level.Price), ("points", level.Points), ("at", level.CreatedAt),
            ("fold", StageQueries.Fold(level.Name)),
        };
        // A new stage goes in at once; a taken id is locked and looked at, so two uploads of it through
        // two instances cannot both be told "added".
        if (Execute(c, """
            INSERT INTO levels (unique_id, name, creator_id, level_text, score, price, points, created_at, text_bytes, name_fold, best_steps)
            VALUES (@id, @name, @creator, @text, @score, @price, @points, @at, octet_length(@text), @fold, CASE WHEN @points > 0 THEN @points ELSE @score END)
            ON CONFLICT (unique_id) DO NOTHING;
            """, tx, args) == 1)
        {
            tx.Commit();
            return LevelSave.Added;
        }
        var owner = Scalar(c, "SELECT creator_id FROM levels WHERE unique_id = @id FOR UPDATE;", tx, ("id", level.UniqueId)) as string;
        // Returning without a commit rolls the transaction back, which frees the row lock and
        // leaves the other creator's stage untouched.
        if (owner != level.CreatorId)
            return LevelSave.OwnedByOther;
        Execute(c, "UPDATE levels SET name = @name, level_text = @text, score = @score, price = @price, points = @points, text_bytes = octet_length(@text), name_fold = @fold, best_steps = " + StageQueries.StartingBest + " WHERE unique_id = @id;", tx, args);
        // The old solutions belong to the earlier text of the stage. They go in the same
        // transaction as the update, so no reader sees the new stage with the old scores.
        Execute(c, "DELETE FROM scores WHERE unique_id = @id;", tx, ("id", level.UniqueId));
        tx.Commit();
        return LevelSave.Replaced;
    }

    public bool LevelExists(string uniqueId)
    {
        if (!Findable(uniqueId))
            return false;
        using var c = Open();
        return Scalar(c, "SELECT 1 FROM levels WHERE unique_id = @id;", null, ("id", uniqueId)) != null;
    }

    /// <summary>
    /// Loads every stage text into memory at once; EnumerateLevels holds one row at a time.
    /// </summary>
    public IReadOnlyList<LevelListing> ListLevels() => EnumerateLevels().ToList();

    /// <summary>
    /// Runs lazily: the connection opens when the caller takes the first row and stays leased until
    /// the loop ends or is left early. Going through the result twice runs the query twice.
    /// </summary>
    public IEnumerable<LevelListing> EnumerateLevels(long fromRow = 0)
    {
        using var c = Open();
        // The best solution is the smaller of the uploaded figure and the lowest posted steps.
        // With points 40 and a best post of 37 it is 37; without posts the largest int stands in,
        // so 40 wins.
        using var cmd = Command(c, """
            SELECT l.name, u.name, l.level_text, l.unique_id,
                   LEAST(CASE WHEN l.points > 0 THEN l.points ELSE l.score END,
                         COALESCE((SELECT MIN(s.steps) FROM scores s WHERE s.unique_id = l.unique_id), 2147483647)),
                   l.price, l.creator_id
            FROM levels l JOIN users u ON u.id = l.creator_id
            WHERE l.seq >= @from
            ORDER BY l.seq;
            """, null, ("from", fromRow));
        using var r = cmd.ExecuteReader();
        while (r.Read())
            yield return new LevelListing(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4), r.GetInt32(5), r.GetString(6));
    }

    /// <summary>
    /// Writes only when the post beats the player's stored best. With 12 stored, posting 12 is
    /// answered NotBetter by the first read, while posting 9 updates the row and gives Better. The
    /// condition inside the upsert tests again, because another request may have stored a better
    /// result since that read.
    /// </summary>
    public ScoreSave AddScore(string uniqueId, string playerId, int steps, long at)
    {
        using var c = Open();
        // A player's best only ever goes down, so one that is already as good is told so by a read,
        // without a write (and its wait for the disk).
        if (Scalar(c, "SELECT steps FROM scores WHERE unique_id = @id AND player_id = @p;", null, ("id", uniqueId), ("p", playerId)) is int stored && stored <= steps)
            return ScoreSave.NotBetter;
        // One statement: a first solution goes in, a better one replaces the old, a worse one changes
        // nothing (no row comes back); xmax is 0 only on a row this statement inserted.
        using var cmd = Command(c, """
            INSERT INTO scores (unique_id, player_id, steps, posted_at) VALUES (@id, @p, @s, @t)
            ON CONFLICT (unique_id, player_id) DO UPDATE SET steps = EXCLUDED.steps, posted_at = EXCLUDED.posted_at
            WHERE scores.steps > EXCLUDED.steps
            RETURNING (xmax = 0);
            """, null, ("id", uniqueId), ("p", playerId), ("s", steps), ("t", at));
        var inserted = cmd.ExecuteScalar();
        // A bool of either value means a row was written, so only then can the stage's own best
        // need lowering.
        if (inserted is bool)
            Execute(c, StageQueries.LowerBest, null, ("id", uniqueId), ("s", steps));
        // No row returned means the stored steps were as good or better; true means the row was
        // inserted, false that an existing one was updated.
        return inserted switch
        {
            null or DBNull => ScoreSave.NotBetter,
            true => ScoreSave.First,
            _ => ScoreSave.Better,
        };
    }

    public IReadOnlyList<ScoreRow> Scores(string uniqueId, int limit)
    {
        if (!Findable(uniqueId))
            return [];
        using var c = Open();
        // Equal step counts rank by who posted first, and seq settles posts of the same
        // millisecond, so the order is stable between calls.
        using var cmd = Command(c, """
            SELECT s.steps, u.name FROM scores s JOIN users u ON u.id = s.player_id
            WHERE s.unique_id = @id ORDER BY s.steps, s.posted_at, s.seq LIMIT @n;
            """, null, ("id", uniqueId), ("n", limit));
        using var r = cmd.ExecuteReader();
        var list = new List<ScoreRow>();
        while (r.Read())
            list.Add(new ScoreRow(r.GetInt32(0), r.GetString(1)));
        return list;
    }

    public void AddNews(string text, long at)
    {
        using var c = Open();
        Execute(c, "INSERT INTO news (text, posted_at) VALUES (@t, @at);", null, ("t", text), ("at", at));
    }

    public IReadOnlyList<string> LatestNews(int count)
    {
        using var c = Open();
        // Newest is judged by id, not by posted_at, so a clock that moves back does not reorder
        // the feed.
        using var cmd = Command(c, "SELECT text FROM news ORDER BY id DESC LIMIT @n;", null, ("n", count));
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read())
            list.Add(r.GetString(0));
        return list;
    }

    public UserStats? Stats(string userId)
    {
        // Goes first and returns its connection before the next one is opened, so the method never
        // holds two from the pool at once.
        var user = FindUserById(userId);
        if (user == null)
            return null;
        using var c = Open();
        var created = new List<CreatedStage>();
        // A stage earns its price once for each solver other than its creator: price 5 with three
        // other solvers and the creator's own solution gives 15. The price is widened to BIGINT
        // before multiplying so that a popular stage does not overflow an INTEGER.
        using (var cmd = Command(c, """
            SELECT l.unique_id, l.name,
                   l.price::BIGINT * (SELECT COUNT(*) FROM scores s WHERE s.unique_id = l.unique_id AND s.player_id <> l.creator_id)
            FROM levels l WHERE l.creator_id = @u ORDER BY l.seq;
            """, null, ("u", userId)))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                created.Add(new CreatedStage(r.GetString(0), r.GetString(1), r.GetInt64(2)));
        var solved = new List<string>();
        using (var cmd = Command(c, "SELECT unique_id FROM scores WHERE player_id = @u ORDER BY posted_at, seq;", null, ("u", userId)))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                solved.Add(r.GetString(0));
        return new UserStats(user, created, solved);
    }

    // ---- limits every instance shares

    /// <summary>Operations between two sweeps of run-out limit rows.</summary>
    private const int SweepEvery = 512;

    /// <summary>
    /// Counted in this process only, across all limit keys; each instance sweeps at its own pace.
    /// </summary>
    private int untilSweep = SweepEvery;

    /// <summary>
    /// Called by the methods that add limit rows, which keeps keys that are never used again from
    /// piling up.
    /// </summary>
    private void SweepNowAndThen(NpgsqlConnection c, long now)
    {
        // The decrement is atomic because requests run in parallel. Two threads may still both get
        // past it near zero, which only repeats a harmless delete.
        if (Interlocked.Decrement(ref untilSweep) > 0)
            return;
        untilSweep = SweepEvery;
        // Each row removed means the same as no row: an ended window counts 0, a bucket past
        // full_at is full again, and a lapsed waiter holds no place.
        Execute(c, "DELETE FROM limit_windows WHERE ends_at < @now; DELETE FROM limit_buckets WHERE full_at < @now; DELETE FROM limit_waiters WHERE until < @now;", null, ("now", now));
    }

    /// <summary>A limit's key as PostgreSQL text can hold it: the names in keys come from outside, NUL and all.</summary>
    private static string Storable(string key) =>
        key.Contains('\0', StringComparison.Ordinal) || key.Contains('\\', StringComparison.Ordinal) ? key.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\0", "\\0", StringComparison.Ordinal) : key;

    /// <summary>
    /// With permits = 2 and a 60,000 ms window, a first call at 1,000 stores count 1 and end
    /// 61,000, and a second stores 2. A third at 5,000 fails the WHERE and returns false. A call at
    /// 61,000 finds the window ended and starts a new one at 1.
    /// </summary>
    public bool TryTakeFromWindow(string key, int permits, long windowMs, long now)
    {
        // Each limit method maps its key this way, so they all meet the same row. Doubling the
        // backslashes first keeps a key with a real NUL apart from one that spells out a backslash
        // and a zero.
        key = Storable(key);
        using var c = Open();
        SweepNowAndThen(c, now);
        // One statement, so two instances counting at once both count: a window that has turned starts
        // again at one; a full one is left as it is and nothing comes back.
        return Counted(c, """
            INSERT INTO limit_windows AS w (key, window_start, counted, ends_at) VALUES (@k, @now, 1, @now + @win)
            ON CONFLICT (key) DO UPDATE SET
                window_start = CASE WHEN w.ends_at <= @now THEN @now ELSE w.window_start END,
                counted = CASE WHEN w.ends_at <= @now THEN 1 ELSE w.counted + 1 END,
                ends_at = CASE WHEN w.ends_at <= @now THEN @now + @win ELSE w.ends_at END
            WHERE w.ends_at <= @now OR w.counted < @permits
            RETURNING counted;
            """, ("k", key), ("now", now), ("win", windowMs), ("permits", permits));
    }

    /// <summary>
    /// Runs a limit's counting statement; true when it returned a row. Its commit does not wait for the
    /// disk: a crash may forget the last moment's counts, which only lets a few more requests through,
    /// and every request of a log-in would otherwise wait for several flushes.
    /// </summary>
    private static bool Counted(NpgsqlConnection c, string sql, params (string, object?)[] args)
    {
        using var tx = c.BeginTransaction();
        // LOCAL confines the setting to this transaction, so the pooled connection does not carry
        // it into later work that must reach the disk.
        Execute(c, "SET LOCAL synchronous_commit TO OFF;", tx);
        bool row = Scalar(c, sql, tx, args) != null;
        tx.Commit();
        return row;
    }

    /// <summary>
    /// The largest int as the limit lets practically every call count, and at that value the
    /// counter stops instead of overflowing.
    /// </summary>
    public void CountInWindow(string key, long windowMs, long now) => TryTakeFromWindow(key, int.MaxValue, windowMs, now);

    /// <summary>
    /// Only reads: the ended window of a key counts as 0 here, and its row stays until the next
    /// take or sweep.
    /// </summary>
    public int CountedInWindow(string key, long windowMs, long now)
    {
        key = Storable(key);
        using var c = Open();
        return Scalar(c, "SELECT counted FROM limit_windows WHERE key = @k AND ends_at > @now;", null, ("k", key), ("now", now)) is int n ? n : 0;
    }

    /// <summary>
    /// With capacity 5 and a 10,000 ms period, the first take at 0 leaves 4 tokens. A take at 5,000
    /// finds 4.5, leaves 3.5 and puts full_at at 20,000. A refused call leaves the row as it is, so
    /// part tokens keep adding up from the last successful take. When an instance's clock lags
    /// behind the stored time, the elapsed time counts as 0.
    /// </summary>
    public bool TryTakeToken(string key, int capacity, long periodMs, long now)
    {
        key = Storable(key);
        using var c = Open();
        SweepNowAndThen(c, now);
        // The SQL divides by the period, so a zero or negative one is raised to 1 ms.
        periodMs = Math.Max(1, periodMs);
        // The bucket fills by one token a period up to its capacity; a token is taken only when there is one.
        return Counted(c, """
            INSERT INTO limit_buckets AS b (key, tokens, at, full_at) VALUES (@k, @cap - 1, @now, @now + @period)
            ON CONFLICT (key) DO UPDATE SET
                tokens = LEAST(@cap::DOUBLE PRECISION, b.tokens + GREATEST(0, @now - b.at)::DOUBLE PRECISION / @period) - 1,
                at = GREATEST(b.at, @now),
                full_at = GREATEST(b.at, @now) + CEIL((@cap - (LEAST(@cap::DOUBLE PRECISION, b.tokens + GREATEST(0, @now - b.at)::DOUBLE PRECISION / @period) - 1)) * @period)::BIGINT
            WHERE LEAST(@cap::DOUBLE PRECISION, b.tokens + GREATEST(0, @now - b.at)::DOUBLE PRECISION / @period) >= 1
            RETURNING tokens;
            """, ("k", key), ("cap", capacity), ("period", periodMs), ("now", now));
    }

    /// <summary>
    /// With a limit of 2, a third waiter is refused until one of the two leaves or its lease
    /// lapses; lapsed rows not yet swept are not counted.
    /// </summary>
    public bool TryJoinQueue(string key, Guid waiter, int limit, long leaseMs, long now)
    {
        key = Storable(key);
        using var c = Open();
        SweepNowAndThen(c, now);
        using var tx = c.BeginTransaction();
        Execute(c, "SET LOCAL synchronous_commit TO OFF;", tx);
        // One key's joins one at a time across instances, so two cannot both take the last place.
        Execute(c, "SELECT pg_advisory_xact_lock(hashtextextended(@k, 0));", tx, ("k", key));
        // Must stay a separate statement after the lock: under PostgreSQL's default isolation each
        // statement sees what was committed before it began, so the count includes the join that
        // held the lock before.
        bool joined = Execute(c, """
            INSERT INTO limit_waiters (key, waiter, until)
            SELECT @k, @w, @until WHERE (SELECT COUNT(*) FROM limit_waiters WHERE key = @k AND until >= @now) < @limit;
            """, tx, ("k", key), ("w", waiter), ("until", now + leaseMs), ("now", now), ("limit", limit)) == 1;
        // Committing also frees the advisory lock, so the next join of this key starts only once
        // this place is visible.
        tx.Commit();
        return joined;
    }

    /// <summary>
    /// Must be called more often than every leaseMs: a place that lapses no longer counts in
    /// TryJoinQueue, and a sweep may delete it, after which this update changes nothing.
    /// </summary>
    public void RenewInQueue(string key, Guid waiter, long leaseMs, long now)
    {
        key = Storable(key);
        using var c = Open();
        Execute(c, "UPDATE limit_waiters SET until = @until WHERE key = @k AND waiter = @w;", null, ("k", key), ("w", waiter), ("until", now + leaseMs));
    }

    /// <summary>
    /// Leaving twice, or after the row was swept, deletes nothing and raises no error.
    /// </summary>
    public void LeaveQueue(string key, Guid waiter)
    {
        key = Storable(key);
        using var c = Open();
        Execute(c, "DELETE FROM limit_waiters WHERE key = @k AND waiter = @w;", null, ("k", key), ("w", waiter));
    }

    public string AgreedKeyFingerprint(string fingerprint)
    {
        using var c = Open();
        // The fixed key 1 makes all instances compete for the same row. The first insert wins and
        // later ones do nothing, so the read below finds a row and returns the winner's value.
        Execute(c, "INSERT INTO service_key_check (one, fingerprint) VALUES (1, @f) ON CONFLICT (one) DO NOTHING;", null, ("f", fingerprint));
        return (string)Scalar(c, "SELECT fingerprint FROM service_key_check;")!;
    }

    /// <summary>
    /// Closes the pool, so no operation can be started on the store afterwards.
    /// </summary>
    public void Dispose() => source.Dispose();
}
