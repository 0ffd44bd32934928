/*
 * Fills a LogBook, changes its limit, writes again and compares what is left with the tail of a
 * full list kept alongside. Write adds to both, so the expected lines are computed, not written
 * out by hand.
 */
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Engine.Tests;

/// <summary>The log keeps the newest lines, oldest first, never more than it may keep.</summary>
public class LogBookTests
{
    [Theory]
    // kept, written, then kept from then on, written again
    [InlineData(5, 3, 5, 0)]
    [InlineData(5, 12, 5, 0)]
    [InlineData(5, 12, 2, 1)]
    [InlineData(3, 7, 6, 4)]
    [InlineData(4, 9, 0, 2)]
    [InlineData(4, 9, -1, 2)]
    public void TheNewestLinesAreKeptInTheOrderWritten(int kept, int written, int keptLater, int writtenLater)
    {
        var log = new LogBook { MaxKept = kept };
        var all = new List<string>();
        for (int i = 0; i < written; i++)
            Write(log, all, $"line {i}", LogLevel.Info);
        Assert.Equal(all.TakeLast(kept), log.Lines);

        log.MaxKept = keptLater;
        for (int i = 0; i < writtenLater; i++)
            Write(log, all, $"later {i}", i % 2 == 0 ? LogLevel.Warning : LogLevel.Info);
        // When the limit is raised, kept + writtenLater must reach keptLater, or this would expect
        // lines already dropped: 3 + 4 covers 6.
        var expected = writtenLater == 0 ? all.TakeLast(Math.Min(kept, written)).ToList() : all.TakeLast(Math.Max(0, keptLater)).ToList();
        Assert.Equal(expected, log.Lines);
        Assert.Equal(expected, log.Entries.Select(e => e.line));
    }

    private static void Write(LogBook log, List<string> all, string line, LogLevel level)
    {
        log.Write(level, line);
        all.Add(line);
    }
}
