/*
 * Runs the stage camera controllers in a small simulated scene and checks where the camera ends up
 * and which state it reports after keys, mouse, wheel or direct calls. Each test builds its own
 * CamStage, places targets or blocks, adds a controller and mostly lets it settle, so that the
 * first move is over before the measured one begins. Input is then set on s.In, and the controller
 * reacts to it when s.Host steps a frame, so a press and the movement that follows it need
 * separate steps. The state selection test is different: it sets fields by hand and calls
 * UpdateState with no frame between.
 */
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Presentation;
using States = Kestrelmoor.Game.Presentation.CamController.States;
using ZoomStates = Kestrelmoor.Game.Presentation.CamController.ZoomStates;

namespace Kestrelmoor.Game.Tests.Cameras;

/// <summary>
/// Expected camera positions follow one pattern: the point looked at minus s.Forward times the
/// view's distance. The play view looks at the target from nearDistance, the overview looks at the
/// center from overviewDistance.
/// </summary>
public class CamControllerTests
{
    /// <summary>
    /// Computes the expected pose after a turn apart from the controller: the offset from center is
    /// rotated about the vertical axis and added back, so height and distance to the center stay as
    /// they were.
    /// </summary>
    private static (Vector3 pos, Quaternion rot) Turned(Vector3 pos, Quaternion rot, Vector3 center, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vec.Up, degrees * Vec.Deg2Rad);
        // q stands on the left, so the turn is applied after rot and about the world's vertical
        // axis, not the camera's tilted one. Normalizing keeps rounding out of the later dot
        // product.
        return (center + Vector3.Transform(pos - center, q), Quaternion.Normalize(q * rot));
    }

    [Fact]
    public void StartUpPlacesTheCameraInsideItsRegionAndFollowsTheTargetOnceUnpaused()
    {
        var s = new CamStage();
        // The controller is left paused so that the start pose can be read before the follow moves
        // the camera.
        var c = s.AddController(unpause: false);
        AssertVec.Near(CamStage.StageCenter, c.center);
        Assert.Equal(c.center, c.camAnchor);
        // The start distance is 60 / 1.45, about 41.4 units behind the center along the view
        // direction.
        AssertVec.Near(c.center - s.Forward * (60f / 1.45f), s.Cam.position);
        Assert.True(c.maxDistanceFromCenter > c.overviewDistance, "the region must hold both view distances");

        // Paused: the camera stays where it was put.
        var before = s.Cam.position;
        s.Host.Step(30);
        Assert.Equal(before, s.Cam.position);
        // The follow state is already chosen while paused, so lifting the pause is enough to start
        // the glide to the target.
        Assert.Equal(States.follow, c.camState);

        c.SetPaused(false);
        s.Settle(c);
        Vector3 goal = s.Target.transform.position - s.Forward * c.nearDistance;
        // The glide may come to rest a little short of its goal, so the check allows one unit
        // instead of asking for equality.
        Assert.True(Vector3.Distance(goal, s.Cam.position) < 1f);
    }

    /// <summary>
    /// Each row is a flat list of x, y, z triples and the expected middle, (min + max) / 2 per
    /// axis, with min starting at 20 and max at 0. No entity gives (20 + 0) / 2 = 10. The lone
    /// object at 30, 25, 30 raises max but leaves min at 20, so x is (20 + 30) / 2 = 25 and y is
    /// (20 + 25) / 2 = 22.5. An object at 5, 1, 5 moves both ends and is its own middle.
    /// </summary>
    public static TheoryData<float[], Vector3> Boxes => new()
    {
        { [], new Vector3(10, 10, 10) },
        { [0, 0, 0, 8, 3, 8], new Vector3(4, 1.5f, 4) },
        // The box starts at 20..0, so a lone far object still pulls the middle only half way.
        { [30, 25, 30], new Vector3(25, 22.5f, 25) },
        { [5, 1, 5], new Vector3(5, 1, 5) },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void TheCenterIsTheMiddleOfTheStagesEntityBox(float[] xyz, Vector3 expected)
    {
        var s = new CamStage();
        // Three numbers make one entity, so the length of a row must be a multiple of three.
        for (int i = 0; i < xyz.Length; i += 3)
        {
            var e = s.Scene.CreateObject("Block").AddComponent<Kestrelmoor.Rules.GameEntity>();
            e.transform.position = new Vector3(xyz[i], xyz[i + 1], xyz[i + 2]);
        }
        // Both controllers are added after the blocks are in place and get the same single step,
        // so they measure the same box and must agree on its middle.
        var c = s.Camera.gameObject.AddComponent<CamController>();
        var v03 = s.Scene.CreateObject("TouchCam").AddComponent<CamControllerV03>();
        s.Host.Step();
        AssertVec.Near(expected, c.center);
        AssertVec.Near(expected, v03.center!.position);
    }

    /// <summary>
    /// Long and uneven frames show that the turn is cut off at its goal. At 160° per second a frame
    /// of 1/7 s turns about 22.9°, so two whole frames would reach 45.7° instead of 45°. Left turns
    /// wrap below zero: 360 - 45 = 315.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.RightArrow, 1, 45f, 1f / 60f)]
    [InlineData(KeyCode.LeftArrow, 1, 315f, 1f / 60f)]
    [InlineData(KeyCode.RightArrow, 1, 45f, 1f / 7f)]
    [InlineData(KeyCode.LeftArrow, 1, 315f, 0.013f)]
    // A second press during the turn queues a second turn instead of bending the first one.
    [InlineData(KeyCode.RightArrow, 2, 90f, 1f / 60f)]
    [InlineData(KeyCode.LeftArrow, 2, 270f, 1f / 30f)]
    public void ARotationEndsExactlyOnTheNextStep(KeyCode key, int presses, float expectedYaw, float frameTime)
    {
        var s = new CamStage(frameTime);
        var c = s.AddController();
        s.Settle(c);
        var (p0, r0) = (s.Cam.position, s.Cam.rotation);

        s.In.Press(key);
        s.Host.Step();
        Assert.Equal(States.rotating, c.camState);
        s.In.Release(key);
        s.Host.Step();
        // The first press has already been made above, so the loop adds only the others, and they
        // arrive while the first turn is running.
        for (int i = 1; i < presses; i++)
            s.Tap(key);
        Assert.Equal(States.rotating, c.camState);
        // Idle alone does not prove the end: rotationValue must be 0 so that no queued turn is
        // left, and tempAngle 0 so that no part of a turn is left.
        Assert.True(s.Host.RunUntil(() => c.camState == States.idle && c.rotationValue == 0 && c.tempAngle == 0, 600));

        float sign = key == KeyCode.RightArrow ? 1 : -1;
        var (p, r) = Turned(p0, r0, c.center, sign * 45f * presses);
        AssertVec.Near(p, s.Cam.position, 1e-3f);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.99999 means the two differ by about half a degree at most.
        Assert.True(MathF.Abs(Quaternion.Dot(r, s.Cam.rotation)) > 0.99999f);
        Assert.Equal(expectedYaw, s.Yaw, 2);
    }

    [Theory]
    [InlineData(KeyCode.RightArrow, 1)]
    [InlineData(KeyCode.RightArrow, 3)]
    [InlineData(KeyCode.LeftArrow, 2)]
    public void TurningTheViewKeepsTheSelectedCharacterOnScreen(KeyCode key, int turns)
    {
        var s = new CamStage();
        // Far from the stage's center, so a turn around the center swings a close view away from it.
        s.Target.transform.position = new Vector3(8, 3, 0);
        var c = s.AddController();
        // A close play view: a turn moves the view's aim by more than half the screen.
        c.nearDistance = 15f;
        // The follow has to be started again after nearDistance was changed, so that the camera
        // stands at the close distance before the first turn.
        c.TriggerFollow();
        s.Settle(c);
        for (int i = 0; i < turns; i++)
        {
            // Each turn is run to its end before the next tap, so turns are not queued here and
            // the character is judged only after the last one.
            s.Tap(key);
            Assert.True(s.Host.RunUntil(() => c.camState == States.idle && c.rotationValue == 0 && c.tempAngle == 0, 2000));
        }
        var p = s.Camera.WorldToScreenPoint(s.Target.transform.position);
        // Z must be positive because a point behind the camera can still project to coordinates
        // inside the screen.
        Assert.True(p.Z > 0 && p.X >= 0 && p.X <= Screen.width && p.Y >= 0 && p.Y <= Screen.height, $"the character is off screen at {p}");
    }

    [Fact]
    public void AQuarterTurnTakesAboutAQuarterSecond()
    {
        var s = new CamStage();
        var c = s.AddController();
        s.Settle(c);
        s.In.Press(KeyCode.RightArrow);
        s.Host.Step();
        s.In.Release(KeyCode.RightArrow);
        // The clock is read after the step that took the key press, so the measured time covers
        // the turn and not the wait for the input. At 60 frames per second 17 frames are 0.283 s,
        // while 16 would be 0.267 s and fall outside the range.
        float started = Time.time;
        Assert.True(s.Host.RunUntil(() => c.camState == States.idle, 600));
        // 45° at 160° per second: 0.28 s, finished in the 17th frame.
        Assert.InRange(Time.time - started, 0.27f, 0.30f);
        Assert.Contains("ROTATE", Log.Lines);
    }

    [Fact]
    public void DragMovesTheCameraSoTheGrabbedPointStaysUnderThePointer()
    {
        var s = new CamStage();
        var c = s.AddController();
        s.Settle(c);
        Vector2 from = s.ScreenMiddle;
        s.In.MoveMouse(from);
        // Remembers the world point 20 units in front of the camera under the pointer. The same
        // depth is used again after the drag, so the two points can be compared.
        Vector3 grabbed = s.Camera.ScreenToWorldPoint(new Vector3(from, 20));
        var before = s.Cam.position;

        s.In.Press(KeyCode.Mouse0);
        s.Host.Step();
        // 200 px sideways in one frame: a drag at once (distance × frame time > 0.1).
        s.In.MoveMouse(from + new Vector2(200, 0));
        s.Host.Step();
        Assert.Equal(States.drag, c.camState);
        // The pointer rests for three frames, which lets the camera catch up with the drag before
        // it is measured and leaves no swing for the release.
        s.Host.Step(3);

        Assert.NotEqual(before, s.Cam.position);
        Assert.True(MathF.Abs(s.Cam.position.Y - before.Y) < 1e-3f, "a sideways drag keeps the height");
        Vector3 under = s.Camera.ScreenToWorldPoint(new Vector3(from + new Vector2(200, 0), 20));
        var hf = CamGeometry.Horizontal(s.Forward);
        // Only the parts across the horizontal view direction are compared. A shift along that
        // direction is left out by projecting both points on the plane at right angles to it.
        AssertVec.Near(CamGeometry.ProjectOnPlane(grabbed, hf), CamGeometry.ProjectOnPlane(under, hf), 1e-2f);

        s.In.Release(KeyCode.Mouse0);
        s.Host.Step();
        // With the pointer at rest before the release, dragReleased lasts a single frame and the
        // next one is idle.
        Assert.Equal(States.dragReleased, c.camState);
        s.Host.Step();
        Assert.Equal(States.idle, c.camState);
    }

    [Fact]
    public void ADragThatWouldLeaveTheRegionOrGoBelowTenInThePlayViewIsRefused()
    {
        var s = new CamStage();
        var c = s.AddController();
        s.Settle(c);
        // Vertical drags move the camera up and down; pull the pointer far upwards to push the camera down.
        s.Cam.position = s.Cam.position with { Y = 10.5f };
        s.In.MoveMouse(s.ScreenMiddle);
        s.In.Press(KeyCode.Mouse0);
        s.Host.Step();
        s.In.MoveMouse(s.ScreenMiddle + new Vector2(0, 300));
        s.Host.Step(5);
        // A refused move does not end the drag: the state stays drag, the height stays at 10.5,
        // and difference still holds the wanted move, which is why adding it to the position gives
        // a point out of bounds.
        Assert.Equal(States.drag, c.camState);
        Assert.Equal(10.5f, s.Cam.position.Y, 4);
        Assert.True(c.IsOutOfBounds(s.Cam.position + c.difference));

        // The with expression binds tighter than the plus, so Y = 20 belongs to the offset: the
        // tested point is 20 above the anchor and just past the radius to the side. The next line
        // tests the height alone, at 40.1.
        Assert.True(c.IsOutOfBounds(c.camAnchor + new Vector3(c.maxDistanceFromCenter + 0.1f, 0, 0) with { Y = 20 }));
        Assert.True(c.IsOutOfBounds(new Vector3(4, 40.1f, 4)));
        // The overview has no floor at ten: a height of 5 is refused in the play view and accepted
        // here.
        c.zoomstate = ZoomStates.overview;
        Assert.False(c.IsOutOfBounds(new Vector3(4, 5, -20)));
    }

    [Fact]
    public void SidewaysDragsWorkFromTheStartPoseAndFromTheOverview()
    {
        // The region once had the start distance as its radius: the camera sat on its edge and every
        // sideways drag was refused.
        var s = new CamStage();
        var c = s.AddController();
        var start = s.Cam.position;
        Assert.False(c.IsOutOfBounds(start + s.Cam.right * 5f));

        // Only the zoom state is set, the camera is not moved. IsOutOfBounds judges the point it
        // is given by the rules of the current zoom state, so the overview can be asked about
        // directly.
        c.zoomstate = ZoomStates.overview;
        Vector3 overview = c.center - s.Forward * c.overviewDistance;
        Assert.False(c.IsOutOfBounds(overview + s.Cam.right * 10f));
    }

    [Fact]
    public void ADragThatBeginsOverTheInterfaceWaitsForTheRelease()
    {
        var s = new CamStage();
        var c = s.AddController();
        s.Settle(c);
        var button = s.Scene.CreateObject("Pause");
        var rect = button.AddComponent<UiRect>();
        // The button covers 100 by 100 px around the middle of the screen, so the press at
        // ScreenMiddle hits it and the move by 300 px leaves it. What counts is where the press
        // began, not where the pointer is now.
        rect.anchor = new Vector2(0.5f, 0.5f);
        rect.size = new Vector2(100, 100);
        button.AddComponent<UiButton>();

        var before = s.Cam.position;
        s.In.MoveMouse(s.ScreenMiddle);
        s.In.Press(KeyCode.Mouse0);
        s.Host.Step();
        s.In.MoveMouse(s.ScreenMiddle + new Vector2(300, 0));
        s.Host.Step(5);
        Assert.True(c.cameFromGui);
        Assert.Equal(before, s.Cam.position);

        // The release clears the lock, and the second press begins 300 px beside the button, so
        // the same kind of movement now drags.
        s.In.Release(KeyCode.Mouse0);
        s.Host.Step(3);
        s.In.Press(KeyCode.Mouse0);
        s.Host.Step();
        s.In.MoveMouse(s.ScreenMiddle + new Vector2(500, 0));
        s.Host.Step(3);
        Assert.False(c.cameFromGui);
        Assert.NotEqual(before, s.Cam.position);
    }

    [Fact]
    public void RotationAndDragLockEachOther()
    {
        var s = new CamStage();
        var c = s.AddController();
        s.Settle(c);

        // Holding the button through a turn: no drag until it has been released once.
        s.In.MoveMouse(s.ScreenMiddle);
        s.In.Press(KeyCode.Mouse0);
        s.In.Press(KeyCode.RightArrow);
        s.Host.Step();
        s.In.Release(KeyCode.RightArrow);
        Assert.Equal(States.rotating, c.camState);
        // The pointer moves 10 px further in each frame of the turn, so there is always movement
        // that could start a drag while the button is held.
        for (int i = 1; c.camState == States.rotating; i++)
        {
            s.In.MoveMouse(s.ScreenMiddle + new Vector2(10 * i, 0));
            s.Host.Step();
            Assert.NotEqual(States.drag, c.camState);
        }
        s.Host.Step();
        // The lock outlives the turn: it is still set when the state has left rotating, and the
        // following move of the pointer leaves the camera where it is until the button is let go.
        Assert.False(c.dragAllowedAfterRotate);
        var afterTurn = s.Cam.position;
        s.In.MoveMouse(s.ScreenMiddle + new Vector2(-300, 0));
        s.Host.Step(3);
        Assert.Equal(afterTurn, s.Cam.position);

        s.In.Release(KeyCode.Mouse0);
        s.Host.Step(2);
        Assert.True(c.dragAllowedAfterRotate);

        // Dragging: a turn request waits until the drag has ended.
        s.In.Press(KeyCode.Mouse0);
        s.Host.Step();
        s.In.MoveMouse(s.ScreenMiddle + new Vector2(200, 0));
        s.Host.Step();
        Assert.Equal(States.drag, c.camState);
        s.Tap(KeyCode.LeftArrow);
        Assert.Equal(States.drag, c.camState);
        // The left key is stored as -1 in rotationValue and kept during the drag. After the
        // release the stored request starts the turn without another key press.
        Assert.Equal(-1, c.rotationValue);
        s.In.Release(KeyCode.Mouse0);
        Assert.True(s.Host.RunUntil(() => c.camState == States.rotating, 10));
    }

    [Fact]
    public void APressReleasedWithinTheToleranceIsAClickAndNeverADrag()
    {
        var s = new CamStage();
        var c = s.AddController();
        s.Settle(c);
        s.In.MoveMouse(s.ScreenMiddle);
        s.In.Press(KeyCode.Mouse0);
        bool dragged = false;
        // Twenty frames at 60 per second are 0.33 s, below the 0.4 s after which a press without
        // movement turns into a drag. The flag is gathered in every frame so that a drag of a
        // single frame would be noticed too.
        for (int i = 0; i < 20; i++)
        {
            s.Host.Step();
            dragged |= c.isDrag;
        }
        s.In.Release(KeyCode.Mouse0);
        s.Host.Step();
        Assert.False(dragged);
        Assert.True(c.isClick);

        // Held longer than 0.4 s without moving: a drag.
        s.In.Press(KeyCode.Mouse0);
        s.Host.RunSeconds(0.45f);
        Assert.True(c.isDrag);
        Assert.Equal(States.drag, c.camState);
    }

    [Fact]
    public void TheWheelTurnedBackGoesToTheOverviewAndForwardBack()
    {
        var s = new CamStage();
        var c = s.AddController();
        s.Settle(c);
        s.In.ScrollDelta = 1;                         // forward in the play view: already in
        s.Host.Step();
        Assert.Equal(ZoomStates.playView, c.zoomstate);
        s.In.ScrollDelta = -1;
        s.Host.Step();
        Assert.Equal(ZoomStates.gotoOverview, c.zoomstate);
        // gotoOverview is only the move on the way. Settling with overview waits until the move
        // has ended, and only then is the position compared.
        s.Settle(c, ZoomStates.overview);
        Assert.True(Vector3.Distance(c.center - s.Forward * c.overviewDistance, s.Cam.position) < 1f);

        s.In.ScrollDelta = 1;
        s.Host.Step();
        Assert.Equal(ZoomStates.gotoPlayView, c.zoomstate);
        s.Settle(c, ZoomStates.playView);
        Assert.True(Vector3.Distance(s.Target.transform.position - s.Forward * c.nearDistance, s.Cam.position) < 1f);
    }

    /// <summary>
    /// Up asks only for the play view and Down only for the overview. A key for the view that is
    /// already reached changes nothing, so neither works as a toggle.
    /// </summary>
    [Fact]
    public void TheZoomKeysAskForOneDirectionEach()
    {
        var s = new CamStage();
        var c = s.AddController();
        s.Settle(c);
        s.Tap(KeyCode.UpArrow);
        Assert.Equal(ZoomStates.playView, c.zoomstate);
        s.Tap(KeyCode.DownArrow);
        Assert.Equal(ZoomStates.gotoOverview, c.zoomstate);
        s.Settle(c, ZoomStates.overview);
        s.Tap(KeyCode.DownArrow);
        Assert.Equal(ZoomStates.overview, c.zoomstate);
        s.Tap(KeyCode.UpArrow);
        Assert.Equal(ZoomStates.gotoPlayView, c.zoomstate);
        s.Settle(c, ZoomStates.playView);
    }

    [Fact]
    public void ARotateRequestDuringAZoomMoveWaitsUntilTheMoveHasEnded()
    {
        var s = new CamStage();
        var c = s.AddController();
        s.Settle(c);
        s.Tap(KeyCode.DownArrow);
        Assert.Equal(ZoomStates.gotoOverview, c.zoomstate);
        s.Tap(KeyCode.RightArrow);
        // The request is kept in rotationValue while the state stays idle. The turn may begin only
        // when the zoom state has become overview, which is checked in the very frame it starts.
        Assert.Equal(States.idle, c.camState);
        Assert.Equal(1, c.rotationValue);
        Assert.True(s.Host.RunUntil(() => c.camState == States.rotating, 600));
        Assert.Equal(ZoomStates.overview, c.zoomstate);
        s.Settle(c, ZoomStates.overview);
        Assert.Equal(45f, s.Yaw, 2);
    }

    [Fact]
    public void TheOrthographicZoomChangesTheSizeInsteadOfTheDistance()
    {
        var s = new CamStage();
        // The projection is set before the controller is added, so the controller meets an
        // orthographic camera from its first frame.
        s.Camera.orthographic = true;
        s.Camera.orthographicSize = 3.5f;
        var c = s.AddController();
        Assert.Equal(new Vector3(10, 10, 10), c.center);
        s.Settle(c);
        // A pinch or wheel zoom counts only 0.5 s after the start of the clock.
        s.In.ScrollDelta = -1;
        s.Host.Step();
        Assert.Equal(ZoomStates.playView, c.zoomstate);
        s.Host.RunSeconds(0.5f);
        s.In.ScrollDelta = -1;
        s.Host.Step();
        s.Settle(c, ZoomStates.overview);
        // Here the size must match its goal to four decimals, unlike the camera's distance in the
        // perspective tests, which may be off by up to one unit.
        Assert.Equal(c.ortoOverviewDistance, s.Camera.orthographicSize, 4);
        s.In.ScrollDelta = 1;
        s.Host.Step();
        s.Settle(c, ZoomStates.playView);
        Assert.Equal(c.ortoNearDistance, s.Camera.orthographicSize, 4);
    }

    /// <summary>
    /// Each row sets just enough fields to let one rule win, or to block one, from the neutral
    /// state that the test prepares. Together the first rows give the order finish, orbit, drag,
    /// turn. Some rows also set lastCamState, because releases and the frame after a turn are
    /// recognized by the state of the frame before.
    /// </summary>
    public static TheoryData<string, Action<CamController, CamStage>, States> Priorities => new()
    {
        { "finished beats orbit", (c, s) => { c.isFinished = true; s.In.Press(KeyCode.Mouse1); }, States.finish },
        { "orbit beats drag", (c, s) => { c.isDrag = true; s.In.Press(KeyCode.Mouse1); }, States.orbit },
        { "drag beats a turn", (c, s) => { c.isDrag = true; c.rotationValue = 1; }, States.drag },
        { "no drag while a zoom pinch is on", (c, s) => { c.isDrag = true; c.pinchValue = 5; }, States.idle },
        { "no drag during a zoom move", (c, s) => { c.isDrag = true; c.zoomstate = ZoomStates.gotoOverview; }, States.idle },
        { "no drag in the frame after a turn", (c, s) => { c.isDrag = true; c.lastCamState = States.rotating; }, States.idle },
        { "turn from idle", (c, s) => c.rotationValue = -1, States.rotateStart },
        { "a turn waits for the zoom move", (c, s) => { c.rotationValue = 1; c.zoomstate = ZoomStates.gotoPlayView; }, States.idle },
        { "a turn cuts a follow short", (c, s) => { c.camState = States.follow; c.rotationValue = 1; }, States.rotateStart },
        { "follow persists", (c, s) => c.camState = States.follow, States.follow },
        { "rotating persists", (c, s) => c.camState = States.rotating, States.rotating },
        { "drag released", (c, s) => { c.camState = States.drag; c.lastCamState = States.drag; }, States.dragReleased },
        { "a press stops the glide", (c, s) => { c.camState = States.dragReleased; s.In.Press(KeyCode.Mouse0); }, States.stopRelease },
        { "a pinch stops the glide", (c, s) => { c.camState = States.dragReleased; c.pinchValue = -4; }, States.stopRelease },
        { "a spent glide rests", (c, s) => c.camState = States.dragReleased, States.idle },
        { "orbit released", (c, s) => c.lastCamState = States.orbit, States.orbitRelease },
        { "stop release rests", (c, s) => { c.camState = States.stopRelease; c.lastCamState = States.orbit; }, States.idle },
    };

    [Theory]
    [MemberData(nameof(Priorities))]
    public void StateSelectionTakesTheFirstMatchingRule(string why, Action<CamController, CamStage> setup, States expected)
    {
        var s = new CamStage();
        var c = s.AddController();
        // A fresh controller is not neutral, it starts in follow for instance. The fields that the
        // rules read are therefore reset before setup, so that a row depends only on what it sets
        // itself.
        c.camState = States.idle;
        c.lastCamState = States.idle;
        c.isDrag = false;
        c.pinchValue = 0;
        c.difference = Vector3.Zero;
        setup(c, s);
        // Called directly and without a step, so no other part of the frame can change the fields
        // between setup and selection.
        c.UpdateState();
        Assert.True(expected == c.camState, $"{why}: expected {expected}, got {c.camState}");
    }

    [Fact]
    public void AFollowWithoutTargetStaysInFollowWithoutMoving()
    {
        var s = new CamStage();
        var c = s.AddController();
        s.Settle(c);
        c.SetTarget(null);
        c.TriggerFollow();
        var before = s.Cam.position;
        // A fixed number of frames is used because the state never returns to idle without a
        // target, so waiting for the camera to settle would not end.
        s.Host.Step(30);
        Assert.Equal(States.follow, c.camState);
        Assert.Equal(before, s.Cam.position);

        // A switch to another character glides over to it and rests.
        var brak = s.Scene.CreateObject("Brak");
        brak.transform.position = new Vector3(7, 2, 6);
        c.SetTarget(brak);
        c.TriggerFollow();
        s.Settle(c);
        Assert.True(Vector3.Distance(brak.transform.position - s.Forward * c.nearDistance, s.Cam.position) < 1f);
    }

    [Theory]
    // How the zoom out began: the zoom key, or the wheel; the switch comes a few frames into the move.
    [InlineData(true)]
    [InlineData(false)]
    public void ASwitchDuringAZoomOutLetsTheZoomFinishAndTheCameraKeepsAnswering(bool key)
    {
        var s = new CamStage();
        var c = s.AddController();
        s.Settle(c);
        if (key)
            s.Tap(KeyCode.DownArrow);
        else
        {
            s.In.ScrollDelta = -1;
            s.Host.Step();
        }
        Assert.Equal(ZoomStates.gotoOverview, c.zoomstate);
        s.Host.Step(5);

        var brak = s.Scene.CreateObject("Brak");
        brak.transform.position = new Vector3(7, 2, 6);
        c.SetTarget(brak);
        // The follow request must not take over the zoom move: the camera still ends at the
        // overview around the center. The new target is remembered all the same, as the zoom in
        // below leads to Brak.
        c.TriggerFollow();
        s.Settle(c, ZoomStates.overview);
        Assert.True(Vector3.Distance(c.center - s.Forward * c.overviewDistance, s.Cam.position) < 1f);

        // zoom in: the play view of the newly selected character
        s.Tap(KeyCode.UpArrow);
        s.Settle(c, ZoomStates.playView);
        Assert.True(Vector3.Distance(brak.transform.position - s.Forward * c.nearDistance, s.Cam.position) < 1f);

        // and it still turns
        float yaw = s.Yaw;
        s.Tap(KeyCode.RightArrow);
        Assert.True(s.Host.RunUntil(() => c.camState == States.rotating, 60));
        s.Settle(c);
        Assert.Equal(Vec.Wrap360(yaw + 45f), s.Yaw, 2);
    }

    [Fact]
    public void AFollowRequestDuringATurnIsIgnored()
    {
        var s = new CamStage();
        var c = s.AddController();
        s.Settle(c);
        s.Tap(KeyCode.RightArrow);
        c.TriggerFollow();
        // Read straight after the call and without a step, so it is TriggerFollow itself that
        // leaves a running turn alone.
        Assert.Equal(States.rotating, c.camState);
    }

    [Fact]
    public void TheFinishSpinsTheStageGroupAndCirclesTheCameraSlowly()
    {
        var s = new CamStage();
        var grp = s.Scene.CreateObject("MainGRP");
        var c = s.AddController();
        c.mainGRP = grp.transform;
        s.Settle(c);
        float yaw0 = s.Yaw;
        c.SetFinished();
        s.Host.Step();
        Assert.Equal(States.finish, c.camState);
        Assert.Equal(ZoomStates.gotoOverview, c.zoomstate);
        s.Host.RunSeconds(2f);
        // The camera circles at 5° per second; the group eases towards 50° per second.
        Assert.Equal(yaw0 + 5f * 2f, s.Yaw, 0);
        // The speed eases in, so after two seconds it is close to 50 but need not have reached it.
        Assert.InRange(c.finishRotationSpeed, 40f, 50f);
        Assert.NotEqual(Quaternion.Identity, grp.transform.rotation);
    }

    [Fact]
    public void APausedControllerIgnoresInputButKeepsTheDragStart()
    {
        var s = new CamStage();
        var c = s.AddController();
        s.Settle(c);
        c.SetPaused(true);
        var before = s.Cam.position;
        s.In.MoveMouse(new Vector2(100, 100));
        s.In.Press(KeyCode.Mouse0);
        s.Host.Step();
        // The start of a drag is kept up to date even while paused, as the negated grab point.
        // Keys and wheel are dropped, not stored: rotationValue stays 0, so no turn runs later
        // from a key pressed during the pause.
        Assert.Equal(-c.GrabPoint(), c.startOffset);
        s.Tap(KeyCode.RightArrow);
        s.In.ScrollDelta = -1;
        s.Host.Step(20);
        Assert.Equal(before, s.Cam.position);
        Assert.Equal(ZoomStates.playView, c.zoomstate);
        Assert.Equal(0, c.rotationValue);
    }

    [Fact]
    public void Cam2DOnlySpinsTheStageGroup()
    {
        var s = new CamStage();
        var grp = s.Scene.CreateObject("MainGRP");
        var c = s.Camera.gameObject.AddComponent<Cam2D>();
        c.mainGRP = grp.transform;
        var start = s.Cam.position;
        s.Host.Step();
        c.SetPaused(false);
        s.Tap(KeyCode.RightArrow);
        s.Host.Step(30);
        // The key that turns the view in CamController must leave this camera in place. The finish
        // below turns the group, and again not the camera.
        Assert.Equal(start, s.Cam.position);
        c.SetFinished();
        s.Host.Step(10);
        Assert.NotEqual(Quaternion.Identity, grp.transform.rotation);
        Assert.Equal(start, s.Cam.position);
    }

    [Fact]
    public void WithoutACameraTheStageCameraSaysSoAndAFlatStageStillSpins()
    {
        var s = new CamStage();
        var lost = s.Scene.CreateObject("NoCamera").AddComponent<CamController>();
        var grp = s.Scene.CreateObject("MainGRP");
        var flat = s.Scene.CreateObject("Flat").AddComponent<Cam2D>();
        flat.mainGRP = grp.transform;
        s.Host.Step();
        // Without a camera the controller switches itself off after logging. The calls on it below
        // must still be harmless, since other code may hold on to it.
        Assert.False(lost.enabled);
        Assert.Contains(Log.Lines, l => l.Contains("found no camera", StringComparison.Ordinal));
        lost.SetPaused(false);
        lost.RotateRight();
        flat.SetFinished();
        s.Host.Step(10);
        Assert.NotEqual(Quaternion.Identity, grp.transform.rotation);
    }

    [Fact]
    public void TheOrbitFollowsTheHorizontalMouseWhileTheRightButtonIsHeld()
    {
        var s = new CamStage();
        var c = s.AddController();
        s.Settle(c);
        float yaw0 = s.Yaw;
        s.In.MoveMouse(s.ScreenMiddle);
        // The jump of the pointer to the middle gets its own frame before the button goes down, so
        // only the later 10 px count as orbit movement.
        s.Host.Step();
        s.In.Press(KeyCode.Mouse1);
        s.Host.Step();
        // 10 px of mouse: axis 1, × 1280 / 100 = 12.8° in that frame.
        s.In.MoveMouse(s.ScreenMiddle + new Vector2(10, 0));
        s.Host.Step();
        Assert.Equal(States.orbit, c.camState);
        Assert.Equal(Vec.Wrap360(yaw0 + 12.8f), s.Yaw, 2);
        s.In.Release(KeyCode.Mouse1);
        s.Host.Step();
        Assert.Equal(States.orbitRelease, c.camState);
        s.Host.Step();
        Assert.Equal(States.idle, c.camState);
    }
}
