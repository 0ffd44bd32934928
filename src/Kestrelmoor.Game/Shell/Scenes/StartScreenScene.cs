/*
 * Builds the start menu and its handling of Escape. Build sets up the backdrop, then turns one
 * ordered list of entries into buttons, which are kept both in the StartMenu and in a column for
 * keyboard and controller navigation. The order of that list matters, since later steps find the
 * shared stages button and Quit by position. EscapeSelects shares the menu's controller and only
 * moves its selection.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Shell.Menus;

namespace Kestrelmoor.Game.Shell.Scenes;

/// <summary>"StartScreen": play, shared stages, settings, credits, store page, quit.</summary>
public static class StartScreenScene
{
    public const string Name = "StartScreen";

    public static void Build(Scene scene)
    {
        MenuKit.MenuCamera(scene, new Color(0.2f, 0.42f, 0.78f), new Color(0.78f, 0.88f, 0.96f), new Vector3(0, 4, -12));
        WorldMapScene.Island(scene, new Vector3(-4.5f, -1.5f, 2), new Color(0.36f, 0.66f, 0.3f), new Color(0.5f, 0.36f, 0.22f), 1);
        WorldMapScene.Island(scene, new Vector3(4.5f, -1.5f, 3), new Color(0.52f, 0.58f, 0.68f), new Color(0.34f, 0.38f, 0.46f), 2);
        var (root, door, nav) = MenuScenes.Common(scene, MenuMusic.MenuTheme);
        var menu = scene.CreateObject("StartMenu").AddComponent<StartMenu>();
        menu.door = door;
        menu.controller = nav;
        MenuKit.Label(scene, "Title", root.transform, new Vector2(0.5f, 1f), new Vector2(0, -110), new Vector2(900, 110), "Kestrelmoor", 84, order: 20, color: MenuKit.FocusColor);

        // Each entry holds the object name, the text key and the action. Shared stages must stay
        // second and Quit last, because the code below reaches them as buttons[1] and buttons[^1].
        var items = new List<(string name, string key, Action act)>
        {
            ("Play", "Play", menu.LoadLevelSelect),
            ("SharedStages", "SharedStages", menu.LoadOpenWorld),
            ("Account", "Account", menu.LoadAccount),
            ("BuildStage", "BuildStage", menu.LoadEditor),
            ("Settings", "Settings", menu.LoadSettings),
            ("Credits", "Credits", menu.LoadCredits),
        };
        // The store and the rating need the store page the installation names.
        bool store = StartMenu.storePage != null && !ExhibitionMode.enabled;
        if (store)
        {
            // Added after the fixed entries and before Quit, so neither of those positions shifts;
            // the menu then has nine entries instead of seven.
            items.Add(("Store", "StorePage", menu.OpenSite));
            items.Add(("Rate", "RateNow", menu.Rate));
        }
        items.Add(("Quit", "Quit", menu.ExitApp));
        // The height follows the number of entries: seven give 36 + 64 * 7 = 484, nine give 612.
        var panel = MenuKit.Panel(scene, "MenuPanel", root.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -60), new Vector2(380, 36 + 64 * items.Count), MenuKit.PanelColor);
        var column = new List<UiControllerNavigation>();
        // Centres the column on the panel: with seven entries the first button sits at 192 and the
        // last at -192, in steps of 64, which leaves 14 between buttons 50 high.
        float y = 32 * (items.Count - 1);
        foreach (var (n, key, act) in items)
        {
            var b = MenuKit.Button(scene, n, panel.transform, Localization.Get(key), new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(300, 50), act);
            b.gameObject.AddComponent<UI_Hover>().scaleValue = 0f;
            menu.buttons.Add(b);
            column.Add(b.nav);
            y -= 64;
        }
        // Shared stages need their own scene; until it exists the button says so instead of failing.
        if (!SceneManager.Exists("OpenWorld02"))
            menu.buttons[1].label.color = MenuKit.LockedColor;
        if (ExhibitionMode.enabled)
        {
            var hider = scene.CreateObject("MesseHider").AddComponent<MesseHider>();
            hider.messeObjectsToHide.Add(menu.buttons[^1].gameObject);
        }
        // Needs the finished column, as it links the entries in their order; the first one, Play,
        // starts out selected.
        UiControllerNavigation.LinkColumn(column);
        nav.activeButton = column[0];
        MenuScenes.HoverSelects(nav, menu.buttons);
        // Escape on the start menu selects Quit rather than quitting at once.
        var esc = scene.CreateObject("EscapeKey").AddComponent<EscapeSelects>();
        esc.controller = nav;
        // The same button the exhibition branch picks: Quit, as the last entry.
        esc.target = menu.buttons[^1].nav;
        MenuKit.Label(scene, "Hint", root.transform, new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(1000, 30),
            Localization.Get("MenuHint"), 18, order: 20, color: new Color(0.1f, 0.14f, 0.24f));
        Log.Info("Start menu built");
    }
}

/// <summary>Escape (or B) moves the selection to one button (the start menu's Quit).</summary>
public sealed class EscapeSelects : Component
{
    public UiController? controller;
    public UiControllerNavigation? target;

    protected override void Update()
    {
        // While the controller is locked the key is ignored, so the selection cannot move.
        if (controller == null || controller.locked)
            return;
        // GetKeyDown answers to the press and not to holding the key. Only the selection changes
        // here; the button's own action is not run.
        if (Engine.Controls.Input.GetKeyDown(Engine.Controls.KeyCode.Escape) || Engine.Controls.Input.GetKeyDown(Engine.Controls.KeyCode.JoystickButton1))
            controller.Select(target);
    }
}
