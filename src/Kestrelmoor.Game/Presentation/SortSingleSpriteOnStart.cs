using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Presentation;

// Sprites standing in the 3-D scene are ordered by height. The engine has one sprite kind, so the
// sprite renderer serves both as "the sprite renderer of an object" and as a toolkit sprite.

/// <summary>The object's own sprite, once: minus ten times its height, rounded (higher is further back).</summary>
public sealed class SortSingleSpriteOnStart : Component
{
    protected override void Start()
    {
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite != null)
            sprite.sortingOrder = SpriteOrder.TenthsBehind(transform.position.Y);
    }
}
