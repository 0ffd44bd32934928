/*
 * Assembles the start-up scene's camera, audio object, door, title and loading bar in code, then
 * hands the parts to the AppEntry component through its fields. Nothing moves here: AppEntry later
 * fills the bar, opens the door, and shows and fades the title. Any new title part must join
 * titleFade to be dimmed with the rest.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Shell.Menus;

namespace Kestrelmoor.Game.Shell.Scenes;

/// <summary>"AppEntry": the start-up scene with the title and its loading bar.</summary>
public static class AppEntryScene
{
    public const string Name = "AppEntry";

    public static void Build(Scene scene)
    {
        MenuKit.MenuCamera(scene, new Color(0.1f, 0.14f, 0.3f), new Color(0.46f, 0.36f, 0.52f));
        scene.CreateObject("AudioControllerInstance").AddComponent<AudiocontrollerInstance>();
        var root = MenuKit.Root(scene, "Canvas");
        var door = MenuKit.Door(scene);
        var entry = scene.CreateObject("AppEntry").AddComponent<AppEntry>();
        entry.door = door;

        var title = scene.CreateObject("Title", root.transform);
        var tr = title.AddComponent<UiRect>();
        tr.stretch = true;
        var name = MenuKit.Label(scene, "TitleText", title.transform, new Vector2(0.5f, 0.58f), Vector2.Zero, new Vector2(900, 120), "Kestrelmoor", 96, order: 50, color: MenuKit.FocusColor);
        var sub = MenuKit.Label(scene, "TitleSub", title.transform, new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(900, 40), "Tuvo & Brak", 32, order: 50);
        entry.titleAnimation = title;
        entry.titleFade.Add(name);
        entry.titleFade.Add(sub);
        // Starts hidden because AppEntry's sequence switches the title on only after its first
        // wait.
        title.SetActive(false);

        var loading = MenuKit.Panel(scene, "Loading", root.transform, new Vector2(0.5f, 0.2f), Vector2.Zero, new Vector2(360, 20), new Color(0.08f, 0.1f, 0.16f, 0.9f), order: 60);
        loading.cornerRadius = 1f;
        var bar = MenuKit.Panel(scene, "LoadingBar", loading.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(352, 12), MenuKit.AccentColor, order: 61);
        bar.cornerRadius = 1f;
        bar.shadowDistance = 0;
        // The inner bar is what AppEntry fills; the outer panel is its parent, so switching off
        // loadingMainGRP hides both.
        entry.loadingBar = bar;
        entry.loadingMainGRP = loading.gameObject;
    }
}
