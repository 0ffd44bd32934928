using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Raylib_cs;
using EngineColor = Kestrelmoor.Engine.Presentation.Color;

namespace Kestrelmoor.Desktop.Rendering;

/// <summary>
/// The glyphs of one line of text in a font, character by character (a pair of surrogates is one
/// character): its code point, its glyph in the font and how far it moves the pen.
/// </summary>
internal ref struct GlyphWalk(Font font, string line)
{
    private int next;

    public int Codepoint { get; private set; }

    /// <summary>Index into the font's glyphs and rectangles.</summary>
    public int Index { get; private set; }

    /// <summary>Pen advance in the font's own pixels; a glyph without one advances by its width.</summary>
    public float Advance { get; private set; }

    /// <summary>
    /// Moves to the next character and fills the three properties, which hold nothing useful until
    /// the first call returns true. ConvertToUtf32 throws on an unpaired surrogate, so the line
    /// must be well-formed UTF-16.
    /// </summary>
    public unsafe bool Next()
    {
        if (next >= line.Length)
            return false;
        Codepoint = char.ConvertToUtf32(line, next);
        next += char.IsSurrogatePair(line, next) ? 2 : 1;
        Index = Raylib.GetGlyphIndex(font, Codepoint);
        var glyph = font.Glyphs[Index];
        Advance = glyph.AdvanceX == 0 ? font.Recs[Index].Width : glyph.AdvanceX;
        return true;
    }
}

/// <summary>Where a text sits in its box, as column (0 left, 1 centre, 2 right) and row (0 top, 1 middle, 2 bottom).</summary>
internal static class TextLayout
{
    /// <summary>
    /// Relies on the anchor values running row by row, three to a row: value 5 gives column 2, row
    /// 1.
    /// </summary>
    public static (int column, int row) Split(TextAnchor anchor) => ((int)anchor % 3, (int)anchor / 3);

    /// <summary>Width of one line in the font's own pixels (at its atlas size).</summary>
    public static float Measure(Font font, string line, float spacing)
    {
        float width = 0;
        int count = 0;
        var walk = new GlyphWalk(font, line);
        while (walk.Next())
        {
            width += walk.Advance;
            count++;
        }
        // Spacing goes between characters only, so three advances of 10 with spacing 2 give 34;
        // the Max keeps an empty line at 0 instead of minus one spacing.
        return width + Math.Max(0, count - 1) * spacing;
    }

    /// <summary>Smallest share of its size a text is shrunk to so that it fits its box; below that it is cut by nothing and may run over.</summary>
    public const float SmallestFit = 0.4f;

    /// <summary>
    /// The factor a block of text is drawn at so that it fits its box (1 when it fits): a label too long
    /// for its button in one language (German runs long) is drawn smaller instead of over the edges.
    /// </summary>
    public static float FitScale(float blockWidth, float blockHeight, float boxWidth, float boxHeight)
    {
        float scale = 1f;
        if (boxWidth > 0 && blockWidth > boxWidth)
            scale = boxWidth / blockWidth;
        // Height counts only for several lines: a single line may stand a little taller than a thin box.
        if (boxHeight > 0 && blockHeight > boxHeight * 1.25f)
            scale = MathF.Min(scale, boxHeight * 1.25f / blockHeight);
        return MathF.Max(SmallestFit, scale);
    }

    /// <summary>Top-left corner (window pixels) of a block of text of the given size placed in a box.</summary>
    public static Vector2 Place((float x, float y, float w, float h) box, Vector2 size, TextAnchor anchor)
    {
        var (column, row) = Split(anchor);
        // A block larger than its box makes the difference negative and overhangs: centred, a
        // width of 140 in a box of 100 starts 20 pixels left of it.
        float x = column switch { 0 => box.x, 1 => box.x + (box.w - size.X) * 0.5f, _ => box.x + box.w - size.X };
        float y = row switch { 0 => box.y, 1 => box.y + (box.h - size.Y) * 0.5f, _ => box.y + box.h - size.Y };
        return new Vector2(x, y);
    }
}

/// <summary>A text as the last frame drew it: the share of its size it was drawn at, whether it still ran out of its box at the smallest share, the ink's box (window pixels) and its place in the drawing order.</summary>
internal readonly record struct DrawnText(UiRect rect, string text, float fit, bool overflows, (float x, float y, float w, float h) ink, int order);

/// <summary>An image as the last frame drew it.</summary>
internal readonly record struct DrawnImage(UiRect rect, (float x, float y, float w, float h) box, int order);

/// <summary>
/// The screen-space UI: every active <see cref="UiRect"/> with an image, a text or a text field, in
/// ascending <see cref="UiRect.order"/> (creation order among equals), over everything the cameras drew.
/// </summary>
internal sealed class UiRenderer(TextureCache textures, FontCache fonts)
{
    private static readonly EngineColor DisabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);
    private readonly List<(UiRect rect, int seq)> elements = new();
    private UiRect? drawing;
    private int drawn;

    /// <summary>Every text of the last frame as drawn in its box, in drawing order.</summary>
    public List<DrawnText> LastTexts { get; } = new();

    /// <summary>Every image of the last frame with its box (window pixels), in drawing order.</summary>
    public List<DrawnImage> LastImages { get; } = new();

    public void Draw()
    {
        elements.Clear();
        LastTexts.Clear();
        LastImages.Clear();
        drawn = 0;
        int seq = 0;
        foreach (var scene in SceneManager.RunningScenes)
            foreach (var r in scene.ComponentsOf<UiRect>())
                if (r.isActiveAndEnabled)
                    elements.Add((r, seq++));
        elements.Sort(static (a, b) =>
        {
            int c = a.rect.order.CompareTo(b.rect.order);
            return c != 0 ? c : a.seq.CompareTo(b.seq);
        });
        foreach (var (rect, _) in elements)
            DrawElement(rect);
    }

    private void DrawElement(UiRect rect)
    {
        drawing = rect;
        drawn++;
        var box = ViewMath.ScreenRectToWindow(rect.ScreenRect, Screen.height);
        if (box.w <= 0 || box.h <= 0)
            return;
        var image = rect.GetComponent<UiImage>();
        if (image != null && image.enabled)
        {
            DrawImage(image, box, Tint(rect.GetComponent<UiButton>()));
            LastImages.Add(new DrawnImage(rect, box, drawn));
        }
        var text = rect.GetComponent<UiText>();
        if (text != null && !text.enabled)
            text = null;
        var field = rect.GetComponent<UiTextField>();
        if (field != null && field.enabled)
        {
            // A label beside a field styles its text and, while the field is empty, shows as its placeholder.
            if (text != null && field.text.Length == 0 && !field.focused)
                DrawText(text.text, text.font, text.ShownFontSize, text.color.WithAlpha(text.color.a * 0.5f), text.alignment, box);
            else
                DrawField(field, text, box);
            return;
        }
        if (text is { runs.Count: > 0 })
            DrawRuns(text, box);
        else if (text != null && text.text.Length > 0)
            DrawText(text.text, text.font, text.ShownFontSize, text.color, text.alignment, box);
    }

    /// <summary>A line of pieces in their own colours; a bold piece is drawn twice, a pixel apart.</summary>
    private void DrawRuns(UiText text, (float x, float y, float w, float h) box)
    {
        var font = fonts.Get(text.font);
        float size = text.ShownFontSize;
        float spacing = fonts.IsDefault(font) ? size / 10f : 0f;
        var (latin, cjk) = fonts.Scripts(font);
        var runs = text.runs!;
        var pieces = runs.Select(r => r.text.Replace('\n', ' ')).ToArray();
        if (!fonts.IsDefault(font))
            foreach (var piece in pieces)
                Fonts.RequireText(piece);
        float Total() => pieces.Sum(p => MeasureRuns(p, latin, cjk, size, spacing)) + spacing * Math.Max(0, pieces.Length - 1);
        float width = Total();
        float fit = TextLayout.FitScale(width, 0f, box.w, box.h);
        if (fit < 1f)
        {
            size *= fit;
            spacing *= fit;
            width = Total();
        }
        var topLeft = TextLayout.Place(box, new Vector2(width, size), text.alignment);
        float x = topLeft.X, y = MathF.Round(topLeft.Y);
        float bold = MathF.Max(1f, MathF.Round(size / 22f));
        for (int i = 0; i < pieces.Length; i++)
        {
            var rl = Shading.ToRl(runs[i].color ?? text.color);
            float px = x;
            foreach (var (run, runFont) in FontCache.Runs(pieces[i], latin, cjk))
            {
                Raylib.DrawTextEx(runFont, run, new Vector2(MathF.Round(px), y), size, spacing, rl);
                if (runs[i].bold)
                    Raylib.DrawTextEx(runFont, run, new Vector2(MathF.Round(px) + bold, y), size, spacing, rl);
                px += Raylib.MeasureTextEx(runFont, run, size, spacing).X + spacing;
            }
            x += MeasureRuns(pieces[i], latin, cjk, size, spacing) + spacing;
        }
    }

    private static EngineColor Tint(UiButton? button)
    {
        if (button == null || !button.enabled)
            return EngineColor.White;
        if (!button.interactable)
            return DisabledTint;
        return button.IsPressed ? button.pressedColor : button.normalColor;
    }

    private void DrawImage(UiImage image, (float x, float y, float w, float h) box, EngineColor tint)
    {
        float fill = Math.Clamp(image.fillAmount, 0f, 1f);
        var color = Shading.ToRl(image.color * tint);
        var sprite = image.sprite;
        if (sprite == null)
        {
            DrawFill(image, new Rectangle(box.x, box.y, box.w * fill, box.h), color);
            return;
        }
        float x = box.x, y = box.y, w = box.w, h = box.h;
        if (image.preserveAspect && sprite.rectHeight > 0 && h > 0)
        {
            float aspect = sprite.rectWidth / (float)sprite.rectHeight;
            if (w / h > aspect)
            {
                float nw = h * aspect;
                x += (w - nw) * 0.5f;
                w = nw;
            }
            else
            {
                float nh = w / aspect;
                y += (h - nh) * 0.5f;
                h = nh;
            }
        }
        var tex = textures.Get(sprite.texture);
        var src = new Rectangle(sprite.rectX, sprite.rectY, sprite.rectWidth * fill, sprite.rectHeight);
        Raylib.DrawTexturePro(tex, src, new Rectangle(x, y, w * fill, h), Vector2.Zero, 0f, color);
    }

    private static void DrawFill(UiImage image, Rectangle r, Raylib_cs.Color color)
    {
        float round = Math.Clamp(image.cornerRadius, 0f, 1f);
        if (image.shadowDistance > 0 && color.A > 0)
        {
            // Two widening layers read as a soft edge without a blur pass.
            for (int i = 2; i >= 1; i--)
            {
                float grow = i * 2f;
                var shadow = new Rectangle(r.X + image.shadowDistance - grow * 0.5f, r.Y + image.shadowDistance - grow * 0.5f, r.Width + grow, r.Height + grow);
                var c = new Raylib_cs.Color(0, 0, 0, (int)(color.A * (i == 2 ? 0.12f : 0.22f)));
                DrawBox(shadow, round, c);
            }
        }
        DrawBox(r, round, color);
    }

    private static void DrawBox(Rectangle r, float round, Raylib_cs.Color color)
    {
        if (round > 0)
            Raylib.DrawRectangleRounded(r, round, 8, color);
        else
            Raylib.DrawRectangleRec(r, color);
    }

    private void DrawText(string text, string? fontName, float size, EngineColor color, TextAnchor anchor, (float x, float y, float w, float h) box)
    {
        var font = fonts.Get(fontName);
        if (!fonts.IsDefault(font))
            Fonts.RequireText(text);
        float spacing = fonts.IsDefault(font) ? size / 10f : 0f;
        float lineHeight = size * 1.15f;
        var lines = text.Split('\n');
        var widths = new float[lines.Length];
        float blockWidth = 0;
        // Hangul, kana and ideographs come from the CJK font, everything else from the Latin one: one
        // face for Latin letters and digits in every language.
        var (latin, cjk) = fonts.Scripts(font);
        for (int i = 0; i < lines.Length; i++)
        {
            widths[i] = MeasureRuns(lines[i], latin, cjk, size, spacing);
            blockWidth = MathF.Max(blockWidth, widths[i]);
        }
        float blockHeight = lineHeight * (lines.Length - 1) + size;
        float fit = TextLayout.FitScale(blockWidth, lines.Length > 1 ? blockHeight : 0f, box.w, box.h);

        if (fit < 1f)
        {
            size *= fit;
            spacing *= fit;
            lineHeight *= fit;
            blockWidth = 0;
            for (int i = 0; i < lines.Length; i++)
            {
                widths[i] = MeasureRuns(lines[i], latin, cjk, size, spacing);
                blockWidth = MathF.Max(blockWidth, widths[i]);
            }
            blockHeight = lineHeight * (lines.Length - 1) + size;
        }
        var topLeft = TextLayout.Place(box, new Vector2(blockWidth, blockHeight), anchor);
        if (drawing != null && text.Length > 0)
        {
            bool tooWide = box.w > 0 && blockWidth > box.w + 1f;
            bool tooTall = lines.Length > 1 && box.h > 0 && blockHeight > box.h * 1.25f + 1f;
            LastTexts.Add(new DrawnText(drawing, text, fit, tooWide || tooTall, (topLeft.X, topLeft.Y, blockWidth, blockHeight), drawn));
        }
        var rl = Shading.ToRl(color);
        int column = TextLayout.Split(anchor).column;
        for (int i = 0; i < lines.Length; i++)
        {
            float x = column switch
            {
                0 => topLeft.X,
                1 => topLeft.X + (blockWidth - widths[i]) * 0.5f,
                _ => topLeft.X + blockWidth - widths[i],
            };
            float y = MathF.Round(topLeft.Y + i * lineHeight);
            foreach (var (run, runFont) in FontCache.Runs(lines[i], latin, cjk))
            {
                Raylib.DrawTextEx(runFont, run, new Vector2(MathF.Round(x), y), size, spacing, rl);
                x += Raylib.MeasureTextEx(runFont, run, size, spacing).X + spacing;
            }
        }
    }

    private static float MeasureRuns(string line, Font latin, Font? cjk, float size, float spacing)
    {
        float w = 0;
        int runs = 0;
        foreach (var (run, runFont) in FontCache.Runs(line, latin, cjk))
        {
            w += Raylib.MeasureTextEx(runFont, run, size, spacing).X;
            runs++;
        }
        return w + spacing * Math.Max(0, runs - 1);
    }

    private void DrawField(UiTextField field, UiText? style, (float x, float y, float w, float h) box)
    {
        string shown = field.password ? new string('*', field.text.Length) : field.text;
        bool caretOn = field.focused && ((int)(Kestrelmoor.Engine.Core.Time.unscaledTime * 2f) & 1) == 0;
        if (caretOn)
            shown += "|";
        if (shown.Length == 0)
            return;
        float pad = MathF.Min(8f, box.w * 0.1f);
        Raylib.BeginScissorMode((int)box.x, (int)box.y, (int)MathF.Ceiling(box.w), (int)MathF.Ceiling(box.h));
        float size = style?.ShownFontSize ?? MathF.Max(8f, box.h * 0.55f);
        DrawText(shown, style?.font, size, style?.color ?? EngineColor.Black, TextAnchor.MiddleLeft, (box.x + pad, box.y, box.w - 2 * pad, box.h));
        Raylib.EndScissorMode();
    }
}
