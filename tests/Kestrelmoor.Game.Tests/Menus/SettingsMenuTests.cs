using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Game.Shell.Menus;

namespace Kestrelmoor.Game.Tests.Menus;

public sealed class SettingsMenuTests
{
    private static (MenuFixture f, SettingsController c) Open()
    {
        var f = new MenuFixture();
        f.Open("Settings");
        return (f, f.Find<SettingsController>("SettingsController")!);
    }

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
        Assert.True(c.waitForInput);
        f.Key(KeyCode.U);
        Assert.False(c.waitForInput);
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
        var loads = f.CountLoads();
        c.BindKey(Bind(c, "Undo"));
        f.Host.Step();
        f.Key(key);
        f.Host.RunSeconds(1.5f);
        Assert.False(c.waitForInput);
        Assert.Equal(KeyCode.Return, InputManager.Find()!.GetKeyForButton("Undo"));
        Assert.Equal(Localization.Get("Undo") + ":  Return", Bind(c, "Undo").label!.text);
        Assert.Empty(loads); // the Escape that cancelled did not also leave the menu
        Assert.False(File.Exists(SaveLoadManager.InputSettingsPath));
        Assert.False(c.applyControllsButton!.button.interactable);
    }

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
    public void TheMusicSliderActsAtOnceAndOnlyApplyKeepsIt()
    {
        var (f, c) = Open();
        using var _ = f;
        SaveLoadManager.WriteGameSettings(new GameSettings());
        c.volumeSlider!.value = 40;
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
        Assert.True(c.applyDisplayButton!.button.interactable);
    }

    [Fact]
    public void SwitchingSoundBackOnAfterASilentStartIsHeard()
    {
        var (f, c) = Open();
        using var _ = f;
        SaveLoadManager.ApplySound(false);
        c.audioToggle!.isOn = false;
        c.audioToggle.isOn = true;
        Assert.Equal(1f, Audio.listenerVolume);
        Assert.Equal(1f, Audio.globalVolume);
    }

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
        c.LoadStartScreen();
        f.Key(KeyCode.Escape);
        c.SaveSettings();
        f.Host.RunSeconds(1.5f);
        Assert.Equal(["StartScreen"], loads);
        Assert.False(File.Exists(SaveLoadManager.GameSettingsPath));
    }
}
