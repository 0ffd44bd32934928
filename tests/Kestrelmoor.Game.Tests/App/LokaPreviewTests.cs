/*
 * Loads the preview scene in a chosen language and checks that its sample texts are localized,
 * wrapped to at most 80 characters and drawn in that language's font. The language is set up
 * first, then the scene is registered and loaded, and the texts are read after two frames. Wrap is
 * also tested by itself.
 */
using Kestrelmoor.Game.Shell.Scenes;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Game.Tests.Persistence;

namespace Kestrelmoor.Game.Tests.App;

public class LokaPreviewTests
{
    [Theory]
    [InlineData("German")]
    [InlineData("Russian")]
    public void ThePreviewShowsEverySampleLocalizedInLinesThatFit(string language)
    {
        using var env = new SettingsTestEnv();
        AppEntry.InitLocalization(language);
        LokaPreview.Register();
        var scene = SceneManager.LoadScene(LokaPreview.SceneName);
        env.Host.Step(2);

        foreach (var key in LokaPreview.Keys)
        {
            var text = scene.FindObjectsOfType<MenuLocalize>().Single(m => m.key == key).GetComponent<UiText>()!;
            // Wrapping puts a line break where a space was, so turning the breaks back into spaces
            // must give the table's text again.
            Assert.Equal(Localization.Get(key), text.text.Replace('\n', ' '));
            Assert.NotEqual(key, text.text);
            Assert.All(text.text.Split('\n'), line => Assert.InRange(line.Length, 1, 80));
            Assert.Equal(LokaAssets.Default.FontFor(language), text.font);
        }
    }

    /// <summary>
    /// "one two" is exactly 7 characters and still fits a width of 7. A word longer than the width,
    /// here 19 characters against 5, stays whole on its own line.
    /// </summary>
    [Theory]
    [InlineData("", 10, "")]
    [InlineData("one two three", 7, "one two\nthree")]
    [InlineData("unbreakablelongword next", 5, "unbreakablelongword\nnext")]
    public void WrappingBreaksAtSpacesOnly(string text, int width, string expected) => Assert.Equal(expected, LokaPreview.Wrap(text, width));
}
