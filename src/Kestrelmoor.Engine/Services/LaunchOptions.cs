namespace Kestrelmoor.Engine.Services;

/// <summary>
/// What the game was started with, for code that runs long after start-up (the online code reads the
/// service address, the stage driver a replay). The desktop build fills it from its command line.
/// </summary>
public static class LaunchOptions
{
    /// <summary>The stage the build starts on, by scene name; null for the default.</summary>
    public static string? stage { get; set; }

    /// <summary>The scene the build starts in, by name; null for the default.</summary>
    public static string? scene { get; set; }

    /// <summary>The web service address given on the command line; null to use the configured or embedded one.</summary>
    public static Uri? serverUrl { get; set; }

    /// <summary>Full path of a replay file to play back on the stage; null for none.</summary>
    public static string? replayFile { get; set; }

    public static void Reset()
    {
        stage = null;
        scene = null;
        serverUrl = null;
        replayFile = null;
    }
}
