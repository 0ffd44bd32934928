using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Flow;

/// <summary>
/// The online code's one door to the player's stored identity (key-value store and secure storage).
/// The session token of the last log-in is a credential and lives beside the password in the secure
/// storage, never in the plain store.
/// </summary>
public static class OnlineStore
{
    public const string UserIdKey = "userId";
    public const string UserNameKey = "username";
    public const string AvatarIdKey = "avatarId";
    public const string PasswordKey = "password";
    public const string TokenKey = "sessionToken";
    public const string DefaultUserId = "0";
    public const string DefaultUserName = "Every One";

    /// <summary>Build-time switch: the clients keep their local base address (the session's).</summary>
    public static bool isLocal
    {
        get => GameSession.Current.isLocal;
        set => GameSession.Current.isLocal = value;
    }

    public static string GetPlayerId()
    {
        string id = KeyValueStore.GetString(UserIdKey, "");
        return string.IsNullOrEmpty(id) ? DefaultUserId : id;
    }

    public static void SetPlayerId(string id) => KeyValueStore.SetString(UserIdKey, id);

    public static string GetPlayerName()
    {
        string name = KeyValueStore.GetString(UserNameKey, "");
        return string.IsNullOrEmpty(name) ? DefaultUserName : name;
    }

    public static void SetPlayerName(string name) => KeyValueStore.SetString(UserNameKey, name);

    public static int GetAvatarId() => KeyValueStore.GetInt(AvatarIdKey, 0);

    public static void SetAvatarId(int avatarId) => KeyValueStore.SetInt(AvatarIdKey, avatarId);

    public static void SetPlayerPassword(string password) => Credentials.Store.Set(PasswordKey, password);

    public static string GetPassword() => Credentials.Store.TryGet(PasswordKey, out var p) ? p : "";

    /// <summary>Called after a registration and after reading statistics; keeps nothing.</summary>
    public static void SaveUserLocally(string id, string username, int avatarId, int money)
    {
    }

    public static string GetSessionToken() => Credentials.Store.TryGet(TokenKey, out var t) ? t.Trim() : "";

    public static void SetSessionToken(string token)
    {
        if (string.IsNullOrEmpty(token))
            Credentials.Store.Delete(TokenKey);
        else
            Credentials.Store.Set(TokenKey, token);
    }

    /// <summary>
    /// The fields of a log-in: name and password, and the stored session token when it is this name's,
    /// so that the service lets the player's own device in ahead of strangers' failed attempts.
    /// </summary>
    public static (string key, string value)[] LoginFields(string username, string password)
    {
        string token = GetSessionToken();
        return token.Length > 0 && GetPlayerName() == username
            ? [("username", username), ("password", password), ("token", token)]
            : [("username", username), ("password", password)];
    }

    /// <summary>Stores a log-in: id, name and the session token that lets the service accept writes.</summary>
    public static void StoreLogin(string id, string name, string token)
    {
        SetPlayerName(name);
        SetPlayerId(id);
        SetSessionToken(token);
    }

    /// <summary>Back to nobody logged in: the shared account, no password, no token.</summary>
    public static void ForgetLogin()
    {
        KeyValueStore.DeleteKey(UserIdKey);
        KeyValueStore.DeleteKey(UserNameKey);
        Credentials.Store.Delete(PasswordKey);
        Credentials.Store.Delete(TokenKey);
    }
}
