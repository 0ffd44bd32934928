using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Presentation.Looks;

/// <summary>
/// The pictures of the Book look: paper tops with ruled ink lines, sides of stacked page edges
/// between card covers (some of them a book's spine), and the decorations of a desk and a library:
/// ribbon bookmarks, ink blots, loose binding threads, quills and a bookcase for the backdrop.
/// </summary>
internal static class BookArt
{
    public static void Register(Dictionary<string, LookArt.PatternPainter> patterns, Dictionary<string, LookArt.DecorationPainter> decorations)
    {
        patterns["paper"] = PaintPaper;
        patterns["pages"] = PaintPages;
        decorations["bookmark"] = PaintBookmark;
        decorations["inkblot"] = PaintInkblot;
        decorations["threads"] = PaintThreads;
        decorations["quill"] = PaintQuill;
        decorations["bookcase"] = PaintBookcase;
    }

    private static Color Pick(Color[] colors, int i) => colors[Math.Min(i, colors.Length - 1)];

    /// <summary>
    /// Paper: the sheet colour with a faint grain and fibres (second colour), ruled lines (third) and,
    /// on some sheets, the margin line (fourth). The lines stop short of the edges so neighbouring
    /// tops read as separate sheets.
    /// </summary>
    private static void PaintPaper(Color[] px, Color[] c, Random rng, bool top)
    {
        const int s = LookArt.FaceSize;
        Array.Fill(px, c[0]);
        var grain = Pick(c, 1);
        for (int i = 0; i < 260; i++)
        {
            int x = rng.Next(s), y = rng.Next(s);
            px[y * s + x] = Color.Lerp(px[y * s + x], grain, 0.35f + 0.3f * (float)rng.NextDouble());
        }
        for (int i = 0; i < 10; i++)
        {
            float x = rng.Next(s), y = rng.Next(s), dx = (float)rng.NextDouble() * 2f - 1f, dy = (float)rng.NextDouble() * 2f - 1f;
            for (int k = 0; k < 5; k++)
            {
                int xi = ((int)(x + dx * k) % s + s) % s, yi = ((int)(y + dy * k) % s + s) % s;
                px[yi * s + xi] = Color.Lerp(px[yi * s + xi], grain, 0.5f);
            }
        }
        var line = Pick(c, 2);
        int first = 9 + rng.Next(3);
        for (int y = first; y < s - 5; y += 10)
            for (int x = 5; x < s - 5; x++)
                px[y * s + x] = Color.Lerp(px[y * s + x], line, 0.55f);
        if (c.Length > 3 && rng.Next(3) == 0)
            for (int y = 5; y < s - 5; y++)
                px[y * s + 14] = Color.Lerp(px[y * s + 14], c[3], 0.6f);
        // Now and then a few words in ink on the lines.
        if (top && rng.Next(2) == 0)
        {
            int y = first + 10 * rng.Next(2) - 2;
            int x = 8 + rng.Next(8);
            var ink = Color.Lerp(line, Color.Black, 0.55f);
            while (x < s - 12)
            {
                int word = 3 + rng.Next(6);
                for (int k = 0; k < word && x < s - 8; k++, x++)
                {
                    int h = rng.Next(4) == 0 ? 3 : 2;
                    for (int d = 0; d < h; d++)
                        px[(y - d) * s + x] = Color.Lerp(px[(y - d) * s + x], ink, 0.7f);
                }
                x += 3;
            }
        }
    }

    /// <summary>
    /// Page edges between card covers: fine cream lines (first and second colour) with a cover band at
    /// the top and the foot (third colour); every other variant is a spine instead, in the fourth and
    /// fifth colours with gilt bands (the sixth).
    /// </summary>
    private static void PaintPages(Color[] px, Color[] c, Random rng, bool top)
    {
        const int s = LookArt.FaceSize;
        bool spine = c.Length > 3 && rng.Next(2) == 0;
        if (spine)
        {
            var cloth = Pick(c, 3 + rng.Next(2));
            Array.Fill(px, cloth);
            for (int y = 0; y < s; y++)
                for (int x = 0; x < s; x++)
                {
                    // The rounded spine: lighter down the middle, darker to either side.
                    float u = (x + 0.5f) / s * 2f - 1f;
                    px[y * s + x] = Color.Lerp(cloth, u * u > 0.55f ? Color.Black : Color.White, u * u > 0.55f ? 0.25f * u * u : 0.1f * (1f - u * u));
                    if (((x * 13 + y * 7) % 17) == 0)
                        px[y * s + x] = Color.Lerp(px[y * s + x], Color.Black, 0.12f);
                }
            var gilt = Pick(c, 5);
            foreach (int band in new[] { 8, 13, s - 14, s - 9 })
                for (int x = 4; x < s - 4; x++)
                {
                    px[band * s + x] = gilt;
                    px[(band + 1) * s + x] = Color.Lerp(gilt, Color.Black, 0.3f);
                }
            // A title label between the bands.
            int ly = 24 + rng.Next(8);
            var label = Color.Lerp(Pick(c, 0), gilt, 0.2f);
            for (int y = ly; y < ly + 12; y++)
                for (int x = 18; x < s - 18; x++)
                    px[y * s + x] = (y == ly || y == ly + 11 || x == 18 || x == s - 19) ? Color.Lerp(gilt, Color.Black, 0.35f) : label;
            for (int x = 22; x < s - 22; x += 1 + rng.Next(2))
                px[(ly + 5 + rng.Next(2)) * s + x] = Color.Lerp(cloth, Color.Black, 0.3f);
            return;
        }
        var cover = Pick(c, 2);
        int coverTop = 5 + rng.Next(2), coverFoot = s - 6 - rng.Next(2);
        for (int y = 0; y < s; y++)
        {
            Color row;
            if (y < coverTop || y >= coverFoot)
                row = Color.Lerp(cover, Color.Black, (y == coverTop - 1 || y == coverFoot) ? 0.3f : 0f);
            else
                row = (y % 2 == 0) ? Pick(c, 0) : Color.Lerp(Pick(c, 0), Pick(c, 1), 0.6f + 0.4f * (float)rng.NextDouble());
            for (int x = 0; x < s; x++)
                px[y * s + x] = row;
        }
        // The page block bulges a little and yellows in places.
        for (int i = 0; i < 5; i++)
        {
            int cx = rng.Next(s), cy = coverTop + rng.Next(coverFoot - coverTop);
            for (int y = Math.Max(coverTop, cy - 4); y < Math.Min(coverFoot, cy + 4); y++)
                for (int x = cx - 9; x < cx + 9; x++)
                {
                    int xi = (x % s + s) % s;
                    px[y * s + xi] = Color.Lerp(px[y * s + xi], Pick(c, 1), 0.2f);
                }
        }
        _ = top;
    }

    private static readonly Color Ink = Color.FromHex("#1F2540");

    /// <summary>A ribbon bookmark hanging over the edge, with a forked end.</summary>
    private static PixelCanvas PaintBookmark(Random rng)
    {
        var c = new PixelCanvas(32, 32);
        Color[] ribbons = [Color.FromHex("#B3322E"), Color.FromHex("#2F5C8A"), Color.FromHex("#C99A2E"), Color.FromHex("#3F7A4A")];
        var ribbon = ribbons[rng.Next(ribbons.Length)];
        float x0 = 11 + rng.Next(8), sway = (float)rng.NextDouble() * 3f - 1.5f;
        int len = 22 + rng.Next(8);
        for (int y = 0; y < len; y++)
        {
            float x = x0 + sway * y / len;
            for (int k = 0; k < 6; k++)
                c[(int)x + k, y] = k == 0 ? Color.Lerp(ribbon, Color.White, 0.3f) : k == 5 ? Color.Lerp(ribbon, Color.Black, 0.3f) : ribbon;
        }
        // The fork: a notch cut up into the end.
        int ex = (int)(x0 + sway);
        for (int k = 1; k <= 4; k++)
            c[ex + k, len - 1] = Color.Clear;
        c[ex + 2, len - 2] = Color.Clear;
        c[ex + 3, len - 2] = Color.Clear;
        c.Outline(Ink.WithAlpha(0.7f));
        return c;
    }

    /// <summary>An ink blot with a few splashes and a drip.</summary>
    private static PixelCanvas PaintInkblot(Random rng)
    {
        var c = new PixelCanvas(32, 32);
        var ink = Color.FromHex("#232B55");
        float cx = 14 + rng.Next(4), cy = 12 + rng.Next(4);
        c.Ellipse(cx, cy, 6 + rng.Next(3), 5 + rng.Next(3), ink);
        for (int i = 0; i < 6; i++)
        {
            double a = rng.NextDouble() * Math.PI * 2;
            float r = 7 + rng.Next(6);
            c.Ellipse(cx + (float)Math.Cos(a) * r, cy + (float)Math.Sin(a) * r * 0.8f, 1 + rng.Next(3), 1 + rng.Next(2), ink);
        }
        c.Line(cx + 1, cy + 4, cx + 1, cy + 12 + rng.Next(6), ink);
        c.Ellipse(cx - 2, cy - 2, 2, 1.5f, Color.Lerp(ink, Color.White, 0.35f));
        return c;
    }

    /// <summary>Loose binding threads hanging below a page block, each with a small knot.</summary>
    private static PixelCanvas PaintThreads(Random rng)
    {
        var c = new PixelCanvas(32, 32);
        var thread = Color.FromHex("#D8CBA8");
        var shade = Color.FromHex("#9C8D6A");
        for (int i = 0; i < 4; i++)
        {
            float x = 5 + rng.Next(22), y = 0;
            int len = 8 + rng.Next(18);
            for (int k = 0; k < len; k++)
            {
                c[(int)x, (int)y] = k % 5 == 0 ? shade : thread;
                y += 1;
                x += (float)(rng.NextDouble() - 0.5) * 0.9f;
            }
            c.Ellipse(x, y, 1.5f, 1.5f, shade);
        }
        return c;
    }

    /// <summary>A quill pen lying on a little lump of the look's blocks.</summary>
    private static PixelCanvas PaintQuill(Random rng)
    {
        var c = new PixelCanvas(32, 32);
        var vane = Color.FromHex("#F4F0E6");
        var vaneShade = Color.FromHex("#C9C1B0");
        var shaft = Color.FromHex("#8C7A5C");
        float lean = 2f + (float)rng.NextDouble() * 3f;
        for (int y = 2; y < 24; y++)
        {
            float t = (y - 2) / 22f;
            float cx = 10 + lean * t * 3f;
            float half = 4.5f * MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.25f));
            for (int x = (int)(cx - half); x <= (int)(cx + half); x++)
                c[x, y] = x < cx ? vaneShade : vane;
            c[(int)cx, y] = shaft;
        }
        float tipX = 10 + lean * 3f;
        c.Line(tipX, 24, tipX + 2, 31, shaft);
        c[(int)tipX + 2, 31] = Ink;
        c.Outline(Ink.WithAlpha(0.6f));
        return c;
    }

    /// <summary>A bookcase for the backdrop: dark wood shelves full of spines in muted colours, a few leaning.</summary>
    private static PixelCanvas PaintBookcase(Random rng)
    {
        const int w = 48, h = 64;
        var c = new PixelCanvas(w, h);
        var wood = Color.FromHex("#4A3024");
        var woodDark = Color.FromHex("#33201A");
        c.Rect(0, 0, w, h, wood);
        c.Rect(0, 0, w, 3, woodDark);
        Color[] spines = [Color.FromHex("#7E3B32"), Color.FromHex("#3E5A74"), Color.FromHex("#6F6A3A"), Color.FromHex("#4C6B4F"),
            Color.FromHex("#8A6A3E"), Color.FromHex("#5A3F5E"), Color.FromHex("#A08A66")];
        for (int shelf = 0; shelf < 4; shelf++)
        {
            int top = 4 + shelf * 15, bottom = top + 12;
            c.Rect(3, top, w - 3, bottom, woodDark);
            int x = 4;
            while (x < w - 5)
            {
                int bw = 2 + rng.Next(3), bh = 7 + rng.Next(5);
                if (rng.Next(9) == 0)
                {
                    x += 2;
                    continue;
                }
                var col = spines[rng.Next(spines.Length)];
                c.Rect(x, bottom - bh, Math.Min(x + bw, w - 4), bottom, col);
                if (bh > 8)
                    c.Rect(x, bottom - bh + 2, Math.Min(x + bw, w - 4), bottom - bh + 3, Color.Lerp(col, Color.FromHex("#D8B45A"), 0.6f));
                x += bw + (rng.Next(4) == 0 ? 1 : 0);
            }
            c.Rect(0, bottom, w, bottom + 3, wood);
        }
        c.Rect(0, 0, 3, h, woodDark);
        c.Rect(w - 3, 0, w, h, woodDark);
        return c;
    }
}
