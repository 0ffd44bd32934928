using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Engine.Presentation;

/// <summary>
/// On a camera's object: the camera clears to a vertical gradient from <see cref="bottom"/> at the
/// horizon of its viewport to <see cref="top"/>, instead of its flat background colour.
/// </summary>
public sealed class SkyBackdrop : Component
{
    public Color top = new(0.36f, 0.6f, 0.9f);
    public Color bottom = new(0.82f, 0.91f, 0.98f);
}
