using Kestrelmoor.Engine.Context;
using System.Reflection;

namespace Kestrelmoor.Engine.Services;

/// <summary>
/// One host's named text resources ("LevelList", "Localization") read from the content folder. The
/// content folder is found beside the program, or set explicitly; tests may register texts directly.
/// </summary>
public sealed class TextResourceTable
{
    private static readonly Dictionary<string, string> FileNames = new()
    {
        ["LevelList"] = "LevelList.json",
        ["Localization"] = "Localization.csv",
    };

    /// <summary>Largest text resource read; the shipped ones are a few tens of KB.</summary>
    public const long MaxResourceBytes = 16 * 1024 * 1024;

    private static readonly Lazy<string> FoundContentRoot = new(FindContentRoot);
    private static readonly Lazy<string?> FoundContentSource = new(FindContentSource);

    private readonly Dictionary<string, string> overrides = new();
    private readonly LogBook log;
    private string? contentRoot;

    internal TextResourceTable(LogBook log) => this.log = log;

    /// <summary>The content folder: "content" beside the program, else the nearest "content" folder above the working directory.</summary>
    public string ContentRoot
    {
        get => contentRoot ?? FoundContentRoot.Value;
        set => contentRoot = value;
    }

    private static string FindContentRoot()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside))
            return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            string c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(c))
                return c;
        }
        return beside;
    }

    public void Register(string name, string text)
    {
        lock (overrides)
            overrides[name] = text;
    }

    public void Unregister(string name)
    {
        lock (overrides)
            overrides.Remove(name);
    }

    /// <summary>The text of a resource, or null (with one log line) when it does not exist.</summary>
    public string? Load(string name)
    {
        lock (overrides)
            if (overrides.TryGetValue(name, out var text))
                return text;
        string file = Path.Combine(ContentRoot, FileNames.TryGetValue(name, out var f) ? f : name);
        if (!File.Exists(file))
        {
            log.Write(LogLevel.Warning, $"Text resource \"{name}\" not found at {file}");
            return null;
        }
        try
        {
            // Decoded as File.ReadAllText would; only the size is bounded.
            using var reader = new StreamReader(new MemoryStream(BoundedFile.ReadAllBytes(file, MaxResourceBytes)), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            return reader.ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Warning, $"Text resource \"{name}\" at {AuthoredPath(file)} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The content folder the build copied its content from (the one an author edits), when this machine
    /// has it; null for an installed game. <see cref="ContentRoot"/> is usually the build output's copy.
    /// </summary>
    public static string? ContentSource => FoundContentSource.Value;

    private static string? FindContentSource()
    {
        var dir = typeof(TextResourceTable).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "ContentSource")?.Value;
        return dir != null && Directory.Exists(dir) ? dir : null;
    }

    /// <summary>
    /// The file an author edits for a path inside the content folder: the same file under
    /// <see cref="ContentSource"/> when it exists there (or exists in neither), else <paramref name="path"/> itself.
    /// </summary>
    public string AuthoredPath(string path)
    {
        var source = ContentSource;
        if (source == null)
            return path;
        string full = Path.GetFullPath(path);
        string root = Path.GetFullPath(ContentRoot);
        string relative = Path.GetRelativePath(root, full);
        if (relative == "." || relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative))
            return path;
        // A file missing from both is named where an author would add it.
        string authored = Path.Combine(source, relative);
        return File.Exists(authored) || !File.Exists(path) ? authored : path;
    }

    /// <summary>A path inside the content folder.</summary>
    public string ContentPath(params string[] parts) => Path.Combine([ContentRoot, .. parts]);
}

/// <summary>The current host's text resources.</summary>
public static class TextResources
{
    private static TextResourceTable T => HostContext.Current.Service<TextResourceTable>();

    /// <summary>The content folder: "content" beside the program, else the nearest "content" folder above the working directory.</summary>
    public static string ContentRoot
    {
        get => T.ContentRoot;
        set => T.ContentRoot = value;
    }

    public static void Register(string name, string text) => T.Register(name, text);

    public static void Unregister(string name) => T.Unregister(name);

    /// <summary>The text of a resource, or null (with one log line) when it does not exist.</summary>
    public static string? Load(string name) => T.Load(name);

    /// <summary>A path inside the content folder.</summary>
    public static string ContentPath(params string[] parts) => T.ContentPath(parts);

    /// <summary>The file an author edits for a path inside the content folder (see <see cref="TextResourceTable.AuthoredPath"/>).</summary>
    public static string AuthoredPath(string path) => T.AuthoredPath(path);
}
