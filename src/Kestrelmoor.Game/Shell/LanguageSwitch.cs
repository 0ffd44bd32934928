using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Shell;

/// <summary>
/// The player's own choice of language (the settings menu's list), kept in the preferences under
/// <see cref="PrefKey"/>; it stands before the device's language at the next start, a --lang of the run
/// before both.
/// </summary>
public static class LanguageSwitch
{
    public const string PrefKey = "language";

    /// <summary>The stored choice when it names a column of the text table; else null.</summary>
    public static string? Stored
    {
        get
        {
            string v = KeyValueStore.GetString(PrefKey, "");
            return OSspecificVars.lokaTableKeys.Contains(v) ? v : null;
        }
    }

    /// <summary>Makes <paramref name="language"/> current: texts, the fonts that carry its characters; optionally keeps the choice.</summary>
    public static void Apply(string language, bool keep)
    {
        if (!OSspecificVars.lokaTableKeys.Contains(language))
            return;
        Localization.SetLanguage(language);
        Localization.SystemLanguage = language;
        Fonts.SetDefault(LokaAssets.Default.FontFor(language));
        RequireGlyphs(language);
        if (!keep)
            return;
        KeyValueStore.SetString(PrefKey, language);
        try
        {
            KeyValueStore.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"The language choice could not be stored: {e.Message}");
        }
    }

    /// <summary>Printable ASCII and every text of the chosen language and of the English fallback.</summary>
    public static void RequireGlyphs(string language)
    {
        var ascii = new char[95];
        for (int i = 0; i < ascii.Length; i++)
            ascii[i] = (char)(32 + i);
        Fonts.RequireText(new string(ascii));
        foreach (var text in Localization.Table.TextsOf(language))
            Fonts.RequireText(text);
        if (language != Localization.FallbackLanguage)
            foreach (var text in Localization.Table.TextsOf(Localization.FallbackLanguage))
                Fonts.RequireText(text);
    }
}
