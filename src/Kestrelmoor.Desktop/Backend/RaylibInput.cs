using System.Numerics;
using System.Text;
using Kestrelmoor.Desktop.Rendering;
using Kestrelmoor.Engine.Controls;
using Raylib_cs;

namespace Kestrelmoor.Desktop.Backend;

/// <summary>How raw device state becomes one engine input frame; kept apart from raylib so it can be tested.</summary>
internal static class InputApplier
{
    /// <summary>
    /// Updates one key: <paramref name="pressed"/> says it went down since the last poll, which also
    /// catches a tap that went down and up between two frames (it then reads as down and up at once).
    /// </summary>
    public static void Key(InputFrame f, KeyCode code, bool down, bool pressed)
    {
        if (down || pressed)
            f.Press(code);
        if (!down)
            f.Release(code);
    }

    /// <summary>The left mouse button presented as touch 0: began on press, moved while held, ended on release.</summary>
    public static void MouseTouch(InputFrame f, Vector2 position, bool down, bool pressed)
    {
        int index = f.Touches.FindIndex(t => t.fingerId == 0);
        if (index < 0)
        {
            if (pressed || down)
                f.Touches.Add(new Touch { fingerId = 0, position = position, phase = TouchPhase.Began, tapCount = 1 });
            return;
        }
        var touch = f.Touches[index];
        touch.deltaPosition = position - touch.position;
        touch.position = position;
        if (!down)
            touch.phase = TouchPhase.Ended;
        else if (touch.phase != TouchPhase.Began)
            touch.phase = touch.deltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
        f.Touches[index] = touch;
    }

    /// <summary>Ends the simulated touch (when the game stops asking for it mid-press).</summary>
    public static void EndMouseTouch(InputFrame f)
    {
        int index = f.Touches.FindIndex(t => t.fingerId == 0);
        if (index < 0)
            return;
        var touch = f.Touches[index];
        touch.phase = TouchPhase.Ended;
        touch.deltaPosition = Vector2.Zero;
        f.Touches[index] = touch;
    }

    /// <summary>A stick value with a dead zone, y turned so up is positive as in the engine.</summary>
    public static Vector2 Stick(float rawX, float rawY, float deadZone = 0.2f)
    {
        var v = new Vector2(rawX, -rawY);
        float len = v.Length();
        if (len < deadZone)
            return Vector2.Zero;
        return len > 1f ? v / len : v;
    }
}

/// <summary>Reads raylib's keyboard, mouse, gamepad and text input into the engine's input frame once per frame.</summary>
internal sealed class RaylibInput
{
    private readonly StringBuilder typed = new();
    private bool simulatingTouch;
    private readonly QuickClickFilter quickClicks = new(3);
    private X11RawButtons? rawButtons;
    private bool rawButtonsTried;
    private bool leftPressed;

    public void Poll(InputFrame f)
    {
        foreach (var (key, code) in KeyMap.Keys)
            InputApplier.Key(f, code, Raylib.IsKeyDown(key), Raylib.IsKeyPressed(key));
        PollMouseButtons(f);
        PollGamepad(f);

        var mouse = ViewMath.WindowToScreen(Raylib.GetMousePosition(), Screen.height);
        f.MoveMouse(mouse);
        f.ScrollDelta += Raylib.GetMouseWheelMove();
        f.MousePresent = true;
        PollTouch(f, mouse);
        f.TypedText = ReadTyped();
    }

    // A press and release between two polls leaves raylib's button state untouched; the raw events
    // of the X server tell of them, and such a click reads as down and up in one frame.
    private void PollMouseButtons(InputFrame f)
    {
        if (!rawButtonsTried)
        {
            rawButtonsTried = true;
            rawButtons = X11RawButtons.TryOpen();
        }
        rawButtons?.Read(quickClicks);
        for (int i = 0; i < KeyMap.MouseButtons.Length; i++)
        {
            var (button, code) = KeyMap.MouseButtons[i];
            bool down = Raylib.IsMouseButtonDown(button), pressed = Raylib.IsMouseButtonPressed(button);
            bool seen = down || pressed || Raylib.IsMouseButtonReleased(button);
            if (quickClicks.MissedClick(i, seen) && Raylib.IsCursorOnScreen())
                pressed = true;
            if (button == MouseButton.Left)
                leftPressed = pressed;
            InputApplier.Key(f, code, down, pressed);
        }
    }

    private void PollTouch(InputFrame f, Vector2 mouse)
    {
        if (Input.simulateTouchWithMouse)
        {
            simulatingTouch = true;
            InputApplier.MouseTouch(f, mouse, Raylib.IsMouseButtonDown(MouseButton.Left), leftPressed);
        }
        else if (simulatingTouch)
        {
            simulatingTouch = false;
            InputApplier.EndMouseTouch(f);
        }
    }

    private static void PollGamepad(InputFrame f)
    {
        bool present = Raylib.IsGamepadAvailable(0);
        foreach (var (button, code) in KeyMap.GamepadButtons)
        {
            bool down = present && Raylib.IsGamepadButtonDown(0, button);
            InputApplier.Key(f, code, down, down && Raylib.IsGamepadButtonPressed(0, button));
        }
        f.GamepadLeftStick = present
            ? InputApplier.Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;
        f.GamepadRightStick = present
            ? InputApplier.Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY))
            : Vector2.Zero;
    }

    /// <summary>Characters typed since the last frame, with backspace as '\b' and return as '\n' for text fields.</summary>
    private string ReadTyped()
    {
        typed.Clear();
        for (int cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
            if (cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF))
                typed.Append(char.ConvertFromUtf32(cp));
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            typed.Append('\b');
        // Ctrl+V pastes the clipboard's text as if typed; its line breaks and other control characters are left out.
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (ctrl && Raylib.IsKeyPressed(KeyboardKey.V) && Raylib.GetClipboardText_() is { Length: > 0 } pasted)
            foreach (char c in pasted)
                if (!char.IsControl(c))
                    typed.Append(c);
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
            typed.Append('\n');
        return typed.ToString();
    }
}
