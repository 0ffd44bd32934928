/*
 * Tests SqliteGameStore on a real file, from creating the schema to reopening, duplicate users and
 * the life of a verification code. xUnit makes a new instance of the class for each test, so each
 * one works in its own temporary directory, which Dispose removes afterwards. Times are plain
 * numbers passed in by the test, so expiry needs no waiting.
 */
using Kestrelmoor.Server.Storage;
using Microsoft.Data.Sqlite;

namespace Kestrelmoor.Server.Tests;

/// <summary>The SQLite file itself: schema version, WAL, reopening, and statements that keep input out of SQL.</summary>
public sealed class StoreTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("kestrelmoor-store-").FullName;

    private string File => Path.Combine(dir, "kestrelmoor.db");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Only id and name differ between users, because those are the two values the store has to
    /// keep unique.
    /// </summary>
    private static UserRecord User(string id, string name) => new(id, name, "pbkdf2-sha256$1$AA==$AA==", "m@x.yz", 0, true, 1);

    [Fact]
    public void ANewFileGetsTheWholeSchemaInWalModeAndKeepsItsDataWhenReopened()
    {
        using (var store = new SqliteGameStore(File))
        {
            Assert.Equal(SqliteGameStore.Migrations.Length, store.SchemaVersion);
            // A new file already contains the account with id "0", without any AddUser call.
            Assert.Equal("Every One", store.FindUserById("0")!.Name);
            Assert.True(store.AddUser(User("42", "kept")));
        }
        using (var again = new SqliteGameStore(File))
        {
            // Reopening must find the schema up to date and leave the user in place, not run the
            // migrations over the data again.
            Assert.Equal(SqliteGameStore.Migrations.Length, again.SchemaVersion);
            Assert.Equal("kept", again.FindUserById("42")!.Name);
            Assert.Empty(again.ListLevels());
        }
        // WAL mode is recorded in the database file, so a separate plain connection can see it.
        // Without pooling, disposing the connection really closes the file before the directory is
        // deleted.
        using var c = new SqliteConnection($"Data Source={File};Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode;";
        Assert.Equal("wal", cmd.ExecuteScalar());
    }

    [Fact]
    public void QuotesAndSqlInValuesAreStoredAsText()
    {
        using var store = new SqliteGameStore(File);
        const string evil = "x'); DROP TABLE users; --";
        Assert.True(store.AddUser(User("7", evil)));
        Assert.Equal(evil, store.FindUserByName(evil)!.Name);
        // Here the id is new but the name is taken; on the next line it is the other way round.
        // Either clash returns false and doesn't throw.
        Assert.False(store.AddUser(User("8", evil)));
        Assert.False(store.AddUser(User("7", "other")));
        // The users table still answers, so the DROP TABLE inside the name was never run.
        Assert.NotNull(store.FindUserById("0"));
    }

    [Fact]
    public void ACodeIsSpentByItsRightUseAndByRunningOutOfTries()
    {
        using var store = new SqliteGameStore(File);
        store.AddUser(User("5", "coder") with { Verified = false });
        store.SaveCode("5", "RIGHT", expiresAt: 1000, tries: 2);
        // The first of two tries is used up here, which leaves one for the right code. Acceptance
        // marks the user as verified and removes the code, so a second use finds NoCode.
        Assert.Equal(CodeCheck.Wrong, store.CheckCode("5", "WRONG", now: 10));
        Assert.Equal(CodeCheck.Accepted, store.CheckCode("5", "RIGHT", now: 10));
        Assert.True(store.FindUserById("5")!.Verified);
        Assert.Equal(CodeCheck.NoCode, store.CheckCode("5", "RIGHT", now: 10));

        // Saving again starts with a full count of two tries, and the two wrong answers below use
        // up both.
        store.SaveCode("5", "RIGHT", expiresAt: 1000, tries: 2);
        Assert.Equal(CodeCheck.Wrong, store.CheckCode("5", "WRONG", now: 10));
        Assert.Equal(CodeCheck.Wrong, store.CheckCode("5", "WRONG", now: 10));
        // Used up: the dead code stays behind (it frees the name), but never accepts again.
        Assert.Equal(CodeCheck.Expired, store.CheckCode("5", "RIGHT", now: 10));

        store.SaveCode("5", "RIGHT", expiresAt: 1000, tries: 2);
        // The expiry time itself is already too late: with expiresAt 1000, a check at 1000 is
        // refused although both tries are left.
        Assert.Equal(CodeCheck.Expired, store.CheckCode("5", "RIGHT", now: 1000));
    }
}
