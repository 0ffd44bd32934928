using Kestrelmoor.Game.Presentation;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Tools;

namespace Kestrelmoor.Solver;

/// <summary>
/// A solution written as a replay: the file, what playing it through the input path gave, and the rest
/// state the stage came to after each of the path's moves.
/// </summary>
public sealed record SolutionPlay(string json, bool finished, int steps, IReadOnlyList<string> warnings, IReadOnlyList<RestState> rests);

/// <summary>
/// Turns a solver path into a replay file a player could have tapped: runs of one-cell walks become one
/// tap where a direct walk ends the same, the other character is selected with the switch button, and
/// the camera is turned until the tapped cell or inhabitant is in sight. The file is written while it
/// plays, through the same input path and the same start as the headless runner, so it plays the same.
/// </summary>
public static class SolutionReplay
{
    /// <summary>Frames to wait at rest before a tap.</summary>
    public const int restMargin = 10;

    /// <summary>45° turns tried to bring a tap's target in sight: one whole round.</summary>
    public const int maxTurns = 8;

    public static string ToJson(StageDocument doc, SolverPath path) => Play(doc, path).json;

    /// <summary>Merges the path's walks, then plays and writes it (<see cref="Write"/>).</summary>
    public static SolutionPlay Play(StageDocument doc, SolverPath path) => Write(doc, Merge(doc, path));

    /// <summary>
    /// The same path with each run of walks by one character cut into as few walks as end in the same
    /// states with the same steps: the search moves one cell at a time, a player taps where to go.
    /// The path starts at <paramref name="from"/>, by default the stage's start.
    /// </summary>
    public static SolverPath Merge(StageDocument doc, SolverPath path, RestState? from = null)
    {
        using var sim = new StageSimulation(doc, HeadlessRun.FrameTime);
        var moves = path.moves;
        if (from != null)
            sim.Restore(from);
        // The states between the moves as the path plays them, and the steps each move took.
        var states = new List<RestState> { from ?? sim.Start };
        var steps = new List<int>();
        foreach (var m in moves)
        {
            var o = sim.Apply(m);
            if (!o.rested)
                return path; // the check of the whole replay reports it
            states.Add(o.state);
            steps.Add(o.steps);
        }

        var merged = new List<SolverMove>();
        // The search's rests at the ends of the merged moves, where the path came with them.
        var searched = path.states is { } ps && ps.Count == moves.Count ? new List<RestState>() : null;
        int i = 0;
        while (i < moves.Count)
        {
            if (moves[i].kind != SolverMoveKind.Walk)
            {
                searched?.Add(path.states![i]);
                merged.Add(moves[i++]);
                continue;
            }
            int end = i;
            while (end < moves.Count && moves[end].kind == SolverMoveKind.Walk && moves[end].who == moves[i].who)
                end++;
            // Longest first: from the run's start, a walk straight to a later cell that lands in the same
            // state with the same steps stands for the walks up to there.
            int reach = i + 1;
            for (int last = end - 1; last > i; last--)
            {
                sim.Restore(states[i]);
                var o = sim.Apply(moves[last]);
                if (o.rested && o.state.Equals(states[last + 1]) && o.steps == steps.Skip(i).Take(last + 1 - i).Sum())
                {
                    reach = last + 1;
                    break;
                }
            }
            merged.Add(moves[reach - 1]);
            searched?.Add(path.states![reach - 1]);
            i = reach;
        }
        return path with { moves = merged, states = searched };
    }

    /// <summary>
    /// Plays the path through the replay driver on a stage started as the headless runner starts it,
    /// adding each tap once the stage rests, and tells whether the play reached the finish and in how
    /// many steps. Warnings name taps whose target stayed out of sight after a whole round of the camera.
    /// </summary>
    public static SolutionPlay Write(StageDocument doc, SolverPath path)
    {
        string data = Path.Combine(Path.GetTempPath(), "kestrelmoor-solution-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        var warnings = new List<string>();
        var rests = new List<RestState>();
        bool finished = false;
        try
        {
            using var host = new HeadlessHost(HeadlessRun.FrameTime);
            Platform.persistentDataPath = data;
            var script = new ReplayScript { stage = doc.name, source = doc.name + " solution" };
            var (scene, grid, driver) = HeadlessRun.Begin(host, doc, script, open: true);
            try
            {
                void Frame()
                {
                    host.Step();
                    finished |= HeadlessRun.OnFinish(grid);
                }

                // Until the taps so far are played and the stage and the camera rest.
                void Settle()
                {
                    int calm = 0;
                    Vector3 lastPos = default;
                    Quaternion lastRot = default;
                    for (int f = 0; f < StageSimulation.maxSecondsPerMove / HeadlessRun.FrameTime && !finished; f++)
                    {
                        Frame();
                        var cam = Camera.main?.transform;
                        bool still = cam == null || (cam.position == lastPos && cam.rotation == lastRot);
                        if (cam != null)
                            (lastPos, lastRot) = (cam.position, cam.rotation);
                        calm = driver.Finished && still && HeadlessRun.AllRest(scene) ? calm + 1 : 0;
                        if (calm >= HeadlessRun.RestFrames)
                            return;
                    }
                }

                void Tap(ReplayTapKind kind, Vector3 cell = default, string name = "", int nth = 0)
                {
                    driver.Add(new ReplayTap(0, driver.Frame + restMargin, null, kind, cell, name, nth, default, ReplayScript.defaultHold));
                    Settle();
                }

                Settle();
                foreach (var move in path.moves)
                {
                    if (finished)
                        break;
                    if (move.kind == SolverMoveKind.Switch
                        || (move.who != SolverMove.anyone && grid.selectedCharacter is { } sel && (int)sel.entityId != move.who))
                        Tap(ReplayTapKind.Button, name: "Switch");
                    if (move.kind == SolverMoveKind.Switch)
                        continue;

                    var tap = move.kind == SolverMoveKind.Walk
                        ? new ReplayTap(0, 1, null, ReplayTapKind.Cell, move.cell, "", 0, default, ReplayScript.defaultHold)
                        : new ReplayTap(0, 1, null, ReplayTapKind.Object, default, move.objectName, move.nth, default, ReplayScript.defaultHold);
                    int turns = 0;
                    while (!ReplayDriver.CanAim(tap) && turns < maxTurns)
                    {
                        Tap(ReplayTapKind.Button, name: "RotateLeft");
                        turns++;
                    }
                    if (!ReplayDriver.CanAim(tap))
                        warnings.Add($"{move}: out of sight from every side");
                    Tap(tap.kind, tap.cell, tap.name, tap.nth);
                    rests.Add(StageSimulation.CaptureLive(grid));
                }
            }
            finally
            {
                driver.Stop();
            }
            return new SolutionPlay(ToJson(doc, path, script), finished, grid.GetSteps(), warnings, rests);
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temporary folder is harmless.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    // One tap per line, as replays are written by hand.
    private static string ToJson(StageDocument doc, SolverPath path, ReplayScript script)
    {
        static string Quote(string text) => JsonSerializer.Serialize(text);
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{{\n  \"stage\": {Quote(doc.name)},\n  \"steps\": {path.steps},\n  \"goodies\": {path.goodies},\n  \"taps\": [");
        for (int i = 0; i < script.taps.Count; i++)
        {
            var tap = script.taps[i];
            string aim = tap.kind switch
            {
                ReplayTapKind.Button => $"\"button\": {Quote(tap.name)}",
                ReplayTapKind.Cell => string.Create(CultureInfo.InvariantCulture, $"\"cell\": [{(int)tap.cell.X}, {(int)tap.cell.Y}, {(int)tap.cell.Z}]"),
                _ => tap.nth > 0 ? string.Create(CultureInfo.InvariantCulture, $"\"object\": {Quote(tap.name)}, \"index\": {tap.nth}") : $"\"object\": {Quote(tap.name)}",
            };
            sb.Append(CultureInfo.InvariantCulture, $"{(i > 0 ? "," : "")}\n    {{ \"frame\": {tap.frame ?? 1}, {aim} }}");
        }
        sb.Append("\n  ]\n}\n");
        return sb.ToString();
    }

    public static string Describe(SolverPath path) =>
        string.Join(", ", path.moves.Select(m => m.ToString())) + string.Create(CultureInfo.InvariantCulture, $" ({path.steps} steps, {path.goodies} goodies)");
}
