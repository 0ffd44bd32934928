/*
 * Checks how GameStats keeps the player's id, name, avatar and password. The first three go
 * through KeyValueStore and must come back after a reload, while the password may be read back in
 * the session but must appear in no file of the data folder. Each test starts with its own
 * TestEnv.
 */
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Tests.Progress;

public class GameStatsIdentityTests
{
    [Fact]
    public void MissingOrEmptyValuesReadAsDefaults()
    {
        using var env = new TestEnv();
        Assert.Equal("0", GameStats.GetPlayerId());
        Assert.Equal("Every One", GameStats.GetPlayerName());
        Assert.Equal(0, GameStats.GetAvatarId());
        Assert.Equal("", GameStats.GetPassword());

        // An empty id or name reads as the default, just like one that was never set.
        GameStats.SetPlayerId("");
        GameStats.SetPlayerName("");
        Assert.Equal("0", GameStats.GetPlayerId());
        Assert.Equal("Every One", GameStats.GetPlayerName());
    }

    [Fact]
    public void IdentitySurvivesARestartUnderItsKeysAndThePasswordNeverReachesTheDisk()
    {
        using var env = new TestEnv();
        GameStats.SetPlayerId("1234");
        GameStats.SetPlayerName("Mira");
        GameStats.SetAvatarId(3);
        GameStats.SetPlayerPassword("s3cret-pass");

        KeyValueStore.Reload();
        // The literal keys pin the stored names: renaming one would lose the identity players
        // already have on disk.
        Assert.Equal("1234", KeyValueStore.GetString("userId"));
        Assert.Equal("Mira", KeyValueStore.GetString("username"));
        Assert.Equal(3, KeyValueStore.GetInt("avatarId"));
        Assert.Equal("1234", GameStats.GetPlayerId());
        Assert.Equal("Mira", GameStats.GetPlayerName());
        Assert.Equal(3, GameStats.GetAvatarId());
        // Still readable after the reload, although the scan below finds it in no file.
        Assert.Equal("s3cret-pass", GameStats.GetPassword());

        foreach (var file in Directory.EnumerateFiles(env.DataDir, "*", SearchOption.AllDirectories))
            Assert.DoesNotContain("s3cret-pass", File.ReadAllText(file));

        GameStats.SetPlayerPassword("");
        Assert.Equal("", GameStats.GetPassword());
    }
}
