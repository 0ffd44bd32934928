/*
 * Checks finger input on a phone, where two fingers zoom and one drags, and the glide after a
 * release when the screen reports no usable dpi. The tests create a CamStage first and then change
 * the static Platform and Screen values, which the camera code reads directly. Dispose puts the
 * platform back to Desktop, so a phone setting does not reach the tests that run afterwards.
 */
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Presentation;
using States = Kestrelmoor.Game.Presentation.CamController.States;
using ZoomStates = Kestrelmoor.Game.Presentation.CamController.ZoomStates;

namespace Kestrelmoor.Game.Tests.Cameras;

public sealed class CamControllerTouchTests : IDisposable
{
    /// <summary>
    /// xUnit creates and disposes an instance for each test case, so this also runs between the
    /// rows of a theory.
    /// </summary>
    public void Dispose() => Platform.kind = PlatformKind.Desktop;

    /// <summary>
    /// Puts two fingers on a level line around the point 640, 360 and changes their gap. For 300 to
    /// 272 they move from x = 490 and 790 to 504 and 776. NextFrame lies between so that the first
    /// gap belongs to the previous frame and the second to the current one, which is the change a
    /// pinch is measured from.
    /// </summary>
    private static void TwoFingers(InputFrame f, float gapBefore, float gapAfter)
    {
        Vector2 mid = new(640, 360);
        f.BeginTouch(0, mid - new Vector2(gapBefore / 2, 0));
        f.BeginTouch(1, mid + new Vector2(gapBefore / 2, 0));
        f.NextFrame();
        f.MoveTouch(0, mid - new Vector2(gapAfter / 2, 0));
        f.MoveTouch(1, mid + new Vector2(gapAfter / 2, 0));
    }

    /// <summary>
    /// Closing fingers count as positive. From 300 to 273 is 27 px, or 3.86 steps of 7: this would
    /// round to 4 but gives 0, so the limit is applied before rounding. 28 px are exactly 4 steps,
    /// and opening by 35 px gives -5. On the desktop touches do not count, so 100 px still give 0.
    /// </summary>
    [Theory]
    // 720 px high: steps of 7 px; below 4 steps is no zoom; whole steps, halves to even.
    [InlineData(PlatformKind.Android, 720, 300f, 273f, 0f)]
    [InlineData(PlatformKind.Android, 720, 300f, 272f, 4f)]
    [InlineData(PlatformKind.Android, 720, 300f, 335f, -5f)]
    [InlineData(PlatformKind.Editor, 720, 300f, 244f, 8f)]
    [InlineData(PlatformKind.Desktop, 720, 300f, 200f, 0f)]
    // Under 100 px the step would be 0; it is held at 1 px.
    [InlineData(PlatformKind.Android, 50, 40f, 30f, 10f)]
    [InlineData(PlatformKind.Android, 99, 40f, 38f, 0f)]
    public void PinchCountsInStepsOfAHundredthOfTheScreenHeight(PlatformKind platform, int height, float before, float after, float expected)
    {
        var s = new CamStage();
        Platform.kind = platform;
        Screen.height = height;
        TwoFingers(s.In, before, after);
        float pinch = CamController.Pinch();
        Assert.True(float.IsFinite(pinch));
        Assert.Equal(expected, pinch);

        // The wheel, when turned, wins over the fingers; turned back (negative) it asks for the overview.
        s.In.ScrollDelta = -2;
        Assert.Equal(2f, CamController.Pinch(), 5);
    }

    [Fact]
    public void FingersClosingGoToTheOverviewOnAPhone()
    {
        var s = new CamStage();
        Platform.kind = PlatformKind.Android;
        var c = s.AddController();
        s.Settle(c);
        // A zoom counts only once the clock has run for half a second, so the fingers must not
        // come down earlier.
        s.Host.RunSeconds(0.5f);
        Vector2 mid = s.ScreenMiddle;
        s.In.BeginTouch(0, mid - new Vector2(150, 0));
        s.In.BeginTouch(1, mid + new Vector2(150, 0));
        s.Host.Step();
        s.In.MoveTouch(0, mid - new Vector2(120, 0));
        s.In.MoveTouch(1, mid + new Vector2(120, 0));
        s.Host.Step();
        Assert.Equal(ZoomStates.gotoOverview, c.zoomstate);
        // The first finger moved 30 px, but as part of a pinch it must count neither as a drag nor
        // as a click.
        Assert.False(c.isDrag);
        Assert.False(c.isClick);

        // Lifting one finger re-anchors the drag and says so.
        s.In.EndTouch(1);
        s.Host.Step();
        s.Host.Step();
        Assert.Contains("just released", Log.Lines);
    }

    [Fact]
    public void OneFingerDragsTheCameraOnAPhone()
    {
        var s = new CamStage();
        Platform.kind = PlatformKind.Android;
        var c = s.AddController();
        s.Settle(c);
        var before = s.Cam.position;
        // The finger gets a frame at rest before it moves, so the drag has a start point to
        // measure from.
        s.In.BeginTouch(0, s.ScreenMiddle);
        s.Host.Step();
        s.In.MoveTouch(0, s.ScreenMiddle + new Vector2(150, 0));
        s.Host.Step(3);
        Assert.Equal(States.drag, c.camState);
        Assert.NotEqual(before, s.Cam.position);
    }

    /// <summary>
    /// None of the three values is greater than zero, and NaN also fails every ordered comparison,
    /// so each has to end in the same fallback.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(float.NaN)]
    [InlineData(-10f)]
    public void AnUnknownDpiStillGivesAFiniteReleaseGlide(float dpi)
    {
        var s = new CamStage();
        var c = s.AddController();
        s.Settle(c);
        Screen.dpi = dpi;
        s.In.MoveMouse(s.ScreenMiddle);
        s.In.Press(KeyCode.Mouse0);
        s.Host.Step();
        s.In.MoveMouse(s.ScreenMiddle + new Vector2(80, 0));
        s.Host.Step();
        Assert.Equal(States.drag, c.camState);
        // The first move starts the drag, and this second one leaves a fresh difference at the
        // moment of release, without which there would be no glide to measure.
        s.In.MoveMouse(s.ScreenMiddle + new Vector2(120, 0));
        s.Host.Step();
        // Both values are taken before the release, because the glide starts from this position
        // and with this difference.
        Vector3 diff = c.difference;
        Vector3 beforeGlide = s.Cam.position;
        s.In.Release(KeyCode.Mouse0);
        s.Host.Step();
        Assert.Equal(States.dragReleased, c.camState);

        Vector3 p = s.Cam.position;
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"camera at {p}");
        // The glide uses 96 dpi: k = 129 / 96 × (720 / 40).
        float k = 129f / 96f * 18f;
        // k is about 24.2, so in a frame of 1/60 s the camera glides by about 0.4 of the last
        // difference.
        AssertVec.Near(beforeGlide + diff * k * s.Host.FrameTime, p, 1e-3f);
        Assert.True(float.IsFinite(c.difference.X));
    }
}
