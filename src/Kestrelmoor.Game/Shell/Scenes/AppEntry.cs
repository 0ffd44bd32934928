using Kestrelmoor.Game.Shell;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Shell.Scenes;

/// <summary>
/// The start-up scene's controller. This part holds what start-up applies before the title: the text
/// table and language, the display and sound settings and the sound switch. The desktop build calls
/// <see cref="ApplyStartSettings"/> when it starts.
/// </summary>
public sealed partial class AppEntry : Component
{
    /// <summary>Reads "/gamesettings.json" (defaults when absent) and applies only the sound switch.</summary>
    public static void SetSound()
    {
        var settings = SaveLoadManager.ReadGameSettings();
        SaveLoadManager.ApplySound(settings.soundOn);
    }

    /// <summary>
    /// Loads the text table (replacing any before), chooses the language and makes it the current and
    /// the system language, and sets the fonts for it. <paramref name="languageOverride"/> stands in for
    /// the device's language (a language key or a device or store language name); returns the language.
    /// </summary>
    public static string InitLocalization(string? languageOverride = null)
    {
        GameFonts.Setup();
        Localization.Load();
        string language = ChooseLanguage(languageOverride);
        Log.Info("LOKA is " + language);
        LanguageSwitch.Apply(language, keep: false);
        return language;
    }

    /// <summary>
    /// Everything start-up applies before the title, in its order: text table and language, then on
    /// the desktop the display and sound settings, then the sound switch.
    /// </summary>
    public static string ApplyStartSettings(string? languageOverride = null) => ApplyStartSettings(() => InitLocalization(languageOverride));

    /// <summary>
    /// The same, with the text table and language already under way (the desktop loads them while its
    /// window opens): <paramref name="localization"/> gives the language once they are in place.
    /// </summary>
    public static string ApplyStartSettings(Func<string> localization)
    {
        string language = localization();
        if (!Platform.isMobile)
            RunDisplay.ApplyAll();
        SetSound();
        return language;
    }

    private static string ChooseLanguage(string? languageOverride)
    {
        if (string.IsNullOrWhiteSpace(languageOverride))
            return LanguageSwitch.Stored ?? OSspecificVars.GetLanguage();
        string wanted = languageOverride.Trim();
        foreach (var key in OSspecificVars.lokaTableKeys)
            if (string.Equals(key, wanted, StringComparison.OrdinalIgnoreCase))
                return key;
        string? converted = OSspecificVars.ConvertSteamToLokaTableKey(wanted);
        if (converted != null && OSspecificVars.lokaTableKeys.Contains(converted))
            return converted;
        string device = OSspecificVars.GetLanguage();
        Log.Warn($"Unknown language \"{wanted}\"; using the device language {device}. Languages: {string.Join(", ", OSspecificVars.lokaTableKeys)}.");
        return device;
    }
}
