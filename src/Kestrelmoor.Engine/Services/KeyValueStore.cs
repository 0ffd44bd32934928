using Kestrelmoor.Engine.Context;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Kestrelmoor.Engine.Services;

/// <summary>
/// One host's key-value store that survives restarts: strings, ints and floats by key, kept in one JSON file
/// in the data folder ("prefs.json") and written atomically on <see cref="Save"/> and on every set.
/// </summary>
public sealed class KeyValueData
{
    private readonly PlatformState platform;
    private readonly LogBook log;
    private Dictionary<string, JsonNode?>? values;
    private string? loadedFrom;

    internal KeyValueData(PlatformState platform, LogBook log)
    {
        this.platform = platform;
        this.log = log;
    }


    private string FilePath => Path.Combine(platform.persistentDataPath, KeyValueStore.FileName);

    private Dictionary<string, JsonNode?> Values
    {
        get
        {
            if (values == null || loadedFrom != FilePath)
                Load();
            return values!;
        }
    }

    private void Load()
    {
        loadedFrom = FilePath;
        values = new Dictionary<string, JsonNode?>();
        if (!File.Exists(loadedFrom))
            return;
        try
        {
            if (JsonNode.Parse(BoundedFile.ReadUtf8(loadedFrom, KeyValueStore.MaxFileBytes)) is JsonObject obj)
                foreach (var kv in obj)
                    values[kv.Key] = kv.Value?.DeepClone();
        }
        // A key written twice surfaces as an ArgumentException when the object is first read.
        catch (Exception e) when (e is JsonException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            log.Write(LogLevel.Warning, $"Key-value store {loadedFrom} could not be read ({e.Message}); starting empty.");
        }
    }

    public bool HasKey(string key) => Values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out string? s) ? s : defaultValue;

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out int i) ? i : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out double d) ? (float)d : defaultValue;

    public void SetString(string key, string value) => Set(key, JsonValue.Create(value));

    public void SetInt(string key, int value) => Set(key, JsonValue.Create(value));

    public void SetFloat(string key, float value) => Set(key, JsonValue.Create((double)value));

    public void DeleteKey(string key)
    {
        if (Values.Remove(key))
            Save();
    }

    public void DeleteAll()
    {
        Values.Clear();
        Save();
    }

    private void Set(string key, JsonNode value)
    {
        Values[key] = value;
        Save();
    }

    public void Save()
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
            log.Write(LogLevel.Error, $"Key-value store {FilePath} could not be written: {e.Message}");
        }
    }

    /// <summary>Forgets the cached values so the next read loads the file again (tests, data-folder change).</summary>
    public void Reload() => values = null;
}

/// <summary>The key-value store of the current host.</summary>
public static class KeyValueStore
{
    public const string FileName = "prefs.json";

    /// <summary>The store holds a few short values; a file far larger is not one of ours.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private static KeyValueData D => HostContext.Current.Service<KeyValueData>();

    public static bool HasKey(string key) => D.HasKey(key);

    public static string GetString(string key, string defaultValue = "") => D.GetString(key, defaultValue);

    public static int GetInt(string key, int defaultValue = 0) => D.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => D.GetFloat(key, defaultValue);

    public static void SetString(string key, string value) => D.SetString(key, value);

    public static void SetInt(string key, int value) => D.SetInt(key, value);

    public static void SetFloat(string key, float value) => D.SetFloat(key, value);

    public static void DeleteKey(string key) => D.DeleteKey(key);

    public static void DeleteAll() => D.DeleteAll();

    public static void Save() => D.Save();

    /// <summary>Forgets the cached values so the next read loads the file again (data-folder change).</summary>
    public static void Reload() => D.Reload();
}
