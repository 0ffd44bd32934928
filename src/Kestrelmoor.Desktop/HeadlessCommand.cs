using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Tools;

namespace Kestrelmoor.Desktop;

/// <summary>
/// <c>--headless</c>: plays a replay on a stage with <see cref="HeadlessRun"/>, no window and no sound,
/// and prints the end state as one JSON line. Exit 0 when the replay ran to its end, 1 when the stage
/// or the replay cannot be used or the run stopped on an error.
/// </summary>
internal static class HeadlessCommand
{
    public static int Run(Options options)
    {
        // Reading the stage and the replay uses the engine's text resources and log: a host of its own,
        // apart from the fresh one the run plays in.
        using var host = new Kestrelmoor.Engine.Hosting.HeadlessHost();
        Log.EchoToConsole = options.Verbose;
        try
        {
            var replay = ReplayScript.Load(options.ReplayFile!);
            if (options.Stage == null && replay.stage == null)
            {
                Console.Error.WriteLine("Kestrelmoor: --headless needs --stage NAME or a replay that names its \"stage\"");
                return 1;
            }
            // A replay runs on the stage it was recorded on, as in the window.
            string name = Stage.StageSource.StageOf(replay, options.Stage);
            var doc = StageLoader.LoadByName(name);
            // Nothing of the player's data folder steers a check: a fresh folder unless one is given.
            var result = HeadlessRun.Run(doc, replay, options.DataDir, options.Verbose);
            Console.WriteLine(result.ToJson());
            if (!result.replayFinished)
            {
                Console.Error.WriteLine("Kestrelmoor: the replay did not run to its end");
                return 1;
            }
            return 0;
        }
        catch (Exception e) when (e is StageFileException or ReplayFileException)
        {
            Console.Error.WriteLine($"Kestrelmoor: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Kestrelmoor: {e.Message}");
            return 1;
        }
    }
}
