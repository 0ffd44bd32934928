using System.Buffers.Binary;
using System.Text.Json;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.App;
using Kestrelmoor.Game.Tests.Persistence;

namespace Kestrelmoor.Game.Tests.App;

/// <summary>The shipped "Localization" table: every key the game forms in code, and glyphs for every text the Latin font draws.</summary>
public class ShippedTextTableTests
{
    private static readonly string[] Sectors = ["Hills_01", "Hills_02", "Book_01", "Book_02", "Space_01", "Space_02", "Ruvane", "Tessoly", "Pixel", "Orbanek"];

    private static IEnumerable<string> Range(string prefix, int count) => Enumerable.Range(1, count).Select(i => $"{prefix}_{i:00}");

    public static IEnumerable<string> KeysFormedInCode() =>
        new[] { "Heart0", "Heart1", "Heart2", "Heart3", "Apply", "Saved", "NotEnoughMoney" }
            .Concat(Sectors.Select(s => s + "Headline"))
            .Concat(Sectors.Select(s => s + "Des"))
            .Concat(Range("Hill", 20)).Concat(Range("Book", 19)).Concat(Range("Space", 20))
            .Concat(Range("Ruvane", 5)).Concat(Range("Tessoly", 5)).Concat(Range("Pixel", 5)).Concat(Range("Orbanek", 5));

    /// <summary>What the catalogue names as text keys: each sector's "name" and "key", each stage's name and "description".</summary>
    private static IEnumerable<string> KeysNamedByTheCatalogue()
    {
        string? text = TextResources.Load("LevelList");
        Assert.NotNull(text);
        using var doc = JsonDocument.Parse(text);
        var keys = new List<string>();
        foreach (var sector in doc.RootElement.GetProperty("worlds").EnumerateObject())
        {
            keys.Add(sector.Value.GetProperty("name").GetString()!);
            keys.Add(sector.Value.GetProperty("key").GetString()!);
            foreach (var level in sector.Value.GetProperty("levels").EnumerateArray())
            {
                keys.Add(level.GetProperty("name").GetString()!);
                keys.Add(level.GetProperty("description").GetString()!);
            }
        }
        return keys.Distinct();
    }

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
        Assert.Equal(OSspecificVars.lokaTableKeys, table.Languages);
    }

    [Fact]
    public void EveryKeyFormedInCodeHasEnglishAndGermanText()
    {
        using var env = new SettingsTestEnv();
        var table = Load();
        var missing = KeysFormedInCode().Concat(KeysNamedByTheCatalogue()).Distinct()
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
        Assert.DoesNotContain(table.Keys, k => !table.TryGet(k, language, out _));
    }

    [Fact]
    public void TheLatinFontHasAGlyphForEveryCharacterItDraws()
    {
        using var env = new SettingsTestEnv();
        var table = Load();
        var covered = TrueTypeCodepoints(TextResources.ContentPath("fonts", GameFonts.LatinFontFile));
        var lacking = new SortedSet<string>();
        foreach (var language in new[] { "English", "German", "Portuguese", "Italian", "Spanish", "French", "Russian" })
            foreach (var text in table.TextsOf(language))
                foreach (var rune in text.EnumerateRunes())
                    if (rune.Value >= 32 && !covered.Contains(rune.Value))
                        lacking.Add($"U+{rune.Value:X4} in {language}");
        Assert.Empty(lacking);
    }

    /// <summary>The code points a TrueType file maps (its Unicode cmap subtable, format 4).</summary>
    private static HashSet<int> TrueTypeCodepoints(string path)
    {
        byte[] f = File.ReadAllBytes(path);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + 16 * i;
            if (f[rec] == 'c' && f[rec + 1] == 'm' && f[rec + 2] == 'a' && f[rec + 3] == 'p')
                cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8));
        }
        Assert.True(cmap > 0, "no cmap table");
        int subtables = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap + 2));
        var result = new HashSet<int>();
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + 8 * i;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rec));
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rec + 2));
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 4));
            if (platform != 3 || encoding != 1 || BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(sub)) != 4)
                continue;
            int segX2 = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(sub + 6));
            int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
            for (int s = 0; s < segX2 / 2; s++)
            {
                int end = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(ends + 2 * s));
                int start = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(starts + 2 * s));
                int delta = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(deltas + 2 * s));
                int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(offsets + 2 * s));
                for (int c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph = rangeOffset == 0
                        ? (c + delta) & 0xFFFF
                        : BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(offsets + 2 * s + rangeOffset + 2 * (c - start)));
                    if (glyph != 0)
                        result.Add(c);
                }
            }
        }
        return result;
    }
}
