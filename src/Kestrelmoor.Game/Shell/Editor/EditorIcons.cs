using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Protocol;

namespace Kestrelmoor.Game.Shell.Editor;

/// <summary>
/// The item list's icons, one per placeable kind: the figures show their own idle frame (so the
/// button looks like what it places), the things are drawn here, each by a shape of its own: the
/// block an iso cube with a grass top, the goodie a gem, the finish button a yellow plate with a ring,
/// the switch a red dome, and the tube pieces pipes along their open sides.
/// </summary>
public static class EditorIcons
{
    public const int Size = 48;

    private static readonly Dictionary<string, Sprite> Cache = new();
    private static readonly Lock Gate = new();

    private static readonly Color Ink = Color.FromHex("#1A1C24");

    /// <summary>The icon named by a template's <see cref="EditorItem.editorSpriteName"/> ("Item_KIND"); a plain tile for an unknown name.</summary>
    public static Sprite Get(string iconName)
    {
        lock (Gate)
        {
            if (!Cache.TryGetValue(iconName, out var s))
                Cache[iconName] = s = Make(iconName);
            return s;
        }
    }

    public static Sprite For(entityIds kind) => Get("Item_" + kind);

    private static Sprite Make(string iconName)
    {
        var kindName = iconName.StartsWith("Item_", StringComparison.Ordinal) ? iconName[5..] : iconName;
        if (Enum.TryParse<entityIds>(kindName, out var kind))
        {
            if (CharacterArt.IsCharacter(kind))
                return FirstFrame(CharacterArt.Get(kind));
            if (InhabitantArt.HasSheet(kind))
                return FirstFrame(InhabitantArt.Get(kind));
        }
        var c = new PixelCanvas(Size, Size);
        switch (kind)
        {
            case entityIds.Block: DrawBlock(c); break;
            case entityIds.Goodie: DrawGem(c); break;
            case entityIds.Buzzer: DrawFinish(c); break;
            case entityIds.RedButtonOne: DrawSwitch(c); break;
            case entityIds.TubeVertical: DrawTube(c, vertical: true, horizontal: false); break;
            case entityIds.TubeHorizontal: DrawTube(c, vertical: false, horizontal: true); break;
            case entityIds.TubeCross: DrawTube(c, vertical: true, horizontal: true); break;
            default: c.RoundRect(8, 8, 40, 40, 6, Color.FromHex("#A0A4A8")); break;
        }
        c.Outline(Ink);
        var tex = new Texture(iconName, Size, Size) { pointFilter = false };
        c.CopyTo(tex, 0, 0);
        tex.Apply();
        return Sprite.Whole(tex, Size);
    }

    private static Sprite FirstFrame(CharacterSheet sheet)
    {
        var clip = sheet.library.GetClipByName("IdleFront") ?? sheet.library.Clips.First();
        return clip.frames[0].sprite;
    }

    // An iso cube: light grass top, two earth sides of different shade, a rim.
    private static void DrawBlock(PixelCanvas c)
    {
        var top = Color.FromHex("#7DBA4F");
        var left = Color.FromHex("#8A6240");
        var right = Color.FromHex("#6E4B30");
        c.Triangle(24, 6, 42, 15, 24, 24, top);
        c.Triangle(24, 6, 6, 15, 24, 24, top);
        c.Triangle(6, 15, 24, 24, 6, 34, left);
        c.Triangle(24, 24, 24, 43, 6, 34, left);
        c.Triangle(42, 15, 24, 24, 42, 34, right);
        c.Triangle(24, 24, 24, 43, 42, 34, right);
        c.Line(6, 15, 24, 24, Ink);
        c.Line(24, 24, 42, 15, Ink);
        c.Line(24, 24, 24, 43, Ink);
        // the grass fringe over the sides
        for (int i = 0; i < 6; i++)
        {
            c.Triangle(7 + i * 3, 16 + i * 1.5f, 9 + i * 3, 17 + i * 1.5f, 8 + i * 3, 20 + i * 1.5f, top);
            c.Triangle(27 + i * 3, 22.5f - i * 1.5f, 29 + i * 3, 21.5f - i * 1.5f, 28 + i * 3, 25.5f - i * 1.5f, top);
        }
    }

    private static void DrawGem(PixelCanvas c)
    {
        var light = Color.FromHex("#F0E442");
        var mid = Color.FromHex("#E6B800");
        var dark = Color.FromHex("#B38600");
        c.Triangle(12, 18, 36, 18, 24, 42, mid);
        c.Triangle(24, 18, 36, 18, 24, 42, dark);
        c.Triangle(16, 8, 32, 8, 36, 18, light);
        c.Triangle(16, 8, 12, 18, 36, 18, light);
        c.Line(12, 18, 36, 18, Ink);
        c.Ellipse(19, 12, 2, 2, Color.White);
    }

    private static void DrawFinish(PixelCanvas c)
    {
        c.Ellipse(24, 30, 20, 10, Color.FromHex("#5C5F66"));
        c.Ellipse(24, 27, 17, 8, Color.FromHex("#E69F00"));
        c.Ellipse(24, 25, 12, 5.5f, Color.FromHex("#F0E442"));
        c.Ellipse(24, 25, 6, 2.8f, Color.FromHex("#E69F00"));
        // a flag: this is where the stage ends
        c.Rect(30, 4, 32, 24, Ink);
        c.Triangle(32, 4, 44, 8, 32, 12, Color.FromHex("#009E73"));
    }

    private static void DrawSwitch(PixelCanvas c)
    {
        c.RoundRect(6, 30, 42, 40, 3, Color.FromHex("#5C5F66"));
        c.Ellipse(24, 30, 13, 12, Color.FromHex("#D55E00"));
        c.Rect(8, 30, 40, 42, Color.FromHex("#5C5F66"));
        c.Ellipse(19, 24, 3, 3, Color.FromHex("#F5B38A"));
    }

    private static void DrawTube(PixelCanvas c, bool vertical, bool horizontal)
    {
        var metal = Color.FromHex("#56B4E9");
        var shade = Color.FromHex("#2F7FB0");
        if (vertical)
        {
            c.Rect(18, 4, 30, 44, metal);
            c.Rect(26, 4, 30, 44, shade);
            c.Rect(15, 4, 33, 8, shade);
            c.Rect(15, 40, 33, 44, shade);
        }
        if (horizontal)
        {
            c.Rect(4, 18, 44, 30, metal);
            c.Rect(4, 26, 44, 30, shade);
            c.Rect(4, 15, 8, 33, shade);
            c.Rect(40, 15, 44, 33, shade);
        }
        c.Ellipse(24, 24, 4, 4, Ink);
    }
}
