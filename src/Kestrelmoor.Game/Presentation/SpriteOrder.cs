namespace Kestrelmoor.Game.Presentation;

// Sprites standing in the 3-D scene are ordered by height. The engine has one sprite kind, so the
// sprite renderer serves both as "the sprite renderer of an object" and as a toolkit sprite.

internal static class SpriteOrder
{
    public static int TenthsBehind(float y) => -(int)MathF.Round(10f * y, MidpointRounding.ToEven);
}
