namespace Kestrelmoor.Solver;

/// <summary>
/// Everything that decides what can happen next in a stage at rest, as bytes: compared whole, so two
/// states are only ever taken for one when they are the same (the hash only picks the bucket).
/// </summary>
public sealed class RestState : IEquatable<RestState>
{
    private readonly byte[] data;
    private readonly int hash;

    public RestState(byte[] data, int goodiesCollected, int steps)
    {
        this.data = data;
        GoodiesCollected = goodiesCollected;
        Steps = steps;
        hash = Fnv(data);
    }

    /// <summary>Collected goodies, kept beside the bytes (they are part of them too).</summary>
    public int GoodiesCollected { get; }

    /// <summary>The stage's step counter when the state was captured; not part of the identity.</summary>
    public int Steps { get; }

    public ReadOnlySpan<byte> Bytes => data;

    public bool Equals(RestState? other) => other != null && hash == other.hash && data.AsSpan().SequenceEqual(other.data);

    public override bool Equals(object? obj) => Equals(obj as RestState);

    public override int GetHashCode() => hash;

    private static int Fnv(ReadOnlySpan<byte> bytes)
    {
        uint h = 2166136261;
        foreach (byte b in bytes)
            h = (h ^ b) * 16777619;
        return (int)h;
    }
}
