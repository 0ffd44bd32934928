/*
 * Tests the drawn mouse pointer, which replaces the system cursor while its component lives. Each
 * test adds a Pointer to a scene, changes input, focus or platform, steps the headless host and
 * then reads DrawnRect, the image's texture or Screen.cursorVisible. Platform, Screen and
 * Application are static, so the constructor and Dispose put the values used here back to a known
 * state around each test.
 */
using Kestrelmoor.Engine.Core;
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Presentation;

namespace Kestrelmoor.Game.Tests.App;

public sealed class PointerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each of them and Dispose
    /// runs after it.
    /// </summary>
    public PointerTests()
    {
        Platform.kind = PlatformKind.Desktop;
        Screen.cursorVisible = true;
    }

    public void Dispose()
    {
        Platform.kind = PlatformKind.Desktop;
        Screen.width = 1280;
        Screen.height = 720;
        Screen.cursorVisible = true;
    }

    [Fact]
    public void TheSystemCursorIsHiddenAgainWhenTheWindowRegainsTheFocus()
    {
        var scene = host.NewScene();
        scene.CreateObject("Pointer").AddComponent<Pointer>();
        host.Step();
        Assert.False(Screen.cursorVisible);
        // Away at another window the system shows its cursor.
        Application.SetFocus(false);
        Screen.cursorVisible = true;
        host.Step();
        Application.SetFocus(true);
        // No frame runs after SetFocus(true), so the cursor must already be hidden when that call
        // returns.
        Assert.False(Screen.cursorVisible);
    }

    /// <summary>
    /// Without a scale the size is a thirtieth of the screen height: 1080 gives 36 and 720 gives
    /// 24. A larger scaleFactor makes the cursor smaller: at height 720 a factor of 1 takes off 10
    /// and leaves 14.
    /// </summary>
    [Theory]
    [InlineData(1080, 0f, 36f)]
    [InlineData(720, 0f, 24f)]
    [InlineData(720, 1f, 14f)]
    // A scale that would make it vanish keeps one pixel.
    [InlineData(720, 5f, 1f)]
    public void TheCursorIsSizedByTheScreenHeightAndDrawnFromItsTopLeftCorner(int height, float scale, float size)
    {
        Screen.height = height;
        var scene = host.NewScene();
        var p = scene.CreateObject("Pointer").AddComponent<Pointer>();
        p.scaleFactor = scale;
        host.Input.MoveMouse(new Vector2(200, 300));
        host.Step();
        Assert.False(Screen.cursorVisible);
        Assert.Equal(size, p.cursorSizeX);
        Assert.Equal(size, p.cursorSizeY);
        // Bottom-left origin: the top-left corner sits at the pointer.
        Assert.Equal((200f, 300f - size, size, size), p.DrawnRect);
        var image = scene.FindObjectOfType<UiImage>()!;
        Assert.Same(p.idleCursor, image.sprite!.texture);
    }

    [Fact]
    public void TheShapesSwitchAndEachIsItsOwnDrawnPicture()
    {
        var scene = host.NewScene();
        var p = scene.CreateObject("Pointer").AddComponent<Pointer>();
        host.Step();
        var image = scene.FindObjectOfType<UiImage>()!;
        p.SetDrag();
        // The image is compared after a step, which gives the component a frame to show the new
        // shape.
        host.Step();
        Assert.Same(p.dragCursor, image.sprite!.texture);
        p.SetRotate();
        host.Step();
        Assert.Same(p.rotateCursor, image.sprite!.texture);
        p.SetIdle();
        host.Step();
        Assert.Same(p.idleCursor, image.sprite!.texture);

        Texture[] shapes = [CursorShapes.Idle, CursorShapes.Drag, CursorShapes.Rotate];
        foreach (var t in shapes)
        {
            // The top byte of a pixel is its alpha. The count must lie between 60 and half the
            // square, so a shape is neither nearly blank nor a filled block.
            int opaque = t.Pixels.Count(px => px >> 24 != 0);
            Assert.InRange(opaque, 60, CursorShapes.Size * CursorShapes.Size / 2);
        }
        // The pixels are joined into strings so that the pictures are compared by content. Three
        // separate Texture objects would differ by reference even with the same drawing.
        Assert.Equal(3, shapes.Select(t => string.Join(",", t.Pixels)).Distinct().Count());
        // The arrow's tip is the hot spot at the top-left corner.
        Assert.NotEqual(0u, CursorShapes.Idle.Pixels[1 * CursorShapes.Size + 1] >> 24);
        // The index is row times Size plus column, so this is the last pixel of the last row,
        // opposite the tip, and it must be transparent.
        Assert.Equal(0u, CursorShapes.Idle.Pixels[(CursorShapes.Size - 1) * CursorShapes.Size + CursorShapes.Size - 1] >> 24);
    }

    [Fact]
    public void NothingIsDrawnWhileAFingerIsDownOrOnAPhone()
    {
        var scene = host.NewScene();
        var p = scene.CreateObject("Pointer").AddComponent<Pointer>();
        host.Step();
        Assert.NotNull(p.DrawnRect);
        host.Input.BeginTouch(0, new Vector2(10, 10));
        host.Step();
        Assert.Null(p.DrawnRect);
        host.Input.EndTouch(0);
        // The pointer is given two frames after the finger lifts before it must be drawn again.
        host.Step();
        host.Step();
        Assert.NotNull(p.DrawnRect);

        Platform.kind = PlatformKind.Android;
        host.Step();
        Assert.Null(p.DrawnRect);
        Assert.False(Pointer.WantCoursor());
    }

    [Fact]
    public void TheSystemCursorComesBackWhenTheCursorObjectGoes()
    {
        var scene = host.NewScene();
        var go = scene.CreateObject("Pointer");
        go.AddComponent<Pointer>();
        host.Step();
        Assert.False(Screen.cursorVisible);
        scene.Destroy(go);
        // The system cursor is expected back after the next frame, not straight after Destroy.
        host.Step();
        Assert.True(Screen.cursorVisible);
    }
}
