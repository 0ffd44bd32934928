using System.Numerics;

namespace Kestrelmoor.Engine.Controls;

/// <summary>
/// Touches as the game reads them: the backend's (or a test's) touches, or, on the desktop with
/// <see cref="Input.simulateTouchWithMouse"/> set and no real touch down, the left mouse button as
/// touch 0 (began on press, moved or stationary while held, ended on release).
/// </summary>
public static class TouchInput
{
    /// <summary>The finger id the mouse touch carries.</summary>
    public const int MouseFingerId = 0;

    public static IReadOnlyList<Touch> Effective(InputFrame f)
    {
        if (f.Touches.Count > 0 || !Input.simulateTouchWithMouse)
            return f.Touches;
        bool down = f.Down.Contains(KeyCode.Mouse0);
        bool up = f.Up.Contains(KeyCode.Mouse0);
        bool held = f.Held.Contains(KeyCode.Mouse0);
        if (!down && !up && !held)
            return Array.Empty<Touch>();
        TouchPhase phase = up && !held ? TouchPhase.Ended
            : down ? TouchPhase.Began
            : f.MouseDelta != Vector2.Zero ? TouchPhase.Moved
            : TouchPhase.Stationary;
        f.MouseTouch[0] = new Touch
        {
            fingerId = MouseFingerId,
            position = f.MousePosition,
            deltaPosition = phase == TouchPhase.Began ? Vector2.Zero : f.MouseDelta,
            phase = phase,
            tapCount = 1,
        };
        return f.MouseTouch;
    }

    /// <summary>Puts a finger down this frame.</summary>
    public static void BeginTouch(this InputFrame f, int fingerId, Vector2 position)
    {
        if (f.Touches.Any(t => t.fingerId == fingerId))
            throw new InvalidOperationException($"Finger {fingerId} is already down.");
        f.Touches.Add(new Touch { fingerId = fingerId, position = position, phase = TouchPhase.Began, tapCount = 1 });
    }

    /// <summary>Moves a finger; the delta adds up over the frame. A finger that began this frame stays Began.</summary>
    public static void MoveTouch(this InputFrame f, int fingerId, Vector2 to)
    {
        int i = IndexOf(f, fingerId);
        var t = f.Touches[i];
        if (t.phase != TouchPhase.Began)
        {
            t.deltaPosition += to - t.position;
            t.phase = TouchPhase.Moved;
        }
        t.position = to;
        f.Touches[i] = t;
    }

    /// <summary>Lifts a finger: it reads Ended this frame and is gone the next.</summary>
    public static void EndTouch(this InputFrame f, int fingerId) => SetPhase(f, fingerId, TouchPhase.Ended);

    /// <summary>The platform took the finger away (a system gesture, a call).</summary>
    public static void CancelTouch(this InputFrame f, int fingerId) => SetPhase(f, fingerId, TouchPhase.Canceled);

    private static void SetPhase(InputFrame f, int fingerId, TouchPhase phase)
    {
        int i = IndexOf(f, fingerId);
        var t = f.Touches[i];
        t.phase = phase;
        f.Touches[i] = t;
    }

    private static int IndexOf(InputFrame f, int fingerId)
    {
        for (int i = 0; i < f.Touches.Count; i++)
            if (f.Touches[i].fingerId == fingerId)
                return i;
        throw new InvalidOperationException($"Finger {fingerId} is not down.");
    }
}
