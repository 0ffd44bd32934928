using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Tests.Persistence;

namespace Kestrelmoor.Game.Tests.App;

public class FontTests
{
    [Fact]
    public void WithoutSystemFontsEveryScriptFallsBackToTheShippedLatinFontWithOneLine()
    {
        using var env = new SettingsTestEnv();
        // An installation without the shipped CJK subset.
        GameFonts.ShippedCjkFont = null;
        GameFonts.Setup();
        GameFonts.Setup();

        string latin = Fonts.PathOf(GameFonts.Latin)!;
        Assert.True(File.Exists(latin), latin);
        Assert.EndsWith("DejaVuSans.ttf", latin, StringComparison.Ordinal);
        foreach (var name in new[] { GameFonts.Cyrillic, GameFonts.Chinese, GameFonts.Japanese, GameFonts.Korean })
            Assert.Equal(latin, Fonts.PathOf(name));
        Assert.Equal(["No system font for Chinese, Japanese, Korean found (fontconfig); those texts use the Latin font and may show empty boxes."],
            env.Warnings.Where(w => w.Contains("Latin font", StringComparison.Ordinal)));
        Assert.Equal(GameFonts.Latin, Fonts.DefaultFont);
    }

    [Fact]
    public void AFontThatFontconfigFindsServesItsScript()
    {
        using var env = new SettingsTestEnv();
        string cjk = Path.Combine(env.DataDir, "cjk.otf");
        File.WriteAllBytes(cjk, [0]);
        GameFonts.ShippedCjkFont = null;
        GameFonts.FindSystemFont = lang => lang == "ja" ? cjk : null;
        GameFonts.Setup();
        Assert.Equal(cjk, Fonts.PathOf(GameFonts.Japanese));
        Assert.NotEqual(cjk, Fonts.PathOf(GameFonts.Chinese));
        Assert.Contains("No system font for Chinese, Korean found (fontconfig); those texts use the Latin font and may show empty boxes.", env.Warnings);
    }

    [Fact]
    public void TheShippedCjkSubsetServesEveryCjkScriptBeforeAnySystemFont()
    {
        using var env = new SettingsTestEnv();
        string system = Path.Combine(env.DataDir, "system-cjk.otf");
        File.WriteAllBytes(system, [0]);
        GameFonts.FindSystemFont = _ => system;
        GameFonts.Setup();
        string shipped = TextResources.ContentPath("fonts", GameFonts.CjkFontFile);
        Assert.True(File.Exists(shipped), shipped);
        foreach (var name in new[] { GameFonts.Chinese, GameFonts.Japanese, GameFonts.Korean })
            Assert.Equal(shipped, Fonts.PathOf(name));
        Assert.True(File.Exists(TextResources.ContentPath("fonts", "DroidSansFallback-LICENSE.txt")));
    }

    [Fact]
    public void TheFontconfigListPrefersARegularSansTrueTypeFileAndSkipsCollections()
    {
        string[] lines =
        [
            "/usr/share/fonts/a/NotoSerifCJK-Regular.ttc: :style=Regular",
            "/usr/share/fonts/b/WenQuanYi-Bold.ttf: :style=Bold",
            "/usr/share/fonts/c/SourceSerif-Regular.otf: :style=Regular",
            "/usr/share/fonts/d/DroidSansFallback.ttf: :style=Regular",
        ];
        // The first entry is a .ttc collection, the second is bold and the third a serif face,
        // which leaves the last. With only a collection on offer the result is null, not a poor
        // match.
        Assert.Equal("/usr/share/fonts/d/DroidSansFallback.ttf", GameFonts.ChooseFontFile(lines));
        Assert.Null(GameFonts.ChooseFontFile(["/x/OnlyCollection.ttc: :style=Regular"]));
        Assert.Null(GameFonts.ChooseFontFile([]));
    }

    [Fact]
    public void TheLatinFontShipsWithItsLicence()
    {
        using var env = new SettingsTestEnv();
        string licence = TextResources.ContentPath("fonts", "DejaVuSans-LICENSE.txt");
        Assert.Contains("Bitstream", File.ReadAllText(licence), StringComparison.Ordinal);
    }
}
