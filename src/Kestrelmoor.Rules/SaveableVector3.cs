/*
 * Keeps a position as three integers and compares it by value: both operators and the object
 * overload end in the typed Equals, and the hash uses the same three fields, so equal positions
 * hash alike.
 */
namespace Kestrelmoor.Rules;

/// <summary>A whole-cell position as the save record stores it (a goodie's save position).</summary>
public struct SaveableVector3 : IEquatable<SaveableVector3>
{
    /// <summary>
    /// Writable, so changing a field alters the hash; don't mutate a copy you look up with.
    /// </summary>
    public int x;
    public int y;
    public int z;

    public SaveableVector3(int x, int y, int z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public readonly bool Equals(SaveableVector3 other) => x == other.x && y == other.y && z == other.z;

    public override readonly bool Equals(object? obj) => obj is SaveableVector3 v && Equals(v);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public static bool operator ==(SaveableVector3 a, SaveableVector3 b) => a.Equals(b);

    public static bool operator !=(SaveableVector3 a, SaveableVector3 b) => !a.Equals(b);

    public override readonly string ToString() => $"({x}, {y}, {z})";
}
