using Kestrelmoor.Game.Online;

namespace Kestrelmoor.Game.Flow;

/// <summary>
/// The player's account identity: id, name and avatar in the key-value store ("userId", "username",
/// "avatarId"), the password in the platform's secure credential storage ("password"; never in the
/// key-value store, never logged). The online code keeps the same values through
/// <see cref="OnlineStore"/>; both read and write the one store.
/// </summary>
public static partial class GameStats
{
    public const string UserIdKey = OnlineStore.UserIdKey;
    public const string UserNameKey = OnlineStore.UserNameKey;
    public const string AvatarIdKey = OnlineStore.AvatarIdKey;
    public const string PasswordKey = OnlineStore.PasswordKey;

    /// <summary>"0" means nobody is logged in.</summary>
    public const string NoUserId = OnlineStore.DefaultUserId;
    public const string DefaultPlayerName = OnlineStore.DefaultUserName;

    public static string GetPlayerId() => OnlineStore.GetPlayerId();

    public static void SetPlayerId(string id) => OnlineStore.SetPlayerId(id ?? "");

    public static string GetPlayerName() => OnlineStore.GetPlayerName();

    public static void SetPlayerName(string username) => OnlineStore.SetPlayerName(username ?? "");

    public static int GetAvatarId() => OnlineStore.GetAvatarId();

    public static void SetAvatarId(int avatarId) => OnlineStore.SetAvatarId(avatarId);

    /// <summary>The stored password; empty text when there is none.</summary>
    public static string GetPassword() => OnlineStore.GetPassword() ?? "";

    /// <summary>Stores the password in the secure storage; an empty password removes the entry.</summary>
    public static void SetPlayerPassword(string password)
    {
        if (string.IsNullOrEmpty(password))
            Kestrelmoor.Engine.Services.Credentials.Store.Delete(PasswordKey);
        else
            OnlineStore.SetPlayerPassword(password);
    }

    /// <summary>Called after a registration and after a user's statistics were read; stores nothing by design.</summary>
    public static void SaveUserLocally(string id, string username, int avatarId, int money) =>
        OnlineStore.SaveUserLocally(id, username, avatarId, money);
}
