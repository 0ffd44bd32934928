using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Stage;

namespace Kestrelmoor.Desktop.Stage;

/// <summary>A stage that cannot be shown; the message names the stage and the reason.</summary>
internal sealed class StageUnavailableException(string message) : Exception(message);

/// <summary>Finds the stage to start on and registers it as a scene of its own name.</summary>
internal static class StageSource
{
    public const string DefaultStage = DemoStage.Name;

    /// <summary>
    /// Registers the named stage's scene builder: the stage file of that name, made playable (with the
    /// replay of --replay, when given), else the built-in stand-in. Throws
    /// <see cref="StageUnavailableException"/> when there is no such stage or its file is refused.
    /// </summary>
    public static string Prepare(string name)
    {
        if (name == DemoStage.Name && !File.Exists(TextResources.ContentPath("stages", name + ".json")))
        {
            SceneManager.Register(name, DemoStage.Build);
            return name;
        }
        StageDocument doc;
        try
        {
            doc = StageLoader.LoadByName(name);
        }
        catch (StageFileException e)
        {
            throw new StageUnavailableException($"stage '{name}' cannot be loaded: {e.Message}");
        }
        ReplayScript? replay = null;
        if (LaunchOptions.replayFile != null)
        {
            try
            {
                replay = ReplayScript.Load(LaunchOptions.replayFile);
            }
            catch (ReplayFileException e)
            {
                throw new StageUnavailableException(e.Message);
            }
        }
        StagePlay.RegisterBuilders();
        SceneManager.Register(name, scene =>
        {
            var grid = StageLoader.BuildScene(scene, doc);
            StagePlay.Prepare(scene, grid);
            StagePlay.Begin(grid);
            if (replay != null)
                ReplayDriver.Start(replay);
        });
        return name;
    }
}
