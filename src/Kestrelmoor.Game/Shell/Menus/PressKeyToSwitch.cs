using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>
/// A key that presses an on-screen button (Escape for Back). The key must go down and come up while
/// the button can be pressed: a locked or hidden button ignores it, and a key that went down while
/// <see cref="suppress"/> held (a binding menu waiting for a key) does not press it on release.
/// </summary>
public sealed class PressKeyToSwitch : Component
{
    private bool armedKey;

    public int keyCode = (int)KeyCode.Escape;

    /// <summary>A gamepad button that does the same (B / Cancel); None for none.</summary>
    public KeyCode gamepadButton = KeyCode.JoystickButton1;

    public UiButton? button;

    /// <summary>While true the key is ignored.</summary>
    public Func<bool>? suppress;

    private bool Usable => button != null && button.isActiveAndEnabled && button.interactable && suppress?.Invoke() != true;

    protected override void Update()
    {
        bool wentDown = Input.GetKeyDown(keyCode) || (gamepadButton != KeyCode.None && Input.GetKeyDown(gamepadButton));
        bool cameUp = Input.GetKeyUp(keyCode) || (gamepadButton != KeyCode.None && Input.GetKeyUp(gamepadButton));
        if (wentDown)
            armedKey = Usable;
        if (!cameUp)
            return;
        bool press = armedKey && Usable;
        armedKey = false;
        if (!press)
            return;
        Log.Info("Pressed");
        button!.Press();
    }
}
