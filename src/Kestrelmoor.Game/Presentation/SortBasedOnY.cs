using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Presentation;

// Sprites standing in the 3-D scene are ordered by height. The engine has one sprite kind, so the
// sprite renderer serves both as "the sprite renderer of an object" and as a toolkit sprite.

/// <summary>The object's own sprite, ordered by its height truncated, every frame.</summary>
public sealed class SortBasedOnY : Component
{
    private SpriteRenderer? sprite;

    protected override void Start() => sprite = GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        if (sprite != null)
            sprite.sortingOrder = (int)MathF.Truncate(transform.position.Y);
    }
}
