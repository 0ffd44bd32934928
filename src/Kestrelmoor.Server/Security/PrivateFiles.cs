namespace Kestrelmoor.Server.Security;

/// <summary>
/// The data folder holds password hashes, sessions and mailed codes: the folder is the owner's alone
/// (0700) and so is every file the service makes in it (0600). Windows keeps its default folder rights.
/// </summary>
public static class PrivateFiles
{
    private const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder owner-only, or narrows an existing one to the owner.</summary>
    public static void Folder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, FolderMode);
        File.SetUnixFileMode(path, FolderMode);
    }

    /// <summary>Makes an existing file owner-only; nothing for a missing one.</summary>
    public static void Narrow(string path)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(path))
            File.SetUnixFileMode(path, FileMode);
    }

    /// <summary>Creates the file (empty) owner-only when it is missing, narrows it otherwise, before anyone else opens it.</summary>
    public static void Prepare(string path)
    {
        if (OperatingSystem.IsWindows())
            return;
        if (!File.Exists(path))
        {
            using var fs = new FileStream(path, new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = FileMode });
        }
        Narrow(path);
    }

    /// <summary>Writes a new file that only the owner can read.</summary>
    public static async Task WriteNewAsync(string path, string text, CancellationToken cancel)
    {
        var options = new FileStreamOptions { Mode = System.IO.FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = FileMode;
        await using var fs = new FileStream(path, options);
        await using var w = new StreamWriter(fs, new System.Text.UTF8Encoding(false));
        await w.WriteAsync(text.AsMemory(), cancel).ConfigureAwait(false);
    }
}
