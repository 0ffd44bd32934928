using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Shell.Editor;
using Kestrelmoor.Game.Shell.Menus;

namespace Kestrelmoor.Game.Shell.Account;

/// <summary>
/// A text field of the account screens. While <see cref="editing"/> (the focus ring stands on it) typed
/// characters go in, backspace takes the last one back; the field itself shows "*" for a password.
/// A tap on it hands it the focus.
/// </summary>
public sealed class TextInput : Component
{
    public UiTextField? textField;
    public MenuButton? button;
    public bool editing;

    public string text
    {
        get => textField?.text ?? "";
        set
        {
            if (textField != null)
                textField.text = value;
        }
    }

    public UiControllerNavigation? nav => button?.nav;

    protected override void Update()
    {
        if (textField is not { } field)
            return;
        field.focused = editing && gameObject.activeInHierarchy;
        if (!field.focused)
            return;
        string typed = Input.inputString;
        if (typed.Length > 0)
        {
            string next = EditorTextInput.Type(field.text, typed, field.maxLength);
            if (next != field.text)
            {
                field.text = next;
                field.onChanged.Raise(next);
            }
        }
    }
}

/// <summary>The message overlay: one text and its OK.</summary>
public sealed class OkOverlayBox : Component
{
    public UiText? label;
    public MenuButton? okButton;

    public string text => label?.text ?? "";

    public void SetOverlayText(string message)
    {
        if (label != null)
            label.text = message;
    }

    public bool shown => gameObject.activeSelf;
}

/// <summary>An arrow beside the avatar picture: left picks the next picture, right the one before.</summary>
public sealed class SwitchButton : Component
{
    public UserStatsManagement? management;
    public bool increase;

    public void Press()
    {
        if (management == null)
            return;
        if (increase)
            management.TriggerIncreaseAvatarID();
        else
            management.TriggerDecreaseAvatarID();
    }
}

/// <summary>
/// An avatar picture: a coloured medallion with its sign. The pictures are indexed by avatar id.
/// </summary>
public sealed class AvatarPicture : Component
{
    public static readonly (Color color, string sign)[] Pictures =
    [
        (new Color(0.9f, 0.62f, 0f), "\u2605"),
        (new Color(0.3f, 0.62f, 0.86f), "\u25CF"),
        (new Color(0.42f, 0.72f, 0.34f), "\u2665"),
        (new Color(0.82f, 0.36f, 0.42f), "\u2661"),
        (new Color(0.56f, 0.44f, 0.8f), "\u25CB"),
        (new Color(0.2f, 0.68f, 0.64f), "\u203A"),
    ];

    public UiImage? image;
    public UiText? sign;
    public int shownIndex = -1;

    /// <summary>Shows picture <paramref name="index"/>; an index outside the pictures leaves it as it is.</summary>
    public void Show(int index)
    {
        if (index < 0 || index >= Pictures.Length)
            return;
        shownIndex = index;
        if (image != null)
            image.color = Pictures[index].color;
        if (sign != null)
            sign.text = Pictures[index].sign;
    }
}
