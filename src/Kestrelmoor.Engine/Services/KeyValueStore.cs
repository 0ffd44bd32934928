using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrelmoor.Engine.Services;

/// <summary>
/// The key-value store that survives restarts: strings, ints and floats by key, kept in one JSON file
/// in the data folder ("prefs.json") and written atomically on <see cref="Save"/> and on every set.
/// </summary>
public static class KeyValueStore
{
    private static Dictionary<string, JsonNode?>? values;
    private static string? loadedFrom;

    public const string FileName = "prefs.json";

    private static string FilePath => Platform.DataFile(FileName);

    private static Dictionary<string, JsonNode?> Values
    {
        get
        {
            if (values == null || loadedFrom != FilePath)
                Load();
            return values!;
        }
    }

    private static void Load()
    {
        loadedFrom = FilePath;
        values = new Dictionary<string, JsonNode?>();
        if (!File.Exists(loadedFrom))
            return;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(loadedFrom)) is JsonObject obj)
                foreach (var kv in obj)
                    values[kv.Key] = kv.Value?.DeepClone();
        }
        // A key written twice surfaces as an ArgumentException when the object is first read.
        catch (Exception e) when (e is JsonException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            Log.Warn($"Key-value store {loadedFrom} could not be read ({e.Message}); starting empty.");
        }
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out string? s) ? s : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out int i) ? i : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out double d) ? (float)d : defaultValue;

    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public static void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));

    public static void DeleteKey(string key)
    {
        if (Values.Remove(key))
            Save();
    }

    public static void DeleteAll()
    {
        Values.Clear();
        Save();
    }

    private static void Set(string key, JsonNode value)
    {
        Values[key] = value;
        Save();
    }

    public static void Save()
    {
        var obj = new JsonObject();
        foreach (var kv in Values)
            obj[kv.Key] = kv.Value?.DeepClone();
        try
        {
            AtomicFile.WriteAllText(FilePath, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Key-value store {FilePath} could not be written: {e.Message}");
        }
    }

    /// <summary>Forgets the cached values so the next read loads the file again (tests, data-folder change).</summary>
    public static void Reload() => values = null;
}
