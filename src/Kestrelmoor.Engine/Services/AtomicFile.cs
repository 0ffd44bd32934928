using System.Text;

namespace Kestrelmoor.Engine.Services;

/// <summary>
/// Writes a file so that a crash at any moment leaves either the old or the new content: the bytes go
/// to a temporary file in the same folder, are flushed to disk, and the file is renamed into place.
/// </summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, bool keepBackup = false)
    {
        string full = Path.GetFullPath(path);
        string dir = Path.GetDirectoryName(full) ?? ".";
        Directory.CreateDirectory(dir);
        string tmp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            if (keepBackup && File.Exists(full))
                ReplaceBackup(full, dir);
            File.Move(tmp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp))
                File.Delete(tmp);
        }
    }

    /// <summary>
    /// Copies the current file to "NAME.bak" the same way: into a temporary file, flushed, renamed. A
    /// plain copy killed half-way would leave a truncated backup exactly when it might be needed.
    /// </summary>
    private static void ReplaceBackup(string full, string dir)
    {
        string tmp = Path.Combine(dir, "." + Path.GetFileName(full) + ".bak." + Environment.ProcessId + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var source = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read))
            using (var target = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                source.CopyTo(target);
                target.Flush(flushToDisk: true);
            }
            File.Move(tmp, full + ".bak", overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp))
                File.Delete(tmp);
        }
    }

    public static void WriteAllText(string path, string text, bool keepBackup = false) =>
        WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text), keepBackup);
}
