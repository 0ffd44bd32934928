/*
 * Plays a small stage with one hint through a headless host, from JSON text to the fading of the
 * hint's letters. The builders are registered first, then the stage is parsed and built, and
 * simulated clicks and time drive the FadeAwayAfterClick component. The second test stops at
 * parsing and expects bad hint values to be refused there.
 */
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;

namespace Kestrelmoor.Game.Tests.Presentation;

/// <summary>A teaching stage's hint: a line of the text table over a cell, paused until play, gone after the clicks it waits for.</summary>
public sealed class StageHintTests
{
    /// <summary>
    /// The hint's cell is directly above the block at [2, 1, 1]. The refusal test replaces the
    /// hint's values by exact text, so a change of spacing here must be made there too.
    /// </summary>
    private const string Stage = """
        { "name": "Hint_Test", "fieldDimension": [4, 4, 3], "objects": [
          { "kind": "Block", "cell": [1, 1, 1] }, { "kind": "Block", "cell": [2, 1, 1] },
          { "kind": "Tuvo", "cell": [1, 2, 1] },
          { "kind": "Hint", "cell": [2, 2, 1], "values": { "text": "Hint_Walk", "clicks": 2 } } ] }
        """;

    [Fact]
    public void TheHintShowsItsTextWaitsForPlayAndFadesAfterItsClicks()
    {
        using var host = new HeadlessHost();
        Localization.LoadFromText("Key,English\nHint_Walk,Click a block top to walk there\n");
        StagePlay.RegisterBuilders();
        var scene = host.NewScene("Hint_Test");
        StageLoader.BuildScene(scene, StageLoader.Parse(Stage, "hint"));
        var fade = scene.FindObjectOfType<FadeAwayAfterClick>()!;
        var text = fade.text!;
        Assert.Equal("Click a block top to walk there", text.text);
        // The hint stands in layer 2 and its text floats 0.9 above that cell's centre.
        Assert.Equal(2.9f, text.transform.position.Y, 3);

        // Press and release get a frame each, so two calls in a row count as two clicks and not as
        // one long press.
        void Click()
        {
            host.Input.Press(KeyCode.Mouse0);
            host.Step();
            host.Input.Release(KeyCode.Mouse0);
            host.Step();
        }
        // Paused (the start panel): clicks do not count.
        Click();
        Click();
        Assert.Equal(0, fade.clicks);
        fade.GetComponent<Pause>()!.PauseMe(false);
        Click();
        host.RunSeconds(2f);
        // One of the two clicks has counted, and two seconds change nothing: the fade waits for
        // clicks, not for time.
        Assert.Equal(1f, text.color.a, 3);
        Click();
        host.RunSeconds(6f);
        Assert.True(text.color.a < 0.01f, $"opacity {text.color.a}");
    }

    [Theory]
    [InlineData("{ \"clicks\": 2 }", "needs \"text\"")]
    [InlineData("{ \"text\": \"Hint_Walk\", \"clicks\": 0 }", "\"clicks\" must be")]
    public void AHintWithoutTextOrWithBadClicksIsRefused(string values, string expected)
    {
        StagePlay.RegisterBuilders();
        // If the replaced text no longer matched, the document would stay valid and the Throws
        // below would fail, so a mismatch cannot go unnoticed.
        string doc = Stage.Replace("{ \"text\": \"Hint_Walk\", \"clicks\": 2 }", values, StringComparison.Ordinal);
        var e = Assert.Throws<StageFileException>(() => StageLoader.Parse(doc, "hint"));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }
}
