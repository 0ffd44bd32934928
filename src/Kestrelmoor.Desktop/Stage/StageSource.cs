using Kestrelmoor.Engine.Core;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;

namespace Kestrelmoor.Desktop.Stage;

/// <summary>Loads the stage to start on and registers it as a scene of its own name.</summary>
internal static class StageSource
{
    public const string DefaultStage = "Demo_01";

    /// <summary>
    /// Reads and checks the replay file (when one was given) and the stage before any window opens, then
    /// registers a scene builder for the stage; a bad or missing file throws <see cref="StageFileException"/>
    /// or <see cref="ReplayFileException"/> and nothing is registered. A replay runs on the stage it was
    /// recorded on: that stage is the start stage, and a different <paramref name="requested"/> is refused.
    /// </summary>
    public static string Prepare(string? requested)
    {
        StagePlay.RegisterBuilders();
        var replay = LaunchOptions.replayFile is { } file ? ReplayScript.Load(file) : null;
        string name = StageOf(replay, requested);
        StageDocument doc;
        try
        {
            doc = StageLoader.LoadByName(name);
        }
        catch (StageFileException e) when (replay?.stage != null)
        {
            throw new ReplayFileException($"Replay file {replay.source}: its stage \"{replay.stage}\" cannot be loaded: {e.Message}");
        }
        SceneManager.Register(name, scene =>
        {
            var tileMap = StageLoader.BuildScene(scene, doc);
            // The stage flow starts the stage from its start panel; a replay given at launch plays
            // from the start of play, so the panel is skipped for it.
            StageFlowSetup.Attach(scene, tileMap, new StageFlowOptions { skipStartScreen = replay != null, replay = replay });
        });
        return name;
    }

    /// <summary>The stage to start: the replay's own, else the requested one, else the default.</summary>
    internal static string StageOf(ReplayScript? replay, string? requested)
    {
        if (replay?.stage == null)
            return requested ?? DefaultStage;
        if (requested != null && requested != replay.stage)
            throw new ReplayFileException($"Replay file {replay.source} was recorded on the stage \"{replay.stage}\"; --stage {requested} names another stage. Leave out --stage, or give --stage {replay.stage}.");
        return replay.stage;
    }
}
