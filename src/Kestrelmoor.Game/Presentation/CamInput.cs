using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// The pointer as the cameras read it: the first touch when a finger is down, else the mouse; the
/// primary button is "Fire1" or the first touch.
/// </summary>
public static class CamInput
{
    /// <summary>Used when the platform reports no dpi (0): a common desktop monitor.</summary>
    public const float FallbackDpi = 96f;

    public static Vector3 pointerPosition => Input.touchCount > 0 ? new Vector3(Input.GetTouch(0).position, 0) : Input.mousePosition;

    public static bool primaryDown => Input.GetButtonDown("Fire1") || (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began);

    public static bool primaryHeld => Input.GetButton("Fire1") || (Input.touchCount > 0 && Input.GetTouch(0).phase is not (TouchPhase.Ended or TouchPhase.Canceled));

    public static bool primaryUp => Input.GetButtonUp("Fire1") || (Input.touchCount > 0 && Input.GetTouch(0).phase is TouchPhase.Ended or TouchPhase.Canceled);

    /// <summary>Windows, macOS and Linux players and the authoring tool; everything else counts as a phone.</summary>
    public static bool isDesktop => !Platform.isMobile;

    /// <summary>Whether two-finger gestures count: phones, the authoring tool and desktops with a touch screen.</summary>
    public static bool touchGesturesCount => !isDesktop || Platform.kind == PlatformKind.Editor || Input.touchSupported;

    /// <summary>The screen dpi, or <see cref="FallbackDpi"/> when the platform does not know it.</summary>
    public static float dpi => Screen.dpi > 0 && float.IsFinite(Screen.dpi) ? Screen.dpi : FallbackDpi;

    /// <summary>Speed of the first touch in screen widths per second; 0 on desktops.</summary>
    public static float TouchSpeed()
    {
        if (isDesktop || Input.touchCount == 0 || Time.deltaTime <= 0 || Screen.width <= 0)
            return 0f;
        return Input.GetTouch(0).deltaPosition.Length() / Screen.width / Time.deltaTime;
    }
}

/// <summary>Plane and projection helpers shared by the cameras.</summary>
public static class CamGeometry
{
    /// <summary>Where a ray meets a plane; null when it runs parallel to it. The distance may be negative (behind the origin).</summary>
    public static float? RayPlane(Vector3 origin, Vector3 direction, Vector3 planePoint, Vector3 planeNormal)
    {
        float denom = Vector3.Dot(direction, planeNormal);
        if (MathF.Abs(denom) < 1e-6f)
            return null;
        return Vector3.Dot(planePoint - origin, planeNormal) / denom;
    }

    /// <summary>The vector without its component along <paramref name="normal"/> (a normal shorter than 1e-5 removes nothing).</summary>
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float len = normal.Length();
        if (len < 1e-5f)
            return v;
        Vector3 n = normal / len;
        return v - n * Vector3.Dot(v, n);
    }

    /// <summary>The vector with y set to 0, normalised (zero when it points straight up or down).</summary>
    public static Vector3 Horizontal(Vector3 v) => Engine.Mathx.Vec.SafeNormalize(new Vector3(v.X, 0, v.Z));
}
