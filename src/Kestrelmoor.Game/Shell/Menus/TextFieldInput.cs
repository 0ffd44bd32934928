using System.Globalization;
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>
/// Typing into the text field on the same object: a click on it focuses it, a click elsewhere lets it
/// go; typed characters are added up to its length (control characters never), Backspace takes back
/// the last character and Return presses <see cref="onSubmit"/>.
/// </summary>
public sealed class TextFieldInput : Component
{
    public Action? onSubmit;

    private UiTextField? field;
    private UiRect? rect;

    protected override void Awake()
    {
        field = GetComponent<UiTextField>();
        rect = GetComponent<UiRect>();
    }

    protected override void Update()
    {
        if (field == null || rect == null)
            return;
        if (Input.GetMouseButtonDown(0))
        {
            var p = Input.mousePosition;
            field.focused = rect.Contains(new Vector2(p.X, p.Y));
        }
        if (!field.focused)
            return;
        string before = field.text;
        string text = Type(field.text, Input.inputString, field.maxLength);
        if (Input.GetKeyDown(KeyCode.Backspace))
            text = TakeBack(text);
        if (text != before)
        {
            field.text = text;
            field.onChanged.Raise(text);
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
            onSubmit?.Invoke();
    }

    /// <summary>The text with the typed characters added, leaving out control characters, up to <paramref name="maxLength"/> text elements.</summary>
    public static string Type(string text, string typed, int maxLength)
    {
        foreach (char c in typed)
        {
            if (char.IsControl(c) || c is '\u2028' or '\u2029')
                continue;
            string next = text + c;
            // A surrogate pair is counted once it is whole.
            if (new StringInfo(next).LengthInTextElements > maxLength && !char.IsLowSurrogate(c))
                break;
            text = next;
        }
        return text;
    }

    /// <summary>The text without its last text element.</summary>
    public static string TakeBack(string text)
    {
        if (text.Length == 0)
            return text;
        var info = new StringInfo(text);
        return info.LengthInTextElements <= 1 ? "" : info.SubstringByTextElements(0, info.LengthInTextElements - 1);
    }
}
