using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Flow;

/// <summary>
/// A list of taps that plays back through the normal input path. The file is JSON:
/// <code>
/// { "stage": "Demo_01",
///   "steps": 13,                                   // optional: the steps a solution takes to the finish
///   "taps": [
///     { "frame": 30,  "cell": [3, 4, 2] },         // send the selected character to cell (3, 4, 2)
///     { "time": 2.5,  "object": "Brak" },          // tap an object by name or entity kind ("index": n picks the n-th of a kind)
///     { "frame": 300, "button": "Switch" },        // press a control of the input manager
///     { "frame": 400, "screen": [640, 360], "hold": 0.5 } ] }  // a raw pointer press, held 0.5 s
/// </code>
/// Each entry names exactly one of "frame" (frames after the replay started, from 1) and "time" (game
/// seconds after it started), and exactly one of "cell", "object", "button" and "screen". "hold" is how
/// long the press lasts before the release (default 0.05 s; a click must be shorter than 0.4 s).
/// </summary>
public sealed class ReplayScript
{
    /// <summary>The members of a tap that say what it aims at; exactly one is given.</summary>
    private static readonly string[] AimNames = ["cell", "object", "button", "screen"];

    public const float defaultHold = 0.05f;

    public string? stage;

    /// <summary>The steps the taps take ("steps": a solution's or a best play's count; a hand-made replay need not say).</summary>
    public int? steps;

    public string source = "(text)";
    public List<ReplayTap> taps = new();

    /// <summary>Largest replay file read: a recorded solution is a few KB.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    public static ReplayScript Load(string path)
    {
        string text;
        try
        {
            text = BoundedFile.ReadUtf8(path, MaxFileBytes);
        }
        catch (FileTooLargeException)
        {
            throw new ReplayFileException($"Replay file {path}: larger than {MaxFileBytes / (1024 * 1024)} MiB; a replay is a short list of taps");
        }
        catch (InvalidTextException e)
        {
            throw new ReplayFileException($"Replay file {path}: not valid UTF-8 text (bad byte at offset {e.Offset})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFileException($"Replay file {path}: cannot be read: {e.Message}");
        }
        return Parse(text, path);
    }

    public static ReplayScript Parse(string text, string source = "(text)")
    {
        var script = new ReplayScript { source = source };
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new ReplayFileException($"Replay file {source}: not valid JSON: {e.Message}");
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new ReplayFileException($"Replay file {source}: the file must hold one JSON object with a \"taps\" list.");
            if (root.TryGetProperty("stage", out var st))
            {
                if (st.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(st.GetString()))
                    throw new ReplayFileException($"Replay file {source}: \"stage\" must be the name of the stage the taps were recorded on.");
                script.stage = st.GetString();
            }
            if (root.TryGetProperty("steps", out var steps))
            {
                if (!TryWhole(steps, out int n) || n < 0)
                    throw new ReplayFileException($"Replay file {source}: \"steps\" must be the whole number of steps the taps take.");
                script.steps = n;
            }
            if (!root.TryGetProperty("taps", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new ReplayFileException($"Replay file {source}: a \"taps\" list is missing.");
            int i = 0;
            foreach (var e in list.EnumerateArray())
                script.taps.Add(ParseTap(e, i++, source));
        }
        return script;
    }

    /// <summary>
    /// Checks the taps against the stage they are about to run on: every button one of the input's
    /// <paramref name="buttons"/>, every object present (hidden ones count: a switch may reveal them), every
    /// cell inside the grid. A problem is a <see cref="ReplayFileException"/> naming the tap; nothing has
    /// been played yet.
    /// </summary>
    public void CheckAgainst(Scene scene, IReadOnlyCollection<string> buttons)
    {
        var tileMap = scene.FindObjectOfType<map>(includeInactive: true);
        foreach (var tap in taps)
        {
            string where = $"Replay file {source}, tap {tap.index}";
            switch (tap.kind)
            {
                case ReplayTapKind.Button when !buttons.Contains(tap.name, StringComparer.Ordinal):
                    throw new ReplayFileException($"{where}: no button \"{tap.name}\"; the controls are {string.Join(", ", buttons)}.");
                case ReplayTapKind.Object when CountTargets(scene, tap.name) <= tap.nth:
                    throw new ReplayFileException(tap.nth == 0
                        ? $"{where}: the stage has no object \"{tap.name}\" (a name or an object kind)."
                        : $"{where}: the stage has no object \"{tap.name}\" with index {tap.nth}.");
                case ReplayTapKind.Cell when tileMap != null && tileMap.IsOutOfBoundsCell(tap.cell):
                    throw new ReplayFileException($"{where}: cell [{tap.cell.X}, {tap.cell.Y}, {tap.cell.Z}] lies outside the stage grid {tileMap.fieldDimension.X}x{tileMap.fieldDimension.Y}x{tileMap.fieldDimension.Z}.");
            }
        }
    }

    // Objects a name or a kind can aim at, hidden ones included.
    private static int CountTargets(Scene scene, string name)
    {
        int byName = scene.Objects.Count(o => !o.IsDestroyed && o.name == name);
        int byKind = Enum.TryParse<entityIds>(name, out var id)
            ? scene.FindObjectsOfType<GameEntity>(includeInactive: true).Count(e => e.entityId == id)
            : 0;
        return Math.Max(byName, byKind);
    }

    private static ReplayTap ParseTap(JsonElement e, int i, string source)
    {
        string Where() => $"Replay file {source}, tap {i}";
        if (e.ValueKind != JsonValueKind.Object)
            throw new ReplayFileException($"{Where()}: must be an object.");
        int? frame = null;
        float? time = null;
        if (e.TryGetProperty("frame", out var f))
        {
            if (!TryWhole(f, out int fv) || fv < 1)
                throw new ReplayFileException($"{Where()}: \"frame\" must be a whole number of at least 1.");
            frame = fv;
        }
        if (e.TryGetProperty("time", out var t))
        {
            if (t.ValueKind != JsonValueKind.Number || !float.IsFinite(t.GetSingle()) || t.GetSingle() < 0)
                throw new ReplayFileException($"{Where()}: \"time\" must be a number of seconds, 0 or more.");
            time = t.GetSingle();
        }
        if ((frame == null) == (time == null))
            throw new ReplayFileException($"{Where()}: give exactly one of \"frame\" and \"time\".");

        float hold = defaultHold;
        if (e.TryGetProperty("hold", out var h))
        {
            if (h.ValueKind != JsonValueKind.Number || !float.IsFinite(h.GetSingle()) || h.GetSingle() < 0 || h.GetSingle() > 60)
                throw new ReplayFileException($"{Where()}: \"hold\" must be a number of seconds from 0 to 60.");
            hold = h.GetSingle();
        }

        var aims = AimNames.Where(k => e.TryGetProperty(k, out _)).ToList();
        if (aims.Count != 1)
            throw new ReplayFileException($"{Where()}: give exactly one of \"cell\", \"object\", \"button\" and \"screen\".");
        switch (aims[0])
        {
            case "cell":
            {
                var c = Numbers(e.GetProperty("cell"), 3, Where, "cell");
                // Whole as written, not after rounding to a float (1e-46 is no 0).
                if (c.Any(v => v < 0) || e.GetProperty("cell").EnumerateArray().Any(x => !JsonNumbers.TryWhole(x.GetRawText(), out long w) || w > 1_000_000))
                    throw new ReplayFileException($"{Where()}: \"cell\" must be three whole numbers, 0 or more.");
                return new ReplayTap(i, frame, time, ReplayTapKind.Cell, new Vector3(c[0], c[1], c[2]), "", 0, default, hold);
            }
            case "screen":
            {
                var s = Numbers(e.GetProperty("screen"), 2, Where, "screen");
                return new ReplayTap(i, frame, time, ReplayTapKind.Screen, default, "", 0, new Vector2(s[0], s[1]), hold);
            }
            default:
            {
                var v = e.GetProperty(aims[0]);
                if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString()))
                    throw new ReplayFileException($"{Where()}: \"{aims[0]}\" must be a name.");
                int nth = 0;
                if (e.TryGetProperty("index", out var n) && (!TryWhole(n, out nth) || nth < 0))
                    throw new ReplayFileException($"{Where()}: \"index\" must be a whole number, 0 or more.");
                var kind = aims[0] == "object" ? ReplayTapKind.Object : ReplayTapKind.Button;
                return new ReplayTap(i, frame, time, kind, default, v.GetString()!, nth, default, hold);
            }
        }
    }

    /// <summary>A whole 32-bit number; false for any other value, a number in text or a fraction alike.</summary>
    private static bool TryWhole(JsonElement e, out int value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    private static float[] Numbers(JsonElement e, int count, Func<string> where, string key)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count)
            throw new ReplayFileException($"{where()}: \"{key}\" must be a list of {count} numbers.");
        var r = new float[count];
        int i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number || !float.IsFinite(x.GetSingle()))
                throw new ReplayFileException($"{where()}: \"{key}\" must be a list of {count} numbers.");
            r[i++] = x.GetSingle();
        }
        return r;
    }
}
