using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Progress;

/// <summary>
/// The player's account identity: id, name and avatar in the key-value store, the password in the
/// platform's secure credential storage (never in the key-value store, never logged).
/// </summary>
public static partial class GameStats
{
    public const string UserIdKey = "userId";
    public const string UserNameKey = "username";
    public const string AvatarIdKey = "avatarId";
    public const string PasswordKey = "password";

    /// <summary>"0" means nobody is logged in.</summary>
    public const string NoUserId = "0";
    public const string DefaultPlayerName = "Every One";

    public static string GetPlayerId()
    {
        string id = KeyValueStore.GetString(UserIdKey, "");
        return string.IsNullOrEmpty(id) ? NoUserId : id;
    }

    public static void SetPlayerId(string id) => KeyValueStore.SetString(UserIdKey, id ?? "");

    public static string GetPlayerName()
    {
        string name = KeyValueStore.GetString(UserNameKey, "");
        return string.IsNullOrEmpty(name) ? DefaultPlayerName : name;
    }

    public static void SetPlayerName(string username) => KeyValueStore.SetString(UserNameKey, username ?? "");

    public static int GetAvatarId() => KeyValueStore.GetInt(AvatarIdKey, 0);

    public static void SetAvatarId(int avatarId) => KeyValueStore.SetInt(AvatarIdKey, avatarId);

    /// <summary>The stored password; empty text when there is none.</summary>
    public static string GetPassword() => Credentials.Store.TryGet(PasswordKey, out var secret) && secret != null ? secret : "";

    /// <summary>Stores the password in the secure storage; an empty password removes the entry.</summary>
    public static void SetPlayerPassword(string password)
    {
        if (string.IsNullOrEmpty(password))
            Credentials.Store.Delete(PasswordKey);
        else
            Credentials.Store.Set(PasswordKey, password);
    }

    /// <summary>Called after a registration and after a user's statistics were read; stores nothing by design.</summary>
    public static void SaveUserLocally(string id, string username, int avatarId, int money)
    {
        _ = id;
        _ = username;
        _ = avatarId;
        _ = money;
    }
}
