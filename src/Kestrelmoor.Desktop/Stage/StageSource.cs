using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Stage;

namespace Kestrelmoor.Desktop.Stage;

/// <summary>Loads the stage to start on and registers it as a scene of its own name.</summary>
internal static class StageSource
{
    public const string DefaultStage = "Demo_01";

    /// <summary>
    /// Reads and checks content/stages/NAME.json (and the replay file, when one was given) before any
    /// window opens, then registers a scene builder for it; a bad or missing file throws
    /// <see cref="StageFileException"/> or <see cref="ReplayFileException"/> and nothing is registered.
    /// </summary>
    public static string Prepare(string name)
    {
        StagePlay.RegisterBuilders();
        var doc = StageLoader.LoadByName(name);
        var replay = LaunchOptions.replayFile is { } file ? ReplayScript.Load(file) : null;
        SceneManager.Register(name, scene =>
        {
            var tileMap = StageLoader.BuildScene(scene, doc);
            // Until the stage flow starts stages, a stage is playable at once.
            StagePlay.Prepare(scene, tileMap);
            StagePlay.Begin(tileMap);
            if (replay != null)
                ReplayDriver.Start(replay);
        });
        return name;
    }
}
