using System.Numerics;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Desktop.Rendering;

/// <summary>A pixel rectangle with the origin at the bottom left, as OpenGL viewports and the engine's screen points use.</summary>
internal readonly record struct PixelRect(int x, int y, int width, int height)
{
    public float aspect => height <= 0 ? 1f : width / (float)height;
}

/// <summary>
/// The matrices the backend draws an engine camera with. The engine's world is left-handed (x right,
/// y up, z forward) and so is OpenGL's clip space (z into the screen), so the view keeps the world's
/// axes and the projection maps view z straight to depth: no axis is mirrored anywhere, and a pixel
/// drawn here is the pixel <see cref="Camera.WorldToScreenPoint"/> and <see cref="Camera.ScreenPointToRay"/>
/// speak of. Matrices are System.Numerics row-vector matrices; their memory is the column-major
/// layout OpenGL (and rlgl's float matrices) expect.
/// </summary>
internal static class ViewMath
{
    /// <summary>The camera's viewport in pixels of a framebuffer of the given size.</summary>
    public static PixelRect Viewport(Vector4 rect, int width, int height)
    {
        float x0 = Math.Clamp(rect.X, 0f, 1f), y0 = Math.Clamp(rect.Y, 0f, 1f);
        float x1 = Math.Clamp(rect.X + rect.Z, 0f, 1f), y1 = Math.Clamp(rect.Y + rect.W, 0f, 1f);
        int px = (int)MathF.Round(x0 * width), py = (int)MathF.Round(y0 * height);
        return new PixelRect(px, py, Math.Max(0, (int)MathF.Round(x1 * width) - px), Math.Max(0, (int)MathF.Round(y1 * height) - py));
    }

    /// <summary>World to view: the inverse of the camera's position and rotation (its scale does not matter).</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation) =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation));

    /// <summary>View to clip space for the camera's projection, with view z (forward) mapped to depth -1..1.</summary>
    public static Matrix4x4 Projection(Camera camera, float aspect)
    {
        float near = MathF.Max(1e-4f, camera.nearClipPlane);
        float far = MathF.Max(near + 1e-3f, camera.farClipPlane);
        aspect = aspect <= 0 ? 1f : aspect;
        var m = new Matrix4x4();
        if (camera.orthographic)
        {
            float size = MathF.Max(1e-4f, camera.orthographicSize);
            m.M11 = 1f / (size * aspect);
            m.M22 = 1f / size;
            m.M33 = 2f / (far - near);
            m.M43 = -(far + near) / (far - near);
            m.M44 = 1f;
        }
        else
        {
            float f = 1f / MathF.Tan(Math.Clamp(camera.fieldOfView, 0.01f, 179f) * 0.5f * Vec.Deg2Rad);
            m.M11 = f / aspect;
            m.M22 = f;
            m.M33 = (far + near) / (far - near);
            m.M34 = 1f;
            m.M43 = -2f * far * near / (far - near);
        }
        return m;
    }

    /// <summary>Pixels (bottom-left origin) of a world point through view and projection; z is the view depth.</summary>
    public static Vector3 WorldToPixel(Matrix4x4 view, Matrix4x4 projection, PixelRect viewport, Vector3 world)
    {
        Vector3 v = Vector3.Transform(world, view);
        Vector4 clip = Vector4.Transform(new Vector4(v, 1f), projection);
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        return new Vector3(
            viewport.x + (clip.X / w + 1f) * 0.5f * viewport.width,
            viewport.y + (clip.Y / w + 1f) * 0.5f * viewport.height,
            v.Z);
    }

    /// <summary>Window pixels (top-left origin, y down) to the engine's screen pixels (bottom-left origin, y up).</summary>
    public static Vector2 WindowToScreen(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);

    /// <summary>The engine's screen pixels (bottom-left origin) to window pixels (top-left origin).</summary>
    public static Vector2 ScreenToWindow(Vector2 screen, int screenHeight) => new(screen.X, screenHeight - screen.Y);

    /// <summary>A bottom-left-origin rectangle as a top-left-origin one (x, y of its top-left corner).</summary>
    public static (float x, float y, float w, float h) ScreenRectToWindow((float x, float y, float w, float h) r, int screenHeight) =>
        (r.x, screenHeight - (r.y + r.h), r.w, r.h);
}
