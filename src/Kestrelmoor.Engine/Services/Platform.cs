using Kestrelmoor.Engine.Context;
namespace Kestrelmoor.Engine.Services;

public enum PlatformKind
{
    Desktop,
    Android,
    /// <summary>The authoring tool (editor play mode); some stage helpers only exist there and on phones.</summary>
    Editor,
    /// <summary>The web service hosting game code.</summary>
    Server,
}

/// <summary>One host's platform: where the game runs, the system language and the persistent data folder.</summary>
public sealed class PlatformState
{
    private string? dataPath;

    public PlatformKind kind { get; set; } = PlatformKind.Desktop;

    /// <summary>The system language as an English name ("English", "German", "Russian", ...).</summary>
    public string systemLanguage { get; set; } = Platform.DetectedLanguage;

    /// <summary>The persistent data folder; files are named with a leading "/" appended to it.</summary>
    public string persistentDataPath
    {
        get
        {
            if (dataPath == null)
            {
                dataPath = Platform.DefaultDataPath();
                Directory.CreateDirectory(dataPath);
            }
            return dataPath;
        }
        set
        {
            dataPath = Path.GetFullPath(value);
            Directory.CreateDirectory(dataPath);
        }
    }
}

/// <summary>Where the current host's game runs, the system language and the persistent data folder.</summary>
public static class Platform
{
    private static PlatformState S => HostContext.Current.Service<PlatformState>();

    internal static readonly string DetectedLanguage = DetectLanguage();

    public static PlatformKind kind
    {
        get => S.kind;
        set => S.kind = value;
    }

    public static bool isMobile => kind == PlatformKind.Android;

    /// <summary>The system language as an English name ("English", "German", "Russian", ...).</summary>
    public static string systemLanguage
    {
        get => S.systemLanguage;
        set => S.systemLanguage = value;
    }

    /// <summary>The persistent data folder; files are named with a leading "/" appended to it.</summary>
    public static string persistentDataPath
    {
        get => S.persistentDataPath;
        set => S.persistentDataPath = value;
    }

    /// <summary>The game's data folder: $XDG_DATA_HOME/Kestrelmoor, else ~/.local/share/Kestrelmoor.</summary>
    public static string DefaultDataPath()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Kestrelmoor");
    }

    /// <summary>A file in the data folder; <paramref name="name"/> may start with "/" as the game writes it.</summary>
    public static string DataFile(string name) => Path.Combine(persistentDataPath, name.TrimStart('/', '\\'));

    private static string DetectLanguage()
    {
        string? lang = Environment.GetEnvironmentVariable("LANG") ?? Environment.GetEnvironmentVariable("LC_ALL");
        string code = string.IsNullOrEmpty(lang) ? System.Globalization.CultureInfo.CurrentUICulture.TwoLetterISOLanguageName : lang[..Math.Min(2, lang.Length)].ToLowerInvariant();
        return code switch
        {
            "de" => "German",
            "fr" => "French",
            "es" => "Spanish",
            "it" => "Italian",
            "pt" => "Portuguese",
            "ru" => "Russian",
            "zh" => "Chinese",
            "ja" => "Japanese",
            "ko" => "Korean",
            "nl" => "Dutch",
            "pl" => "Polish",
            "tr" => "Turkish",
            _ => "English",
        };
    }
}
