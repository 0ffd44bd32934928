/*
 * Builds sprites and animation clips in memory: a maker paints shapes on a 32 by 32 PixelCanvas,
 * copies it into a Texture, calls Apply and wraps the pixels in sprites. The static properties run
 * their maker on first use, keep the result in a field and hand that same object to later callers.
 * CreateAppearEffect plays the shared reveal clip on a new scene object that lives only until the
 * clip completes. Bob is independent of the drawing and moves whatever object it is attached to.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// The pictures of the passive stage objects, drawn by code: the goodie's gem with its glint, the soft
/// shadow under floating things, the switch plate (lit and pressed) and the ring of a reveal.
/// </summary>
public static class ObjectArt
{
    public const string glintClip = "Glint";
    /// <summary>
    /// Guards the cached fields below: without it, two threads could both find null and draw the
    /// same picture twice. A maker that throws leaves its field null, so the next read tries again.
    /// </summary>
    private static readonly object Gate = new();
    private static SpriteAnimationLibrary? gem;
    private static SpriteAnimationLibrary? appear;
    private static Sprite? shadow;
    private static Sprite? plate;
    private static Sprite? plateOff;

    private static readonly Color Ink = Color.FromHex("#1B1A2B");
    private static readonly Color Gold = Color.FromHex("#F0E442");
    private static readonly Color Amber = Color.FromHex("#E69F00");
    private static readonly Color Purple = Color.FromHex("#CC79A7");

    public static SpriteAnimationLibrary GemLibrary
    {
        get
        {
            lock (Gate)
                return gem ??= MakeGem();
        }
    }

    public static SpriteAnimationLibrary AppearLibrary
    {
        get
        {
            lock (Gate)
                return appear ??= MakeAppear();
        }
    }

    public static Sprite Shadow
    {
        get
        {
            lock (Gate)
                return shadow ??= MakeShadow();
        }
    }

    public static Sprite Plate
    {
        get
        {
            lock (Gate)
                return plate ??= MakePlate(lit: true);
        }
    }

    public static Sprite PlateOff
    {
        get
        {
            lock (Gate)
                return plateOff ??= MakePlate(lit: false);
        }
    }

    /// <summary>A gem: an upright diamond in gold with an amber half, outlined; a white glint runs across it.</summary>
    private static SpriteAnimationLibrary MakeGem()
    {
        const int s = 32, frames = 8;
        var tex = new Texture("Gem", s * frames, s) { pointFilter = false };
        var c = new PixelCanvas(s, s);
        var list = new List<SpriteAnimationFrame>();
        for (int f = 0; f < frames; f++)
        {
            // The one canvas serves all frames, so it must be emptied first or the previous glint
            // would show through.
            c.Clear();
            c.Triangle(16, 3, 5, 13, 27, 13, Gold);
            c.Triangle(5, 13, 27, 13, 16, 29, Gold);
            // Drawn over the gold, this covers the half right of x = 16; the pale facet comes
            // later so that it lies across both colours.
            c.Triangle(16, 3, 16, 29, 27, 13, Amber);
            c.Triangle(10, 13, 22, 13, 16, 6, Color.FromHex("#FFF7A8"));
            // The glint starts at x = 8, 13, 18 and 23 in frames 0 to 3; frames 4 to 7 have none,
            // which makes a pause between glints.
            if (f < 4)
            {
                float gx = 8 + f * 5;
                c.Line(gx, 8, gx + 4, 4, Color.White);
                c.Line(gx + 1, 9, gx + 5, 5, Color.White);
            }
            c.Outline(Ink);
            c.CopyTo(tex, f * s, 0);
            list.Add(new SpriteAnimationFrame(new Sprite($"Gem{f}", tex, f * s, 0, s, s, 64f)));
        }
        tex.Apply();
        var lib = new SpriteAnimationLibrary("Gem");
        lib.Add(new SpriteAnimationClip(glintClip, list, 6f));
        return lib;
    }

    private static Sprite MakeShadow()
    {
        const int s = 32;
        var tex = new Texture("BlobShadow", s, s) { pointFilter = false };
        var c = new PixelCanvas(s, s);
        // Radii shrink from 15 to 5 while alpha climbs from 0.12 to 0.37, giving a dark middle and
        // a faint rim. The largest disc must come first, or it would be painted over the smaller
        // ones.
        for (int i = 0; i < 6; i++)
            c.Ellipse(16, 16, 15 - i * 2, 15 - i * 2, new Color(0.05f, 0.05f, 0.1f, 0.12f + i * 0.05f));
        c.CopyTo(tex, 0, 0);
        tex.Apply();
        return new Sprite("BlobShadow", tex, 0, 0, s, s, 64f);
    }

    private static Sprite MakePlate(bool lit)
    {
        const int s = 32;
        var tex = new Texture(lit ? "SwitchPlate" : "SwitchPlateOff", s, s) { pointFilter = false };
        var c = new PixelCanvas(s, s);
        // Three discs from large to small leave a 2 pixel ink rim (15 against 13) and an inner
        // disc of radius 8. Both states share this geometry, so swapping them changes only the
        // colours.
        c.Ellipse(16, 16, 15, 15, Ink);
        c.Ellipse(16, 16, 13, 13, lit ? Purple : Color.FromHex("#6B6470"));
        c.Ellipse(16, 16, 8, 8, lit ? Color.FromHex("#F2C4DD") : Color.FromHex("#4E4852"));
        c.CopyTo(tex, 0, 0);
        tex.Apply();
        return new Sprite(tex.name, tex, 0, 0, s, s, 32f);
    }

    private static SpriteAnimationLibrary MakeAppear()
    {
        const int s = 32, frames = 6;
        var tex = new Texture("AppearRing", s * frames, s) { pointFilter = false };
        var c = new PixelCanvas(s, s);
        var list = new List<SpriteAnimationFrame>();
        for (int f = 0; f < frames; f++)
        {
            c.Clear();
            // The radius grows from 5 to 16 pixels over the six frames, while alpha falls from 1
            // to about 0.17.
            float r = 5 + f * 2.2f;
            var col = Color.White.WithAlpha(1f - f / (float)frames);
            // Dots every 8 degrees are about 2.2 pixels apart at radius 16, less than their 2.8
            // pixel width, so the ring stays closed at its widest.
            for (int a = 0; a < 360; a += 8)
            {
                float rad = a * MathF.PI / 180f;
                c.Ellipse(16 + r * MathF.Cos(rad), 16 + r * MathF.Sin(rad), 1.4f, 1.4f, col);
            }
            for (int k = 0; k < 4; k++)
            {
                // Four sparks, 90 degrees apart and 3 pixels outside the ring, turn 15 degrees per
                // frame: frame 2 has them at 30, 120, 210 and 300.
                float rad = (k * 90 + f * 15) * MathF.PI / 180f;
                c.Ellipse(16 + (r + 3) * MathF.Cos(rad), 16 + (r + 3) * MathF.Sin(rad), 2f, 2f, Gold.WithAlpha(col.a));
            }
            c.CopyTo(tex, f * s, 0);
            list.Add(new SpriteAnimationFrame(new Sprite($"Appear{f}", tex, f * s, 0, s, s, 24f)));
        }
        tex.Apply();
        var lib = new SpriteAnimationLibrary("Appear");
        lib.Add(new SpriteAnimationClip(HiddenObject.appearClip, list, 14f, SpriteWrapMode.Once));
        return lib;
    }

    /// <summary>The reveal effect: a ring of sparks that widens and removes itself when its clip ends.</summary>
    public static GameObject CreateAppearEffect(Scene scene, Vector3 at)
    {
        var go = scene.CreateObject("AppearEffect");
        go.transform.position = at;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sortingOrder = 2;
        var anim = go.AddComponent<SpriteAnimator>();
        anim.library = AppearLibrary;
        // The handler destroys the object in the scene that created it, so the caller need not
        // clean up; the shared library stays for the next effect.
        anim.AnimationCompleted += (a, _) => scene.Destroy(a.gameObject);
        return go;
    }
}

/// <summary>A small idle motion: the object bobs up and down around where it was placed.</summary>
public sealed class Bob : Component
{
    /// <summary>
    /// Distance to either side of the home position, so the full swing is twice this.
    /// </summary>
    public float height = 0.08f;
    /// <summary>
    /// Seconds per full cycle; it is a divisor and must not be zero.
    /// </summary>
    public float period = 1.6f;
    /// <summary>
    /// Offset in cycles, not radians: 0.5 makes an object rise while one with 0 sinks.
    /// </summary>
    public float phase;
    private Vector3 home;

    protected override void Start() => home = transform.localPosition;

    /// <summary>
    /// Works from home rather than the current position, so no drift builds up, but a local
    /// position set elsewhere after Start is overwritten. With the defaults, time 0.4 is a quarter
    /// cycle, the sine is 1 and the object sits 0.08 above home.
    /// </summary>
    protected override void Update() =>
        transform.localPosition = home + new Vector3(0, height * MathF.Sin((Time.time / period + phase) * 2f * MathF.PI), 0);
}
