using System.Numerics;

namespace Kestrelmoor.Rules;

/// <summary>A whole cell of a stage.</summary>
public readonly record struct StageCell(int x, int y, int z)
{
    public Vector3 ToVector3() => new(x, y, z);

    public override string ToString() => $"[{x}, {y}, {z}]";
}
