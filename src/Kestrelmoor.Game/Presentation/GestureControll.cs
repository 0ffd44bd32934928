/*
 * Passes each current touch through Classify, which decides from the touch's phase, its movement
 * and stationaryDelta alone, and logs the result.
 */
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
            // Overwritten for each touch, so after the loop it holds the last touch's result; with
            // no touches it keeps its earlier value.
            currentInput = Classify(Input.GetTouch(i));
            Log.Info(currentInput.ToString());
        }
    }

    public touchInputs Classify(Touch t)
    {
        // Must precede the plain Moved test, which would otherwise claim small movements. With the
        // default 10, a move of (6, 7), about 9.2 pixels, is stationary, while (6, 8), exactly 10,
        // counts as moves.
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
