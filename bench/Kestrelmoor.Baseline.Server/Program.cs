/*
 * Serves two endpoints that share a connection string and an encoder; what lasts between requests
 * is in the SQLite file. The GET streams seven fields per level, each ended by a semicolon, with
 * no line break between rows. The POST checks the step count, then the level, then the session,
 * and only after that opens a write transaction that keeps a player's lowest count per level.
 * Those counts feed the fifth field of the GET.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;

// The least a service can do to answer the list and a score post from the game service's database:
// one pooled connection per request, the same queries, the reply written straight from the reader.
//   Kestrelmoor.Baseline.Server --urls http://127.0.0.1:PORT --db FILE
string db = args.SkipWhile(a => a != "--db").Skip(1).FirstOrDefault() ?? throw new ArgumentException("--db FILE");
var builder = WebApplication.CreateSlimBuilder(args);
builder.Logging.ClearProviders();
var app = builder.Build();
string connection = new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadWrite, Pooling = true }.ToString();
var utf8 = new UTF8Encoding(false);

app.MapGet("/login/display.php", async (HttpContext ctx) =>
{
    ctx.Response.ContentType = "text/plain; charset=utf-8";
    using var c = new SqliteConnection(connection);
    c.Open();
    using var cmd = c.CreateCommand();
    // The fifth field is the lower of the level's own figure and the best posted steps: points 0,
    // score 40 and a best of 35 give 35. Scalar MIN yields NULL if any argument is NULL, so
    // COALESCE puts in the largest int for a level without scores, which leaves 40.
    cmd.CommandText = """
        SELECT l.name, u.name, l.level_text, l.unique_id,
               MIN(CASE WHEN l.points > 0 THEN l.points ELSE l.score END,
                   COALESCE((SELECT MIN(s.steps) FROM scores s WHERE s.unique_id = l.unique_id), 2147483647)),
               l.price, l.creator_id
        FROM levels l JOIN users u ON u.id = l.creator_id
        ORDER BY l.rowid;
        """;
    using var r = cmd.ExecuteReader();
    var body = ctx.Response.BodyWriter;
    // Flushed every 16 KB, as the game service does: a flush per row measured the flushes, not the service.
    long unflushed = 0;
    while (r.Read())
    {
        for (int i = 0; i < 7; i++)
        {
            string v = i is 4 or 5 ? r.GetInt32(i).ToString(CultureInfo.InvariantCulture) : r.GetString(i);
            unflushed += utf8.GetBytes(v, body) + utf8.GetBytes(";", body);
        }
        // What stays below the threshold after the last row goes out when the response completes.
        if (unflushed >= 16 * 1024)
        {
            unflushed = 0;
            await body.FlushAsync();
        }
    }
});

app.MapPost("/login/addScore.php", (HttpContext ctx) =>
{
    var form = ctx.Request.Form;
    string text(string k) => form[k].ToString();
    if (!int.TryParse(text("points"), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int steps) || steps < 1)
        return Results.Text("The number of steps is not valid.", "text/plain; charset=utf-8", utf8, 400);
    string level = text("uniqueID"), player = text("playerId"), token = text("token");
    long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
    using var c = new SqliteConnection(connection);
    c.Open();
    // Binds the same five values for each statement, which uses those its SQL names. Once a
    // transaction is open on the connection, tx must be passed or the provider throws.
    SqliteCommand Cmd(string sql, SqliteTransaction? tx = null)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        cmd.Parameters.AddWithValue("$id", level);
        cmd.Parameters.AddWithValue("$p", player);
        cmd.Parameters.AddWithValue("$s", steps);
        cmd.Parameters.AddWithValue("$t", now);
        cmd.Parameters.AddWithValue("$d", Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token))));
        return cmd;
    }
    using (var known = Cmd("SELECT 1 FROM levels WHERE unique_id = $id;"))
        if (known.ExecuteScalar() == null)
            return Results.Text("This stage is not known.", "text/plain; charset=utf-8", utf8, 404);
    // No live session gives null, which never equals player, so it is refused just like another
    // user's session.
    using (var session = Cmd("SELECT user_id FROM sessions WHERE token_digest = $d AND expires_at > $t;"))
        if (player == "0" || session.ExecuteScalar() as string != player)
            return Results.Text("Please log in to post scores.", "text/plain; charset=utf-8", utf8, 403);
    // Taking the write lock before the read stops two posts from both seeing the old best: with 40
    // stored, 30 and 35 could otherwise both pass the check and 35 land last.
    using var tx = c.BeginTransaction(deferred: false);
    object? old;
    using (var read = Cmd("SELECT steps FROM scores WHERE unique_id = $id AND player_id = $p;", tx))
        old = read.ExecuteScalar();
    string reply;
    if (old == null)
    {
        using var insert = Cmd("INSERT INTO scores (unique_id, player_id, steps, posted_at) VALUES ($id, $p, $s, $t);", tx);
        insert.ExecuteNonQuery();
        reply = "SCORE SAVED!";
    }
    else if (steps < Convert.ToInt64(old, CultureInfo.InvariantCulture))
    {
        using var update = Cmd("UPDATE scores SET steps = $s, posted_at = $t WHERE unique_id = $id AND player_id = $p;", tx);
        update.ExecuteNonQuery();
        reply = "NEW BEST SCORE!";
    }
    else
    {
        // An equal count lands here too, so posted_at still tells when that best was first
        // reached.
        reply = "SCORE SAVED! YOUR BEST STAYS.";
    }
    tx.Commit();
    return Results.Text(reply, "text/plain; charset=utf-8", utf8, 200);
});

app.Run();
