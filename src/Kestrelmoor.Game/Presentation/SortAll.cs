using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Game.Presentation;

// Sprites standing in the 3-D scene are ordered by height. The engine has one sprite kind, so the
// sprite renderer serves both as "the sprite renderer of an object" and as a toolkit sprite.

/// <summary>Every sprite found when the scene starts is ordered by the ceiling of its height, every frame.</summary>
public sealed class SortAll : Component
{
    private List<SpriteRenderer> sprites = new();

    protected override void Start() => sprites = scene.FindObjectsOfType<SpriteRenderer>();

    protected override void Update()
    {
        foreach (var s in sprites)
            if (!s.IsDestroyed)
                s.sortingOrder = (int)MathF.Ceiling(s.transform.position.Y);
    }
}
