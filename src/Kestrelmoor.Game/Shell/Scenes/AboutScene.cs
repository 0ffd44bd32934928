/*
 * Builds the credits screen in one call to Build: camera, shared menu parts, a text panel and a
 * Back button. The StartMenu component is created here only to supply LoadStartScreen and the door
 * for leaving, so it has to exist before the button that calls it. Pointer, focus and Escape are
 * all tied to that one button.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Shell.Menus;

namespace Kestrelmoor.Game.Shell.Scenes;

/// <summary>"About": the credits, with the start menu's controller for the way back.</summary>
public static class AboutScene
{
    public const string Name = "About";

    /// <summary>
    /// Build joins these with line breaks, so an empty string becomes a blank line. They are shown
    /// as written, while the headline and the button text go through Localization.
    /// </summary>
    public static readonly string[] Lines =
    [
        "Kestrelmoor",
        "",
        "A puzzle of two friends, Tuvo and Brak,",
        "and the inhabitants of small worlds of blocks.",
        "",
        "Game, pictures, sounds and music made by the Kestrelmoor team,",
        "drawn and synthesised by the game's own code.",
        "",
        "Text font: DejaVu Sans (Bitstream Vera licence)",
        "Built with .NET and raylib (Raylib-cs)",
    ];

    public static void Build(Scene scene)
    {
        MenuKit.MenuCamera(scene, new Color(0.1f, 0.12f, 0.26f), new Color(0.36f, 0.3f, 0.5f));
        var (root, door, nav) = MenuScenes.Common(scene, MenuMusic.MenuTheme);
        var menu = scene.CreateObject("StartMenu").AddComponent<StartMenu>();
        menu.door = door;
        menu.controller = nav;
        menu.applySettings = false;
        var panel = MenuKit.Panel(scene, "Panel", root.transform, new Vector2(0.5f, 0.55f), Vector2.Zero, new Vector2(820, 460), MenuKit.PanelColor);
        MenuKit.Label(scene, "Headline", panel.transform, new Vector2(0.5f, 1f), new Vector2(0, -44), new Vector2(700, 56), Localization.Get("Credits"), 40, order: 20, color: MenuKit.FocusColor);
        MenuKit.Label(scene, "Text", panel.transform, new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(780, 340), string.Join("\n", Lines), 22, order: 20);
        var back = MenuKit.Button(scene, "Back", root.transform, Localization.Get("Back"), new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(220, 52), menu.LoadStartScreen);
        menu.buttons.Add(back);
        // Back is the screen's sole button, so it starts as the active one.
        nav.activeButton = back.nav;
        MenuScenes.HoverSelects(nav, [back]);
        MenuScenes.EscapePresses(scene, back);
    }
}
