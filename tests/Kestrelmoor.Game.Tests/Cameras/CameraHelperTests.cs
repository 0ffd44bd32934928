/*
 * Tests the small camera helpers one by one: the rotate button and slider, billboards,
 * LookAtCamera, the constrainer, the orbit and two touch probes. A test puts the component on an
 * object in a CamStage, sets its fields before the first frame, steps the host and reads the
 * result from a transform, from the controller's rotationValue or from the log. Slider builds the
 * shared set-up for the slider test, including a second, orthographic camera. Log is static, so
 * the probe tests clear it just before the frame whose output they examine.
 */
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Presentation;
using EngineCamera = Kestrelmoor.Engine.Presentation.Camera;

namespace Kestrelmoor.Game.Tests.Cameras;

public class CameraHelperTests
{
    /// <summary>
    /// A press turns the view by 45 degrees; to the left that is -45, which Yaw reports wrapped as
    /// 315.
    /// </summary>
    [Theory]
    [InlineData(CamRotateButton.rotateDir.right, 45f)]
    [InlineData(CamRotateButton.rotateDir.left, 315f)]
    public void TheRotateButtonTurnsTheStageCameraAndKeepsWorkingAfterBeingSwitchedOffAndOn(CamRotateButton.rotateDir dir, float yaw)
    {
        var s = new CamStage();
        var cam = s.AddController();
        // The turn is measured from rest, so the controller has to be idle in the play view before
        // the button is pressed.
        s.Settle(cam);
        var go = s.Scene.CreateObject("RotateButton");
        var ui = go.AddComponent<UiButton>();
        var b = go.AddComponent<CamRotateButton>();
        b._rotateDir = dir;
        s.Host.Step();

        // While the object is inactive a press must not reach the controller, hence the
        // rotationValue of 0.
        go.SetActive(false);
        ui.Press();
        Assert.Equal(0, cam.rotationValue);
        go.SetActive(true);
        ui.Press();
        Assert.Equal(dir == CamRotateButton.rotateDir.right ? 1 : -1, cam.rotationValue);
        // The value is only a request; the controller takes it up in a following frame, within
        // five at the latest.
        Assert.True(s.Host.RunUntil(() => cam.camState == CamController.States.rotating, 5));
        s.Settle(cam);
        Assert.Equal(yaw, s.Yaw, 2);
        // Switching off and on must leave exactly one subscription; a second one would let a
        // single press act twice.
        Assert.Equal(1, ui.onClick.ListenerCount);
    }

    /// <summary>A slider in front of an orthographic interface camera: one world unit is 72 pixels.</summary>
    private static (CamStage s, CamController cam, CamRotateController slider, UiButton item, Transform knob) Slider()
    {
        var s = new CamStage();
        var cam = s.AddController();
        s.Settle(cam);
        var uiCamObj = s.Scene.CreateObject("UiCam");
        var uiCam = uiCamObj.AddComponent<EngineCamera>();
        uiCam.orthographic = true;
        // Size 5 is half the height of the view, so 10 units span the 720 pixels of the screen.
        uiCam.orthographicSize = 5f;
        // Camera and slider share x = 100 and y = 0, so the knob lies at the middle of the screen,
        // where the test grabs it.
        uiCamObj.transform.position = new Vector3(100, 0, -10);
        var go = s.Scene.CreateObject("RotateSlider");
        go.transform.position = new Vector3(100, 0, 0);
        var rect = go.AddComponent<UiRect>();
        rect.size = new Vector2(600, 100);
        var item = go.AddComponent<UiButton>();
        var knob = s.Scene.CreateObject("nippel", go.transform).transform;
        var slider = go.AddComponent<CamRotateController>();
        slider.nippel = knob;
        slider.uiCamera = uiCam;
        // The start-up frame runs only once knob and camera are assigned.
        s.Host.Step();
        return (s, cam, slider, item, knob);
    }

    /// <summary>
    /// The threshold is one unit to either side: 0.9 does nothing, 1.1 turns. The row with -3 also
    /// pulls past the knob's own stop at 1.2 and still counts as a single turn.
    /// </summary>
    [Theory]
    [InlineData(-1.1f, -1)]
    [InlineData(-0.9f, 0)]
    [InlineData(0.9f, 0)]
    [InlineData(1.1f, 1)]
    [InlineData(-3f, -1)]
    public void ReleasingTheSliderKnobBeyondOneUnitTurnsTheCamera(float pullUnits, int expected)
    {
        var (s, cam, slider, item, knob) = Slider();
        _ = item;
        Vector2 middle = s.ScreenMiddle;
        s.In.MoveMouse(middle + new Vector2(20, 0));
        s.Host.Step();
        s.In.Press(KeyCode.Mouse0);
        s.Host.Step();
        Assert.True(item.IsPressed);
        Assert.True(slider.isBtnActive);
        // Pressed off the knob's middle: the knob does not jump to the pointer.
        Assert.Equal(0f, knob.localPosition.X, 3);

        // Keeps the 20 pixels of grip offset, so the knob moves by pullUnits exactly: 1.1 units
        // are 79.2 pixels further on.
        s.In.MoveMouse(middle + new Vector2(20 + pullUnits * 72f, 0));
        s.Host.Step();
        Assert.Equal(Math.Clamp(pullUnits, -1.2f, 1.2f), knob.localPosition.X, 3);
        Assert.Equal(Vector3.Zero, knob.localPosition with { X = 0 });

        // The release frame both sends the knob home and passes the turn on, so the pull is judged
        // before the knob is reset.
        s.In.Release(KeyCode.Mouse0);
        s.Host.Step();
        Assert.Equal(Vector3.Zero, knob.localPosition);
        Assert.False(slider.isBtnActive);
        Assert.Equal(expected, cam.rotationValue);
    }

    [Theory]
    [InlineData(false, CameraFacing.Axis.up)]
    [InlineData(true, CameraFacing.Axis.up)]
    [InlineData(false, CameraFacing.Axis.right)]
    [InlineData(true, CameraFacing.Axis.left)]
    [InlineData(false, CameraFacing.Axis.down)]
    public void ABillboardFacesTheCamera(bool reverse, CameraFacing.Axis axis)
    {
        // Pitched and turned, so that the camera's axes differ from the world's and a billboard
        // using world axes would fail.
        var s = new CamStage(pitch: 35f, yaw: 120f);
        var sprite = s.Scene.CreateObject("sprite");
        var f = sprite.AddComponent<CameraFacing>();
        f.reverseFace = reverse;
        f.axis = axis;
        s.Host.Step();
        // The test assigns no camera; the component has found the main one itself.
        Assert.Same(s.Camera, f.referenceCamera);
        // The billboard takes the camera's direction, not the line towards its position: against
        // the view by default, along it when reversed.
        Vector3 expectedForward = reverse ? s.Cam.forward : -s.Cam.forward;
        AssertVec.Near(expectedForward, sprite.transform.forward, 1e-4f);
        Vector3 up = Vector3.Transform(CameraFacing.GetAxis(axis), s.Cam.rotation);
        // The up axis leans towards the camera's rotated axis (exactly, when that is perpendicular to the view).
        Vector3 expectedUp = Vector3.Normalize(up - expectedForward * Vector3.Dot(up, expectedForward));
        AssertVec.Near(expectedUp, sprite.transform.up, 1e-4f);
    }

    [Fact]
    public void LookAtCameraTurnsToTheMainCamera()
    {
        var s = new CamStage();
        s.Cam.position = new Vector3(5, 10, -20);
        var go = s.Scene.CreateObject("lamp");
        go.transform.position = new Vector3(1, 1, 1);
        go.AddComponent<LookAtCamera>();
        s.Host.Step();
        // Unlike the billboard, this component aims at the camera's position, so the expected
        // direction depends on where the object stands.
        AssertVec.Near(Vector3.Normalize(s.Cam.position - go.transform.position), go.transform.forward, 1e-4f);
    }

    /// <summary>
    /// The first row lies inside the ranges and must come back unchanged; the second leaves all
    /// three, giving -20 to -10, 50 to 30 and 11 to 10.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, 5f, 5f, 5f, 5f)]
    [InlineData(-20f, 50f, 11f, -10f, 30f, 10f)]
    public void TheConstrainerClampsEachAxis(float x, float y, float z, float ex, float ey, float ez)
    {
        var s = new CamStage();
        var go = s.Scene.CreateObject("clamped");
        var c = go.AddComponent<CamerConstrainer>();
        c.xBounds = new Vector2(-10, 10);
        c.yBounds = new Vector2(0, 30);
        // Given the wrong way round: still the range 0..10.
        c.zBounds = new Vector2(10, 0);
        go.transform.position = new Vector3(x, y, z);
        s.Host.Step();
        Assert.Equal(new Vector3(ex, ey, ez), go.transform.position);
    }

    [Fact]
    public void TheDemonstrationOrbitCirclesItsTargetAtFortyFiveDegreesPerSecond()
    {
        var s = new CamStage(frameTime: 0.05f);
        var target = s.Scene.CreateObject("target");
        target.transform.position = new Vector3(0, 0, 10);
        var go = s.Scene.CreateObject("orbit");
        var c = go.AddComponent<CameraClass>();
        c.target = target;
        c.speedMod = 2f;
        s.Host.Step();
        // Read after the start-up frame, so the arc covers exactly the ten frames that follow, 0.5
        // s in total.
        Vector3 p0 = go.transform.position;
        s.Host.Step(10);
        // 0.5 s × 45 × 2 = 45°.
        float angle = MathF.Acos(Vector3.Dot(Vector3.Normalize(p0 - c.point), Vector3.Normalize(go.transform.position - c.point))) * Vec.Rad2Deg;
        Assert.Equal(45f, angle, 1);
        AssertVec.Near(Vector3.Normalize(c.point - go.transform.position), go.transform.forward, 1e-3f);
    }

    /// <summary>
    /// A move under 10 pixels counts as stationary, while 10 itself is already a move; a canceled
    /// touch is treated like an ended one.
    /// </summary>
    public static TheoryData<TouchPhase, float, GestureControll.touchInputs> TouchKinds => new()
    {
        { TouchPhase.Began, 0f, GestureControll.touchInputs.began },
        { TouchPhase.Stationary, 0f, GestureControll.touchInputs.stationary },
        { TouchPhase.Moved, 9.9f, GestureControll.touchInputs.stationary },
        { TouchPhase.Moved, 10f, GestureControll.touchInputs.moves },
        { TouchPhase.Ended, 30f, GestureControll.touchInputs.ended },
        { TouchPhase.Canceled, 0f, GestureControll.touchInputs.ended },
    };

    [Theory]
    [MemberData(nameof(TouchKinds))]
    public void TheGestureProbeLogsWhatEachTouchDoes(TouchPhase phase, float moved, GestureControll.touchInputs expected)
    {
        var s = new CamStage(frameTime: 0.02f);
        var probe = s.Scene.CreateObject("probe").AddComponent<GestureControll>();
        // Put straight into the touch list, since phase and movement must be combined freely, even
        // an ended touch that moved 30 pixels.
        s.In.Touches.Add(new Touch { fingerId = 3, position = new Vector2(100, 100), deltaPosition = new Vector2(moved, 0), phase = phase });
        Log.Clear();
        s.Host.Step();
        Assert.Equal(expected, probe.currentInput);
        Assert.Contains(expected.ToString(), Log.Lines);
    }

    /// <summary>
    /// The rows with null fail one condition each: 100 pixels is too short, 300 pixels of height
    /// for 400 of width is too steep, and a full second is too slow.
    /// </summary>
    [Theory]
    [InlineData(-400f, 20f, 0.2f, "Left")]
    [InlineData(400f, -30f, 0.2f, "Right")]
    [InlineData(100f, 0f, 0.2f, null)]
    [InlineData(400f, 300f, 0.2f, null)]
    [InlineData(400f, 0f, 1.0f, null)]
    public void TheSwipeProbeLogsQuickHorizontalSwipes(float dx, float dy, float seconds, string? expected)
    {
        var s = new CamStage(frameTime: 0.05f);
        s.Scene.CreateObject("swipe").AddComponent<CheckSwipe>();
        s.Host.Step();
        Vector2 start = new(640, 360);
        s.In.BeginTouch(0, start);
        s.Host.Step();
        // One frame less than asked, because the frame in which the finger lifts adds the last
        // 0.05 s.
        s.Host.RunSeconds(seconds - 0.05f);
        s.In.MoveTouch(0, start + new Vector2(dx, dy));
        s.In.EndTouch(0);
        // Cleared after the waiting frames, so only what the lifting frame logs is counted.
        Log.Clear();
        s.Host.Step();
        // A swipe must be logged exactly once: the comparison is with a list of one entry, so a
        // repeated line would fail too.
        if (expected == null)
            Assert.DoesNotContain(Log.Lines, l => l is "Left" or "Right");
        else
            Assert.Equal([expected], Log.Lines.Where(l => l is "Left" or "Right"));
    }
}
