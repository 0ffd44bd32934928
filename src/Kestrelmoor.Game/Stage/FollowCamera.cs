using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Mathx;

namespace Kestrelmoor.Game.Stage;

/// <summary>
/// A plain follow camera for stages without the full stage camera controller: keeps its view angle and
/// a distance at which the whole stage fits, and glides its aim from the stage's middle toward the
/// selected character, so the character stays near the middle without the stage leaving the picture.
/// </summary>
public sealed class FollowCamera : Component, IStageCamera
{
    public GameObject? targetObject;
    public float distance = 12f;

    /// <summary>The middle of the stage; the aim sits between it and the target.</summary>
    public Vector3 stageCentre;

    /// <summary>How far the aim leans from the stage's middle toward the target (0 middle, 1 on the target).</summary>
    public float followWeight = 0.4f;

    /// <summary>Fraction of the remaining way covered per second.</summary>
    public float followSpeed = 3f;

    public bool doFollow = true;

    public void SetTarget(GameObject? target) => targetObject = target;

    public void TriggerFollow() => doFollow = true;

    private Vector3 boundsMin;
    private Vector3 boundsMax;
    private float fovV = 45f;
    private float aspectRatio = 16f / 9f;

    /// <summary>Takes the stage's bounds and the lens; the distance is fitted when the camera snaps.</summary>
    public void Frame(Vector3 min, Vector3 max, float verticalFovDegrees, float aspect)
    {
        boundsMin = min;
        boundsMax = max;
        fovV = verticalFovDegrees;
        aspectRatio = MathF.Max(0.1f, aspect);
        stageCentre = (min + max) * 0.5f;
        distance = FitDistance(stageCentre);
    }

    /// <summary>The nearest distance from which, aiming at <paramref name="aim"/> at the current angle, every corner of the stage is in the picture.</summary>
    public float FitDistance(Vector3 aim)
    {
        float tanV = MathF.Tan(fovV * 0.5f * Vec.Deg2Rad);
        float tanH = tanV * aspectRatio;
        Vector3 f = transform.forward, r = transform.right, u = transform.up;
        float need = 6f;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? boundsMin.X : boundsMax.X, (i & 2) == 0 ? boundsMin.Y : boundsMax.Y, (i & 4) == 0 ? boundsMin.Z : boundsMax.Z);
            Vector3 c = corner - aim;
            float depthOffset = Vector3.Dot(c, f);
            need = MathF.Max(need, MathF.Abs(Vector3.Dot(c, u)) / tanV - depthOffset);
            need = MathF.Max(need, MathF.Abs(Vector3.Dot(c, r)) / tanH - depthOffset);
        }
        return need * 1.04f;
    }

    /// <summary>Jumps straight to the follow position, at the distance where the stage fits around the current aim.</summary>
    public void Snap()
    {
        distance = FitDistance(Aim());
        transform.position = Goal();
    }

    private Vector3 Aim() =>
        targetObject != null && !targetObject.IsDestroyed
            ? Vector3.Lerp(stageCentre, targetObject.transform.position, followWeight)
            : stageCentre;

    private Vector3 Goal() => Aim() - transform.forward * distance;

    protected override void LateUpdate()
    {
        if (!doFollow)
            return;
        float k = Vec.Clamp01(followSpeed * Time.deltaTime);
        transform.position = Vector3.Lerp(transform.position, Goal(), k);
    }
}
