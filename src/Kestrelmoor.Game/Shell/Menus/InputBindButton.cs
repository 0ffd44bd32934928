/*
 * Shows which key is bound to one named control, read from the InputManager given to SetUp.
 * UpdateLabel can be called again after a rebinding to refresh both keyCode and the text.
 */
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>One control's bind button: the binding's name and its key's name.</summary>
public sealed class InputBindButton : Component
{
    public string buttonName = "Switch";
    public UiText? label;
    public KeyCode keyCode;
    public UiButton? button;
    private InputManager? manager;

    public void SetUp(InputManager? m)
    {
        manager = m;
        button ??= GetComponent<UiButton>();
        UpdateLabel();
    }

    public void UpdateLabel()
    {
        // Without a manager the key falls back to KeyCode.None and the text to N/A, so this also
        // works before SetUp.
        keyCode = manager?.GetKeyForButton(buttonName) ?? KeyCode.None;
        string keyName = manager?.GetKeyNameForButton(buttonName) ?? "N/A";
        SetFeedbackText(keyName);
    }

    public void SetFeedbackText(string feedback)
    {
        if (label != null)
            label.text = Localization.Get(buttonName) + ":  " + feedback;
    }
}
