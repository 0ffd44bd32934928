/*
 * Checks that simulations running at the same time do not disturb each other. PlayAlone plays one
 * replay on its own host and sums up the end as a string; OnThreads runs several such calls
 * together, one thread each, and hands back the strings in the order asked for. The test first
 * gets each replay's string from a run with nothing beside it, then demands the same strings from
 * a joint run.
 */
using System.Globalization;
using System.Text;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;

namespace Kestrelmoor.Game.Tests.Stage;

/// <summary>Simulations side by side: each thread runs its own host, and a stage ends exactly as it does alone.</summary>
public sealed class SideBySideTests
{
    /// <summary>Plays a shipped replay on a fresh host and describes where it ended, frame by frame of the clock.</summary>
    private static string PlayAlone(string replay)
    {
        using var host = new HeadlessHost();
        // A folder for each run keeps files saved by one simulation out of the others' way.
        string dataDir = Path.Combine(Path.GetTempPath(), "kestrel-side-" + Guid.NewGuid().ToString("N"));
        Platform.persistentDataPath = dataDir;
        try
        {
            // The fixed seed makes the random choices repeat, without which two runs could not be
            // compared as text.
            AnimationController.random = new Random(3);
            StagePlay.RegisterBuilders();
            var script = ReplayScript.Load(TextResources.ContentPath("replays", replay + ".json"));
            var scene = host.NewScene();
            var m = StageLoader.BuildScene(scene, StageLoader.LoadByName(script.stage!));
            StagePlay.Prepare(scene, m);
            StagePlay.Begin(m);
            host.Step();
            // The stage must be built and begun by now, because Start checks the taps' targets
            // against it.
            var d = ReplayDriver.Start(script);
            Assert.True(host.RunUntil(() => d.Finished, 60 * 120));
            host.RunUntil(() => scene.FindObjectsOfType<MainChar>().All(c => c.state == MainChar.States.idle), 60 * 30);
            var end = new StringBuilder();
            // The R format writes a float so that it reads back exactly; even a difference in the
            // last bit changes the string.
            end.Append(CultureInfo.InvariantCulture, $"frame {Time.frameCount} time {Time.time:R} taps {d.TapsDone}");
            foreach (var c in scene.FindObjectsOfType<MainChar>())
                end.Append(CultureInfo.InvariantCulture, $"; {c.name} {c.currentTilePos} {c.state} at {c.transform.position}");
            end.Append(CultureInfo.InvariantCulture, $"; selected {m.selectedCharacter?.name}");
            return end.ToString();
        }
        finally
        {
            Directory.Delete(dataDir, true);
        }
    }

    private static string[] OnThreads(params string[] replays)
    {
        // Each thread writes only its own slot, so no lock is needed, and the slots are read after
        // Join.
        var results = new string[replays.Length];
        var errors = new Exception?[replays.Length];
        // Holds the threads back until all have arrived, so that the runs really overlap.
        using var start = new Barrier(replays.Length);
        var threads = replays.Select((r, i) => new Thread(() =>
        {
            try
            {
                start.SignalAndWait();
                results[i] = PlayAlone(r);
            }
            catch (Exception e)
            {
                // An exception leaving a thread would end the whole test process. It is kept here
                // and rethrown on the calling thread.
                errors[i] = e;
            }
        })).ToList();
        // All threads have to be started before the first Join, or the barrier would wait for
        // ever.
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        foreach (var e in errors)
            if (e != null)
                throw new InvalidOperationException("a simulation thread failed", e);
        return results;
    }

    [Fact]
    public void TwoStagesOnTwoThreadsEachEndExactlyAsAlone()
    {
        string first = OnThreads("Demo_01")[0];
        string second = OnThreads("Demo_02")[0];
        // Shows that the string tells stages apart; otherwise the comparisons below would prove
        // nothing.
        Assert.NotEqual(first, second);

        // Demo_02 runs twice to cover two threads on the same stage as well as on different ones.
        var together = OnThreads("Demo_01", "Demo_02", "Demo_02");
        Assert.Equal(first, together[0]);
        Assert.Equal(second, together[1]);
        Assert.Equal(second, together[2]);
    }
}
