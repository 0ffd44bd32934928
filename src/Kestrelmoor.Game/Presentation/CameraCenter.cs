using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Presentation;

/// <summary>The point a stage camera circles: the middle of the box around the stage's entity parts.</summary>
public static class CameraCenter
{
    /// <summary>The box starts at minimum 20 and maximum 0 on each axis, so an empty stage gives (10, 10, 10).</summary>
    public static Vector3 Of(IEnumerable<Vector3> positions)
    {
        Vector3 min = new(20, 20, 20), max = Vector3.Zero;
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min + max) * 0.5f;
    }

    /// <summary>Positions of the entity parts placed in the scene.</summary>
    public static IEnumerable<Vector3> EntityPositions(Scene scene) =>
        scene.FindObjectsOfType<GameEntity>().Select(e => e.transform.position);
}
