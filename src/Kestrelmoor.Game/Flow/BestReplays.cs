using System.Globalization;
using System.Text;
using System.Text.Json;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Flow;

/// <summary>The best finished play of a stage: its steps, its seconds and the replay file that repeats it.</summary>
public sealed record BestResult(int steps, int seconds, string path);

/// <summary>
/// The player's best solution of each stage, kept in the data folder as "replays/NAME.json" in the
/// replay format (with "steps" and "time" beside the taps). A play replaces the stored one when it took
/// fewer steps, or as many steps in less time. Files are replaced atomically.
/// </summary>
public static class BestReplays
{
    public const string folderName = "replays";

    public static string FolderPath => Platform.DataFile(folderName);

    /// <summary>The file of a stage; null for a name that cannot be a file name.</summary>
    public static string? PathOf(string stage)
    {
        if (string.IsNullOrEmpty(stage) || stage.Length > 64 || !stage.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
            return null;
        return Path.Combine(FolderPath, stage + ".json");
    }

    /// <summary>
    /// The stored best of a stage; null when there is none or it cannot be used. The file is read as every
    /// player file is (bounded, strict UTF-8); one that cannot be used is set aside with one log line, so
    /// the stage plays and its next best is kept afresh.
    /// </summary>
    public static BestResult? ReadBest(string stage)
    {
        var path = PathOf(stage);
        if (path == null || !File.Exists(path))
            return null;
        string problem;
        try
        {
            using var doc = JsonDocument.Parse(BoundedFile.ReadUtf8(path, ReplayScript.MaxFileBytes));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                problem = "is not a replay object";
            else if (WholeMember(root, "steps") is not { } steps)
                problem = "has no whole \"steps\" of 0 or more";
            else if (WholeMember(root, "time") is not { } seconds)
                problem = "has no whole \"time\" of 0 or more";
            else
                return new BestResult(steps, seconds, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            problem = "cannot be read: " + e.Message;
        }
        SetAside(path, problem);
        return null;
    }

    /// <summary>A member that is a whole number from 0 to the 32-bit maximum, or null.</summary>
    private static int? WholeMember(JsonElement root, string name) =>
        root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && n >= 0 ? n : null;

    private static void SetAside(string path, string problem)
    {
        string aside = path + ".unreadable";
        try
        {
            File.Move(path, aside, overwrite: true);
            Log.Warn($"Best replay {path} {problem}; set aside as {Path.GetFileName(aside)}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"Best replay {path} {problem}; it could not be set aside either ({e.Message}) and is ignored");
        }
    }

    public static bool IsBetter(int steps, int seconds, BestResult? best) =>
        best == null || steps < best.steps || (steps == best.steps && seconds < best.seconds);

    /// <summary>Keeps the play when it beats the stored best; true when it was written.</summary>
    public static bool Offer(string stage, int steps, int seconds, IReadOnlyList<ReplayTap> taps)
    {
        var path = PathOf(stage);
        if (path == null)
        {
            Log.Warn($"No best replay for the stage name '{stage}'");
            return false;
        }
        if (!IsBetter(steps, seconds, ReadBest(stage)))
            return false;
        try
        {
            Directory.CreateDirectory(FolderPath);
            AtomicFile.WriteAllText(path, ToJson(stage, steps, seconds, taps));
            Log.Info($"Best replay of {stage} written to {path} ({steps} steps, {seconds} s)");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Best replay {path} could not be written: {e.Message}");
            return false;
        }
    }

    /// <summary>The replay text of a play, one tap a line.</summary>
    public static string ToJson(string stage, int steps, int seconds, IReadOnlyList<ReplayTap> taps)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"stage\": ").Append(JsonSerializer.Serialize(stage))
          .Append(",\n  \"steps\": ").Append(steps.ToString(CultureInfo.InvariantCulture))
          .Append(",\n  \"time\": ").Append(seconds.ToString(CultureInfo.InvariantCulture))
          .Append(",\n  \"taps\": [");
        for (int i = 0; i < taps.Count; i++)
        {
            sb.Append(i == 0 ? "\n    " : ",\n    ");
            AppendTap(sb, taps[i]);
        }
        sb.Append(taps.Count > 0 ? "\n  ]\n}\n" : "]\n}\n");
        return sb.ToString();
    }

    private static void AppendTap(StringBuilder sb, ReplayTap tap)
    {
        var inv = CultureInfo.InvariantCulture;
        sb.Append("{ ");
        if (tap.frame is { } f)
            sb.Append("\"frame\": ").Append(f.ToString(inv));
        else
            sb.Append("\"time\": ").Append((tap.time ?? 0f).ToString("0.###", inv));
        switch (tap.kind)
        {
            case ReplayTapKind.Cell:
                sb.Append(", \"cell\": [").Append(((int)tap.cell.X).ToString(inv)).Append(", ")
                  .Append(((int)tap.cell.Y).ToString(inv)).Append(", ").Append(((int)tap.cell.Z).ToString(inv)).Append(']');
                break;
            case ReplayTapKind.Object:
                sb.Append(", \"object\": ").Append(JsonSerializer.Serialize(tap.name));
                if (tap.nth > 0)
                    sb.Append(", \"index\": ").Append(tap.nth.ToString(inv));
                break;
            case ReplayTapKind.Button:
                sb.Append(", \"button\": ").Append(JsonSerializer.Serialize(tap.name));
                break;
            case ReplayTapKind.Screen:
                sb.Append(", \"screen\": [").Append(tap.screen.X.ToString("0.#", inv)).Append(", ").Append(tap.screen.Y.ToString("0.#", inv)).Append(']');
                break;
        }
        if (MathF.Abs(tap.hold - ReplayScript.defaultHold) > 1e-4f)
            sb.Append(", \"hold\": ").Append(tap.hold.ToString("0.###", inv));
        sb.Append(" }");
    }
}
