using System.Numerics;
using Kestrelmoor.Engine.Core;
using EngineCamera = Kestrelmoor.Engine.Presentation.Camera;

namespace Kestrelmoor.Game.Presentation;

/// <summary>Keeps a flat sprite turned to a camera: its forward axis along the camera's back (or forward) direction.</summary>
public sealed class CameraFacing : Component
{
    public enum Axis
    {
        up = 0,
        down = 1,
        left = 2,
        right = 3,
        forward = 4,
        back = 5,
    }

    public EngineCamera? referenceCamera;
    public bool reverseFace;
    public Axis axis = Axis.up;

    protected override void Awake() => referenceCamera ??= EngineCamera.main;

    protected override void LateUpdate() => FaceToCamera();

    public void FaceToCamera()
    {
        referenceCamera ??= EngineCamera.Named(scene, "EditorCam") ?? EngineCamera.main;
        if (referenceCamera == null)
            return;
        Quaternion r = referenceCamera.transform.rotation;
        Vector3 look = Vector3.Transform(reverseFace ? new Vector3(0, 0, 1) : new Vector3(0, 0, -1), r);
        Vector3 up = Vector3.Transform(GetAxis(axis), r);
        transform.LookAt(transform.position + look, up);
    }

    public static Vector3 GetAxis(Axis refAxis) => refAxis switch
    {
        Axis.down => new Vector3(0, -1, 0),
        Axis.left => new Vector3(-1, 0, 0),
        Axis.right => new Vector3(1, 0, 0),
        Axis.forward => new Vector3(0, 0, 1),
        Axis.back => new Vector3(0, 0, -1),
        _ => new Vector3(0, 1, 0),
    };

    public void SetCam(EngineCamera? cam) => referenceCamera = cam;
}

/// <summary>Turns the object to look at the main camera every frame.</summary>
public sealed class LookAtCamera : Component
{
    public EngineCamera? cameraToLookAt;

    protected override void Start() => cameraToLookAt ??= EngineCamera.main;

    protected override void Update()
    {
        if (cameraToLookAt != null && !cameraToLookAt.IsDestroyed)
            transform.LookAt(cameraToLookAt.transform.position);
    }
}

/// <summary>Clamps the object's position into a box, axis by axis (each range is minimum, maximum).</summary>
public sealed class CamerConstrainer : Component
{
    public Vector2 xBounds = new(float.NegativeInfinity, float.PositiveInfinity);
    public Vector2 yBounds = new(float.NegativeInfinity, float.PositiveInfinity);
    public Vector2 zBounds = new(float.NegativeInfinity, float.PositiveInfinity);

    protected override void Update()
    {
        Vector3 p = transform.position;
        transform.position = new Vector3(Clamp(p.X, xBounds), Clamp(p.Y, yBounds), Clamp(p.Z, zBounds));
    }

    // A range given the wrong way round still bounds the same interval.
    private static float Clamp(float v, Vector2 range) => Math.Clamp(v, MathF.Min(range.X, range.Y), MathF.Max(range.X, range.Y));
}

/// <summary>Demonstration orbit: circles its target at 45° per second (times <see cref="speedMod"/>), looking at it.</summary>
public sealed class CameraClass : Component
{
    public GameObject? target;
    public float speedMod = 1f;
    public Vector3 point;

    protected override void Start()
    {
        if (target == null)
        {
            Kestrelmoor.Engine.Services.Log.Warn("CameraClass on " + name + " has no target; it circles where it stands.");
            point = transform.position;
            return;
        }
        point = target.transform.position;
        transform.LookAt(point);
    }

    protected override void Update() => transform.RotateAround(point, new Vector3(0, 1, 0), Time.deltaTime * 45f * speedMod);
}
