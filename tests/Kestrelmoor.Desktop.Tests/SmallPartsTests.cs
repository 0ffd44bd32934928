using Kestrelmoor.Desktop.Rendering;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Desktop.Tests;

public class SmallPartsTests
{
    [Fact]
    public void FrameStatsGiveMeanAndNearestRankPercentile()
    {
        var times = Enumerable.Range(1, 200).Select(i => (double)i).Reverse().ToArray();
        var s = FrameStats.Of(times);
        Assert.Equal(200, s.frames);
        Assert.Equal(100.5, s.meanMs, 9);
        Assert.Equal(198, s.p99Ms);
        Assert.Equal(200, s.maxMs);
        // One slow frame in a hundred is the 99th percentile's business only above a hundred frames.
        var spiky = Enumerable.Repeat(2.0, 99).Append(50.0).ToArray();
        Assert.Equal(2.0, FrameStats.Of(spiky).p99Ms);
        Assert.Equal(50.0, FrameStats.Of(spiky).maxMs);
        Assert.Equal(0, FrameStats.Of([]).frames);
    }

    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData("", null, "DISPLAY is not set")]
    [InlineData(":99", "cannot open display ':99'", "cannot open display ':99'")]
    [InlineData(":0", null, null)]
    public void DisplayProblemsAreOneClearLine(string? display, string? openFailure, string? expected)
    {
        string? problem = DisplayProbe.Problem(display, () => openFailure);
        if (expected == null)
        {
            Assert.Null(problem);
            return;
        }
        Assert.NotNull(problem);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", problem, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', problem);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 15f)]
    [InlineData(TextAnchor.LowerRight, 80f, 30f)]
    [InlineData(TextAnchor.UpperRight, 80f, 0f)]
    [InlineData(TextAnchor.LowerLeft, 0f, 30f)]
    public void TextIsPlacedInItsBoxByAnchor(TextAnchor anchor, float dx, float dy)
    {
        var at = TextLayout.Place((100f, 200f, 120f, 50f), new System.Numerics.Vector2(40f, 20f), anchor);
        Assert.Equal(new System.Numerics.Vector2(100f + dx, 200f + dy), at);
    }

    [Fact]
    public void CellTextureHasADarkerRimAndAPlainMiddle()
    {
        var pixels = TextureCache.CellPixels(64);
        Assert.Equal(255, pixels[32 * 64 + 32].R);
        Assert.True(pixels[0].R < 200 && pixels[32 * 64].R < 200 && pixels[63 * 64 + 32].R < 200);
        Assert.All(pixels, p => Assert.True(p.R == p.G && p.G == p.B && p.A == 255));
    }

    [Theory]
    [InlineData(100f, 20f, 120f, 30f, 1f)]      // fits
    [InlineData(240f, 20f, 120f, 30f, 0.5f)]    // twice too wide: half the size
    [InlineData(90f, 100f, 120f, 40f, 0.5f)]    // several lines too tall for the box
    [InlineData(900f, 20f, 120f, 30f, 0.4f)]    // never below the smallest readable share
    [InlineData(100f, 20f, 0f, 0f, 1f)]         // a box of no size (stretch not laid out yet) does not shrink
    public void ATextTooLargeForItsBoxIsDrawnSmallerToFit(float width, float height, float boxW, float boxH, float scale) =>
        Assert.Equal(scale, TextLayout.FitScale(width, height, boxW, boxH), 3);
}
