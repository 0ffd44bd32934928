using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Shell.Editor;

/// <summary>
/// Typing into the scene's text fields: a press on a field focuses it (and leaves the others), typed
/// characters go into the focused one up to its length, '\b' takes the last one back, Return submits.
/// </summary>
public sealed class EditorTextInput : Component
{
    /// <summary>Raised with the field when Return is pressed in it.</summary>
    public event Action<UiTextField>? Submitted;

    public void AddSubmit(Action<UiTextField> onSubmit) => Submitted += onSubmit;

    protected override void Update()
    {
        var fields = scene.FindObjectsOfType<UiTextField>().Where(f => f.gameObject.activeInHierarchy).ToList();
        if (Input.GetMouseButtonDown(0))
        {
            var p = Input.Current.MousePosition;
            foreach (var f in fields)
                f.focused = f.GetComponent<UiRect>() is { } r && r.Contains(p);
        }
        var focused = fields.FirstOrDefault(f => f.focused);
        if (focused == null)
            return;
        var typed = Input.inputString;
        if (typed.Length > 0)
        {
            var text = Type(focused.text, typed, focused.maxLength);
            if (text != focused.text)
            {
                focused.text = text;
                focused.onChanged.Raise(text);
            }
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
            Submitted?.Invoke(focused);
    }

    /// <summary>The field's text after typing: control characters dropped, '\b' removes one, never past the length.</summary>
    public static string Type(string text, string typed, int maxLength)
    {
        var sb = new System.Text.StringBuilder(text);
        foreach (var ch in typed)
        {
            if (ch == '\b')
            {
                if (sb.Length > 0)
                    sb.Length -= char.IsLowSurrogate(sb[^1]) && sb.Length > 1 ? 2 : 1;
            }
            else if (!char.IsControl(ch) && sb.Length < maxLength)
                sb.Append(ch);
        }
        return sb.ToString();
    }
}
