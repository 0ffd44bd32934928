using System.Numerics;

namespace Kestrelmoor.Rules;

/// <summary>
/// A stage's state as a value: every recorded object's cell with its active and dead flags (in the step
/// history's order), every switch's on flag, and who is selected; beside them the counters (steps and
/// talks), which are kept but are not part of the identity. Captured and restored by the grid
/// (<see cref="map.CaptureState"/>, <see cref="map.RestoreState"/>); the solver, the hint and the
/// headless runner share it. A state captured at rest restores to the same play: the air columns, links
/// and rest states follow from what it holds.
/// </summary>
public sealed class StageState : IEquatable<StageState>
{
    /// <summary>Bytes per recorded object: the cell as three 16-bit numbers, then the flags.</summary>
    public const int BytesPerObject = 7;

    public const byte ActiveFlag = 1;
    public const byte DeadFlag = 2;

    /// <summary>No character is selected.</summary>
    public const int NoneSelected = -1;

    private readonly byte[] data;
    private readonly int hash;

    public StageState(byte[] data, int objectCount, int selected, int steps, int tuvoTalks, int brakTalks, int goodiesCollected)
    {
        if (objectCount < 0 || data.Length < objectCount * BytesPerObject)
            throw new ArgumentException("The state's bytes are shorter than its objects need.", nameof(data));
        this.data = data;
        ObjectCount = objectCount;
        Selected = selected;
        Steps = steps;
        TuvoTalks = tuvoTalks;
        BrakTalks = brakTalks;
        GoodiesCollected = goodiesCollected;
        hash = HashCode.Combine(Fnv(data), selected);
    }

    /// <summary>The recorded objects' cells and flags, then the switches: the part a search tells states apart by.</summary>
    public ReadOnlySpan<byte> Bytes => data;

    public int ObjectCount { get; }

    public int SwitchCount => data.Length - ObjectCount * BytesPerObject;

    /// <summary>Entity id of the selected character, or <see cref="NoneSelected"/>.</summary>
    public int Selected { get; }

    public int Steps { get; }

    public int TuvoTalks { get; }

    public int BrakTalks { get; }

    /// <summary>Goodies collected (also readable from the flags).</summary>
    public int GoodiesCollected { get; }

    public Vector3 Cell(int i)
    {
        int o = i * BytesPerObject;
        return new Vector3(Short(o), Short(o + 2), Short(o + 4));
    }

    public bool Active(int i) => (data[i * BytesPerObject + 6] & ActiveFlag) != 0;

    public bool Dead(int i) => (data[i * BytesPerObject + 6] & DeadFlag) != 0;

    public bool SwitchOn(int j) => data[ObjectCount * BytesPerObject + j] != 0;

    /// <summary>The same objects, flags and switches, whoever is selected (the search's identity).</summary>
    public bool SameRest(StageState? other) => other != null && data.AsSpan().SequenceEqual(other.data);

    /// <summary>The same as <paramref name="other"/> with <paramref name="selected"/> selected.</summary>
    public StageState WithSelected(int selected) =>
        new(data, ObjectCount, selected, Steps, TuvoTalks, BrakTalks, GoodiesCollected);

    public bool Equals(StageState? other) => other != null && hash == other.hash && Selected == other.Selected && SameRest(other);

    public override bool Equals(object? obj) => Equals(obj as StageState);

    public override int GetHashCode() => hash;

    public override string ToString()
    {
        var parts = new List<string>();
        for (int i = 0; i < ObjectCount; i++)
        {
            var c = Cell(i);
            parts.Add($"{c.X},{c.Y},{c.Z}{(Active(i) ? "" : " off")}{(Dead(i) ? " dead" : "")}");
        }
        for (int j = 0; j < SwitchCount; j++)
            parts.Add(SwitchOn(j) ? "on" : "off");
        return $"[{string.Join("; ", parts)}] selected {Selected}, steps {Steps}";
    }

    private short Short(int o) => (short)(data[o] | data[o + 1] << 8);

    private static int Fnv(ReadOnlySpan<byte> bytes)
    {
        uint h = 2166136261;
        foreach (byte b in bytes)
            h = (h ^ b) * 16777619;
        return (int)h;
    }
}
