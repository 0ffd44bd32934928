using System.Globalization;
using System.Text;
using System.Text.Json;
using Kestrelmoor.Game.Stage;

namespace Kestrelmoor.Solver;

/// <summary>Turns a solver path into a replay file: each tap once the stage rests after the one before.</summary>
public static class SolutionReplay
{
    /// <summary>Frames to wait at rest before a tap, plus a little per tap for the press and release the replay plays.</summary>
    public const int restMargin = 10;
    public const int perTapMargin = 6;

    public static string ToJson(StageDocument doc, SolverPath path) => Play(doc, path).json;

    /// <summary>
    /// Plays the path again through the grid's own operations at the player's frame rate and writes the
    /// replay on the way; also tells whether that play reached the finish, and in how many steps.
    /// </summary>
    public static (string json, bool finished, int steps) Play(StageDocument doc, SolverPath path)
    {
        bool finished = false;
        int steps = 0;
        // Timed at the player's frame rate, the one the replay runs at.
        using var sim = new StageSimulation(doc, HeadlessRun.FrameTime);
        long startFrames = sim.FramesRun;
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("stage", doc.name);
            w.WriteNumber("steps", path.steps);
            w.WriteNumber("goodies", path.goodies);
            w.WriteStartArray("taps");
            int k = 0;
            foreach (var move in path.moves)
            {
                long frame = sim.FramesRun - startFrames + restMargin + (long)k * perTapMargin;
                w.WriteStartObject();
                w.WriteNumber("frame", frame);
                switch (move.kind)
                {
                    case SolverMoveKind.Switch:
                        w.WriteString("button", "Switch");
                        break;
                    case SolverMoveKind.Walk:
                        w.WriteStartArray("cell");
                        w.WriteNumberValue((int)move.cell.X);
                        w.WriteNumberValue((int)move.cell.Y);
                        w.WriteNumberValue((int)move.cell.Z);
                        w.WriteEndArray();
                        break;
                    case SolverMoveKind.Talk:
                        w.WriteString("object", move.objectName);
                        if (move.nth > 0)
                            w.WriteNumber("index", move.nth);
                        break;
                }
                w.WriteEndObject();
                var o = sim.Apply(move);
                steps += o.steps;
                finished |= o.finished;
                if (!o.rested)
                    throw new InvalidOperationException($"The move {move} did not come to rest when the solution was played again.");
                k++;
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return (Encoding.UTF8.GetString(ms.ToArray()) + "\n", finished, steps);
    }

    public static string Describe(SolverPath path) =>
        string.Join(", ", path.moves.Select(m => m.ToString())) + string.Create(CultureInfo.InvariantCulture, $" ({path.steps} steps, {path.goodies} goodies)");
}
