/*
 * Checks the shipped text table against what the game asks of it. ContentCheck supplies the keys,
 * the glyph coverage of the fonts and the list of Latin-font languages, while the table is parsed
 * afresh in each test that reads it. Tests mostly gather the gaps they find and assert that there
 * are none, so a failure names the missing text or character.
 */
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Game.Tests.Persistence;
using Kestrelmoor.Game.Tools;

namespace Kestrelmoor.Game.Tests.App;

/// <summary>The shipped "Localization" table: every key the game forms in code, and glyphs for every text the Latin font draws.</summary>
public class ShippedTextTableTests
{
    /// <summary>Every key the game forms in code and every key the catalogue names.</summary>
    private static IEnumerable<string> KeysTheGameAsksFor()
    {
        string? catalogue = TextResources.Load("LevelList");
        Assert.NotNull(catalogue);
        // The two sources may name the same key, and Distinct keeps a gap from being listed twice.
        return ContentCheck.KeysFormedInCode().Concat(ContentCheck.KeysNamedByTheCatalogue(catalogue)).Distinct();
    }

    /// <summary>
    /// Parses the table directly, because Localization.Get would hide an empty cell behind the
    /// English text or the key.
    /// </summary>
    private static LocalizationTable Load()
    {
        string? text = TextResources.Load(Localization.ResourceName);
        Assert.NotNull(text);
        return LocalizationTable.Parse(text);
    }

    [Fact]
    public void TheTableParsesCleanlyWithEveryLanguageColumn()
    {
        using var env = new SettingsTestEnv();
        var table = Load();
        Assert.Empty(table.Problems);
        // The order counts as well as the names: the columns must follow lokaTableKeys.
        Assert.Equal(OSspecificVars.lokaTableKeys, table.Languages);
    }

    [Fact]
    public void EveryKeyFormedInCodeHasEnglishAndGermanText()
    {
        using var env = new SettingsTestEnv();
        var table = Load();
        // Lists each gap as key and language, such as "SomeKey (German)", so one failing run shows
        // all of them.
        var missing = KeysTheGameAsksFor()
            .SelectMany(k => new[] { "English", "German" }.Where(l => !table.TryGet(k, l, out _)).Select(l => $"{k} ({l})"))
            .ToList();
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("French")]
    [InlineData("Spanish")]
    [InlineData("Italian")]
    [InlineData("Portuguese")]
    [InlineData("Russian")]
    public void TheEuropeanColumnsAreComplete(string language)
    {
        using var env = new SettingsTestEnv();
        var table = Load();
        // Goes through the table's own keys and not those the game asks for, so a row that no code
        // uses must be filled in these languages too.
        Assert.DoesNotContain(table.Keys, k => !table.TryGet(k, language, out _));
    }

    [Fact]
    public void TheLatinFontHasAGlyphForEveryCharacterItDraws()
    {
        using var env = new SettingsTestEnv();
        var table = Load();
        var covered = ContentCheck.TrueTypeCodepoints(File.ReadAllBytes(TextResources.ContentPath("fonts", GameFonts.LatinFontFile)));
        var lacking = new SortedSet<string>();
        // Characters below U+0020, such as line breaks, need no glyph and are passed over. The
        // sorted set lists a lacking character once per language however many texts use it, for
        // example "U+00DF in German".
        foreach (var language in ContentCheck.LatinFontLanguages)
            foreach (var text in table.TextsOf(language))
                foreach (var rune in text.EnumerateRunes())
                    if (rune.Value >= 32 && !covered.Contains(rune.Value))
                        lacking.Add($"U+{rune.Value:X4} in {language}");
        Assert.Empty(lacking);
    }

    [Fact]
    public void EveryCharacterOfTheCjkColumnsHasAGlyphInTheFontThatDrawsIt()
    {
        using var env = new SettingsTestEnv();
        Assert.Empty(ContentCheck.CheckCjkFont());
    }

    /// <summary>
    /// The full-width colon goes to the CJK font although it is punctuation, while the middle dot
    /// and the umlaut stay with the other font.
    /// </summary>
    [Theory]
    [InlineData('A', false)]
    [InlineData('7', false)]
    [InlineData('·', false)]
    [InlineData('ä', false)]
    [InlineData('あ', true)]
    [InlineData('語', true)]
    [InlineData('한', true)]
    [InlineData('：', true)]
    public void CjkCharactersAndOnlyThoseAreDrawnWithTheCjkFont(char c, bool cjk) => Assert.Equal(cjk, GameFonts.IsCjk(c));

    // Texts the shell shows that used to be written into the code in English.
    public static TheoryData<string> ShellTexts => new()
    {
        "On", "Off", "Language", "MenuHint", "PressAnyKey", "KeyTaken", "WatchingBest", "Hint",
        "HintGo", "HintTalk", "HintSwitch", "HintLooking", "HintWaits", "HintStale", "HintNone", "HintUnavailable",
        "NoSceneYet", "SaveUnreadable", "SaveFailing", "AchievementUnlocked",
    };

    /// <summary>
    /// Asks more than the test of the European columns: these keys need text in the Japanese,
    /// Korean and Chinese columns as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShellTexts))]
    public void EveryShellTextHasATextInEveryLanguage(string key)
    {
        using var env = new SettingsTestEnv();
        var table = Load();
        foreach (var language in Kestrelmoor.Game.Shell.OSspecificVars.lokaTableKeys)
            Assert.True(table.TryGet(key, language, out var text) && text.Length > 0, $"{key} has no {language} text");
    }

    /// <summary>
    /// The cases come from the enum's names, so a new achievement is tested by itself and fails
    /// until the table has an "Ach_" row for it.
    /// </summary>
    public static TheoryData<string> Achievements => new(Enum.GetNames<Kestrelmoor.Game.Flow.AchievementEnum>());

    [Theory]
    [MemberData(nameof(Achievements))]
    public void EveryAchievementHasAPlayerNameInEveryLanguage(string achievement)
    {
        using var env = new SettingsTestEnv();
        var table = Load();
        // A cell that just repeats the enum name does not count as a player's name, hence the
        // comparison with the achievement.
        foreach (var language in Kestrelmoor.Game.Shell.OSspecificVars.lokaTableKeys)
            Assert.True(table.TryGet("Ach_" + achievement, language, out var text) && text.Length > 0 && text != achievement,
                $"{achievement} has no {language} name");
    }
}
