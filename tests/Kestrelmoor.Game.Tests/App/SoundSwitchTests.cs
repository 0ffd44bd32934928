/*
 * Tests the sound switch of the menu together with the settings file and the start-up code that
 * reads it. MakeSwitch builds a button, a toggle and a ToggleSound on one object and steps once,
 * so the stored settings must be written before it is called. A change of the toggle sets both the
 * listener and the global volume and writes the file. AppEntry and SaveLoadManager then have to
 * reach the same volumes from that file.
 */
using Kestrelmoor.Game.Shell.Scenes;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Game.Tests.Persistence;

namespace Kestrelmoor.Game.Tests.App;

public class SoundSwitchTests
{
    private static (UiToggle toggle, ToggleSound sound) MakeSwitch(SettingsTestEnv env)
    {
        var scene = env.Host.NewScene();
        var go = scene.CreateObject("soundToggle");
        go.AddComponent<UiButton>();
        var toggle = go.AddComponent<UiToggle>();
        var sound = go.AddComponent<ToggleSound>();
        // The step lets the components start, and by then the toggle shows the stored setting.
        env.Host.Step();
        return (toggle, sound);
    }

    [Fact]
    public void SwitchingOffSilencesAtOnceAndTheNextStartBeginsSilent()
    {
        using var env = new SettingsTestEnv();
        // The other settings are filled in so that the test can see them survive when the switch
        // writes the file.
        SaveLoadManager.WriteGameSettings(new GameSettings { musicVolume = 40, fullscreen = false, resolutionIndex = 1, textureQuality = 2 });
        var (toggle, sound) = MakeSwitch(env);
        Assert.True(toggle.isOn);

        // Presses the button as a player would, which covers the path from button to toggle to
        // sound.
        toggle.GetComponent<UiButton>()!.Press();

        Assert.False(toggle.isOn);
        Assert.Equal((0f, 0f), (Audio.listenerVolume, Audio.globalVolume));
        Assert.Contains("HERE", Log.Lines);
        var stored = SaveLoadManager.ReadGameSettings();
        Assert.Equal((false, 40f, false, 1, 2), (stored.soundOn, stored.musicVolume, stored.fullscreen, stored.resolutionIndex, stored.textureQuality));

        // Next start: the start-up sound switch and the display settings both keep it silent.
        Audio.Reset();
        AppEntry.SetSound();
        Assert.Equal((0f, 0f), (Audio.listenerVolume, Audio.globalVolume));
        // Reset once more, or the silence left by SetSound would let the LoadSettings check pass
        // without doing anything.
        Audio.Reset();
        SaveLoadManager.LoadSettings();
        Assert.Equal((0f, 0f), (Audio.listenerVolume, Audio.globalVolume));

        // Setting isOn from code reaches the same handler as a press: both volumes return to 1 and
        // the file is written again.
        toggle.isOn = true;
        Assert.Equal((1f, 1f), (Audio.listenerVolume, Audio.globalVolume));
        Assert.True(SaveLoadManager.ReadGameSettings().soundOn);
        _ = sound;
    }

    [Fact]
    public void TheSwitchShowsTheStoredSettingWithoutApplyingOrWriting()
    {
        using var env = new SettingsTestEnv();
        SaveLoadManager.WriteGameSettings(new GameSettings { soundOn = false });
        var before = File.ReadAllText(env.GameSettingsFile);
        var (toggle, sound) = MakeSwitch(env);
        Assert.False(toggle.isOn);
        Assert.False(sound.gameSettings.soundOn);
        // The toggle shows "off" while the volume is still 1, so taking over the stored value must
        // not run the handler for a player's change.
        Assert.Equal(1f, Audio.globalVolume);
        Assert.Equal(before, File.ReadAllText(env.GameSettingsFile));
    }

    [Fact]
    public void SwitchingOnAFreshInstallationKeepsTheLargestResolution()
    {
        using var env = new SettingsTestEnv();
        var (toggle, _) = MakeSwitch(env);
        toggle.Toggle();
        Assert.True(File.Exists(env.GameSettingsFile));
        // No settings file existed before the toggle. The one written now must point at the last
        // entry of the resolution list, not at index 0.
        Assert.Equal(Kestrelmoor.Engine.Controls.Screen.resolutions.Length - 1, SaveLoadManager.ReadGameSettings().resolutionIndex);
    }

    [Fact]
    public void ADestroyedSwitchNoLongerListens()
    {
        using var env = new SettingsTestEnv();
        var (toggle, sound) = MakeSwitch(env);
        // Only the ToggleSound is destroyed and the toggle stays usable. The step lets the removal
        // take effect before the toggle changes.
        sound.scene.Destroy(sound);
        env.Host.Step();
        toggle.isOn = false;
        Assert.False(File.Exists(env.GameSettingsFile));
        Assert.Equal(1f, Audio.globalVolume);
    }

    [Fact]
    public void StartUpAppliesLanguageDisplayAndSoundFromTheFiles()
    {
        using var env = new SettingsTestEnv();
        SaveLoadManager.WriteGameSettings(new GameSettings { soundOn = false, fxVolume = 20, vSync = false });
        Platform.systemLanguage = "English";

        Assert.Equal("German", AppEntry.ApplyStartSettings("German"));

        Assert.Equal("German", Localization.CurrentLanguage);
        // A German text from the shipped table, which shows that the table was loaded and not just
        // the language name set.
        Assert.Equal("Übernehmen", Localization.Get("Apply"));
        Assert.Equal((0f, 0f), (Audio.listenerVolume, Audio.globalVolume));
        // The stored 20 is a percentage and becomes 0.2. Switching the sound off mutes the
        // listener and global volumes but leaves the category volume as set.
        Assert.Equal(0.2f, Audio.GetCategoryVolume("fx"), 5);
        Assert.Equal(0, Kestrelmoor.Engine.Controls.Screen.vSyncCount);
    }
}
