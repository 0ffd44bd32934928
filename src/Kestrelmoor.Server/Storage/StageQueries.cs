using System.Data.Common;
using System.Globalization;
using System.Text;

namespace Kestrelmoor.Server.Storage;

/// <summary>How a page of the shared stages is ordered.</summary>
public enum StageOrder
{
    /// <summary>The latest uploads first.</summary>
    Newest,

    /// <summary>The fewest steps anyone has solved it in first.</summary>
    Best,

    /// <summary>The cheapest first.</summary>
    Price,
}

/// <summary>One row of a page of shared stages: the list's fields without the stage's text.</summary>
public sealed record StagePageRow(string Name, string Creator, string UniqueId, int BestSolution, int Price, string CreatorId);

/// <summary>
/// What both stores run alike: the operations written once in <see cref="StageQueries"/>, on a
/// connection each store opens its own way (the request's own, or one from its pool).
/// </summary>
public abstract class SqlGameStoreBase
{
    /// <summary>A connection for one operation, and whether the operation closes it afterwards.</summary>
    private protected abstract (DbConnection connection, bool owned) OpenForOne();

    private T With<T>(Func<DbConnection, T> run)
    {
        var (c, owned) = OpenForOne();
        try
        {
            return run(c);
        }
        finally
        {
            if (owned)
                c.Dispose();
        }
    }

    public (IReadOnlyList<StagePageRow> rows, bool more) PageLevels(string search, StageOrder order, int offset, int count) =>
        With(c => StageQueries.Page(c, search, order, offset, count));

    public (string Name, string LevelText)? FindLevel(string uniqueId) => With(c => StageQueries.FindLevel(c, uniqueId));

    public bool DeleteLevel(string uniqueId, string creatorId) => With(c => StageQueries.DeleteLevel(c, uniqueId, creatorId));

    public void AddPostedNews(string text, string posterId, long at) => With(c =>
    {
        StageQueries.AddPostedNews(c, text, posterId, at);
        return true;
    });
}

/// <summary>
/// The shared-stage pages, the one-stage fetch and the owner's delete, written once for both stores:
/// both drivers take "@name" parameters, and each statement keeps to SQL that both databases read
/// alike. Every page is an index walk (by upload time, best solution, price or the folded names), never
/// a scan of the stages' texts.
/// </summary>
internal static class StageQueries
{
    /// <summary>The best solution a stage starts with: the creator's own play, else the upload's score.</summary>
    internal const string StartingBest = "CASE WHEN points > 0 THEN points ELSE score END";

    /// <summary>What a name is searched by: the composed form, lower case.</summary>
    public static string Fold(string name) =>
        (name.IsNormalized(NormalizationForm.FormC) ? name : name.Normalize(NormalizationForm.FormC)).ToLowerInvariant();

    private static DbCommand Command(DbConnection c, string sql, DbTransaction? tx, params (string name, object value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Fills the folded names of rows stored before names were folded (the step that added the columns
    /// leaves them empty: the databases' own lower case differs from the service's).
    /// </summary>
    public static void FoldStoredNames(DbConnection c)
    {
        foreach (var (table, key) in new[] { ("levels", "unique_id"), ("users", "id") })
        {
            var rows = new List<(string key, string name)>();
            using (var read = Command(c, $"SELECT {key}, name FROM {table} WHERE name_fold = '' AND name <> '';", null))
            using (var r = read.ExecuteReader())
                while (r.Read())
                    rows.Add((r.GetString(0), r.GetString(1)));
            if (rows.Count == 0)
                continue;
            using var tx = c.BeginTransaction();
            foreach (var (k, name) in rows)
            {
                using var write = Command(c, $"UPDATE {table} SET name_fold = @f WHERE {key} = @k;", tx, ("f", Fold(name)), ("k", k));
                write.ExecuteNonQuery();
            }
            tx.Commit();
        }
    }

    /// <summary>
    /// One page of shared stages, and whether another page follows. A search keeps the stages whose
    /// name or whose creator's name starts with it (case aside).
    /// </summary>
    public static (IReadOnlyList<StagePageRow> rows, bool more) Page(DbConnection c, string search, StageOrder order, int offset, int count)
    {
        if (search.Contains('\0', StringComparison.Ordinal))
            return ([], false);
        string orderBy = order switch
        {
            StageOrder.Best => "l.best_steps, l.unique_id",
            StageOrder.Price => "l.price, l.unique_id",
            _ => "l.created_at DESC, l.unique_id DESC",
        };
        string fold = Fold(search);
        // Names that start with the search sort between it and it followed by the last code point.
        string end = fold + char.ConvertFromUtf32(0x10FFFF);
        string where = fold.Length == 0 ? "" : """
            WHERE l.unique_id IN (
                SELECT unique_id FROM levels WHERE name_fold >= @p AND name_fold < @e
                UNION
                SELECT unique_id FROM levels WHERE creator_id IN (SELECT id FROM users WHERE name_fold >= @p AND name_fold < @e))
            """;
        using var cmd = Command(c, $"""
            SELECT l.name, u.name, l.unique_id, l.best_steps, l.price, l.creator_id
            FROM levels l JOIN users u ON u.id = l.creator_id
            {where}
            ORDER BY {orderBy}
            LIMIT @n OFFSET @o;
            """, null, ("p", fold), ("e", end), ("n", (long)count + 1), ("o", (long)offset));
        var rows = new List<StagePageRow>(count + 1);
        using (var r = cmd.ExecuteReader())
            while (r.Read())
                rows.Add(new StagePageRow(r.GetString(0), r.GetString(1), r.GetString(2),
                    Convert.ToInt32(r.GetValue(3), CultureInfo.InvariantCulture), Convert.ToInt32(r.GetValue(4), CultureInfo.InvariantCulture), r.GetString(5)));
        bool more = rows.Count > count;
        if (more)
            rows.RemoveAt(count);
        return (rows, more);
    }

    /// <summary>The stage's name and document text, or null when no such stage is shared.</summary>
    public static (string Name, string LevelText)? FindLevel(DbConnection c, string uniqueId)
    {
        // PostgreSQL text holds no NUL, so no stored id has one.
        if (uniqueId.Contains('\0', StringComparison.Ordinal))
            return null;
        using var cmd = Command(c, "SELECT name, level_text FROM levels WHERE unique_id = @id;", null, ("id", uniqueId));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetString(0), r.GetString(1)) : null;
    }

    /// <summary>Removes the creator's stage with its scores; false when the stage is not the creator's (or not there).</summary>
    public static bool DeleteLevel(DbConnection c, string uniqueId, string creatorId)
    {
        if (uniqueId.Contains('\0', StringComparison.Ordinal))
            return false;
        using var tx = c.BeginTransaction();
        using (var scores = Command(c, "DELETE FROM scores WHERE unique_id IN (SELECT unique_id FROM levels WHERE unique_id = @id AND creator_id = @c);", tx, ("id", uniqueId), ("c", creatorId)))
            scores.ExecuteNonQuery();
        int gone;
        using (var level = Command(c, "DELETE FROM levels WHERE unique_id = @id AND creator_id = @c;", tx, ("id", uniqueId), ("c", creatorId)))
            gone = level.ExecuteNonQuery();
        tx.Commit();
        return gone == 1;
    }

    /// <summary>Keeps a news line a client posted; the feed shows what the service saw happen.</summary>
    public static void AddPostedNews(DbConnection c, string text, string posterId, long at)
    {
        using var cmd = Command(c, "INSERT INTO posted_news (text, poster_id, posted_at) VALUES (@t, @p, @at);", null, ("t", text), ("p", posterId), ("at", at));
        cmd.ExecuteNonQuery();
    }

    /// <summary>The statement that lowers a stage's best solution to a new score's steps.</summary>
    internal const string LowerBest = "UPDATE levels SET best_steps = @s WHERE unique_id = @id AND best_steps > @s;";
}
