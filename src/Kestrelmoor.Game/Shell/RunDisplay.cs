using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Shell;

/// <summary>
/// The display settings as one run sees them: the settings file, then a mode the command line forces
/// for this run (--windowed, --fullscreen). The menus re-apply the file's display part only when it
/// changed since it was last applied, so a forced mode or a window the player resized stays as it is.
/// </summary>
public static class RunDisplay
{
    internal sealed class State
    {
        public (int index, bool fullscreen)? lastApplied;
        public bool? forced;
        public int width = 1280, height = 720;
    }

    private static State S => Engine.Hosting.EngineHost.Current.Feature<State>();

    private static (int index, bool fullscreen)? lastApplied
    {
        get => S.lastApplied;
        set => S.lastApplied = value;
    }

    /// <summary>True for --fullscreen, false for --windowed, null when the settings decide.</summary>
    public static bool? forcedFullscreen
    {
        get => S.forced;
        set => S.forced = value;
    }

    /// <summary>The window's size when not full screen.</summary>
    public static int windowWidth
    {
        get => S.width;
        set => S.width = value;
    }

    public static int windowHeight
    {
        get => S.height;
        set => S.height = value;
    }

    /// <summary>Everything the file says, then the forced mode (start-up).</summary>
    public static void ApplyAll()
    {
        SaveLoadManager.LoadSettings();
        var s = SaveLoadManager.ReadGameSettings();
        lastApplied = (s.resolutionIndex, s.fullscreen);
        ApplyForced();
    }

    /// <summary>Sound, volumes, texture and sync from the file; the display mode only when the file's changed since it was applied.</summary>
    public static void ApplyIfChanged()
    {
        var s = SaveLoadManager.ReadGameSettings();
        Audio.SetCategoryVolume("music", s.musicVolume / 100f);
        Audio.SetCategoryVolume("fx", s.fxVolume / 100f);
        SaveLoadManager.ApplySound(s.soundOn);
        Screen.masterTextureLimit = s.textureQuality;
        Screen.vSyncCount = s.vSync ? 1 : 0;
        var display = (s.resolutionIndex, s.fullscreen);
        if (lastApplied == display)
            return;
        lastApplied = display;
        if (forcedFullscreen == null)
            SaveLoadManager.ApplyResolution(s.resolutionIndex, s.fullscreen);
    }

    /// <summary>Notes a display mode the player chose in a menu (it is in effect and saved).</summary>
    public static void NoteApplied(int resolutionIndex, bool fullscreen)
    {
        lastApplied = (resolutionIndex, fullscreen);
        forcedFullscreen = null;
    }

    public static void ApplyForced()
    {
        if (forcedFullscreen == false)
            Screen.SetResolution(windowWidth, windowHeight, false);
        else if (forcedFullscreen == true && !Screen.fullScreen)
            Screen.SetResolution(Screen.width, Screen.height, true);
    }

    /// <summary>F11 / Alt+Enter: flips full screen now and keeps it in the settings file; false when the write failed.</summary>
    public static bool ToggleFullscreen()
    {
        bool full = !Screen.fullScreen;
        var s = SaveLoadManager.ReadGameSettings();
        if (full)
            Screen.SetResolution(Screen.width, Screen.height, true);
        else
            Screen.SetResolution(windowWidth, windowHeight, false);
        s.fullscreen = full;
        NoteApplied(s.resolutionIndex, full);
        return SaveLoadManager.WriteGameSettings(s);
    }

    public static void ResetForTests() => Engine.Hosting.EngineHost.Current.SetFeature(new State());
}

/// <summary>In the persistent scene: F11 or Alt+Enter toggles full screen in every scene.</summary>
public sealed class FullscreenKey : Engine.Core.Component
{
    public static bool AltHeld => Input.GetKey(KeyCode.LeftAlt) || Input.GetKey(KeyCode.RightAlt);

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F11) || (AltHeld && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))))
            RunDisplay.ToggleFullscreen();
    }
}
