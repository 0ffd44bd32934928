using Kestrelmoor.Rules;

namespace Kestrelmoor.Solver;

/// <summary>
/// Everything that decides what can happen next in a stage at rest, as bytes: compared whole, so two
/// states are only ever taken for one when they are the same (the hash only picks the bucket). A state of
/// a stage wraps the stage's own value (<see cref="StageState"/>) and is told apart by its bytes alone:
/// who is selected belongs to the move, not to the search's state.
/// </summary>
public sealed class RestState : IEquatable<RestState>
{
    private readonly byte[]? data;
    private readonly int hash;

    /// <summary>A state of a stand-in simulation: bytes of its own.</summary>
    public RestState(byte[] data, int goodiesCollected, int steps)
    {
        this.data = data;
        GoodiesCollected = goodiesCollected;
        Steps = steps;
        hash = Fnv(data);
    }

    public RestState(StageState state)
    {
        Stage = state;
        GoodiesCollected = state.GoodiesCollected;
        Steps = state.Steps;
        hash = Fnv(state.Bytes);
    }

    /// <summary>The stage's value this state was made from; none for a state of a stand-in simulation.</summary>
    public StageState? Stage { get; }

    /// <summary>Collected goodies, kept beside the bytes (they are part of them too).</summary>
    public int GoodiesCollected { get; }

    /// <summary>The stage's step counter when the state was captured; not part of the identity.</summary>
    public int Steps { get; }

    public ReadOnlySpan<byte> Bytes => Stage != null ? Stage.Bytes : data;

    public bool Equals(RestState? other) => other != null && hash == other.hash && Bytes.SequenceEqual(other.Bytes);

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
