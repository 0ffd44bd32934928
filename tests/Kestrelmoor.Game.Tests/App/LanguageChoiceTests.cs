/*
 * Checks how the language name of a device, a store or an override turns into a column key of the
 * text table, and what start-up makes of it. The first tests call the OSspecificVars conversions
 * directly. The later ones run AppEntry.InitLocalization and then read what it left behind in
 * Localization, Fonts and Log. Those are static, so a SettingsTestEnv is opened before them and
 * disposed when the test ends.
 */
using Kestrelmoor.Game.Shell.Scenes;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Game.Tests.Persistence;

namespace Kestrelmoor.Game.Tests.App;

public class LanguageChoiceTests
{
    /// <summary>
    /// A device name without a column gives English: "ChineseSimplified" maps to the Chinese
    /// column, but "ChineseTraditional" falls through to English just as "Dutch" does.
    /// </summary>
    [Theory]
    [InlineData("Korean", "Korean")]
    [InlineData("Portuguese", "Portuguese")] // Brazilian Portuguese is reported as Portuguese
    [InlineData("ChineseSimplified", "Chinese")]
    [InlineData("ChineseTraditional", "English")]
    [InlineData("Dutch", "English")]
    [InlineData("German", "German")]
    [InlineData("Russian", "Russian")]
    [InlineData("Chinese", "Chinese")]
    [InlineData("german", "English")] // device names are matched exactly
    [InlineData("", "English")]
    public void TheDeviceLanguageChoosesAColumn(string device, string expected)
    {
        using var env = new SettingsTestEnv();
        Assert.Equal(expected, OSspecificVars.GetLanguage(device));
        // The overload without a parameter reads Platform.systemLanguage, so the name has to be
        // set before the call.
        Platform.systemLanguage = device;
        Assert.Equal(expected, OSspecificVars.GetLanguage());
    }

    /// <summary>
    /// This conversion has no English fallback. An unknown name comes back with its first letter
    /// raised ("x" gives "X"), and empty and null come back as they are, so a caller must still
    /// check that the result is a column.
    /// </summary>
    [Theory]
    [InlineData("koreana", "Korean")]
    [InlineData("schinese", "Chinese")]
    [InlineData("ChineseSimplified", "Chinese")]
    [InlineData("brazilian", "Portuguese")]
    [InlineData("german", "German")]
    [InlineData("french", "French")]
    [InlineData("English", "English")]
    [InlineData("x", "X")]
    [InlineData("", "")]
    [InlineData(null, null)]
    public void StoreAndLanguageNamesConvertToColumnKeys(string? input, string? expected)
    {
        using var env = new SettingsTestEnv();
        Assert.Equal(expected, OSspecificVars.ConvertSteamToLokaTableKey(input));
    }

    [Fact]
    public void TheSupportedListIsTheColumnsAndSimplifiedChinese()
    {
        Assert.Equal(
            ["English", "German", "Portuguese", "Italian", "Spanish", "French", "Japanese", "Korean", "Chinese", "Russian", "ChineseSimplified"],
            OSspecificVars.defSupportedLanguages);
    }

    /// <summary>
    /// An override wins once it converts to a column, as "koreana" does to Korean. "Klingon" does
    /// not, so the device's German is used and a warning is logged. With no override the device
    /// decides, and Dutch ends at English.
    /// </summary>
    [Theory]
    [InlineData("German", "Russian", "German", GameFonts.Latin)]
    [InlineData("russian", "German", "Russian", GameFonts.Cyrillic)]
    [InlineData("koreana", "German", "Korean", GameFonts.Korean)]
    [InlineData("Klingon", "German", "German", GameFonts.Latin)]
    [InlineData(null, "Russian", "Russian", GameFonts.Cyrillic)]
    [InlineData(null, "Dutch", "English", GameFonts.Latin)]
    public void StartUpLoadsTheShippedTableAndChoosesLanguageAndFont(string? languageOverride, string device, string expected, string font)
    {
        using var env = new SettingsTestEnv();
        Platform.systemLanguage = device;

        string language = AppEntry.InitLocalization(languageOverride);

        Assert.Equal(expected, language);
        Assert.Equal(expected, Localization.CurrentLanguage);
        Assert.Equal(expected, Localization.SystemLanguage);
        Assert.Contains("LOKA is " + expected, Log.Lines);
        Assert.Equal(font, Fonts.DefaultFont);
        Assert.True(Localization.Table.Count > 100);
        if (languageOverride == "Klingon")
            Assert.Contains(env.Warnings, w => w.Contains("Klingon", StringComparison.Ordinal));
    }

    [Fact]
    public void StartUpAsksTheFontsForEveryCharacterOfTheChosenLanguage()
    {
        using var env = new SettingsTestEnv();
        AppEntry.InitLocalization("Russian");
        // English texts count as needed too, because a cell missing in Russian is shown in
        // English. Runes are compared instead of chars, so a character outside the basic plane
        // counts as one code point.
        var needed = Fonts.Codepoints.ToHashSet();
        foreach (var text in Localization.Table.TextsOf("Russian").Concat(Localization.Table.TextsOf("English")))
            foreach (var rune in text.EnumerateRunes())
                Assert.Contains(rune.Value, needed);
        // Keeps the test from passing on empty columns, where the loops above would check nothing.
        Assert.Contains((int)'Д', needed);
    }
}
