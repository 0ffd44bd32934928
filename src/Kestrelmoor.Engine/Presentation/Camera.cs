using Kestrelmoor.Engine.Controls;
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Mathx;

namespace Kestrelmoor.Engine.Presentation;

public readonly record struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// A camera looking along its transform's forward axis. Screen points are pixels with the origin at the
/// bottom left; the backend draws cameras in ascending <see cref="depth"/>.
/// </summary>
public sealed class Camera : Component
{
    public bool orthographic;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;

    /// <summary>Half the vertical view height in world units, for orthographic cameras.</summary>
    public float orthographicSize = 5f;

    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    public int cullingMask = ~0;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>Clear to the background colour before drawing; later cameras usually only clear depth.</summary>
    public bool clearColor = true;

    /// <summary>Viewport in 0..1 of the screen: x, y (bottom left), width, height.</summary>
    public Vector4 rect = new(0, 0, 1, 1);

    /// <summary>Depth of field switch for the backend's blur (menus blur the stage behind them).</summary>
    public bool blur;

    public float pixelWidth => Screen.width * rect.Z;

    public float pixelHeight => Screen.height * rect.W;

    public float aspect => pixelHeight <= 0 ? 1f : pixelWidth / pixelHeight;

    /// <summary>The scene's camera tagged "MainCamera", else the first enabled camera of the active scene.</summary>
    public static Camera? main
    {
        get
        {
            var scene = SceneManager.ActiveScene;
            if (scene == null)
                return null;
            // Asked every frame by arrows, figures and markers: walk the cameras, never every object
            // of the scene (a 64-cube stage holds hundreds of thousands).
            Camera? first = null;
            foreach (var c in scene.ComponentsOf<Camera>())
            {
                if (c.gameObject.IsDestroyed || !c.isActiveAndEnabled)
                    continue;
                if (c.gameObject.tag == "MainCamera")
                    return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>The first enabled camera of the scene on an object of that name, without a scan of every object.</summary>
    public static Camera? Named(Scene scene, string objectName)
    {
        foreach (var c in scene.ComponentsOf<Camera>())
            if (!c.gameObject.IsDestroyed && c.isActiveAndEnabled && c.gameObject.name == objectName)
                return c;
        return null;
    }

    /// <summary>The ray from the camera through a screen point (pixels, bottom-left origin).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        float nx = (screen.X - rect.X * Screen.width) / MathF.Max(1, pixelWidth) * 2f - 1f;
        float ny = (screen.Y - rect.Y * Screen.height) / MathF.Max(1, pixelHeight) * 2f - 1f;
        var t = transform;
        if (orthographic)
        {
            Vector3 o = t.position + t.right * (nx * orthographicSize * aspect) + t.up * (ny * orthographicSize) + t.forward * nearClipPlane;
            return new Ray(o, t.forward);
        }
        float tan = MathF.Tan(fieldOfView * 0.5f * Vec.Deg2Rad);
        Vector3 dirView = Vector3.Normalize(new Vector3(nx * tan * aspect, ny * tan, 1f));
        Vector3 dir = t.TransformDirection(dirView);
        return new Ray(t.position + dir * (nearClipPlane / dirView.Z), dir);
    }

    /// <summary>Screen pixels (bottom-left origin) of a world point; z is the distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var t = transform;
        Vector3 v = Vector3.Transform(world - t.position, Quaternion.Inverse(t.rotation));
        float nx, ny;
        if (orthographic)
        {
            nx = v.X / (orthographicSize * aspect);
            ny = v.Y / orthographicSize;
        }
        else
        {
            float tan = MathF.Tan(fieldOfView * 0.5f * Vec.Deg2Rad);
            float z = MathF.Abs(v.Z) < 1e-6f ? 1e-6f : v.Z;
            nx = v.X / (z * tan * aspect);
            ny = v.Y / (z * tan);
        }
        return new Vector3(
            rect.X * Screen.width + (nx + 1f) * 0.5f * pixelWidth,
            rect.Y * Screen.height + (ny + 1f) * 0.5f * pixelHeight,
            v.Z);
    }

    /// <summary>World point of a screen point at distance z in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector3(screen.X, screen.Y, 0));
        var t = transform;
        float along = Vector3.Dot(ray.direction, t.forward);
        if (orthographic)
            return ray.origin + ray.direction * (screen.Z - nearClipPlane);
        return t.position + ray.direction * (screen.Z / MathF.Max(1e-6f, along));
    }

    /// <summary>Viewport coordinates (0..1) of a world point.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var s = WorldToScreenPoint(world);
        return new Vector3((s.X - rect.X * Screen.width) / MathF.Max(1, pixelWidth), (s.Y - rect.Y * Screen.height) / MathF.Max(1, pixelHeight), s.Z);
    }
}
