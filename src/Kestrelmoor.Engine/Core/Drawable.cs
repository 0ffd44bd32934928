namespace Kestrelmoor.Engine.Core;

/// <summary>
/// A component the backend draws. The scene keeps the static meshes apart from the rest as they come
/// and go, so the backend batches those and draws the others one by one; what a drawable looks like is
/// the presentation's.
/// </summary>
public abstract class Drawable : Component
{
    /// <summary>True while it is one of the scene's batched static meshes.</summary>
    internal abstract bool BatchedStatic { get; }

    /// <summary>Called by the scene when it starts or stops counting as one of its static meshes.</summary>
    internal virtual void SetCounted(bool value)
    {
    }
}
