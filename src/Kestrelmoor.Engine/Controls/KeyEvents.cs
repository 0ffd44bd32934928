namespace Kestrelmoor.Engine.Controls;

/// <summary>Key presses of the frame as events, for a binding menu waiting for "the next key".</summary>
public static class KeyEvents
{
    /// <summary>
    /// A key or gamepad button that went down this frame (not a mouse button, not a release), the
    /// lowest code first so the answer does not depend on set order; <see cref="KeyCode.None"/> when none.
    /// </summary>
    public static KeyCode FirstKeyDown()
    {
        KeyCode best = KeyCode.None;
        foreach (var k in Input.Current.Down)
        {
            if (IsMouse(k) || k == KeyCode.None)
                continue;
            if (best == KeyCode.None || k < best)
                best = k;
        }
        return best;
    }

    public static bool IsMouse(KeyCode k) => k >= KeyCode.Mouse0 && k <= KeyCode.Mouse6;

    public static bool IsGamepad(KeyCode k) => k >= KeyCode.JoystickButton0 && k <= KeyCode.JoystickButton9;
}
