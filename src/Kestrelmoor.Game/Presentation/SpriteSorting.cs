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

/// <summary>Every sprite of the scene, once: minus ten times its height, rounded.</summary>
public sealed class SortSpritesOnStart : Component
{
    protected override void Start()
    {
        foreach (var s in scene.FindObjectsOfType<SpriteRenderer>())
            s.sortingOrder = SpriteOrder.TenthsBehind(s.transform.position.Y);
    }
}

/// <summary>The object's own sprite, once: −100 × its height, truncated.</summary>
public sealed class SpriteSort : Component
{
    protected override void Start()
    {
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite != null)
            sprite.sortingOrder = (int)MathF.Truncate(-100f * transform.position.Y);
    }
}

internal static class SpriteOrder
{
    public static int TenthsBehind(float y) => -(int)MathF.Round(10f * y, MidpointRounding.ToEven);
}
