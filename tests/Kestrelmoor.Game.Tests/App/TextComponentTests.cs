/*
 * Tests the components that put localized text and fonts on scene objects. MenuLocalize looks up a
 * key, or a drop-down's own entries, in Localization, while LocalizationResponder sets the font
 * that belongs to the current language. Both do their work when the host first steps, so a test
 * loads the table, chooses the language and builds the objects before that step. The static
 * Localization is shared, and each test opens a SettingsTestEnv around its use.
 */
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Game.Tests.Persistence;

namespace Kestrelmoor.Game.Tests.App;

public class TextComponentTests
{
    /// <summary>
    /// The Chinese column has text for "Title" alone. "Missing" and "Unknown", used below, have no
    /// row, so they come back as their own keys.
    /// </summary>
    private const string Table = "Key,English,German,Russian,Chinese\nTitle,Settings,Einstellungen,Настройки,设置\nHigh,High,Hoch,Высокое,\nLow,Low,Niedrig,Низкое,\nCaption,Quality,Qualität,Качество,\n";

    [Fact]
    public void MenuTextsAreFilledOnStartFirstTargetWins()
    {
        using var env = new SettingsTestEnv();
        Localization.LoadFromText(Table);
        Localization.SetLanguage("German");
        var scene = env.Host.NewScene();

        // This object carries both kinds of text component. Only the TextMesh is filled, and the
        // UiText stays empty.
        var both = scene.CreateObject("both");
        var world = both.AddComponent<TextMesh>();
        var screenText = both.AddComponent<UiText>();
        both.AddComponent<MenuLocalize>().key = "Title";

        var ui = scene.CreateObject("ui");
        var onlyUi = ui.AddComponent<UiText>();
        onlyUi.text = "unchanged until start";
        ui.AddComponent<MenuLocalize>().key = "Missing";

        // Adding the component and setting its key changes nothing yet; the text is replaced in
        // the step that follows.
        Assert.Equal("unchanged until start", onlyUi.text);
        env.Host.Step();

        Assert.Equal("Einstellungen", world.text);
        Assert.Equal("", screenText.text);
        Assert.Equal("Missing", onlyUi.text);
        Assert.Contains("Einstellungen TEXT FOR LOKA German", Log.Lines);
    }

    [Fact]
    public void ADropDownHasEveryOptionAndItsCaptionLocalized()
    {
        using var env = new SettingsTestEnv();
        Localization.LoadFromText(Table);
        Localization.SetLanguage("Russian");
        var scene = env.Host.NewScene();
        var go = scene.CreateObject("quality");
        var list = go.AddComponent<UiDropdown>();
        list.options.AddRange(["High", "Low", "Unknown"]);
        list.captionText = "Caption";
        // No key is set here: with a drop-down the option texts and the caption serve as the keys.
        go.AddComponent<MenuLocalize>();

        env.Host.Step();

        // The options are overwritten in place, so after the start the list holds the shown texts
        // and no longer the keys.
        Assert.Equal(["Высокое", "Низкое", "Unknown"], list.options);
        Assert.Equal("Качество", list.captionText);
    }

    [Theory]
    [InlineData(null, GameFonts.Latin, "English")]
    [InlineData("Russian", GameFonts.Cyrillic, "Russian")]
    [InlineData("Chinese", GameFonts.Chinese, "Chinese")]
    [InlineData("Japanese", GameFonts.Japanese, "Japanese")]
    [InlineData("Korean", GameFonts.Korean, "Korean")]
    [InlineData("German", GameFonts.Latin, "German")]
    public void TheResponderPicksTheFontOfTheLanguageAndSetsEnglishWhenNoneWasChosen(string? language, string font, string languageAfter)
    {
        using var env = new SettingsTestEnv();
        // In the null case no language is chosen, which leaves it to the responder to set English.
        if (language != null)
            Localization.SetLanguage(language);
        var scene = env.Host.NewScene();
        var go = scene.CreateObject("label");
        var text = go.AddComponent<UiText>();
        go.AddComponent<LocalizationResponder>().lokaAssets = LokaAssets.Default;
        // A second object with a TextMesh, because the responder has to set the font on both kinds
        // of text.
        var world = scene.CreateObject("sign");
        var mesh = world.AddComponent<TextMesh>();
        world.AddComponent<LocalizationResponder>().lokaAssets = LokaAssets.Default;

        env.Host.Step();

        Assert.Equal(font, text.font);
        Assert.Equal(font, mesh.font);
        Assert.Equal(languageAfter, Localization.CurrentLanguage);
    }

    [Fact]
    public void AResponderWithoutAFontSetWarnsAndLeavesTheFont()
    {
        using var env = new SettingsTestEnv();
        var scene = env.Host.NewScene();
        var go = scene.CreateObject("bare");
        var text = go.AddComponent<UiText>();
        // lokaAssets stays unset here, so there is no font set to choose from.
        go.AddComponent<LocalizationResponder>();
        env.Host.Step();
        Assert.Null(text.font);
        // The object's name "bare" follows the message without a space, and this check relies on
        // that exact text.
        Assert.Contains("WaRNING no text assetbare", Log.Lines);
        // The missing font set does not stop the responder from setting English as the language.
        Assert.Equal("English", Localization.CurrentLanguage);
    }
}
