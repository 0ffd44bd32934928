using System.Collections;
using System.Globalization;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;

namespace Kestrelmoor.Game.Shell.Cutscenes;

/// <summary>
/// The scene change at the end of a cutscene, in the order both kinds keep: the door closes with its
/// bar at 0, 0.5 s pass, all sound stops (a video also pauses its player), one frame passes, the next
/// scene loads in the background with activation held back while the bar shows the progress, and the
/// switch is allowed once the load reports 0.9. A scene that does not exist is replaced by the world
/// selection, so a cutscene never leaves the player behind a shut door.
/// </summary>
public static class CutsceneLoading
{
    public const string fallbackScene = "WorldMap_02";

    public static string SceneOrFallback(string? scene)
    {
        if (!string.IsNullOrEmpty(scene) && SceneManager.Exists(scene))
            return scene;
        Log.Error($"Cutscene: no scene named '{scene}' to load; going to {fallbackScene}");
        return fallbackScene;
    }

    /// <param name="door">The transition door; the steps run without one too.</param>
    /// <param name="logProgress">The timeline cutscene writes the progress to the log.</param>
    /// <param name="stopSounds">Step 3: all sounds stop; the video cutscene also pauses its player here.</param>
    public static IEnumerator Sequence(DoorBlende? door, string sceneName, bool logProgress, Action stopSounds)
    {
        door?.Close();
        door?.SetLoading(0f);
        yield return new WaitForSeconds(0.5f);
        stopSounds();
        yield return null;
        var load = SceneManager.LoadSceneAsync(SceneOrFallback(sceneName));
        load.allowSceneActivation = false;
        while (!load.isDone)
        {
            door?.SetLoading(load.progress);
            if (logProgress)
                Log.Info("Loading progress: " + (Math.Clamp(load.progress / 0.9f, 0f, 1f) * 100f).ToString(CultureInfo.InvariantCulture) + "%");
            // The loader reports exactly 0.9 while the loaded scene waits for activation.
            if (load.progress == 0.9f)
                load.allowSceneActivation = true;
            yield return null;
        }
    }

    public static void StopAllSounds() => Audio.StopAll();
}
