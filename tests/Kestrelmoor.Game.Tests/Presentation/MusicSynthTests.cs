/*
 * Checks the generated music cues through their three entry points. MusicSynth.Makes judges a name
 * alone, Prepare hands back a task that yields the cue, and Ready returns the cue once that task
 * is done. The sample checks work on the finished integer samples, so they cover the sound itself
 * and not only its settings.
 */
using Kestrelmoor.Game.Presentation;

namespace Kestrelmoor.Game.Tests.Presentation;

/// <summary>The game's music and atmosphere loop cleanly and sound at a sensible level.</summary>
public class MusicSynthTests
{
    public static TheoryData<string> Pieces => new(["Atmo_Hills", "Ingame_Hills_01", "Music_Hills", "Atmo_Book", "Atmo_Space"]);

    [Theory]
    [MemberData(nameof(Pieces))]
    public async Task APieceLoopsWithoutAClickAndIsNeitherSilentNorClipped(string name)
    {
        var cue = await MusicSynth.Prepare(name)!.WaitAsync(TestContext.Current.CancellationToken);
        Assert.True(cue.loop);
        Assert.Equal("music", cue.category);
        var s = cue.samples;
        Assert.InRange(cue.duration, 20f, 90f);
        // The step over the seam is no bigger than the piece's own steps from one sample to the next.
        int biggest = 0;
        for (int i = 1; i < s.Length; i++)
            biggest = Math.Max(biggest, Math.Abs(s[i] - s[i - 1]));
        Assert.True(Math.Abs(s[0] - s[^1]) <= biggest, $"a jump of {Math.Abs(s[0] - s[^1])} at the seam (largest step {biggest})");
        double rms = Math.Sqrt(s.Average(v => (double)v * v));
        Assert.InRange(rms, 300, 12000);
        // Widened to int before Math.Abs, because Math.Abs on the 16-bit value -32768 throws an
        // OverflowException.
        Assert.True(s.Max(v => Math.Abs((int)v)) < 32000, "clipped");
    }

    /// <summary>
    /// The refused rows each break one part of the form: a suffix that is no number, an unknown
    /// place, a missing place and an unknown prefix.
    /// </summary>
    public static TheoryData<string, bool> Names => new()
    {
        { "Atmo_Hills", true },
        { "Music_Hills", true },
        { "Ingame_Hills_01", true },
        { "Ingame_Space_02", true },
        { "Ingame_Hills_x", false },
        { "Music_Moon", false },
        { "Atmo", false },
        { "Theme_Hills", false },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void OnlyTheStageCueFormsAreMadeHere(string name, bool made) => Assert.Equal(made, MusicSynth.Makes(name));

    [Fact]
    public async Task AskingTwiceMakesAPieceOnce()
    {
        var a = MusicSynth.Prepare("Ingame_Tessoly_03")!;
        var b = MusicSynth.Prepare("Ingame_Tessoly_03")!;
        // The very same task must come back, so a second request joins the first instead of
        // starting another piece.
        Assert.Same(a, b);
        Assert.Same(await a.WaitAsync(TestContext.Current.CancellationToken), MusicSynth.Ready("Ingame_Tessoly_03"));
    }
}
