using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Flow;

/// <summary>
/// The desktop's game service: nobody is ever signed in, so saves go to the local file. Achievements
/// are kept in the data folder and announced with an in-game notice; alerts become notices too.
/// </summary>
public sealed class DesktopGameService : IGameService
{
    public const string NotSignedIn = "not signed in";

    public bool IsInitialized { get; private set; }

    public void Initialize() => IsInitialized = true;

    public bool IsSignedIn => false;

    public void SignIn(Action<bool> onResult)
    {
        Log.Info("Game service: " + NotSignedIn);
        onResult(false);
    }

    public void UnlockAchievement(string name) => LocalAchievements.Unlock(name);

    public void ShowAchievementsUI()
    {
        var names = LocalAchievements.Unlocked;
        PlayerNotices.Post(names.Count == 0
            ? "No achievements unlocked yet"
            : $"Achievements unlocked ({names.Count}): " + string.Join(", ", names));
    }

    public void FetchAllSavedGames(Action<IReadOnlyList<SavedGame>, string> onResult) => onResult([], NotSignedIn);

    public void OpenSavedGame(string name, Action<SavedGame?, string> onResult) => onResult(null, NotSignedIn);

    public void ReadSavedGame(SavedGame game, Action<SavedGame?, byte[], string> onResult) => onResult(game, [], NotSignedIn);

    public void WriteSavedGame(SavedGame game, byte[] data, Action<SavedGame?, string> onResult) => onResult(game, NotSignedIn);

    public void DeleteSavedGame(SavedGame game)
    {
    }

    public void ShowNativeAlert(string title, string message) => PlayerNotices.Post(title + " " + message);
}
