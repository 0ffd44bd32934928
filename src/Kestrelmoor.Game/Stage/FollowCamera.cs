using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Mathx;

namespace Kestrelmoor.Game.Stage;

/// <summary>
/// A plain follow camera for stages without the full stage camera controller: keeps its view angle and
/// glides so that the target object stays in the middle of the picture at a fixed distance.
/// </summary>
public sealed class FollowCamera : Component, IStageCamera
{
    public GameObject? targetObject;
    public float distance = 11f;

    /// <summary>Fraction of the remaining way covered per second.</summary>
    public float followSpeed = 3f;

    public bool doFollow = true;

    public void SetTarget(GameObject? target) => targetObject = target;

    public void TriggerFollow() => doFollow = true;

    /// <summary>Jumps straight to the follow position (used when a stage starts).</summary>
    public void Snap()
    {
        if (targetObject != null)
            transform.position = Goal(targetObject.transform.position);
    }

    private Vector3 Goal(Vector3 target) => target - transform.forward * distance;

    protected override void LateUpdate()
    {
        if (!doFollow || targetObject == null || targetObject.IsDestroyed)
            return;
        Vector3 goal = Goal(targetObject.transform.position);
        float k = Vec.Clamp01(followSpeed * Time.deltaTime);
        transform.position = Vector3.Lerp(transform.position, goal, k);
    }
}
