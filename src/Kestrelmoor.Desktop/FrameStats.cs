namespace Kestrelmoor.Desktop;

/// <summary>Summary of measured frame times, for the frame-time probe.</summary>
internal readonly record struct FrameStats(int frames, double meanMs, double p99Ms, double maxMs)
{
    /// <summary>Mean, 99th percentile (nearest rank) and maximum of frame times in milliseconds.</summary>
    public static FrameStats Of(IReadOnlyList<double> frameMs)
    {
        if (frameMs.Count == 0)
            return new FrameStats(0, 0, 0, 0);
        var sorted = frameMs.Order().ToArray();
        int rank = (int)Math.Ceiling(0.99 * sorted.Length);
        return new FrameStats(sorted.Length, sorted.Average(), sorted[Math.Clamp(rank, 1, sorted.Length) - 1], sorted[^1]);
    }

    public override string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{frames} frames: mean {meanMs:F2} ms, 99th percentile {p99Ms:F2} ms, max {maxMs:F2} ms");
}
