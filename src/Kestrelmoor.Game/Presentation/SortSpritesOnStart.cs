using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Presentation;

// Sprites standing in the 3-D scene are ordered by height. The engine has one sprite kind, so the
// sprite renderer serves both as "the sprite renderer of an object" and as a toolkit sprite.

/// <summary>Every sprite of the scene, once: minus ten times its height, rounded.</summary>
public sealed class SortSpritesOnStart : Component
{
    protected override void Start()
    {
        foreach (var s in scene.FindObjectsOfType<SpriteRenderer>())
            s.sortingOrder = SpriteOrder.TenthsBehind(s.transform.position.Y);
    }
}
