using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Solver;

/// <summary>
/// Hints from the solver: the stage as it rests now is captured on the main thread, then searched on
/// worker threads for the fewest steps to the finish (or to the way the stage's shipped solution takes),
/// within a time limit; the first move is the hint.
/// </summary>
public sealed class SolverHints : IHintSource
{
    /// <summary>
    /// How long a search may look. Most answers come within a second (on a shipped stage's solution at
    /// once); the hint control tells the player when one takes longer.
    /// </summary>
    public TimeSpan timeLimit = TimeSpan.FromSeconds(10);

    public int threads = Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>Where the stage documents come from; by default the shipped stage of the scene's name.</summary>
    public Func<string, StageDocument> load = StageLoader.LoadByName;

    /// <summary>The stage's shipped solution, if it has one ("replays/NAME.solution.json").</summary>
    public Func<string, ReplayScript?> loadSolution = ShippedSolution;

    // Per stage, the states its solution passes; made on the first hint of the stage.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<KnownWay?>> known = new();

    public static ReplayScript? ShippedSolution(string stage)
    {
        string path = Kestrelmoor.Engine.Services.TextResources.ContentPath("replays", stage + ".solution.json");
        try
        {
            return File.Exists(path) ? ReplayScript.Load(path) : null;
        }
        catch (ReplayFileException e)
        {
            Log.Warn($"Hints for {stage} search without its solution: {e.Message}");
            return null;
        }
    }

    private KnownWay? Known(string stage, StageDocument doc) =>
        known.GetOrAdd(stage, _ => new Lazy<KnownWay?>(() => loadSolution(stage) is { } s ? KnownWay.From(doc, s) : null)).Value;

    public HintRequest Ask(map grid)
    {
        var request = new HintRequest();
        StageDocument doc;
        RestState state;
        int selected = grid.selectedCharacter is { IsDestroyed: false } sel ? (int)sel.entityId : SolverMove.anyone;
        try
        {
            doc = load(grid.scene.name);
            state = StageSimulation.CaptureLive(grid);
        }
        catch (Exception e) when (e is StageFileException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warn($"No hint for {grid.scene.name}: {e.Message}");
            request.Answer(null, "There are no hints for this stage.");
            return request;
        }
        string stage = grid.scene.name;
        Task.Run(() =>
        {
            try
            {
                // On the shipped solution's way the next tap is known; elsewhere the search may stop where it
                // meets that way.
                var way = Known(stage, doc);
                if (way != null && way.TryGetNext(state, out var onward))
                {
                    request.Answer(onward.who != SolverMove.anyone && onward.who != selected ? new HintMove(HintKind.Switch, onward.cell) : ToHint(onward));
                    return;
                }
                var options = new SolverOptions { start = state, firstFinishOnly = true, timeLimit = timeLimit, threads = threads, cancel = request.cancel.Token, waypoints = way?.States };
                var r = SolverReach.Solve(doc, options);
                if (r.fewestSteps is { moves.Count: > 0 } path)
                    request.Answer(NextMove(doc, state, path, selected));
                else if (r.refused)
                    request.Answer(null, "There are no hints for this stage.");
                else if (r.verdict == SolveVerdict.Unsolvable)
                    request.Answer(null, "The finish cannot be reached from here: undo a few steps.");
                else
                    request.Answer(null, "No hint found in time.");
            }
            catch (Exception e)
            {
                // The worker's end: whatever went wrong, the player gets an answer instead of a hint that never comes.
                Log.Warn($"Hint search failed: {e.Message}");
                request.Answer(null, "No hint found.");
            }
        });
        return request;
    }

    /// <summary>
    /// The move to show: selecting the other character when the path's first mover is not the selected
    /// one, else the first move, a walk as far as the path's first run of walks goes in one tap.
    /// </summary>
    public static HintMove NextMove(StageDocument doc, RestState from, SolverPath path, int selected)
    {
        var first = path.moves[0];
        if (first.who != SolverMove.anyone && first.who != selected)
            return new HintMove(HintKind.Switch, first.cell);
        if (first.kind == SolverMoveKind.Walk)
            first = SolutionReplay.Merge(doc, path with { moves = path.moves.TakeWhile(m => m.kind == SolverMoveKind.Walk && m.who == first.who).ToList() }, from).moves[0];
        return ToHint(first);
    }

    public static HintMove ToHint(SolverMove m) => m.kind switch
    {
        SolverMoveKind.Switch => new HintMove(HintKind.Switch, m.cell),
        SolverMoveKind.Talk => new HintMove(HintKind.Talk, m.cell),
        _ => new HintMove(HintKind.Walk, m.cell),
    };
}
