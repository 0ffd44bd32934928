/*
 * Draws talk bubbles and a beam spark pixel by pixel, and puts together the short-lived scene
 * objects that show a bubble bursting or a beam striking. The bubble clips and the spark sprite
 * are drawn on first use under one lock, then kept in static fields and shared by later callers.
 * Bursts and flashes are new objects per call: a particle emitter is set up first, then a timed
 * component fires it and later destroys the object. Beam segments carry no such timer, so they
 * stay until other code removes them.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Presentation;

/// <summary>A short effect that plays once and removes its object: a burst of particles, a flash.</summary>
public sealed class TimedEffect : Component
{
    /// <summary>
    /// Read only in Update, so a caller may set it right after AddComponent. Keep it longer than
    /// the particles' own lifetime, or the object goes while they are still showing.
    /// </summary>
    public float lifetime = 0.5f;
    private float startedAt;

    protected override void Start()
    {
        startedAt = Time.time;
        GetComponent<ParticleEmitter>()?.Emit();
    }

    protected override void Update()
    {
        if (Time.time - startedAt >= lifetime)
            scene.Destroy(gameObject);
    }
}

/// <summary>
/// The pictures of talks and inhabitants made by code: the heart and bolt bubbles, their burst, the
/// cold one's beam segments and flash, and the figures of the inhabitants.
/// </summary>
public static class InhabitantLooks
{
    /// <summary>
    /// The centres and radii in the drawing code are written for a 32-pixel cell, so changing this
    /// alone puts the pictures off centre.
    /// </summary>
    private const int BubbleSize = 32;

    /// <summary>
    /// Guards both lazy fields below, so two threads asking at once can't draw the same picture
    /// twice.
    /// </summary>
    private static readonly object Gate = new();
    private static SpriteAnimationLibrary? bubbles;
    private static Sprite? beamSprite;

    public static readonly Color HeartColor = Color.FromHex("#D55E00");
    public static readonly Color BoltColor = Color.FromHex("#F0E442");
    private static readonly Color Ink = Color.FromHex("#1B1A2B");
    private static readonly Color Film = Color.FromHex("#F4FAFF");
    private static readonly Color Shine = Color.FromHex("#FFFFFF");

    /// <summary>Clips "Heart" (Tuvo's talk) and "Bolt" (Brak's): a wobbling bubble around the sign.</summary>
    public static SpriteAnimationLibrary BubbleLibrary
    {
        get
        {
            lock (Gate)
                return bubbles ??= MakeBubbles();
        }
    }

    private static SpriteAnimationLibrary MakeBubbles()
    {
        // Width and height factors per frame, wide then tall with the round shape between, so the
        // loop has no jump. The widest film radius is 13.5 * 1.08 = 14.58 around centre 16, which
        // ends at 30.58 and stays inside the cell.
        var wobble = new[] { (1f, 1f), (1.08f, 0.93f), (1f, 1f), (0.93f, 1.08f) };
        var tex = new Texture("BubbleSheet", BubbleSize * wobble.Length, BubbleSize * 2);
        var lib = new SpriteAnimationLibrary("Bubbles");
        var c = new PixelCanvas(BubbleSize, BubbleSize);
        for (int kind = 0; kind < 2; kind++)
        {
            var frames = new List<SpriteAnimationFrame>();
            for (int i = 0; i < wobble.Length; i++)
            {
                var (sx, sy) = wobble[i];
                // One canvas serves all eight frames, so the previous drawing has to be wiped
                // first.
                c.Clear();
                c.Ellipse(16, 16, 13.5f * sx, 13.5f * sy, Film);
                c.Ellipse(16, 16, 12f * sx, 12f * sy, new Color(0.9f, 0.96f, 1f, 0.8f));
                if (kind == 0)
                    Heart(c, 16, 17, sx, sy);
                else
                    Bolt(c, 16, 16, sx, sy);
                // The x term equals 16 - 6 * sx, which keeps the glint's offset from the centre in
                // step with the wobble: 9.52 at 1.08 and 10.42 at 0.93.
                c.Ellipse(10 * sx + 16 * (1 - sx), 9, 2.5f, 1.8f, Shine);
                c.Outline(Ink);
                // Columns are wobble frames and rows are signs: frame 2 of the bolt starts at (64,
                // 32).
                int ox = i * BubbleSize, oy = kind * BubbleSize;
                c.CopyTo(tex, ox, oy);
                frames.Add(new SpriteAnimationFrame(new Sprite($"Bubble{kind}{i}", tex, ox, oy, BubbleSize, BubbleSize, BubbleSize)));
            }
            lib.Add(new SpriteAnimationClip(kind == 0 ? "Heart" : "Bolt", frames, 8f, SpriteWrapMode.Loop));
        }
        tex.Apply();
        return lib;
    }

    private static void Heart(PixelCanvas c, float cx, float cy, float sx, float sy)
    {
        // The lobes reach 4.6 from centres 4 off the middle, so they overlap there and their outer
        // edges meet the triangle's 8.5 half-width.
        c.Ellipse(cx - 4f * sx, cy - 3f * sy, 4.6f * sx, 4.4f * sy, HeartColor);
        c.Ellipse(cx + 4f * sx, cy - 3f * sy, 4.6f * sx, 4.4f * sy, HeartColor);
        c.Triangle(cx - 8.5f * sx, cy - 1.5f * sy, cx + 8.5f * sx, cy - 1.5f * sy, cx, cy + 8f * sy, HeartColor);
    }

    private static void Bolt(PixelCanvas c, float cx, float cy, float sx, float sy)
    {
        var dark = Color.FromHex("#B58A00");
        // The two triangles are each other's half turn about the centre and overlap between cy -
        // 1.5 and cy + 1.5, which joins them into one zigzag.
        c.Triangle(cx + 2f * sx, cy - 10f * sy, cx - 6f * sx, cy + 1.5f * sy, cx + 1f * sx, cy + 1.5f * sy, BoltColor);
        c.Triangle(cx - 1f * sx, cy - 1.5f * sy, cx + 6f * sx, cy - 1.5f * sy, cx - 2f * sx, cy + 10f * sy, BoltColor);
        c.Line(cx + 2f * sx, cy - 10f * sy, cx - 6f * sx, cy + 1.5f * sy, dark);
        c.Line(cx + 6f * sx, cy - 1.5f * sy, cx - 2f * sx, cy + 10f * sy, dark);
    }

    /// <summary>A few particles where a bubble burst, in the colour of its sign.</summary>
    public static GameObject BubbleBurst(Scene scene, Vector3 at, SpeakBubble.speakTypes kind)
    {
        var go = scene.CreateObject("BubbleBurst");
        go.transform.position = at;
        var p = go.AddComponent<ParticleEmitter>();
        // Any kind other than Tuvo gets the bolt's colour.
        p.color = kind == SpeakBubble.speakTypes.Tuvo ? HeartColor : BoltColor;
        p.burstCount = 12;
        p.speed = 1.8f;
        p.lifetime = 0.35f;
        p.particleSize = 0.07f;
        // Added after the emitter is configured, because its Start fires the burst; 0.4 outlasts
        // the particles' 0.35.
        go.AddComponent<TimedEffect>().lifetime = 0.4f;
        return go;
    }

    /// <summary>One bright spark of the cold one's beam.</summary>
    public static GameObject BeamSegment(Scene scene)
    {
        var go = scene.CreateObject("BeamSegment");
        var r = go.AddComponent<SpriteRenderer>();
        r.billboard = true;
        r.size = 0.32f;
        r.sortingOrder = 4;
        r.sprite = BeamSprite;
        return go;
    }

    private static Sprite BeamSprite
    {
        get
        {
            lock (Gate)
                return beamSprite ??= MakeBeamSprite();
        }
    }

    private static Sprite MakeBeamSprite()
    {
        var tex = new Texture("BeamSpark", 16, 16);
        var c = new PixelCanvas(16, 16);
        // Two triangles share the edge at y = 8 and form a diamond, with the white core drawn over
        // them.
        c.Triangle(8, 0, 15, 8, 1, 8, Color.FromHex("#BFF0FF"));
        c.Triangle(1, 8, 15, 8, 8, 15, Color.FromHex("#BFF0FF"));
        c.Ellipse(8, 8, 3.5f, 3.5f, Shine);
        c.CopyTo(tex, 0, 0);
        tex.Apply();
        return new Sprite("BeamSpark", tex, 0, 0, 16, 16, 16);
    }

    /// <summary>The flash at both ends of a beam.</summary>
    public static GameObject BeamFlash(Scene scene, Vector3 at)
    {
        // Makes one flash at one point, so a beam needs a call for each end.
        var go = scene.CreateObject("BeamFlash");
        go.transform.position = at;
        var p = go.AddComponent<ParticleEmitter>();
        p.color = Color.FromHex("#DDF6FF");
        p.burstCount = 18;
        p.speed = 2.2f;
        p.lifetime = 0.4f;
        p.particleSize = 0.09f;
        go.AddComponent<TimedEffect>().lifetime = 0.45f;
        return go;
    }
}
