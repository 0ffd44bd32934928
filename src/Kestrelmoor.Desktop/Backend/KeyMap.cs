/*
 * Pairs raylib's device buttons with engine key codes in static tables that are filled once, when
 * the type is initialised, and only read afterwards. RaylibInput.Poll walks the keyboard, mouse
 * and gamepad tables every frame and hands each pair's code, with the button's state, to
 * InputApplier.Key. ToKeyCode answers for a single key through a dictionary made from the keyboard
 * table. A code should stand in just one entry: InputApplier.Key releases the code of a button
 * that is up, so a second, idle button with the same code would undo the press of the first.
 */
using Kestrelmoor.Engine.Controls;
using Raylib_cs;

namespace Kestrelmoor.Desktop.Backend;

/// <summary>raylib's keys, mouse and gamepad buttons as the engine's key codes (the numbers the settings files store).</summary>
internal static class KeyMap
{
    /// <summary>
    /// Must stay above ByKey: static initialisers run in textual order, and ByKey reads this array.
    /// </summary>
    public static readonly (KeyboardKey key, KeyCode code)[] Keys = BuildKeys();

    /// <summary>
    /// The left button's entry reports Mouse0 even while RaylibInput also presents that button as
    /// touch 0.
    /// </summary>
    public static readonly (MouseButton button, KeyCode code)[] MouseButtons =
    [
        (MouseButton.Left, KeyCode.Mouse0),
        (MouseButton.Right, KeyCode.Mouse1),
        (MouseButton.Middle, KeyCode.Mouse2),
        (MouseButton.Side, KeyCode.Mouse3),
        (MouseButton.Extra, KeyCode.Mouse4),
        (MouseButton.Forward, KeyCode.Mouse5),
        (MouseButton.Back, KeyCode.Mouse6),
    ];

    /// <summary>Face buttons in the common order (south, east, west, north), then shoulders, menu buttons and sticks.</summary>
    public static readonly (GamepadButton button, KeyCode code)[] GamepadButtons =
    [
        (GamepadButton.RightFaceDown, KeyCode.JoystickButton0),
        (GamepadButton.RightFaceRight, KeyCode.JoystickButton1),
        (GamepadButton.RightFaceLeft, KeyCode.JoystickButton2),
        (GamepadButton.RightFaceUp, KeyCode.JoystickButton3),
        (GamepadButton.LeftTrigger1, KeyCode.JoystickButton4),
        (GamepadButton.RightTrigger1, KeyCode.JoystickButton5),
        (GamepadButton.MiddleLeft, KeyCode.JoystickButton6),
        (GamepadButton.MiddleRight, KeyCode.JoystickButton7),
        (GamepadButton.LeftThumb, KeyCode.JoystickButton8),
        (GamepadButton.RightThumb, KeyCode.JoystickButton9),
    ];

    /// <summary>
    /// ToDictionary throws on a repeated raylib key, which would make the type's initialisation
    /// fail and take the other tables with it, so a key may be listed only once.
    /// </summary>
    private static readonly Dictionary<KeyboardKey, KeyCode> ByKey = Keys.ToDictionary(k => k.key, k => k.code);

    /// <summary>The engine's code of a raylib key; <see cref="KeyCode.None"/> for keys the game has no code for.</summary>
    public static KeyCode ToKeyCode(KeyboardKey key) => ByKey.GetValueOrDefault(key, KeyCode.None);

    /// <summary>
    /// Runs during static initialisation, so it must not read ByKey, which is still null at that
    /// point.
    /// </summary>
    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        // Keys whose names differ between the two enums or that form no run are paired by hand;
        // letters, digits and function keys follow in loops.
        var list = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Space, KeyCode.Space),
            (KeyboardKey.Escape, KeyCode.Escape),
            (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Tab, KeyCode.Tab),
            (KeyboardKey.Backspace, KeyCode.Backspace),
            (KeyboardKey.Insert, KeyCode.Insert),
            (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.Down, KeyCode.DownArrow),
            (KeyboardKey.Up, KeyCode.UpArrow),
            (KeyboardKey.PageUp, KeyCode.PageUp),
            (KeyboardKey.PageDown, KeyCode.PageDown),
            (KeyboardKey.Home, KeyCode.Home),
            (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.CapsLock, KeyCode.CapsLock),
            (KeyboardKey.ScrollLock, KeyCode.ScrollLock),
            (KeyboardKey.NumLock, KeyCode.Numlock),
            (KeyboardKey.Pause, KeyCode.Pause),
            (KeyboardKey.Apostrophe, KeyCode.Quote),
            (KeyboardKey.Comma, KeyCode.Comma),
            (KeyboardKey.Minus, KeyCode.Minus),
            (KeyboardKey.Period, KeyCode.Period),
            (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon),
            (KeyboardKey.Equal, KeyCode.Equals),
            (KeyboardKey.LeftBracket, KeyCode.LeftBracket),
            (KeyboardKey.Backslash, KeyCode.Backslash),
            (KeyboardKey.RightBracket, KeyCode.RightBracket),
            (KeyboardKey.Grave, KeyCode.BackQuote),
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod),
            (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply),
            (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus),
            (KeyboardKey.KpEnter, KeyCode.KeypadEnter),
            (KeyboardKey.KpEqual, KeyCode.KeypadEquals),
            (KeyboardKey.LeftShift, KeyCode.LeftShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt),
            (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.RightAlt, KeyCode.RightAlt),
        };
        // Adding an offset works because both enums number their letters consecutively: i = 2
        // pairs C with C, and i = 25 ends at Z.
        for (int i = 0; i < 26; i++)
            list.Add((KeyboardKey.A + i, KeyCode.A + i));
        for (int i = 0; i < 10; i++)
        {
            // The top-row digits and the keypad digits keep separate codes, so i = 7 adds Seven as
            // Alpha7 here and Kp7 as Keypad7 below.
            list.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            list.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        }
        // Covers F1 to F12, the last at i = 11; further function keys are not polled and ToKeyCode
        // gives None for them.
        for (int i = 0; i < 12; i++)
            list.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}
