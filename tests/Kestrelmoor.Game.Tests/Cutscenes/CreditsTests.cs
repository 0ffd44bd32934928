/*
 * Checks the credits' font list against the shipped font folder and against a small folder written
 * by the test, then the music cues of the last story stage. Each test gets its own temporary
 * folder, made in the constructor and deleted in Dispose.
 */
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Game.Shell.Scenes;

namespace Kestrelmoor.Game.Tests.Cutscenes;

/// <summary>The credits name every shipped font with its licence, and the last story stage plays their music.</summary>
public sealed class CreditsTests : IDisposable
{
    /// <summary>
    /// The random part of the name keeps tests that run at the same time out of each other's
    /// folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "kestrel-fonts-" + Guid.NewGuid().ToString("N"));

    public CreditsTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void EveryShippedFontIsCreditedWithItsLicence()
    {
        var fonts = SpaceCutscenes.Fonts(TextResources.ContentPath("fonts"));
        var files = Directory.GetFiles(TextResources.ContentPath("fonts"), "*.ttf");
        // Equal counts catch both a font file without a credit and a credit without a font file.
        Assert.Equal(files.Length, fonts.Count);
        Assert.Contains(fonts, f => f.font.StartsWith("DejaVu Sans", StringComparison.Ordinal) && f.licence.Contains("Bitstream Vera", StringComparison.Ordinal));
        Assert.Contains(fonts, f => f.font.Contains("Droid Sans Fallback", StringComparison.Ordinal) && f.licence.StartsWith("Apache License 2.0", StringComparison.Ordinal));
        Assert.All(fonts, f => Assert.DoesNotContain("`", f.font + f.licence));
        var lines = SpaceCutscenes.Lines().Select(l => l.text).ToList();
        // Contains on a list compares whole strings, so each licence needs a credits line of its
        // own.
        Assert.All(fonts, f => Assert.Contains(f.licence, lines));
    }

    [Fact]
    public void AFontTheListLeavesOutIsNamedByItsFileAndItsLicenceFile()
    {
        File.WriteAllText(Path.Combine(folder, "README.md"),
            "| file | font | licence |\n|---|---|---|\n| `Listed.ttf` | Listed Sans 1.0 (a package) | Open Font License; see the file |\n| `notes.txt` | not a font | none |\n");
        // Empty files are enough, because the expected names come from the table or the file name,
        // not from font data.
        File.WriteAllText(Path.Combine(folder, "Listed.ttf"), "");
        File.WriteAllText(Path.Combine(folder, "Extra.ttf"), "");
        File.WriteAllText(Path.Combine(folder, "Extra-LICENSE.txt"), "\n  Extra Licence 2.1\nmore text\n");
        // "(a package)" and the text after the semicolon are cut, and the row for notes.txt is
        // dropped. Extra.ttf has no row, so its name comes from the file and its licence from the
        // first non-blank line of Extra-LICENSE.txt, trimmed.
        Assert.Equal([("Listed Sans 1.0", "Open Font License"), ("Extra", "Extra Licence 2.1")], SpaceCutscenes.Fonts(folder));
    }

    [Fact]
    public void TheLastStoryStagePlaysTheCreditsPieceInPlaceOfItsWorldsCues()
    {
        Assert.True(MusicSynth.Makes(SpaceCutscenes.CreditsCue));
        Assert.Equal((SpaceCutscenes.CreditsCue, ""), StageSoundtrack.CuesOf(SpaceCutscenes.LastStage));
        // An ordinary stage of the same world keeps its two cues, so the exception is limited to
        // the last stage.
        Assert.Equal(("Atmo_Space", "Ingame_Space_02"), StageSoundtrack.CuesOf("Space_20"));
    }
}
