using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Presentation;

/// <summary>The small stage markers, drawn by code: the selection arrow, the tap ring and the walk target.</summary>
public static class MarkerArt
{
    public const string clickClip = "click";

    /// <summary>The tap ring of a refused tap, clip "deny".</summary>
    public const string denyClip = "deny";

    /// <summary>Height of the tap ring on screen, as a share of the screen height.</summary>
    public const float tapScreenShare = 0.16f;

    /// <summary>The deny colour of refused taps (vermillion).</summary>
    public static readonly Color DenyColor = Color.FromHex("#D55E00");

    private const int Size = 32;
    private const int TapSize = 128;

    private static readonly object Gate = new();
    private static Sprite[]? selector;
    private static SpriteAnimationLibrary? tap;
    private static Sprite? walkTarget;
    private static Sprite? talkTarget;

    private static readonly Color Ink = Color.FromHex("#1B1A2B");

    /// <summary>Two frames of the arrow that hovers over the selected character.</summary>
    public static Sprite[] SelectorFrames
    {
        get
        {
            lock (Gate)
                return selector ??= MakeSelector();
        }
    }

    /// <summary>The tap ring of an accepted tap in the colour of the character it moves; white for anything else.</summary>
    public static Color TapColor(entityIds? character) => character switch
    {
        entityIds.Tuvo => new Color(0.35f, 0.95f, 0.75f),
        entityIds.Brak => new Color(1f, 0.62f, 0.35f),
        _ => Color.White,
    };

    /// <summary>The tap animation: a ring that widens and fades, clip "click"; a struck-through ring that shakes, clip "deny".</summary>
    public static SpriteAnimationLibrary TapLibrary
    {
        get
        {
            lock (Gate)
                return tap ??= MakeTap();
        }
    }

    /// <summary>A white target disc; the walk feedback tints it with its accept or deny colour.</summary>
    public static Sprite WalkTarget
    {
        get
        {
            lock (Gate)
                return walkTarget ??= MakeWalkTarget();
        }
    }

    /// <summary>The talk-target mark: a small speech balloon with three dots.</summary>
    public static Sprite TalkTarget
    {
        get
        {
            lock (Gate)
                return talkTarget ??= MakeTalkTarget();
        }
    }

    private static Sprite MakeTalkTarget()
    {
        var tex = new Texture("TalkTarget", Size, Size);
        var c = new PixelCanvas(Size, Size);
        var fill = Color.FromHex("#F4FAFF");
        var dot = Color.FromHex("#0072B2");
        c.RoundRect(3, 5, 29, 22, 6, fill);
        c.Triangle(10, 21, 18, 21, 11, 28, fill);
        c.Ellipse(10, 13.5f, 2.3f, 2.3f, dot);
        c.Ellipse(16, 13.5f, 2.3f, 2.3f, dot);
        c.Ellipse(22, 13.5f, 2.3f, 2.3f, dot);
        c.Outline(Ink);
        c.CopyTo(tex, 0, 0);
        tex.Apply();
        return new Sprite("TalkTarget", tex, 0, 0, Size, Size, 64f);
    }

    private static Sprite[] MakeSelector()
    {
        var tex = new Texture("SelectorSheet", Size * 2, Size);
        var c = new PixelCanvas(Size, Size);
        var fill = Color.FromHex("#FFE14D");
        var shade = Color.FromHex("#E0A422");
        var sprites = new Sprite[2];
        for (int i = 0; i < 2; i++)
        {
            c.Clear();
            float dy = i * 2f;
            // A downward arrow: a wide head and a short stem.
            c.Rect(12, 4 + dy, 20, 14 + dy, fill);
            c.Triangle(4, 13 + dy, 28, 13 + dy, 16, 27 + dy, fill);
            c.Triangle(16, 13 + dy, 28, 13 + dy, 16, 27 + dy, shade);
            c.Rect(16, 4 + dy, 20, 14 + dy, shade);
            c.Outline(Ink);
            c.CopyTo(tex, i * Size, 0);
            sprites[i] = new Sprite($"Selector{i}", tex, i * Size, 0, Size, Size, 64f);
        }
        tex.Apply();
        return sprites;
    }

    private static SpriteAnimationLibrary MakeTap()
    {
        // Drawn large with soft edges and sampled smoothly, so the ring stays round at any size on screen.
        const int frames = 8;
        var tex = new Texture("TapSheet", TapSize * (frames * 2), TapSize) { pointFilter = false };
        var click = new List<SpriteAnimationFrame>();
        var deny = new List<SpriteAnimationFrame>();
        for (int i = 0; i < frames; i++)
        {
            float t = i / (float)(frames - 1);
            // Accepted: a ring that widens and fades.
            SoftRing(tex, i * TapSize, 0f, 18f + t * 36f, 5f - t * 2f, 1f - t * 0.85f, slash: false);
            click.Add(new SpriteAnimationFrame(new Sprite($"Tap{i}", tex, i * TapSize, 0, TapSize, TapSize, TapSize)));
            // Refused: a struck-through ring that shakes sideways and fades (it differs in shape, not only in colour).
            float shake = MathF.Sin(t * MathF.PI * 5f) * 7f * (1f - t);
            SoftRing(tex, (frames + i) * TapSize, shake, 30f, 5f, 1f - t * 0.8f, slash: true);
            deny.Add(new SpriteAnimationFrame(new Sprite($"Deny{i}", tex, (frames + i) * TapSize, 0, TapSize, TapSize, TapSize)));
        }
        // The last picture is empty, so the ring vanishes once the clip has played.
        var empty = new Sprite("TapEmpty", tex, 0, 0, 1, 1, TapSize);
        click.Add(new SpriteAnimationFrame(empty));
        deny.Add(new SpriteAnimationFrame(empty));
        tex.Apply();
        var lib = new SpriteAnimationLibrary("Tap");
        lib.Add(new SpriteAnimationClip(clickClip, click, 24f, SpriteWrapMode.Once));
        lib.Add(new SpriteAnimationClip(denyClip, deny, 20f, SpriteWrapMode.Once));
        return lib;
    }

    // A white ring (radius and width in pixels, anti-aliased by coverage) in one square frame of the sheet,
    // optionally struck through from upper left to lower right.
    private static void SoftRing(Texture tex, int x0, float offsetX, float radius, float width, float alpha, bool slash)
    {
        float c = TapSize / 2f;
        float half = width / 2f;
        for (int y = 0; y < TapSize; y++)
            for (int x = 0; x < TapSize; x++)
            {
                float dx = x + 0.5f - c - offsetX, dy = y + 0.5f - c;
                float d = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - radius);
                float cover = Math.Clamp(half + 0.5f - d, 0f, 1f);
                if (slash)
                {
                    float along = (dx + dy) * 0.70710677f, across = MathF.Abs(dx - dy) * 0.70710677f;
                    if (MathF.Abs(along) <= radius)
                        cover = MathF.Max(cover, Math.Clamp(half + 0.5f - across, 0f, 1f));
                }
                // x and y of the edge pixels stay transparent, so smooth sampling never bleeds into the next frame.
                if (x == 0 || y == 0 || x == TapSize - 1 || y == TapSize - 1)
                    cover = 0f;
                tex.SetPixel(x0 + x, y, new Color(1f, 1f, 1f, cover * alpha));
            }
    }

    private static Sprite MakeWalkTarget()
    {
        var tex = new Texture("WalkTarget", Size, Size);
        var c = new PixelCanvas(Size, Size);
        c.Ellipse(16, 16, 14, 14, Color.White);
        c.Ellipse(16, 16, 11, 11, Color.Clear);
        c.Ellipse(16, 16, 6, 6, Color.White);
        c.CopyTo(tex, 0, 0);
        tex.Apply();
        return new Sprite("WalkTarget", tex, 0, 0, Size, Size, 32f);
    }
}
