/*
 * Checks that touches and mouse input injected through host.Input come out of the static Input
 * with the right phase, position and delta. Each test injects, reads Input at once, and then calls
 * host.Step() to end the frame. That step turns fresh touches stationary, drops finished ones and
 * makes the current position the base of the next delta, so the order of injections and steps
 * decides every expected value.
 */
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Hosting;

namespace Kestrelmoor.Engine.Tests;

public class TouchInputTests
{
    [Fact]
    public void InjectedTouchesGoThroughTheirPhasesAndCarryTheirDeltas()
    {
        var host = new HeadlessHost();
        var f = host.Input;
        f.BeginTouch(0, new Vector2(10, 10));
        f.MoveTouch(0, new Vector2(12, 10));
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        Assert.Equal(new Vector2(12, 10), Input.GetTouch(0).position);
        // The move arrived in the frame the touch began, so the phase stays Began and the delta
        // zero, although the position is already the new one.
        Assert.Equal(Vector2.Zero, Input.GetTouch(0).deltaPosition);

        host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        f.BeginTouch(1, new Vector2(100, 50));
        f.MoveTouch(0, new Vector2(20, 10));
        f.MoveTouch(0, new Vector2(20, 15));
        Assert.Equal(2, Input.touchCount);
        Assert.Equal(TouchPhase.Moved, Input.GetTouch(0).phase);
        // Moves within a frame add up from the position at the last step: (20, 15) minus (12, 10)
        // is (8, 5).
        Assert.Equal(new Vector2(8, 5), Input.GetTouch(0).deltaPosition);

        host.Step();
        f.EndTouch(0);
        f.CancelTouch(1);
        // Finished touches stay readable until the next step, so a game polling once per frame can
        // still see how they ended.
        Assert.Equal([TouchPhase.Ended, TouchPhase.Canceled], Input.touches.Select(t => t.phase));
        host.Step();
        Assert.Equal(0, Input.touchCount);

        Assert.Throws<InvalidOperationException>(() => f.MoveTouch(7, Vector2.One));
        f.BeginTouch(2, Vector2.Zero);
        Assert.Throws<InvalidOperationException>(() => f.BeginTouch(2, Vector2.One));
    }

    [Fact]
    public void TheMouseActsAsTouchZeroOnlyWhenAsked()
    {
        var host = new HeadlessHost();
        var f = host.Input;
        f.MoveMouse(new Vector2(300, 200));
        f.Press(KeyCode.Mouse0);
        Assert.Equal(0, Input.touchCount);

        Input.simulateTouchWithMouse = true;
        Assert.Equal(1, Input.touchCount);
        var t = Input.GetTouch(0);
        Assert.Equal((TouchInput.MouseFingerId, TouchPhase.Began, new Vector2(300, 200)), (t.fingerId, t.phase, t.position));

        host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        f.MoveMouse(new Vector2(310, 195));
        // The mouse went from (300, 200) to (310, 195), hence (10, -5).
        Assert.Equal((TouchPhase.Moved, new Vector2(10, -5)), (Input.GetTouch(0).phase, Input.GetTouch(0).deltaPosition));

        host.Step();
        f.Release(KeyCode.Mouse0);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        host.Step();
        Assert.Equal(0, Input.touchCount);

        // A real finger wins over the mouse.
        f.Press(KeyCode.Mouse0);
        // The mouse button is still held here, so a count of one means the finger replaces the
        // simulated touch instead of joining it.
        f.BeginTouch(5, new Vector2(1, 2));
        Assert.Equal(5, Input.GetTouch(0).fingerId);
        Assert.Equal(1, Input.touchCount);

        // A new host resets the mapping.
        _ = new HeadlessHost();
        Assert.False(Input.simulateTouchWithMouse);
    }
}
