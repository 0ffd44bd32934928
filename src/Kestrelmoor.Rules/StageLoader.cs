using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Rules;

/// <summary>
/// Reads and writes story-stage files (content/stages/&lt;SceneName&gt;.json) and builds a stage scene from them.
/// A file is checked completely before anything is built: a malformed file, an unknown kind or an object
/// outside the grid is refused with a <see cref="StageFileException"/> and the scene stays untouched.
/// </summary>
public static partial class StageLoader
{
    /// <summary>Largest grid a stage may have, per axis and in cells.</summary>
    public const int MaxAxis = 128;
    public const int MaxCells = 64 * 64 * 64;

    /// <summary>The player steers two characters; a stage of thousands would not run at frame rate.</summary>
    public const int MaxPlayerCharacters = 2;

    /// <summary>Inhabitants each run their state machine every frame; a stage holds at most this many.</summary>
    public const int MaxInhabitants = 256;

    private static readonly HashSet<string> CountedInhabitants = new(StringComparer.Ordinal)
    {
        nameof(entityIds.Lazy), nameof(entityIds.BlowingOne), nameof(entityIds.ColdOne),
        nameof(entityIds.FlyingOne), nameof(entityIds.DeadOne), nameof(entityIds.LyingOne),
    };
    private const long MaxFileBytes = 8 * 1024 * 1024;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 32,
    };

    [GeneratedRegex("^[A-Za-z0-9_\\-]{1,64}$")]
    private static partial Regex SceneNamePattern();

    /// <summary>
    /// Reads and checks a stage file. Errors name <paramref name="shownAs"/> when given (the file under
    /// content/ an author edits, while the game reads the build output's copy), else the path read.
    /// </summary>
    public static StageDocument LoadFile(string path, string? shownAs = null)
    {
        string file = shownAs ?? path;
        string text;
        try
        {
            if (!File.Exists(path))
                throw new StageFileException(file, "the file does not exist");
            text = BoundedFile.ReadUtf8(path, MaxFileBytes);
        }
        catch (FileTooLargeException)
        {
            throw new StageFileException(file, $"the file is larger than {MaxFileBytes / (1024 * 1024)} MiB");
        }
        catch (InvalidTextException e)
        {
            throw new StageFileException(file, $"the file is not valid UTF-8 text (bad byte at offset {e.Offset})");
        }
        catch (IOException e)
        {
            throw new StageFileException(file, "the file cannot be read: " + e.Message);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new StageFileException(file, "the file cannot be read: " + e.Message);
        }
        var doc = Parse(text, file);
        doc.sourcePath = path;
        if (doc.name.Length == 0)
            doc.name = Path.GetFileNameWithoutExtension(path);
        return doc;
    }

    /// <summary>The story stage of a scene name, from the content folder's stages/.</summary>
    public static StageDocument LoadByName(string sceneName)
    {
        // The name may come from the command line: it must stay a plain file name inside stages/.
        if (sceneName == null || !SceneNamePattern().IsMatch(sceneName))
            throw new StageFileException(sceneName ?? "(none)", "a stage name consists of 1 to 64 letters, digits, '_' or '-'");
        var path = TextResources.ContentPath("stages", sceneName + ".json");
        return LoadFile(path, TextResources.AuthoredPath(path));
    }

    /// <summary>Parses and checks a stage document; <paramref name="file"/> names it in errors.</summary>
    public static StageDocument Parse(string text, string file)
    {
        try
        {
            return ParseChecked(text, file);
        }
        catch (ArgumentException e)
        {
            // A JSON object with the same property twice surfaces when it is first read.
            throw new StageFileException(file, "malformed JSON: " + e.Message);
        }
    }

    private static StageDocument ParseChecked(string text, string file)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: ReadOptions);
        }
        catch (JsonException e)
        {
            string at = e.LineNumber != null ? $" at line {e.LineNumber + 1}, position {e.BytePositionInLine + 1}" : "";
            throw new StageFileException(file, $"malformed JSON{at}");
        }
        if (root is not JsonObject obj)
            throw new StageFileException(file, "the file must hold one JSON object");

        var doc = new StageDocument();
        foreach (var (key, value) in obj)
        {
            switch (key)
            {
                case "name":
                    doc.name = JsonNumbers.Text(value) ?? throw new StageFileException(file, "\"name\" must be a text");
                    break;
                case "fieldDimension":
                    doc.fieldDimension = ReadWholeVector(value) ?? throw new StageFileException(file, "\"fieldDimension\" must be three whole numbers");
                    break;
                case "camera":
                    doc.camera = value as JsonObject ?? throw new StageFileException(file, "\"camera\" must be an object of named values");
                    break;
                case "par":
                    doc.par = JsonNumbers.TryNumber(value, out double par) && par == Math.Floor(par) && par >= 1 && par <= StageDocument.MaxPar
                        ? (int)par
                        : throw new StageFileException(file, $"\"par\" must be a whole number of steps from 1 to {StageDocument.MaxPar}");
                    break;
                case "objects":
                    if (value is not JsonArray arr)
                        throw new StageFileException(file, "\"objects\" must be a list");
                    for (int i = 0; i < arr.Count; i++)
                        doc.objects.Add(ReadPlacement(arr[i], i, file));
                    break;
                default:
                    doc.extras[key] = value?.DeepClone();
                    break;
            }
        }
        if (!obj.ContainsKey("objects"))
            throw new StageFileException(file, "the list \"objects\" is missing");
        if (doc.camera != null)
            doc.camera = (JsonObject)doc.camera.DeepClone();
        Validate(doc, file);
        CheckStoryStage(doc, file);
        return doc;
    }

    /// <summary>
    /// What a story stage needs beyond a valid document: one grid object per cell (a second one would
    /// overwrite the first in the grid) and a player character. Markers occupy no cell and may share one.
    /// </summary>
    private static void CheckStoryStage(StageDocument doc, string file)
    {
        var occupied = new Dictionary<StageCell, int>();
        bool hasCharacter = false;
        for (int i = 0; i < doc.objects.Count; i++)
        {
            var p = doc.objects[i];
            if (!Enum.TryParse<entityIds>(p.kind, ignoreCase: false, out var id) || id == entityIds.Free)
                continue;
            hasCharacter |= id is entityIds.Tuvo or entityIds.Brak;
            if (occupied.TryGetValue(p.cell, out int first))
                throw new StageFileException(file, $"the cell is already taken by object {first} (kind \"{doc.objects[first].kind}\")", i, p.kind, p.cell.ToString());
            occupied[p.cell] = i;
        }
        if (!hasCharacter)
        {
            string name = doc.name.Length > 0 ? $"stage \"{doc.name}\"" : "the stage";
            throw new StageFileException(file, $"{name} has no player character (Tuvo or Brak)");
        }
    }

    private static StagePlacement ReadPlacement(JsonNode? node, int index, string file)
    {
        if (node is not JsonObject o)
            throw new StageFileException(file, "each object must be a JSON object", index);
        string? kind = JsonNumbers.Text(o["kind"]);
        // Only a refused placement shows its cell as written.
        string? CellText() => o["cell"]?.ToJsonString();
        if (kind == null)
            throw new StageFileException(file, "\"kind\" is missing or not a text", index, null, CellText());
        var p = new StagePlacement { kind = kind };
        var cell = ReadWholeVector(o["cell"]);
        if (cell == null)
            throw new StageFileException(file, "\"cell\" must be three whole numbers [x, y, z]", index, kind, CellText());
        p.cell = new StageCell((int)cell.Value.X, (int)cell.Value.Y, (int)cell.Value.Z);
        foreach (var (key, value) in o)
        {
            switch (key)
            {
                case "kind":
                case "cell":
                    break;
                case "rotation":
                    p.rotation = ReadVector(value) ?? throw new StageFileException(file, "\"rotation\" must be three numbers (degrees)", index, kind, p.cell.ToString());
                    break;
                case "values":
                    p.values = value is JsonObject vo
                        ? (JsonObject)vo.DeepClone()
                        : throw new StageFileException(file, "\"values\" must be an object of named values", index, kind, p.cell.ToString());
                    break;
                default:
                    throw new StageFileException(file, $"unknown property \"{key}\"", index, kind, p.cell.ToString());
            }
        }
        return p;
    }

    private static Vector3? ReadVector(JsonNode? node)
    {
        if (node is not JsonArray a || a.Count != 3)
            return null;
        var r = new float[3];
        for (int i = 0; i < 3; i++)
        {
            if (!JsonNumbers.TryNumber(a[i], out double d) || !double.IsFinite(d) || Math.Abs(d) > 1e6)
                return null;
            r[i] = (float)d;
        }
        return new Vector3(r[0], r[1], r[2]);
    }

    // Cells and sizes are exact whole numbers in the file's own text: 1e-46 is not 0 and
    // 128.00000001 is not 128, although both turn into those values as floats.
    private static Vector3? ReadWholeVector(JsonNode? node)
    {
        if (node is not JsonArray a || a.Count != 3)
            return null;
        var r = new long[3];
        for (int i = 0; i < 3; i++)
            if (!JsonNumbers.TryWhole(a[i], out r[i]) || Math.Abs(r[i]) > 1_000_000)
                return null;
        return new Vector3(r[0], r[1], r[2]);
    }

    /// <summary>Checks a document as a whole: grid size, kinds, cells inside the grid, kind-specific values.</summary>
    public static void Validate(StageDocument doc, string? file = null)
    {
        file ??= doc.sourcePath ?? (doc.name.Length > 0 ? doc.name : "(stage)");
        var d = doc.fieldDimension;
        if (d.X != MathF.Floor(d.X) || d.Y != MathF.Floor(d.Y) || d.Z != MathF.Floor(d.Z))
            throw new StageFileException(file, "\"fieldDimension\" must be three whole numbers");
        if (d.X < 1 || d.Y < 1 || d.Z < 1 || d.X > MaxAxis || d.Y > MaxAxis || d.Z > MaxAxis)
            throw new StageFileException(file, $"\"fieldDimension\" {Vec3(d)} must be 1 to {MaxAxis} cells on each axis");
        if ((long)d.X * (long)d.Y * (long)d.Z > MaxCells)
            throw new StageFileException(file, $"\"fieldDimension\" {Vec3(d)} has more than {MaxCells} cells");
        int characters = 0, inhabitants = 0;
        using var names = StageObjectKinds.IndexHiddenNames(doc);
        for (int i = 0; i < doc.objects.Count; i++)
        {
            var p = doc.objects[i];
            var c = p.cell;
            // A hidden object counts as what it holds.
            string kind = p.kind == StageObjectKinds.HiddenKind ? p.GetString("kind") ?? p.kind : p.kind;
            if (kind is nameof(entityIds.Tuvo) or nameof(entityIds.Brak) && ++characters > MaxPlayerCharacters)
                throw new StageFileException(file, $"a stage has at most {MaxPlayerCharacters} player characters (Tuvo and Brak); this is one more", i, p.kind, c.ToString());
            if (CountedInhabitants.Contains(kind) && ++inhabitants > MaxInhabitants)
                throw new StageFileException(file, $"a stage has at most {MaxInhabitants} inhabitants; this is one more", i, p.kind, c.ToString());
            if (!StageObjectFactory.IsKnown(p.kind))
                throw new StageFileException(file, $"unknown kind \"{p.kind}\"", i, p.kind, c.ToString());
            if (c.x < 0 || c.y < 0 || c.z < 0 || c.x >= d.X || c.y >= d.Y || c.z >= d.Z)
                throw new StageFileException(file, $"the cell lies outside the grid {Vec3(d)}", i, p.kind, c.ToString());
            if (!float.IsFinite(p.rotation.X) || !float.IsFinite(p.rotation.Y) || !float.IsFinite(p.rotation.Z))
                throw new StageFileException(file, "\"rotation\" must be three numbers (degrees)", i, p.kind, c.ToString());
            var problem = StageObjectFactory.Validate(doc, p);
            if (problem != null)
                throw new StageFileException(file, problem, i, p.kind, c.ToString());
        }
    }

    private static string Vec3(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"[{v.X}, {v.Y}, {v.Z}]");

    /// <summary>
    /// Builds the stage in the scene: a "Stage" object with the grid (paused, not yet started) and the
    /// stage's settings, and one object per placement under "StageObjects", in file order. The document
    /// is checked first; when it is refused nothing is created. The objects can be drawn at once; the
    /// grid itself starts with <see cref="map.TriggerAwake"/> (the stage flow's start sequence).
    /// </summary>
    public static map BuildScene(Scene scene, StageDocument doc)
    {
        Validate(doc);
        var stage = scene.CreateObject("Stage");
        var tileMap = stage.AddComponent<map>();
        tileMap.fieldDimension = doc.fieldDimension;
        tileMap.isPaused = true;
        var settings = stage.AddComponent<StageSettings>();
        settings.document = doc;
        settings.camera = doc.camera;

        var root = scene.CreateObject("StageObjects").transform;
        var context = new StageBuildContext(scene, doc, tileMap, root);
        for (int i = 0; i < doc.objects.Count; i++)
        {
            var p = doc.objects[i];
            StageObjectFactory.GetBuilder(p.kind)(context, p, i);
        }
        return tileMap;
    }

    /// <summary>
    /// Builds one more placement into a stage already built by <see cref="BuildScene"/> (an editor adding
    /// an object). The placement is checked as a file's would be; a refused one raises
    /// <see cref="StageFileException"/> and creates nothing.
    /// </summary>
    public static GameObject BuildPlacement(map tileMap, StagePlacement placement)
    {
        var settings = tileMap.GetComponent<StageSettings>() ?? throw new InvalidOperationException("the grid was not built by the stage loader");
        var doc = settings.document;
        var scene = tileMap.gameObject.scene;
        var root = scene.Find("StageObjects")?.transform ?? scene.CreateObject("StageObjects").transform;
        var probe = new StageDocument { name = doc.name, fieldDimension = doc.fieldDimension, objects = [placement] };
        Validate(probe);
        doc.objects.Add(placement);
        int index = doc.objects.Count - 1;
        return StageObjectFactory.GetBuilder(placement.kind)(new StageBuildContext(scene, doc, tileMap, root), placement, index);
    }

    // ---------------------------------------------------------------- writing

    /// <summary>The document as stage-file JSON: settings first, then one object per line.</summary>
    public static string ToJson(StageDocument doc)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        if (doc.name.Length > 0)
            sb.Append("  \"name\": ").Append(JsonValue.Create(doc.name)!.ToJsonString()).Append(",\n");
        sb.Append("  \"fieldDimension\": ").Append(Numbers(doc.fieldDimension)).Append(",\n");
        if (doc.camera != null)
            sb.Append("  \"camera\": ").Append(doc.camera.ToJsonString()).Append(",\n");
        if (doc.par is { } par)
            sb.Append("  \"par\": ").Append(par.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        foreach (var (key, value) in doc.extras)
            sb.Append("  ").Append(JsonValue.Create(key)!.ToJsonString()).Append(": ").Append(value?.ToJsonString() ?? "null").Append(",\n");
        sb.Append("  \"objects\": [");
        for (int i = 0; i < doc.objects.Count; i++)
        {
            var p = doc.objects[i];
            sb.Append(i == 0 ? "\n" : ",\n");
            sb.Append("    { \"kind\": ").Append(JsonValue.Create(p.kind)!.ToJsonString());
            sb.Append(", \"cell\": [").Append(p.cell.x).Append(", ").Append(p.cell.y).Append(", ").Append(p.cell.z).Append(']');
            if (p.rotation != Vector3.Zero)
                sb.Append(", \"rotation\": ").Append(Numbers(p.rotation));
            if (p.hasValues)
                sb.Append(", \"values\": ").Append(p.values.ToJsonString());
            sb.Append(" }");
        }
        sb.Append(doc.objects.Count > 0 ? "\n  ]\n}\n" : "]\n}\n");
        return sb.ToString();
    }

    public static void Save(StageDocument doc, string path) => AtomicFile.WriteAllText(path, ToJson(doc));

    private static string Numbers(Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"[{v.X:R}, {v.Y:R}, {v.Z:R}]");
}
