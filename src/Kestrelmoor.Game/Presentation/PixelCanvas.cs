/*
 * Holds a picture in memory as a grid of colours that the marker art paints and then copies into a
 * texture. Shapes replace the pixels they cover without blending, so the order of calls decides
 * what stays visible, and painting with a transparent colour cuts a hole. They write through the
 * indexer, which clips at the border, while whole-picture steps work on the array directly.
 * Outline belongs after the shapes and before CopyTo, since it rings only what is already painted.
 */
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Presentation;

/// <summary>A small drawing surface for the game's pixel art: row 0 at the top, shapes filled by pixel centres.</summary>
internal sealed class PixelCanvas
{
    /// <summary>
    /// Row by row: pixel (x, y) sits at y * width + x.
    /// </summary>
    private readonly Color[] px;

    public PixelCanvas(int width, int height)
    {
        this.width = width;
        this.height = height;
        px = new Color[width * height];
    }

    public int width { get; }

    public int height { get; }

    public Color this[int x, int y]
    {
        // The cast turns a negative coordinate into a huge number, so one comparison rejects both
        // ends. Reads outside give a transparent colour and writes outside are dropped.
        get => (uint)x < (uint)width && (uint)y < (uint)height ? px[y * width + x] : Color.Clear;
        set
        {
            if ((uint)x < (uint)width && (uint)y < (uint)height)
                px[y * width + x] = value;
        }
    }

    public void Clear() => Array.Fill(px, Color.Clear);

    public void Ellipse(float cx, float cy, float rx, float ry, Color c)
    {
        if (rx <= 0 || ry <= 0)
            return;
        for (int y = (int)MathF.Floor(cy - ry); y <= (int)MathF.Ceiling(cy + ry); y++)
            for (int x = (int)MathF.Floor(cx - rx); x <= (int)MathF.Ceiling(cx + rx); x++)
            {
                float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                // With cx 16 and rx 6, column 10 has its centre at 10.5 and is painted, while
                // column 22 at 22.5 is not.
                if (dx * dx + dy * dy <= 1f)
                    this[x, y] = c;
            }
    }

    /// <summary>A rectangle from (x0, y0) to (x1, y1), corners rounded by <paramref name="r"/>.</summary>
    public void RoundRect(float x0, float y0, float x1, float y1, float r, Color c)
    {
        for (int y = (int)MathF.Floor(y0); y < (int)MathF.Ceiling(y1); y++)
            for (int x = (int)MathF.Floor(x0); x < (int)MathF.Ceiling(x1); x++)
            {
                float fx = x + 0.5f, fy = y + 0.5f;
                if (fx < x0 || fx > x1 || fy < y0 || fy > y1)
                    continue;
                // Distance past the inner box into a corner zone, zero along the straight sides.
                // With r = 0 both stay zero, which gives Rect its square corners.
                float qx = MathF.Max(MathF.Max(x0 + r - fx, fx - (x1 - r)), 0f);
                float qy = MathF.Max(MathF.Max(y0 + r - fy, fy - (y1 - r)), 0f);
                if (qx * qx + qy * qy <= r * r)
                    this[x, y] = c;
            }
    }

    public void Rect(float x0, float y0, float x1, float y1, Color c) => RoundRect(x0, y0, x1, y1, 0f, c);

    public void Triangle(float ax, float ay, float bx, float by, float cx, float cy, Color c)
    {
        int minX = (int)MathF.Floor(MathF.Min(ax, MathF.Min(bx, cx))), maxX = (int)MathF.Ceiling(MathF.Max(ax, MathF.Max(bx, cx)));
        int minY = (int)MathF.Floor(MathF.Min(ay, MathF.Min(by, cy))), maxY = (int)MathF.Ceiling(MathF.Max(ay, MathF.Max(by, cy)));
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                float px0 = x + 0.5f, py0 = y + 0.5f;
                float d1 = Edge(px0, py0, ax, ay, bx, by), d2 = Edge(px0, py0, bx, by, cx, cy), d3 = Edge(px0, py0, cx, cy, ax, ay);
                bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
                // Mixed signs mean the centre lies outside. Either winding of the corners works,
                // and a centre exactly on an edge is painted.
                if (!(neg && pos))
                    this[x, y] = c;
            }
    }

    private static float Edge(float px0, float py0, float ax, float ay, float bx, float by) => (px0 - bx) * (ay - by) - (ax - bx) * (py0 - by);

    public void Line(float x0, float y0, float x1, float y1, Color c)
    {
        // The extra step keeps the divisor above zero for a single point and each move under one
        // pixel. From 0 to 3 there are 4 steps of 0.75.
        int steps = (int)MathF.Ceiling(MathF.Max(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0))) + 1;
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps;
            this[(int)MathF.Floor(x0 + (x1 - x0) * t), (int)MathF.Floor(y0 + (y1 - y0) * t)] = c;
        }
    }

    /// <summary>Rings every opaque area with a one-pixel outline, so figures read against any background.</summary>
    public void Outline(Color c)
    {
        // Neighbours are read from the copy; otherwise fresh outline pixels would count as opaque
        // and the ring would spread.
        var copy = (Color[])px.Clone();
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                if (copy[y * width + x].a > 0)
                    continue;
                bool edge = false;
                for (int k = 0; k < 4 && !edge; k++)
                {
                    int nx = x + (k == 0 ? 1 : k == 1 ? -1 : 0), ny = y + (k == 2 ? 1 : k == 3 ? -1 : 0);
                    // Only the four direct neighbours count, so diagonal contact draws nothing.
                    if ((uint)nx < (uint)width && (uint)ny < (uint)height && copy[ny * width + nx].a > 0.5f)
                        edge = true;
                }
                if (edge)
                    px[y * width + x] = c;
            }
    }

    /// <summary>Turns every pixel to its grey value (a dead figure).</summary>
    public void Desaturate(float keep)
    {
        for (int i = 0; i < px.Length; i++)
        {
            var p = px[i];
            // Weighted brightness; keep = 0 leaves pure grey and 1 the old colour. Red (1, 0, 0)
            // at 0.5 becomes (0.65, 0.15, 0.15).
            float g = p.r * 0.3f + p.g * 0.59f + p.b * 0.11f;
            px[i] = new Color(g + (p.r - g) * keep, g + (p.g - g) * keep, g + (p.b - g) * keep, p.a);
        }
    }

    /// <summary>Mirrors the picture left to right.</summary>
    public void FlipX()
    {
        for (int y = 0; y < height; y++)
            Array.Reverse(px, y * width, width);
    }

    public void CopyTo(Texture t, int ox, int oy)
    {
        // Transparent pixels are copied too, replacing what the texture held there.
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.SetPixel(ox + x, oy + y, px[y * width + x]);
    }
}
