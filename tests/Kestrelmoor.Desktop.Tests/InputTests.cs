using System.Numerics;
using Kestrelmoor.Desktop.Backend;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Hosting;
using Raylib_cs;

namespace Kestrelmoor.Desktop.Tests;

public class InputTests
{
    [Theory]
    [InlineData(KeyboardKey.Space, 32)]
    [InlineData(KeyboardKey.Enter, 13)]
    [InlineData(KeyboardKey.Escape, 27)]
    [InlineData(KeyboardKey.Backspace, 8)]
    [InlineData(KeyboardKey.Tab, 9)]
    [InlineData(KeyboardKey.A, 97)]
    [InlineData(KeyboardKey.Z, 122)]
    [InlineData(KeyboardKey.Zero, 48)]
    [InlineData(KeyboardKey.Nine, 57)]
    [InlineData(KeyboardKey.Up, 273)]
    [InlineData(KeyboardKey.Down, 274)]
    [InlineData(KeyboardKey.Right, 275)]
    [InlineData(KeyboardKey.Left, 276)]
    [InlineData(KeyboardKey.F1, 282)]
    [InlineData(KeyboardKey.F12, 293)]
    [InlineData(KeyboardKey.Kp0, 256)]
    [InlineData(KeyboardKey.Kp9, 265)]
    [InlineData(KeyboardKey.KpEnter, 271)]
    [InlineData(KeyboardKey.LeftShift, 304)]
    [InlineData(KeyboardKey.RightShift, 303)]
    [InlineData(KeyboardKey.LeftControl, 306)]
    [InlineData(KeyboardKey.LeftAlt, 308)]
    [InlineData(KeyboardKey.Delete, 127)]
    [InlineData(KeyboardKey.Grave, 96)]
    [InlineData(KeyboardKey.Equal, 61)]
    [InlineData(KeyboardKey.PrintScreen, 0)]
    public void KeysCarryTheStoredKeyNumbers(KeyboardKey key, int code) => Assert.Equal(code, (int)KeyMap.ToKeyCode(key));

    [Fact]
    public void NoTwoKeysShareACode()
    {
        Assert.Equal(KeyMap.Keys.Length, KeyMap.Keys.Select(k => k.code).Distinct().Count());
        Assert.Equal(KeyCode.Mouse0, KeyMap.MouseButtons.Single(b => b.button == MouseButton.Left).code);
        Assert.Equal(KeyCode.Mouse1, KeyMap.MouseButtons.Single(b => b.button == MouseButton.Right).code);
        Assert.Equal(KeyCode.Mouse2, KeyMap.MouseButtons.Single(b => b.button == MouseButton.Middle).code);
    }

    [Fact]
    public void HeldKeyGoesDownOnceAndUpOnRelease()
    {
        var host = new HeadlessHost();
        var f = host.Input;
        InputApplier.Key(f, KeyCode.Space, down: true, pressed: true);
        Assert.True(Input.GetKeyDown(KeyCode.Space) && Input.GetKey(KeyCode.Space));
        host.Step();
        InputApplier.Key(f, KeyCode.Space, down: true, pressed: false);
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.Space));
        host.Step();
        InputApplier.Key(f, KeyCode.Space, down: false, pressed: false);
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));
    }

    [Fact]
    public void ATapBetweenTwoFramesReadsAsDownAndUp()
    {
        var host = new HeadlessHost();
        InputApplier.Key(host.Input, KeyCode.Return, down: false, pressed: true);
        Assert.True(Input.GetKeyDown(KeyCode.Return));
        Assert.True(Input.GetKeyUp(KeyCode.Return));
        Assert.False(Input.GetKey(KeyCode.Return));
    }

    [Fact]
    public void LeftButtonAsTouchBeginsMovesAndEnds()
    {
        var host = new HeadlessHost();
        var f = host.Input;
        InputApplier.MouseTouch(f, new Vector2(10, 20), down: true, pressed: true);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        host.Step();
        InputApplier.MouseTouch(f, new Vector2(10, 20), down: true, pressed: false);
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        host.Step();
        InputApplier.MouseTouch(f, new Vector2(15, 18), down: true, pressed: false);
        var moved = Input.GetTouch(0);
        Assert.Equal(TouchPhase.Moved, moved.phase);
        Assert.Equal(new Vector2(5, -2), moved.deltaPosition);
        host.Step();
        InputApplier.MouseTouch(f, new Vector2(15, 18), down: false, pressed: false);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        host.Step();
        Assert.Equal(0, Input.touchCount);
    }

    [Fact]
    public void AClickBetweenTwoFramesStillBeginsAndThenEndsATouch()
    {
        var host = new HeadlessHost();
        InputApplier.MouseTouch(host.Input, new Vector2(3, 4), down: false, pressed: true);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        host.Step();
        InputApplier.MouseTouch(host.Input, new Vector2(3, 4), down: false, pressed: false);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
    }

    [Fact]
    public void StoppingTouchSimulationMidPressEndsTheTouch()
    {
        var host = new HeadlessHost();
        InputApplier.MouseTouch(host.Input, new Vector2(3, 4), down: true, pressed: true);
        host.Step();
        InputApplier.EndMouseTouch(host.Input);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        host.Step();
        Assert.Equal(0, Input.touchCount);
    }

    [Theory]
    [InlineData(0.1f, -0.1f, 0f, 0f)]
    [InlineData(0.5f, 0f, 0.5f, 0f)]
    [InlineData(0f, -0.8f, 0f, 0.8f)]
    [InlineData(1f, 1f, 0.70710677f, -0.70710677f)]
    public void StickHasADeadZoneAndUpIsPositive(float x, float y, float ex, float ey)
    {
        var v = InputApplier.Stick(x, y);
        Assert.Equal(ex, v.X, 1e-5f);
        Assert.Equal(ey, v.Y, 1e-5f);
    }

    // Frames of one button: the raw events read in the frame ("P" press, "R" release) and, after "|",
    // whether raylib reported the button at all; then the frames in which a missed click is counted.
    [Theory]
    [InlineData("a tap between two polls counts a frame later", new[] { "PR", "", "" }, new[] { false, true, false })]
    [InlineData("a click raylib saw is not counted again", new[] { "PR|seen", "", "" }, new[] { false, false, false })]
    [InlineData("raw events read before raylib reads its own", new[] { "P", "R|seen", "|seen", "" }, new[] { false, false, false, false })]
    [InlineData("a release of a press raylib saw", new[] { "R", "", "" }, new[] { false, false, false })]
    [InlineData("a press still held is no click yet", new[] { "P", "", "R", "" }, new[] { false, false, false, true })]
    [InlineData("two taps in one poll are one click", new[] { "PRPR", "", "" }, new[] { false, true, false })]
    public void AClickRaylibMissedBetweenTwoPollsCountsOnceAndAClickItSawNever(string what, string[] frames, bool[] clicks)
    {
        var filter = new QuickClickFilter(3);
        for (int i = 0; i < frames.Length; i++)
        {
            string raw = frames[i].Split('|')[0];
            filter.Saw(0, raw.Count(c => c == 'P'), raw.Count(c => c == 'R'));
            Assert.True(clicks[i] == filter.MissedClick(0, frames[i].EndsWith("|seen", StringComparison.Ordinal)), $"{what}: frame {i}");
            // The other buttons know nothing of it.
            Assert.False(filter.MissedClick(1, false));
        }
    }
}
