using Kestrelmoor.Engine.Controls;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// The keys a stage answers besides the player's bindings. The binding screen refuses them (saying what
/// they do), and in a stage each one acts only while no binding holds it, so a settings file written
/// elsewhere that binds one of them never makes one press do two things.
/// </summary>
public static class StageKeys
{
    public static readonly IReadOnlyList<(KeyCode key, string action)> Fixed =
    [
        .. UndoControl.furtherKeys.Select(k => (k, "Undo")),
        .. HintControl.keys.Select(k => (k, "Hint")),
        (Shell.GameStateHandlerV02.restartKey, "Restart"),
        (Shell.GameStateHandlerV02.restartPadButton, "Restart"),
        (KeyCode.F11, "Fullscreen"),
    ];

    /// <summary>The text key of what a fixed key does, or null for a key that is free to bind.</summary>
    public static string? ActionOf(KeyCode key)
    {
        foreach (var (k, action) in Fixed)
            if (k == key)
                return action;
        return null;
    }

    /// <summary>True when a fixed key may act: no binding of <paramref name="manager"/> holds it.</summary>
    public static bool Acts(KeyCode key, InputManager? manager) =>
        manager == null || manager.IsDestroyed || !manager.buttonKeys.ContainsValue(key);

    /// <summary>Pressed this frame and not held by a binding.</summary>
    public static bool Down(KeyCode key, InputManager? manager) => Input.GetKeyDown(key) && Acts(key, manager);
}
