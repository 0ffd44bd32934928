using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Game.Flow;

/// <summary>
/// The settings files: "/gamesettings.json" (display and sound) and "/controllerSettings.json" (key
/// bindings) in the data folder. There is no cached copy: every reader opens the file again.
/// </summary>
public static partial class SaveLoadManager
{
    public const string GameSettingsFileName = "/gamesettings.json";
    public const string InputSettingsFileName = "/controllerSettings.json";

    public static string GameSettingsPath => Platform.DataFile(GameSettingsFileName);

    public static string InputSettingsPath => Platform.DataFile(InputSettingsFileName);

    /// <summary>
    /// The display and sound record from the file, defaults where it has none. The resolution index always
    /// names an entry of the display's current list: the last (largest) when the file has no usable index,
    /// also when there is no file, so that a record written from the defaults never shrinks the window.
    /// </summary>
    public static GameSettings ReadGameSettings()
    {
        var file = SettingsFile.Read(GameSettingsPath);
        var list = Screen.resolutions;
        var settings = GameSettings.From(file, list.Length, out bool hasResolution);
        if (!hasResolution && list.Length > 0)
            settings.resolutionIndex = list.Length - 1;
        file.Report();
        return settings;
    }

    /// <summary>Writes the display and sound record, pretty-printed; false (and logged) when the disk refuses it.</summary>
    public static bool WriteGameSettings(GameSettings settings) => SettingsFile.Write(GameSettingsPath, settings.WriteMembers);

    /// <summary>The key bindings from the file, defaults where it has none or holds a key the engine does not know.</summary>
    public static InputSettings ReadInputSettings()
    {
        var file = SettingsFile.Read(InputSettingsPath);
        var settings = InputSettings.From(file);
        file.Report();
        return settings;
    }

    /// <summary>Writes the key bindings, pretty-printed; false (and logged) when the disk refuses it.</summary>
    public static bool WriteInputSettings(InputSettings settings) => SettingsFile.Write(InputSettingsPath, settings.WriteMembers);

    /// <summary>True when "/controllerSettings.json" exists (the binding table keeps its defaults otherwise).</summary>
    public static bool HasInputSettingsFile() => File.Exists(InputSettingsPath);

    /// <summary>Reads "/gamesettings.json" and applies volumes, sound switch, texture limit, resolution, full screen and vertical sync.</summary>
    public static void LoadSettings()
    {
        var s = ReadGameSettings();
        Audio.SetCategoryVolume("music", s.musicVolume / 100f);
        Audio.SetCategoryVolume("fx", s.fxVolume / 100f);
        ApplySound(s.soundOn);
        Screen.masterTextureLimit = s.textureQuality;
        ApplyResolution(s.resolutionIndex, s.fullscreen);
        Log.Info(Screen.vSyncCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Screen.vSyncCount = s.vSync ? 1 : 0;
    }

    /// <summary>
    /// The sound switch: listener and global volume together, 1 when on, else 0. Every caller (start-up,
    /// sound switch, settings menu) goes through here, so that no path leaves one of the two behind.
    /// </summary>
    public static void ApplySound(bool soundOn)
    {
        float volume = soundOn ? 1f : 0f;
        Audio.listenerVolume = volume;
        Audio.globalVolume = volume;
    }

    /// <summary>Sets the resolution of list entry <paramref name="index"/> keeping the current mode, then the full-screen state.</summary>
    public static void ApplyResolution(int index, bool fullscreen)
    {
        var list = Screen.resolutions;
        if (list.Length == 0)
        {
            Log.Once("settings-no-resolutions", "The display reports no resolutions; the window keeps its size.");
        }
        else
        {
            var r = list[Math.Clamp(index, 0, list.Length - 1)];
            Screen.SetResolution(r.width, r.height, Screen.fullScreen);
            if (Screen.fullScreen != fullscreen)
                Screen.SetResolution(r.width, r.height, fullscreen);
        }
        Screen.fullScreen = fullscreen;
    }
}
