namespace Kestrelmoor.Game.Presentation;

/// <summary>Something that owns the pointer for now (the level editor's move tool while it moves an object).</summary>
public interface ICameraPointerClaim
{
    bool ClaimsPointer { get; }
}

/// <summary>
/// The named buttons the cameras read through the input manager ("RotateLeft", "RotateRight",
/// "ZoomIn", "ZoomOut", and "Zoom" where a binding gives one). A missing manager or an unbound name
/// reads as not pressed, without the manager's per-frame complaint.
/// </summary>
public static class CameraButtons
{
    public static bool Down(InputManager? map, string name) => map != null && map.buttonKeys.ContainsKey(name) && map.GetButtonDown(name);

    public static bool Held(InputManager? map, string name) => map != null && map.buttonKeys.ContainsKey(name) && map.GetButton(name);
}
