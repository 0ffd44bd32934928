/*
 * Checks the desktop renderer by drawing scenes in a real raylib window and comparing the pixels
 * read back with the colours expected there. A typical test makes a headless host, asks NewScene
 * for a scene (which skips the test when the window is unusable), fills it, calls Step to advance
 * the engine and then Draw on the shared fixture to render and capture. The fixture owns the
 * window and one renderer for the whole class, so renderer counters and window size carry over
 * from test to test. Positions are measured from the bottom left, in the frame as in the engine's
 * screen. Input is tested with pointer events sent through the X server, and menus and stage files
 * are loaded through the game's own code.
 */
using System.Numerics;
using Kestrelmoor.Desktop.Backend;
using Kestrelmoor.Desktop.Rendering;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Presentation;
using Raylib_cs;
using Camera = Kestrelmoor.Engine.Presentation.Camera;
using Color = Kestrelmoor.Engine.Presentation.Color;
using Material = Kestrelmoor.Engine.Presentation.Material;
using RlColor = Raylib_cs.Color;

namespace Kestrelmoor.Desktop.Tests;

/// <summary>The one window of the test process: raylib allows one per process, so every window test shares it.</summary>
public sealed class WindowFixture : IDisposable
{
    /// <summary>
    /// The tests sample at pixel offsets that assume about this size, and the resize test puts the
    /// window back to it when it ends.
    /// </summary>
    public const int Width = 320;
    public const int Height = 240;

    public WindowFixture()
    {
        // The order matters: the display is probed before raylib touches it, and the renderer
        // loads only once a window is open. A failure is kept as text instead of thrown, so the
        // tests can skip with the reason.
        Problem = DisplayProbe.Problem();
        if (Problem == null)
            Problem = DesktopWindow.Open(Width, Height, fullscreen: false, vsync: false);
        if (Problem == null)
            Renderer.Load();
    }

    public string? Problem { get; }

    /// <summary>
    /// Set once, at the first probe that fails, and never cleared: later tests then get the same
    /// reason without probing again.
    /// </summary>
    private string? gone;

    /// <summary>
    /// Why the window cannot be used now: there was no display at the start, or it went away since.
    /// Asked before every window test, because an X call on a display that is gone ends the whole test
    /// process (no result for any test) instead of failing one; a test then skips with the reason.
    /// </summary>
    public string? Unusable()
    {
        if (Problem != null)
            return Problem;
        // The probe runs again on each call while the display still answers, since it can vanish
        // between two tests.
        if (gone == null && DisplayProbe.Problem() is { } problem)
            gone = "the display went away during the window tests: " + problem;
        return gone;
    }

    internal FrameRenderer Renderer { get; } = new();

    /// <summary>Draws the running scenes and reads the frame back.</summary>
    internal Frame Draw()
    {
        // The screen size is synced first so that the scene is rendered for the window as it is
        // now. The pixels are read before EndDrawing, because that call swaps the buffers and the
        // finished picture is then no longer there to read. EndDrawing also collects window
        // events, which the click test relies on.
        DesktopWindow.SyncScreen();
        Raylib.BeginDrawing();
        Renderer.Render();
        var (pixels, w, h) = FrameCapture.Read();
        Raylib.EndDrawing();
        return new Frame(pixels, w, h);
    }

    public void Dispose()
    {
        // On a display that went away, closing the window would end the process; its end frees it anyway.
        if (DesktopWindow.IsOpen && Unusable() == null)
        {
            // The renderer goes first: its GPU resources belong to the window's graphics context,
            // which ends with Close.
            Renderer.Dispose();
            DesktopWindow.Close();
        }
    }
}

/// <summary>A read-back frame addressed like the engine's screen: pixels from the bottom left.</summary>
internal sealed record Frame(RlColor[] pixels, int width, int height)
{
    /// <summary>
    /// The captured rows run from the top down, so y is flipped: in a frame 240 high, y = 0 reads
    /// row 239 and y = 239 reads row 0. Points outside the frame are clamped, so a position
    /// projected off the screen reads the nearest edge pixel instead of throwing.
    /// </summary>
    public RlColor At(float x, float y)
    {
        int px = Math.Clamp((int)x, 0, width - 1), py = Math.Clamp((int)y, 0, height - 1);
        return pixels[(height - 1 - py) * width + px];
    }

    /// <summary>
    /// Takes what WorldToScreenPoint returns; the Z part plays no role in finding the pixel.
    /// </summary>
    public RlColor At(Vector3 screen) => At(screen.X, screen.Y);
}

/// <summary>
/// xUnit makes one fixture for the class and runs the tests of one class one after another, so no
/// two of them draw in the window at once. State in the shared renderer outlives a test, which is
/// why counters are compared with an earlier reading.
/// </summary>
public class WindowTests(WindowFixture window) : IClassFixture<WindowFixture>
{
    /// <summary>
    /// The clear colour AddCamera gives a camera. Finding it at a pixel means that nothing was
    /// drawn over the background there.
    /// </summary>
    private static readonly Color Sky = new(0f, 0.5f, 0f);

    /// <summary>
    /// Call it before any other window work in a test: SkipWhen leaves the test by throwing, so no
    /// raylib call follows on a display that is gone. The empty string only satisfies the compiler,
    /// as the reason is never null when the skip happens.
    /// </summary>
    private Scene NewScene(HeadlessHost host)
    {
        string? unusable = window.Unusable();
        Assert.SkipWhen(unusable != null, unusable ?? "");
        DesktopWindow.SyncScreen();
        return host.NewScene();
    }

    /// <summary>
    /// The angles are in degrees. With zero angles the camera looks along +Z, so the tests place it
    /// at a negative z to face the origin.
    /// </summary>
    private static Camera AddCamera(Scene scene, Vector3 position, Vector3 euler, string name = "cam")
    {
        var cam = scene.CreateObject(name).AddComponent<Camera>();
        cam.transform.position = position;
        cam.transform.rotation = Vec.Euler(euler);
        cam.backgroundColor = Sky;
        return cam;
    }

    /// <summary>
    /// Each cube gets a material of its own, so a test can make one unlit or recolour it without
    /// touching the others. The collider is there for the raycast in the picking test. isStatic
    /// decides whether the cube is drawn in the batch or alone.
    /// </summary>
    private static MeshRenderer AddCube(Scene scene, Vector3 at, Color color, bool isStatic = false, int layer = 0)
    {
        var go = scene.CreateObject($"cube {at}");
        go.layer = layer;
        go.transform.position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.isStatic = isStatic;
        r.material = new Material { color = color };
        go.AddComponent<BoxCollider>();
        return r;
    }

    /// <summary>
    /// Compares red, green and blue one by one and ignores alpha. With the default tolerance an
    /// expected 128 accepts 124 to 132; the bytes widen to int before the subtraction, so a
    /// negative difference does not wrap.
    /// </summary>
    private static void AssertColour(RlColor expected, RlColor actual, int tolerance = 4, string? where = null)
    {
        bool near = Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance && Math.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(near, $"{where}: expected {expected.R},{expected.G},{expected.B} but found {actual.R},{actual.G},{actual.B}");
    }

    private static RlColor Rl(Color c) => Shading.ToRl(c);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RedCubeInFrontOfTheCameraIsRedInTheCentre(bool isStatic)
    {
        // Runs once for a cube drawn alone and once for a batched one, as the two take different
        // ways through the renderer.
        var host = new HeadlessHost();
        var scene = NewScene(host);
        AddCamera(scene, new Vector3(0, 0, -4), Vector3.Zero);
        AddCube(scene, Vector3.Zero, Color.Red, isStatic);
        host.Step();
        var frame = window.Draw();
        var centre = frame.At(frame.width / 2, frame.height / 2);
        // The cube is lit, so its red is dimmed by the shade of the face; only a lower bound is
        // asked here, and the exact shades are left to the next test.
        Assert.True(centre.R > 120 && centre.G < 10 && centre.B < 10, $"centre is {centre.R},{centre.G},{centre.B}");
        AssertColour(Rl(Sky), frame.At(2, 2), where: "corner");
    }

    /// <summary>
    /// Each row puts the camera five units from the cube and turns it back toward the origin. From
    /// (5, 0, 0) a yaw of -90 degrees turns the view from +Z to -X, so the face with normal +X
    /// fills the middle. The last value picks the batched or the single draw.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, bool> FacesSeen => new()
    {
        { "top, drawn alone", new Vector3(0, 5, 0), new Vector3(90, 0, 0), Vector3.UnitY, false },
        { "top, batched", new Vector3(0, 5, 0), new Vector3(90, 0, 0), Vector3.UnitY, true },
        { "bottom, batched", new Vector3(0, -5, 0), new Vector3(-90, 0, 0), -Vector3.UnitY, true },
        { "near side", new Vector3(0, 0, -5), Vector3.Zero, -Vector3.UnitZ, false },
        { "right side", new Vector3(5, 0, 0), new Vector3(0, -90, 0), Vector3.UnitX, true },
        { "left side", new Vector3(-5, 0, 0), new Vector3(0, 90, 0), -Vector3.UnitX, false },
        { "far side", new Vector3(0, 0, 5), new Vector3(0, 180, 0), Vector3.UnitZ, true },
    };

    /// <summary>The face toward the camera shows with its own light: a wrong winding would show the far face instead.</summary>
    [Theory]
    [MemberData(nameof(FacesSeen))]
    public void EachFaceShowsItsOwnShade(string face, Vector3 cameraAt, Vector3 euler, Vector3 normal, bool isStatic)
    {
        var host = new HeadlessHost();
        var scene = NewScene(host);
        AddCamera(scene, cameraAt, euler);
        AddCube(scene, Vector3.Zero, Color.White, isStatic);
        host.Step();
        var frame = window.Draw();
        // A white cube shows the brightness of its face directly: a brightness of 0.8 would give
        // 0.8 * 255 = 204 in all three channels.
        byte shade = (byte)MathF.Round(Shading.Brightness(normal) * 255f);
        AssertColour(new RlColor(shade, shade, shade, (byte)255), frame.At(frame.width / 2, frame.height / 2), 3, face);
    }

    [Fact]
    public void CamerasDrawInDepthOrderIntoTheirViewportsWithTheirMasks()
    {
        var host = new HeadlessHost();
        var scene = NewScene(host);
        // Created out of depth order on purpose.
        var overlay = AddCamera(scene, new Vector3(0, 0, -6), Vector3.Zero, "overlay");
        // The highest depth draws last. Without a colour clear it adds to the picture already
        // there, and its mask, 1 << 3 = 8, lets through layer 3 alone. The other two cameras use
        // the complement, so they show everything except that layer.
        overlay.depth = 2;
        overlay.clearColor = false;
        overlay.cullingMask = 1 << 3;
        var right = AddCamera(scene, new Vector3(0, 0, -6), Vector3.Zero, "right");
        right.depth = 1;
        // The values are x, y, width and height as shares of the window: the right half, which is
        // x from 160 to 320 in a window 320 wide.
        right.rect = new Vector4(0.5f, 0, 0.5f, 1);
        right.backgroundColor = Color.Yellow;
        right.cullingMask = ~(1 << 3);
        var main = AddCamera(scene, new Vector3(0, 0, -6), Vector3.Zero, "main");
        main.backgroundColor = Color.Blue;
        main.cullingMask = ~(1 << 3);
        // Unlit cubes keep their exact colour, so they can be compared with it directly. This one
        // is on layer 3, so only the overlay can have drawn it.
        AddCube(scene, new Vector3(-1.5f, 0, 0), Color.Red, layer: 3).material.unlit = true;
        AddCube(scene, new Vector3(1.5f, 0, 0), Color.Green, layer: 0).material.unlit = true;
        AddCube(scene, new Vector3(-1.5f, 1.5f, 0), Color.White, layer: 0).material.unlit = true;
        host.Step();
        var frame = window.Draw();

        // Both corners are near the top edge and away from the cubes, so they show which camera's
        // clear reached that half last.
        AssertColour(Rl(Color.Blue), frame.At(3, frame.height - 3), where: "main camera's clear, left");
        AssertColour(Rl(Color.Yellow), frame.At(frame.width - 3, frame.height - 3), where: "right camera's clear");
        // Drawn by the overlay, which did not clear the main camera's picture away.
        AssertColour(Rl(Color.Red), frame.At(overlay.WorldToScreenPoint(new Vector3(-1.5f, 0, 0))), 6, "layer-3 cube through the overlay");
        AssertColour(Rl(Color.White), frame.At(main.WorldToScreenPoint(new Vector3(-1.5f, 1.5f, 0))), 6, "layer-0 cube through the main camera");
        // The right camera sees the green cube in its own half, with its own aspect.
        var green = right.WorldToScreenPoint(new Vector3(1.5f, 0, 0));
        // The projection has to take the viewport into account: the point comes out in window
        // pixels, not in pixels of the half.
        Assert.True(green.X > frame.width / 2f);
        AssertColour(Rl(Color.Green), frame.At(green), 6, "layer-0 cube in the right viewport");
        // Where the main camera alone would have drawn it, the right camera's clear covers it.
        var hidden = main.WorldToScreenPoint(new Vector3(1.5f, 0, 0));
        // If both cameras put the cube at nearly the same pixel, the green cube itself covers the
        // spot and the clear cannot be seen there, so the check is left out.
        if (Math.Abs(hidden.X - green.X) > 10)
            AssertColour(Rl(Color.Yellow), frame.At(hidden), where: "main camera's picture under the right viewport");
    }

    [Fact]
    public void OrthographicCameraShowsTheCubeAtItsTrueSize()
    {
        var host = new HeadlessHost();
        var scene = NewScene(host);
        var cam = AddCamera(scene, new Vector3(0, 0, -5), Vector3.Zero);
        cam.orthographic = true;
        // The view is two units high, so a frame 240 high has 120 pixels to the unit, and the cube
        // reaches 60 pixels from the centre.
        cam.orthographicSize = 1f;
        AddCube(scene, Vector3.Zero, Color.White).material.unlit = true;
        host.Step();
        var frame = window.Draw();
        float cx = frame.width / 2f, cy = frame.height / 2f;
        // Half a unit of a one-unit half height is a quarter of the frame from the centre.
        AssertColour(Rl(Color.White), frame.At(cx, cy + frame.height * 0.22f), where: "inside, above centre");
        // The two samples stand on either side of the edge at 0.25 of the height: at 240 high,
        // about 53 pixels up is still cube and about 67 is sky.
        AssertColour(Rl(Sky), frame.At(cx, cy + frame.height * 0.28f), where: "outside, above");
        // Half the cube's width in pixels. With an aspect of 4:3 and a width of 320 it is 0.5 /
        // 1.333 * 320 / 2 = 60, the same as upward, so a stretched picture fails here.
        float halfWidth = 0.5f / cam.aspect * frame.width / 2f;
        AssertColour(Rl(Color.White), frame.At(cx + halfWidth - 3, cy), where: "inside, right");
        AssertColour(Rl(Sky), frame.At(cx + halfWidth + 3, cy), where: "outside, right");
    }

    [Fact]
    public void PixelsPickedThroughTheEngineCameraHitWhatIsDrawnThere()
    {
        var host = new HeadlessHost();
        var scene = NewScene(host);
        var cam = AddCamera(scene, new Vector3(-3, 6, -7), new Vector3(35, 25, 0));
        Color[] colours = [Color.Red, Color.Green, Color.Blue, Color.Yellow];
        // The cells are spread so that the centre of each cube is in plain view from this camera;
        // a cube hidden by another would fail both the colour and the raycast.
        Vector3[] cells = [new(0, 0, 0), new(3, 1, 1), new(-1, 2, 3), new(2, -1, 4)];
        var cubes = new MeshRenderer[cells.Length];
        for (int i = 0; i < cells.Length; i++)
        {
            // Cubes 0 and 2 are batched, 1 and 3 drawn alone, so both kinds must agree with the
            // engine's camera.
            cubes[i] = AddCube(scene, cells[i], colours[i], isStatic: i % 2 == 0);
            cubes[i].material.unlit = true;
        }
        host.Step();
        var frame = window.Draw();
        for (int i = 0; i < cells.Length; i++)
        {
            var screen = cam.WorldToScreenPoint(cells[i]);
            AssertColour(Rl(colours[i]), frame.At(screen), 6, $"cube {i} at {screen}");
            // Goes back the other way: the world point became a pixel, and the ray through that
            // pixel must first hit the same cube. Drawing, projection and picking can only pass
            // together if they use the same camera mathematics.
            var ray = cam.ScreenPointToRay(screen);
            Assert.True(scene.Physics.Raycast(ray.origin, ray.direction, out var hit));
            Assert.Same(cubes[i].gameObject, hit.gameObject);
        }
    }

    [Fact]
    public void TheBackdropDrawsItsGradientThroughTheHorizonAndItsRidgeAboveTheHorizon()
    {
        var host = new HeadlessHost();
        var scene = NewScene(host);
        // Looking down 45 degrees, as the stage camera does: the horizon sits where the backdrop says.
        var cam = AddCamera(scene, new Vector3(0, 0, -4), new Vector3(45, 0, 0));
        var sky = cam.gameObject.AddComponent<SkyBackdrop>();
        sky.top = new Color(0f, 0f, 1f);
        sky.horizon = new Color(1f, 1f, 1f);
        sky.bottom = new Color(0f, 1f, 0f);
        // Half of the frame height, so the horizon colour is expected in the middle row, the top
        // colour in the last row and the bottom colour in row 0.
        sky.horizonHeight = 0.5f;
        host.Step();
        var plain = window.Draw();
        // The tolerance is wider because the colour changes from row to row: a straight blend over
        // 120 rows moves about two levels a row.
        AssertColour(Rl(sky.horizon.Value), plain.At(plain.width / 2, plain.height / 2), 12, "horizon");
        AssertColour(Rl(sky.top), plain.At(plain.width / 2, plain.height - 1), 12, "top");
        AssertColour(Rl(sky.bottom), plain.At(plain.width / 2, 0), 12, "bottom");

        // A flat ridge a tenth of the height above the horizon, red at its top and black at its foot.
        sky.layers.Add(new BackdropLayer { kind = BackdropLayerKind.Ridge, color = Color.Red, foot = Color.Black, profile = [0.1f, 0.1f], baseline = 0f });
        // The layer was added without another Step, so the renderer has to take the backdrop's
        // layers as they are at the time of drawing.
        var withRidge = window.Draw();
        // The ridge line is at 0.5 + 0.1 = 0.6 of the height. The sample at 0.58 lies about five
        // pixels below it in a frame 240 high, where the colour is still close to the red of the
        // top.
        var under = withRidge.At(withRidge.width / 2, withRidge.height * 0.58f);
        Assert.True(under.R > 150 && under.G < 60 && under.B < 60, $"under the ridge line is {under.R},{under.G},{under.B}");
        AssertColour(Rl(sky.top), withRidge.At(withRidge.width / 2, withRidge.height - 1), 12, "sky over the ridge");
        // This pixel was green without the ridge; black shows that the layer reaches down to the
        // bottom edge of the frame.
        AssertColour(RlColorBlack, withRidge.At(withRidge.width / 2, 0), 12, "ridge foot");
    }

    private static readonly RlColor RlColorBlack = new(0, 0, 0, 255);

    [Fact]
    public void ASceneLightTintsTheBatchAndMistsLowBlocksAndAChangeRelightsIt()
    {
        var host = new HeadlessHost();
        var scene = NewScene(host);
        var cam = AddCamera(scene, new Vector3(0, 0, -8), Vector3.Zero);
        AddCube(scene, new Vector3(-1.5f, 0, 0), Color.White, isStatic: true);
        AddCube(scene, new Vector3(1.5f, 6, 0), Color.White, isStatic: true);
        // Halfway between the two cubes' heights of 0 and 6, and far enough back to see both.
        cam.transform.position = new Vector3(0, 3, -12);
        host.Step();
        var white = window.Draw();
        // The cube is one unit wide, so z = -0.5 is the middle of the face toward the camera. The
        // camera stays put from here on, so the two points serve for the later frames too.
        var low = cam.WorldToScreenPoint(new Vector3(-1.5f, 0, -0.5f));
        var high = cam.WorldToScreenPoint(new Vector3(1.5f, 6, -0.5f));

        var light = cam.gameObject.AddComponent<SceneLight>();
        light.fogColor = new Color(0f, 0f, 1f);
        // The low cube is wholly below 4 and the high one, from 5.5 to 6.5, wholly above it, so
        // only the first should change.
        light.fogTop = 4f;
        light.fogStrength = 0.8f;
        host.Step();
        var misted = window.Draw();
        var lowMist = misted.At(low);
        // A white face has equal channels, so a clear lead of blue over red can only come from the
        // mist.
        Assert.True(lowMist.B > lowMist.R + 60, $"the low block is {lowMist.R},{lowMist.G},{lowMist.B}, not misted blue");
        AssertColour(white.At(high), misted.At(high), 6, "the high block above the mist");

        // With the mist off and both light colours pure red, no green or blue may be left on a
        // white cube. No cube has changed, so the batch must notice the change of light by itself.
        light.fogStrength = 0f;
        light.sunColor = new Color(1f, 0f, 0f);
        light.skyColor = new Color(1f, 0f, 0f);
        host.Step();
        var red = window.Draw().At(low);
        Assert.True(red.R > 100 && red.G < 10 && red.B < 10, $"a red light leaves {red.R},{red.G},{red.B}");
    }

    [Fact]
    public void StaticBatchIsRebuiltOnlyWhenItsCubesChange()
    {
        var host = new HeadlessHost();
        var scene = NewScene(host);
        var cam = AddCamera(scene, new Vector3(0, 0, -8), Vector3.Zero);
        // Marked static and yet moved later: the flag chooses the batch, it does not forbid a
        // change.
        var moving = AddCube(scene, new Vector3(-2, 0, 0), Color.Red, isStatic: true);
        moving.material.unlit = true;
        for (int x = 0; x < 3; x++)
            AddCube(scene, new Vector3(x, -2, 0), Color.White, isStatic: true);
        host.Step();
        window.Draw();
        // Read after the first draw, which builds the batch for this scene. The counter belongs to
        // the shared renderer and includes earlier tests, so only differences from this value mean
        // anything.
        int rebuilds = window.Renderer.BatchRebuilds;
        host.Step();
        window.Draw();
        host.Step();
        window.Draw();
        Assert.Equal(rebuilds, window.Renderer.BatchRebuilds);

        moving.transform.position = new Vector3(2, 1, 0);
        host.Step();
        var frame = window.Draw();
        // One moved cube costs exactly one rebuild. The colour checks then show that the new batch
        // has the cube in its new place and no copy left in the old one.
        Assert.Equal(rebuilds + 1, window.Renderer.BatchRebuilds);
        AssertColour(Rl(Color.Red), frame.At(cam.WorldToScreenPoint(new Vector3(2, 1, 0))), 6, "new place");
        AssertColour(Rl(Sky), frame.At(cam.WorldToScreenPoint(new Vector3(-2, 0, 0))), where: "old place");
    }

    [Fact]
    public void LeftScenesAreForgottenWithOrWithoutStaticCubes()
    {
        var host = new HeadlessHost();
        NewScene(host);
        window.Draw();
        // The rounds go from a scene without static cubes to one with, and back to one without, so
        // the renderer must drop a left scene whether or not it had built a batch for it. A scene
        // it kept would raise the count above two.
        for (int i = 0; i < 3; i++)
        {
            var scene = NewScene(host);
            AddCamera(scene, new Vector3(0, 0, -8), Vector3.Zero);
            if (i == 1)
                AddCube(scene, Vector3.Zero, Color.White, isStatic: true);
            host.Step();
            window.Draw();
            // The active scene and the persistent one.
            Assert.Equal(2, window.Renderer.ScenesHeld);
        }
    }

    [Fact]
    public void SpriteTexturesFollowTheirPixelsAndFlip()
    {
        var host = new HeadlessHost();
        var scene = NewScene(host);
        AddCamera(scene, new Vector3(0, 0, -3), Vector3.Zero);
        var texture = new Texture("halves", 4, 4);
        // Columns 0 and 1 are red, 2 and 3 green, so a mirrored sprite can be told from a right
        // one. Apply follows the pixel writes here and after each later change.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                texture.SetPixel(x, y, x < 2 ? Color.Red : Color.Green);
        texture.Apply();
        var sr = scene.CreateObject("sprite").AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Whole(texture, 2f);
        host.Step();
        var frame = window.Draw();
        float cx = frame.width / 2f, cy = frame.height / 2f;
        // Twenty pixels to either side keeps the samples off the seam between the two colours.
        AssertColour(Rl(Color.Red), frame.At(cx - 20, cy), where: "left half");
        AssertColour(Rl(Color.Green), frame.At(cx + 20, cy), where: "right half");

        // Drawn again without a Step: the flip must be read from the component at drawing time.
        sr.flipX = true;
        frame = window.Draw();
        AssertColour(Rl(Color.Green), frame.At(cx - 20, cy), where: "left half, flipped");

        // The same texture object gets new pixels after it has been drawn, so a renderer that kept
        // its first upload would still show red or green.
        texture.Fill(Color.Blue);
        texture.Apply();
        frame = window.Draw();
        AssertColour(Rl(Color.Blue), frame.At(cx + 20, cy), where: "after the pixels changed");
    }

    /// <summary>
    /// The first and last rows have equal depth and let the sorting order decide; the middle two
    /// have equal order and let the distance decide, the nearer sprite ending in front.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0f, 0f, "red")]
    [InlineData(0, 0, 0f, 1f, "red")]
    [InlineData(0, 0, 1f, 0f, "green")]
    [InlineData(0, 1, 0f, 0f, "green")]
    public void SpritesDrawBySortingOrderThenFarToNear(int redOrder, int greenOrder, float redBack, float greenBack, string front)
    {
        var host = new HeadlessHost();
        var scene = NewScene(host);
        AddCamera(scene, new Vector3(0, 0, -4), Vector3.Zero);
        var white = new Texture("white", 2, 2);
        white.Fill(Color.White);
        white.Apply();
        // Red is always created first. Where red has to be in front, plain drawing in order of
        // creation would therefore fail.
        foreach (var (colour, order, back) in new[] { (Color.Red, redOrder, redBack), (Color.Green, greenOrder, greenBack) })
        {
            var go = scene.CreateObject("sprite");
            // The camera looks along +Z from z = -4, so a back value of 1 puts the sprite at z =
            // 0.5, farther away than one at 0.
            go.transform.position = new Vector3(0, 0, back * 0.5f);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = Sprite.Whole(white, 1f);
            sr.color = colour;
            sr.sortingOrder = order;
        }
        host.Step();
        var frame = window.Draw();
        AssertColour(Rl(front == "red" ? Color.Red : Color.Green), frame.At(frame.width / 2, frame.height / 2), where: front);
    }

    // A blue sprite behind a red cube (or in front of it), drawn plain, as a figure that shows through
    // blocks, or as a marker drawn over them: how much blue the cube's face shows in the middle.
    [Theory]
    [InlineData("plain, hidden", 1f, false, false, 0, 10)]
    [InlineData("see-through copy, hidden", 1f, true, false, 70, 140)]
    [InlineData("see-through copy, in sight", -1f, true, false, 245, 255)]
    [InlineData("over the blocks, hidden", 1f, false, true, 245, 255)]
    public void FiguresShowFaintlyThroughBlocksAndMarkersDrawOverThem(string what, float behind, bool xray, bool overBlocks, int blueFrom, int blueTo)
    {
        var host = new HeadlessHost();
        var scene = NewScene(host);
        AddCamera(scene, new Vector3(0, 0, -4), Vector3.Zero);
        AddCube(scene, Vector3.Zero, Color.Red);
        var white = new Texture("white", 2, 2);
        white.Fill(Color.White);
        white.Apply();
        var go = scene.CreateObject("figure");
        // The cube spans z from -0.5 to 0.5. A value of 1 puts the figure at 1.5, behind it, and
        // -1 at -1.5, between the cube and the camera.
        go.transform.position = new Vector3(0, 0, behind * 1.5f);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Whole(white, 2f);
        sr.color = Color.Blue;
        sr.xray = xray;
        sr.overBlocks = overBlocks;
        host.Step();
        var frame = window.Draw();
        var centre = frame.At(frame.width / 2, frame.height / 2);
        // The cube is red, so the blue in the middle comes from the figure: next to none when
        // hidden, roughly 27 to 55 percent (70 to 140 of 255) when it shows through, and nearly
        // full when it is in sight or drawn over the blocks.
        Assert.True(centre.B >= blueFrom && centre.B <= blueTo, $"{what}: the middle is {centre.R},{centre.G},{centre.B}");
    }

    [Fact]
    public void AClickWhosePressAndReleaseArriveBetweenTwoFramesIsStillAClick()
    {
        var host = new HeadlessHost();
        NewScene(host);
        using var pointer = FakePointer.Open();
        Assert.SkipWhen(pointer == null, "no X test extension on this display");
        var input = new RaylibInput();
        bool clicked = false;
        // Other tests open windows of their own on this display now and then: a click that went to one
        // of them (the pointer no longer over this one) is tried again, on top again.
        for (int attempt = 0; attempt < 3 && !clicked; attempt++)
        {
            Raylib.SetWindowFocused();
            var at = Raylib.GetWindowPosition() + new Vector2(WindowFixture.Width / 2, WindowFixture.Height / 2);
            // The pointer takes positions on the whole display, so the window's own position is
            // added to its centre. The shift by the attempt number makes each retry a real
            // movement even if the pointer is already there.
            pointer.MoveTo((int)at.X + attempt, (int)at.Y);
            // A few frames give the focus change and the movement time to arrive before the cursor
            // is checked.
            for (int i = 0; i < 3; i++)
            {
                window.Draw();
                input.Poll(host.Input);
                host.Step();
            }
            if (!Raylib.IsCursorOnScreen())
                continue;
            // Down and up at once, as a scripted click or a touchpad's tap sends them.
            pointer.Click(1);
            // The events may reach the window a frame or more after they were sent, so up to four
            // frames are searched.
            for (int i = 0; i < 4 && !clicked; i++)
            {
                window.Draw();
                input.Poll(host.Input);
                // Confirms that the hard case is really being tested: raylib compares button
                // states between polls, so a press and release inside one poll leave the button up
                // both times and its own functions report nothing.
                Assert.False(Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left), "raylib saw the click itself");
                // Both edges must appear in the same frame, and they are read between Poll and
                // Step. Step still runs after a hit, so the checks after the loop begin with the
                // next frame.
                clicked = Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0);
                host.Step();
            }
        }
        Assert.True(clicked, "the click was lost");
        // Counted once.
        for (int i = 0; i < 3; i++)
        {
            window.Draw();
            input.Poll(host.Input);
            Assert.False(Input.GetMouseButtonDown(0));
            host.Step();
        }
    }

    /// <summary>
    /// Pairs each language key with each of the five scenes, so four languages would give 20 cases,
    /// and a language added to the table is tested without a change here.
    /// </summary>
    public static TheoryData<string, string> MenusInEveryLanguage()
    {
        var data = new TheoryData<string, string>();
        foreach (var language in Kestrelmoor.Game.Shell.OSspecificVars.lokaTableKeys)
            foreach (var scene in new[] { "StartScreen", "WorldMap_02", "HillSelect", "Settings", "About" })
                data.Add(language, scene);
        return data;
    }

    /// <summary>
    /// The least share of its set size at which a text may be drawn: a size of 30 may shrink to
    /// 19.8.
    /// </summary>
    private const float SmallestReadable = 0.66f;

    /// <summary>
    /// Climbs from the parent of inner to the root, so a rect does not count as being within
    /// itself.
    /// </summary>
    private static bool IsWithin(UiRect inner, UiRect outer)
    {
        for (var t = inner.transform.parent; t != null; t = t.parent)
            if (t == outer.transform)
                return true;
        return false;
    }

    // The smaller side of two boxes' common part, in pixels; 0 when they do not meet.
    private static float Overlap((float x, float y, float w, float h) a, (float x, float y, float w, float h) b)
    {
        // Boxes at (0, 0) and (8, 5), both 10 by 10, share a part 2 wide and 5 high, so the result
        // is 2. Boxes apart give a negative side and boxes that only touch give zero; both end as
        // 0.
        float w = MathF.Min(a.x + a.w, b.x + b.w) - MathF.Max(a.x, b.x);
        float h = MathF.Min(a.y + a.h, b.y + b.h) - MathF.Max(a.y, b.y);
        return w > 0 && h > 0 ? MathF.Min(w, h) : 0f;
    }

    // Every text the menus show, in every language, measured in the box it is drawn in: a text may be
    // drawn a little smaller to fit, but never run out of its box nor shrink out of reading.
    [Theory]
    [MemberData(nameof(MenusInEveryLanguage))]
    public void EveryMenuTextFitsItsBoxInEveryLanguage(string language, string sceneName)
    {
        var host = new HeadlessHost();
        NewScene(host);
        // A new folder for each case, set before the saves are loaded, keeps the player's own
        // saves and those of other cases out of the menus.
        string data = Path.Combine(Path.GetTempPath(), "kestrel-fit-" + Guid.NewGuid().ToString("N"));
        Kestrelmoor.Engine.Services.Platform.persistentDataPath = data;
        try
        {
            // Language, scene registration and saves come before LoadScene, because the menu is
            // built from them.
            Assert.True(Kestrelmoor.Game.Flow.Localization.Load());
            Kestrelmoor.Game.Flow.Localization.SetLanguage(language);
            Kestrelmoor.Game.Shell.Scenes.MenuScenes.RegisterAll();
            Kestrelmoor.Game.Flow.SaveLoadManager.Load();
            SceneManager.LoadScene(sceneName);
            // Engine time, to let the menu start up and settle before its texts are measured.
            host.RunSeconds(1.5f);
            window.Draw();
            // The list describes the last frame drawn, so it is read after Draw. The check for an
            // empty list keeps a menu that shows no text from passing unnoticed.
            var texts = window.Renderer.LastUiTexts;
            Assert.NotEmpty(texts);
            // Drawn smaller than two thirds of its size, a label is hard to read: its box wants room.
            var over = texts.Where(t => t.overflows || t.fit < SmallestReadable)
                .Select(t => $"{t.rect.gameObject.name}: \"{t.text}\" at {t.fit.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)}").ToList();
            Assert.True(over.Count == 0, $"{sceneName} in {language}: " + string.Join("; ", over));
            // Nothing a control carries (a lock, a mark) is drawn over its own text.
            var covered = (from t in texts
                           from i in window.Renderer.LastUiImages
                           where i.order > t.order && IsWithin(i.rect, t.rect) && Overlap(i.box, t.ink) > 2f
                           select $"{i.rect.gameObject.name} over \"{t.text}\"").ToList();
            // An image counts as covering a text only if it hangs below the text's rect, has a
            // higher order, and meets the inked area by more than two pixels both across and
            // upward. Measuring the ink instead of the box leaves room for marks in the empty part
            // of a control.
            Assert.True(covered.Count == 0, $"{sceneName} in {language}: " + string.Join("; ", covered));
        }
        finally
        {
            host.Dispose();
            try
            {
                // Also covers a folder that was never created, as the exception for a missing
                // directory is an IOException. A leftover in the temp folder must not hide the
                // result of the test.
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public void UiIsPlacedFromTheBottomLeftAndDrawnByOrder()
    {
        var host = new HeadlessHost();
        var scene = NewScene(host);
        AddCamera(scene, new Vector3(0, 0, -4), Vector3.Zero);
        // Anchor and pivot at zero pin the panel's bottom left corner to that of the frame, so its
        // size alone says which pixels it covers.
        UiImage Panel(string name, Vector2 size, Color colour, int order)
        {
            var go = scene.CreateObject(name);
            var r = go.AddComponent<UiRect>();
            r.anchor = Vector2.Zero;
            r.pivot = Vector2.Zero;
            r.size = size;
            r.order = order;
            var image = go.AddComponent<UiImage>();
            image.color = colour;
            return image;
        }
        // Created before the panel it must cover, so drawing in order of creation would put blue
        // on top.
        Panel("top", new Vector2(20, 20), Color.Red, 2);
        Panel("under", new Vector2(60, 40), Color.Blue, 1);
        var bar = Panel("bar", new Vector2(100, 10), Color.White, 0);
        // Moves the bar to the top left corner, hanging down from the edge. Half filled, it is
        // white for x from 0 to 50, which the samples at 40 and 70 tell apart.
        bar.gameObject.GetComponent<UiRect>()!.anchor = new Vector2(0, 1);
        bar.gameObject.GetComponent<UiRect>()!.pivot = new Vector2(0, 1);
        bar.fillAmount = 0.5f;
        host.Step();
        var frame = window.Draw();
        // This point lies in both panels, (40, 30) only in the blue one, and (80, 5) is past the
        // 60 pixels of its width.
        AssertColour(Rl(Color.Red), frame.At(5, 5), where: "higher order on top");
        AssertColour(Rl(Color.Blue), frame.At(40, 30), where: "lower order");
        AssertColour(Rl(Sky), frame.At(80, 5), where: "beside the panels");
        AssertColour(Rl(Color.White), frame.At(40, frame.height - 5), where: "filled part of the bar");
        AssertColour(Rl(Sky), frame.At(70, frame.height - 5), where: "unfilled part of the bar");
    }

    [Fact]
    public void TextLinesAndParticlesLeaveInk()
    {
        var host = new HeadlessHost();
        var scene = NewScene(host);
        var cam = AddCamera(scene, new Vector3(0, 0, -5), Vector3.Zero);
        // On black, ink can be found by brightness alone. Text, line and sparks stand at heights
        // 1.2, 0 and -1.2 so that none lies on another's sample.
        cam.backgroundColor = Color.Black;

        var text = scene.CreateObject("text");
        text.transform.position = new Vector3(0, 1.2f, 0);
        var tm = text.AddComponent<TextMesh>();
        tm.text = "HELLO";
        tm.characterSize = 0.6f;

        var line = scene.CreateObject("line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-3, 0, 0), new Vector3(3, 0, 0)]);
        line.width = 0.3f;
        line.color = Color.Red;

        var sparks = scene.CreateObject("sparks");
        sparks.transform.position = new Vector3(0, -1.2f, 0);
        var pe = sparks.AddComponent<ParticleEmitter>();
        // Without speed and with a long life the particles are still at the emitter's position
        // when the frame is drawn.
        pe.speed = 0f;
        pe.particleSize = 0.6f;
        pe.color = Color.Green;
        pe.lifetime = 100f;
        pe.Emit(3);

        var label = scene.CreateObject("label");
        var rect = label.AddComponent<UiRect>();
        // Bottom right corner: with its size of 120 by 40 the label fills exactly the area counted
        // for it at the end.
        rect.anchor = new Vector2(1, 0);
        rect.pivot = new Vector2(1, 0);
        rect.size = new Vector2(120, 40);
        var ui = label.AddComponent<UiText>();
        ui.text = "WWWW";
        ui.fontSize = 30;
        ui.color = Color.Blue;

        host.Step();
        var frame = window.Draw();
        // Counts the matching pixels of a rectangle, its far edges excluded. Keep the rectangle
        // inside the frame, since positions outside are clamped and would count edge pixels again.
        int Count(Func<RlColor, bool> match, float x0, float y0, float x1, float y1)
        {
            int n = 0;
            for (float y = y0; y < y1; y++)
                for (float x = x0; x < x1; x++)
                    if (match(frame.At(x, y)))
                        n++;
            return n;
        }
        var textAt = cam.WorldToScreenPoint(text.transform.position);
        // Counting pixels instead of testing one makes the check independent of where the strokes
        // of the font fall.
        Assert.True(Count(c => c.R > 150 && c.G > 150 && c.B > 150, textAt.X - 60, textAt.Y - 15, textAt.X + 60, textAt.Y + 15) > 40, "world text");
        AssertColour(Rl(Color.Red), frame.At(frame.width / 2, frame.height / 2), 6, "line");
        var sparkAt = cam.WorldToScreenPoint(sparks.transform.position);
        Assert.True(frame.At(sparkAt).G > 100, "particle");
        Assert.True(Count(c => c.B > 150 && c.R < 80, frame.width - 120, 0, frame.width, 40) > 40, "screen text");
    }

    [Fact]
    public void ScreenshotIsAPngInAFolderThatIsCreated()
    {
        var host = new HeadlessHost();
        var scene = NewScene(host);
        AddCamera(scene, new Vector3(0, 0, -4), Vector3.Zero);
        host.Step();
        string dir = Path.Combine(Path.GetTempPath(), "km-shot-" + Guid.NewGuid().ToString("N"));
        // Neither the folder nor the one nested in it exists yet, so saving has to create both.
        string path = Path.Combine(dir, "nested", "frame.png");
        try
        {
            // Does the steps of the fixture's Draw by hand, because the picture must be saved
            // between Render and EndDrawing.
            DesktopWindow.SyncScreen();
            Raylib.BeginDrawing();
            window.Renderer.Render();
            FrameCapture.SavePng(path);
            Raylib.EndDrawing();
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
            // The image must be the only file in its folder, so saving may leave nothing else
            // beside it.
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        }
        finally
        {
            if (Directory.Exists(dir))
                Directory.Delete(dir, true);
        }
    }

    private static string? FindFont()
    {
        // The copy next to the test build is preferred to the system's. When neither file exists
        // the result is null and the font test skips.
        string[] candidates =
        [
            Path.Combine(AppContext.BaseDirectory, "content", "fonts", "DejaVuSans.ttf"),
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        ];
        return candidates.FirstOrDefault(File.Exists);
    }

    [Fact]
    public unsafe void RegisteredFontsCarryTheGlyphsTheGameAsksFor()
    {
        var host = new HeadlessHost();
        NewScene(host);
        string? path = FindFont();
        Assert.SkipWhen(path == null, "no TrueType font on this machine");
        // A name of its own: the default font of the other tests stays raylib's.
        Fonts.Register("desktop-test", path!);
        // Asked for before the first Get, so that this character is among the glyphs when the font
        // is loaded.
        Fonts.RequireText("Ж");
        using var cache = new FontCache();
        // GetGlyphIndex gives the index of a fallback glyph for a character the font lacks, so the
        // glyph's own value is compared with the one wanted. The glyph table is a raw pointer,
        // hence the unsafe method.
        bool Has(Raylib_cs.Font f, char c) => f.Glyphs[Raylib.GetGlyphIndex(f, c)].Value == c;

        var font = cache.Get("desktop-test");
        Assert.False(cache.IsDefault(font));
        Assert.True(Has(font, 'Ж') && Has(font, 'A'));
        // Shows that the character is not there yet; without this the check after the second
        // request would prove nothing.
        Assert.False(Has(font, 'ψ'));

        Fonts.RequireText("ψ");
        // The font has to be fetched from the cache again: the value held in the variable above
        // was taken before the request.
        Assert.True(Has(cache.Get("desktop-test"), 'ψ'), "a character asked for later loads on the next use");

        // Registering a path without a file is accepted, and the cache answers with the default
        // font instead of failing.
        Fonts.Register("desktop-missing", Path.Combine(Path.GetTempPath(), "no-such-font.ttf"));
        Assert.True(cache.IsDefault(cache.Get("desktop-missing")));
    }

    [Fact]
    public void AResizedWindowIsDrawnAtItsNewSize()
    {
        var host = new HeadlessHost();
        var scene = NewScene(host);
        var cam = AddCamera(scene, new Vector3(0, 0, -4), Vector3.Zero);
        AddCube(scene, new Vector3(1, 0, 0), Color.Red).material.unlit = true;
        host.Step();
        try
        {
            Screen.SetResolution(400, 300, false);
            Frame frame = window.Draw();
            // The new size arrives some frames after the request, and Draw syncs the screen each
            // time, so the loop waits for at most 30 frames. The one drawn after it is the frame
            // the checks use.
            for (int i = 0; i < 30 && (Screen.width != 400 || Screen.height != 300); i++)
                frame = window.Draw();
            frame = window.Draw();
            Assert.Equal((400, 300), (Screen.width, Screen.height));
            Assert.Equal((400, 300), (frame.width, frame.height));
            // Projected after the resize, so the camera must use the new size as well. The
            // mirrored point at x = -1 holds nothing and has to show the sky.
            AssertColour(Rl(Color.Red), frame.At(cam.WorldToScreenPoint(new Vector3(1, 0, 0))), 6, "cube after the resize");
            AssertColour(Rl(Sky), frame.At(cam.WorldToScreenPoint(new Vector3(-1, 0, 0))), where: "beside it");
        }
        finally
        {
            // The window manager applies sizes asynchronously: wait for both axes, then one settled frame,
            // so the tests after this one see the fixture's size again.
            Screen.SetResolution(WindowFixture.Width, WindowFixture.Height, false);
            for (int i = 0; i < 60 && (Screen.width != WindowFixture.Width || Screen.height != WindowFixture.Height); i++)
                window.Draw();
            window.Draw();
        }
    }

    /// <summary>
    /// Finds the stage files in the build output, so a new one becomes a case by itself. Sorting
    /// keeps the cases in a steady order, as the file system promises none.
    /// </summary>
    public static TheoryData<string> StoryStages => new(
        Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "content", "stages"), "*.json")
            .Select(Path.GetFileNameWithoutExtension).Order().ToArray()!);

    /// <summary>Each stage file starts as the desktop build starts it and shows its blocks, framed by the viewer.</summary>
    [Theory]
    [MemberData(nameof(StoryStages))]
    public void EveryStageFileShowsItsBlocks(string stage)
    {
        var host = new HeadlessHost();
        NewScene(host);
        var scene = SceneManager.LoadScene(Kestrelmoor.Desktop.Stage.StageSource.Prepare(stage));
        DesktopApp.EnsureViewer(scene);
        host.Step();
        var frame = window.Draw();
        // Single fails unless the scene has exactly one camera once the viewer has been ensured.
        var cam = scene.FindObjectsOfType<Camera>().Single();
        var blocks = scene.FindObjectsOfType<MeshRenderer>().Where(r => r.isStatic).ToList();
        Assert.NotEmpty(blocks);
        int onBlocks = 0;
        foreach (var b in blocks)
        {
            // Half a unit above the centre of a block is the middle of its top face. Each of these
            // points must lie within the frame, so a viewer that cuts off part of a stage fails
            // here.
            var at = cam.WorldToScreenPoint(b.transform.position + new Vector3(0, 0.5f, 0));
            Assert.InRange(at.X, 0, frame.width);
            Assert.InRange(at.Y, 0, frame.height);
            // Only the colour is read, so a top hidden by a nearer block still counts. A sky blue
            // such as (100, 150, 220) fails both conditions, while an earth tone such as (120, 90,
            // 60) passes.
            var c = frame.At(at);
            // Grass, earth and stone are nothing like the sky's blues.
            if (c.B < c.G || c.B < 150)
                onBlocks++;
        }
        // Up to a tenth of the tops may show something else: of 50 blocks, 45 are enough.
        Assert.True(onBlocks >= blocks.Count * 0.9, $"{onBlocks} of {blocks.Count} block tops drawn");
    }
}

/// <summary>The X server's test extension, as scripted clicks use it: a pointer the test moves and clicks.</summary>
internal sealed class FakePointer : IDisposable
{
    /// <summary>
    /// The connection to the X server, owned by this object and zero once it is disposed.
    /// </summary>
    private IntPtr display;

    private FakePointer(IntPtr display) => this.display = display;

    /// <summary>
    /// Gives null instead of throwing when there is no display, no test extension, or no such
    /// library on the machine; the caller then skips. The constructor is private, so an instance
    /// has a connection on which the extension answered.
    /// </summary>
    public static FakePointer? Open()
    {
        try
        {
            // A null name makes Xlib take the display from the DISPLAY environment variable.
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
                return null;
            if (XTestQueryExtension(d, out _, out _, out _, out _))
                return new FakePointer(d);
            _ = XCloseDisplay(d);
        }
        catch (DllNotFoundException)
        {
        }
        return null;
    }

    public void MoveTo(int x, int y)
    {
        // Screen -1 means the one the pointer is on, and x and y are absolute positions on it.
        // XSync sends the request and waits until the server has handled it; its false keeps
        // events that are already queued.
        _ = XTestFakeMotionEvent(display, -1, x, y, 0);
        _ = XSync(display, false);
    }

    public void Click(uint button)
    {
        // Press and release go out without a delay and with a single XSync after both, so that
        // they can reach the window between two of its frames. Button 1 is the left one.
        _ = XTestFakeButtonEvent(display, button, true, 0);
        _ = XTestFakeButtonEvent(display, button, false, 0);
        _ = XSync(display, false);
    }

    public void Dispose()
    {
        // Setting the field to zero afterwards makes a second Dispose do nothing, where closing
        // the same connection twice would be an error in Xlib.
        if (display != IntPtr.Zero)
            _ = XCloseDisplay(display);
        display = IntPtr.Zero;
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.Bool)] bool discard);

    [System.Runtime.InteropServices.DllImport("libXtst.so.6")]
    [return: System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.Bool)]
    private static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    /// <summary>
    /// The delay is an unsigned long in C, eight bytes on 64-bit Linux, hence the ulong here and in
    /// the button call.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libXtst.so.6")]
    private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);

    [System.Runtime.InteropServices.DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, [System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.Bool)] bool isPress, ulong delay);
}
