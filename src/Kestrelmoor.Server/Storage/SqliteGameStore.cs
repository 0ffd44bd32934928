/*
 * Keeps accounts, verification codes, sessions, stages, scores, news and the upload, mail and
 * login logs in SQLite. The constructor opens the file and migrates it before the first operation.
 * Operations get a Lease from Open, build their SQL through Command, Execute or Scalar, and give
 * the lease back on leaving. The flow-local holder set by OneConnection decides whether that lease
 * is a connection of its own or the shared one. Operations that must change several things
 * together run in one transaction, and leaving before the commit rolls it back.
 */
using System.Runtime.CompilerServices;
using Microsoft.Data.Sqlite;

namespace Kestrelmoor.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file in WAL mode, the schema brought up to date by numbered
/// migrations (kept in PRAGMA user_version), every statement parameterised. A connection per
/// operation from the driver's pool, or one for a whole request inside <see cref="OneConnection"/>;
/// writes that read first take the write lock at once.
/// </summary>
public sealed class SqliteGameStore : SqlGameStoreBase, IGameStore
{
    /// <summary>The schema, step by step (kept with the other store's in <see cref="StoreSchema"/>).</summary>
    internal static string[] Migrations => StoreSchema.Sqlite;

    private readonly string connectionString;

    /// <summary>Physical connections of the pool that have had their settings; a pooled connection keeps them.</summary>
    private readonly ConditionalWeakTable<object, object> configured = new();

    /// <summary>The connection of the request running in this flow, when it holds one.</summary>
    private readonly AsyncLocal<Held?> held = new();

    private sealed class Held
    {
        /// <summary>
        /// Filled by Open at the first operation. It sits in a shared object because a value set on
        /// the AsyncLocal inside an awaited method would not reach the caller, while a change to
        /// this object does.
        /// </summary>
        public SqliteConnection? connection;
    }

    public SqliteGameStore(string databaseFile)
    {
        // The full path is taken first because a bare file name has an empty directory part, which
        // CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(databaseFile))!);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databaseFile,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var c = Open();
        // WAL mode is recorded in the database file, so it is set once here and not per
        // connection. It must come before Migrate, since the journal mode cannot change inside a
        // transaction.
        Execute(c, "PRAGMA journal_mode=WAL;");
        Migrate(c);
    }

    public int SchemaVersion
    {
        get
        {
            using var c = Open();
            return Convert.ToInt32(Scalar(c, "PRAGMA user_version;"), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Holds one connection, opened at its first use, for every operation until the result is disposed,
    /// in this flow of execution only (a request and what it awaits). Nested calls share the outer one.
    /// </summary>
    public IDisposable OneConnection()
    {
        // A nested call gets a scope that does nothing on dispose, so an inner using cannot close
        // the connection the outer caller still needs.
        if (held.Value != null)
            return NoScope.Instance;
        var h = new Held();
        // Operations in the scope share one connection and so must run one after another. One that
        // begins a transaction cannot be called while another's is open, because SQLite does not
        // nest them.
        held.Value = h;
        return new Scope(this, h);
    }

    private sealed class Scope(SqliteGameStore store, Held h) : IDisposable
    {
        public void Dispose()
        {
            // The holder is cleared only if it is still this scope's own, so a late dispose does
            // not remove a newer one. Disposing twice is harmless, as the connection is set to
            // null.
            if (store.held.Value == h)
                store.held.Value = null;
            h.connection?.Dispose();
            h.connection = null;
        }
    }

    private sealed class NoScope : IDisposable
    {
        public static readonly NoScope Instance = new();

        public void Dispose()
        {
        }
    }

    /// <summary>A connection for one operation: the request's own, or one from the pool that goes back when disposed.</summary>
    private readonly struct Lease(SqliteConnection connection, bool owned) : IDisposable
    {
        public SqliteConnection Connection => connection;

        public SqliteTransaction BeginTransaction() => connection.BeginTransaction();

        /// <summary>
        /// Lets a lease be passed straight to Command, Execute and Scalar. The lease stays
        /// responsible for the connection, so the converted value must not be used after the lease
        /// is disposed.
        /// </summary>
        public static implicit operator SqliteConnection(Lease lease) => lease.Connection;

        public bool Owned => owned;

        public void Dispose()
        {
            // A connection held for the request stays open here; its Scope disposes it.
            if (owned)
                connection.Dispose();
        }
    }

    /// <summary>
    /// Hands the base class a bare connection without the lease, so the flag tells it whether to
    /// dispose. When owned is false the connection belongs to the running scope and must stay open.
    /// </summary>
    private protected override (System.Data.Common.DbConnection connection, bool owned) OpenForOne()
    {
        var lease = Open();
        return (lease.Connection, lease.Owned);
    }

    private Lease Open()
    {
        var h = held.Value;
        // The held connection is opened on demand, so a scope without any operation opens none.
        if (h != null)
            return new Lease(h.connection ??= OpenPooled(), owned: false);
        return new Lease(OpenPooled(), owned: true);
    }

    private SqliteConnection OpenPooled()
    {
        // Opening comes first because the native handle, the key of the settings table, exists
        // only on an open connection. Foreign keys are off or on per connection in SQLite, so a
        // connection that missed this step might not enforce them.
        var c = new SqliteConnection(connectionString);
        c.Open();
        // The settings live as long as the physical connection, which the pool hands out again and again.
        if (c.Handle is { } handle && !configured.TryGetValue(handle, out _))
        {
            Execute(c, "PRAGMA foreign_keys=ON; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=10000;");
            // Only the presence of the key counts; the value is a filler.
            configured.AddOrUpdate(handle, this);
        }
        return c;
    }

    private static void Migrate(SqliteConnection c)
    {
        // Registered before the steps run, so their SQL can call clean_value. The function exists
        // on this connection only, and ordinary operations on other connections cannot rely on it.
        c.CreateFunction("clean_value", (string? text) => Kestrelmoor.Protocol.Replies.CleanValue(text), isDeterministic: true);
        int version = Convert.ToInt32(Scalar(c, "PRAGMA user_version;"), System.Globalization.CultureInfo.InvariantCulture);
        // The stored version is the number of steps already applied, and so the index of the next
        // one. With version 2 and five steps, steps 2, 3 and 4 run and leave 3, 4 and 5 behind.
        // Steps may therefore only be appended; reordering or removing one would make existing
        // files skip or repeat work.
        for (int v = version; v < Migrations.Length; v++)
        {
            // The step and its new version number commit together, so an interrupted start repeats
            // the whole step or none of it.
            using var tx = c.BeginTransaction();
            Execute(c, Migrations[v], tx);
            // PRAGMA takes no parameters; the number is ours.
            Execute(c, "PRAGMA user_version=" + (v + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) + ";", tx);
            tx.Commit();
        }
        // Runs at each start, even when no step was due, and needs the finished schema.
        StageQueries.FoldStoredNames(c);
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, SqliteTransaction? tx, params (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // While a transaction is open on the connection, its commands must carry it, so callers
        // inside one have to pass tx each time.
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private static int Execute(SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, tx, args);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Gives null both when no row matched and when the value is NULL; callers that must tell these
    /// apart need a reader.
    /// </summary>
    private static object? Scalar(SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string, object?)[] args)
    {
        using var cmd = Command(c, sql, tx, args);
        var r = cmd.ExecuteScalar();
        return r is DBNull ? null : r;
    }

    /// <summary>
    /// ReadUser reads these by position, and AddUser lists its values in this order, so all three
    /// must change together.
    /// </summary>
    private const string UserColumns = "id, name, password_hash, mail, avatar_id, verified, created_at";

    private static UserRecord ReadUser(SqliteDataReader r) =>
        new(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4), r.GetInt64(5) != 0, r.GetInt64(6));

    /// <summary>
    /// The where text becomes part of the SQL itself, so it must be a fixed column name as in the
    /// two callers below; only the value travels as a parameter.
    /// </summary>
    private UserRecord? FindUser(string where, string value)
    {
        using var c = Open();
        using var cmd = Command(c, $"SELECT {UserColumns} FROM users WHERE {where} = $v;", null, ("$v", value));
        using var r = cmd.ExecuteReader();
        return r.Read() ? ReadUser(r) : null;
    }

    public UserRecord? FindUserById(string id) => FindUser("id", id);

    public UserRecord? FindUserByName(string name) => FindUser("name", name);

    public bool AddUser(UserRecord user)
    {
        using var c = Open();
        // OR IGNORE turns a clash with a unique column into zero inserted rows, so the result is
        // false instead of an exception. The check and the insert are one statement, which leaves
        // no gap for a second registration in between.
        return Execute(c, $"INSERT OR IGNORE INTO users ({UserColumns}, name_fold) VALUES ($id, $name, $hash, $mail, $avatar, $verified, $at, $fold);", null, ("$fold", StageQueries.Fold(user.Name)),
            ("$id", user.Id), ("$name", user.Name), ("$hash", user.PasswordHash), ("$mail", user.Mail),
            ("$avatar", user.AvatarId), ("$verified", user.Verified ? 1 : 0), ("$at", user.CreatedAt)) == 1;
    }

    public void DeleteUser(string id)
    {
        using var c = Open();
        Execute(c, "DELETE FROM users WHERE id = $id;", null, ("$id", id));
    }

    public void SaveCode(string userId, string codeDigest, long expiresAt, int tries, string ownerAddress = "")
    {
        using var c = Open();
        // $t fills both counters, so a new code starts with the full number of tries for the owner
        // address and for everyone else. Replacing the row also drops the old digest.
        Execute(c, "INSERT OR REPLACE INTO verification_codes (user_id, code_digest, expires_at, tries_left, owner_address, owner_tries_left) VALUES ($u, $d, $e, $t, $o, $t);", null,
            ("$u", userId), ("$d", codeDigest), ("$e", expiresAt), ("$t", tries), ("$o", ownerAddress));
    }

    public string? CodeOwnerAddress(string userId, long now)
    {
        using var c = Open();
        // Null comes back when there is no code, when it has expired, or when it was saved without
        // an address.
        return Scalar(c, "SELECT owner_address FROM verification_codes WHERE user_id = $u AND expires_at > $now AND owner_address <> '';", null,
            ("$u", userId), ("$now", now)) as string;
    }

    public CodeCheck CheckCode(string userId, string codeDigest, long now, string address = "")
    {
        using var c = Open();
        // The driver's transaction takes the write lock at once, so two checks at the same time
        // cannot both read the same remaining count and get a try for free.
        using var tx = c.BeginTransaction();
        string? stored;
        long expires;
        long tries;
        bool owner;
        using (var cmd = Command(c, "SELECT code_digest, expires_at, tries_left, owner_address, owner_tries_left FROM verification_codes WHERE user_id = $u;", tx, ("$u", userId)))
        using (var r = cmd.ExecuteReader())
        {
            if (!r.Read())
                return CodeCheck.NoCode;
            stored = r.GetString(0);
            expires = r.GetInt64(1);
            // The owner address has its own counter, so wrong guesses from elsewhere cannot use up
            // its tries. With 5 tries, five wrong codes from other addresses leave those at 0 and
            // Expired even for the right code, while the owner address still has 5. An empty
            // address never matches.
            owner = address.Length > 0 && r.GetString(3) == address;
            tries = owner ? r.GetInt64(4) : r.GetInt64(2);
        }
        CodeCheck result;
        // Tested before the digest, so a right code is refused once time or tries are gone. A code
        // is already expired at the very moment expires_at.
        if (now >= expires || tries <= 0)
        {
            // The dead code stays: it marks the registration as one whose name may be taken anew.
            result = CodeCheck.Expired;
        }
        else if (Security.Secrets.SameDigest(stored, codeDigest))
        {
            // Using up the code and verifying the user commit together, so a code works once and
            // is not lost without its effect.
            Execute(c, "DELETE FROM verification_codes WHERE user_id = $u;", tx, ("$u", userId));
            Execute(c, "UPDATE users SET verified = 1 WHERE id = $u;", tx, ("$u", userId));
            result = CodeCheck.Accepted;
        }
        else
        {
            Execute(c, owner
                ? "UPDATE verification_codes SET owner_tries_left = owner_tries_left - 1 WHERE user_id = $u;"
                : "UPDATE verification_codes SET tries_left = tries_left - 1 WHERE user_id = $u;", tx, ("$u", userId));
            result = CodeCheck.Wrong;
        }
        tx.Commit();
        return result;
    }

    public void AddSession(string tokenDigest, string userId, long expiresAt, long now)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        // Each login sweeps out the expired sessions of all users. The bound matches SessionUser,
        // which accepts a session only while expires_at is greater than now.
        Execute(c, "DELETE FROM sessions WHERE expires_at <= $now;", tx, ("$now", now));
        Execute(c, "INSERT INTO sessions (token_digest, user_id, expires_at) VALUES ($d, $u, $e);", tx, ("$d", tokenDigest), ("$u", userId), ("$e", expiresAt));
        tx.Commit();
    }

    public string? SessionUser(string tokenDigest, long now)
    {
        using var c = Open();
        return Scalar(c, "SELECT user_id FROM sessions WHERE token_digest = $d AND expires_at > $now;", null, ("$d", tokenDigest), ("$now", now)) as string;
    }

    /// <summary>
    /// Removes unverified accounts created strictly before the cutoff, under the given name and any
    /// other. Verified accounts, newer registrations and the row with id '0' stay.
    /// </summary>
    public void ReleasePendingName(string name, long unverifiedBefore)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        Execute(c, """
            DELETE FROM users WHERE name = $n AND verified = 0 AND id <> '0' AND created_at < $before;
            """, tx, ("$n", name), ("$before", unverifiedBefore));
        Execute(c, "DELETE FROM users WHERE verified = 0 AND id <> '0' AND created_at < $before;", tx, ("$before", unverifiedBefore));
        tx.Commit();
    }

    public int UploadsSince(string creatorId, long since)
    {
        using var c = Open();
        return Convert.ToInt32(Scalar(c, "SELECT COUNT(*) FROM upload_log WHERE creator_id = $u AND uploaded_at >= $s;", null, ("$u", creatorId), ("$s", since)),
            System.Globalization.CultureInfo.InvariantCulture);
    }

    public void LogUpload(string creatorId, long at)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        Execute(c, "INSERT INTO upload_log (creator_id, uploaded_at) VALUES ($u, $t);", tx, ("$u", creatorId), ("$t", at));
        // Only the last day counts; older entries go.
        Execute(c, "DELETE FROM upload_log WHERE creator_id = $u AND uploaded_at < $old;", tx, ("$u", creatorId), ("$old", at - 2 * 86_400_000L));
        // The clean-up before this commit cuts two days, 172,800,000 ms, before the new upload and
        // touches only this creator's rows, so a count over a longer window would come out too
        // low.
        tx.Commit();
    }

    public (int stages, long bytes) StoredByCreator(string creatorId, string exceptUniqueId)
    {
        using var c = Open();
        // The excepted stage is left out so that a caller about to replace it does not count its
        // old text as well. SUM over no rows is NULL, which GetInt64 cannot read, hence COALESCE.
        // An aggregate query gives one row even for no stages, so the result of Read needs no
        // check.
        using var cmd = Command(c, "SELECT COUNT(*), COALESCE(SUM(text_bytes), 0) FROM levels WHERE creator_id = $u AND unique_id <> $x;", null,
            ("$u", creatorId), ("$x", exceptUniqueId));
        using var r = cmd.ExecuteReader();
        r.Read();
        return (r.GetInt32(0), r.GetInt64(1));
    }

    public long StoredBytesTotal(string exceptUniqueId)
    {
        using var c = Open();
        return Convert.ToInt64(Scalar(c, "SELECT COALESCE(SUM(text_bytes), 0) FROM levels WHERE unique_id <> $x;", null, ("$x", exceptUniqueId)),
            System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Returns the lowest rowid to list, for EnumerateLevels, and how many older stages fall below
    /// it. With rows 1 to 5 and maxStages 3, the loop stops at i = 3 and returns row 3 and 2 left
    /// out, so rows 3, 4 and 5 are listed.
    /// </summary>
    public (long fromRow, int leftOut) ListCut(int maxStages, long maxBytes, int bytesPerRecord)
    {
        using var c = Open();
        // Newest first until either bound is reached; only sizes are read (the index holds them).
        using var cmd = Command(c, "SELECT rowid, text_bytes + LENGTH(CAST(name AS BLOB)) FROM levels INDEXED BY levels_listing;", null);
        using var r = cmd.ExecuteReader();
        var rows = new List<(long row, long bytes)>();
        while (r.Read())
            rows.Add((r.GetInt64(0), r.GetInt64(1) + bytesPerRecord));
        // Rows arrive in the order of the index, so they are sorted by rowid, highest first,
        // before the sums are taken.
        rows.Sort((a, b) => b.row.CompareTo(a.row));
        long total = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            total += rows[i].bytes;
            // Both limits are inclusive: a total equal to maxBytes still fits. If even the newest
            // stage is too large, long.MaxValue as the start makes the listing empty.
            if (i >= maxStages || total > maxBytes)
                return (i == 0 ? long.MaxValue : rows[i - 1].row, rows.Count - i);
        }
        // Everything fits, and 0 starts the listing from the first row.
        return (0, 0);
    }

    public void TrustAddress(string userId, string address, long at, long dropBefore)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        // A known address only gets its time renewed, so an account has one row per address. This
        // runs before the clean-up, so the new time counts when the 16 latest are chosen.
        Execute(c, "INSERT INTO login_trust (user_id, address, last_success) VALUES ($u, $a, $t) ON CONFLICT (user_id, address) DO UPDATE SET last_success = $t;", tx,
            ("$u", userId), ("$a", address), ("$t", at));
        // The last few addresses of the account are enough; old ones go.
        Execute(c, """
            DELETE FROM login_trust WHERE user_id = $u AND (last_success < $old OR address NOT IN
                (SELECT address FROM login_trust WHERE user_id = $u ORDER BY last_success DESC LIMIT 16));
            """, tx, ("$u", userId), ("$old", dropBefore));
        tx.Commit();
    }

    public bool IsTrusted(string userId, string address, long since)
    {
        using var c = Open();
        return Scalar(c, "SELECT 1 FROM login_trust WHERE user_id = $u AND address = $a AND last_success >= $s;", null,
            ("$u", userId), ("$a", address), ("$s", since)) != null;
    }

    public int CountMailsSince(string address, long since)
    {
        using var c = Open();
        return Convert.ToInt32(Scalar(c, "SELECT COUNT(*) FROM mail_log WHERE address = $a AND sent_at >= $s;", null, ("$a", address), ("$s", since)),
            System.Globalization.CultureInfo.InvariantCulture);
    }

    public void LogMail(string address, long at)
    {
        using var c = Open();
        Execute(c, "INSERT INTO mail_log (address, sent_at) VALUES ($a, $t);", null, ("$a", address), ("$t", at));
    }

    public LevelSave SaveLevel(LevelRecord level)
    {
        using var c = Open();
        // The owner is read under the write lock, so no other save can claim the same id between
        // the check and the write.
        using var tx = c.BeginTransaction();
        var owner = Scalar(c, "SELECT creator_id FROM levels WHERE unique_id = $id;", tx, ("$id", level.UniqueId)) as string;
        var args = new (string, object?)[]
        {
            ("$id", level.UniqueId), ("$name", level.Name), ("$creator", level.CreatorId), ("$text", level.LevelText),
            ("$score", level.Score), ("$price", level.Price), ("$points", level.Points), ("$at", level.CreatedAt),
            ("$fold", StageQueries.Fold(level.Name)),
        };
        LevelSave result;
        if (owner == null)
        {
            // CAST to BLOB makes LENGTH count bytes, not characters: "é" counts 2. The byte limits
            // in ListCut and the stored totals rest on this column. best_steps starts from points
            // when positive, otherwise from score.
            Execute(c, "INSERT INTO levels (unique_id, name, creator_id, level_text, score, price, points, created_at, text_bytes, name_fold, best_steps) VALUES ($id, $name, $creator, $text, $score, $price, $points, $at, LENGTH(CAST($text AS BLOB)), $fold, CASE WHEN $points > 0 THEN $points ELSE $score END);", tx, args);
            result = LevelSave.Added;
        }
        else if (owner != level.CreatorId)
        {
            // Leaving without a commit rolls back; nothing has been written by then.
            return LevelSave.OwnedByOther;
        }
        else
        {
            // The creator, the creation time and the rowid stay as they were, so a replaced stage
            // keeps its place in the listing order.
            Execute(c, "UPDATE levels SET name = $name, level_text = $text, score = $score, price = $price, points = $points, text_bytes = LENGTH(CAST($text AS BLOB)), name_fold = $fold, best_steps = " + StageQueries.StartingBest + " WHERE unique_id = $id;", tx, args);
            // Solutions of the old stage say nothing about the new one.
            Execute(c, "DELETE FROM scores WHERE unique_id = $id;", tx, ("$id", level.UniqueId));
            result = LevelSave.Replaced;
        }
        tx.Commit();
        return result;
    }

    public bool LevelExists(string uniqueId)
    {
        using var c = Open();
        return Scalar(c, "SELECT 1 FROM levels WHERE unique_id = $id;", null, ("$id", uniqueId)) != null;
    }

    public IReadOnlyList<LevelListing> ListLevels() => EnumerateLevels().ToList();

    /// <summary>
    /// Runs lazily: the connection is taken at the first step and kept until the enumerator is
    /// finished or disposed. Inside OneConnection the caller must finish reading before the scope
    /// ends. ListLevels avoids both concerns by reading everything at once.
    /// </summary>
    public IEnumerable<LevelListing> EnumerateLevels(long fromRow = 0)
    {
        using var c = Open();
        // The step count is the lower of the stage's own value and the best posted score. With
        // points 0, score 40 and a best of 35 it is 35. MIN with two arguments gives NULL if
        // either is NULL, so a stage without scores falls back to 2147483647, which cannot win.
        using var cmd = Command(c, """
            SELECT l.name, u.name, l.level_text, l.unique_id,
                   MIN(CASE WHEN l.points > 0 THEN l.points ELSE l.score END,
                       COALESCE((SELECT MIN(s.steps) FROM scores s WHERE s.unique_id = l.unique_id), 2147483647)),
                   l.price, l.creator_id
            FROM levels l JOIN users u ON u.id = l.creator_id
            WHERE l.rowid >= $from
            ORDER BY l.rowid;
            """, null, ("$from", fromRow));
        using var r = cmd.ExecuteReader();
        while (r.Read())
            yield return new LevelListing(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt32(4), r.GetInt32(5), r.GetString(6));
    }

    public ScoreSave AddScore(string uniqueId, string playerId, int steps, long at)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        var old = Scalar(c, "SELECT steps FROM scores WHERE unique_id = $id AND player_id = $p;", tx, ("$id", uniqueId), ("$p", playerId));
        ScoreSave result;
        if (old == null)
        {
            Execute(c, "INSERT INTO scores (unique_id, player_id, steps, posted_at) VALUES ($id, $p, $s, $t);", tx, ("$id", uniqueId), ("$p", playerId), ("$s", steps), ("$t", at));
            result = ScoreSave.First;
        }
        else if (steps < Convert.ToInt64(old, System.Globalization.CultureInfo.InvariantCulture))
        {
            Execute(c, "UPDATE scores SET steps = $s, posted_at = $t WHERE unique_id = $id AND player_id = $p;", tx, ("$id", uniqueId), ("$p", playerId), ("$s", steps), ("$t", at));
            result = ScoreSave.Better;
        }
        else
        {
            // An equal result changes nothing, so the earlier posted_at stays and keeps its place
            // among ties. After 20 steps, 18 is Better and a second 18 is NotBetter.
            result = ScoreSave.NotBetter;
        }
        // best_steps is lowered in the same transaction as the score, so the two cannot drift
        // apart. The parameter names start with @ to match the text in StageQueries.
        if (result != ScoreSave.NotBetter)
            Execute(c, StageQueries.LowerBest, tx, ("@id", uniqueId), ("@s", steps));
        tx.Commit();
        return result;
    }

    public IReadOnlyList<ScoreRow> Scores(string uniqueId, int limit)
    {
        using var c = Open();
        // Fewest steps come first; ties go to the earlier post, then to the lower rowid, which
        // keeps the order stable. In SQLite a negative limit means no limit.
        using var cmd = Command(c, """
            SELECT s.steps, u.name FROM scores s JOIN users u ON u.id = s.player_id
            WHERE s.unique_id = $id ORDER BY s.steps, s.posted_at, s.rowid LIMIT $n;
            """, null, ("$id", uniqueId), ("$n", limit));
        using var r = cmd.ExecuteReader();
        var list = new List<ScoreRow>();
        while (r.Read())
            list.Add(new ScoreRow(r.GetInt32(0), r.GetString(1)));
        return list;
    }

    public void AddNews(string text, long at)
    {
        using var c = Open();
        Execute(c, "INSERT INTO news (text, posted_at) VALUES ($t, $at);", null, ("$t", text), ("$at", at));
    }

    public IReadOnlyList<string> LatestNews(int count)
    {
        using var c = Open();
        using var cmd = Command(c, "SELECT text FROM news ORDER BY id DESC LIMIT $n;", null, ("$n", count));
        using var r = cmd.ExecuteReader();
        var list = new List<string>();
        while (r.Read())
            list.Add(r.GetString(0));
        return list;
    }

    public UserStats? Stats(string userId)
    {
        // This lookup gives back its lease before the next one is opened, so outside OneConnection
        // the method never holds two connections.
        var user = FindUserById(userId);
        if (user == null)
            return null;
        using var c = Open();
        var created = new List<CreatedStage>();
        // The third column is the price times the number of other players with a score on the
        // stage. At price 5, three others and the creator's own solution give 15.
        using (var cmd = Command(c, """
            SELECT l.unique_id, l.name,
                   l.price * (SELECT COUNT(*) FROM scores s WHERE s.unique_id = l.unique_id AND s.player_id <> l.creator_id)
            FROM levels l WHERE l.creator_id = $u ORDER BY l.rowid;
            """, null, ("$u", userId)))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                created.Add(new CreatedStage(r.GetString(0), r.GetString(1), r.GetInt64(2)));
        var solved = new List<string>();
        using (var cmd = Command(c, "SELECT unique_id FROM scores WHERE player_id = $u ORDER BY posted_at, rowid;", null, ("$u", userId)))
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                solved.Add(r.GetString(0));
        return new UserStats(user, created, solved);
    }

    public void Dispose()
    {
        // The connection is never opened; its connection string only names the pool to clear,
        // which closes the idle connections so the file can be released.
        using var c = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(c);
    }
}
