/*
 * Ties the settings controls to two records: gameSettings for display and sound, inputSettings for
 * key bindings. Start fills the controls without raising change events, so only later changes
 * reach the handlers, which act on the engine and enable Apply through Changed; a language change
 * reloads the scene instead. SaveSettings and SaveControlls write the records. Rebinding spans
 * frames: BindKey starts the wait, Update takes the next key, and EndWaiting, called directly or
 * through CancelBinding, ends it. While isLeaving is set, saving, binding and a second exit are
 * refused.
 */
using System.Collections;
using System.Globalization;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>
/// The settings menu: a display-and-sound panel and a controls panel. Changes take effect at once;
/// each panel's Apply writes its file and shows "Saved" only when the write succeeded. A bind button
/// waits for the next real key press (Escape cancels; a key another control or the stage already answers
/// to is refused with a notice naming what holds it).
/// </summary>
public sealed class SettingsController : Component
{
    public enum MenuStates
    {
        Video = 0,
        Controlls = 1,
    }

    /// <summary>
    /// Any of these controls may be null, and the code checks for that at each use, so a scene can
    /// leave some out.
    /// </summary>
    public UiSlider? volumeSlider, fxVolumeSlider;
    public UiToggle? fullscreenToggle, vSyncToggle, audioToggle;
    public UiDropdown? qualityDropDown, resDropdown, languageDropDown;
    public MenuButton? applyDisplayButton, applyControllsButton, backButton;
    public UiText? applyDisplayText, applyControllsText;
    public readonly List<InputBindButton> bindButtons = new();
    public GameObject? videoSettingsDisplay, controllerSettingsDisplay;
    public DoorBlende? door;
    public UiController? controller;
    public UiControllerNavigation? videoFirst, controlsFirst;
    public MenuButton? videoTab, controlsTab;

    public MenuStates menuState = MenuStates.Video;
    /// <summary>
    /// The handlers change this record in memory; nothing reaches the file until SaveSettings
    /// writes it.
    /// </summary>
    public GameSettings gameSettings = new();
    public InputSettings inputSettings = new();
    public Resolution[] resolutions = [];
    public int currentResolutionIndex;
    /// <summary>
    /// True from BindKey until EndWaiting. BindKey sets activeBindButton along with it, and Update
    /// relies on that pairing.
    /// </summary>
    public bool waitForInput;
    public InputBindButton? activeBindButton;
    public InputManager? inputManager;
    /// <summary>
    /// Set before a scene change starts. Volume and display handlers still act while it is true,
    /// but Changed no longer enables Apply.
    /// </summary>
    public bool isLeaving;

    /// <summary>
    /// Frame numbers of the latest BindKey and CancelBinding; -1 means none yet, as it equals no
    /// frame count.
    /// </summary>
    private int bindStartFrame = -1, cancelFrame = -1;
    /// <summary>
    /// Each bind button gets its own lambda, and a newly written lambda would not equal it, so the
    /// delegates are kept here for OnDestroy to remove. The other handlers are methods, which
    /// compare equal by target and method.
    /// </summary>
    private readonly List<(InputBindButton button, Action press)> bindPresses = new();

    // Every handler this menu registered goes with it: the controls outlive nothing, but a handler
    // left on a shared signal would call into a destroyed menu.
    protected override void OnDestroy()
    {
        volumeSlider?.onValueChanged.Remove(OnMusicVolumeChange);
        fxVolumeSlider?.onValueChanged.Remove(OnFxVolumeChange);
        fullscreenToggle?.onValueChanged.Remove(OnFullscreenChange);
        vSyncToggle?.onValueChanged.Remove(OnVsyncChange);
        audioToggle?.onValueChanged.Remove(OnAudioChange);
        qualityDropDown?.onValueChanged.Remove(OnQualityChange);
        resDropdown?.onValueChanged.Remove(OnResolutionChange);
        languageDropDown?.onValueChanged.Remove(OnLanguageChange);
        foreach (var (b, press) in bindPresses)
            b.button?.onClick.Remove(press);
        bindPresses.Clear();
        applyDisplayButton?.button.onClick.Remove(SaveSettings);
        applyControllsButton?.button.onClick.Remove(ApplyControlls);
        backButton?.button.onClick.Remove(LoadStartScreen);
    }

    /// <summary>True in a frame where a key belongs to the binding (waiting or just cancelled), so Escape does not also leave.</summary>
    public bool KeyIsForBinding => waitForInput || Time.frameCount == cancelFrame;

    protected override void Awake()
    {
        string dir = OSspecificVars.GetDirectoryFilePath();
        // CreateDirectory does nothing when the folder exists; the check keeps the log lines to
        // runs that really create it.
        if (!Directory.Exists(dir))
        {
            Log.Info("DIR DOES NOT EXIST");
            Directory.CreateDirectory(dir);
            Log.Info("directory created " + dir);
        }
    }

    protected override void Start()
    {
        door?.Open();
        inputManager = InputInstance.Ensure();
        gameSettings = new GameSettings();
        inputSettings = new InputSettings();
        resolutions = Screen.resolutions;
        resDropdown?.options.Clear();
        foreach (var r in resolutions)
            resDropdown?.options.Add(r.width.ToString(CultureInfo.InvariantCulture) + " x " + r.height.ToString(CultureInfo.InvariantCulture));
        // Worked out before LoadSettings, which copies this index into the record and the
        // dropdown.
        currentResolutionIndex = CurrentResolutionIndex(resolutions, Screen.width, Screen.height);
        resDropdown?.SetValueWithoutNotify(currentResolutionIndex);

        volumeSlider?.onValueChanged.Add(OnMusicVolumeChange);
        fxVolumeSlider?.onValueChanged.Add(OnFxVolumeChange);
        fullscreenToggle?.onValueChanged.Add(OnFullscreenChange);
        vSyncToggle?.onValueChanged.Add(OnVsyncChange);
        audioToggle?.onValueChanged.Add(OnAudioChange);
        qualityDropDown?.onValueChanged.Add(OnQualityChange);
        resDropdown?.onValueChanged.Add(OnResolutionChange);
        // IndexOf gives -1 for a language that is not in the list, and Math.Max turns that into
        // the first entry.
        int languageIndex = Localization.CurrentLanguage is { } current ? IndexOf(OSspecificVars.lokaTableKeys, current) : 0;
        languageDropDown?.SetValueWithoutNotify(Math.Max(0, languageIndex));
        languageDropDown?.onValueChanged.Add(OnLanguageChange);

        // The change handlers are already attached here. LoadSettings must therefore use the
        // WithoutNotify setters, or opening the menu would apply every value and enable Apply.
        LoadSettings();
        foreach (var b in bindButtons)
        {
            b.SetUp(inputManager);
            var bb = b;
            Action press = () => BindKey(bb);
            b.button?.onClick.Add(press);
            bindPresses.Add((b, press));
        }
        // Comes after the SetUp calls, because it refreshes the label of each bind button, and
        // after inputManager is set, because it passes the saved keys to it.
        LoadControlls();
        applyDisplayButton?.button.onClick.Add(SaveSettings);
        applyControllsButton?.button.onClick.Add(ApplyControlls);
        backButton?.button.onClick.Add(LoadStartScreen);
        SetApply(applyDisplayButton, applyDisplayText, pressable: false, "Apply");
        SetApply(applyControllsButton, applyControllsText, pressable: false, "Apply");
        SetVideo();
    }

    /// <summary>The last list entry equal to the window size; the last entry when none is (a resized window).</summary>
    public static int CurrentResolutionIndex(Resolution[] list, int width, int height)
    {
        int found = -1;
        for (int i = 0; i < list.Length; i++)
            if (list[i].width == width && list[i].height == height)
                found = i;
        // With 1280x720, 1920x1080, 1920x1080 in the list, a 1920x1080 window gives 2, and so does
        // a 1000x700 window, which matches nothing. An empty list gives 0, so callers must still
        // check the length before indexing.
        return found >= 0 ? found : Math.Max(0, list.Length - 1);
    }

    /// <summary>Reads "/gamesettings.json" into the record and shows it; opening the menu changes nothing that is in effect.</summary>
    public void LoadSettings()
    {
        gameSettings = SaveLoadManager.ReadGameSettings();
        // The window as it is (a --windowed run, a resized window) is what the lists show.
        gameSettings.resolutionIndex = currentResolutionIndex;
        // Together with the index above, this replaces what the file held, so the next Apply
        // stores the window as it is now unless the player changes it first.
        gameSettings.fullscreen = Screen.fullScreen;
        volumeSlider?.SetValueWithoutNotify(gameSettings.musicVolume);
        fxVolumeSlider?.SetValueWithoutNotify(gameSettings.fxVolume);
        qualityDropDown?.SetValueWithoutNotify(gameSettings.textureQuality);
        resDropdown?.SetValueWithoutNotify(gameSettings.resolutionIndex);
        fullscreenToggle?.SetIsOnWithoutNotify(gameSettings.fullscreen);
        vSyncToggle?.SetIsOnWithoutNotify(gameSettings.vSync);
        audioToggle?.SetIsOnWithoutNotify(gameSettings.soundOn);
    }

    public void LoadControlls()
    {
        // With a file, its keys are pushed into the input manager. Without one the copy goes the
        // other way: the record takes the manager's present keys, so that a first Apply writes
        // those for the controls the player did not touch.
        if (SaveLoadManager.HasInputSettingsFile())
        {
            inputSettings = SaveLoadManager.ReadInputSettings();
            foreach (var (n, code) in inputSettings.Bindings())
                inputManager?.SetButtonForKey(n, (KeyCode)code);
        }
        else if (inputManager != null)
            foreach (var n in InputSettings.ButtonNames)
                inputSettings.TrySetKey(n, (int)inputManager.GetKeyForButton(n));
        foreach (var b in bindButtons)
            b.UpdateLabel();
    }

    /// <summary>
    /// Brings Apply back after a save has disabled it, and replaces a "Saved" or "SaveFailed" text
    /// with "Apply".
    /// </summary>
    private void Changed()
    {
        if (!isLeaving)
            SetApply(applyDisplayButton, applyDisplayText, pressable: true, "Apply");
    }

    private static void SetApply(MenuButton? button, UiText? text, bool pressable, string key)
    {
        if (button != null)
            button.button.interactable = pressable;
        if (text != null)
            text.text = Localization.Get(key);
    }

    /// <summary>Each language by its own name, so a player finds theirs whatever language shows now.</summary>
    public static string OwnName(string language) => language switch
    {
        "German" => "Deutsch",
        "Portuguese" => "Português",
        "Italian" => "Italiano",
        "Spanish" => "Español",
        "French" => "Français",
        "Japanese" => "日本語",
        "Korean" => "한국어",
        "Chinese" => "中文",
        "Russian" => "Русский",
        _ => language,
    };

    private static int IndexOf(IReadOnlyList<string> list, string item)
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] == item)
                return i;
        return -1;
    }

    /// <summary>Takes the language at once and keeps it; the menu is built again in it.</summary>
    public void OnLanguageChange(int index)
    {
        if (isLeaving || index < 0 || index >= OSspecificVars.lokaTableKeys.Count)
            return;
        string language = OSspecificVars.lokaTableKeys[index];
        // Choosing the language already in use must stop here, or the scene would reload for
        // nothing.
        if (language == Localization.CurrentLanguage)
            return;
        LanguageSwitch.Apply(language, keep: true);
        // Stays set on this path: the reloaded scene brings a new controller, and until then this
        // one must not save or bind.
        isLeaving = true;
        SceneManager.LoadSceneAsync(scene.name);
    }

    public void OnResolutionChange(int index)
    {
        // Must come before the clamp: with an empty list the upper bound would be -1, and
        // Math.Clamp throws when the minimum exceeds the maximum.
        if (resolutions.Length == 0)
            return;
        index = Math.Clamp(index, 0, resolutions.Length - 1);
        gameSettings.resolutionIndex = index;
        var r = resolutions[index];
        Screen.SetResolution(r.width, r.height, Screen.fullScreen);
        // RunDisplay is told the index and mode now in effect each time this menu changes the
        // resolution or fullscreen.
        RunDisplay.NoteApplied(index, Screen.fullScreen);
        Changed();
    }

    public void OnQualityChange(int index)
    {
        gameSettings.textureQuality = Math.Clamp(index, 0, GameSettings.MaxTextureQuality);
        Log.Info("Texture quality " + gameSettings.textureQuality.ToString(CultureInfo.InvariantCulture));
        Screen.masterTextureLimit = gameSettings.textureQuality;
        Changed();
    }

    public void OnFullscreenChange(bool on)
    {
        gameSettings.fullscreen = on;
        // Going fullscreen keeps the present size. Going back takes the window size held by
        // RunDisplay, because Screen.width and Screen.height describe the fullscreen picture at
        // that point.
        if (on)
            Screen.SetResolution(Screen.width, Screen.height, true);
        else
            Screen.SetResolution(RunDisplay.windowWidth, RunDisplay.windowHeight, false);
        RunDisplay.NoteApplied(gameSettings.resolutionIndex, on);
        Changed();
    }

    public void OnVsyncChange(bool on)
    {
        gameSettings.vSync = on;
        Screen.vSyncCount = on ? 1 : 0;
        Log.Info(Screen.vSyncCount.ToString(CultureInfo.InvariantCulture) + "vSync");
        Changed();
    }

    public void OnAudioChange(bool on)
    {
        gameSettings.soundOn = on;
        SaveLoadManager.ApplySound(on);
        if (!on)
            Log.Info("off");
        Changed();
    }

    public void OnMusicVolumeChange(float value)
    {
        gameSettings.musicVolume = value;
        // The record keeps the slider's own scale, while the mixer gets a hundredth of it: 80 is
        // stored as 80 and set as 0.8.
        Audio.SetCategoryVolume("music", value / 100f);
        Audio.Play("click");
        Changed();
    }

    public void OnFxVolumeChange(float value)
    {
        gameSettings.fxVolume = value;
        Audio.SetCategoryVolume("fx", value / 100f);
        Audio.Play("click");
        Changed();
    }

    /// <summary>Writes "/gamesettings.json"; "Saved" only when the file was written, else the failure stays on the button.</summary>
    public void SaveSettings()
    {
        if (isLeaving)
            return;
        bool ok = SaveLoadManager.WriteGameSettings(gameSettings);
        // After a successful write the button is disabled until the next change; after a failure
        // it stays pressable, so the player can try again.
        SetApply(applyDisplayButton, applyDisplayText, pressable: !ok, ok ? "Saved" : "SaveFailed");
    }

    public void SaveControlls()
    {
        if (isLeaving)
            return;
        bool ok = SaveLoadManager.WriteInputSettings(inputSettings);
        SetApply(applyControllsButton, applyControllsText, pressable: !ok, ok ? "Saved" : "SaveFailed");
    }

    public void ApplyControlls() => SaveControlls();

    public void SetVideo()
    {
        // Ends a pending wait before the controls panel is hidden; otherwise the next key would
        // still be bound out of sight and the controller would stay locked.
        CancelBinding();
        menuState = MenuStates.Video;
        UpdateStates();
    }

    public void SetControlls()
    {
        menuState = MenuStates.Controlls;
        UpdateStates();
    }

    private void UpdateStates()
    {
        bool video = menuState == MenuStates.Video;
        videoSettingsDisplay?.SetActive(video);
        controllerSettingsDisplay?.SetActive(!video);
        // The open panel's tab is marked, so the player sees where they are.
        if (videoTab != null)
            videoTab.image.color = video ? MenuKit.AccentColor : MenuKit.ButtonColor;
        if (controlsTab != null)
            controlsTab.image.color = video ? MenuKit.ButtonColor : MenuKit.AccentColor;
        controller?.Select(video ? videoFirst : controlsFirst);
    }

    public void BindKey(InputBindButton b)
    {
        if (isLeaving)
            return;
        // When another button was already waiting, the wait moves to the new one. The old button
        // must be restored before activeBindButton is overwritten, or it would stay disabled with
        // the prompt as its label.
        if (activeBindButton != null && activeBindButton.button != null)
            activeBindButton.button.interactable = true;
        activeBindButton?.UpdateLabel();
        activeBindButton = b;
        waitForInput = true;
        // Update skips this frame, so the key press that chose the bind button is not taken as the
        // new key.
        bindStartFrame = Time.frameCount;
        if (b.button != null)
            b.button.interactable = false;
        b.SetFeedbackText(Localization.Get("PressAKey"));
        if (controller != null)
            controller.locked = true;
    }

    /// <summary>
    /// What already answers to <paramref name="key"/>, as the player reads it: another control's name, or
    /// what the stage's fixed key does; null when the key is free for <paramref name="binding"/>.
    /// </summary>
    public string? HolderOf(KeyCode key, InputBindButton binding)
    {
        // Bind buttons are asked first, then the input manager, which can hold controls without a
        // button here, then the stage's fixed keys. The first match gives the name shown, and the
        // binding itself is skipped.
        foreach (var b in bindButtons)
            if (b != binding && b.keyCode == key)
                return Localization.Get(b.buttonName);
        if (inputManager != null)
            foreach (var (name, k) in inputManager.buttonKeys)
                if (k == key && name != binding.buttonName)
                    return Localization.Get(name);
        return StageKeys.ActionOf(key) is { } action ? Localization.Get(action) : null;
    }

    /// <summary>
    /// Looks at the bind buttons alone and counts the one being bound too; HolderOf also covers the
    /// input manager and the stage keys.
    /// </summary>
    public bool isKeyAssigned(KeyCode key)
    {
        bool any = false;
        foreach (var b in bindButtons)
            if (b.keyCode == key)
            {
                Log.Info("KEY ALLREADY DEFINED!");
                any = true;
            }
        return any;
    }

    protected override void Update()
    {
        if (!waitForInput || Time.frameCount == bindStartFrame)
            return;
        var key = KeyEvents.FirstKeyDown();
        if (key == KeyCode.None)
            return;
        var b = activeBindButton!;
        // Escape, or the key the control already has: nothing to change.
        if (key == KeyCode.Escape || key == b.keyCode)
        {
            CancelBinding();
            return;
        }
        if (HolderOf(key, b) is { } holder)
        {
            // Refused with the reason: the key already belongs to another control or to the stage.
            Log.Info("KEY ALLREADY DEFINED!");
            PlayerNotices.Post(Localization.Format("KeyTaken", Input.KeyName(key), holder));
            CancelBinding();
            return;
        }
        // The new key works at once through the input manager; the record only carries it to the
        // file when Apply is pressed.
        inputManager?.SetButtonForKey(b.buttonName, key);
        inputSettings.TrySetKey(b.buttonName, (int)key);
        b.UpdateLabel();
        SetApply(applyControllsButton, applyControllsText, pressable: true, "Apply");
        EndWaiting();
    }

    /// <summary>Stops waiting for a key; the binding keeps its old key.</summary>
    public void CancelBinding()
    {
        if (!waitForInput)
            return;
        // Keeps KeyIsForBinding true for the rest of this frame, although waitForInput is about to
        // turn false. A completed binding needs no such mark, since Escape can only cancel.
        cancelFrame = Time.frameCount;
        activeBindButton?.UpdateLabel();
        EndWaiting();
    }

    private void EndWaiting()
    {
        waitForInput = false;
        // activeBindButton keeps its value after the wait, so waitForInput, not this field, tells
        // whether a binding is pending.
        if (activeBindButton?.button != null)
            activeBindButton.button.interactable = true;
        if (controller != null)
            controller.locked = false;
    }

    public void LoadStartScreen()
    {
        // Refused during a binding too, so the key meant for a control cannot leave the menu.
        if (isLeaving || waitForInput)
            return;
        isLeaving = true;
        StartCoroutine(LoadSequ());
    }

    private IEnumerator LoadSequ() =>
        MenuLoader.LoadingSequ(door, "StartScreen", () =>
        {
            // Inactive objects are included so that the buttons of the hidden panel are locked as
            // well. The second callback undoes this and clears isLeaving, which makes the menu
            // usable again.
            foreach (var b in scene.FindObjectsOfType<UiButton>(includeInactive: true))
                b.interactable = false;
            if (controller != null)
                controller.locked = true;
        }, () =>
        {
            isLeaving = false;
            foreach (var b in scene.FindObjectsOfType<UiButton>(includeInactive: true))
                b.interactable = true;
            if (controller != null)
                controller.locked = false;
        });
}
