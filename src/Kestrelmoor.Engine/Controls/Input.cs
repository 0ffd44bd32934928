using Kestrelmoor.Engine.Context;
using System.Numerics;

namespace Kestrelmoor.Engine.Controls;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

public struct Touch
{
    public int fingerId;
    /// <summary>Screen pixels, origin at the bottom left, y up.</summary>
    public Vector2 position;
    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}

/// <summary>
/// One frame of input. A backend (the desktop window, a replay, a test) fills it before the frame;
/// the game reads it through the <see cref="Input"/> facade. Screen positions have their origin at
/// the bottom left with y up.
/// </summary>
public sealed class InputFrame
{
    public readonly HashSet<KeyCode> Held = new();
    public readonly HashSet<KeyCode> Down = new();
    public readonly HashSet<KeyCode> Up = new();
    public Vector2 MousePosition;
    public Vector2 MouseDelta;
    public float ScrollDelta;
    public readonly List<Touch> Touches = new();
    /// <summary>Characters typed this frame, for text fields.</summary>
    public string TypedText = "";
    public Vector2 GamepadLeftStick;
    /// <summary>The second stick: "Horizontal2" and "Vertical2" (aiming a talk).</summary>
    public Vector2 GamepadRightStick;
    public bool MousePresent = true;
    /// <summary>The mouse as touch 0, filled when read (one buffer per frame object, so hosts never share it).</summary>
    internal readonly Touch[] MouseTouch = new Touch[1];

    /// <summary>Moves this frame's held set forward and clears the one-frame events.</summary>
    public void NextFrame()
    {
        Down.Clear();
        Up.Clear();
        MouseDelta = Vector2.Zero;
        ScrollDelta = 0;
        TypedText = "";
        for (int i = Touches.Count - 1; i >= 0; i--)
        {
            var t = Touches[i];
            if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                Touches.RemoveAt(i);
                continue;
            }
            t.phase = TouchPhase.Stationary;
            t.deltaPosition = Vector2.Zero;
            Touches[i] = t;
        }
    }

    public void Press(KeyCode key)
    {
        if (Held.Add(key))
            Down.Add(key);
    }

    public void Release(KeyCode key)
    {
        if (Held.Remove(key))
            Up.Add(key);
    }

    public void MoveMouse(Vector2 to)
    {
        MouseDelta += to - MousePosition;
        MousePosition = to;
    }
}

/// <summary>One host's input: the frame the backend fills and the touch switches.</summary>
public sealed class InputState
{
    public InputFrame Current { get; set; } = new();

    /// <summary>Whether the platform reports touches (phones); the desktop maps the mouse to them when asked.</summary>
    public bool touchSupported { get; set; }

    /// <summary>When set, the desktop presents the left mouse button as touch 0, so touch paths can be used.</summary>
    public bool simulateTouchWithMouse { get; set; }

    public void Reset()
    {
        Current = new InputFrame();
        touchSupported = false;
        simulateTouchWithMouse = false;
    }
}

/// <summary>The input facade the game reads (the current host's): keys by code, mouse buttons, pointer, touches, named axes and buttons.</summary>
public static class Input
{
    private static InputState State => HostContext.Current.Service<InputState>();

    public static InputFrame Current
    {
        get => State.Current;
        set => State.Current = value;
    }

    /// <summary>Whether the platform reports touches (phones); the desktop maps the mouse to them when asked.</summary>
    public static bool touchSupported
    {
        get => State.touchSupported;
        set => State.touchSupported = value;
    }

    /// <summary>When set, the desktop presents the left mouse button as touch 0, so touch paths can be used.</summary>
    public static bool simulateTouchWithMouse
    {
        get => State.simulateTouchWithMouse;
        set => State.simulateTouchWithMouse = value;
    }

    public static bool GetKey(KeyCode key) => Current.Held.Contains(key);

    public static bool GetKeyDown(KeyCode key) => Current.Down.Contains(key);

    public static bool GetKeyUp(KeyCode key) => Current.Up.Contains(key);

    public static bool GetKey(int keyCode) => GetKey((KeyCode)keyCode);

    public static bool GetKeyDown(int keyCode) => GetKeyDown((KeyCode)keyCode);

    public static bool GetKeyUp(int keyCode) => GetKeyUp((KeyCode)keyCode);

    public static bool GetMouseButton(int button) => GetKey(KeyCode.Mouse0 + button);

    public static bool GetMouseButtonDown(int button) => GetKeyDown(KeyCode.Mouse0 + button);

    public static bool GetMouseButtonUp(int button) => GetKeyUp(KeyCode.Mouse0 + button);

    public static Vector3 mousePosition => new(Current.MousePosition, 0);

    public static bool mousePresent => Current.MousePresent;

    public static Vector2 mouseScrollDelta => new(0, Current.ScrollDelta);

    public static int touchCount => TouchInput.Effective(Current).Count;

    public static Touch GetTouch(int index) => TouchInput.Effective(Current)[index];

    public static IReadOnlyList<Touch> touches => TouchInput.Effective(Current);

    public static bool anyKeyDown => Current.Down.Count > 0;

    public static bool anyKey => Current.Held.Count > 0;

    public static string inputString => Current.TypedText;

    /// <summary>Named axes: "Horizontal", "Vertical" (arrows, WASD, left stick), "Horizontal2", "Vertical2" (right stick), "Mouse X", "Mouse Y", "Mouse ScrollWheel".</summary>
    public static float GetAxis(string axisName)
    {
        var f = Current;
        switch (axisName)
        {
            case "Horizontal":
                return Math.Clamp((GetKey(KeyCode.RightArrow) || GetKey(KeyCode.D) ? 1f : 0f) - (GetKey(KeyCode.LeftArrow) || GetKey(KeyCode.A) ? 1f : 0f) + f.GamepadLeftStick.X, -1f, 1f);
            case "Vertical":
                return Math.Clamp((GetKey(KeyCode.UpArrow) || GetKey(KeyCode.W) ? 1f : 0f) - (GetKey(KeyCode.DownArrow) || GetKey(KeyCode.S) ? 1f : 0f) + f.GamepadLeftStick.Y, -1f, 1f);
            case "Horizontal2":
                return Math.Clamp(f.GamepadRightStick.X, -1f, 1f);
            case "Vertical2":
                return Math.Clamp(f.GamepadRightStick.Y, -1f, 1f);
            case "Mouse X":
                return f.MouseDelta.X * 0.1f;
            case "Mouse Y":
                return f.MouseDelta.Y * 0.1f;
            case "Mouse ScrollWheel":
                return f.ScrollDelta * 0.1f;
            default:
                return 0f;
        }
    }

    public static float GetAxisRaw(string axisName) => MathF.Sign(GetAxis(axisName)) * (GetAxis(axisName) == 0 ? 0 : 1);

    private static readonly Dictionary<string, KeyCode[]> Buttons = new()
    {
        ["Fire1"] = [KeyCode.Mouse0, KeyCode.LeftControl, KeyCode.JoystickButton0],
        ["Fire2"] = [KeyCode.Mouse1, KeyCode.LeftAlt, KeyCode.JoystickButton1],
        ["Fire3"] = [KeyCode.Mouse2, KeyCode.LeftShift, KeyCode.JoystickButton2],
        ["Jump"] = [KeyCode.Space, KeyCode.JoystickButton3],
        ["Submit"] = [KeyCode.Return, KeyCode.KeypadEnter, KeyCode.JoystickButton0],
        ["Cancel"] = [KeyCode.Escape, KeyCode.JoystickButton1],
    };

    public static bool GetButton(string buttonName) => Buttons.TryGetValue(buttonName, out var keys) && keys.Any(GetKey);

    public static bool GetButtonDown(string buttonName) => Buttons.TryGetValue(buttonName, out var keys) && keys.Any(GetKeyDown);

    public static bool GetButtonUp(string buttonName) => Buttons.TryGetValue(buttonName, out var keys) && keys.Any(GetKeyUp);

    /// <summary>The engine's name of a key, as shown in the binding menu ("Space", "LeftArrow", "A").</summary>
    public static string KeyName(KeyCode key) => key.ToString();

    public static void Reset() => State.Reset();
}
