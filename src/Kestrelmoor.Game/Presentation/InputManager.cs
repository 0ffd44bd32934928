using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// The stage controls by name ("Switch", "Undo", "RotateLeft", ...), each bound to a key code. One
/// instance lives for the whole run, in the persistent scene; it reads the player's bindings from
/// "/controllerSettings.json" when it is created.
/// </summary>
public sealed class InputManager : Component, IButtonInput
{
    public static readonly IReadOnlyList<(string name, KeyCode key)> Defaults =
    [
        ("Switch", KeyCode.Space),
        ("Undo", KeyCode.Return),
        ("RotateLeft", KeyCode.LeftArrow),
        ("RotateRight", KeyCode.RightArrow),
        ("ZoomIn", KeyCode.UpArrow),
        ("ZoomOut", KeyCode.DownArrow),
        // The camera tour's key: not Space, which "Switch" holds.
        ("Jump", KeyCode.T),
    ];

    public readonly Dictionary<string, KeyCode> buttonKeys = new(StringComparer.Ordinal);

    /// <summary>The one input manager of the run, or none before the first <see cref="InputInstance"/> made it.</summary>
    public static InputManager? Find() => SceneManager.FindObjectOfType<InputManager>(includeInactive: true);

    protected override void Awake()
    {
        foreach (var (n, k) in Defaults)
            buttonKeys[n] = k;
        TryToLoadControllerSettings();
    }

    /// <summary>Sets the six controls from the binding file; the defaults stay when there is none or it cannot be read.</summary>
    public void TryToLoadControllerSettings()
    {
        if (!SaveLoadManager.HasInputSettingsFile())
        {
            Log.Info("InputManager: no " + SaveLoadManager.InputSettingsFileName + ", using the default keys");
            foreach (var (n, k) in Defaults)
                buttonKeys[n] = k;
            return;
        }
        // The reader logs one line for a damaged file and falls back per value.
        var settings = SaveLoadManager.ReadInputSettings();
        foreach (var (n, code) in settings.Bindings())
            SetButtonForKey(n, (KeyCode)code);
    }

    public bool GetButtonDown(string buttonName)
    {
        if (buttonKeys.TryGetValue(buttonName, out var key))
            return Input.GetKeyDown(key);
        Log.Info("InputManager::GetButtonDown -- No button named: " + buttonName);
        return false;
    }

    public bool GetButton(string buttonName)
    {
        if (buttonKeys.TryGetValue(buttonName, out var key))
            return Input.GetKey(key);
        Log.Info("InputManager::GetButtonDown -- No button named: " + buttonName);
        return false;
    }

    public string GetKeyNameForButton(string buttonName)
    {
        if (buttonKeys.TryGetValue(buttonName, out var key))
            return Input.KeyName(key);
        Log.Info("InputManager::GetKeyNameForButton -- No button named: " + buttonName);
        return "N/A";
    }

    /// <summary>The key code of a bound button; <see cref="KeyCode.None"/> (and a log line) for a name that is not bound.</summary>
    public KeyCode GetKeyForButton(string buttonName)
    {
        if (buttonKeys.TryGetValue(buttonName, out var key))
            return key;
        Log.Info("InputManager::GetKeyNameForButton -- No button named: " + buttonName);
        return KeyCode.None;
    }

    public string[] GetButtonNames() => buttonKeys.Keys.ToArray();

    public void SetButtonForKey(string buttonName, KeyCode keyCode) => buttonKeys[buttonName] = keyCode;
}
