using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Presentation;

/// <summary>Diagnostic: writes what each touch does to the log every physics step.</summary>
public sealed class GestureControll : Component
{
    public enum inputTypes
    {
        none = 0,
        tap = 1,
        drag = 2,
        swipeRight = 3,
        swipeLeft = 4,
    }

    public enum touchInputs
    {
        none = 0,
        began = 1,
        ended = 2,
        moves = 3,
        stationary = 4,
    }

    public inputTypes gestureInput;
    public touchInputs currentInput;
    public float lastDown;
    /// <summary>Pixels a touch may move in a frame and still count as stationary.</summary>
    public float stationaryDelta = 10f;

    protected override void FixedUpdate()
    {
        for (int i = 0; i < Input.touchCount; i++)
        {
            currentInput = Classify(Input.GetTouch(i));
            Log.Info(currentInput.ToString());
        }
    }

    public touchInputs Classify(Touch t)
    {
        if (t.phase == TouchPhase.Stationary || (t.phase == TouchPhase.Moved && t.deltaPosition.Length() < stationaryDelta))
            return touchInputs.stationary;
        if (t.phase is TouchPhase.Ended or TouchPhase.Canceled)
            return touchInputs.ended;
        if (t.phase == TouchPhase.Began)
            return touchInputs.began;
        if (t.phase == TouchPhase.Moved)
            return touchInputs.moves;
        return touchInputs.none;
    }
}

/// <summary>Settings of the horizontal swipe recogniser.</summary>
public sealed class SwipeSettings
{
    /// <summary>Shortest horizontal travel, in screen widths.</summary>
    public float minDistance = 0.15f;

    /// <summary>Longest duration of a swipe in seconds.</summary>
    public float maxDuration = 0.6f;

    /// <summary>The travel must be at least this many times longer across than up or down.</summary>
    public float minAspect = 2f;
}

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
                if (MathF.Abs(d.X) < settings.minDistance * Screen.width || MathF.Abs(d.X) < settings.minAspect * MathF.Abs(d.Y))
                    continue;
                (d.X < 0 ? onLeft : onRight)?.Invoke();
            }
        }
    }
}

/// <summary>Diagnostic: logs "Left" and "Right" for horizontal swipes.</summary>
public sealed class CheckSwipe : Component
{
    public SwipeSettings GestureSetting = new();
    public SwipeRecognizer? touch;

    protected override void Start()
    {
        touch = new SwipeRecognizer(GestureSetting);
        touch.WatchHorizontal(() => Log.Info("Left"), () => Log.Info("Right"));
    }

    protected override void Update() => touch?.Update(Input.touches, Time.time);
}
