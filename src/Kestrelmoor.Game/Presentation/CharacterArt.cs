/*
 * Paints the two player figures and hands out one CharacterSheet per kind, with atlas, clips and
 * controller. Get builds a sheet on first request, under a lock, and keeps it. Build crosses the
 * poses from Specs with the views in Groups, has DrawTuvo or DrawBrak paint each one on a single
 * reused canvas, copies that into the next atlas cell and wraps the cells in clips, whose names
 * become the controller's states. The painters work from back to front, so the order of their draw
 * calls decides what stays visible.
 */
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Presentation;

/// <summary>The pictures and animation states of one player character, drawn by code.</summary>
public sealed class CharacterSheet(Texture texture, SpriteAnimationLibrary library, AnimatorController controller)
{
    /// <summary>All frames in one atlas; sprite rectangles count rows from the top.</summary>
    public Texture texture { get; } = texture;

    public SpriteAnimationLibrary library { get; } = library;

    /// <summary>Base layer with every directed state; layer 1 holds "Hover".</summary>
    public AnimatorController controller { get; } = controller;
}

/// <summary>
/// Draws the sprite sheets of <c>Tuvo</c> and <c>Brak</c>. The two read apart by shape first: Tuvo is a
/// round, teal figure with a leaf sprout; Brak a tall, boxy, orange one with two horns. Pictures face
/// right (or toward the viewer); the animation controller mirrors them for the left-facing views.
/// </summary>
public static class CharacterArt
{
    /// <summary>
    /// Side of the canvas and of an atlas cell, in pixels. The painters use literal positions
    /// within it (centre column 24, ground row 42, air curls at row 45), so a new size means moving
    /// those too.
    /// </summary>
    public const int FrameSize = 48;
    public const float PixelsPerUnit = 48f;
    private const int Columns = 10;

    /// <summary>
    /// Down and Up are turned views: Down shows the face shifted to the right, Up shows the back
    /// with one eye at the right rim. Front and Back have no sideways shift.
    /// </summary>
    public enum View
    {
        Front,
        Back,
        Side,
        Down,
        Up,
    }

    internal enum Arms
    {
        Down,
        Up,
        Out,
    }

    internal enum Eyes
    {
        Open,
        Closed,
        /// <summary>
        /// Changes the mouth as well as the eyes: a closed mouth becomes a flat line on Tuvo, and
        /// Brak's loses its teeth.
        /// </summary>
        Cross,
        Squint,
    }

    internal struct Pose
    {
        /// <summary>
        /// Pixels the figure is raised; rows count downward, so it is subtracted from the ground
        /// row, 42.
        /// </summary>
        public float bob;
        /// <summary>
        /// Height factor. Width is divided by its square root, so a flatter body also widens: at
        /// 0.72 Tuvo goes from 27 high and 28 wide to about 19.4 by 33.
        /// </summary>
        public float squash;
        /// <summary>
        /// The sign picks the lifted foot and 0 keeps both down. In the side view it also moves the
        /// feet apart (1) or together (-1), and DrawSwirl reads it to shift the curls.
        /// </summary>
        public int step;
        public Arms arms;
        public Eyes eyes;
        public bool mouthOpen;
        public float lean;
        public bool swirl;
        public bool talkMark;

        /// <summary>
        /// Poses must start from here or set squash themselves: a default Pose has squash 0, which
        /// gives a body of no height and, through the division by its root, infinite width.
        /// </summary>
        public static Pose Normal => new() { squash = 1f };
    }

    /// <summary>
    /// The frame in sounds is a zero-based index into poses, and the same sounds are attached in
    /// every view of the clip.
    /// </summary>
    private sealed record ClipSpec(string name, float fps, SpriteWrapMode mode, Pose[] poses, (int frame, string sound)[] sounds);

    /// <summary>
    /// Read and filled only while Gate is held; entries are never removed, so every caller gets the
    /// same sheet for a kind.
    /// </summary>
    private static readonly Dictionary<entityIds, CharacterSheet> Cache = new();
    private static readonly object Gate = new();

    /// <summary>Group name used in state names, in the controller's group order (up, down, side, front, back).</summary>
    public static readonly (View view, string suffix)[] Groups =
    [
        (View.Up, "Up"), (View.Down, "Down"), (View.Side, "Side"), (View.Front, "Front"), (View.Back, "Back"),
    ];

    /// <summary>The kinds of directed clips, each drawn for every group.</summary>
    public static readonly string[] DirectedKinds = ["Idle", "Walk", "Jump", "Hit", "Bounce", "Talk", "Blocked"];

    /// <summary>
    /// Must accept the same kinds as Get, which throws for others: CharacterFigure asks here first
    /// and turns to InhabitantArt on false.
    /// </summary>
    public static bool IsCharacter(entityIds kind) => kind is entityIds.Tuvo or entityIds.Brak;

    /// <summary>The sheet of a player character kind (<c>Tuvo</c> or <c>Brak</c>); made once per process.</summary>
    public static CharacterSheet Get(entityIds kind)
    {
        if (kind is not (entityIds.Tuvo or entityIds.Brak))
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "Only the player characters have a sheet.");
        // Build runs inside the lock, so a second thread asking at the same time waits for the
        // finished sheet instead of drawing its own.
        lock (Gate)
        {
            if (!Cache.TryGetValue(kind, out var sheet))
                Cache[kind] = sheet = Build(kind);
            return sheet;
        }
    }

    private static ClipSpec[] Specs()
    {
        // Called without arguments it gives the plain standing pose, so each entry below names
        // only what differs from it.
        Pose P(float bob = 0, float squash = 1, int step = 0, Arms arms = Arms.Down, Eyes eyes = Eyes.Open, bool mouth = false, float lean = 0, bool swirl = false, bool talk = false) =>
            new() { bob = bob, squash = squash, step = step, arms = arms, eyes = eyes, mouthOpen = mouth, lean = lean, swirl = swirl, talkMark = talk };
        return
        [
            new("Idle", 4, SpriteWrapMode.Loop, [P(), P(squash: 0.96f), P(bob: 1), P(bob: 1, squash: 1.02f, eyes: Eyes.Closed)], []),
            new("Walk", 8, SpriteWrapMode.Loop, [P(bob: 1, step: 1), P(), P(bob: 1, step: -1), P()], [(0, "step"), (2, "step")]),
            new("Jump", 10, SpriteWrapMode.Once, [P(squash: 0.82f), P(bob: 5, squash: 1.14f, arms: Arms.Up), P(bob: 4, arms: Arms.Out)], [(0, "jump")]),
            new("Hit", 10, SpriteWrapMode.Once, [P(squash: 0.72f, eyes: Eyes.Closed, arms: Arms.Out), P(squash: 0.9f)], [(0, "land")]),
            new("Bounce", 10, SpriteWrapMode.Loop, [P(squash: 0.86f), P(bob: 2, squash: 1.08f, arms: Arms.Up)], []),
            new("Talk", 6, SpriteWrapMode.Loop, [P(mouth: true, talk: true, arms: Arms.Out), P(bob: 1)], []),
            new("Blocked", 8, SpriteWrapMode.Loop, [P(arms: Arms.Up, eyes: Eyes.Squint, lean: -1), P(arms: Arms.Up, eyes: Eyes.Squint, lean: 1)], []),
        ];
    }

    private static CharacterSheet Build(entityIds kind)
    {
        var specs = Specs();
        var dead = new[] { Pose.Normal with { eyes = Eyes.Cross }, Pose.Normal with { eyes = Eyes.Cross, squash = 0.85f }, Pose.Normal with { eyes = Eyes.Cross, squash = 0.7f } };
        var hover = new[] { Pose.Normal with { bob = 3, arms = Arms.Out, swirl = true }, Pose.Normal with { bob = 4, arms = Arms.Out, swirl = true, step = 1 } };
        // The texture is sized before anything is drawn, so this must equal the number of Frame
        // calls: 19 directed poses × 5 groups + 3 + 2 = 100. Rounded up to whole rows that is 10
        // rows, a 480 × 480 atlas; one more directed pose gives 105 frames and 11 rows.
        int frameCount = specs.Sum(s => s.poses.Length) * Groups.Length + dead.Length + hover.Length;
        int rows = (frameCount + Columns - 1) / Columns;
        string name = kind.ToString();
        var tex = new Texture(name + "Sheet", Columns * FrameSize, rows * FrameSize);
        var lib = new SpriteAnimationLibrary(name);
        var canvas = new PixelCanvas(FrameSize, FrameSize);
        // Index of the next free atlas cell, advanced by each Frame call and also used to number
        // the sprites.
        int next = 0;

        SpriteAnimationFrame Frame(View view, Pose pose, bool grey)
        {
            // The canvas is shared by all frames, so the previous picture has to go first.
            canvas.Clear();
            if (kind == entityIds.Tuvo)
                DrawTuvo(canvas, view, pose);
            else
                DrawBrak(canvas, view, pose);
            if (pose.swirl)
                DrawSwirl(canvas, pose);
            if (pose.talkMark)
                DrawTalkMark(canvas);
            // Comes after the curls and the talk mark so that they are outlined along with the
            // body; greying comes last and so takes in the ink too.
            canvas.Outline(Ink);
            if (grey)
                canvas.Desaturate(0.15f);
            // Cells fill from left to right, then downward: frame 57 lands at x = 7 × 48 = 336, y
            // = 5 × 48 = 240.
            int cx = next % Columns * FrameSize, cy = next / Columns * FrameSize;
            canvas.CopyTo(tex, cx, cy);
            var sprite = new Sprite($"{name}{next}", tex, cx, cy, FrameSize, FrameSize, PixelsPerUnit);
            next++;
            return new SpriteAnimationFrame(sprite);
        }

        foreach (var spec in specs)
            foreach (var (view, suffix) in Groups)
            {
                // ToList runs Frame exactly once per pose. A lazy query would draw again and use
                // up another cell each time it was enumerated, and the event marks set below would
                // be lost on the new frames.
                var frames = spec.poses.Select(p => Frame(view, p, false)).ToList();
                foreach (var (frame, sound) in spec.sounds)
                {
                    // An index past the clip's last pose throws here, while the sheet is being
                    // built.
                    frames[frame].triggerEvent = true;
                    frames[frame].eventInt = 1;
                    frames[frame].eventInfo = sound;
                }
                // Kind and suffix join into the state name, for example "Walk" + "Side" =
                // "WalkSide".
                lib.Add(new SpriteAnimationClip(spec.name + suffix, frames, spec.fps, spec.mode));
            }
        lib.Add(new SpriteAnimationClip("Dead", dead.Select(p => Frame(View.Front, p, true)), 8, SpriteWrapMode.Once));
        lib.Add(new SpriteAnimationClip(AnimationController.hoverState, hover.Select(p => Frame(View.Down, p, false)), 5, SpriteWrapMode.Loop));
        tex.Apply();

        var ctrl = new AnimatorController(name);
        var baseLayer = ctrl.AddLayer("Base");
        // Put in ahead of the clips, which start with "IdleUp" because Groups starts with Up. The
        // loop meets "IdleDown" again, so Add has to accept a repeated name.
        baseLayer.Add("IdleDown");
        // The hover clip is left out here because it gets a layer of its own.
        foreach (var clip in lib.Clips)
            if (clip.name != AnimationController.hoverState)
                baseLayer.Add(clip.name);
        ctrl.AddLayer("Hover", 0f).Add(AnimationController.hoverState);
        return new CharacterSheet(tex, lib, ctrl);
    }

    private static readonly Color Ink = Color.FromHex("#1B1A2B");
    private static readonly Color EyeWhite = Color.FromHex("#FBFBF4");
    private static readonly Color Pupil = Color.FromHex("#15131F");
    private static readonly Color Mouth = Color.FromHex("#5B1F2A");
    private static readonly Color Air = Color.FromHex("#CFEFFF");

    // Facial features move toward the facing side: 0 in front view, most in side view.
    private static float FaceShift(View v) => v switch
    {
        View.Down => 3.5f,
        View.Side => 7f,
        View.Up => 9f,
        _ => 0f,
    };

    private static bool FaceVisible(View v) => v is View.Front or View.Down or View.Side;

    // ---- Tuvo: round body, leaf sprout, big round eyes ----
    private static readonly Color TuvoBase = Color.FromHex("#35B58C");
    private static readonly Color TuvoDark = Color.FromHex("#1F7A5E");
    private static readonly Color TuvoBelly = Color.FromHex("#C3F0D9");
    private static readonly Color Leaf = Color.FromHex("#8AD743");
    private static readonly Color LeafDark = Color.FromHex("#4F9A22");

    /// <summary>
    /// Feet, arms and sprout come before the body, which hides where they join; belly or back patch
    /// and face go on top. The feet hang from bottom, so bob lifts the whole figure.
    /// </summary>
    private static void DrawTuvo(PixelCanvas c, View v, Pose p)
    {
        float sq = p.squash;
        float bodyH = 27f * sq, bodyW = 28f / MathF.Sqrt(sq);
        float bottom = 42f - p.bob;
        float cx = 24f + p.lean, cy = bottom - bodyH / 2f;
        float top = bottom - bodyH;
        float fs = FaceShift(v);

        DrawTuvoFeet(c, v, p, cx, bottom);
        // Arms behind the body first, so the body covers their roots.
        float armY = p.arms switch { Arms.Up => cy - bodyH * 0.32f, Arms.Out => cy - 1f, _ => cy + bodyH * 0.18f };
        float armX = bodyW / 2f + (p.arms == Arms.Out ? 3f : 0.5f);
        if (v == View.Side)
            c.Ellipse(cx - 2f - p.step * 3f, armY + 1f, 3.2f, 3f, TuvoDark);
        else
        {
            c.Ellipse(cx - armX, armY, 3.4f, 3f, TuvoDark);
            c.Ellipse(cx + armX, armY, 3.4f, 3f, TuvoDark);
        }

        // Sprout: a stem and a leaf that trails behind the facing.
        float stemX = cx + fs * 0.25f;
        c.Line(stemX, top + 1f, stemX, top - 4f, LeafDark);
        float leafSide = v is View.Side or View.Up ? -1f : 1f;
        c.Ellipse(stemX + leafSide * 4f, top - 5f, 4.5f, 2.3f, Leaf);
        c.Line(stemX, top - 4f, stemX + leafSide * 7f, top - 5.5f, LeafDark);

        c.Ellipse(cx, cy, bodyW / 2f, bodyH / 2f, TuvoBase);
        // Shading: a darker lower rim gives the body volume.
        c.Ellipse(cx, cy + bodyH * 0.08f, bodyW / 2f - 1f, bodyH / 2f - 1.5f, TuvoBase);
        // Darkens body pixels that have nothing drawn two rows below. It compares exact colours,
        // so it must run before the patches and face cover the body, and pixels above a foot stay
        // light. With bob at 0 or more the lowest row read is 41 + 2 = 43, inside the canvas.
        for (int x = 0; x < c.width; x++)
            for (int y = (int)(cy + bodyH * 0.3f); y < bottom; y++)
                if (c[x, y] == TuvoBase && c[x, y + 2].a == 0)
                    c[x, y] = TuvoDark;

        // The patch and the tuft move against the turn: in the Up view fs is 9, so they sit 3.6
        // and 4.5 pixels left of centre.
        if (v is View.Back or View.Up)
        {
            // A darker spot on the back and a tail tuft show the figure from behind.
            c.Ellipse(cx - fs * 0.4f, cy + 1f, bodyW * 0.22f, bodyH * 0.22f, TuvoDark);
            c.Ellipse(cx - fs * 0.5f, bottom - 4f, 2.5f, 2f, Leaf);
        }
        else
            c.Ellipse(cx + fs * 0.55f, cy + bodyH * 0.18f, bodyW * 0.28f, bodyH * 0.24f, TuvoBelly);

        float eyeY = cy - bodyH * 0.14f;
        if (FaceVisible(v))
        {
            if (v == View.Side)
                TuvoEye(c, cx + fs + 1.5f, eyeY, 3f, 3.6f, p.eyes, 1.2f);
            else
            {
                // Down brings the eyes closer and narrows the left one, the far side of a head
                // turned right: they sit at cx - 0.7 and cx + 7.7, against cx ± 5.5 in the front
                // view.
                float gap = v == View.Down ? 4.2f : 5.5f;
                TuvoEye(c, cx + fs - gap, eyeY, v == View.Down ? 2.8f : 3.2f, 3.8f, p.eyes, v == View.Down ? 1f : 0f);
                TuvoEye(c, cx + fs + gap, eyeY, 3.2f, 3.8f, p.eyes, v == View.Down ? 1f : 0f);
            }
            float mx = cx + fs * (v == View.Side ? 1.35f : 1f), my = cy + bodyH * 0.12f;
            if (p.mouthOpen)
                c.Ellipse(mx, my + 0.5f, 2.2f, 1.8f, Mouth);
            else if (p.eyes != Eyes.Cross)
                c.Line(mx - 2f, my, mx + 1.5f, my + 0.6f, Mouth);
            else
                c.Line(mx - 2f, my + 1f, mx + 2f, my + 1f, Mouth);
        }
        else if (v == View.Up)
            c.Ellipse(cx + bodyW / 2f - 2.2f, eyeY, 1.4f, 3f, EyeWhite); // the far eye just shows at the rim
    }

    /// <summary>
    /// The closed, squinting and crossed forms are strokes only and return before the white is
    /// drawn. look moves the pupil toward the facing side, and the single light pixel goes on last,
    /// or the pupil would cover it.
    /// </summary>
    private static void TuvoEye(PixelCanvas c, float x, float y, float rx, float ry, Eyes e, float look)
    {
        switch (e)
        {
            case Eyes.Closed:
                c.Line(x - rx, y + 0.5f, x + rx, y + 0.5f, Pupil);
                return;
            case Eyes.Squint:
                c.Line(x - rx, y - 1f, x + rx, y + 1f, Pupil);
                c.Line(x - rx, y + 1.5f, x + rx, y + 0.5f, Pupil);
                return;
            case Eyes.Cross:
                c.Line(x - rx + 0.5f, y - ry + 1f, x + rx - 0.5f, y + ry - 1f, Pupil);
                c.Line(x - rx + 0.5f, y + ry - 1f, x + rx - 0.5f, y - ry + 1f, Pupil);
                return;
        }
        c.Ellipse(x, y, rx, ry, EyeWhite);
        c.Ellipse(x + look + 0.3f, y + 0.6f, 1.6f, 2f, Pupil);
        c[(int)(x + look), (int)(y - 0.6f)] = EyeWhite;
    }

    private static void DrawTuvoFeet(PixelCanvas c, View v, Pose p, float cx, float bottom)
    {
        float fy = bottom + 1.2f;
        if (v == View.Side)
        {
            // At step 1 the feet stand at cx ± 7.5 with the right one lifted; at step -1 they
            // nearly meet, at cx ± 0.5, with the left one lifted.
            c.Ellipse(cx - 4f - p.step * 3.5f, fy - (p.step < 0 ? 1.5f : 0f), 4.5f, 2.6f, TuvoDark);
            c.Ellipse(cx + 4f + p.step * 3.5f, fy - (p.step > 0 ? 1.5f : 0f), 4.5f, 2.6f, TuvoDark);
            return;
        }
        float shift = v is View.Down or View.Up ? 1.5f : 0f;
        c.Ellipse(cx - 6.5f + shift, fy - (p.step > 0 ? 2f : 0f), 4f, 2.6f, TuvoDark);
        c.Ellipse(cx + 6.5f + shift, fy - (p.step < 0 ? 2f : 0f), 4f, 2.6f, TuvoDark);
    }

    // ---- Brak: tall box body, two horns, heavy brow, wide mouth ----
    private static readonly Color BrakBase = Color.FromHex("#E2683A");
    private static readonly Color BrakDark = Color.FromHex("#9B3E1C");
    private static readonly Color BrakChest = Color.FromHex("#F7B783");
    private static readonly Color Horn = Color.FromHex("#F1E4C4");
    private static readonly Color HornDark = Color.FromHex("#B9A47A");
    private static readonly Color Brow = Color.FromHex("#5A2412");
    private static readonly Color Boot = Color.FromHex("#4A2A1C");

    /// <summary>
    /// Uses the same ground row, centre and back-to-front order as DrawTuvo. The body is narrower
    /// in the side view, and features shift by 0.8 of Tuvo's amount, for example 5.6 pixels instead
    /// of 7.
    /// </summary>
    private static void DrawBrak(PixelCanvas c, View v, Pose p)
    {
        float sq = p.squash;
        float bodyH = 31f * sq, bodyW = (v == View.Side ? 21f : 25f) / MathF.Sqrt(sq);
        float bottom = 42f - p.bob;
        float cx = 24f + p.lean;
        float x0 = cx - bodyW / 2f, x1 = cx + bodyW / 2f, top = bottom - bodyH;
        float fs = FaceShift(v) * 0.8f;

        // Boots.
        if (v == View.Side)
        {
            c.RoundRect(cx - 8f - p.step * 3f, bottom - 1f - (p.step < 0 ? 1.5f : 0f), cx - 1f - p.step * 3f, bottom + 3.5f - (p.step < 0 ? 1.5f : 0f), 1.5f, Boot);
            c.RoundRect(cx + 1f + p.step * 3f, bottom - 1f - (p.step > 0 ? 1.5f : 0f), cx + 9f + p.step * 3f, bottom + 3.5f - (p.step > 0 ? 1.5f : 0f), 1.5f, Boot);
        }
        else
        {
            float shift = v is View.Down or View.Up ? 1.5f : 0f;
            c.RoundRect(cx - 10f + shift, bottom - 1f - (p.step > 0 ? 2f : 0f), cx - 2f + shift, bottom + 3.5f - (p.step > 0 ? 2f : 0f), 1.5f, Boot);
            c.RoundRect(cx + 2f + shift, bottom - 1f - (p.step < 0 ? 2f : 0f), cx + 10f + shift, bottom + 3.5f - (p.step < 0 ? 2f : 0f), 1.5f, Boot);
        }

        // Arms: thick rectangles at the sides.
        float armTop = p.arms switch { Arms.Up => top - 3f, Arms.Out => top + bodyH * 0.35f, _ => top + bodyH * 0.42f };
        if (v == View.Side)
            c.RoundRect(cx - 3f - p.step * 2f, armTop, cx + 2f - p.step * 2f, armTop + 11f, 2f, BrakDark);
        else if (p.arms == Arms.Out)
        {
            // An arm held out lies flat, 8 by 5 pixels; otherwise it hangs or rises as 5 by 11.
            // Either way one pixel reaches under the body, which is drawn later, so no gap shows.
            c.RoundRect(x0 - 7f, armTop, x0 + 1f, armTop + 5f, 2f, BrakDark);
            c.RoundRect(x1 - 1f, armTop, x1 + 7f, armTop + 5f, 2f, BrakDark);
        }
        else
        {
            c.RoundRect(x0 - 4f, armTop, x0 + 1f, armTop + 11f, 2f, BrakDark);
            c.RoundRect(x1 - 1f, armTop, x1 + 4f, armTop + 11f, 2f, BrakDark);
        }

        // Horns on the top corners, swept back in the side view.
        if (v == View.Side)
        {
            c.Triangle(cx - 6f, top + 2f, cx - 1f, top + 1f, cx - 9f, top - 8f, HornDark);
            c.Triangle(cx + 1f, top + 2f, cx + 6f, top + 1f, cx - 1f, top - 9f, Horn);
        }
        else
        {
            c.Triangle(x0 + 1f, top + 2f, x0 + 7f, top + 1f, x0 - 3f, top - 8f, Horn);
            c.Triangle(x1 - 7f, top + 1f, x1 - 1f, top + 2f, x1 + 3f, top - 8f, Horn);
        }

        c.RoundRect(x0, top, x1, bottom, 5f, BrakBase);
        c.RoundRect(x0, bottom - 4f, x1, bottom, 3f, BrakDark);
        // Body colour returns over the top of the dark strip, leaving a rim about 3 pixels high.
        c.RoundRect(x0 + 1f, bottom - 5f, x1 - 1f, bottom - 3f, 1f, BrakBase);

        if (v is View.Back or View.Up)
        {
            // Ridged back plates.
            for (int i = 0; i < 3; i++)
            {
                // The plates start at 30, 48 and 66 percent of the body height, so they close up
                // when the body is squashed.
                float y = top + bodyH * (0.3f + i * 0.18f);
                c.RoundRect(cx - 6f - fs * 0.5f, y, cx + 6f - fs * 0.5f, y + 2.5f, 1f, BrakDark);
            }
            if (v == View.Up)
                c.Rect(x1 - 3f, top + bodyH * 0.24f, x1 - 1f, top + bodyH * 0.24f + 3f, EyeWhite);
            return;
        }

        c.RoundRect(cx - 7f + fs, top + bodyH * 0.55f, cx + 7f + fs, bottom - 5f, 2f, BrakChest);
        float browY = top + bodyH * 0.18f;
        // In the side view the brow ends near cx + 13.5 while the unsquashed body ends at cx +
        // 10.5, so it juts out about 3 pixels in profile.
        c.Rect(cx - 9f + fs, browY, cx + 9f + fs * (v == View.Side ? 0.8f : 1f), browY + 2.5f, Brow);
        float eyeY = browY + 3f;
        if (v == View.Side)
            BrakEye(c, cx + fs + 4f, eyeY, p.eyes, 1);
        else
        {
            float gap = v == View.Down ? 4f : 5f;
            BrakEye(c, cx + fs - gap, eyeY, p.eyes, v == View.Down ? 1 : 0);
            BrakEye(c, cx + fs + gap, eyeY, p.eyes, v == View.Down ? 1 : 0);
        }
        float my = eyeY + 6f, mx0 = cx + fs - (v == View.Side ? 1f : 6f), mx1 = cx + fs + (v == View.Side ? 8f : 6f);
        // Keeps the mouth a pixel inside the body. This matters in the side view, where cx + 13.6
        // is cut to cx + 9.5 at squash 1; the front view's cx + 6 is unaffected.
        mx1 = MathF.Min(mx1, x1 - 1f);
        c.Rect(mx0, my, mx1, my + (p.mouthOpen ? 4.5f : 2f), Mouth);
        if (p.eyes != Eyes.Cross)
        {
            c.Rect(mx0 + 1f, my, mx0 + 3f, my + 1.5f, EyeWhite);
            c.Rect(mx1 - 3f, my, mx1 - 1f, my + 1.5f, EyeWhite);
        }
    }

    /// <summary>
    /// Closed and Squint look the same here, a flat bar. look counts whole pixels and moves only
    /// the pupil.
    /// </summary>
    private static void BrakEye(PixelCanvas c, float x, float y, Eyes e, int look)
    {
        switch (e)
        {
            case Eyes.Closed:
            case Eyes.Squint:
                c.Rect(x - 2f, y + 1f, x + 2f, y + 2f, Pupil);
                return;
            case Eyes.Cross:
                c.Line(x - 2f, y, x + 1.5f, y + 3f, Pupil);
                c.Line(x - 2f, y + 3f, x + 1.5f, y, Pupil);
                return;
        }
        c.Rect(x - 2f, y, x + 2f, y + 3.5f, EyeWhite);
        c.Rect(x - 1f + look, y + 1f, x + 1f + look, y + 3.5f, Pupil);
    }

    private static void DrawSwirl(PixelCanvas c, Pose p)
    {
        // Curls of rising air under the figure.
        float y = 45f;
        // The curls start at columns 14, 23 and 32, the middle one a pixel higher. Any step other
        // than 0 moves them 2 right, which makes the two hover frames differ. Their row ignores
        // bob, so a raised figure floats above them.
        for (int i = 0; i < 3; i++)
        {
            float x = 14f + i * 9f + (p.step == 0 ? 0f : 2f);
            c.Line(x, y - i % 2, x + 5f, y - 2f - i % 2, Air);
            c.Line(x + 5f, y - 2f - i % 2, x + 7f, y - i % 2, Air);
        }
    }

    /// <summary>
    /// The strokes have fixed places at the right edge and do not follow bob, lean or view.
    /// </summary>
    private static void DrawTalkMark(PixelCanvas c)
    {
        // Three small strokes beside the head.
        c.Line(41f, 12f, 45f, 9f, EyeWhite);
        c.Line(42f, 16f, 46f, 16f, EyeWhite);
        c.Line(41f, 20f, 45f, 23f, EyeWhite);
    }
}
