/*
 * Drives the settings menu without a window and compares what the controls show, what the running
 * services hold and what the settings files say. Open supplies a fresh fixture and the controller
 * found in its scene, and the calling test disposes the fixture. Tests then act by keys and
 * clicks, or by setting controls and calling the controller directly, and step the host before
 * looking at results that need a frame. Language, bindings and sound are static services, so a
 * test first sets the part it depends on.
 */
using Kestrelmoor.Game.Shell.Scenes;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Game.Shell.Menus;

namespace Kestrelmoor.Game.Tests.Menus;

public sealed class SettingsMenuTests
{
    /// <summary>
    /// The caller owns the fixture and must dispose it. The lookup is not checked here, so a scene
    /// without the controller shows up as a null reference at its first use.
    /// </summary>
    private static (MenuFixture f, SettingsController c) Open()
    {
        var f = new MenuFixture();
        f.Open("Settings");
        return (f, f.Find<SettingsController>("SettingsController")!);
    }

    /// <summary>
    /// Single throws on a missing name and on a duplicate one, so a bind button built twice fails
    /// here.
    /// </summary>
    private static InputBindButton Bind(SettingsController c, string name) => c.bindButtons.Single(b => b.buttonName == name);

    [Fact]
    public void RebindingTakesTheNextRealKeyAndApplyWritesIt()
    {
        var (f, c) = Open();
        using var _ = f;
        c.SetControlls();
        // Opened with Return (Submit on the selected bind button): that Return is not the new key.
        c.controller!.Select(Bind(c, "Undo").GetComponent<UiControllerNavigation>());
        f.Input.Press(KeyCode.Return);
        f.Host.Step();
        Assert.True(c.waitForInput);
        f.Input.Release(KeyCode.Return);
        f.Host.Step();
        // Neither the held Return nor its release may end the wait; otherwise opening the prompt
        // by key would bind or cancel it straight away.
        Assert.True(c.waitForInput);
        f.Key(KeyCode.U);
        Assert.False(c.waitForInput);
        // The new key is live before Apply; the file is read only after the click below.
        Assert.Equal(KeyCode.U, InputManager.Find()!.GetKeyForButton("Undo"));
        Assert.Equal(Localization.Get("Undo") + ":  U", Bind(c, "Undo").label!.text);
        Assert.True(c.applyControllsButton!.button.interactable);
        f.Click("ApplyControls");
        Assert.Equal(Localization.Get("Saved"), c.applyControllsText!.text);
        Assert.Equal((int)KeyCode.U, SaveLoadManager.ReadInputSettings().UndoId);
    }

    [Theory]
    [InlineData(KeyCode.Escape)]   // cancels
    [InlineData(KeyCode.Space)]    // held by "Switch": cancels, nothing changes
    public void EscapeOrAKeyInUseCancelsAndNothingChanges(KeyCode key)
    {
        var (f, c) = Open();
        using var _ = f;
        c.SetControlls();
        // Counting starts before the key so that a scene change set off by Escape would be
        // recorded.
        var loads = f.CountLoads();
        c.BindKey(Bind(c, "Undo"));
        f.Host.Step();
        f.Key(key);
        // A scene load needs time to come through, so the empty list below proves something only
        // after this wait.
        f.Host.RunSeconds(1.5f);
        Assert.False(c.waitForInput);
        Assert.Equal(KeyCode.Return, InputManager.Find()!.GetKeyForButton("Undo"));
        Assert.Equal(Localization.Get("Undo") + ":  Return", Bind(c, "Undo").label!.text);
        Assert.Empty(loads); // the Escape that cancelled did not also leave the menu
        Assert.False(File.Exists(SaveLoadManager.InputSettingsPath));
        Assert.False(c.applyControllsButton!.button.interactable);
    }

    /// <summary>
    /// Z and Backspace are refused in the name of Undo although its rebindable key is Return, so
    /// the check covers more than the rebindable keys. The holder is compared by its German name.
    /// </summary>
    [Theory]
    [InlineData("Switch", KeyCode.R, "Restart")]
    [InlineData("RotateLeft", KeyCode.Z, "Undo")]
    [InlineData("RotateRight", KeyCode.Backspace, "Undo")]
    [InlineData("Undo", KeyCode.H, "Hint")]
    [InlineData("ZoomOut", KeyCode.F11, "Fullscreen")]
    [InlineData("ZoomIn", KeyCode.Space, "Switch")]
    public void AKeyTheStageOrAnotherControlAnswersToIsRefusedNamingWhatHoldsIt(string control, KeyCode key, string holder)
    {
        var (f, c) = Open();
        using var _ = f;
        Assert.True(Localization.Load());
        Localization.SetLanguage("German");
        var notices = new List<string>();
        PlayerNotices.OnNotice.Add(notices.Add);
        c.SetControlls();
        var before = InputManager.Find()!.GetKeyForButton(control);
        c.BindKey(Bind(c, control));
        f.Host.Step();
        f.Key(key);
        Assert.False(c.waitForInput);
        Assert.Equal(before, InputManager.Find()!.GetKeyForButton(control));
        var notice = Assert.Single(notices);
        Assert.Contains(key.ToString(), notice);
        Assert.Contains(Localization.Get(holder), notice);
    }

    [Fact]
    public void ChoosingALanguageTakesItAtOnceRebuildsTheMenuInItAndKeepsItForTheNextStart()
    {
        var (f, c) = Open();
        using var _ = f;
        Assert.True(Localization.Load());
        Localization.SetLanguage("English");
        var loads = f.CountLoads();
        // The drop-down lists the languages in the order of lokaTableKeys, so the position there
        // is the value to set.
        c.languageDropDown!.value = OSspecificVars.lokaTableKeys.ToList().IndexOf("German");
        // The language changes within the assignment itself; the reload of the menu needs the
        // frames that follow.
        Assert.Equal("German", Localization.CurrentLanguage);
        f.Host.RunSeconds(1f);
        Assert.Equal(["Settings"], loads);
        var rebuilt = f.Find<SettingsController>("SettingsController")!;
        // The reload creates a new controller, so from here on c is the discarded one and checks
        // must use rebuilt.
        Assert.NotSame(c, rebuilt);
        Assert.Equal(Localization.Get("Language", "German"), f.Find<UiText>("LanguageLabel")!.text);
        Assert.Equal("Deutsch", rebuilt.languageDropDown!.captionText);

        // The next start takes the stored choice before the device's language; --lang still wins.
        Platform.systemLanguage = "English";
        Assert.Equal("German", AppEntry.InitLocalization());
        Assert.Equal("French", AppEntry.InitLocalization("French"));
    }

    [Fact]
    public void SlidersShowTheirValueSwitchesSayOnInTheLanguageAndOnlyTheSelectionHasARing()
    {
        var (f, c) = Open();
        using var _ = f;
        Assert.True(Localization.Load());
        Localization.SetLanguage("German");
        c.volumeSlider!.value = 40;
        f.Host.Step();
        Assert.Equal("40", f.Find<UiText>("MusicVolumeValue")!.text);
        c.vSyncToggle!.isOn = true;
        f.Host.Step();
        Assert.EndsWith(Localization.Get("On", "German"), f.Find<UiButton>("VSync")!.gameObject.GetComponentInChildren<UiText>()!.text);

        // The pointer over one button while the keys selected another: one ring.
        var hovered = f.Find<HoverScale>("ApplyDisplay")!;
        hovered.SetHovered(true);
        f.Host.Step();
        // Counting over the whole scene lets the ring sit on the hovered or on the selected
        // button, but not on both.
        var rings = SceneManager.ActiveScene!.FindObjectsOfType<HoverScale>().Count(h => h.ringShown);
        Assert.Equal(1, rings);
    }

    [Fact]
    public void TheMenuTakesEveryHandlerItRegisteredWithItWhenItGoes()
    {
        var (f, c) = Open();
        using var _ = f;
        // Lambdas let the same signals be read again after the menu is destroyed, through the
        // references the controller still holds.
        var signals = new List<(string what, Func<int> count)>
        {
            ("music", () => c.volumeSlider!.onValueChanged.ListenerCount),
            ("effects", () => c.fxVolumeSlider!.onValueChanged.ListenerCount),
            ("full screen", () => c.fullscreenToggle!.onValueChanged.ListenerCount),
            ("language", () => c.languageDropDown!.onValueChanged.ListenerCount),
            ("apply", () => c.applyDisplayButton!.button.onClick.ListenerCount),
            ("bind", () => c.bindButtons[0].button!.onClick.ListenerCount),
            ("back", () => c.backButton!.button.onClick.ListenerCount),
        };
        var before = signals.Select(s => s.count()).ToArray();
        c.gameObject.scene.Destroy(c.gameObject);
        f.Host.Step();
        // Strictly fewer, not zero: a control may carry handlers that the menu did not register.
        for (int i = 0; i < signals.Count; i++)
            Assert.True(signals[i].count() < before[i], signals[i].what + " kept its handler");
    }

    [Fact]
    public void TheMusicSliderActsAtOnceAndOnlyApplyKeepsIt()
    {
        var (f, c) = Open();
        using var _ = f;
        // Puts defaults on disk, with music at 100, so the read before Apply has a known value to
        // find unchanged.
        SaveLoadManager.WriteGameSettings(new GameSettings());
        c.volumeSlider!.value = 40;
        // The slider runs in percent and the category volume in fractions: 40 becomes 0.4.
        Assert.Equal(0.4f, Audio.GetCategoryVolume("music"), 4);
        Assert.Equal("click", Audio.PlayLog[^1]);
        Assert.True(c.applyDisplayButton!.button.interactable);
        Assert.Equal(Localization.Get("Apply"), c.applyDisplayText!.text);
        Assert.Equal(100f, SaveLoadManager.ReadGameSettings().musicVolume);
        f.Click("ApplyDisplay");
        Assert.Equal(Localization.Get("Saved"), c.applyDisplayText.text);
        Assert.False(c.applyDisplayButton.button.interactable);
        Assert.Equal(40f, SaveLoadManager.ReadGameSettings().musicVolume);
    }

    [Fact]
    public void AFailedWriteIsShownInsteadOfSaved()
    {
        var (f, c) = Open();
        using var _ = f;
        Directory.CreateDirectory(SaveLoadManager.GameSettingsPath); // a folder where the file should go
        c.fxVolumeSlider!.value = 10;
        c.SaveSettings();
        Assert.Equal(Localization.Get("SaveFailed"), c.applyDisplayText!.text);
        // After a failed write the button stays pressable, so the player can try again.
        Assert.True(c.applyDisplayButton!.button.interactable);
    }

    [Fact]
    public void SwitchingSoundBackOnAfterASilentStartIsHeard()
    {
        var (f, c) = Open();
        using var _ = f;
        SaveLoadManager.ApplySound(false);
        // Going through off makes the last assignment a real change, whatever state the toggle
        // opened in.
        c.audioToggle!.isOn = false;
        c.audioToggle.isOn = true;
        Assert.Equal(1f, Audio.listenerVolume);
        Assert.Equal(1f, Audio.globalVolume);
    }

    /// <summary>
    /// 1920 x 1080 stands at 1 and 2 and the answer is 2, so the last match wins. 1000 x 700
    /// matches nothing and gives the last index, 3 - 1 = 2.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0)]
    [InlineData(1920, 1080, 2)]
    [InlineData(1000, 700, 2)] // a resized window in no entry: the last entry, never -1
    public void TheResolutionListShowsTheWindowOrItsLastEntry(int w, int h, int expected)
    {
        Resolution[] list = [new(1280, 720, 60), new(1920, 1080, 60), new(1920, 1080, 60)];
        Assert.Equal(expected, SettingsController.CurrentResolutionIndex(list, w, h));
    }

    [Fact]
    public void LeavingMakesTheMenuInertSoADoubleBackLoadsOnce()
    {
        var (f, c) = Open();
        using var _ = f;
        var loads = f.CountLoads();
        f.Click("Back");
        Assert.False(c.backButton!.button.interactable);
        Assert.False(c.applyDisplayButton!.button.interactable);
        // The other ways out and a save are tried while the first load is pending; the single load
        // and the missing file show that all three were ignored.
        c.LoadStartScreen();
        f.Key(KeyCode.Escape);
        c.SaveSettings();
        f.Host.RunSeconds(1.5f);
        Assert.Equal(["StartScreen"], loads);
        Assert.False(File.Exists(SaveLoadManager.GameSettingsPath));
    }
}
