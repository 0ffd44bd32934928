using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell.Menus;

namespace Kestrelmoor.Game.Shell.Scenes;

/// <summary>
/// Every story stage that has a file under content/stages/ is a scene of its own name. A menu checks
/// the file before it closes its door, so a broken stage never leaves the player behind a shut door.
/// </summary>
public static class StageScenes
{
    /// <summary>Runs on each built stage scene after the stage flow was set up in it.</summary>
    public static Action<Scene, map>? OnStageBuilt { get; set; }

    public static void RegisterAll()
    {
        StagePlay.RegisterBuilders();
        MenuLoader.SceneProblem = Problem;
        string folder = TextResources.ContentPath("stages");
        if (!Directory.Exists(folder))
            return;
        foreach (var file in Directory.EnumerateFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (!SceneManager.Exists(name))
                SceneManager.Register(name, scene => Build(scene, name));
        }
    }

    /// <summary>Null when a stage scene's file reads and checks out; scenes that are not stages pass.</summary>
    public static string? Problem(string sceneName)
    {
        string file = TextResources.ContentPath("stages", sceneName + ".json");
        if (!File.Exists(file))
            return null;
        try
        {
            StageLoader.LoadByName(sceneName);
            return null;
        }
        catch (StageFileException e)
        {
            return e.Message;
        }
    }

    public static void Build(Scene scene, string name)
    {
        var doc = StageLoader.LoadByName(name);
        var tileMap = StageLoader.BuildScene(scene, doc);
        // The stage flow shows the start panel and starts the stage from there.
        StageFlowSetup.Attach(scene, tileMap);
        OnStageBuilt?.Invoke(scene, tileMap);
        Log.Info("Stage scene " + name + " built");
    }
}
