/*
 * Pins down the list DisplayModes.For builds from a monitor's width, height and refresh rate.
 */
using Kestrelmoor.Desktop.Backend;

namespace Kestrelmoor.Desktop.Tests;

public class DisplayModesTests
{
    /// <summary>
    /// 1000x700 is in no other list yet closes its own, after 800x600; 640x480 is smaller than
    /// that, so it stands alone.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, new[] { "800x600", "1280x720" })]
    [InlineData(1920, 1080, new[] { "800x600", "1024x768", "1280x720", "1280x800", "1366x768", "1440x900", "1600x900", "1680x1050", "1920x1080" })]
    [InlineData(1000, 700, new[] { "800x600", "1000x700" })]
    [InlineData(640, 480, new[] { "640x480" })]
    public void TheListHoldsTheSizesThatFitAscendingAndEndsWithTheMonitor(int w, int h, string[] expected)
    {
        var modes = DisplayModes.For(w, h, 75);
        Assert.Equal(expected, modes.Select(m => $"{m.width}x{m.height}"));
        Assert.All(modes, m => Assert.Equal(75, m.refreshRate));
    }

    [Fact]
    public void AMonitorThatReportsNothingGivesNoList() => Assert.Empty(DisplayModes.For(0, 0, 0));
}
