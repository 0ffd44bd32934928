namespace Kestrelmoor.Game.Flow;

/// <summary>A cloud saved game as the game service hands it out.</summary>
public sealed class SavedGame(string name)
{
    public string name { get; } = name;

    public override string ToString() => name;
}

/// <summary>
/// The platform's game service: sign-in, achievements, cloud saved games and a native alert.
/// Every callback arrives on the main thread; an empty error text means success.
/// </summary>
public interface IGameService
{
    bool IsInitialized { get; }

    void Initialize();

    bool IsSignedIn { get; }

    void SignIn(Action<bool> onResult);

    void UnlockAchievement(string name);

    void ShowAchievementsUI();

    void FetchAllSavedGames(Action<IReadOnlyList<SavedGame>, string> onResult);

    /// <summary>Opens (creating when absent) a saved game; conflicts between versions are settled by the service's automatic policy.</summary>
    void OpenSavedGame(string name, Action<SavedGame?, string> onResult);

    void ReadSavedGame(SavedGame game, Action<SavedGame?, byte[], string> onResult);

    void WriteSavedGame(SavedGame game, byte[] data, Action<SavedGame?, string> onResult);

    void DeleteSavedGame(SavedGame game);

    void ShowNativeAlert(string title, string message);
}
