using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;
using EngineCamera = Kestrelmoor.Engine.Presentation.Camera;

namespace Kestrelmoor.Game.Shell.Editor;

/// <summary>
/// The editor camera: it orbits its rotation centre in steps of <see cref="angleStep"/> degrees,
/// <see cref="rotationAmount"/> degrees a frame, and eases toward the point <see cref="distance"/>
/// behind the centre so it keeps looking at it from that far.
/// </summary>
public sealed class EditorCam : Component
{
    public float rotationCenter_x = 5, rotationCenter_y = 5, rotationCenter_z = 5;
    public float targetAngle;
    public float rotationAmount = 5;
    public float angleStep = 90;
    public float distance = 30;

    /// <summary>Share of the way to the follow point the camera moves each frame.</summary>
    public const float FollowRate = 0.05f;

    public Vector3 rotationCenter
    {
        get => new(rotationCenter_x, rotationCenter_y, rotationCenter_z);
        set => (rotationCenter_x, rotationCenter_y, rotationCenter_z) = (value.X, value.Y, value.Z);
    }

    /// <summary>Asks for one more turn of <see cref="angleStep"/> degrees.</summary>
    public void DoRotateStart() => targetAngle += angleStep;

    protected override void LateUpdate() => Step();

    /// <summary>One frame of the camera: the turn, then the follow.</summary>
    public void Step()
    {
        if (targetAngle > 0)
        {
            transform.RotateAround(rotationCenter, Vec.Up, -rotationAmount);
            targetAngle -= rotationAmount;
        }
        else if (targetAngle < 0)
        {
            transform.RotateAround(rotationCenter, Vec.Up, rotationAmount);
            targetAngle += rotationAmount;
        }
        var goal = rotationCenter - transform.forward * MathF.Abs(distance);
        transform.position = Vector3.Lerp(transform.position, goal, FollowRate);
    }
}

/// <summary>
/// Switches one scene between editing and playing: the gameplay camera rig and the stage grid on (the
/// grid started afresh) with the editor's cameras off, or back.
/// </summary>
public sealed class LevelEditorPlayTrigger : Component
{
    public map? map_;
    public GameObject? cameraRig;
    public EngineCamera? GamePlayCam;
    public EngineCamera? EditorCam_;
    public EngineCamera? EditorGuiCam;

    public bool playing { get; private set; }

    public void Play()
    {
        cameraRig?.SetActive(true);
        if (map_ != null)
        {
            map_.gameObject.SetActive(true);
            map_.TriggerAwake();
        }
        SetEnabled(EditorCam_, false);
        SetEnabled(EditorGuiCam, false);
        FaceSprites(GamePlayCam);
        playing = true;
    }

    public void Stop()
    {
        cameraRig?.SetActive(false);
        SetEnabled(EditorCam_, true);
        SetEnabled(EditorGuiCam, true);
        map_?.gameObject.SetActive(false);
        FaceSprites(EditorCam_);
        playing = false;
    }

    private static void SetEnabled(EngineCamera? cam, bool on)
    {
        if (cam != null)
            cam.enabled = on;
    }

    private void FaceSprites(EngineCamera? cam)
    {
        foreach (var f in scene.FindObjectsOfType<CameraFacing>(includeInactive: true))
            f.referenceCamera = cam;
    }
}

/// <summary>
/// A drag handle for one object: pressed, it fixes a plane through the object facing the main camera;
/// dragged, the pointer's ray is cut with that plane and the object goes to the point of that ray at the
/// height <see cref="fixedDistance"/>, so it slides over the horizontal plane at that height.
/// </summary>
public sealed class MovePoint2 : Component
{
    public float fixedDistance = 2f;
    public EngineCamera? mainCamera;

    /// <summary>The drag plane: a point on it and its normal; set by the press.</summary>
    public Vector3 planePoint, planeNormal;
    public Vector3 lastHit;
    public bool dragging;

    protected override void Update()
    {
        var cam = mainCamera ?? EngineCamera.main;
        if (cam == null)
            return;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        if (Input.GetMouseButtonDown(0))
        {
            if (scene.Physics.Raycast(ray.origin, ray.direction, out var hit, 100f) && hit.collider.gameObject.GetComponentInParent<MovePoint2>() == this)
                Press(cam, hit.point);
        }
        else if (Input.GetMouseButtonUp(0))
            dragging = false;
        else if (dragging && Input.GetMouseButton(0))
            Drag(ray.origin, ray.direction);
    }

    public void Press(EngineCamera cam, Vector3 at)
    {
        planePoint = transform.position;
        planeNormal = -cam.transform.forward;
        lastHit = at;
        dragging = true;
    }

    /// <summary>One drag frame along the ray; a ray that misses the plane or runs level leaves the object.</summary>
    public void Drag(Vector3 origin, Vector3 direction)
    {
        float den = Vector3.Dot(direction, planeNormal);
        if (MathF.Abs(den) < 1e-6f || MathF.Abs(direction.Y) < 1e-6f)
            return;
        float t = Vector3.Dot(planePoint - origin, planeNormal) / den;
        if (t < 0)
            return;
        lastHit = origin + direction * t;
        // The ray's point at the fixed height: the object slides over that plane under the pointer.
        float s = (fixedDistance - origin.Y) / direction.Y;
        if (s < 0)
            return;
        transform.position = origin + direction * s;
    }
}
