using System.Numerics;
using System.Text.Json.Nodes;

namespace Kestrelmoor.Rules;

/// <summary>A whole cell of a stage.</summary>
public readonly record struct StageCell(int x, int y, int z)
{
    public Vector3 ToVector3() => new(x, y, z);

    public override string ToString() => $"[{x}, {y}, {z}]";
}

/// <summary>One placed object of a story stage: its kind, cell, rotation and named values.</summary>
public sealed class StagePlacement
{
    /// <summary>An <see cref="entityIds"/> member name ("Block", "Tuvo", ...) or a decoration kind ("AirColumnMarker").</summary>
    public string kind = "";

    public StageCell cell;

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 rotation;

    private JsonObject? valuesOrNull;

    /// <summary>
    /// Per-object values, for example the bonus stage a goodie unlocks. Most placements (plain blocks)
    /// have none; their object is only made when it is first asked for.
    /// </summary>
    public JsonObject values
    {
        get => valuesOrNull ??= new JsonObject();
        set => valuesOrNull = value;
    }

    /// <summary>True when the placement has at least one value.</summary>
    public bool hasValues => valuesOrNull is { Count: > 0 };

    public StagePlacement()
    {
    }

    public StagePlacement(string kind, int x, int y, int z)
    {
        this.kind = kind;
        cell = new StageCell(x, y, z);
    }

    public string? GetString(string name) => values.TryGetPropertyValue(name, out var v) ? JsonNumbers.Text(v) : null;

    /// <summary>A whole number exactly as written (2.0000000001 is none), within the 32-bit range; else null.</summary>
    public int? GetInt(string name) =>
        values.TryGetPropertyValue(name, out var v) && JsonNumbers.TryWhole(v, out long n)
        && n >= int.MinValue && n <= int.MaxValue ? (int)n : null;

    public float? GetFloat(string name) =>
        values.TryGetPropertyValue(name, out var v) && JsonNumbers.TryNumber(v, out double d) ? (float)d : null;

    public bool? GetBool(string name) =>
        values.TryGetPropertyValue(name, out var v) && v is JsonValue jv
        && jv.GetValueKind() is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False
            ? jv.GetValueKind() == System.Text.Json.JsonValueKind.True
            : null;
}

/// <summary>A story stage as stored in content/stages/&lt;SceneName&gt;.json.</summary>
public sealed class StageDocument
{
    /// <summary>The stage's scene name.</summary>
    public string name = "";

    /// <summary>Grid size in whole cells.</summary>
    public Vector3 fieldDimension = new(20, 20, 20);

    /// <summary>Optional camera values (distances, centre, angle), read by the stage camera.</summary>
    public JsonObject? camera;

    public List<StagePlacement> objects = new();

    /// <summary>The fewest steps to the finish with every goodie, as the stage solver proved it; null when not given.</summary>
    public int? par;

    public const int MaxPar = 100_000;

    /// <summary>Top-level properties this build does not know, kept so that a round trip loses nothing.</summary>
    public JsonObject extras = new();

    /// <summary>The file the document was read from; not written.</summary>
    public string? sourcePath;

    public StagePlacement Add(string kind, int x, int y, int z)
    {
        var p = new StagePlacement(kind, x, y, z);
        objects.Add(p);
        return p;
    }
}

/// <summary>Reads numbers and texts from JSON values whether they were parsed from a file or made in code.</summary>
public static class JsonNumbers
{
    public static bool TryNumber(JsonNode? node, out double value)
    {
        value = 0;
        return node is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number
            && double.TryParse(v.ToJsonString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value);
    }

    /// <summary>A JSON number that is exactly a whole number within the 64-bit range, judged on its text.</summary>
    public static bool TryWhole(JsonNode? node, out long value)
    {
        value = 0;
        if (node is not JsonValue v || v.GetValueKind() != System.Text.Json.JsonValueKind.Number)
            return false;
        // A number read from a file written as plain digits (nearly every cell) needs no look at its text.
        if (v.TryGetValue(out System.Text.Json.JsonElement e) && e.TryGetInt64(out value))
            return true;
        return TryWhole(v.ToJsonString(), out value);
    }

    /// <summary>
    /// Whether the text of a JSON number (-?digits[.digits][e[+-]digits]) is exactly a whole number, with
    /// its value. Decided on the digits, not through a double: 1e-46 and 128.00000001 are not whole.
    /// </summary>
    public static bool TryWhole(string text, out long value)
    {
        value = 0;
        var m = System.Text.RegularExpressions.Regex.Match(text, @"^(-?)(\d+)(?:\.(\d+))?(?:[eE]([+-]?\d+))?$");
        if (!m.Success)
            return false;
        string digits = (m.Groups[2].Value + m.Groups[3].Value).TrimStart('0');
        long exponent = -m.Groups[3].Value.Length;
        if (m.Groups[4].Success)
        {
            // An exponent too long for a long is far outside any range we accept either way.
            if (!long.TryParse(m.Groups[4].Value, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long e)
                || Math.Abs(e) > 1_000_000)
                return digits.Length == 0;
            exponent += e;
        }
        if (digits.Length == 0)
            return true;                         // zero, however written
        int trailing = digits.Length - digits.TrimEnd('0').Length;
        digits = digits[..^trailing];
        exponent += trailing;
        if (exponent < 0 || digits.Length + exponent > 18)
            return false;                        // a fraction, or beyond what we read as whole
        value = long.Parse(digits + new string('0', (int)exponent), System.Globalization.CultureInfo.InvariantCulture);
        if (m.Groups[1].Value == "-")
            value = -value;
        return true;
    }

    public static string? Text(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.String ? v.GetValue<string>() : null;
}
