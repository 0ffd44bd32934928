using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Shell;

/// <summary>
/// The menus' sound switch: shows the stored sound setting, and on a change silences or restores the
/// game at once and rewrites "/gamesettings.json" with the new value.
/// </summary>
public sealed class ToggleSound : Component
{
    public UiToggle? _toggleButton;

    /// <summary>The record as read when the switch started; saving writes it back with the new sound setting.</summary>
    public GameSettings gameSettings = new();

    protected override void Start()
    {
        _toggleButton ??= GetComponent<UiToggle>();
        LoadSettings();
        if (_toggleButton == null)
        {
            Log.Warn($"ToggleSound on \"{name}\" has no toggle");
            return;
        }
        _toggleButton.SetIsOnWithoutNotify(gameSettings.soundOn);
        _toggleButton.onValueChanged.Add(Toggle);
    }

    public void LoadSettings() => gameSettings = SaveLoadManager.ReadGameSettings();

    public void Toggle(bool toggle)
    {
        Log.Info("HERE");
        gameSettings.soundOn = toggle;
        SaveLoadManager.ApplySound(toggle);
        SaveSettings();
    }

    /// <summary>False when the file could not be written (the sound still follows the switch for this run).</summary>
    public bool SaveSettings() => SaveLoadManager.WriteGameSettings(gameSettings);

    protected override void OnDestroy() => _toggleButton?.onValueChanged.Remove(Toggle);
}
