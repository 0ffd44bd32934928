using System.Text;
using Kestrelmoor.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Kestrelmoor.Server.Tests;

/// <summary>
/// The shared-stage list is written from the stored rows as they are read. Rows stored by an older
/// build without cleaning are cleaned once when the file is opened, and whatever still is not clean
/// is cleaned on the way out, so the reply never carries a stray ";" or control character.
/// </summary>
public sealed class ListReplyTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kestrelmoor-list-").FullName;

    private string File => Path.Combine(dir, "kestrelmoor.db");

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    private static void Run(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>A file as the first schema left it, with values no check of today would let in.</summary>
    private void WriteFirstSchemaFileWithUncleanRows()
    {
        using var c = new SqliteConnection($"Data Source={File};Pooling=False");
        c.Open();
        Run(c, SqliteGameStore.Migrations[0]);
        Run(c, "PRAGMA user_version=1;");
        Run(c, """
            INSERT INTO users (id, name, password_hash, mail, avatar_id, verified, created_at) VALUES
                ('11', 'Al;ice', '!', 'a@x.yz', 0, 1, 1),
                ('12', 'Alice', '!', 'b@x.yz', 0, 1, 1),
                ('13', 'Bob' || char(9), '!', 'c@x.yz', 0, 1, 1);
            INSERT INTO levels (unique_id, name, creator_id, level_text, score, price, points, created_at) VALUES
                ('101', 'Hill;top', '11', '<a>' || char(10) || '</a>', 12, 3, 0, 1),
                ('102', 'Plain', '13', '<b/>', 9, 0, 7, 1);
            INSERT INTO scores (unique_id, player_id, steps, posted_at) VALUES ('102', '12', 5, 1);
            """);
    }

    [Fact]
    public async Task OldUncleanRowsAreCleanedAndTheListIsWrittenByteForByteFromTheRows()
    {
        WriteFirstSchemaFileWithUncleanRows();
        await using (var server = await ServerApp.StartAsync(new ServerOptions { DataDir = dir }))
        {
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            var cancel = TestContext.Current.CancellationToken;
            foreach (var path in new[] { "login/display.php", "account/display.php" })
            {
                using var reply = await http.GetAsync(path, cancel);
                Assert.Equal("text/plain; charset=utf-8", reply.Content.Headers.ContentType!.ToString());
                var body = await reply.Content.ReadAsByteArrayAsync(cancel);
                // "Al;ice" could not become "Alice" (taken), so the reply cleans it; the rest was cleaned in the file.
                Assert.Equal("Hilltop;Alice;<a></a>;101;12;3;11;Plain;Bob;<b/>;102;5;0;13;", Encoding.UTF8.GetString(body));
            }
        }
        using var store = new SqliteGameStore(File);
        Assert.Equal(SqliteGameStore.Migrations.Length, store.SchemaVersion);
        Assert.Equal(["Hilltop", "Plain"], store.ListLevels().Select(l => l.Name));
        Assert.Equal("<a></a>", store.ListLevels()[0].LevelText);
        Assert.Equal("Bob", store.FindUserById("13")!.Name);
        Assert.Equal("Al;ice", store.FindUserById("11")!.Name);
    }

    [Fact]
    public void ALongListStreamsEveryRowInOrder()
    {
        using var store = new SqliteGameStore(File);
        store.AddUser(new UserRecord("21", "maker", "!", "m@x.yz", 0, true, 1));
        for (int i = 0; i < 300; i++)
            store.SaveLevel(new LevelRecord((1000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture), "Stage " + i, "21", new string('x', 500), 10, 1, 0, i));
        Assert.Equal(Enumerable.Range(0, 300).Select(i => "Stage " + i), store.EnumerateLevels().Select(l => l.Name));
    }

    [Fact]
    public void PooledConnectionsKeepForeignKeysOnInsideAndOutsideARequest()
    {
        using var store = new SqliteGameStore(File);
        // Many operations hand the same pooled connections out again and again.
        for (int i = 0; i < 50; i++)
            store.FindUserById("0");
        Assert.Throws<SqliteException>(() => store.AddScore("no-such-stage", "0", 5, 1));
        using (store.OneConnection())
        {
            store.FindUserById("0");
            Assert.Throws<SqliteException>(() => store.AddScore("no-such-stage", "0", 5, 1));
            Assert.True(store.AddUser(new UserRecord("31", "inside", "!", "i@x.yz", 0, true, 1)));
        }
        Assert.Equal("inside", store.FindUserById("31")!.Name);
    }
}
