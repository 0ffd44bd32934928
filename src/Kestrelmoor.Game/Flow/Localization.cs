using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Flow;

/// <summary>
/// The process's text table and current language. Loading replaces the table (no merging). A lookup
/// answers the current language's text, else the English one, else the key itself; each key that has
/// to fall back that far is logged once.
/// </summary>
public static class Localization
{
    public const string ResourceName = "Localization";
    public const string FallbackLanguage = "English";

    /// <summary>Each simulation has its own table and language.</summary>
    internal sealed class State
    {
        public LocalizationTable table = LocalizationTable.Empty;
        public string? current;
        public string systemLanguage = FallbackLanguage;
        public readonly Signal languageChanged = new();
    }

    private static State St => EngineHost.Current.Feature<State>();

    private static LocalizationTable table
    {
        get => St.table;
        set => St.table = value;
    }

    private static string? current
    {
        get => St.current;
        set => St.current = value;
    }

    /// <summary>Raised after the current language changed.</summary>
    public static Signal LanguageChanged => St.languageChanged;

    public static LocalizationTable Table => table;

    /// <summary>The current language key; null until one has been set.</summary>
    public static string? CurrentLanguage => current;

    /// <summary>Whether a language has been set since the process (or the last reset) began.</summary>
    public static bool HasLanguage => current != null;

    /// <summary>The language the start-up chose for this device.</summary>
    public static string SystemLanguage
    {
        get => St.systemLanguage;
        set => St.systemLanguage = value;
    }

    /// <summary>Loads the table from a text resource, replacing the one before; false (and an empty table) when it is missing.</summary>
    public static bool Load(string resourceName = ResourceName)
    {
        string? text = TextResources.Load(resourceName);
        if (text == null)
        {
            Log.Error($"The text table \"{resourceName}\" is missing; every text shows its key.");
            table = LocalizationTable.Empty;
            return false;
        }
        LoadFromText(text, resourceName);
        return true;
    }

    /// <summary>Parses and installs a table, logging each malformed row with its line.</summary>
    public static LocalizationTable LoadFromText(string text, string sourceName = ResourceName)
    {
        var parsed = LocalizationTable.Parse(text, sourceName);
        foreach (var p in parsed.Problems)
            Log.Warn(p);
        table = parsed;
        if (!table.HasLanguage(FallbackLanguage))
            Log.Warn($"The text table \"{sourceName}\" has no {FallbackLanguage} column; missing texts show their keys.");
        return table;
    }

    public static void SetLanguage(string language)
    {
        if (table.Count > 0 && !table.HasLanguage(language))
            Log.Once("loka-language:" + language, $"The text table has no column \"{language}\"; texts fall back to {FallbackLanguage}.");
        if (current == language)
            return;
        current = language;
        LanguageChanged.Raise();
    }

    /// <summary>The text of <paramref name="key"/> in the current language (English before one is set).</summary>
    public static string Get(string key) => Get(key, current ?? FallbackLanguage);

    /// <summary>
    /// The text of <paramref name="key"/> in the current language, else in English; <paramref name="english"/>
    /// only when the table has no row for it (a build or a test without the table).
    /// </summary>
    public static string Text(string key, string english)
    {
        string language = current ?? FallbackLanguage;
        if (table.TryGet(key, language, out var text) || table.TryGet(key, FallbackLanguage, out text))
            return text;
        return english;
    }

    /// <summary>The text of <paramref name="key"/> with "{0}", "{1}", … replaced by the values; a translation that drops a place keeps working.</summary>
    public static string Format(string key, params string[] values)
    {
        string text = Get(key);
        for (int i = 0; i < values.Length; i++)
            text = text.Replace("{" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}", values[i], StringComparison.Ordinal);
        return text;
    }

    public static string Get(string key, string language)
    {
        if (string.IsNullOrEmpty(key))
            return "";
        if (table.TryGet(key, language, out var text) || table.TryGet(key, FallbackLanguage, out text))
            return text;
        Log.Once("loka-key:" + key,
            table.ContainsKey(key) ? $"Text key \"{key}\" has no {language} or {FallbackLanguage} text" : $"Text key \"{key}\" is not in the text table");
        return key;
    }

    /// <summary>Forgets table and language (tests, and a fresh start-up).</summary>
    public static void Reset()
    {
        table = LocalizationTable.Empty;
        current = null;
        SystemLanguage = FallbackLanguage;
        LanguageChanged.Clear();
    }
}
