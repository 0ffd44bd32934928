using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Tools;

namespace Kestrelmoor.Desktop;

/// <summary>
/// <c>--check-content</c>: checks everything under the build's content folder (catalogue, stage files,
/// replays played headlessly to their ends, text table, the Latin font's glyphs), prints one line per
/// finding and a closing count, and exits 0 when nothing is wrong, else 1. No window opens.
/// </summary>
internal static class ContentCheckCommand
{
    public static int Run(Options options)
    {
        using var host = new HeadlessHost();
        Log.EchoToConsole = options.Verbose;
        string root = TextResources.ContentRoot;
        Console.WriteLine($"content check of {root}");
        var problems = ContentCheck.Run(root, Console.Out);
        return problems.Count == 0 ? 0 : 1;
    }
}
