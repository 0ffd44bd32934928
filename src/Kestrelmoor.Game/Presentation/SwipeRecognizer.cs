/*
 * Follows one finger from touch-down to lift and calls the left or right handler when its path was
 * quick, long and flat enough. Callers set the handlers through WatchHorizontal and then pass each
 * frame's touches to Update, which keeps the start point and time between frames.
 */
using System.Numerics;
using Kestrelmoor.Engine.Controls;

namespace Kestrelmoor.Game.Presentation;

/// <summary>Recognises quick horizontal swipes of the first finger.</summary>
public sealed class SwipeRecognizer
{
    private readonly SwipeSettings settings;
    private Action? onLeft, onRight;
    private Vector2 startPos;
    private float startTime;
    private int fingerId = -1;

    public SwipeRecognizer(SwipeSettings settings) => this.settings = settings;

    public void WatchHorizontal(Action left, Action right)
    {
        onLeft = left;
        onRight = right;
    }

    /// <summary>Feeds one frame of touches.</summary>
    public void Update(IReadOnlyList<Touch> touches, float now)
    {
        foreach (var t in touches)
        {
            // A negative fingerId means no finger is tracked, so later fingers are ignored until
            // the tracked one ends or is cancelled.
            if (t.phase == TouchPhase.Began && fingerId < 0)
            {
                fingerId = t.fingerId;
                startPos = t.position;
                startTime = now;
            }
            else if (t.fingerId == fingerId && t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            {
                fingerId = -1;
                if (t.phase == TouchPhase.Canceled || now - startTime > settings.maxDuration)
                    continue;
                Vector2 d = t.position - startPos;
                // With the default settings on a screen 1000 wide, 200 across and 50 up passes,
                // but 200 across and 120 up fails because 200 < 2 * 120.
                if (MathF.Abs(d.X) < settings.minDistance * Screen.width || MathF.Abs(d.X) < settings.minAspect * MathF.Abs(d.Y))
                    continue;
                (d.X < 0 ? onLeft : onRight)?.Invoke();
            }
        }
    }
}
