using Kestrelmoor.Engine.Core;

namespace Kestrelmoor.Game.Camera;

/// <summary>The named buttons a camera reads ("RotateLeft", "RotateRight", "ZoomIn", "ZoomOut", "Zoom").</summary>
public interface IButtonMap
{
    bool GetButtonDown(string name);

    bool GetButton(string name);

    /// <summary>Whether the name is bound at all; cameras skip unbound optional buttons without logging.</summary>
    bool HasButton(string name);
}

/// <summary>Something that owns the pointer for now (the level editor's move tool while it moves an object).</summary>
public interface ICameraPointerClaim
{
    bool ClaimsPointer { get; }
}

/// <summary>Finds the button map a camera reads.</summary>
public static class CameraButtons
{
    public static IButtonMap? Find(Scene scene) => scene.FindObjectOfType<IButtonMap>();
}
