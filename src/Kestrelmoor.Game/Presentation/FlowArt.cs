using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// Pictures of the stage flow and the hover hints, drawn by code once: the full and the empty heart,
/// the walk and talk arrows and the drag indicator.
/// Smooth-filtered, so they stay soft at any size.
/// </summary>
public static class FlowArt
{
    private const int Size = 64;
    private static readonly object Gate = new();
    private static Sprite? fullHeart;
    private static Sprite? emptyHeart;
    private static Sprite? walkArrow;
    private static Sprite? talkArrow;
    private static Sprite? dragIndicator;
    private static Sprite? idleIndicator;

    public static readonly Color HeartRed = Color.FromHex("#D55E00");
    public static readonly Color Ink = Color.FromHex("#2B2118");

    /// <summary>The refusal colour of the hover arrow (vermillion, as the tap ring's).</summary>
    public static readonly Color Deny = MarkerArt.DenyColor;

    public static Sprite FullHeart => Get(ref fullHeart, () => Heart("HeartFull", HeartRed, Color.FromHex("#F7A072")));

    public static Sprite EmptyHeart => Get(ref emptyHeart, () => Heart("HeartEmpty", new Color(0.82f, 0.78f, 0.74f), new Color(0.9f, 0.87f, 0.84f)));

    /// <summary>The tutorial's "go here": a bluish-green pin, never to be taken for the selection arrow over a character.</summary>
    public static Sprite WalkArrow => Get(ref walkArrow, () => Pin("WalkArrow", Color.FromHex("#009E73"), Color.FromHex("#00785A")));

    public static Sprite TalkArrow => Get(ref talkArrow, Bubble);

    public static Sprite DragIndicator => Get(ref dragIndicator, Hand);

    public static Sprite IdleIndicator => Get(ref idleIndicator, Dot);

    private static Sprite Get(ref Sprite? slot, Func<Sprite> make)
    {
        lock (Gate)
            return slot ??= make();
    }

    private static Sprite Finish(string name, PixelCanvas c)
    {
        var tex = new Texture(name, Size, Size) { pointFilter = false };
        c.CopyTo(tex, 0, 0);
        tex.Apply();
        return new Sprite(name, tex, 0, 0, Size, Size, Size);
    }

    private static Sprite Heart(string name, Color fill, Color shine)
    {
        var c = new PixelCanvas(Size, Size);
        // Two lobes and a point, outlined; a small shine on the left lobe.
        c.Ellipse(21, 22, 15, 14, fill);
        c.Ellipse(43, 22, 15, 14, fill);
        c.Triangle(7, 27, 57, 27, 32, 58, fill);
        c.Ellipse(18, 18, 4.5f, 3.5f, shine);
        c.Outline(Ink);
        return Finish(name, c);
    }

    private static Sprite Pin(string name, Color fill, Color shade)
    {
        var c = new PixelCanvas(Size, Size);
        // A map pin standing on the cell top below it: a round head with a white eye and a point.
        c.Triangle(14, 30, 50, 30, 32, 60, fill);
        c.Triangle(32, 30, 50, 30, 32, 60, shade);
        c.Ellipse(32, 24, 19, 19, fill);
        c.Ellipse(32, 24, 8, 8, Color.White);
        c.Outline(Ink);
        return Finish(name, c);
    }

    private static Sprite Bubble()
    {
        var c = new PixelCanvas(Size, Size);
        var fill = Color.FromHex("#56B4E9");
        // A speech bubble with three dots.
        c.Ellipse(32, 26, 26, 19, fill);
        c.Triangle(20, 38, 34, 40, 16, 58, fill);
        var dot = Color.White;
        c.Ellipse(20, 26, 4, 4, dot);
        c.Ellipse(32, 26, 4, 4, dot);
        c.Ellipse(44, 26, 4, 4, dot);
        c.Outline(Ink);
        return Finish("TalkArrow", c);
    }

    private static Sprite Hand()
    {
        var c = new PixelCanvas(Size, Size);
        var fill = Color.FromHex("#FFF6E0");
        // Four arrows out of a centre: "the view moves".
        c.Ellipse(32, 32, 9, 9, fill);
        c.Triangle(32, 4, 22, 18, 42, 18, fill);
        c.Triangle(32, 60, 22, 46, 42, 46, fill);
        c.Triangle(4, 32, 18, 22, 18, 42, fill);
        c.Triangle(60, 32, 46, 22, 46, 42, fill);
        c.Outline(Ink);
        return Finish("DragIndicator", c);
    }

    private static Sprite Dot()
    {
        var c = new PixelCanvas(Size, Size);
        c.Ellipse(32, 32, 6, 6, new Color(1f, 1f, 1f, 0.85f));
        c.Outline(Ink);
        return Finish("IndicatorIdle", c);
    }
}
