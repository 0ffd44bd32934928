/*
 * Start fixes the orbit centre once, from the target's position or, with no target, from where the
 * object stands, and Update rotates about that stored point every frame, so a target that moves
 * later is not followed.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Game.Presentation;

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
