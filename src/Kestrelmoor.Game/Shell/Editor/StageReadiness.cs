using System.Numerics;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Rules;
using Kestrelmoor.Protocol;

namespace Kestrelmoor.Game.Shell.Editor;

/// <summary>Says whether some character can walk to a finish button of a stage; the solver may offer a sharper one.</summary>
public interface IStageReadinessCheck
{
    /// <summary>Why no character can reach a finish by walking, or null when one can (or the check cannot tell).</summary>
    string? WhyFinishUnreachable(StageDocument stage);
}

/// <summary>
/// The check before a test play: a stage without Tuvo or without a finish button cannot end, and one
/// whose finish no character reaches by walking most likely cannot either. The first two hold the test
/// play back; the last is a warning the player may play past (an inhabitant may still open the way).
/// </summary>
public static class StageReadiness
{
    public const string NoTuvoText = "Place Tuvo before the test play: the stage has no Tuvo.";
    public const string NoFinishText = "Place a finish button before the test play: the stage has none.";
    public const string UnreachableText = "No character can walk to a finish button.";

    public sealed record Problem(string text, bool blocking);

    /// <summary>The walk check of the game's own rules, on a grid built on a host of its own.</summary>
    public static readonly IStageReadinessCheck Default = new WalkReachCheck();

    public static Problem? Check(StageDocument doc, IStageReadinessCheck reach)
    {
        if (!doc.objects.Any(p => p.kind == nameof(entityIds.Tuvo)))
            return new Problem(NoTuvoText, blocking: true);
        if (!doc.objects.Any(p => IsFinish(p.kind)))
            return new Problem(NoFinishText, blocking: true);
        string? why;
        try
        {
            why = reach.WhyFinishUnreachable(doc);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A check that fails says nothing about the stage: the play goes ahead.
            Log.Warn("The walk check failed: " + e.Message);
            return null;
        }
        return why == null ? null : new Problem(why, blocking: false);
    }

    public static bool IsFinish(string kind) => kind is nameof(entityIds.Buzzer) or nameof(entityIds.RedButtonOne);
}

/// <summary>
/// Builds the stage with the game's rules and follows the neighbour graph the path search walks, from
/// each player character's cell: a finish is reached when a walk ends on a cell over a finish button.
/// </summary>
public sealed class WalkReachCheck : IStageReadinessCheck
{
    public string? WhyFinishUnreachable(StageDocument stage)
    {
        // Its own host, on its own thread: the scene being edited is left alone.
        return Task.Run(() => Search(stage)).GetAwaiter().GetResult();
    }

    private static string? Search(StageDocument stage)
    {
        using var host = new HeadlessHost();
        StagePlay.RegisterBuilders();
        var scene = host.NewScene("WalkCheck");
        var grid = StageLoader.BuildScene(scene, stage);
        grid.TriggerAwake();
        var starts = scene.FindObjectsOfType<GameEntity>().Where(e => e.IsPlayerCharacter).Select(e => e.transform.position).ToList();
        var seen = new HashSet<FieldNode>();
        var queue = new Queue<FieldNode>();
        foreach (var p in starts)
        {
            var cell = new Vector3(MathF.Round(p.X), MathF.Round(p.Y), MathF.Round(p.Z));
            var size = stage.fieldDimension;
            if (cell.X < 0 || cell.Y < 0 || cell.Z < 0 || cell.X >= size.X || cell.Y >= size.Y || cell.Z >= size.Z)
                continue;
            var node = grid.GetFieldNode(cell);
            if (seen.Add(node))
                queue.Enqueue(node);
        }
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            if (grid.OnBuzzer(new Vector3(n.x, n.y, n.z)))
                return null;
            foreach (var q in n.neighbour)
                if (seen.Add(q))
                    queue.Enqueue(q);
        }
        return StageReadiness.UnreachableText;
    }
}
