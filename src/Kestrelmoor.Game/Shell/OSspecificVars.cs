using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Shell;

/// <summary>Platform-dependent values: the data folder and the language key for the device.</summary>
public static partial class OSspecificVars
{
    /// <summary>The text table's language columns.</summary>
    public static readonly IReadOnlyList<string> lokaTableKeys =
        ["English", "German", "Portuguese", "Italian", "Spanish", "French", "Japanese", "Korean", "Chinese", "Russian"];

    /// <summary>The device language names the game accepts: the column names and "ChineseSimplified".</summary>
    public static readonly IReadOnlyList<string> defSupportedLanguages = [.. lokaTableKeys, "ChineseSimplified"];

    /// <summary>The persistent data folder (settings files are named with a leading "/" after it).</summary>
    public static string GetDirectoryFilePath() => Platform.persistentDataPath;

    /// <summary>The language key of the text table for the device's language.</summary>
    public static string GetLanguage() => GetLanguage(Platform.systemLanguage);

    /// <summary>A supported device language name becomes its column key; any other name gives "English".</summary>
    public static string GetLanguage(string deviceLanguage) =>
        defSupportedLanguages.Contains(deviceLanguage) ? ConvertSteamToLokaTableKey(deviceLanguage) ?? "English" : "English";

    /// <summary>A language key from a language name or a store language code ("koreana", "schinese", "brazilian").</summary>
    public static string? ConvertSteamToLokaTableKey(string? str)
    {
        Log.Info("convert" + str);
        if (string.IsNullOrEmpty(str))
            return str;
        switch (str)
        {
            case "koreana":
                return "Korean";
            case "schinese":
            case "ChineseSimplified":
                return "Chinese";
            case "brazilian":
                Log.Info("converted bra" + str);
                return "Portuguese";
        }
        if (str.Length < 2)
            return str.ToUpperInvariant();
        return char.ToUpperInvariant(str[0]) + str[1..];
    }
}
