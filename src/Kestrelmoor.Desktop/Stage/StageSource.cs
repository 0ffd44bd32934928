using Kestrelmoor.Engine.Core;
using Kestrelmoor.Game.Stage;

namespace Kestrelmoor.Desktop.Stage;

/// <summary>Loads the stage to start on and registers it as a scene of its own name.</summary>
internal static class StageSource
{
    public const string DefaultStage = "Demo_01";

    /// <summary>
    /// Reads and checks content/stages/NAME.json before any window opens, then registers a scene
    /// builder for it; a bad or missing file throws <see cref="StageFileException"/> and nothing is registered.
    /// </summary>
    public static string Prepare(string name)
    {
        var doc = StageLoader.LoadByName(name);
        SceneManager.Register(name, scene => StageLoader.BuildScene(scene, doc));
        return name;
    }
}
