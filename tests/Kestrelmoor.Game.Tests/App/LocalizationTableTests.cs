/*
 * Pins down how LocalizationTable.Parse reads comma-separated text and how Localization looks up
 * keys in the loaded table. The parser tests inspect a table of their own through Keys, Languages,
 * Problems and TryGet. The lookup tests load text into the static Localization first, then choose
 * a language where it matters, and follow the fallback from language to English to the key itself.
 * Loading replaces whatever table was there, even when the load fails.
 */
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Tests.Persistence;

namespace Kestrelmoor.Game.Tests.App;

public class LocalizationTableTests
{
    [Fact]
    public void QuotedCellsKeepCommasQuotesAndLineBreaks()
    {
        using var env = new SettingsTestEnv();
        // The sample starts with a byte order mark and mixes line endings, and neither may cause a
        // problem or spoil a column name. The blank line is skipped silently, and a row with too
        // few cells is accepted.
        var t = LocalizationTable.Parse(
            "\uFEFFKey,English,German\r\n" +
            "Plain,Hello,Hallo\r\n" +
            "Comma,\"Pull, then push\",\"Ziehen, dann schieben\"\r\n" +
            "Quote,\"Say \"\"hi\"\"\",\"Sag \"\"hallo\"\"\"\r\n" +
            "Lines,\"First\nSecond\",\"Erste\r\nZweite\"\r\n" +
            "\r\n" +
            "Short,Only English\r\n");

        Assert.Empty(t.Problems);
        Assert.Equal(["English", "German"], t.Languages);
        Assert.Equal(["Plain", "Comma", "Quote", "Lines", "Short"], t.Keys);
        Assert.True(t.TryGet("Comma", "German", out var comma));
        Assert.Equal("Ziehen, dann schieben", comma);
        Assert.True(t.TryGet("Quote", "English", out var quote));
        Assert.Equal("Say \"hi\"", quote);
        Assert.True(t.TryGet("Lines", "English", out var lines));
        Assert.Equal("First\nSecond", lines);
        // The absent cell is not a problem of the row, but TryGet answers false so that a lookup
        // can fall back.
        Assert.False(t.TryGet("Short", "German", out _));
    }

    [Fact]
    public void MalformedRowsAreReportedWithTheirLineAndSkipped()
    {
        using var env = new SettingsTestEnv();
        var t = LocalizationTable.Parse(
            "Key,English,German\n" +                     // 1
            "A,\"two\nlines\",zwei\n" +                   // 2-3
            "Stray,bad\"quote,x\n" +                      // 4
            "After,\"closed\"after,y\n" +                 // 5
            "Shifted,one,two,three\n" +                   // 6
            ",orphan,Waise\n" +                           // 7
            "A,again,wieder\n" +                          // 8
            "B,fine,gut\n" +                              // 9
            "Open,\"never closed,z\n" +                   // 10
            "C,still read,noch gelesen\n");               // 11

        // The unclosed quote costs just its own line, so "C" after it is still read. Of the two
        // "A" rows the first one stays.
        Assert.Equal(["A", "B", "C"], t.Keys);
        string problems = string.Join("\n", t.Problems);
        foreach (int line in new[] { 4, 5, 6, 7, 8, 10 })
            Assert.Contains($"Localization line {line}:", problems, StringComparison.Ordinal);
        // Together with the loop above this means one problem for each bad line and none for the
        // good rows.
        Assert.Equal(6, t.Problems.Count);
        Assert.True(t.TryGet("A", "English", out var a));
        Assert.Equal("two\nlines", a);
    }

    [Theory]
    [InlineData("")]
    [InlineData("Key\n")]
    public void ATableWithoutLanguageColumnsIsEmptyAndSaysWhy(string text)
    {
        using var env = new SettingsTestEnv();
        var t = LocalizationTable.Parse(text);
        Assert.Equal(0, t.Count);
        Assert.Single(t.Problems);
    }

    [Fact]
    public void LookupFallsBackToEnglishThenToTheKeyAndLogsAMissingKeyOnce()
    {
        using var env = new SettingsTestEnv();
        // "Both" has text in each column, "OnlyEn" has English alone, and "None" has a row whose
        // cells are all empty.
        Localization.LoadFromText("Key,English,German,Russian\nBoth,Yes,Ja,Да\nOnlyEn,Alone,,\nNone,,,\n");
        Localization.SetLanguage("German");

        Assert.Equal("Ja", Localization.Get("Both"));
        Assert.Equal("Alone", Localization.Get("OnlyEn"));
        Assert.Equal("Missing", Localization.Get("Missing"));
        // Asked a second time on purpose: the check below expects one warning for this key, not
        // two.
        Assert.Equal("Missing", Localization.Get("Missing"));
        // A row with nothing but empty cells behaves like an absent key: the key is shown and a
        // warning is logged.
        Assert.Equal("None", Localization.Get("None"));
        Assert.Equal("", Localization.Get(""));
        Assert.Single(env.Warnings, w => w.Contains("\"Missing\"", StringComparison.Ordinal));
        Assert.Single(env.Warnings, w => w.Contains("\"None\"", StringComparison.Ordinal));

        // The table has no Korean column. Choosing it logs a warning, and lookups then give the
        // English text.
        Localization.SetLanguage("Korean");
        Assert.Equal("Yes", Localization.Get("Both"));
        Assert.Contains(env.Warnings, w => w.Contains("\"Korean\"", StringComparison.Ordinal));
    }

    [Fact]
    public void LoadingReplacesTheTableBefore()
    {
        using var env = new SettingsTestEnv();
        Localization.LoadFromText("Key,English\nOld,old text\n");
        // Registers text under the name that Load() reads by default, so this small table is
        // loaded in place of the shipped one.
        TextResources.Register(Localization.ResourceName, "Key,English\nNew,new text\n");
        Assert.True(Localization.Load());
        Assert.Equal("new text", Localization.Get("New"));
        // "Old" is shown as its own key, which proves that the earlier row is gone and the tables
        // were not merged.
        Assert.Equal("Old", Localization.Get("Old"));
    }

    [Fact]
    public void AMissingTableLeavesKeysShowingAndSaysSo()
    {
        using var env = new SettingsTestEnv();
        Localization.LoadFromText("Key,English\nOld,old text\n");
        Assert.False(Localization.Load("NoSuchTable"));
        // The failed load has also dropped the earlier table, otherwise "old text" would come back
        // here.
        Assert.Equal("Old", Localization.Get("Old"));
        Assert.Contains(Log.Entries, e => e.level == LogLevel.Error && e.line.Contains("NoSuchTable", StringComparison.Ordinal));
    }
}
