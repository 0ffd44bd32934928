using System.Globalization;
using System.Text.Json;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Flow;

/// <summary>
/// Reading and writing of the small settings files. Reading is forgiving member by member: a value that
/// is missing, of the wrong type or out of range falls back to its default, and a file that breaks off
/// keeps the members read before the break. Every problem of one read is reported in one log line, once
/// per distinct problem list, so that the readers that open the file again and again do not flood the log.
/// </summary>
internal sealed class SettingsFile
{
    private enum Kind
    {
        Bool,
        Number,
        String,
        Null,
        Composite,
    }

    private readonly record struct Member(Kind kind, double number, bool flag, bool numberFits);

    private readonly Dictionary<string, Member> members = new(StringComparer.Ordinal);
    private readonly List<string> problems = new();

    /// <summary>A settings file is a few hundred bytes; anything far larger is not one.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>Files whose last write failed; the player is told once per file until a write works again.</summary>
    private static HashSet<string> RefusedWrites => Kestrelmoor.Engine.Hosting.EngineHost.Current.Feature<RefusedSet>().paths;

    internal sealed class RefusedSet
    {
        public readonly HashSet<string> paths = new(StringComparer.Ordinal);
    }

    private SettingsFile(string path) => this.path = path;

    public string path { get; }

    /// <summary>True when the file exists (even when it could not be read).</summary>
    public bool exists { get; private set; }

    /// <summary>True when the file could not be read whole; missing members are then not listed one by one.</summary>
    public bool damaged { get; private set; }

    public IReadOnlyList<string> Problems => problems;

    public static SettingsFile Read(string path)
    {
        var file = new SettingsFile(path);
        if (!File.Exists(path))
            return file;
        file.exists = true;
        byte[] bytes;
        try
        {
            bytes = BoundedFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (FileTooLargeException)
        {
            file.Damage($"holds more than {MaxFileBytes} bytes, more than a settings file can");
            return file;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file.Damage("cannot be read (" + e.Message + ")");
            return file;
        }
        file.Parse(bytes);
        return file;
    }

    private void Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            bytes = bytes[3..];
        // The JSON reader only checks the text it is asked for; one bad byte in a name would throw later.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            Damage("is not valid UTF-8 text");
            return;
        }
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        try
        {
            if (!reader.Read())
            {
                Damage("is empty");
                return;
            }
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                Damage("is not a JSON object");
                return;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string name = reader.GetString() ?? "";
                reader.Read();
                switch (reader.TokenType)
                {
                    case JsonTokenType.True:
                    case JsonTokenType.False:
                        members[name] = new Member(Kind.Bool, 0, reader.GetBoolean(), false);
                        break;
                    case JsonTokenType.Number:
                        bool fits = reader.TryGetDouble(out double d) && double.IsFinite(d);
                        members[name] = new Member(Kind.Number, fits ? d : 0, false, fits);
                        break;
                    case JsonTokenType.String:
                        members[name] = new Member(Kind.String, 0, false, false);
                        break;
                    case JsonTokenType.Null:
                        members[name] = new Member(Kind.Null, 0, false, false);
                        break;
                    default:
                        reader.Skip();
                        members[name] = new Member(Kind.Composite, 0, false, false);
                        break;
                }
            }
            // Text after the closing brace is damage too, though the members before it stand.
            if (reader.Read())
                problems.Add("has text after its end");
        }
        catch (JsonException)
        {
            Damage(members.Count == 0 ? "is not valid JSON" : $"is cut off or damaged after {members.Count} member(s)");
        }
    }

    private void Damage(string text)
    {
        damaged = true;
        problems.Add(text);
    }

    private bool Lookup(string name, out Member m)
    {
        if (members.TryGetValue(name, out m))
            return true;
        if (exists && !damaged)
            problems.Add($"\"{name}\" is missing");
        return false;
    }

    public bool GetBool(string name, bool defaultValue)
    {
        if (!Lookup(name, out var m))
            return defaultValue;
        if (m.kind == Kind.Bool)
            return m.flag;
        problems.Add($"\"{name}\" is not true or false");
        return defaultValue;
    }

    public int GetInt(string name, int defaultValue, int min = int.MinValue, int max = int.MaxValue) =>
        GetInt(name, defaultValue, v => v >= min && v <= max);

    public int GetInt(string name, int defaultValue, Func<int, bool> valid) =>
        TryGetInt(name, valid, out int v) ? v : defaultValue;

    /// <summary>False when the member is missing, not a whole number or refused by <paramref name="valid"/> (noted as a problem).</summary>
    public bool TryGetInt(string name, Func<int, bool> valid, out int value)
    {
        value = 0;
        if (!Lookup(name, out var m))
            return false;
        if (m.kind != Kind.Number || !m.numberFits || m.number != Math.Floor(m.number) || m.number < int.MinValue || m.number > int.MaxValue)
        {
            problems.Add($"\"{name}\" is not a whole number");
            return false;
        }
        int v = (int)m.number;
        if (!valid(v))
        {
            problems.Add($"\"{name}\" is out of range ({v})");
            return false;
        }
        value = v;
        return true;
    }

    public float GetFloat(string name, float defaultValue, float min, float max)
    {
        if (!Lookup(name, out var m))
            return defaultValue;
        if (m.kind != Kind.Number || !m.numberFits)
        {
            problems.Add($"\"{name}\" is not a number");
            return defaultValue;
        }
        // Judged as written: 100.0000001 is over 100 even though it rounds to 100 as a float.
        if (m.number >= min && m.number <= max)
            return (float)m.number;
        problems.Add($"\"{name}\" is out of range ({m.number.ToString(CultureInfo.InvariantCulture)})");
        return defaultValue;
    }

    /// <summary>Adds a problem found by the caller (a value that only the caller can judge).</summary>
    public void AddProblem(string text) => problems.Add(text);

    /// <summary>Logs the problems of this read in one line, the first time this file shows them.</summary>
    public void Report()
    {
        if (problems.Count == 0)
            return;
        string list = string.Join("; ", problems);
        Log.Once("settings-file:" + path + ":" + list,
            $"Settings file {path}: {list}. Those values fall back to their defaults; the next save rewrites the file.");
    }

    /// <summary>Writes one pretty-printed JSON object, one member per line, in the given order, atomically.</summary>
    public static bool Write(string path, Action<Utf8JsonWriter> writeMembers)
    {
        try
        {
            using var buffer = new MemoryStream();
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, IndentSize = 4, NewLine = "\n" }))
            {
                w.WriteStartObject();
                writeMembers(w);
                w.WriteEndObject();
            }
            AtomicFile.WriteAllBytes(path, buffer.ToArray());
            lock (RefusedWrites)
                RefusedWrites.Remove(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file {path} could not be written: {e.Message}");
            bool first;
            lock (RefusedWrites)
                first = RefusedWrites.Add(path);
            if (first)
                Kestrelmoor.Game.Flow.PlayerNotices.Post($"Your settings cannot be saved ({Path.GetFileName(path)}). They apply until the game closes.");
            return false;
        }
    }
}
