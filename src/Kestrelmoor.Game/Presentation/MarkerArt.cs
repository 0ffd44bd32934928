using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Presentation;

/// <summary>The small stage markers, drawn by code: the selection arrow, the tap ring and the walk target.</summary>
public static class MarkerArt
{
    public const string clickClip = "click";
    private const int Size = 32;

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

    /// <summary>The tap animation: a ring that widens and fades, clip "click".</summary>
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
        const int frames = 5;
        var tex = new Texture("TapSheet", Size * frames, Size);
        var c = new PixelCanvas(Size, Size);
        var list = new List<SpriteAnimationFrame>();
        for (int i = 0; i < frames; i++)
        {
            c.Clear();
            float r = 4f + i * 2.8f;
            float a = 1f - i / (float)frames;
            c.Ellipse(16, 16, r + 1.5f, r + 1.5f, new Color(1, 1, 1, a));
            c.Ellipse(16, 16, r - 0.5f, r - 0.5f, Color.Clear);
            c.CopyTo(tex, i * Size, 0);
            list.Add(new SpriteAnimationFrame(new Sprite($"Tap{i}", tex, i * Size, 0, Size, Size, 64f)));
        }
        // The last picture is empty, so the ring vanishes once the clip has played.
        var empty = new Sprite("TapEmpty", tex, 0, 0, 1, 1, 64f);
        tex.SetPixel(0, 0, Color.Clear);
        list.Add(new SpriteAnimationFrame(empty));
        tex.Apply();
        var lib = new SpriteAnimationLibrary("Tap");
        lib.Add(new SpriteAnimationClip(clickClip, list, 20f, SpriteWrapMode.Once));
        return lib;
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
