/*
 * Plays stages in a headless host to check that hints lead to the finish, and checks that shipped
 * solutions can serve as known ways from the start. The first test disturbs the stage, then
 * repeats one cycle: press H, wait for a hint, carry it out, let the stage settle. The second
 * works on files and a simulation only, without playing.
 */
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Game.Tools;

namespace Kestrelmoor.Solver.Tests;

/// <summary>Hints in a stage played for real: H shows the next move, and following them reaches the finish.</summary>
public sealed class HintTests
{
    [Theory]
    [InlineData("Talk_Cold")]
    [InlineData("Talk_Lying")]
    [InlineData("Talk_Mix")]
    [InlineData("Goodie_Trail")]
    public void Hints_followed_move_by_move_from_a_half_played_stage_reach_the_finish(string stage)
    {
        using var host = new HeadlessHost();
        string data = Path.Combine(Path.GetTempPath(), "kestrel-hint-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // Points persistent data at a folder of this run's own, which the finally block deletes,
        // so runs do not share saved data.
        Platform.persistentDataPath = data;
        try
        {
            StagePlay.RegisterBuilders();
            var doc = StageLoader.LoadFile(TextResources.ContentPath("stages", stage + ".json"));
            var scene = host.NewScene(doc.name);
            var grid = StageLoader.BuildScene(scene, doc);
            StagePlay.Prepare(scene, grid);
            StagePlay.Begin(grid);
            host.Step(2);
            var control = scene.FindObjectOfType<HintControl>()!;
            // The source is static and outlives this host, hence the reset to null in the finally
            // block. Its loader ignores the argument and returns the document already loaded.
            HintControl.source = new SolverHints { load = _ => doc, timeLimit = TimeSpan.FromMinutes(2) };

            // Half played: the other character wanders off first.
            grid.SwitchCharacters();
            var away = grid.SelectedMainChar!.currentTilePos;
            // Steps one cell towards lower Z, or up when already at the edge: from Z 3 to 2, from
            // Z 0 to 1.
            grid.SetTarget(away + new System.Numerics.Vector3(0, 0, grid.SelectedMainChar.currentTilePos.Z > 0 ? -1 : 1));
            Settle(host, scene);

            // Thirty hints is the limit; a stage not finished by then fails the assert after the
            // loop.
            for (int hint = 0; hint < 30 && !HeadlessRun.OnFinish(grid); hint++)
            {
                // The counter is read before the key press, so a rise above it shows that this
                // press was answered.
                int before = control.hintsUsed;
                host.Input.Press(KeyCode.H);
                host.Step();
                host.Input.Release(KeyCode.H);
                // The search runs on other threads: wait for it in time, not in frames.
                var waited = System.Diagnostics.Stopwatch.StartNew();
                while (control.hintsUsed == before && waited.Elapsed < TimeSpan.FromMinutes(2))
                {
                    host.Step();
                    Thread.Sleep(1);
                }
                Assert.True(control.hintsUsed > before && control.shown != null, $"{stage}: no hint came: " + string.Join(" | ", Kestrelmoor.Game.Flow.PlayerNotices.TakeAll()) + " | " + string.Join(" | ", Log.Lines.TakeLast(5)) + $" hints {control.hintsUsed} paused {grid.isPaused} source {HintControl.source != null} active {control.isActiveAndEnabled}");
                var m = control.shown!.Value;
                switch (m.kind)
                {
                    case HintKind.Switch: grid.SwitchCharacters(); break;
                    case HintKind.Talk: grid.TalkTo(m.at); break;
                    // Any kind other than a switch or a talk is carried out as a walk to the
                    // hinted cell.
                    default: grid.SetTarget(m.at); break;
                }
                // The next hint must start from a resting stage, and the loop condition reads the
                // finish only after movement has ended.
                Settle(host, scene);
            }
            Assert.True(HeadlessRun.OnFinish(grid), $"{stage}: the hints did not lead to the finish");
            Assert.True(control.hintsUsed > 0);
            Assert.True(scene.FindObjectOfType<SaveManager>()!.undoUsed, "a hint is kept with the result like an undo");
        }
        finally
        {
            HintControl.source = null;
            Directory.Delete(data, true);
        }
    }

    /// <summary>Every shipped solution reads as a way to the finish the hints can follow from its start.</summary>
    [Fact]
    public void Every_shipped_solution_is_a_known_way_from_the_start()
    {
        using var host = new HeadlessHost();
        StagePlay.RegisterBuilders();
        var solutions = Directory.GetFiles(TextResources.ContentPath("replays"), "*.solution.json");
        Assert.NotEmpty(solutions);
        foreach (var file in solutions)
        {
            var solution = ReplayScript.Load(file);
            var doc = StageLoader.LoadByName(solution.stage!);
            var way = KnownWay.From(doc, solution);
            Assert.True(way != null, $"{file} does not read as a way to the finish");
            using var sim = new StageSimulation(doc);
            Assert.True(way!.TryGetNext(sim.Start, out _), $"{file}: no known move from the start");
            // Button taps are left out of the count: with five taps, two of them Button, the way
            // needs at least three states.
            Assert.True(way.States.Count >= solution.taps.Count(t => t.kind != ReplayTapKind.Button), file);
        }
    }

    /// <summary>
    /// Steps the host until six checks in a row find everything at rest. One check with movement
    /// resets the count, so a brief pause between two moves is not taken for the end: rest, rest,
    /// moving gives 1, 2, 0.
    /// </summary>
    private static void Settle(HeadlessHost host, Kestrelmoor.Engine.Core.Scene scene)
    {
        int rest = 0;
        host.RunUntil(() => (rest = HeadlessRun.AllRest(scene) ? rest + 1 : 0) >= 6, 60 * 60);
    }
}
