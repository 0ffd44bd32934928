using System.Numerics;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// The desktop cursor pictures, drawn by code: a light shape with a dark one-pixel outline, so they read
/// on the bright sky and on dark blocks alike. 32 × 32 pixels, row 0 at the top.
/// </summary>
public static class CursorShapes
{
    public const int Size = 32;

    public static readonly Color Fill = new(1f, 0.97f, 0.9f);
    public static readonly Color Outline = new(0.1f, 0.08f, 0.14f);

    private static Texture? idle, drag, rotate;

    /// <summary>An arrow with its tip at the top-left corner, where the pointer is.</summary>
    public static Texture Idle => idle ??= Draw("CursorIdle", (x, y) => InPolygon(x, y, ArrowOutline));

    /// <summary>Four arrows from the middle: the stage is being moved.</summary>
    public static Texture Drag => drag ??= Draw("CursorDrag", InMoveCross);

    /// <summary>A circular arrow: the stage is being turned.</summary>
    public static Texture Rotate => rotate ??= Draw("CursorRotate", InTurnArrow);

    private static readonly Vector2[] ArrowOutline =
    [
        new(1, 1), new(1, 23), new(6.5f, 18), new(10.5f, 27), new(14, 25.5f), new(10.2f, 16.8f), new(17.5f, 16.8f),
    ];

    private static Texture Draw(string name, Func<float, float, bool> inside)
    {
        var mask = new bool[Size, Size];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                mask[x, y] = inside(x + 0.5f, y + 0.5f);
        var t = new Texture(name, Size, Size);
        t.Fill(Color.Clear);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                if (mask[x, y])
                    t.SetPixel(x, y, Fill);
                else if (Touches(mask, x, y))
                    t.SetPixel(x, y, Outline);
            }
        t.Apply();
        return t;
    }

    private static bool Touches(bool[,] mask, int x, int y)
    {
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = x + dx, ny = y + dy;
                if ((uint)nx < Size && (uint)ny < Size && mask[nx, ny])
                    return true;
            }
        return false;
    }

    private static bool InMoveCross(float x, float y)
    {
        float u = x - 16, v = y - 16;
        float au = MathF.Abs(u), av = MathF.Abs(v);
        if ((au <= 8 && av <= 1.5f) || (av <= 8 && au <= 1.5f))
            return true;
        // Heads: from the bar's end (8) to the tip (13.5), narrowing from 5 to 0.
        static bool Head(float along, float across) => along >= 7 && along <= 13.5f && across <= (13.5f - along) * 5f / 6.5f;
        return Head(au, av) || Head(av, au);
    }

    private static bool InTurnArrow(float x, float y)
    {
        float u = x - 16, v = y - 16;
        float r = MathF.Sqrt(u * u + v * v);
        // Angle in degrees, 0 to the right, growing clockwise on screen (y grows downwards).
        float a = MathF.Atan2(v, u) * 180f / MathF.PI;
        if (a < 0)
            a += 360f;
        bool ring = r >= 7.5f && r <= 10.5f && a >= GapDegrees;
        if (ring)
            return true;
        // The head sits at the ring's clockwise start, pointing into the gap.
        return InPolygon(x, y, TurnHead);
    }

    private const float GapDegrees = 80f;

    private static readonly Vector2[] TurnHead = BuildTurnHead();

    private static Vector2[] BuildTurnHead()
    {
        float a = GapDegrees * MathF.PI / 180f;
        Vector2 radial = new(MathF.Cos(a), MathF.Sin(a));
        Vector2 tangent = new(MathF.Sin(a), -MathF.Cos(a)); // counter-clockwise on screen
        Vector2 mid = new Vector2(16, 16) + radial * 9f;
        return [mid + radial * 5.5f, mid - radial * 5.5f, mid + tangent * 6.5f];
    }

    /// <summary>Even-odd point in polygon.</summary>
    private static bool InPolygon(float x, float y, Vector2[] poly)
    {
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            Vector2 a = poly[i], b = poly[j];
            if ((a.Y > y) != (b.Y > y) && x < (b.X - a.X) * (y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }
}
