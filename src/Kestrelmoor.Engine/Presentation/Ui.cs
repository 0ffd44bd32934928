using Kestrelmoor.Engine.Controls;
using System.Numerics;
using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Engine.Presentation;

/// <summary>
/// Screen-space placement of a UI element: anchors in 0..1 of the parent rectangle (the screen for a
/// root), a pixel offset of the pivot from the anchor point and a pixel size. Coordinates are pixels
/// with the origin at the bottom left.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 offset;
    public Vector2 size = new(100, 40);
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>Stretch to the parent rectangle (inset by <see cref="offset"/>) instead of using size.</summary>
    public bool stretch;

    /// <summary>Draw order among UI elements; larger is drawn later (on top).</summary>
    public int order;

    /// <summary>Scale applied around the pivot (for punch effects).</summary>
    public float scale = 1f;

    /// <summary>Size and offset are given for a screen <see cref="ReferenceHeight"/> pixels high and grow with the window.</summary>
    public bool scaleWithScreen;

    public const float ReferenceHeight = 720f;

    public static float ScreenFactor => Screen.height > 0 ? Screen.height / ReferenceHeight : 1f;

    public (float x, float y, float w, float h) ScreenRect
    {
        get
        {
            float px = 0, py = 0, pw = Screen.width, ph = Screen.height;
            var parentRect = transform.parent?.gameObject.GetComponent<UiRect>();
            if (parentRect != null)
                (px, py, pw, ph) = parentRect.ScreenRect;
            float k = scaleWithScreen ? ScreenFactor : 1f;
            if (stretch)
                return (px + offset.X * k, py + offset.Y * k, pw - 2 * offset.X * k, ph - 2 * offset.Y * k);
            float w = size.X * scale * k, h = size.Y * scale * k;
            float ax = px + anchor.X * pw + offset.X * k, ay = py + anchor.Y * ph + offset.Y * k;
            return (ax - pivot.X * w, ay - pivot.Y * h, w, h);
        }
    }

    public bool Contains(Vector2 screenPoint)
    {
        var (x, y, w, h) = ScreenRect;
        return screenPoint.X >= x && screenPoint.X <= x + w && screenPoint.Y >= y && screenPoint.Y <= y + h;
    }
}

/// <summary>A filled rectangle or a sprite in screen space.</summary>
public sealed class UiImage : Component
{
    public Color color = Color.White;
    public Sprite? sprite;
    /// <summary>Fraction shown from the left (progress bars).</summary>
    public float fillAmount = 1f;
    public bool preserveAspect;
    /// <summary>Corner rounding as a fraction (0..1) of the shorter side; plain fills only.</summary>
    public float cornerRadius;
    /// <summary>A soft shadow drawn below and right of a plain fill, this many pixels away (0 for none).</summary>
    public float shadowDistance;
}

/// <summary>A text in screen space.</summary>
public sealed class UiText : Component
{
    public string text = "";
    public Color color = Color.White;
    public float fontSize = 24f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    /// <summary>Font asset name; null for the current language's default.</summary>
    public string? font;
    /// <summary>The size is given for a screen <see cref="UiRect.ReferenceHeight"/> pixels high and grows with the window.</summary>
    public bool scaleWithScreen;

    public float ShownFontSize => scaleWithScreen ? fontSize * UiRect.ScreenFactor : fontSize;

    /// <summary>
    /// When set, the text is drawn as these pieces on one line, each in its own colour (the text's own
    /// when none) and weight; <see cref="text"/> then holds their plain text. Nothing inside a piece is markup.
    /// </summary>
    public List<UiTextRun>? runs;
}

/// <summary>One piece of a line drawn in its own colour and weight.</summary>
public readonly record struct UiTextRun(string text, Color? color, bool bold);

/// <summary>A pressable screen element; the UI events press it when the pointer is released over it.</summary>
public sealed class UiButton : Component
{
    public readonly Signal onClick = new();
    public bool interactable = true;
    public Color normalColor = Color.White;
    public Color pressedColor = new(0.8f, 0.8f, 0.8f);

    /// <summary>True while the pointer that went down on this button is still held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Presses the button as a tap would.</summary>
    public void Press()
    {
        if (interactable)
            onClick.Raise();
    }
}

/// <summary>An editable one-line text field.</summary>
public sealed class UiTextField : Component
{
    public string text = "";
    public int maxLength = 64;
    public bool password;
    public bool focused;
    public readonly Signal<string> onChanged = new();
}
