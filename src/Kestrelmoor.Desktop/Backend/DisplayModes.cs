using Kestrelmoor.Engine.Controls;

namespace Kestrelmoor.Desktop.Backend;

/// <summary>
/// The resolutions the settings offer: raylib reports only the monitor's current mode, so the list is
/// the common window sizes that fit on the monitor plus the monitor's own size, ascending.
/// </summary>
internal static class DisplayModes
{
    private static readonly (int w, int h)[] Common =
    [
        (800, 600), (1024, 768), (1280, 720), (1280, 800), (1366, 768), (1440, 900), (1600, 900),
        (1680, 1050), (1920, 1080), (1920, 1200), (2560, 1440), (2560, 1600), (3840, 2160),
    ];

    public static Resolution[] For(int monitorWidth, int monitorHeight, int refreshRate)
    {
        int hz = refreshRate > 0 ? refreshRate : 60;
        var list = Common
            .Where(c => c.w <= monitorWidth && c.h <= monitorHeight)
            .Append((monitorWidth, monitorHeight))
            .Where(c => c.Item1 > 0 && c.Item2 > 0)
            .Distinct()
            .OrderBy(c => (long)c.Item1 * c.Item2)
            .ThenBy(c => c.Item1)
            .Select(c => new Resolution(c.Item1, c.Item2, hz))
            .ToArray();
        return list;
    }
}
