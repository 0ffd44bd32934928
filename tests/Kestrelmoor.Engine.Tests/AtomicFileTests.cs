/*
 * Checks AtomicFile on real files: the order of its renames and folder flushes, the backup it
 * keeps, and how it reports a folder it cannot open.
 */
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Engine.Tests;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// Only a unique name; the folder itself first appears when AtomicFile writes into it.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "kestrel-atomic-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir))
            Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void TheFolderIsFlushedAfterTheRenameSoTheRenameOutlivesAPowerLoss()
    {
        var steps = new List<string>();
        // Other tests write files at the same time: only this test's folder counts.
        AtomicFile.StepObserver = (step, path) =>
        {
            // Writes from other threads may call the observer too, hence the path filter and the
            // lock.
            if (path == dir || path.StartsWith(dir + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                lock (steps)
                    steps.Add(step + " " + Path.GetRelativePath(dir, path));
        };
        string file = Path.Combine(dir, "save.kest");

        AtomicFile.WriteAllBytes(file, [1, 2, 3], keepBackup: true);
        AtomicFile.WriteAllBytes(file, [4, 5], keepBackup: true);
        AtomicFile.WriteAllText(Path.Combine(dir, "gamesettings.json"), "{}");

        // The first write has no old file to back up. The second renames the old file to .bak
        // before the new one takes its place, and flushes the folder once, after both.
        Assert.Equal(["rename save.kest", "folder flushed .", "rename save.kest.bak", "rename save.kest", "folder flushed .", "rename gamesettings.json", "folder flushed ."], steps);
        Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(file));
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(file + ".bak"));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
    }

    [Fact]
    public void AFolderThatCannotBeOpenedIsReportedNotThrown()
    {
        Assert.True(AtomicFile.FlushFolder(Path.GetTempPath()));
        Assert.False(AtomicFile.FlushFolder(Path.Combine(dir, "missing")));
    }
}
