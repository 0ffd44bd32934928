using Kestrelmoor.Engine.Hosting;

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

    private static readonly Lazy<string> FoundContentRoot = new(FindContentRoot);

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
        return File.ReadAllText(file);
    }

    /// <summary>A path inside the content folder.</summary>
    public string ContentPath(params string[] parts) => Path.Combine([ContentRoot, .. parts]);
}

/// <summary>The current host's text resources.</summary>
public static class TextResources
{
    private static TextResourceTable T => EngineHost.Current.Texts;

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
}
