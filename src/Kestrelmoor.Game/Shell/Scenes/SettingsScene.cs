/*
 * Builds the settings menu and leaves its behaviour to SettingsController, whose fields are filled
 * with the widgets as they are made. Two panels lie on the same spot, and the tab buttons call the
 * controller to choose between them. Dropdown, Toggle and SliderRow turn plain menu buttons into
 * value rows, while CaptionShows and SliderValue copy the current value into the row's text in
 * LateUpdate. The links between tabs, columns and Back come late, because they join buttons from
 * both panels.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Shell.Menus;

namespace Kestrelmoor.Game.Shell.Scenes;

/// <summary>"Settings": the display-and-sound panel and the controls panel, with tabs, Apply and Back.</summary>
public static class SettingsScene
{
    public const string Name = "Settings";

    private const float RowStep = 46f;

    public static void Build(Scene scene)
    {
        MenuKit.MenuCamera(scene, new Color(0.16f, 0.24f, 0.42f), new Color(0.5f, 0.62f, 0.8f));
        var (root, door, nav) = MenuScenes.Common(scene, MenuMusic.MenuTheme);
        var c = scene.CreateObject("SettingsController").AddComponent<SettingsController>();
        c.door = door;
        c.controller = nav;
        MenuKit.Label(scene, "Headline", root.transform, new Vector2(0.5f, 1f), new Vector2(0, -48), new Vector2(700, 60), Localization.Get("Settings"), 44, order: 20);
        var panel = MenuKit.Panel(scene, "Panel", root.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(760, 520), MenuKit.PanelColor);

        var all = new List<MenuButton>();
        var videoTab = MenuKit.Button(scene, "VideoTab", panel.transform, Localization.Get("Video"), new Vector2(0.5f, 1f), new Vector2(-170, -40), new Vector2(300, 46), c.SetVideo, fontSize: 22);
        var controlsTab = MenuKit.Button(scene, "ControlsTab", panel.transform, Localization.Get("Controls"), new Vector2(0.5f, 1f), new Vector2(170, -40), new Vector2(300, 46), c.SetControlls, fontSize: 22);
        all.Add(videoTab);
        all.Add(controlsTab);
        c.videoTab = videoTab;
        c.controlsTab = controlsTab;
        UiControllerNavigation.LinkRow([videoTab.nav, controlsTab.nav]);

        // Display and sound.
        var video = MenuKit.Rect(scene, "Video", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(720, 420), 11);
        c.videoSettingsDisplay = video.gameObject;
        var rows = new List<UiControllerNavigation>();
        // Shared downward cursor: Row and SliderRow each place a row and then lower y by RowStep.
        // Eight rows run from 172 to 172 - 7 * 46 = -150, which leaves y at -196 and Apply at
        // -206. A ninth row would push Apply below the panel's edge.
        float y = 172;
        // Adds one labelled row, registers its button for key navigation and hover, and returns
        // the button for the caller to turn into a list or switch.
        MenuButton Row(string key, Action? act)
        {
            MenuKit.Label(scene, key + "Label", video.transform, new Vector2(0.5f, 0.5f), new Vector2(-190, y), new Vector2(300, 40), Localization.Get(key), 22, order: 20).alignment = TextAnchor.MiddleLeft;
            var b = MenuKit.Button(scene, key, video.transform, "", new Vector2(0.5f, 0.5f), new Vector2(150, y), new Vector2(300, 38), act, fontSize: 20);
            rows.Add(b.nav);
            all.Add(b);
            y -= RowStep;
            return b;
        }
        // First, so a player who cannot read the current language finds it at once.
        c.languageDropDown = Dropdown(Row("Language", null));
        // Options follow the order of lokaTableKeys, so an entry's index is also the index of its
        // key.
        foreach (var language in OSspecificVars.lokaTableKeys)
            c.languageDropDown.options.Add(SettingsController.OwnName(language));
        // The list shows each language under its own name, so the font needs the characters of all
        // those names, not just those of the current language.
        Fonts.RequireText(string.Concat(OSspecificVars.lokaTableKeys.Select(SettingsController.OwnName)));
        var res = Row("Resolution", null);
        c.resDropdown = Dropdown(res);
        var quality = Row("TextureQuality", null);
        c.qualityDropDown = Dropdown(quality);
        foreach (var k in new[] { "QualityFull", "QualityHalf", "QualityQuarter", "QualityEighth" })
            c.qualityDropDown.options.Add(Localization.Get(k));
        c.fullscreenToggle = Toggle(Row("Fullscreen", null));
        c.vSyncToggle = Toggle(Row("VSync", null));
        c.audioToggle = Toggle(Row("Sound", null));
        c.volumeSlider = SliderRow(scene, video.transform, "MusicVolume", ref y, rows);
        c.fxVolumeSlider = SliderRow(scene, video.transform, "FxVolume", ref y, rows);
        c.applyDisplayButton = MenuKit.Button(scene, "ApplyDisplay", video.transform, Localization.Get("Apply"), new Vector2(0.5f, 0.5f), new Vector2(0, y - 10), new Vector2(260, 46), null);
        c.applyDisplayText = c.applyDisplayButton.label;
        rows.Add(c.applyDisplayButton.nav);
        all.Add(c.applyDisplayButton);
        UiControllerNavigation.LinkColumn(rows);
        c.videoFirst = rows[0];

        // Controls.
        var controls = MenuKit.Rect(scene, "Controls", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -30), new Vector2(720, 420), 11);
        c.controllerSettingsDisplay = controls.gameObject;
        var crow = new List<UiControllerNavigation>();
        float cy = 150;
        // Bindings step down by 52 from 150; after n names Apply sits at 140 - 52n, for example
        // -120 with five. If the name list were empty, Apply would be the first entry of crow.
        foreach (var name in InputSettings.ButtonNames)
        {
            var b = MenuKit.Button(scene, "Bind" + name, controls.transform, "", new Vector2(0.5f, 0.5f), new Vector2(0, cy), new Vector2(460, 42), null, fontSize: 20);
            var bind = b.gameObject.AddComponent<InputBindButton>();
            bind.buttonName = name;
            bind.label = b.label;
            bind.button = b.button;
            c.bindButtons.Add(bind);
            crow.Add(b.nav);
            all.Add(b);
            cy -= 52;
        }
        c.applyControllsButton = MenuKit.Button(scene, "ApplyControls", controls.transform, Localization.Get("Apply"), new Vector2(0.5f, 0.5f), new Vector2(0, cy - 10), new Vector2(260, 46), null);
        c.applyControllsText = c.applyControllsButton.label;
        crow.Add(c.applyControllsButton.nav);
        all.Add(c.applyControllsButton);
        UiControllerNavigation.LinkColumn(crow);
        c.controlsFirst = crow[0];
        // Set after LinkRow and LinkColumn, so these links between tabs and columns have the last
        // word on the outer neighbours.
        videoTab.nav.bottomButton = rows[0];
        controlsTab.nav.bottomButton = crow[0];
        rows[0].topButton = videoTab.nav;
        crow[0].topButton = controlsTab.nav;

        c.backButton = MenuKit.Button(scene, "Back", root.transform, Localization.Get("Back"), new Vector2(0f, 0f), new Vector2(110, 50), new Vector2(170, 50), null);
        all.Add(c.backButton);
        c.backButton.nav.rightButton = c.applyDisplayButton.nav;
        c.applyDisplayButton.nav.leftButton = c.backButton.nav;
        c.applyControllsButton.nav.leftButton = c.backButton.nav;
        videoTab.nav.leftButton = c.backButton.nav;
        c.backButton.nav.topButton = videoTab.nav;
        nav.activeButton = rows[0];
        MenuScenes.HoverSelects(nav, all);
        // While the controller takes a key for a binding, Escape must not press Back and leave the
        // menu.
        MenuScenes.EscapePresses(scene, c.backButton, () => c.KeyIsForBinding);
    }

    /// <summary>A list shown on a button: a press or Right steps to the next entry, Left to the previous.</summary>
    private static UiDropdown Dropdown(MenuButton b)
    {
        var d = b.gameObject.AddComponent<UiDropdown>();
        var caption = b.gameObject.AddComponent<CaptionShows>();
        caption.dropdown = d;
        caption.label = b.label;
        b.button.onClick.Add(() => Cycle(d, 1));
        b.nav.onSideways = dir => Cycle(d, dir);
        return d;
    }

    private static void Cycle(UiDropdown d, int dir)
    {
        if (d.options.Count == 0 || !d.interactable)
            return;
        // Adding the count before the remainder keeps a step to the left from going negative: with
        // four options, value 0 and dir -1 give (0 - 1 + 4) % 4 = 3, and value 3 and dir 1 give 8
        // % 4 = 0. The early return for an empty list also avoids a remainder by zero.
        d.value = (d.value + dir + d.options.Count) % d.options.Count;
    }

    /// <summary>
    /// Only the toggle field of CaptionShows is set; dropdown stays null, which is what makes the
    /// caption show On or Off.
    /// </summary>
    private static UiToggle Toggle(MenuButton b)
    {
        var t = b.gameObject.AddComponent<UiToggle>();
        var caption = b.gameObject.AddComponent<CaptionShows>();
        caption.toggle = t;
        caption.label = b.label;
        return t;
    }

    /// <summary>
    /// The slider counterpart of Row. It stands outside Build and cannot capture y, so y comes in
    /// by ref and is lowered for the next row.
    /// </summary>
    private static UiSlider SliderRow(Scene scene, Transform parent, string key, ref float y, List<UiControllerNavigation> rows)
    {
        MenuKit.Label(scene, key + "Label", parent, new Vector2(0.5f, 0.5f), new Vector2(-190, y), new Vector2(300, 40), Localization.Get(key), 22, order: 20).alignment = TextAnchor.MiddleLeft;
        // The slider sits on a button so keys and gamepad can select it; Left and Right step it.
        var holder = MenuKit.Button(scene, key, parent, "", new Vector2(0.5f, 0.5f), new Vector2(150, y), new Vector2(300, 38), null);
        holder.image.color = new Color(0.2f, 0.24f, 0.34f);
        var s = MenuKit.Slider(scene, key + "Slider", holder.gameObject.transform, new Vector2(0.5f, 0.5f), new Vector2(-26, 0), new Vector2(218, 16), order: 32);
        // The value beside the bar, so a step of the keys shows what it changed.
        var value = MenuKit.Label(scene, key + "Value", holder.gameObject.transform, new Vector2(1f, 0.5f), new Vector2(-30, 0), new Vector2(52, 32), "", 20, order: 33);
        // Sits on the label's own object because SliderValue looks for the UiText beside itself.
        value.gameObject.AddComponent<SliderValue>().slider = s;
        holder.nav.onSideways = dir => s.Step(dir);
        holder.button.interactable = true;
        rows.Add(holder.nav);
        y -= RowStep;
        return s;
    }
}

/// <summary>Shows a list's chosen entry or a switch's state on its button.</summary>
public sealed class CaptionShows : Component
{
    public UiDropdown? dropdown;
    public UiToggle? toggle;
    public UiText? label;

    /// <summary>
    /// Reads the value anew in each LateUpdate, so no change event is needed and On or Off follows
    /// a language change. The dropdown wins if both are set. The arrows and circles must stay in
    /// the string that MenuScenes.Common passes to Fonts.RequireText.
    /// </summary>
    protected override void LateUpdate()
    {
        if (label == null)
            return;
        if (dropdown != null)
            label.text = "\u2039  " + dropdown.captionText + "  \u203A";
        else if (toggle != null)
            label.text = toggle.isOn ? "\u25CF  " + Localization.Get("On") : "\u25CB  " + Localization.Get("Off");
    }
}

/// <summary>Shows a slider's value as a whole number.</summary>
public sealed class SliderValue : Component
{
    public UiSlider? slider;

    protected override void LateUpdate()
    {
        // Round takes halves to the even neighbour, so 2.5 shows as 2 and 3.5 as 4. Without a
        // slider or a UiText on the same object the text is left alone.
        if (slider != null && GetComponent<UiText>() is { } t)
            t.text = ((int)MathF.Round(slider.value)).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
