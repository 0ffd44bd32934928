using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Shell.Menus;

namespace Kestrelmoor.Game.Shell.Scenes;

/// <summary>Registers the shell's scenes in build order: start-up first, the start menu right after it.</summary>
public static class MenuScenes
{
    public static void RegisterAll()
    {
        MenuSounds.RegisterAll();
        Register(AppEntryScene.Name, AppEntryScene.Build);
        Register(StartScreenScene.Name, StartScreenScene.Build);
        Register(WorldMapScene.Name, WorldMapScene.Build);
        Register(LevelSelectScene.Name, LevelSelectScene.Build);
        Register(SettingsScene.Name, SettingsScene.Build);
        Register(AboutScene.Name, AboutScene.Build);
        RegisterAccount();
        Register(MesseIdleScene.Name, MesseIdleScene.Build);
        StageScenes.RegisterAll();
        Editor.EditorScenes.RegisterAll();
        RegisterSharedStages();
        CutsceneScenes.RegisterAll();
    }

    /// <summary>The shared stages' map and the scene that plays a downloaded stage.</summary>
    public static void RegisterSharedStages()
    {
        Register(OpenWorldScene.Name, OpenWorldScene.Build);
        Register(SharedStageScene.Name, SharedStageScene.Build);
    }

    /// <summary>The account panel's scene.</summary>
    public static void RegisterAccount() => Register(AccountScene.Name, AccountScene.Build);

    private static void Register(string name, Action<Scene> build)
    {
        if (!SceneManager.Exists(name))
            SceneManager.Register(name, build);
    }

    /// <summary>What every menu scene carries: the sound controller, music, the door, the keys' navigation, and the exhibition parts when asked for.</summary>
    public static (UiRect root, DoorBlende door, UiController nav) Common(Scene scene, string music)
    {
        scene.CreateObject("AudioControllerInstance").AddComponent<AudiocontrollerInstance>();
        scene.CreateObject("Music").AddComponent<PlayMusic>().music = music;
        var root = MenuKit.Root(scene, "Canvas");
        var door = MenuKit.Door(scene);
        var nav = scene.CreateObject("UiController").AddComponent<UiController>();
        if (ExhibitionMode.enabled)
            scene.CreateObject("Messe").AddComponent<MesseController>();
        Fonts.RequireText("\u2665\u2661\u25CF\u25CB\u2039\u203A\u2605");
        return (root, door, nav);
    }

    /// <summary>Escape (and the gamepad's B) press <paramref name="back"/>.</summary>
    public static PressKeyToSwitch EscapePresses(Scene scene, MenuButton back, Func<bool>? suppress = null)
    {
        var k = scene.CreateObject("EscapeKey").AddComponent<PressKeyToSwitch>();
        k.button = back.button;
        k.suppress = suppress;
        return k;
    }

    /// <summary>Points the pointer's hover at the controller's selection, so mouse and keys share one highlight.</summary>
    public static void HoverSelects(UiController nav, IEnumerable<MenuButton> buttons)
    {
        foreach (var b in buttons)
        {
            var hover = b.gameObject.GetComponent<UiHover>();
            var n = b.nav;
            hover?.onPointerEnter.Add(() =>
            {
                if (!nav.locked && b.button.interactable)
                    nav.Select(n);
            });
        }
    }
}
