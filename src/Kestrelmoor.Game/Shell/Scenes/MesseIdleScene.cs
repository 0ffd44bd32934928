/*
 * Builds the idle screen from a camera, an island backdrop, two labels and one MesseScreen
 * component. It makes its own canvas and does not call MenuScenes.Common, so this scene gets no
 * door, music object or UiController from here.
 */
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Shell.Menus;

namespace Kestrelmoor.Game.Shell.Scenes;

/// <summary>"MesseIdle": the exhibition's attract screen; any press starts the first stage.</summary>
public static class MesseIdleScene
{
    public const string Name = ExhibitionMode.IdleScene;

    public static void Build(Scene scene)
    {
        MenuKit.MenuCamera(scene, new Color(0.2f, 0.42f, 0.78f), new Color(0.78f, 0.88f, 0.96f), new Vector3(0, 4, -12));
        WorldMapScene.Island(scene, new Vector3(0, -1.5f, 2), new Color(0.36f, 0.66f, 0.3f), new Color(0.5f, 0.36f, 0.22f), 3);
        var root = MenuKit.Root(scene, "Canvas");
        MenuKit.Label(scene, "Title", root.transform, new Vector2(0.5f, 0.7f), Vector2.Zero, new Vector2(900, 110), "Kestrelmoor", 84, order: 20, color: MenuKit.FocusColor);
        MenuKit.Label(scene, "Press", root.transform, new Vector2(0.5f, 0.25f), Vector2.Zero, new Vector2(900, 50), Localization.Text("PressAnyKey", "Press any key to play"), 32, order: 20, color: MenuKit.Ink);
        // Build wires no button and no key, so reacting to a press is left to this component.
        scene.CreateObject("MesseScreen").AddComponent<MesseScreen>();
    }
}
