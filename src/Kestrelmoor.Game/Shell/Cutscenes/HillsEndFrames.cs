/*
 * Paints a whole frame into the texture's pixels from the time t, keeping nothing between frames
 * but the fixed ridge profiles and stars. Paint works from back to front, as each layer covers the
 * one before: sky and sun, stars, three ridges, heather, walkers. Range, Heather and Walker share
 * RidgeY, which keeps plants and feet on the same moving crest. Positions are mostly fractions of
 * the picture, with y counted downward.
 */
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Presentation.Looks;

namespace Kestrelmoor.Game.Shell.Cutscenes;

/// <summary>
/// The frames of the Hills' last cutscene, drawn by code: the sun sets behind three ranges of hills
/// that drift past, the stars come out, and Tuvo and Brak walk over the nearest ridge toward the night.
/// </summary>
public static class HillsEndFrames
{
    private static readonly float[] Far = LookArt.RidgeProfile(0.16f, 0.5f, 21);
    private static readonly float[] Mid = LookArt.RidgeProfile(0.14f, 0.55f, 22);
    private static readonly float[] Near = LookArt.RidgeProfile(0.1f, 0.35f, 23);
    private static readonly (float x, float y, float s)[] Stars = MakeStars();

    private static (float, float, float)[] MakeStars()
    {
        // The fixed seed gives the same stars on each run, and ToArray draws the random numbers
        // just once.
        var rng = new Random(5);
        return Enumerable.Range(0, 70).Select(_ => ((float)rng.NextDouble(), (float)rng.NextDouble() * 0.5f, 0.5f + (float)rng.NextDouble())).ToArray();
    }

    public static void Paint(Texture texture, float t)
    {
        int w = texture.width, h = texture.height;
        var px = texture.Pixels;
        // Goes from 0 to 1 while t goes from 0 to 13 and then holds; drift, twinkle and bobbing
        // still go on with t.
        float dusk = Math.Clamp(t / ClipLength, 0f, 1f);
        var zenith = Color.Lerp(Color.FromHex("#3D5C9E"), Color.FromHex("#1F1C46"), dusk);
        var horizon = Color.Lerp(Color.FromHex("#F6A45C"), Color.FromHex("#C4607C"), dusk);
        float sunX = 0.68f, sunY = 0.42f + 0.2f * dusk, sunR = 0.075f;
        for (int y = 0; y < h; y++)
        {
            float v = y / (float)h;
            // The horizon colour is reached at v = 0.62. The power holds the zenith colour longer:
            // halfway there, at v = 0.31, only 0.33 is mixed in.
            var sky = Color.Lerp(zenith, horizon, MathF.Pow(Math.Clamp(v / 0.62f, 0f, 1f), 1.6f));
            for (int x = 0; x < w; x++)
            {
                float u = x / (float)w;
                // Scaling dx by w / h measures both axes in picture heights, which keeps the sun
                // round.
                float dx = (u - sunX) * w / h, dy = v - sunY;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                var c = sky;
                if (d < sunR * 3.5f)
                    c = Color.Lerp(c, Color.FromHex("#FFC873"), 0.35f * (1f - d / (sunR * 3.5f)));
                if (d < sunR)
                    c = Color.Lerp(Color.FromHex("#FFE3A1"), Color.FromHex("#FFB25E"), d / sunR);
                px[y * w + x] = c.ToRgba32();
            }
        }
        // Stars come out in the second half.
        float starAlpha = Math.Clamp((dusk - 0.45f) / 0.4f, 0f, 1f);
        // starAlpha leaves 0 at dusk 0.45 (t = 5.85) and is full at 0.85 (t = 11.05).
        if (starAlpha > 0f)
            foreach (var (sx, sy, s) in Stars)
            {
                int x = (int)(sx * w), y = (int)(sy * h);
                float tw = 0.6f + 0.4f * MathF.Sin(t * 3f + sx * 40f);
                Blend(px, w, h, x, y, Color.White, starAlpha * tw * 0.9f * s);
            }
        Range(px, w, h, Far, 0.6f, t * 0.004f, Color.Lerp(Color.FromHex("#A07AA8"), Color.FromHex("#5A4A7A"), dusk), 0.35f);
        Range(px, w, h, Mid, 0.7f, t * 0.009f, Color.Lerp(Color.FromHex("#6A5E8E"), Color.FromHex("#3A3660"), dusk), 0.3f);
        // Nearer ranges drift faster, which gives depth. Heather and walkers take this same
        // offset, or they would slide along the ridge.
        float nearOffset = t * 0.018f;
        Range(px, w, h, Near, 0.8f, nearOffset, Color.Lerp(Color.FromHex("#33404F"), Color.FromHex("#1E2433"), dusk), 0.24f);
        Heather(px, w, h, nearOffset);
        // The two walk along the nearest ridge, Brak a little behind.
        float walk = 0.22f + 0.3f * Math.Clamp(t / ClipLength, 0f, 1f);
        Walker(px, w, h, walk, nearOffset, t, brak: false);
        Walker(px, w, h, walk - 0.07f, nearOffset, t + 0.3f, brak: true);
    }

    private const float ClipLength = 13f;

    /// <summary>
    /// A profile value of 0.16 lifts the crest by the full height above baseY. Callers that stand
    /// things on the near ridge must pass the same 0.8 and 0.24 as its Range call.
    /// </summary>
    private static float RidgeY(float[] profile, float baseY, float offset, float u, float height) =>
        baseY - Sample(profile, u * 0.6f + offset) / 0.16f * height;

    /// <summary>
    /// Reads the profile as a loop with linear blending: with 4 points, u = 1.3 gives x = 1.2, a
    /// fifth of the way from p[1] to p[2]. The remainder on i covers a fraction that rounds up to
    /// 1.
    /// </summary>
    private static float Sample(float[] p, float u)
    {
        float x = (u - MathF.Floor(u)) * p.Length;
        int i = (int)x % p.Length;
        float f = x - MathF.Floor(x);
        return p[i] + (p[(i + 1) % p.Length] - p[i]) * f;
    }

    private static void Range(uint[] px, int w, int h, float[] profile, float baseY, float offset, Color color, float height)
    {
        for (int x = 0; x < w; x++)
        {
            float top = RidgeY(profile, baseY, offset, x / (float)w, height) * h;
            for (int y = Math.Max(0, (int)top); y < h; y++)
            {
                // A little lighter at the crest, as if lit from the sunset.
                float crest = Math.Clamp(1f - (y - top) / 6f, 0f, 1f);
                var c = Color.Lerp(color, Color.FromHex("#F2A070"), 0.25f * crest);
                // Softens the crest by coverage: with top = 10.3, row 10 is painted at 0.7 and the
                // rows below it fully.
                float edge = Math.Clamp(y + 1 - top, 0f, 1f);
                px[y * w + x] = Color.Lerp(Unpack(px[y * w + x]), c, edge).ToRgba32();
            }
        }
    }

    private static void Heather(uint[] px, int w, int h, float offset)
    {
        // Reseeding in each call gives every tuft the same place on the ridge in each frame.
        var rng = new Random(9);
        for (int i = 0; i < 90; i++)
        {
            float u = (float)rng.NextDouble();
            // RidgeY samples u * 0.6 + offset, so a ridge point moves left by offset / 0.6, about
            // 1.67 times the offset. The remainder keeps the sign in C#, hence the wrap below.
            float x = (u - offset * 1.67f) % 1f;
            if (x < 0)
                x += 1f;
            int ix = (int)(x * w);
            float top = RidgeY(Near, 0.8f, offset, ix / (float)w, 0.24f) * h;
            int iy = (int)(top + 3 + rng.Next(20));
            Blend(px, w, h, ix, iy, Color.FromHex("#A8589E"), 0.8f);
            Blend(px, w, h, ix + 1, iy, Color.FromHex("#C97BB8"), 0.6f);
        }
    }

    private static void Walker(uint[] px, int w, int h, float u, float offset, float t, bool brak)
    {
        float ground = RidgeY(Near, 0.8f, offset, u, 0.24f) * h;
        float bob = MathF.Abs(MathF.Sin(t * 6f)) * 2f;
        int cx = (int)(u * w);
        var ink = Color.FromHex("#15131F");
        var rim = Color.FromHex("#F6B27A");
        if (brak)
        {
            int bw = 11, bh = 16;
            int x0 = cx - bw / 2, y0 = (int)(ground - bh - bob);
            Fill(px, w, h, x0, y0, bw, bh, ink);
            Fill(px, w, h, x0 + bw - 1, y0 + 1, 1, bh - 2, rim);
            Fill(px, w, h, x0 + 1, y0 - 4, 2, 4, ink);
            Fill(px, w, h, x0 + bw - 3, y0 - 4, 2, 4, ink);
        }
        else
        {
            float r = 6.5f, cy = ground - r - bob;
            for (int y = (int)(cy - r); y <= (int)(cy + r); y++)
                for (int x = (int)(cx - r); x <= (int)(cx + r); x++)
                {
                    float dx = x - cx, dy = y - cy;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    if (d <= r)
                        Blend(px, w, h, x, y, d > r - 1.2f && dx > 1 ? rim : ink, 1f);
                }
            Fill(px, w, h, cx, (int)(cy - r - 4), 1, 4, ink);
            Fill(px, w, h, cx + 1, (int)(cy - r - 4), 3, 2, Color.FromHex("#3E6B3A"));
        }
    }

    private static void Fill(uint[] px, int w, int h, int x0, int y0, int fw, int fh, Color c)
    {
        for (int y = y0; y < y0 + fh; y++)
            for (int x = x0; x < x0 + fw; x++)
                Blend(px, w, h, x, y, c, 1f);
    }

    private static void Blend(uint[] px, int w, int h, int x, int y, Color c, float a)
    {
        // The cast turns negative values into huge ones, so one test per axis drops pixels beyond
        // either side.
        if ((uint)x >= (uint)w || (uint)y >= (uint)h)
            return;
        px[y * w + x] = Color.Lerp(Unpack(px[y * w + x]), c.WithAlpha(1f), Math.Clamp(a, 0f, 1f)).ToRgba32();
    }

    /// <summary>
    /// Red sits in the low byte; the stored alpha is ignored and set to 1.
    /// </summary>
    private static Color Unpack(uint p) => new((p & 0xFF) / 255f, ((p >> 8) & 0xFF) / 255f, ((p >> 16) & 0xFF) / 255f, 1f);
}
