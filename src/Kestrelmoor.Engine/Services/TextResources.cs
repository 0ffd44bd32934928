namespace Kestrelmoor.Engine.Services;

/// <summary>
/// Named text resources ("LevelList", "Localization") read from the content folder. The content folder
/// is found beside the program, or set explicitly; tests may register texts directly.
/// </summary>
public static class TextResources
{
    private static readonly Dictionary<string, string> Overrides = new();
    private static readonly Dictionary<string, string> FileNames = new()
    {
        ["LevelList"] = "LevelList.json",
        ["Localization"] = "Localization.csv",
    };

    private static string? contentRoot;

    /// <summary>The content folder: "content" beside the program, else the nearest "content" folder above the working directory.</summary>
    public static string ContentRoot
    {
        get => contentRoot ??= FindContentRoot();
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

    public static void Register(string name, string text) => Overrides[name] = text;

    public static void Unregister(string name) => Overrides.Remove(name);

    /// <summary>The text of a resource, or null (with one log line) when it does not exist.</summary>
    public static string? Load(string name)
    {
        if (Overrides.TryGetValue(name, out var text))
            return text;
        string file = Path.Combine(ContentRoot, FileNames.TryGetValue(name, out var f) ? f : name);
        if (!File.Exists(file))
        {
            Log.Warn($"Text resource \"{name}\" not found at {file}");
            return null;
        }
        return File.ReadAllText(file);
    }

    /// <summary>A path inside the content folder.</summary>
    public static string ContentPath(params string[] parts) => Path.Combine([ContentRoot, .. parts]);
}
