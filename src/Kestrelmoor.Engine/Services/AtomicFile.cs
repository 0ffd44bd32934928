using Kestrelmoor.Engine.Context;
using System.Runtime.InteropServices;
using System.Text;

namespace Kestrelmoor.Engine.Services;

/// <summary>
/// Writes a file so that a crash at any moment leaves either the old or the new content: the bytes go
/// to a temporary file in the same folder, are flushed to disk, the file is renamed into place, and
/// the folder is flushed too, so that a power loss right after the rename cannot undo it.
/// </summary>
public static class AtomicFile
{
    /// <summary>Sees each finished step ("rename", "folder flushed") with its path, in the current
    /// host's writes only; for tests.</summary>
    internal static Action<string, string>? StepObserver
    {
        get => HostContext.Current.Service<ObserverSlot>().observer;
        set => HostContext.Current.Service<ObserverSlot>().observer = value;
    }

    internal sealed class ObserverSlot
    {
        public Action<string, string>? observer;
    }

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
            StepObserver?.Invoke("rename", full);
            FlushFolder(dir);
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
            StepObserver?.Invoke("rename", full + ".bak");
        }
        finally
        {
            if (File.Exists(tmp))
                File.Delete(tmp);
        }
    }

    /// <summary>
    /// Makes a folder's entries (a rename into it) durable: fsync on the folder itself on Unix-like
    /// systems. Windows commits a rename with the file's own flush, so there is nothing to do there.
    /// False when the folder could not be flushed (logged once; the file itself is written).
    /// </summary>
    public static bool FlushFolder(string dir)
    {
        if (OperatingSystem.IsWindows())
            return true;
        int fd = Open(dir, ORdOnly);
        if (fd < 0)
        {
            Log.Once("atomic-folder-flush:" + dir, $"Folder {dir} could not be opened to flush it (errno {Marshal.GetLastPInvokeError()}).");
            return false;
        }
        try
        {
            if (FSync(fd) == 0)
            {
                StepObserver?.Invoke("folder flushed", dir);
                return true;
            }
            Log.Once("atomic-folder-flush:" + dir, $"Folder {dir} could not be flushed (errno {Marshal.GetLastPInvokeError()}).");
            return false;
        }
        finally
        {
            _ = Close(fd);
        }
    }

    private const int ORdOnly = 0;

    // Plain int and path arguments: the runtime's default marshalling (UTF-8 paths on Unix) is enough.
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
#pragma warning disable SYSLIB1054, CA2101 // no source-generated stubs: the engine builds without unsafe code
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
#pragma warning restore SYSLIB1054, CA2101

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
#pragma warning disable SYSLIB1054
    private static extern int FSync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);
#pragma warning restore SYSLIB1054

    public static void WriteAllText(string path, string text, bool keepBackup = false) =>
        WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text), keepBackup);
}
