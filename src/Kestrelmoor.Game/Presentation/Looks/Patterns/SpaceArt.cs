using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Presentation.Looks.Patterns;

/// <summary>
/// The pictures of the Space look: riveted metal plates with glowing seams for the block faces, and
/// lamps, hanging cables, antennas and a ringed planet for its decorations and backdrop.
/// </summary>
internal static class SpaceArt
{
    private const int S = LookArt.FaceSize;

    private static Color Pick(Color[] colors, int i) => colors[Math.Min(i, colors.Length - 1)];

    /// <summary>
    /// Metal plates: colours are the plate, its darker seams, the rivets' light and the glow of a seam.
    /// A top is four plates with a rivet in each corner; a side is two bands with one glowing seam
    /// between them, so a stack of blocks shows a lit line on every level.
    /// </summary>
    public static void PaintPlate(Color[] px, Color[] c, Random rng, bool top)
    {
        var plate = c[0];
        var seam = Pick(c, 1);
        var light = Pick(c, 2);
        var glow = Pick(c, 3);
        // Brushed metal: fine streaks along one axis, a little lighter or darker.
        for (int y = 0; y < S; y++)
        {
            float row = 0.04f * (float)(rng.NextDouble() - 0.5);
            for (int x = 0; x < S; x++)
            {
                float n = row + 0.03f * (float)(rng.NextDouble() - 0.5);
                int i = top ? y * S + x : x * S + y;
                px[i] = n >= 0 ? Color.Lerp(plate, Color.White, n) : Color.Lerp(plate, Color.Black, -n);
            }
        }
        int half = S / 2;
        if (top)
        {
            // The plate's two seams cross in the middle; one of them glows on some variants.
            bool lit = rng.Next(3) == 0;
            bool across = rng.Next(2) == 0;
            for (int k = 0; k < S; k++)
                for (int w = -1; w <= 0; w++)
                {
                    px[(half + w) * S + k] = seam;
                    px[k * S + half + w] = seam;
                }
            if (lit)
                for (int k = 6; k < S - 6; k++)
                {
                    int i = across ? half * S + k : k * S + half;
                    px[i] = glow;
                    int j = across ? (half - 1) * S + k : k * S + half - 1;
                    px[j] = Color.Lerp(glow, seam, 0.4f);
                }
            foreach (int cy in new[] { 8, half + 8 })
                foreach (int cx in new[] { 8, half + 8 })
                    Rivet(px, cx - 1, cy - 1, light, seam);
            foreach (int cy in new[] { half - 9, S - 9 })
                foreach (int cx in new[] { half - 9, S - 9 })
                    Rivet(px, cx, cy, light, seam);
        }
        else
        {
            // Two bands; the seam between them glows, with a soft halo above and below.
            for (int x = 0; x < S; x++)
            {
                for (int d = -4; d <= 4; d++)
                {
                    ref var p = ref px[(half + d) * S + x];
                    if (d is -1 or 0)
                        p = Color.Lerp(glow, Color.White, d == 0 ? 0.25f : 0f);
                    else
                        p = Color.Lerp(p, glow, 0.28f / MathF.Abs(d));
                }
                px[(half - 2) * S + x] = Color.Lerp(px[(half - 2) * S + x], seam, 0.6f);
                px[(half + 1) * S + x] = Color.Lerp(px[(half + 1) * S + x], seam, 0.6f);
            }
            // Small glow breaks: the seam is a row of lit slots, not one tube.
            for (int x = rng.Next(6); x < S; x += 9 + rng.Next(6))
            {
                px[(half - 1) * S + x] = seam;
                px[half * S + x] = seam;
            }
            // A vertical plate joint in each band, at its own place.
            int jointUp = 10 + rng.Next(S - 20), jointDown = 10 + rng.Next(S - 20);
            for (int y = 4; y < half - 3; y++)
                px[y * S + jointUp] = seam;
            for (int y = half + 3; y < S - 4; y++)
                px[y * S + jointDown] = seam;
            foreach (int x in new[] { 7, S - 9 })
            {
                Rivet(px, x, 7, light, seam);
                Rivet(px, x, S - 9, light, seam);
            }
            if (rng.Next(2) == 0)
            {
                // A vent: a few dark slits in the lower band.
                int vx = 12 + rng.Next(S - 36);
                for (int k = 0; k < 4; k++)
                    for (int x = vx; x < vx + 12; x++)
                        px[(half + 8 + 3 * k) * S + x] = Color.Lerp(seam, Color.Black, 0.4f);
            }
        }
    }

    private static void Rivet(Color[] px, int x, int y, Color light, Color seam)
    {
        Set(px, x, y, Color.Lerp(light, Color.White, 0.4f));
        Set(px, x + 1, y, light);
        Set(px, x, y + 1, light);
        Set(px, x + 1, y + 1, Color.Lerp(light, seam, 0.5f));
        Set(px, x + 2, y + 1, seam);
        Set(px, x + 1, y + 2, seam);
        Set(px, x + 2, y + 2, Color.Lerp(seam, Color.Black, 0.3f));
    }

    private static void Set(Color[] px, int x, int y, Color c)
    {
        if ((uint)x < S && (uint)y < S)
            px[y * S + x] = c;
    }

    private static readonly Color Ink = Color.FromHex("#10141F");
    private static readonly Color Glow = Color.FromHex("#7FE8FF");

    /// <summary>A round porthole lamp set into a side, glowing.</summary>
    public static PixelCanvas PaintLamp(Random rng)
    {
        var c = new PixelCanvas(32, 32);
        var rim = Color.FromHex("#5C6677");
        Color[] lights = [Glow, Color.FromHex("#FFD27A"), Color.FromHex("#9BFFB8")];
        var l = lights[rng.Next(lights.Length)];
        c.Ellipse(16, 16, 13, 13, l.WithAlpha(0.18f));
        c.Ellipse(16, 16, 10, 10, l.WithAlpha(0.3f));
        c.Ellipse(16, 16, 7.5f, 7.5f, rim);
        c.Ellipse(16, 16, 5.5f, 5.5f, l);
        c.Ellipse(14.5f, 14.5f, 2.2f, 2.2f, Color.Lerp(l, Color.White, 0.7f));
        return c;
    }

    /// <summary>Cables hanging below a plate, sagging, each with a small light at its end.</summary>
    public static PixelCanvas PaintCables(Random rng)
    {
        var c = new PixelCanvas(32, 32);
        Color[] sheaths = [Color.FromHex("#3A4152"), Color.FromHex("#556074"), Color.FromHex("#2C3140")];
        int n = 3 + rng.Next(2);
        for (int i = 0; i < n; i++)
        {
            float x = 5 + rng.Next(22), y = 0;
            int len = 8 + rng.Next(16);
            var col = sheaths[i % sheaths.Length];
            float sway = (float)(rng.NextDouble() - 0.5) * 0.8f;
            for (int k = 0; k < len; k++)
            {
                c[(int)x, (int)y] = col;
                c[(int)x + 1, (int)y] = Color.Lerp(col, Color.Black, 0.3f);
                y += 1;
                x += sway;
            }
            c.Ellipse(x + 0.5f, y, 2.5f, 2.5f, Glow.WithAlpha(0.35f));
            c.Ellipse(x + 0.5f, y, 1.3f, 1.3f, Glow);
        }
        return c;
    }

    /// <summary>An antenna mast with a dish and a blinking tip (it stands on the floating lumps beside a stage).</summary>
    public static PixelCanvas PaintAntenna(Random rng)
    {
        var c = new PixelCanvas(32, 32);
        var metal = Color.FromHex("#A7B1C2");
        var dark = Color.FromHex("#5C6677");
        c.Line(16, 31, 16, 6, dark);
        c.Line(17, 31, 17, 6, metal);
        c.Line(11, 31, 16, 20, dark);
        c.Line(22, 31, 17, 20, dark);
        float dy = 14 + rng.Next(6);
        c.Ellipse(10, dy, 5, 3, metal);
        c.Ellipse(10, dy + 1, 4, 2, dark);
        c.Line(10, dy, 16, dy - 2, metal);
        var tip = rng.Next(2) == 0 ? Color.FromHex("#FF6A5C") : Glow;
        c.Ellipse(16.5f, 5, 4, 4, tip.WithAlpha(0.3f));
        c.Ellipse(16.5f, 5, 2, 2, tip);
        c.Outline(Ink.WithAlpha(0.6f));
        return c;
    }

    /// <summary>A ringed planet, lit from the upper left, for the backdrop (128 × 128).</summary>
    public static PixelCanvas PaintPlanet(Random rng)
    {
        const int n = 128;
        var c = new PixelCanvas(n, n);
        var deep = Color.FromHex("#3B2F6B");
        var band = Color.FromHex("#8C5FA8");
        var pale = Color.FromHex("#E2A8C8");
        float cx = 64, cy = 64, r = 40;
        float tilt = 0.32f;
        var ring = Color.FromHex("#D8C9F0");
        // The ring's far half first, then the ball, then the near half over it.
        Ring(c, cx, cy, r, tilt, ring, far: true);
        float phase = (float)rng.NextDouble() * 6.28f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f - cx) / r, dy = (y + 0.5f - cy) / r;
                float d2 = dx * dx + dy * dy;
                if (d2 >= 1f)
                    continue;
                float z = MathF.Sqrt(1f - d2);
                float lat = dy + 0.25f * dx;
                float stripes = 0.5f + 0.5f * MathF.Sin(lat * 9f + 0.8f * MathF.Sin(dx * 3f + phase));
                var col = Color.Lerp(deep, band, stripes);
                col = Color.Lerp(col, pale, MathF.Max(0f, MathF.Sin(lat * 4f + phase)) * 0.35f);
                float lit = Math.Clamp(0.25f + 0.85f * (-0.55f * dx - 0.5f * dy + 0.67f * z), 0.12f, 1.1f);
                col = lit > 1f ? Color.Lerp(col, Color.White, lit - 1f) : Color.Lerp(Color.Black, col, lit);
                // A soft edge: the outermost ring of pixels is part-covered.
                float edge = Math.Clamp((1f - MathF.Sqrt(d2)) * r, 0f, 1f);
                c[x, y] = col.WithAlpha(edge);
            }
        Ring(c, cx, cy, r, tilt, ring, far: false);
        return c;
    }

    private static void Ring(PixelCanvas c, float cx, float cy, float r, float tilt, Color ring, bool far)
    {
        for (float a = 0; a < MathF.PI * 2; a += 0.004f)
        {
            bool behind = MathF.Sin(a) < 0;
            if (behind != far)
                continue;
            for (float k = 1.35f; k < 1.85f; k += 0.03f)
            {
                float x = cx + MathF.Cos(a) * r * k;
                float y = cy + MathF.Sin(a) * r * k * tilt - MathF.Cos(a) * r * k * 0.18f;
                float shade = 0.55f + 0.45f * (1f - MathF.Abs(k - 1.6f) * 4f);
                var col = Color.Lerp(Color.FromHex("#6E5C96"), ring, shade).WithAlpha(k is > 1.56f and < 1.6f ? 0.35f : 0.85f);
                c[(int)x, (int)y] = col;
            }
        }
    }
}
