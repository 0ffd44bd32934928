using System.Collections;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Shell.Menus;

/// <summary>
/// The scene change behind the door that every menu runs: check the scene, make the controls inert,
/// close the door, wait, load in the background and let it switch at 0.9. A scene that cannot be
/// loaded leaves the menu as it was (door open, controls live) and tells the player.
/// </summary>
public static class MenuLoader
{
    /// <summary>Extra checks a scene must pass before it is loaded (the stage scenes check their file).</summary>
    public static Func<string, string?>? SceneProblem { get; set; }

    /// <summary>Null when the scene can be loaded, else why not.</summary>
    public static string? Problem(string sceneName)
    {
        if (string.IsNullOrEmpty(sceneName) || !SceneManager.Exists(sceneName))
            return $"there is no scene \"{sceneName}\"";
        return SceneProblem?.Invoke(sceneName);
    }

    /// <param name="makeInert">switches the menu's controls off before the door closes</param>
    /// <param name="restore">switches them on again when the scene cannot be loaded</param>
    public static IEnumerator LoadingSequ(DoorBlende? door, string sceneName, Action makeInert, Action restore, bool waitFrame = true)
    {
        makeInert();
        string? problem = Problem(sceneName);
        if (problem != null)
        {
            Log.Warn($"Cannot load {sceneName}: {problem}");
            door?.Open();
            restore();
            PlayerNotices.Post(Localization.Get("SceneMissing"));
            yield break;
        }
        if (door != null)
        {
            // The door's own scene change: close, wait, load, switch at 0.9.
            door.LoadScene(sceneName);
            yield break;
        }
        yield return new WaitForSeconds(0.5f);
        if (waitFrame)
            yield return null;
        SceneManager.LoadSceneAsync(sceneName);
    }
}
