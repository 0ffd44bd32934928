/*
 * Paints the sprite sheets of six entity kinds pixel by pixel and packs each into a texture with
 * its animation clips and an animator controller. Get checks the kind, then returns the cached
 * sheet or calls Build under a lock. Build takes the poses from Specs and runs each through its
 * local Frame, where Draw picks the painter for the kind, and the 48 by 48 result goes into the
 * next cell of the texture. Painters take their movement from the Pose and their direction from
 * the View, and work in cell pixels with y growing downwards.
 */
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// Draws the sheets of the inhabitants, each recognisable by its outline first: the lazy one a wide,
/// slouching blob with heavy lids; the blowing one the same blob with puffed cheeks and a stream over its
/// head; the cold one an ice crystal with icicle spikes and a frost rim; the dead one a grey, cracked
/// slab with crossed eyes; the lying one tall and thin with a long pointed nose and a sly grin; the
/// flying one small and round on two flapping wings. Clip names are those of the player characters'
/// sheets, so the animation controller drives both alike; the cold one also has "Beam".
/// </summary>
public static class InhabitantArt
{
    /// <summary>
    /// The painters use literal coordinates meant for a cell of 48 pixels, so changing this alone
    /// resizes the cell but not the figures.
    /// </summary>
    public const int FrameSize = 48;
    public const float PixelsPerUnit = 48f;
    /// <summary>
    /// Cells per row of the sheet, which makes the texture 12 * 48 = 576 pixels wide for any kind;
    /// only the number of rows varies.
    /// </summary>
    private const int Columns = 12;

    public enum View
    {
        Front,
        Back,
        Side,
        Down,
        Up,
    }

    internal enum Eyes
    {
        Open,
        Half,
        Closed,
        Cross,
        Squint,
    }

    /// <summary>
    /// A default value has squash 0, and several painters divide by its square root, so poses start
    /// from P or Normal. A field the painter does not read has no effect on that kind: DrawDead
    /// reads squash alone.
    /// </summary>
    internal struct Pose
    {
        /// <summary>
        /// Pixels the figure is lifted; painters subtract it from their y, so 3 draws it three
        /// pixels higher.
        /// </summary>
        public float bob;
        /// <summary>
        /// Factor on the height, 1 at rest. Most painters also divide the width by its square root,
        /// so a flattened figure grows wider.
        /// </summary>
        public float squash;
        /// <summary>
        /// Foot position -1, 0 or 1. DrawLazy moves the feet by it and DrawStream sways by it; the
        /// other painters ignore it.
        /// </summary>
        public int step;
        public Eyes eyes;
        public bool mouthOpen;
        /// <summary>
        /// Pixels the figure shifts to the right, which is the way the side view faces. DrawCold
        /// applies half of it.
        /// </summary>
        public float lean;
        /// <summary>
        /// 0 is wings up, 2 is wings down and anything else is level; read by DrawFlying.
        /// </summary>
        public int wing;
        public bool talkMark;
        public bool glow;
        /// <summary>
        /// Raises the arms in DrawLazy. The other kinds show being blocked through the lean, squash
        /// and eyes of the same poses, as far as they read them.
        /// </summary>
        public bool strain;

        /// <summary>
        /// Wing stays 0 here, the raised position, whereas P starts from 1, the level one.
        /// </summary>
        public static Pose Normal => new() { squash = 1f, eyes = Eyes.Open };
    }

    /// <summary>
    /// The name is a prefix that Build completes with the suffix of each view group. A frame in
    /// sounds is an index into poses and must lie within it, or Build throws when it marks that
    /// frame.
    /// </summary>
    private sealed record ClipSpec(string name, float fps, SpriteWrapMode mode, Pose[] poses, (int frame, string sound)[] sounds);

    /// <summary>
    /// Read and written only while Gate is held.
    /// </summary>
    private static readonly Dictionary<entityIds, CharacterSheet> Cache = new();
    private static readonly object Gate = new();

    /// <summary>The kinds that have a sheet of their own.</summary>
    public static readonly entityIds[] Kinds =
        [entityIds.Lazy, entityIds.BlowingOne, entityIds.ColdOne, entityIds.DeadOne, entityIds.LyingOne, entityIds.FlyingOne];

    public static bool HasSheet(entityIds kind) => Array.IndexOf(Kinds, kind) >= 0;

    /// <summary>The sheet of an inhabitant kind; made once per process.</summary>
    public static CharacterSheet Get(entityIds kind)
    {
        // Rejected before the lock and the cache are touched; callers unsure of a kind can ask
        // HasSheet first.
        if (!HasSheet(kind))
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "No inhabitant sheet for this kind.");
        // Held for the whole Build, so a second thread asking meanwhile waits and gets the same
        // sheet instead of painting another.
        lock (Gate)
        {
            // The entry is stored only after Build returns, so a Build that throws leaves nothing
            // cached and the next call tries again.
            if (!Cache.TryGetValue(kind, out var sheet))
                Cache[kind] = sheet = Build(kind);
            return sheet;
        }
    }

    private static Pose P(float bob = 0, float squash = 1, int step = 0, Eyes eyes = Eyes.Open, bool mouth = false, float lean = 0, int wing = 1, bool talk = false, bool glow = false, bool strain = false) =>
        new() { bob = bob, squash = squash, step = step, eyes = eyes, mouthOpen = mouth, lean = lean, wing = wing, talkMark = talk, glow = glow, strain = strain };

    private static ClipSpec[] Specs(entityIds kind)
    {
        // The kind's usual eyes, repeated in most clips so it keeps its expression; the flying and
        // the cold one fall to Open.
        var rest = kind switch
        {
            entityIds.Lazy or entityIds.BlowingOne => Eyes.Half,
            entityIds.DeadOne => Eyes.Cross,
            entityIds.LyingOne => Eyes.Squint,
            _ => Eyes.Open,
        };
        bool flying = kind == entityIds.FlyingOne;
        bool still = kind == entityIds.DeadOne;
        // The flier's wings go up, level, down, level while the body rises from 3 to 5 pixels and
        // sinks again, so it is highest when the wings are down. The others breathe by squash and
        // blink in the last of four frames, which at 3 frames a second is a third of a second in
        // every 1.33.
        Pose[] idle = flying
            ? [P(bob: 3, wing: 0), P(bob: 4, wing: 1), P(bob: 5, wing: 2), P(bob: 4, wing: 1)]
            : still
                ? [P(eyes: rest), P(eyes: rest, squash: 0.99f)]
                : [P(eyes: rest), P(eyes: rest, squash: 0.97f), P(eyes: rest, bob: 1), P(eyes: Eyes.Closed, squash: 1.01f)];
        // Step runs 1, 0, -1, 0, and the body lifts a pixel whenever the feet are off their middle
        // place. The flier needs just wings up and wings down, and its clip gets no step sound.
        Pose[] walk = flying
            ? [P(bob: 3, wing: 0, lean: 1), P(bob: 4, wing: 2, lean: 1)]
            : [P(eyes: rest, bob: 1, step: 1, lean: 1), P(eyes: rest, lean: 1), P(eyes: rest, bob: 1, step: -1, lean: 1), P(eyes: rest, lean: 1)];
        return
        [
            new("Idle", flying ? 10 : 3, SpriteWrapMode.Loop, idle, []),
            new("Walk", 8, SpriteWrapMode.Loop, walk, flying ? [] : [(0, "step")]),
            new("Hit", 10, SpriteWrapMode.Once, [P(squash: 0.7f, eyes: Eyes.Closed), P(squash: 0.9f, eyes: rest)], []),
            new("Bounce", 10, SpriteWrapMode.Loop, [P(squash: 0.86f, eyes: rest), P(bob: 2, squash: 1.08f, eyes: rest)], []),
            new("Talk", 6, SpriteWrapMode.Loop, [P(mouth: true, talk: true, eyes: rest, bob: flying ? 4 : 0), P(bob: flying ? 5 : 1, eyes: rest)], []),
            new("Blocked", 6, SpriteWrapMode.Loop, [P(eyes: Eyes.Squint, strain: true, lean: -1), P(eyes: Eyes.Squint, strain: true, lean: 1, squash: 0.95f)], []),
        ];
    }

    private static CharacterSheet Build(entityIds kind)
    {
        var specs = Specs(kind);
        // The collapse is a squash from 1 through 0.85 to 0.7, with crossed eyes whatever the
        // kind's resting eyes are.
        var dead = new[] { P(eyes: Eyes.Cross), P(eyes: Eyes.Cross, squash: 0.85f), P(eyes: Eyes.Cross, squash: 0.7f) };
        // Made for every kind, but only DrawCold changes its body colour for glow; on the others
        // the sparkles alone show it.
        var beam = new[] { P(glow: true), P(glow: true, bob: 1, squash: 1.04f) };
        // Must equal the number of times Frame is called below, because the texture is sized from
        // it. A kind with four idle and four walk poses has 16 per group; the five extra frames
        // are the dead and beam ones, which exist in the front view only.
        int frameCount = specs.Sum(s => s.poses.Length) * CharacterArt.Groups.Length + dead.Length + beam.Length;
        // Rounds up to whole rows: 85 frames would give (85 + 11) / 12 = 8 rows, while 84 fit
        // exactly into 7.
        int rows = (frameCount + Columns - 1) / Columns;
        string name = kind.ToString();
        var tex = new Texture(name + "Sheet", Columns * FrameSize, rows * FrameSize);
        var lib = new SpriteAnimationLibrary(name);
        var canvas = new PixelCanvas(FrameSize, FrameSize);
        // Index of the next free cell, advanced by Frame, so the order of the Frame calls decides
        // where each picture lands.
        int next = 0;

        SpriteAnimationFrame Frame(View view, Pose pose, bool grey)
        {
            // One canvas serves every frame, so the previous picture has to go first.
            canvas.Clear();
            Draw(kind, canvas, view, pose);
            // Before the outline, so that the dashes get an ink edge like the figure.
            if (pose.talkMark)
                TalkMark(canvas);
            canvas.Outline(Ink);
            // After the outline, so that the sparkles stay free of ink.
            if (pose.glow)
                Sparkles(canvas, pose);
            // Last of the effects, so that the outline is greyed together with the figure.
            if (grey)
                canvas.Desaturate(0.15f);
            // Frame 14 goes to column 2 of row 1, that is x = 96 and y = 48.
            int cx = next % Columns * FrameSize, cy = next / Columns * FrameSize;
            canvas.CopyTo(tex, cx, cy);
            var sprite = new Sprite($"{name}{next}", tex, cx, cy, FrameSize, FrameSize, PixelsPerUnit);
            next++;
            return new SpriteAnimationFrame(sprite);
        }

        foreach (var spec in specs)
            foreach (var (view, suffix) in CharacterArt.Groups)
            {
                // ToList paints each pose once, right here. A bare Select would paint again and
                // use up further cells each time it was read, and the sound marks set below would
                // be lost.
                var frames = spec.poses.Select(p => Frame(ToView(view), p, false)).ToList();
                foreach (var (frame, sound) in spec.sounds)
                {
                    frames[frame].triggerEvent = true;
                    frames[frame].eventInt = 1;
                    frames[frame].eventInfo = sound;
                }
                lib.Add(new SpriteAnimationClip(spec.name + suffix, frames, spec.fps, spec.mode));
            }
        lib.Add(new SpriteAnimationClip("Dead", dead.Select(p => Frame(View.Front, p, true)), 8, SpriteWrapMode.Once));
        lib.Add(new SpriteAnimationClip("Beam", beam.Select(p => Frame(View.Front, p, false)), 12, SpriteWrapMode.Loop));
        // Comes after the last Frame call, when all the cells have been copied in.
        tex.Apply();

        var ctrl = new AnimatorController(name);
        var baseLayer = ctrl.AddLayer("Base");
        // Put in ahead of the loop so that it is the layer's first entry, whatever order the clips
        // come in.
        baseLayer.Add("IdleDown");
        foreach (var clip in lib.Clips)
            baseLayer.Add(clip.name);
        return new CharacterSheet(tex, lib, ctrl);
    }

    /// <summary>
    /// Maps by name, so the two enums need not share numbers or order. A view not listed here is
    /// drawn as Up.
    /// </summary>
    private static View ToView(CharacterArt.View v) => v switch
    {
        CharacterArt.View.Front => View.Front,
        CharacterArt.View.Back => View.Back,
        CharacterArt.View.Side => View.Side,
        CharacterArt.View.Down => View.Down,
        _ => View.Up,
    };

    private static readonly Color Ink = Color.FromHex("#1B1A2B");
    private static readonly Color EyeWhite = Color.FromHex("#FBFBF4");
    private static readonly Color Pupil = Color.FromHex("#15131F");
    private static readonly Color Mouth = Color.FromHex("#5B1F2A");

    /// <summary>
    /// Pixels the face moves right of centre as the figure turns. Up has no visible face, but its
    /// shift still places the patch on the back and the stream in DrawLazy.
    /// </summary>
    private static float FaceShift(View v) => v switch
    {
        View.Down => 3f,
        View.Side => 6f,
        View.Up => 8f,
        _ => 0f,
    };

    private static bool FaceVisible(View v) => v is View.Front or View.Down or View.Side;

    /// <summary>
    /// A kind without a case leaves the canvas empty, so a new entry in Kinds needs a case here as
    /// well.
    /// </summary>
    private static void Draw(entityIds kind, PixelCanvas c, View v, Pose p)
    {
        switch (kind)
        {
            case entityIds.Lazy:
                DrawLazy(c, v, p, LazyBase, LazyDark, blowing: false);
                break;
            case entityIds.BlowingOne:
                DrawLazy(c, v, p, BlowBase, BlowDark, blowing: true);
                break;
            case entityIds.ColdOne:
                DrawCold(c, v, p);
                break;
            case entityIds.DeadOne:
                DrawDead(c, v, p);
                break;
            case entityIds.LyingOne:
                DrawLying(c, v, p);
                break;
            case entityIds.FlyingOne:
                DrawFlying(c, v, p);
                break;
        }
    }

    /// <summary>
    /// Draws one eye centred on x and y. The look value moves the pupil to the right; lid must be
    /// the skin colour around the eye, as Half paints over the eye with it. Closed, Cross and
    /// Squint return early, leaving Open and Half to share the round eye below.
    /// </summary>
    private static void Eye(PixelCanvas c, float x, float y, float rx, float ry, Eyes e, Color lid, float look)
    {
        switch (e)
        {
            case Eyes.Closed:
                c.Line(x - rx, y + 0.5f, x + rx, y + 0.5f, Pupil);
                return;
            case Eyes.Cross:
                c.Line(x - rx, y - ry + 0.5f, x + rx, y + ry - 0.5f, Pupil);
                c.Line(x - rx, y + ry - 0.5f, x + rx, y - ry + 0.5f, Pupil);
                return;
            case Eyes.Squint:
                c.Ellipse(x, y + 0.5f, rx, ry * 0.55f, EyeWhite);
                c.Ellipse(x + look, y + 0.8f, 1.2f, 1.1f, Pupil);
                // The lid line climbs to the right, from 0.3 to 0.7 of the radius above the
                // centre, in both eyes alike.
                c.Line(x - rx, y - ry * 0.3f, x + rx, y - ry * 0.7f, Pupil);
                return;
        }
        c.Ellipse(x, y, rx, ry, EyeWhite);
        // The pupil scales with small eyes but is capped: a radius of 2.5 gives 1.5 across, while
        // 3.2 would give 1.92 and is held at 1.6.
        c.Ellipse(x + look + 0.3f, y + 0.7f, MathF.Min(1.6f, rx * 0.6f), MathF.Min(2f, ry * 0.6f), Pupil);
        if (e == Eyes.Half)
        {
            // Heavy lids: the upper half of the eye is skin, with the lid's edge drawn.
            c.Rect(x - rx - 0.5f, y - ry - 0.5f, x + rx + 0.5f, y, lid);
            // The pupil's centre lies 0.7 below this edge, so its lower part still shows under the
            // lid.
            c.Line(x - rx, y, x + rx, y, Pupil);
        }
    }

    // ---- lazy and blowing one: a wide, low, slouching blob ----
    private static readonly Color LazyBase = Color.FromHex("#CC79A7");
    private static readonly Color LazyDark = Color.FromHex("#8E4A73");
    private static readonly Color BlowBase = Color.FromHex("#4C9BD6");
    private static readonly Color BlowDark = Color.FromHex("#0072B2");
    private static readonly Color Stream = Color.FromHex("#DDF3FF");

    /// <summary>
    /// Shared by two kinds, which differ in colours, stream, cheeks and mouth. The parts are
    /// painted back to front, so their order decides what covers what.
    /// </summary>
    private static void DrawLazy(PixelCanvas c, View v, Pose p, Color body, Color dark, bool blowing)
    {
        float sq = p.squash;
        // At squash 0.7 the body is 13.3 high and w is about 45.4 instead of 38. The centre is
        // derived from bottom, so the figure flattens towards its feet and not around its middle.
        float h = 19f * sq, w = 38f / MathF.Sqrt(sq);
        float bottom = 43f - p.bob;
        float cx = 24f + p.lean, cy = bottom - h / 2f;
        float fs = FaceShift(v);

        // Feet peeking out under the belly.
        c.Ellipse(cx - 9f + p.step * 2f, bottom, 4.5f, 2.2f, dark);
        // The feet move in mirror: 9 pixels either side of the centre at step 0, 7 at step 1 and
        // 11 at step -1.
        c.Ellipse(cx + 9f - p.step * 2f, bottom, 4.5f, 2.2f, dark);
        // The slouch: the body sags to one side, a lower lobe beside the main one.
        c.Ellipse(cx - 9f, cy + 3f, w * 0.3f, h * 0.42f, body);
        // Has to be exactly the body colour, since the shading loop compares pixels with it.
        // Shading runs before arms and face, so the body-coloured eyelids are never darkened.
        c.Ellipse(cx + 2f, cy, w / 2f - 3f, h / 2f, body);
        // Shade the lower rim.
        for (int x = 0; x < c.width; x++)
            for (int y = (int)(cy + h * 0.25f); y <= bottom; y++)
                if (c[x, y] == body && c[x, y + 2].a == 0)
                    c[x, y] = dark;
        // Stubby arms hanging at the sides, or raised against a blocked column.
        if (p.strain)
        {
            // Just above the crown: at rest the arms sit at y 23 and the top of the body at 24.
            c.Ellipse(cx - w / 2f + 1f, cy - h * 0.55f, 3f, 3.5f, dark);
            c.Ellipse(cx + w / 2f - 1f, cy - h * 0.55f, 3f, 3.5f, dark);
        }
        else if (v != View.Side)
        {
            c.Ellipse(cx - w / 2f + 2f, cy + 3f, 3f, 2.5f, dark);
            c.Ellipse(cx + w / 2f - 1f, cy + 4f, 3f, 2.5f, dark);
        }
        // Stands before the face check, so the stream also shows from behind.
        if (blowing)
            DrawStream(c, cx + fs * 0.3f, cy - h / 2f - 1f, p);
        if (!FaceVisible(v))
        {
            // From behind, a dark patch takes the place of the face.
            c.Ellipse(cx - fs * 0.3f, cy - 1f, w * 0.18f, h * 0.18f, dark);
            return;
        }
        float ex = cx + fs + 2f, ey = cy - h * 0.12f;
        var eyes = p.eyes;
        if (v == View.Side)
            Eye(c, ex + 4f, ey, 3f, 3.2f, eyes, body, 1f);
        else
        {
            Eye(c, ex - 5f, ey, 3.2f, 3.4f, eyes, body, v == View.Down ? 1f : 0f);
            Eye(c, ex + 5f, ey, 3.2f, 3.4f, eyes, body, v == View.Down ? 1f : 0f);
        }
        float my = cy + h * 0.22f;
        if (blowing)
        {
            // Puffed cheeks and a small round blowing mouth.
            float gap = v == View.Side ? 0f : 9f;
            // In the side view the gap is 0, so one cheek is drawn. This branch does not look at
            // mouthOpen, so talking shows through the talk mark and the bob alone.
            c.Ellipse(ex - gap, my - 0.5f, 3.6f, 3f, Color.FromHex("#8CC4EC"));
            if (gap > 0)
                c.Ellipse(ex + gap, my - 0.5f, 3.6f, 3f, Color.FromHex("#8CC4EC"));
            c.Ellipse(ex + (v == View.Side ? 5f : 0f), my, 1.8f, 1.8f, Mouth);
        }
        else if (p.mouthOpen)
            c.Ellipse(ex + (v == View.Side ? 4f : 0f), my, 2.5f, 1.6f, Mouth);
        else
        {
            // A drooping, bored mouth.
            float mx = ex + (v == View.Side ? 3f : 0f);
            c.Line(mx - 3f, my, mx + 3f, my + 1.2f, Mouth);
        }
    }

    private static void DrawStream(PixelCanvas c, float x, float top, Pose p)
    {
        for (int i = 0; i < 3; i++)
        {
            float y = top - 2f - i * 4f;
            // Neighbouring chevrons sway opposite ways. Steps 1 and -1 give the same picture,
            // because a remainder of -1 is also not 0, so the stream flips on every walk frame and
            // holds still in idle.
            float sway = (i + p.step) % 2 == 0 ? 1.5f : -1.5f;
            c.Line(x - 4f + sway, y, x + sway, y - 2f, Stream);
            c.Line(x + sway, y - 2f, x + 4f + sway, y, Stream);
        }
    }

    // ---- cold one: an ice crystal with icicles and a frost rim ----
    private static readonly Color IceBase = Color.FromHex("#56B4E9");
    private static readonly Color IceDark = Color.FromHex("#2A7DB8");
    private static readonly Color Frost = Color.FromHex("#EAF8FF");
    private static readonly Color IceGlow = Color.FromHex("#BFF0FF");

    private static void DrawCold(PixelCanvas c, View v, Pose p)
    {
        float sq = p.squash;
        float bottom = 44f - p.bob;
        // At rest the top is at 14 and the highest spike at 6. The tallest bounce pose, squash
        // 1.08 and bob 2, brings that spike to 1.6, so there is little room for a taller pose.
        float top = bottom - 30f * sq;
        float cx = 24f + p.lean * 0.5f;
        float half = (v == View.Side ? 10f : 13f) / MathF.Sqrt(sq);
        float mid = top + (bottom - top) * 0.45f;
        var body = p.glow ? IceGlow : IceBase;

        // Icicle spikes on the crown.
        c.Triangle(cx - 9f, top + 6f, cx - 4f, top + 4f, cx - 8f, top - 4f, Frost);
        c.Triangle(cx - 3f, top + 3f, cx + 3f, top + 3f, cx, top - 8f, Frost);
        c.Triangle(cx + 4f, top + 4f, cx + 9f, top + 6f, cx + 8f, top - 4f, Frost);
        // A faceted body: a frost-coloured crystal with the body set inside it, leaving the rim.
        Crystal(c, cx, top, mid, bottom, half, Frost);
        // The same shape, two pixels smaller on the sides, top and bottom; what is left uncovered
        // of the first one is the rim, so this must come second.
        Crystal(c, cx, top + 2f, mid, bottom - 2f, half - 2f, body);
        // One darker facet gives the crystal its edge.
        c.Triangle(cx, top + 2f, cx + half - 2f, mid, cx, bottom - 2f, p.glow ? IceBase : IceDark);
        // Little feet of ice.
        c.Rect(cx - 7f, bottom - 1f, cx - 3f, bottom + 2f, IceDark);
        c.Rect(cx + 3f, bottom - 1f, cx + 7f, bottom + 2f, IceDark);
        if (!FaceVisible(v))
            return;
        float fs = FaceShift(v) * 0.7f;
        float ey = mid - 3f;
        // Narrow, icy eyes under a straight brow.
        void IceEye(float x)
        {
            // Any other eye state, Half and Squint included, gives the same open eye.
            if (p.eyes == Eyes.Closed || p.eyes == Eyes.Cross)
            {
                c.Line(x - 2.5f, ey + 1f, x + 2.5f, ey + 1f, Pupil);
                return;
            }
            c.Rect(x - 2.5f, ey - 0.5f, x + 2.5f, ey + 2.5f, EyeWhite);
            c.Rect(x - 0.5f, ey, x + 1.5f, ey + 2.5f, Pupil);
        }
        if (v == View.Side)
            IceEye(cx + fs + 2f);
        else
        {
            IceEye(cx + fs - 5f);
            IceEye(cx + fs + 5f);
        }
        c.Line(cx + fs - 8f, ey - 2f, cx + fs + 8f, ey - 2f, IceDark);
        float my = mid + 5f;
        if (p.mouthOpen)
            c.Rect(cx + fs - 2f, my, cx + fs + 2f, my + 3f, Mouth);
        else
            c.Line(cx + fs - 3f, my + 1f, cx + fs + 3f, my + 1f, Mouth);
    }

    /// <summary>
    /// Fills a six-cornered outline with four triangles, two above mid and two below. It is widest
    /// at mid, with a top edge 0.55 and a bottom edge 0.6 of that width.
    /// </summary>
    private static void Crystal(PixelCanvas c, float cx, float top, float mid, float bottom, float half, Color col)
    {
        c.Triangle(cx - half * 0.55f, top, cx + half * 0.55f, top, cx - half, mid, col);
        c.Triangle(cx + half * 0.55f, top, cx + half, mid, cx - half, mid, col);
        c.Triangle(cx - half, mid, cx + half, mid, cx + half * 0.6f, bottom, col);
        c.Triangle(cx - half, mid, cx + half * 0.6f, bottom, cx - half * 0.6f, bottom, col);
    }

    private static void Sparkles(PixelCanvas c, Pose p)
    {
        // The beam poses have bob 0 and 1, so between the two frames some sparkles move a pixel
        // down and others a pixel up, which makes them twinkle. Their places are fixed in the cell
        // and do not follow the body.
        float o = p.bob;
        foreach (var (x, y) in new[] { (8f, 10f + o), (40f, 14f - o), (6f, 30f - o), (42f, 34f + o), (24f, 4f + o) })
        {
            c.Line(x - 2f, y, x + 2f, y, EyeWhite);
            c.Line(x, y - 2f, x, y + 2f, EyeWhite);
        }
    }

    // ---- dead one: a grey, cracked slab, perfectly still ----
    private static readonly Color StoneBase = Color.FromHex("#9A9EA4");
    private static readonly Color StoneDark = Color.FromHex("#62666D");

    /// <summary>
    /// Takes no bob, lean, step or eyes from the pose, so all its walk frames look the same and the
    /// eyes are crossed in every clip.
    /// </summary>
    private static void DrawDead(PixelCanvas c, View v, Pose p)
    {
        float sq = p.squash;
        float bottom = 44f;
        float top = bottom - 30f * sq;
        float half = v == View.Side ? 9f : 14f;
        float cx = 24f;
        // A slab with a rounded top: wide in front, narrow from the side.
        c.RoundRect(cx - half, top, cx + half, bottom, half * 0.8f, StoneBase);
        // Squares off the lower corners that RoundRect rounded, leaving only the top round.
        c.Rect(cx - half, top + half * 0.8f, cx + half, bottom, StoneBase);
        c.Rect(cx - half - 2f, bottom - 3f, cx + half + 2f, bottom + 1f, StoneDark);
        // A crack down one side.
        c.Line(cx + half * 0.45f, top + 3f, cx + half * 0.2f, top + 9f, StoneDark);
        c.Line(cx + half * 0.2f, top + 9f, cx + half * 0.5f, top + 14f, StoneDark);
        if (!FaceVisible(v))
        {
            c.Line(cx - half * 0.5f, top + 12f, cx + half * 0.3f, top + 12f, StoneDark);
            return;
        }
        float fs = FaceShift(v) * 0.5f;
        // The eye offset shrinks with the slab: at squash 0.7 the top is at 23, the eyes at 31.4
        // and the mouth at 38.4, still above the base at 44.
        float ey = top + 12f * sq;
        if (v == View.Side)
            Eye(c, cx + fs + 3f, ey, 2.5f, 2.5f, Eyes.Cross, StoneBase, 0f);
        else
        {
            Eye(c, cx + fs - 5f, ey, 2.5f, 2.5f, Eyes.Cross, StoneBase, 0f);
            Eye(c, cx + fs + 5f, ey, 2.5f, 2.5f, Eyes.Cross, StoneBase, 0f);
        }
        c.Line(cx + fs - 4f, ey + 7f, cx + fs + 4f, ey + 7f, Pupil);
    }

    // ---- lying one: tall and thin, a long pointed nose, a sly grin ----
    private static readonly Color LieBase = Color.FromHex("#F0E442");
    private static readonly Color LieDark = Color.FromHex("#B3A91C");
    private static readonly Color Nose = Color.FromHex("#E69F00");

    private static void DrawLying(PixelCanvas c, View v, Pose p)
    {
        float sq = p.squash;
        float h = 34f * sq, w = 17f / MathF.Sqrt(sq);
        float bottom = 43f - p.bob;
        // Set 2 pixels left of the cell's middle to leave room for the nose.
        float cx = 22f + p.lean, cy = bottom - h / 2f;
        float fs = FaceShift(v);
        // Thin legs.
        c.Rect(cx - 5f, bottom - 3f, cx - 3f, bottom + 2f, LieDark);
        c.Rect(cx + 3f, bottom - 3f, cx + 5f, bottom + 2f, LieDark);
        c.Ellipse(cx, cy, w / 2f, h / 2f, LieBase);
        // Darkens a body pixel when the one two below is transparent, which gives a rim two pixels
        // thick; legs painted earlier keep the rim from forming above them. It relies on Frame
        // drawing the outline later, and on y + 2 staying within the cell: with bottom at 43 it
        // reaches 45.
        for (int x = 0; x < c.width; x++)
            for (int y = (int)(cy + h * 0.3f); y <= bottom; y++)
                if (c[x, y] == LieBase && c[x, y + 2].a == 0)
                    c[x, y] = LieDark;
        // A pointed hat-like tip on the head.
        c.Triangle(cx - 4f, cy - h / 2f + 3f, cx + 4f, cy - h / 2f + 3f, cx - 1f, cy - h / 2f - 5f, LieDark);
        if (!FaceVisible(v))
        {
            // From behind only the tip of the nose shows beside the head.
            if (v == View.Up)
                c.Triangle(cx + w / 2f - 1f, cy - 6f, cx + w / 2f - 1f, cy - 3f, cx + w / 2f + 6f, cy - 5f, Nose);
            return;
        }
        float ex = cx + fs * 0.6f, ey = cy - h * 0.2f;
        if (v == View.Side)
            Eye(c, ex + 3f, ey, 2.6f, 3f, p.eyes, LieBase, 1f);
        else
        {
            // The pupils look sideways in the front view too, unlike those of the lazy one.
            Eye(c, ex - 3.5f, ey, 2.6f, 3f, p.eyes, LieBase, 1f);
            Eye(c, ex + 3.5f, ey, 2.6f, 3f, p.eyes, LieBase, 1f);
        }
        // Raised brow on one side only.
        c.Line(ex + 1f, ey - 5f, ex + 6f, ey - 6.5f, LieDark);
        // The long nose, pointing the way it faces.
        float nx = ex + (v == View.Side ? 5f : 1f), ny = ey + 4f;
        // From the side at lean 0 the nose starts at 30.6 and ends at 47.6, so it cannot grow
        // within a 48 pixel cell.
        float len = v == View.Side ? 17f : v == View.Down ? 14f : 12f;
        c.Triangle(nx, ny - 2f, nx, ny + 2f, nx + len, ny + (v == View.Front ? 3f : 0.5f), Nose);
        // A sly, one-sided grin.
        float my = ey + 10f;
        if (p.mouthOpen)
            c.Ellipse(ex, my, 2.5f, 2f, Mouth);
        else
        {
            c.Line(ex - 4f, my, ex + 1f, my + 1f, Mouth);
            c.Line(ex + 1f, my + 1f, ex + 4f, my - 2f, Mouth);
        }
    }

    // ---- flying one: small and round on two flapping wings ----
    private static readonly Color FlyBase = Color.FromHex("#009E73");
    private static readonly Color FlyDark = Color.FromHex("#006B4E");
    private static readonly Color FlyBelly = Color.FromHex("#7FD9BC");
    private static readonly Color Wing = Color.FromHex("#E4FBF3");

    private static void DrawFlying(PixelCanvas c, View v, Pose p)
    {
        float sq = p.squash;
        float r = 10f;
        // The body hangs above the ground through bob; poses without one, such as Hit, draw it
        // lower, at y 30.
        float cy = 30f - p.bob;
        float cx = 24f + p.lean;
        float wingY = p.wing switch { 0 => cy - 9f, 2 => cy + 4f, _ => cy - 3f };
        // Level wings are seen edge on and drawn thinner than raised or lowered ones.
        float wingRy = p.wing == 1 ? 3f : 4.5f;
        // Wings behind the body, flapping between up, level and down.
        if (v == View.Side)
            c.Ellipse(cx - 3f, wingY, 6f, wingRy, Wing);
        else
        {
            // At lean 0 the two wings reach from x 0 to 48, the full width of the cell.
            c.Ellipse(cx - r - 6f, wingY, 8f, wingRy, Wing);
            c.Ellipse(cx + r + 6f, wingY, 8f, wingRy, Wing);
            c.Line(cx - r - 12f, wingY, cx - r, cy - 1f, FlyDark);
            c.Line(cx + r + 12f, wingY, cx + r, cy - 1f, FlyDark);
        }
        // Only the body ellipse follows squash; tail and tuft are placed from the plain radius.
        c.Ellipse(cx, cy, r / MathF.Sqrt(sq), r * sq, FlyBase);
        // A tail feather and a tuft on top.
        c.Triangle(cx - 3f, cy + r - 1f, cx + 3f, cy + r - 1f, cx, cy + r + 5f, FlyDark);
        c.Triangle(cx - 1f, cy - r + 1f, cx + 3f, cy - r + 1f, cx + 2f, cy - r - 4f, FlyDark);
        if (!FaceVisible(v))
            return;
        float fs = FaceShift(v) * 0.6f;
        c.Ellipse(cx + fs, cy + 3f, r * 0.55f, r * 0.45f, FlyBelly);
        float ey = cy - 3f;
        if (v == View.Side)
            Eye(c, cx + fs + 3f, ey, 2.6f, 3f, p.eyes, FlyBase, 1f);
        else
        {
            Eye(c, cx + fs - 4f, ey, 2.6f, 3f, p.eyes, FlyBase, 0.5f);
            Eye(c, cx + fs + 4f, ey, 2.6f, 3f, p.eyes, FlyBase, 0.5f);
        }
        // A small beak.
        c.Triangle(cx + fs - 2f, ey + 3f, cx + fs + 2f, ey + 3f, cx + fs + (v == View.Side ? 4f : 0f), ey + 6f, Color.FromHex("#F0A830"));
    }

    /// <summary>
    /// Three short dashes fanning out at the right edge, at fixed places in the cell, so they do
    /// not move with the figure.
    /// </summary>
    private static void TalkMark(PixelCanvas c)
    {
        c.Line(41f, 12f, 45f, 9f, EyeWhite);
        c.Line(42f, 16f, 46f, 16f, EyeWhite);
        c.Line(41f, 20f, 45f, 23f, EyeWhite);
    }
}
