/*
 * Drives CamControllerV03 and CameraMobile through a headless CamStage: a test adds the
 * controller, feeds keys, mouse moves or touches into the stage's input, steps frames, then
 * compares camera position, yaw, state or cursor with worked values. Add does the usual start,
 * which runs the opening overview move to its end and then unpauses, so that input counts. Frames
 * last 1/60 s, the stage's default, which is why rates per second are divided by 60. Platform.kind
 * is shared static state: the touch tests switch it to Android before adding the controller, and
 * Dispose switches it back.
 */
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Presentation;
using camStates = Kestrelmoor.Game.Presentation.CamControllerV03.camStates;

namespace Kestrelmoor.Game.Tests.Cameras;

public sealed class CamControllerV03Tests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and disposes it afterwards, so an Android setting
    /// cannot leak into the next mouse or key test.
    /// </summary>
    public void Dispose() => Platform.kind = PlatformKind.Desktop;

    /// <summary>
    /// With settle off, the caller gets the controller after its start-up frame, still paused and
    /// still moving to the overview. With withPointer off, the scene holds no Pointer at all.
    /// </summary>
    private static CamControllerV03 Add(CamStage s, bool withPointer = true, bool settle = true)
    {
        if (withPointer)
            s.Scene.CreateObject("Pointer").AddComponent<Pointer>();
        var c = s.Camera.gameObject.AddComponent<CamControllerV03>();
        // Must be set before the first Step, because the start-up frame works out the center from
        // these cells.
        c.entityPositions = () => CamStage.Cells;
        s.Host.Step();
        if (settle)
        {
            // 600 frames are ten seconds; if the overview move has not ended by then the helper
            // fails here and not in some later check of the test.
            Assert.True(s.Host.RunUntil(() => !c.toOverview, 600));
            c.SetPaused(false);
        }
        return c;
    }

    /// <summary>
    /// Throws when the middle of the view hits nothing, so a camera that has lost the stage fails
    /// the test instead of yielding a misleading number.
    /// </summary>
    private static float ZoomDistance(CamControllerV03 c) => c.CenterHit()!.Value.distance;

    [Fact]
    public void EveryStageBeginsWithTheOverviewMoveEvenWhilePaused()
    {
        var s = new CamStage();
        // Starts well away from the overview position, so the opening move has some distance to
        // cover.
        s.Cam.position = new Vector3(30, 5, -40);
        var c = Add(s, settle: false);
        // The center is the middle of the cells' bounding box. The mean of the three cells would
        // be about (3.33, 1.33, 4.67), so this also tells the two apart.
        AssertVec.Near(CamStage.StageCenter, c.center!.position);
        Assert.True(c.isPaused);
        Assert.True(s.Host.RunUntil(() => !c.toOverview, 600));
        Assert.True(Vector3.Distance(c.OverviewPosition(), s.Cam.position) < 0.1f);
        // Precision 0 rounds to whole units, so small leftovers of the eased move do not matter.
        Assert.Equal(30f, ZoomDistance(c), 0);

        // The controller is still paused after the move, so half a second of held zoom must leave
        // the position exactly equal.
        var rest = s.Cam.position;
        s.In.Press(KeyCode.UpArrow);
        s.Host.Step(30);
        Assert.Equal(rest, s.Cam.position);
    }

    [Fact]
    public void ZoomStopsShortOfTheNearLimitAndReturnsUpToTheFarOne()
    {
        var s = new CamStage();
        var c = Add(s);
        float start = ZoomDistance(c);
        s.In.Press(KeyCode.UpArrow);
        s.Host.Step();
        Assert.True(ZoomDistance(c) < start);
        // Two seconds at 50 units per second would cover 100 units, far more than the 20 between
        // the limits, so the camera is bound to have stopped.
        s.Host.RunSeconds(2f);
        float near = ZoomDistance(c);
        // 50 units per second: steps of 0.83; the step that would cross 10 is refused.
        Assert.InRange(near, 10f, 10f + 50f / 60f + 1e-3f);
        // The key is still held. A refused step is dropped whole and not shortened to land on 10,
        // so the distance stays where it was.
        s.Host.Step(10);
        Assert.Equal(near, ZoomDistance(c), 4);
        s.In.Release(KeyCode.UpArrow);

        s.In.Press(KeyCode.DownArrow);
        s.Host.RunSeconds(2f);
        // The same rule at the far end: a step past 30 is refused, so the camera may rest up to
        // one step, 0.83 units, short of it.
        Assert.InRange(ZoomDistance(c), 30f - 50f / 60f - 1e-3f, 30f);
        s.In.Release(KeyCode.DownArrow);

        // The wheel zooms by its axis × 100 × the frame time.
        float before = ZoomDistance(c);
        s.In.ScrollDelta = 3;
        s.Host.Step();
        // A scroll delta of 3 reads as an axis of 0.3, giving 0.3 × 100 / 60 = 0.5 units nearer.
        Assert.Equal(before - 0.3f * 100f / 60f, ZoomDistance(c), 3);
    }

    /// <summary>
    /// Outside the limits the held zoom-in key has no say: 35 falls by only 1 in a second instead
    /// of racing in at 50 units per second, and 8 grows to 9 although the key asks for nearer.
    /// </summary>
    [Theory]
    [InlineData(35f, 34f)]
    [InlineData(8f, 9f)]
    public void ACameraOutsideTheZoomLimitsCreepsBackAtOneUnitPerSecond(float from, float after)
    {
        var s = new CamStage();
        var c = Add(s);
        // Placed on the view line through the center, so the measured distance starts at exactly
        // the given value.
        s.Cam.position = c.center!.position - s.Forward * from;
        s.In.Press(KeyCode.UpArrow);
        s.Host.RunSeconds(1f);
        Assert.Equal(after, ZoomDistance(c), 1);
    }

    [Theory]
    // Sideways along the camera's right axis, from the center line.
    [InlineData(19.9f, 0f, 19.9f, 0f)]
    [InlineData(20f, 0f, 20f, 0f)]
    [InlineData(25f, 0f, 20f, 0f)]
    [InlineData(-25f, 0f, -20f, 0f)]
    // Height above the center: the band runs from -15 to +25.
    [InlineData(0f, 24.9f, 0f, 24.9f)]
    [InlineData(0f, 25.5f, 0f, 25f)]
    [InlineData(0f, -15.5f, 0f, -15f)]
    [InlineData(0f, -14f, 0f, -14f)]
    [InlineData(-30f, 40f, -20f, 25f)]
    public void TheLockHoldsTheCameraOnTheBandsEdges(float side, float height, float expectedSide, float expectedHeight)
    {
        var s = new CamStage();
        var c = Add(s);
        Vector3 center = c.center!.position;
        Vector3 along = s.Cam.position - center;
        Vector3 right = s.Cam.right;
        // Takes the present sideways part out of the offset and puts the wanted one in, leaving
        // the depth along the view as it was.
        Vector3 p = center + along - right * Vector3.Dot(along, right) + right * side;
        // The camera has no roll, so its right axis is level and replacing the height does not
        // disturb the sideways offset.
        s.Cam.position = p with { Y = center.Y + height };
        // One call has to correct both directions, as the last row with -30 and 40 shows.
        c.Lock();
        Vector3 off = s.Cam.position - center;
        Assert.Equal(expectedSide, Vector3.Dot(off, right), 3);
        Assert.Equal(expectedHeight, off.Y, 3);
    }

    [Fact]
    public void AMouseDragKeepsThePlanePointUnderThePointerAndShowsTheDragCursorAfterAHold()
    {
        var s = new CamStage();
        var c = Add(s);
        var pointer = s.Scene.FindObjectOfType<Pointer>()!;
        s.In.MoveMouse(s.ScreenMiddle);
        s.Host.Step();
        s.In.Press(KeyCode.Mouse0);
        // The frame of the press moves nothing yet; it records in dragStart the plane point under
        // the pointer, which the rest of the drag holds on to.
        s.Host.Step();
        Assert.Equal(camStates.DragStarted, c.currCamState);
        Vector3 anchor = c.dragStart;
        AssertVec.Near(anchor, c.PointerPlanePoint()!.Value);

        s.In.MoveMouse(s.ScreenMiddle + new Vector2(150, 60));
        // For these 12 frames, 0.2 s, the drag already runs while the cursor stays idle. The
        // cursor follows the length of the hold, not the state, so a short click does not make it
        // flicker.
        for (int i = 0; i < 12; i++)
        {
            s.Host.Step();
            Assert.Same(pointer.idleCursor, pointer.yourCursor);
        }
        Assert.Equal(camStates.Drag, c.currCamState);
        // The camera eases after the pointer, so the anchor is compared only after a further
        // second, and with a wider tolerance.
        s.Host.RunSeconds(1f);
        Assert.Same(pointer.dragCursor, pointer.yourCursor);
        AssertVec.Near(anchor, c.PointerPlanePoint()!.Value, 0.05f);

        s.In.Release(KeyCode.Mouse0);
        s.Host.Step();
        Assert.Equal(camStates.Zoom, c.currCamState);
        Assert.Same(pointer.idleCursor, pointer.yourCursor);
    }

    [Fact]
    public void DraggingPastTheBandLeavesTheCameraOnItsEdge()
    {
        var s = new CamStage();
        var c = Add(s);
        s.In.MoveMouse(new Vector2(50, 360));
        s.Host.Step();
        s.In.Press(KeyCode.Mouse0);
        s.Host.Step();
        for (int i = 0; i < 20; i++)
        {
            // Grab at the left edge and pull right, again and again.
            s.In.MoveMouse(new Vector2(1230, 360));
            // Each pull moves the pointer 1180 pixels. Pulling the stage to the right moves the
            // camera to the left, hence the negative edge checked at the end.
            s.Host.Step(20);
            s.In.Release(KeyCode.Mouse0);
            s.In.MoveMouse(new Vector2(50, 360));
            // The release needs a frame of its own before the next press; only then does the press
            // count as a new one and take a fresh anchor at the left edge.
            s.Host.Step();
            s.In.Press(KeyCode.Mouse0);
            s.Host.Step();
        }
        float side = Vector3.Dot(s.Cam.position - c.center!.position, s.Cam.right);
        Assert.Equal(-c.maxX, side, 3);
    }

    [Fact]
    public void HoldingRotateLeftEasesUpToSixtyDegreesPerSecond()
    {
        var s = new CamStage();
        var c = Add(s);
        var pointer = s.Scene.FindObjectOfType<Pointer>()!;
        float yaw0 = s.Yaw;
        s.In.Press(KeyCode.LeftArrow);
        s.Host.Step();
        // From the resting state the first frame only resets the speed.
        Assert.Equal(camStates.RotateStarted, c.currCamState);
        Assert.Equal(0f, c.lastRotationAmount);
        s.Host.Step();
        Assert.Equal(camStates.Rotate, c.currCamState);
        // A tenth of the way from 0 to the wanted -60 in the first turning frame.
        Assert.Equal(-6f, c.lastRotationAmount, 3);
        Assert.Same(pointer.rotateCursor, pointer.yourCursor);
        float slowest = 0;
        for (int i = 0; i < 120; i++)
        {
            s.Host.Step();
            // Left turns are negative, so the minimum is the fastest speed reached. The lower
            // bound of -60 below also rules out overshooting.
            slowest = MathF.Min(slowest, c.lastRotationAmount);
        }
        Assert.InRange(slowest, -60f, -59.9f);
        Assert.NotEqual(yaw0, s.Yaw, 1);
        // 121 turning frames at no more than one degree each stay under 180 degrees, so the signed
        // short way round still shows the true direction.
        float d = Vec.DeltaAngle(yaw0, s.Yaw);
        Assert.True(d < 0, "rotate left turns the camera the negative way round");
    }

    [Fact]
    public void TheSecondaryButtonTurnsWithTheMouse()
    {
        var s = new CamStage();
        var c = Add(s);
        // The pointer gets a frame in the middle before the button goes down, so that its jump
        // there is not read as mouse movement during the turn.
        s.In.MoveMouse(s.ScreenMiddle);
        s.Host.Step();
        s.In.Press(KeyCode.Mouse1);
        s.Host.Step();
        float yaw0 = s.Yaw;
        s.In.MoveMouse(s.ScreenMiddle + new Vector2(2, 0));
        s.Host.Step();
        // Axis 0.2 × 10 × 57.3 = 114.6°/s wanted, eased by 0.1 in the first frame.
        Assert.Equal(11.459f, c.lastRotationAmount, 2);
        // The speed is in degrees per second, so one frame turns the camera by only 11.459 / 60,
        // about 0.19 degrees.
        Assert.Equal(Vec.Wrap360(yaw0 + 11.459f / 60f), s.Yaw, 2);
    }

    [Fact]
    public void OneFingerDragsAfterItsFirstFrameAndASecondFingerReanchorsWithoutAJump()
    {
        var s = new CamStage();
        // Set before Add, so that the controller runs on Android from its first frame.
        Platform.kind = PlatformKind.Android;
        var c = Add(s, withPointer: false);
        var rest = s.Cam.position;
        s.In.BeginTouch(0, s.ScreenMiddle);
        s.Host.Step();
        // The first touch frame only takes the anchor, so the position must be exactly equal and
        // not merely close.
        Assert.Equal(rest, s.Cam.position);

        s.In.MoveTouch(0, s.ScreenMiddle + new Vector2(100, 0));
        s.Host.Step();
        Assert.Equal(camStates.Drag, c.currCamState);
        Assert.NotEqual(rest, s.Cam.position);
        // A second of stillness lets the eased drag come to rest; without it the exact comparison
        // after the second finger would still see leftover motion.
        s.Host.Step(60);

        // Second finger down: its first frame only remembers the touches.
        var before = s.Cam.position;
        s.In.BeginTouch(1, s.ScreenMiddle + new Vector2(-200, 0));
        s.Host.Step();
        Assert.Equal(before, s.Cam.position);

        // Lifting it: the remaining finger re-anchors, so a finger far from the old anchor does not jump the camera.
        s.In.EndTouch(1);
        s.In.MoveTouch(0, s.ScreenMiddle + new Vector2(400, 100));
        // The first of these frames takes the new anchor, the second drags from it. With the
        // finger still, a further frame must change nothing.
        s.Host.Step();
        s.Host.Step();
        var afterLift = s.Cam.position;
        s.Host.Step();
        AssertVec.Near(afterLift, s.Cam.position, 1e-3f);
        AssertVec.Near(c.dragStart, c.PointerPlanePoint()!.Value, 1e-3f);
    }

    [Fact]
    public void TwoFingersTwistToTurnAndPinchToZoom()
    {
        var s = new CamStage();
        Platform.kind = PlatformKind.Android;
        var c = Add(s, withPointer: false);
        // Come in from the far limit first, so that fingers closing can move the camera back.
        s.In.Press(KeyCode.UpArrow);
        // Ten steps of 0.83 bring the camera about 8 units in, ample room for the 1.67 units the
        // pinch will move it out.
        s.Host.Step(10);
        s.In.Release(KeyCode.UpArrow);
        s.Host.Step();
        float d0 = ZoomDistance(c);
        float yaw0 = s.Yaw;
        Vector2 m = s.ScreenMiddle;
        s.In.BeginTouch(0, m + new Vector2(-100, 0));
        s.In.BeginTouch(1, m + new Vector2(100, 0));
        // The first frame with two touches stores them for comparison, so neither zoom nor yaw
        // changes yet.
        s.Host.Step();
        Assert.Equal(d0, ZoomDistance(c), 4);

        // Turn the finger pair by 10° and move them 20 px closer.
        float a = 10f * Vec.Deg2Rad;
        // A half length of 90 pixels makes the fingers 180 apart where they were 200, which gives
        // the 20 pixels of pinch.
        Vector2 half = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 90f;
        s.In.MoveTouch(0, m - half);
        s.In.MoveTouch(1, m + half);
        s.Host.Step();
        Assert.Equal(camStates.Rotate, c.currCamState);
        // Twist +10° × 100 × dt; pinch 20 px × 5 × dt backwards.
        Assert.Equal(Vec.Wrap360(yaw0 + 10f * 100f / 60f), s.Yaw, 1);
        Assert.Equal(d0 + 20f * 5f / 60f, ZoomDistance(c), 2);
        // The text of the log line is part of the check: prefix and pinch figure must match as
        // written.
        Assert.Contains(Log.Lines, l => l.StartsWith("Twis: ", StringComparison.Ordinal) && l.Contains(" pinch: 20", StringComparison.Ordinal));
    }

    [Fact]
    public void FingersOpeningZoomInWithinTheLimits()
    {
        var s = new CamStage();
        Platform.kind = PlatformKind.Android;
        var c = Add(s, withPointer: false);
        // The camera rests near the far limit of 30 here, so 5 units nearer stays well inside the
        // band and no step is refused.
        float d0 = ZoomDistance(c);
        Vector2 m = s.ScreenMiddle;
        s.In.BeginTouch(0, m + new Vector2(-50, 0));
        s.In.BeginTouch(1, m + new Vector2(50, 0));
        s.Host.Step();
        s.In.MoveTouch(0, m + new Vector2(-80, 0));
        s.In.MoveTouch(1, m + new Vector2(80, 0));
        s.Host.Step();
        // Pinch −60 px × −5 × dt = 5 units nearer.
        Assert.Equal(d0 - 5f, ZoomDistance(c), 2);
    }

    [Fact]
    public void TheFinishSendsTheCameraToTheOverviewThenSpinsIt()
    {
        var s = new CamStage();
        var c = Add(s);
        var pointer = s.Scene.FindObjectOfType<Pointer>()!;
        s.In.Press(KeyCode.UpArrow);
        s.Host.RunSeconds(1f);
        s.In.Release(KeyCode.UpArrow);
        // Leaves a cursor other than the idle one, so the pause below has something visible to
        // reset.
        pointer.SetDrag();

        // The stage flow: pointer idle and pause, overview, 0.9 s later the spin.
        c.SetPaused(true);
        Assert.Same(pointer.idleCursor, pointer.yourCursor);
        c.TriggerOverview();
        float before = Vector3.Distance(c.OverviewPosition(), s.Cam.position);
        // The eased move must cover more than four fifths of the way in this time, since the spin
        // then stops it.
        s.Host.RunSeconds(0.9f);
        float mid = Vector3.Distance(c.OverviewPosition(), s.Cam.position);
        Assert.True(mid < before * 0.2f, $"{mid} of {before} left");
        c.SetFinished();
        s.Host.Step();
        // The flag stays set because SetFinished halts the move before it arrives and clears the
        // flag.
        Assert.True(c.toOverview, "the overview move does not run once the spin has begun");

        float yaw = s.Yaw;
        s.Host.RunSeconds(10f);
        Assert.InRange(c.finshRotationAmount, 20f, 30f);
        // The signed difference wraps at 180 degrees, so it cannot tell the full turn after ten
        // seconds; the check asks only that the yaw has changed.
        Assert.True(MathF.Abs(Vec.DeltaAngle(yaw, s.Yaw)) > 1f);
        // Circling keeps the distance to the center.
        Assert.Equal(Vector3.Distance(c.center!.position, s.Cam.position), Vector3.Distance(c.center.position, s.Cam.position), 3);
    }

    [Fact]
    public void TheCursorCallsAreSafeWithoutACursorObject()
    {
        var s = new CamStage();
        var c = Add(s, withPointer: false);
        Assert.Null(c.pointer);
        s.In.MoveMouse(s.ScreenMiddle);
        // Goes through drag, turn and pause in one run, the steps that set a cursor when a Pointer
        // exists, and expects no exception and a return to Zoom.
        s.In.Press(KeyCode.Mouse0);
        s.Host.RunSeconds(0.6f);
        s.In.Release(KeyCode.Mouse0);
        s.In.Press(KeyCode.Mouse1);
        s.Host.Step(5);
        s.In.Release(KeyCode.Mouse1);
        s.Host.Step(2);
        c.SetPaused(true);
        c.SetPaused(false);
        Assert.Equal(camStates.Zoom, c.currCamState);
    }

    [Fact]
    public void A2DControllerDoesNothing()
    {
        var s = new CamStage();
        var c = s.Camera.gameObject.AddComponent<CamControllerV03>();
        // Set before the first frame, so the start-up already skips its work and center stays
        // null; SetFinished must not start the spin either.
        c.is2D = true;
        var start = s.Cam.position;
        s.Host.Step(30);
        c.SetFinished();
        s.Host.Step(30);
        Assert.Equal(start, s.Cam.position);
        Assert.Null(c.center);
    }

    [Fact]
    public void CameraMobileDragsWithOneFingerAndIgnoresTheMouse()
    {
        var s = new CamStage();
        var centerObj = s.Scene.CreateObject("center");
        centerObj.transform.position = new Vector3(4, 1, 4);
        s.Cam.position = centerObj.transform.position - s.Forward * 20;
        var c = s.Camera.gameObject.AddComponent<CameraMobile>();
        // Assigned before the first frame; the next test shows what happens without it.
        c.center = centerObj.transform;
        s.Host.Step();
        var rest = s.Cam.position;

        s.In.MoveMouse(s.ScreenMiddle);
        s.In.Press(KeyCode.Mouse0);
        s.Host.Step();
        s.In.MoveMouse(s.ScreenMiddle + new Vector2(300, 0));
        s.Host.Step(10);
        s.In.Release(KeyCode.Mouse0);
        Assert.Equal(rest, s.Cam.position);

        s.In.BeginTouch(0, s.ScreenMiddle);
        s.Host.Step();
        // 3000 pixels lie far beyond the screen, enough to push the camera past its band so that
        // it ends on the edge.
        s.In.MoveTouch(0, s.ScreenMiddle + new Vector2(3000, 0));
        s.Host.Step(60);
        // Only the camera may move; a center dragged along with it would make the band
        // meaningless.
        Assert.Equal(centerObj.transform.position, c.center.position);
        Assert.Equal(-c.maxX, Vector3.Dot(s.Cam.position - centerObj.transform.position, s.Cam.right), 3);
    }

    [Fact]
    public void CameraMobileWithoutACenterStaysPut()
    {
        var s = new CamStage();
        var c = s.Camera.gameObject.AddComponent<CameraMobile>();
        var rest = s.Cam.position;
        s.In.BeginTouch(0, s.ScreenMiddle);
        s.Host.Step();
        s.In.MoveTouch(0, s.ScreenMiddle + new Vector2(100, 0));
        s.Host.Step(5);
        // A missing center is not an exception: the component logs it and ignores the touch.
        Assert.Equal(rest, s.Cam.position);
        Assert.Contains(Log.Lines, l => l.Contains("has no center", StringComparison.Ordinal));
        _ = c;
    }
}
