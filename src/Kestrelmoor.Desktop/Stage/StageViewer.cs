using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Desktop.Stage;

/// <summary>
/// Temporary viewer until the stage cameras exist: orbits slowly around the stage centre; the left
/// and right arrows turn it, the wheel or the up and down arrows zoom.
/// </summary>
public sealed class StageViewer : Component
{
    public Vector3 centre;
    public float distance = 14f;
    public float yaw = 35f;
    public float pitch = 32f;
    /// <summary>Degrees per second of the slow orbit.</summary>
    public float orbitSpeed = 6f;
    public float turnSpeed = 90f;
    public float minDistance = 3f;
    public float maxDistance = 80f;

    /// <summary>Frames the viewer on the bounds of everything the scene draws with meshes.</summary>
    public void Frame(Scene scene)
    {
        var (min, max, any) = Bounds(scene);
        if (!any)
            return;
        centre = (min + max) * 0.5f;
        float radius = (max - min).Length() * 0.5f;
        distance = Math.Clamp(radius * 2.0f + 1.5f, minDistance, maxDistance);
    }

    internal static (Vector3 min, Vector3 max, bool any) Bounds(Scene scene)
    {
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        bool any = false;
        foreach (var r in scene.FindObjectsOfType<MeshRenderer>())
        {
            var p = r.transform.position;
            var h = Vector3.Abs(r.transform.lossyScale) * 0.5f;
            min = Vector3.Min(min, p - h);
            max = Vector3.Max(max, p + h);
            any = true;
        }
        return (min, max, any);
    }

    protected override void LateUpdate()
    {
        float dt = Time.unscaledDeltaTime;
        float turn = (Input.GetKey(KeyCode.RightArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.LeftArrow) ? 1f : 0f);
        yaw = Vec.Wrap360(yaw + orbitSpeed * dt - turn * turnSpeed * dt);
        float zoom = (Input.GetKey(KeyCode.DownArrow) ? 1f : 0f) - (Input.GetKey(KeyCode.UpArrow) ? 1f : 0f);
        distance *= MathF.Pow(1.8f, zoom * dt);
        distance *= MathF.Pow(0.9f, Input.mouseScrollDelta.Y);
        distance = Math.Clamp(distance, minDistance, maxDistance);
        Place();
    }

    /// <summary>Puts the camera on its orbit, looking at the centre.</summary>
    public void Place()
    {
        var rotation = Vec.Euler(pitch, yaw, 0f);
        transform.rotation = rotation;
        transform.position = centre - Vector3.Transform(Vec.Forward, rotation) * distance;
    }
}
