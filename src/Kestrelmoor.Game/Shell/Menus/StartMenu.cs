using System.Collections;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>
/// The start menu: play (world selection), shared stages, the account, settings, credits, the store page and quit.
/// A choice acts only while <see cref="isActive"/>; it clears it and changes the scene behind the door,
/// so a second press while loading does nothing. The credits scene shares it for its way back.
/// </summary>
public sealed class StartMenu : Component
{
    public readonly List<MenuButton> buttons = new();
    public DoorBlende? door;
    public readonly List<UI_Hover> allButtons = new();
    public UiController? controller;
    public bool isActive = true;

    internal sealed class StoreSlot
    {
        public string? page;
    }

    /// <summary>
    /// Where <see cref="OpenSite"/> and the rating go, from the installation's configuration; null when
    /// none is configured, and then the store and rate buttons are not offered. Only an https address counts.
    /// </summary>
    public static string? storePage
    {
        get => Engine.Hosting.EngineHost.Current.Feature<StoreSlot>().page;
        set => Engine.Hosting.EngineHost.Current.Feature<StoreSlot>().page = value != null && IsStoreAddress(value, out var uri) ? uri.ToString() : null;
    }

    /// <summary>An absolute https address without a user name or password.</summary>
    public static bool IsStoreAddress(string text, out Uri uri) =>
        Uri.TryCreate(text, UriKind.Absolute, out uri!) && uri.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(uri.Host) && string.IsNullOrEmpty(uri.UserInfo);

    /// <summary>Applies the settings file when the menu starts (the display part only when it changed).</summary>
    public bool applySettings = true;

    protected override void Start()
    {
        door ??= scene.FindObjectOfType<DoorBlende>();
        if (allButtons.Count == 0)
            allButtons.AddRange(scene.FindObjectsOfType<UI_Hover>());
        door?.SetLoading(1f);
        isActive = false;
        StartCoroutine(StartSequ());
        if (applySettings)
            RunDisplay.ApplyIfChanged();
    }

    private IEnumerator StartSequ()
    {
        door?.Open();
        foreach (var b in buttons)
            StartCoroutine(ButtonIn(b));
        yield return new WaitForSeconds(1f);
        isActive = true;
    }

    private static IEnumerator ButtonIn(MenuButton b)
    {
        var r = b.rect;
        var to = r.offset;
        r.offset = to + new System.Numerics.Vector2(0, -60);
        return Tween.MoveOffset(r, to, 0.6f, Ease.Spring);
    }

    public void LoadLevelSelect() => Choose("WorldMap_02");

    public void LoadOpenWorld()
    {
        Log.Info("IS ACTIVE " + isActive);
        Choose("OpenWorld02");
    }

    public void LoadSettings() => Choose("Settings");

    public void LoadEditor() => Choose("Editor02");

    public void LoadCredits() => Choose("About");

    public void LoadAccount() => Choose("Account");

    public void LoadStartScreen() => Choose("StartScreen");

    public void OpenSite()
    {
        if (storePage is { } page)
            Application.OpenURL(page);
    }

    /// <summary>The menu's rate button: asks for a rating as the timed prompt does.</summary>
    public void Rate()
    {
        if (storePage != null)
            MobileRating.DoRating();
    }

    public void ExitApp()
    {
        if (!isActive)
            return;
        isActive = false;
        PauseButtons(true);
        Application.Quit();
    }

    private void Choose(string sceneName)
    {
        if (!isActive)
            return;
        isActive = false;
        StartCoroutine(LoadingSequ(sceneName));
    }

    private IEnumerator LoadingSequ(string sceneName)
    {
        Log.Info("Try to load " + sceneName);
        return MenuLoader.LoadingSequ(door, sceneName, () => PauseButtons(true), () =>
        {
            PauseButtons(false);
            isActive = true;
        }, waitFrame: false);
    }

    /// <summary>Switches the hover highlight and the presses of every button off (or on again).</summary>
    public void PauseButtons(bool paused)
    {
        foreach (var h in allButtons)
            h.enabledHover = !paused;
        foreach (var b in buttons)
            b.button.interactable = !paused;
        if (controller != null)
            controller.locked = paused;
    }
}
