using System.Collections.Concurrent;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Presentation.Looks.Patterns;

namespace Kestrelmoor.Game.Presentation.Looks;

/// <summary>
/// The pictures of stage looks, drawn by code: block faces by pattern (each look names its patterns
/// and colours), soft clouds for the backdrop, and the decorations. A look's faces are drawn once per
/// process and shared by every stage of that look. New sector looks add a pattern or a decoration here.
/// </summary>
public static class LookArt
{
    public const int FaceSize = 64;

    internal delegate void PatternPainter(Color[] px, Color[] colors, Random rng, bool top);

    private static readonly Dictionary<string, PatternPainter> PatternTable = new(StringComparer.Ordinal)
    {
        ["plain"] = (px, c, _, _) => Array.Fill(px, c[0]),
        ["plate"] = SpaceArt.PaintPlate,
        ["grass"] = PaintGrass,
        ["earth"] = PaintEarth,
        ["fringe"] = PaintFringe,
    };

    internal delegate PixelCanvas DecorationPainter(Random rng);

    private static readonly Dictionary<string, DecorationPainter> DecorationTable = new(StringComparer.Ordinal)
    {
        ["heather"] = PaintHeather,
        ["lamp"] = SpaceArt.PaintLamp, ["cables"] = SpaceArt.PaintCables, ["antenna"] = SpaceArt.PaintAntenna, ["planet"] = SpaceArt.PaintPlanet,
        ["stones"] = PaintStones,
        ["roots"] = PaintRoots,
        ["tuft"] = PaintTuft,
    };

    // Each world's pictures live in a file of their own and add themselves to the tables here.
    static LookArt()
    {
        BookArt.Register(PatternTable, DecorationTable);
    }

    public static IEnumerable<string> Patterns => PatternTable.Keys;

    public static IEnumerable<string> Decorations => DecorationTable.Keys;

    public static bool KnowsPattern(string name) => PatternTable.ContainsKey(name);

    public static bool KnowsDecoration(string name) => DecorationTable.ContainsKey(name);

    /// <summary>The painted faces of one look, every variant.</summary>
    public sealed class FaceSet
    {
        public required Texture[] tops;
        public required Texture[] sides;

        /// <summary>Sides under an open top: the side with the fringe over its upper part (the plain sides when the look has no fringe).</summary>
        public required Texture[] fringedSides;
    }

    private static readonly ConcurrentDictionary<string, Lazy<FaceSet>> Faces = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Lazy<Sprite[]>> DecorationSprites = new(StringComparer.Ordinal);
    private static readonly Lazy<Sprite> CloudSprite = new(MakeCloud);

    /// <summary>The faces of <paramref name="look"/>; drawn on first use (keyed by the look's name).</summary>
    public static FaceSet FacesOf(StageLook look) => Faces.GetOrAdd(look.name, _ => new Lazy<FaceSet>(() => MakeFaces(look))).Value;

    private static FaceSet MakeFaces(StageLook look)
    {
        var rng = new Random(look.seed * 7919 + 17);
        var tops = new Texture[look.top.variants];
        var sides = new Texture[look.side.variants];
        for (int v = 0; v < tops.Length; v++)
            tops[v] = Face($"{look.name} top {v}", look.top, null, 0f, look.edge, true, new Random(rng.Next()));
        for (int v = 0; v < sides.Length; v++)
            sides[v] = Face($"{look.name} side {v}", look.side, null, 0f, look.edge, false, new Random(rng.Next()));
        var fringed = sides;
        if (look.fringe != null)
        {
            fringed = new Texture[Math.Max(look.side.variants, look.fringe.variants)];
            for (int v = 0; v < fringed.Length; v++)
                fringed[v] = Face($"{look.name} fringed side {v}", look.side, look.fringe, look.fringeDepth, look.edge, false, new Random(rng.Next()));
        }
        return new FaceSet { tops = tops, sides = sides, fringedSides = fringed };
    }

    /// <summary>One face: its pattern, the fringe over its top rows, then the edge: a darker rim, and on tops a light inner bevel.</summary>
    private static Texture Face(string name, FacePaint paint, FacePaint? fringe, float fringeDepth, Color edge, bool top, Random rng)
    {
        const int s = FaceSize;
        var px = new Color[s * s];
        PatternTable[paint.pattern](px, paint.colors, rng, top);
        if (fringe != null)
            PaintFringeOver(px, fringe.colors, fringeDepth, rng);
        for (int y = 0; y < s; y++)
            for (int x = 0; x < s; x++)
            {
                int d = Math.Min(Math.Min(x, y), Math.Min(s - 1 - x, s - 1 - y));
                ref var p = ref px[y * s + x];
                if (d < 3)
                    p = Color.Lerp(p, edge.WithAlpha(1f), edge.a * (d == 0 ? 1f : d == 1 ? 0.6f : 0.25f));
                else if (top && d is 3 or 4)
                    p = Color.Lerp(p, Color.White, d == 3 ? 0.16f : 0.08f);
            }
        var tex = new Texture(name, s, s) { pointFilter = false, mipmapped = true };
        for (int i = 0; i < px.Length; i++)
            tex.Pixels[i] = px[i].WithAlpha(1f).ToRgba32();
        tex.Apply();
        return tex;
    }

    private static Color Pick(Color[] colors, int i) => colors[Math.Min(i, colors.Length - 1)];

    private static void Blot(Color[] px, float cx, float cy, float r, Color c, float alpha, bool wrap = true)
    {
        const int s = FaceSize;
        for (int y = (int)(cy - r) - 1; y <= (int)(cy + r) + 1; y++)
            for (int x = (int)(cx - r) - 1; x <= (int)(cx + r) + 1; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                float d = MathF.Sqrt(dx * dx + dy * dy) / r;
                if (d >= 1f)
                    continue;
                int wx = wrap ? ((x % s) + s) % s : x, wy = wrap ? ((y % s) + s) % s : y;
                if ((uint)wx >= s || (uint)wy >= s)
                    continue;
                ref var p = ref px[wy * s + wx];
                p = Color.Lerp(p, c, alpha * (1f - d * d));
            }
    }

    /// <summary>Grass: soft patches of two greens, short blades, and a few specks of a flower colour (the fourth colour).</summary>
    private static void PaintGrass(Color[] px, Color[] c, Random rng, bool top)
    {
        const int s = FaceSize;
        Array.Fill(px, c[0]);
        for (int i = 0; i < 14; i++)
            Blot(px, rng.Next(s), rng.Next(s), 6 + rng.Next(9), Pick(c, 1 + (i & 1)), 0.45f);
        for (int i = 0; i < 70; i++)
        {
            int x = rng.Next(s), y = rng.Next(s), len = 2 + rng.Next(3);
            var blade = rng.Next(3) == 0 ? Pick(c, 2) : Color.Lerp(Pick(c, 1), Color.Black, 0.12f);
            for (int k = 0; k < len; k++)
                px[((y - k + s) % s) * s + ((x + (k == len - 1 ? rng.Next(-1, 2) : 0) + s) % s)] = blade;
        }
        if (c.Length > 3 && top)
            for (int i = 0; i < 6; i++)
            {
                int x = 6 + rng.Next(s - 12), y = 6 + rng.Next(s - 12);
                px[y * s + x] = c[3];
                px[y * s + x + 1] = Color.Lerp(c[3], Color.White, 0.3f);
            }
    }

    /// <summary>Earth: wavy strata in two browns, small stones (the third colour) with a light top and a dark foot.</summary>
    private static void PaintEarth(Color[] px, Color[] c, Random rng, bool top)
    {
        const int s = FaceSize;
        Array.Fill(px, c[0]);
        float phase = (float)rng.NextDouble() * 6.28f;
        for (int band = 0; band < 4; band++)
        {
            float y0 = 8 + band * 15 + rng.Next(-3, 4);
            var col = Pick(c, 1 + (band & 1));
            for (int x = 0; x < s; x++)
            {
                float yc = y0 + 2.2f * MathF.Sin(x * 6.283f / s * 2 + phase + band);
                for (int y = (int)yc - 2; y <= (int)yc + 2; y++)
                    if ((uint)y < s)
                        px[y * s + x] = Color.Lerp(px[y * s + x], col, 0.45f * (1f - MathF.Abs(y - yc) / 3f));
            }
        }
        for (int i = 0; i < 7; i++)
            Blot(px, rng.Next(s), rng.Next(s), 3 + rng.Next(4), Pick(c, 1), 0.35f);
        var stone = Pick(c, 2);
        for (int i = 0; i < 5; i++)
        {
            float cx = 6 + rng.Next(s - 12), cy = 6 + rng.Next(s - 12), r = 1.6f + (float)rng.NextDouble() * 2f;
            Blot(px, cx, cy + 1f, r + 0.6f, Color.Lerp(c[0], Color.Black, 0.35f), 0.8f, wrap: false);
            Blot(px, cx, cy, r, stone, 1f, wrap: false);
            Blot(px, cx - r * 0.3f, cy - r * 0.35f, r * 0.45f, Color.Lerp(stone, Color.White, 0.45f), 0.8f, wrap: false);
        }
        _ = top;
    }

    /// <summary>As a face of its own a fringe pattern is the fringe colour throughout.</summary>
    private static void PaintFringe(Color[] px, Color[] c, Random rng, bool top)
    {
        Array.Fill(px, c[0]);
        PaintFringeOver(px, c, 1f, rng);
        _ = top;
    }

    /// <summary>The top's cover hanging over a side: a band of <paramref name="depth"/> of the height with a ragged lower edge and a shadow under it.</summary>
    private static void PaintFringeOver(Color[] px, Color[] c, float depth, Random rng)
    {
        const int s = FaceSize;
        int band = (int)(depth * s);
        var shade = Color.Lerp(c[0], Color.Black, 0.35f);
        float a = (float)rng.NextDouble() * 6.28f, b = (float)rng.NextDouble() * 6.28f;
        for (int x = 0; x < s; x++)
        {
            float ragged = 2.5f * MathF.Sin(x * 0.45f + a) + 1.8f * MathF.Sin(x * 1.3f + b) + (rng.Next(6) == 0 ? rng.Next(2, 6) : 0);
            int bottom = Math.Clamp(band + (int)ragged, 2, s - 1);
            for (int y = 0; y < bottom; y++)
            {
                var col = y < 4 ? Pick(c, 0) : ((x * 7 + y * 3) % 11 == 0 ? Pick(c, 2) : Pick(c, y > bottom - 4 ? 1 : 0));
                px[y * s + x] = col;
            }
            for (int y = bottom; y < Math.Min(s, bottom + 2); y++)
                px[y * s + x] = Color.Lerp(px[y * s + x], shade, y == bottom ? 0.7f : 0.3f);
        }
    }

    /// <summary>The pictures of a decoration kind, a few variants each, drawn on first use.</summary>
    public static Sprite[] DecorationsOf(string art) => DecorationSprites.GetOrAdd(art, a => new Lazy<Sprite[]>(() => MakeDecorations(a))).Value;

    private static Sprite[] MakeDecorations(string art)
    {
        if (!DecorationTable.TryGetValue(art, out var painter))
            return [];
        const int variants = 3;
        var rng = new Random(art.Length * 31 + art[0]);
        var sprites = new Sprite[variants];
        for (int v = 0; v < variants; v++)
        {
            var canvas = painter(new Random(rng.Next()));
            var tex = new Texture($"{art} {v}", canvas.width, canvas.height);
            canvas.CopyTo(tex, 0, 0);
            tex.Apply();
            // Pivot at the top middle: a decoration hangs from the edge it is placed at.
            sprites[v] = new Sprite($"{art} {v}", tex, 0, 0, canvas.width, canvas.height, canvas.width, new System.Numerics.Vector2(0.5f, 1f));
        }
        return sprites;
    }

    private static readonly Color Ink = Color.FromHex("#2A2233");

    /// <summary>A clump of heather hanging over an edge: dark leaves with purple and pink bells.</summary>
    private static PixelCanvas PaintHeather(Random rng)
    {
        var c = new PixelCanvas(32, 32);
        var leaf = Color.FromHex("#3F6B35");
        var leafLight = Color.FromHex("#5C8C45");
        Color[] bells = [Color.FromHex("#B05FA8"), Color.FromHex("#CC79A7"), Color.FromHex("#8E4A9B")];
        for (int i = 0; i < 12; i++)
            c.Ellipse(5 + rng.Next(22), 3 + rng.Next(10), 4 + rng.Next(4), 3 + rng.Next(3), i % 3 == 0 ? leafLight : leaf);
        for (int i = 0; i < 7; i++)
        {
            float x = 4 + rng.Next(24);
            c.Line(x, 8, x + rng.Next(-2, 3), 15 + rng.Next(9), leaf);
        }
        for (int i = 0; i < 26; i++)
        {
            int x = 4 + rng.Next(24), y = 1 + rng.Next(10 + (i % 3) * 5);
            c.Ellipse(x, y, 2f, 2f, bells[rng.Next(bells.Length)]);
            c[x, y - 1] = Color.Lerp(bells[0], Color.White, 0.5f);
        }
        c.Outline(Ink.WithAlpha(0.85f));
        return c;
    }

    /// <summary>Two or three stones set in the earth, grey with a light top.</summary>
    private static PixelCanvas PaintStones(Random rng)
    {
        var c = new PixelCanvas(32, 32);
        int n = 2 + rng.Next(2);
        for (int i = 0; i < n; i++)
        {
            float cx = 8 + rng.Next(16), cy = 10 + rng.Next(12), rx = 5 + rng.Next(4), ry = 4 + rng.Next(3);
            var g = Color.Lerp(Color.FromHex("#8E8A84"), Color.FromHex("#B4AFA6"), (float)rng.NextDouble());
            c.Ellipse(cx, cy + 1, rx, ry, Color.Lerp(g, Color.Black, 0.3f));
            c.Ellipse(cx, cy, rx, ry, g);
            c.Ellipse(cx - rx * 0.3f, cy - ry * 0.4f, rx * 0.45f, ry * 0.35f, Color.Lerp(g, Color.White, 0.4f));
        }
        c.Outline(Ink.WithAlpha(0.7f));
        return c;
    }

    /// <summary>Roots hanging below an island's edge.</summary>
    private static PixelCanvas PaintRoots(Random rng)
    {
        var c = new PixelCanvas(32, 32);
        var root = Color.FromHex("#5A3B26");
        var light = Color.FromHex("#7A5236");
        for (int i = 0; i < 5; i++)
        {
            float x = 4 + rng.Next(24), y = 0;
            int len = 10 + rng.Next(18);
            for (int k = 0; k < len; k++)
            {
                c[(int)x, (int)y] = k < 3 ? light : root;
                if (k < len / 2)
                    c[(int)x + 1, (int)y] = root;
                y += 1;
                x += (float)(rng.NextDouble() - 0.5) * 1.2f;
            }
        }
        return c;
    }

    /// <summary>A tuft of long grass.</summary>
    private static PixelCanvas PaintTuft(Random rng)
    {
        var c = new PixelCanvas(32, 32);
        var g = Color.FromHex("#4E8A35");
        var light = Color.FromHex("#7DB356");
        for (int i = 0; i < 9; i++)
        {
            float x = 8 + rng.Next(16);
            c.Line(x, 31, x + rng.Next(-6, 7), 12 + rng.Next(12), i % 2 == 0 ? g : light);
        }
        c.Outline(Ink.WithAlpha(0.6f));
        return c;
    }

    /// <summary>A soft cloud: overlapping round puffs with a flatter, shaded underside, smooth edges.</summary>
    public static Sprite Cloud => CloudSprite.Value;

    private static Sprite MakeCloud()
    {
        const int w = 128, h = 64;
        var alpha = new float[w * h];
        var shade = new float[w * h];
        (float x, float y, float r)[] puffs = [(34, 40, 18), (56, 30, 22), (80, 34, 20), (98, 42, 14), (46, 44, 14), (72, 46, 16)];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float a = 0f, lit = 0f;
                foreach (var (px, py, r) in puffs)
                {
                    float d = MathF.Sqrt((x - px) * (x - px) + (y - py) * (y - py)) / r;
                    float cover = Math.Clamp((1f - d) * 4f, 0f, 1f);
                    if (cover > a)
                    {
                        a = cover;
                        lit = Math.Clamp(1f - (y - (py - r)) / (2f * r), 0f, 1f);
                    }
                }
                // A flat base: the cloud thins out under a line.
                a *= Math.Clamp((54f - y) / 6f, 0f, 1f);
                alpha[y * w + x] = a;
                shade[y * w + x] = lit;
            }
        var tex = new Texture("Cloud", w, h) { pointFilter = false };
        var under = Color.FromHex("#D9E2EE");
        for (int i = 0; i < alpha.Length; i++)
            tex.Pixels[i] = Color.Lerp(under, Color.White, 0.35f + 0.65f * shade[i]).WithAlpha(alpha[i]).ToRgba32();
        tex.Apply();
        return new Sprite("Cloud", tex, 0, 0, w, h, 64f);
    }

    /// <summary>A skyline over one span: a few waves of whole periods (so it closes round) at random phases, the finer ones weaker.</summary>
    public static float[] RidgeProfile(float height, float roughness, int seed, int samples = 128)
    {
        var rng = new Random(seed);
        int waves = 6;
        var amp = new float[waves];
        var phase = new float[waves];
        var freq = new int[waves];
        float sum = 0f;
        for (int k = 0; k < waves; k++)
        {
            freq[k] = 1 + k + (k > 2 ? rng.Next(0, 3) : 0);
            amp[k] = MathF.Pow(0.35f + 0.5f * roughness, k) * (0.6f + 0.4f * (float)rng.NextDouble());
            phase[k] = (float)rng.NextDouble() * MathF.PI * 2f;
            sum += amp[k];
        }
        var profile = new float[samples];
        for (int i = 0; i < samples; i++)
        {
            float u = i / (float)samples, v = 0f;
            for (int k = 0; k < waves; k++)
                v += amp[k] * MathF.Sin(2f * MathF.PI * freq[k] * u + phase[k]);
            profile[i] = height * (0.5f + 0.5f * v / sum);
        }
        return profile;
    }
}
