using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>Keeps a screen element over a point of the 3-D map, so the map's buttons sit on their islands.</summary>
public sealed class FollowWorldPoint : Component
{
    public Vector3 worldPoint;
    public Vector2 pixelOffset;

    // Placed before the first frame too, so the pointer never meets the buttons piled at the corner.
    protected override void Start() => LateUpdate();

    protected override void LateUpdate()
    {
        var cam = Camera.main;
        var r = GetComponent<UiRect>();
        if (cam == null || r == null)
            return;
        var s = cam.WorldToScreenPoint(worldPoint);
        r.anchor = Vector2.Zero;
        float k = UiRect.ScreenFactor;
        r.offset = new Vector2(s.X / k, s.Y / k) + pixelOffset;
    }
}
