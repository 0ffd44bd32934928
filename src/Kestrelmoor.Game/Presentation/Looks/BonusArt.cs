using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Presentation.Looks;

/// <summary>
/// The pictures of the bonus sectors' looks: faces of large square pixels (the pixel valley), reeds for the
/// marsh and small craters for the orbital spire.
/// </summary>
internal static class BonusArt
{
    public static void Register(Dictionary<string, LookArt.PatternPainter> patterns, Dictionary<string, LookArt.DecorationPainter> decorations)
    {
        patterns["pixel"] = PaintPixels;
        decorations["reeds"] = PaintReeds;
        decorations["crater"] = PaintCrater;
    }

    /// <summary>
    /// Eight by eight pixels a face: the first colour most, the others scattered; a top keeps its outer ring in
    /// the second colour so each cell reads as one tile, a side darkens pixel rows downward.
    /// </summary>
    private static void PaintPixels(Color[] px, Color[] c, Random rng, bool top)
    {
        const int s = LookArt.FaceSize, n = 8, cell = s / n;
        for (int by = 0; by < n; by++)
            for (int bx = 0; bx < n; bx++)
            {
                int pick = rng.Next(10) switch { < 6 => 0, < 8 => 1, 8 => 2, _ => 3 };
                if (top && (bx == 0 || by == 0 || bx == n - 1 || by == n - 1) && rng.Next(3) > 0)
                    pick = 1;
                var col = c[Math.Min(pick, c.Length - 1)];
                if (!top)
                    col = Color.Lerp(col, Color.Black, by * 0.035f);
                for (int y = by * cell; y < (by + 1) * cell; y++)
                    for (int x = bx * cell; x < (bx + 1) * cell; x++)
                        px[y * s + x] = col;
            }
    }

    private static PixelCanvas PaintReeds(Random rng)
    {
        var c = new PixelCanvas(32, 48);
        var stem = Color.FromHex("#6F8A4A");
        var light = Color.FromHex("#A3B86A");
        var head = Color.FromHex("#6B4A2E");
        for (int i = 0; i < 6; i++)
        {
            float x = 6 + i * 4 + rng.Next(-1, 2);
            float top = 6 + rng.Next(14);
            c.Line(x, 47, x + rng.Next(-3, 4), top, i % 2 == 0 ? stem : light);
            if (i % 2 == 1)
                c.RoundRect(x - 1.5f, top - 6, x + 1.5f, top + 2, 1.5f, head);
        }
        c.Outline(Color.FromHex("#1E2A18").WithAlpha(0.55f));
        return c;
    }

    private static PixelCanvas PaintCrater(Random rng)
    {
        var c = new PixelCanvas(32, 32);
        var rim = Color.FromHex("#B8B4C8");
        var pit = Color.FromHex("#6C6880");
        c.Ellipse(16, 16, 14, 12, rim);
        c.Ellipse(16 + rng.Next(-1, 2), 17, 9, 7, pit);
        c.Ellipse(11, 11, 3, 2, Color.FromHex("#D6D2E4"));
        c.Outline(Color.FromHex("#2A2838").WithAlpha(0.6f));
        return c;
    }
}
