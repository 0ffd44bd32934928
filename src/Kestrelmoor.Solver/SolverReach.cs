using System.Globalization;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Solver;

/// <summary>
/// What the search can take on, judged on the stage document before anything is built: a stage beyond
/// it is refused at once with the reason, instead of building a simulation per thread and running out
/// the time limit (or the memory) a few states in.
/// </summary>
public static class SolverReach
{
    /// <summary>
    /// Placements in all. Each move's frames and each restore walk the stage's objects: at 10,000 the
    /// search manages about 60 states a second on 8 threads, too few to prove anything in time.
    /// </summary>
    public const int maxPlacements = 10_000;

    /// <summary>Objects that move or act (everything but blocks, finish buttons and markers): each is part of every state.</summary>
    public const int maxActors = 256;

    /// <summary>The moves name their character by kind, so a stage may have one Tuvo and one Brak.</summary>
    public const int maxPerCharacter = 1;

    /// <summary>Why the solver will not search <paramref name="doc"/>, or null when it will.</summary>
    public static string? Refusal(StageDocument doc)
    {
        if (doc.objects.Count > maxPlacements)
            return Text($"{doc.objects.Count} objects, more than the solver takes on ({maxPlacements})");
        int actors = 0, tuvo = 0, brak = 0;
        foreach (var p in doc.objects)
        {
            switch (p.kind)
            {
                case nameof(entityIds.Block) or nameof(entityIds.Buzzer) or nameof(entityIds.RedButtonOne) or StageObjectFactory.AirColumnMarker:
                    continue;
                case nameof(entityIds.Tuvo):
                    tuvo++;
                    break;
                case nameof(entityIds.Brak):
                    brak++;
                    break;
            }
            actors++;
        }
        if (tuvo > maxPerCharacter || brak > maxPerCharacter)
            return Text($"{tuvo} Tuvo and {brak} Brak; the solver moves one of each");
        if (actors > maxActors)
            return Text($"{actors} objects that move or act, more than the solver takes on ({maxActors})");
        return null;
    }

    private static string Text(FormattableString s) => "beyond the solver's reach: " + s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// <see cref="StageSolver.Solve"/> on simulations of <paramref name="doc"/>, or, for a stage beyond
    /// reach, a cut-off result whose reason says why, without building anything.
    /// </summary>
    /// <paramref name="fullFrames"/> plays every move frame by frame and rebuilds the grid on every restore: the reference the shortcuts are checked against.
    public static SolveResult Solve(StageDocument doc, SolverOptions options, bool fullFrames = false)
    {
        if (Refusal(doc) is { } why)
            return new SolveResult { verdict = SolveVerdict.CutOff, cutOffReason = why, refused = true };
        return StageSolver.Solve(() => new StageSimulation(doc) { walkShortcuts = !fullFrames, talkShortcuts = !fullFrames, incrementalRestore = !fullFrames }, options);
    }
}
