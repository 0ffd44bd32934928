using System.Numerics;
using Kestrelmoor.Desktop.Rendering;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Desktop.Tests;

/// <summary>The drawing matrices must put every world point on the pixel the engine's camera math names.</summary>
public class ViewMathTests
{
    public sealed record CameraCase(string name, bool ortho, Vector3 position, Vector3 euler, Vector4 rect, float fov = 60f, float size = 5f)
    {
        public override string ToString() => name;
    }

    public static TheoryData<CameraCase> Cameras => new()
    {
        new CameraCase("perspective looking forward", false, new Vector3(0, 1, -10), Vector3.Zero, new Vector4(0, 0, 1, 1)),
        new CameraCase("perspective from above at an angle", false, new Vector3(4, 9, -6), new Vector3(45, 30, 0), new Vector4(0, 0, 1, 1), 45f),
        new CameraCase("perspective rolled, right half of the screen", false, new Vector3(-3, 2, 5), new Vector3(10, 200, 15), new Vector4(0.5f, 0, 0.5f, 1), 75f),
        new CameraCase("orthographic from above", true, new Vector3(2, 12, 2), new Vector3(90, 0, 0), new Vector4(0, 0, 1, 1), size: 6f),
        new CameraCase("orthographic, lower-left quarter", true, new Vector3(1, 3, -8), new Vector3(20, -35, 0), new Vector4(0, 0, 0.5f, 0.5f), size: 3f),
    };

    private static (Camera cam, PixelRect vp, Matrix4x4 view, Matrix4x4 proj) Setup(CameraCase c)
    {
        var host = new HeadlessHost();
        Screen.width = 1280;
        Screen.height = 720;
        var scene = host.NewScene();
        var cam = scene.CreateObject("cam").AddComponent<Camera>();
        cam.orthographic = c.ortho;
        cam.fieldOfView = c.fov;
        cam.orthographicSize = c.size;
        cam.rect = c.rect;
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 200f;
        cam.transform.position = c.position;
        cam.transform.rotation = Vec.Euler(c.euler);
        var vp = ViewMath.Viewport(cam.rect, Screen.width, Screen.height);
        return (cam, vp, ViewMath.View(c.position, cam.transform.rotation), ViewMath.Projection(cam, vp.aspect));
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void DrawnPixelIsTheEnginesScreenPoint(CameraCase c)
    {
        var (cam, vp, view, proj) = Setup(c);
        var random = new Random(3);
        for (int i = 0; i < 50; i++)
        {
            // Points in front of the camera, spread over and beyond its view.
            var local = new Vector3((float)random.NextDouble() * 16 - 8, (float)random.NextDouble() * 10 - 5, 1f + (float)random.NextDouble() * 30);
            var world = cam.transform.TransformPoint(local);
            var expected = cam.WorldToScreenPoint(world);
            var drawn = ViewMath.WorldToPixel(view, proj, vp, world);
            Assert.Equal(expected.X, drawn.X, 0.01f);
            Assert.Equal(expected.Y, drawn.Y, 0.01f);
            Assert.Equal(expected.Z, drawn.Z, 0.001f);
        }
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void PickingRayThroughAPixelIsDrawnOnThatPixel(CameraCase c)
    {
        var (cam, vp, view, proj) = Setup(c);
        for (int gx = 0; gx <= 4; gx++)
            for (int gy = 0; gy <= 4; gy++)
            {
                var pixel = new Vector2(vp.x + vp.width * (0.05f + 0.225f * gx), vp.y + vp.height * (0.05f + 0.225f * gy));
                var ray = cam.ScreenPointToRay(new Vector3(pixel, 0));
                foreach (float along in (float[])[0.5f, 7.5f, 40f])
                {
                    var drawn = ViewMath.WorldToPixel(view, proj, vp, ray.GetPoint(along));
                    Assert.Equal(pixel.X, drawn.X, 0.02f);
                    Assert.Equal(pixel.Y, drawn.Y, 0.02f);
                }
            }
    }

    [Theory]
    [MemberData(nameof(Cameras))]
    public void ClipPlanesBoundTheDepthRange(CameraCase c)
    {
        var (cam, _, view, proj) = Setup(c);
        float Depth(float distance)
        {
            var clip = Vector4.Transform(new Vector4(Vector3.Transform(cam.transform.TransformPoint(new Vector3(0.3f, -0.2f, distance)), view), 1), proj);
            return clip.Z / clip.W;
        }
        Assert.Equal(-1f, Depth(cam.nearClipPlane), 1e-3f);
        Assert.Equal(1f, Depth(cam.farClipPlane), 1e-3f);
        Assert.InRange(Depth(10f), -1f, 1f);
        Assert.True(Depth(10f) < Depth(20f), "nearer points must have smaller depth");
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 1280, 720, 0, 0, 1280, 720)]
    [InlineData(0.5f, 0f, 0.5f, 1f, 1280, 720, 640, 0, 640, 720)]
    [InlineData(0.25f, 0.5f, 0.5f, 0.5f, 1281, 721, 320, 360, 641, 361)]
    [InlineData(-0.5f, 0.8f, 1f, 1f, 1000, 500, 0, 400, 500, 100)]
    [InlineData(0f, 0f, 0f, 1f, 1000, 500, 0, 0, 0, 500)]
    public void ViewportIsTheRectInPixelsClampedToTheScreen(float x, float y, float w, float h, int sw, int sh, int px, int py, int pw, int ph) =>
        Assert.Equal(new PixelRect(px, py, pw, ph), ViewMath.Viewport(new Vector4(x, y, w, h), sw, sh));

    [Theory]
    [InlineData(0f, 0f, 0f, 720f)]
    [InlineData(10f, 720f, 10f, 0f)]
    [InlineData(640.5f, 100.25f, 640.5f, 619.75f)]
    public void WindowPixelsFlipToBottomLeftOrigin(float wx, float wy, float sx, float sy)
    {
        var screen = ViewMath.WindowToScreen(new Vector2(wx, wy), 720);
        Assert.Equal(new Vector2(sx, sy), screen);
        Assert.Equal(new Vector2(wx, wy), ViewMath.ScreenToWindow(screen, 720));
    }

    [Fact]
    public void UiRectsTurnIntoWindowRectsByTheirTopEdge()
    {
        // A 100x40 box whose bottom-left corner is 10 px above the screen's bottom.
        Assert.Equal((5f, 670f, 100f, 40f), ViewMath.ScreenRectToWindow((5f, 10f, 100f, 40f), 720));
    }
}
