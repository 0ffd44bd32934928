using System.Globalization;
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Services;
using EngineCamera = Kestrelmoor.Engine.Presentation.Camera;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// What the touch cameras share: one finger drags the camera across the vertical plane through the
/// center, two fingers twist to turn and pinch to zoom along the view axis, and after every move the
/// camera is held in a box around the center (<see cref="Lock"/>). Sits on the camera object it moves.
/// </summary>
public abstract class TouchCamera : Component
{
    public Touch oldTouch1;
    public Touch oldTouch2;
    public int lastFingerCount;
    public float maxDist = 30f;
    public float minDist = 10f;
    public float yOffset = 5f;
    public float maxY = 20f;
    public float maxX = 20f;
    /// <summary>The point the camera circles.</summary>
    public Transform? center;
    /// <summary>The drag plane point under the pointer when the drag began.</summary>
    public Vector3 dragStart;

    protected Vector3 centerPos => center?.position ?? Vector3.Zero;

    /// <summary>The camera whose rays the drag and zoom use: this object's, else the scene's main camera.</summary>
    protected EngineCamera? viewCamera => GetComponent<EngineCamera>() ?? EngineCamera.main;

    /// <summary>Normal of the drag plane: the camera's back direction made horizontal.</summary>
    public Vector3 DragPlaneNormal()
    {
        Vector3 n = CamGeometry.Horizontal(-transform.forward);
        // Looking straight down, the screen's top edge gives the view's horizontal heading.
        return n == Vector3.Zero ? CamGeometry.Horizontal(-transform.up) : n;
    }

    /// <summary>Where the pointer ray meets the drag plane; null when it runs parallel to the plane.</summary>
    public Vector3? PointerPlanePoint()
    {
        var c = viewCamera;
        if (c == null)
            return null;
        var ray = c.ScreenPointToRay(CamInput.pointerPosition);
        float? t = CamGeometry.RayPlane(ray.origin, ray.direction, centerPos, DragPlaneNormal());
        return t is { } d ? ray.GetPoint(d) : null;
    }

    /// <summary>Signed distance along the view axis to the drag plane, and the point it meets.</summary>
    public (float distance, Vector3 hit)? CenterHit()
    {
        float? t = CamGeometry.RayPlane(transform.position, transform.forward, centerPos, DragPlaneNormal());
        return t is { } d ? (d, transform.position + transform.forward * d) : null;
    }

    /// <summary>
    /// Moves along the view axis by <paramref name="amount"/> units, keeping the distance to the center
    /// plane strictly between the limits; a camera already outside creeps back at 1 unit per second.
    /// </summary>
    protected void ZoomAlongView(float amount)
    {
        if (CenterHit() is not var (d, hit))
            return;
        Vector3 f = transform.forward;
        float dt = Time.deltaTime;
        if (d > maxDist)
        {
            transform.position += f * dt;
            return;
        }
        if (d < minDist)
        {
            transform.position -= f * dt;
            return;
        }
        Vector3 candidate = transform.position + f * amount;
        float nd = Vector3.Distance(candidate, hit);
        if (nd > minDist && nd < maxDist)
            transform.position = candidate;
    }

    protected void DragStep()
    {
        if (PointerPlanePoint() is not { } p)
            return;
        Vector3 goal = transform.position - (p - dragStart);
        transform.position = Vector3.Lerp(transform.position, goal, Math.Clamp(10f * Time.deltaTime, 0f, 1f));
    }

    protected void RotateAroundCenter(float degrees) => transform.RotateAround(centerPos, Vec.Up, degrees);

    /// <summary>One finger drags; two fingers twist and pinch. Returns whether a drag or a twist ran.</summary>
    protected (bool dragged, bool twisted) TouchControl()
    {
        bool dragged = false, twisted = false;
        if (Input.touchCount == 1)
        {
            if (TouchDragAllowed())
            {
                DragStep();
                dragged = true;
            }
        }
        else if (Input.touchCount == 2)
            twisted = TwistZoom();
        lastFingerCount = Input.touchCount;
        return (dragged, twisted);
    }

    /// <summary>A new finger, or the return from two fingers, re-anchors the drag without moving the camera.</summary>
    protected bool TouchDragAllowed()
    {
        var t = Input.GetTouch(0);
        if (t.phase != TouchPhase.Began && lastFingerCount != 2)
            return true;
        oldTouch1 = t;
        if (PointerPlanePoint() is { } p)
            dragStart = p;
        lastFingerCount = 1;
        return false;
    }

    private bool TwistZoom()
    {
        var t0 = Input.GetTouch(0);
        var t1 = Input.GetTouch(1);
        if (t1.phase == TouchPhase.Began || lastFingerCount == 1)
        {
            oldTouch1 = t0;
            oldTouch2 = t1;
            lastFingerCount = 2;
            return false;
        }
        Vector2 before = oldTouch1.position - oldTouch2.position;
        Vector2 now = t0.position - t1.position;
        float twist = SignedAngle(before, now);
        float pinch = before.Length() - now.Length();
        Log.Info("Twis: " + twist.ToString(CultureInfo.InvariantCulture) + " pinch: " + pinch.ToString(CultureInfo.InvariantCulture));
        ZoomAlongView(pinch * (-5f * Time.deltaTime));
        RotateAroundCenter(twist * 100f * Time.deltaTime);
        oldTouch1 = t0;
        oldTouch2 = t1;
        return true;
    }

    /// <summary>Degrees from <paramref name="a"/> to <paramref name="b"/>, + when a × b ≥ 0; 0 for a degenerate vector.</summary>
    public static float SignedAngle(Vector2 a, Vector2 b)
    {
        float lengths = a.Length() * b.Length();
        if (lengths < 1e-15f)
            return 0f;
        float angle = MathF.Acos(Math.Clamp(Vector2.Dot(a, b) / lengths, -1f, 1f)) * Vec.Rad2Deg;
        float cross = a.X * b.Y - a.Y * b.X;
        return cross >= 0 ? angle : -angle;
    }

    /// <summary>
    /// Holds the camera within <see cref="maxX"/> sideways of the center (along the camera's left axis)
    /// and within the height band center.y ± <see cref="maxY"/> + <see cref="yOffset"/>. The distance along
    /// the view axis is left to the zoom limits.
    /// </summary>
    public void Lock()
    {
        Vector3 left = -transform.right;
        Vector3 p = transform.position;
        float centerAlong = Vector3.Dot(centerPos - p, left);
        // The limits p1, p2 lie at these offsets from the camera along its left axis.
        float s1 = centerAlong + maxX, s2 = centerAlong - maxX;
        if (s1 < 0)
            p += left * s1;
        else if (s2 > 0)
            p += left * s2;
        float low = centerPos.Y - maxY + yOffset, high = centerPos.Y + maxY + yOffset;
        if (p.Y > high)
            p.Y = high;
        else if (p.Y < low)
            p.Y = low;
        transform.position = p;
    }
}
