/*
 * Copies a camera's orientation onto a sprite in each LateUpdate: the camera's rotation turns a
 * local forward and a chosen up axis into world directions, and LookAt aims the object along them.
 * Only the rotation counts, not where the camera stands, so sprites with the same camera and
 * settings stay parallel.
 */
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
        // Still null when Awake found no main camera or SetCam cleared it. "EditorCam" then comes
        // before main, and the search repeats each frame until one exists.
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
