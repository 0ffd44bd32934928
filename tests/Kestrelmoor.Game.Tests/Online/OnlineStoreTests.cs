/*
 * Checks what the client remembers about a log-in and what it sends from it. OnlineStore spreads
 * the data over the key-value file and the credential store, and LoginFields reads it back to
 * build a request. The base class gets a null address, and its fresh data folder and host let each
 * test start with nothing stored.
 */
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Online;

namespace Kestrelmoor.Game.Tests.Online;

public sealed class OnlineStoreTests() : OnlineTestBase(null)
{
    [Fact]
    public void NothingStoredMeansTheSharedAccount()
    {
        Assert.Equal(("0", "Every One", 0, "", ""), (OnlineStore.GetPlayerId(), OnlineStore.GetPlayerName(), OnlineStore.GetAvatarId(), OnlineStore.GetPassword(), OnlineStore.GetSessionToken()));
        // A stored empty string counts as missing, so both getters fall back to the shared
        // account.
        KeyValueStore.SetString(OnlineStore.UserIdKey, "");
        KeyValueStore.SetString(OnlineStore.UserNameKey, "");
        Assert.Equal(("0", "Every One"), (OnlineStore.GetPlayerId(), OnlineStore.GetPlayerName()));
    }

    [Fact]
    public void SecretsGoToTheCredentialStoreOnlyAndLogOutForgetsThem()
    {
        OnlineStore.SetPlayerPassword("hunter2-pw");
        OnlineStore.StoreLogin("812", "Ann", "token-abc");
        Assert.Equal(("812", "Ann", "hunter2-pw", "token-abc"), (OnlineStore.GetPlayerId(), OnlineStore.GetPlayerName(), OnlineStore.GetPassword(), OnlineStore.GetSessionToken()));
        // Reads the raw file instead of asking the store, so a secret saved under any key would be
        // found.
        string prefs = File.ReadAllText(Platform.DataFile(KeyValueStore.FileName));
        Assert.DoesNotContain("hunter2-pw", prefs, StringComparison.Ordinal);
        Assert.DoesNotContain("token-abc", prefs, StringComparison.Ordinal);

        OnlineStore.ForgetLogin();
        Assert.Equal(("0", "Every One", "", ""), (OnlineStore.GetPlayerId(), OnlineStore.GetPlayerName(), OnlineStore.GetPassword(), OnlineStore.GetSessionToken()));
    }

    [Theory]
    [InlineData("Ann", "Ann", true)]
    [InlineData("Ann", "Bob", false)] // another account's token stays at home
    [InlineData(null, "Ann", false)]
    public void ALogInCarriesTheStoredTokenOnlyForItsOwnName(string? storedName, string loginName, bool carriesToken)
    {
        if (storedName != null)
            OnlineStore.StoreLogin("812", storedName, "token-abc");
        var fields = OnlineStore.LoginFields(loginName, "pw");
        Assert.Equal([("username", loginName), ("password", "pw")], fields[..2]);
        // The token is a third field after name and password; without a matching stored name the
        // field is left out, not sent empty.
        Assert.Equal(carriesToken ? [("token", "token-abc")] : [], fields[2..]);
    }

    [Fact]
    public void WithoutAServiceAddressRequestsFailWithAReason()
    {
        var data = Add<ServerData>("data");
        // With no base the address is just the path, which RequestUri rejects for lack of a host,
        // so the request ends with a reason to show.
        Assert.Equal("/login/addLevel.php?", data.addLevelURL);
        host.Step();
        Assert.True(Pump(() => noConnection.activeSelf && feedback.text.Length > 0));
        Assert.Equal("No web service address is configured", feedback.text);
    }
}
