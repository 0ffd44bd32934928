using System.Numerics;
using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Game.Presentation;

/// <summary>Clamps the object's position into a box, axis by axis (each range is minimum, maximum).</summary>
public sealed class CamerConstrainer : Component
{
    public Vector2 xBounds = new(float.NegativeInfinity, float.PositiveInfinity);
    public Vector2 yBounds = new(float.NegativeInfinity, float.PositiveInfinity);
    public Vector2 zBounds = new(float.NegativeInfinity, float.PositiveInfinity);

    protected override void Update()
    {
        Vector3 p = transform.position;
        transform.position = new Vector3(Clamp(p.X, xBounds), Clamp(p.Y, yBounds), Clamp(p.Z, zBounds));
    }

    // A range given the wrong way round still bounds the same interval.
    private static float Clamp(float v, Vector2 range) => Math.Clamp(v, MathF.Min(range.X, range.Y), MathF.Max(range.X, range.Y));
}
