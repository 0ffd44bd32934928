namespace Kestrelmoor.Game.Flow;

/// <summary>
/// What the game was started with that code running long after start-up reads: the replay the stage
/// plays back. The desktop build fills it from its command line; it lives in the session.
/// </summary>
public static class LaunchOptions
{
    /// <summary>Full path of a replay file to play back on the stage; null for none.</summary>
    public static string? replayFile
    {
        get => GameSession.Current.replayFile;
        set => GameSession.Current.replayFile = value;
    }
}
