using System.Numerics;
using System.Text.Json.Nodes;

namespace Kestrelmoor.Rules;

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
