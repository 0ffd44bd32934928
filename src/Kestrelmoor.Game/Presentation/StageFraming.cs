using System.Numerics;
using Kestrelmoor.Engine.Mathx;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// Camera distances that frame a stage: the distance behind an aim point, along the camera's view, at
/// which the box of the stage's cells fills a given share of the screen. The stage camera takes its play
/// and overview distances from here when the stage file does not give them.
/// </summary>
public static class StageFraming
{
    /// <summary>Share of the shorter screen side the stage fills in the overview.</summary>
    public const float OverviewShare = 2f / 3f;

    /// <summary>Share of the shorter screen side the stage fills in the play view, at start.</summary>
    public const float PlayShare = 0.85f;

    /// <summary>Share of the longer side the stage may fill at most, so a long stage is never cut off.</summary>
    public const float LongSideLimit = 0.9f;

    /// <summary>The corners of the unit cubes on the given cell positions: what the framing measures.</summary>
    public static List<Vector3> CellCorners(IEnumerable<Vector3> cells)
    {
        var corners = new List<Vector3>();
        foreach (var c in cells)
            for (int i = 0; i < 8; i++)
                corners.Add(c + new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f));
        return corners;
    }

    /// <summary>
    /// The corners of <see cref="CellCorners"/> that can decide a framing: the lowest and the highest on each
    /// vertical line of corners. A corner between two others on its line is inside their segment, and a
    /// point's place on screen changes monotonically along a segment in front of the camera, so the
    /// picture's bounds and the behind-the-camera test come out the same; a stage of 200,000 blocks
    /// is framed from a few thousand points instead of 1.6 million.
    /// </summary>
    public static List<Vector3> FramingCorners(IEnumerable<Vector3> cells)
    {
        var lines = new Dictionary<(float x, float z), (float low, float high)>();
        foreach (var c in cells)
            for (int i = 0; i < 4; i++)
            {
                var key = (c.X + ((i & 1) == 0 ? -0.5f : 0.5f), c.Z + ((i & 2) == 0 ? -0.5f : 0.5f));
                float low = c.Y - 0.5f, high = c.Y + 0.5f;
                lines[key] = lines.TryGetValue(key, out var seen) ? (MathF.Min(seen.low, low), MathF.Max(seen.high, high)) : (low, high);
            }
        var corners = new List<Vector3>(lines.Count * 2);
        foreach (var ((x, z), (low, high)) in lines)
        {
            corners.Add(new Vector3(x, low, z));
            corners.Add(new Vector3(x, high, z));
        }
        return corners;
    }

    /// <summary>
    /// How much of the screen the points fill, seen from <paramref name="aim"/> − forward × <paramref name="distance"/>:
    /// the larger of their height over the shorter side's share and their width over the longer side's limit,
    /// each measured as their extent on screen, so 1 means "just as large as wanted".
    /// </summary>
    public static float Fill(Quaternion rotation, float fieldOfView, float aspect, IReadOnlyList<Vector3> points, Vector3 aim, float distance, float share)
    {
        if (Extents(rotation, fieldOfView, aspect, points, aim, distance) is not var (minX, maxX, minY, maxY))
            return float.PositiveInfinity;       // a point behind the camera: far too close
        // Screen extents as shares of the screen's height and width (normalised coordinates span 2).
        float height = (maxY - minY) / 2f, width = (maxX - minX) / 2f;
        bool wide = aspect >= 1f;
        float shorter = wide ? height : width, longer = wide ? width : height;
        return MathF.Max(shorter / share, longer / LongSideLimit);
    }

    /// <summary>
    /// A point near <paramref name="aim"/> that puts the middle of the points' picture in the middle of the
    /// screen when looked at from <paramref name="distance"/>: the box center of the cells is not the middle
    /// of what one sees (the side faces hang below the tops).
    /// </summary>
    public static Vector3 CenteredAim(Quaternion rotation, float fieldOfView, float aspect, IReadOnlyList<Vector3> points, Vector3 aim, float distance)
    {
        if (Extents(rotation, fieldOfView, aspect, points, aim, distance) is not var (minX, maxX, minY, maxY))
            return aim;
        float tan = MathF.Tan(fieldOfView * 0.5f * Vec.Deg2Rad);
        float cx = (minX + maxX) / 2f, cy = (minY + maxY) / 2f;
        var right = Vector3.Transform(Vec.Right, rotation);
        var up = Vector3.Transform(Vec.Up, rotation);
        return aim + right * (cx * tan * aspect * distance) + up * (cy * tan * distance);
    }

    // The points' bounds in normalised screen coordinates (−1..1 spans the screen); null when one is behind the camera.
    private static (float minX, float maxX, float minY, float maxY)? Extents(Quaternion rotation, float fieldOfView, float aspect, IReadOnlyList<Vector3> points, Vector3 aim, float distance)
    {
        var forward = Vector3.Transform(Vec.Forward, rotation);
        var position = aim - forward * distance;
        var inverse = Quaternion.Inverse(rotation);
        float tan = MathF.Tan(fieldOfView * 0.5f * Vec.Deg2Rad);
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        foreach (var p in points)
        {
            var v = Vector3.Transform(p - position, inverse);
            if (v.Z <= 0.01f)
                return null;
            float nx = v.X / (v.Z * tan * aspect), ny = v.Y / (v.Z * tan);
            minX = MathF.Min(minX, nx);
            maxX = MathF.Max(maxX, nx);
            minY = MathF.Min(minY, ny);
            maxY = MathF.Max(maxY, ny);
        }
        return (minX, maxX, minY, maxY);
    }

    /// <summary>The distance at which the points fill <paramref name="share"/> of the shorter side (see <see cref="Fill"/>).</summary>
    public static float Distance(Quaternion rotation, float fieldOfView, float aspect, IReadOnlyList<Vector3> points, Vector3 aim, float share)
    {
        float near = 0.5f, far = 2000f;
        if (Fill(rotation, fieldOfView, aspect, points, aim, far, share) > 1f)
            return far;
        // The fill only shrinks as the camera backs away: halve the interval until it is tight.
        for (int i = 0; i < 60; i++)
        {
            float mid = (near + far) * 0.5f;
            if (Fill(rotation, fieldOfView, aspect, points, aim, mid, share) > 1f)
                near = mid;
            else
                far = mid;
        }
        return far;
    }
}
