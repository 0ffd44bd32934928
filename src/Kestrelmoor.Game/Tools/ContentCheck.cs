using System.Buffers.Binary;
using System.Text.Json;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;

namespace Kestrelmoor.Game.Tools;

/// <summary>
/// Checks everything under the content folder the way the game uses it: the level catalogue, every
/// stage file (read and built), every replay (played headlessly to its end), the text table (clean
/// rows, every language column, every key the game asks for) and the Latin font's glyphs for every
/// text drawn with it. Each part runs in a simulation of its own; nothing of a player's data is read.
/// </summary>
public static class ContentCheck
{
    /// <summary>The languages whose texts the shipped Latin font draws (Russian included: it covers Cyrillic).</summary>
    public static readonly IReadOnlyList<string> LatinFontLanguages = ["English", "German", "Portuguese", "Italian", "Spanish", "French", "Russian"];

    private static readonly string[] FixedKeys = ["Heart0", "Heart1", "Heart2", "Heart3", "Apply", "Saved", "NotEnoughMoney", "BuildStage", "EditorBuild", "EditorDestroy", "EditorHelp", "EditorNuke", "EditorTestPlay", "EditorExit", "EditorMoney", "EditorHelpText", "EditorStageRefused", "EditorSaveFailed", "EditorFinished", "EditorStageName", "EditorUpload", "EditorUploadLater", "EditorBackToEditor", "EditorSolverSteps", "EditorSolverWorking", "EditorEmptyHint"];

    private static readonly string[] Sectors = ["Hills_01", "Hills_02", "Book_01", "Book_02", "Space_01", "Space_02", "Ruvane", "Tessoly", "Pixel", "Orbanek"];

    /// <summary>Runs every check; writes one line per finding and a closing count. Returns the problems.</summary>
    public static List<string> Run(string contentRoot, TextWriter report)
    {
        var problems = new List<string>();
        void Part(string name, Func<string, List<string>> check)
        {
            var found = InHost(contentRoot, check);
            foreach (var p in found)
                report.WriteLine($"{name}: {p}");
            report.WriteLine($"{name}: {(found.Count == 0 ? "ok" : found.Count + " problem" + (found.Count == 1 ? "" : "s"))}");
            problems.AddRange(found.Select(p => name + ": " + p));
        }
        Part("catalogue", _ => StageList.GetCatalogueProblems());
        Part("stages", CheckStages);
        Part("replays", root => CheckReplays(root, report));
        Part("story", root => CheckStory(root, report));
        Part("looks", Presentation.Looks.StageDressing.ContentProblems);
        Part("text table", _ => CheckTextTable());
        Part("fonts", _ => [.. CheckLatinFont(), .. CheckCjkFont()]);
        report.WriteLine($"content check: {problems.Count} problem{(problems.Count == 1 ? "" : "s")}");
        return problems;
    }

    private static List<string> InHost(string contentRoot, Func<string, List<string>> check)
    {
        string data = Path.Combine(Path.GetTempPath(), "kestrelmoor-check-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost();
        try
        {
            Platform.persistentDataPath = data;
            TextResources.ContentRoot = contentRoot;
            // Every kind the game builds (hints, switches, inhabitants) is known when a stage file is read.
            StagePlay.RegisterBuilders();
            return check(contentRoot);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return [e.Message];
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
        }
    }

    private static IEnumerable<string> Files(string contentRoot, string folder) =>
        Directory.Exists(Path.Combine(contentRoot, folder))
            ? Directory.GetFiles(Path.Combine(contentRoot, folder), "*.json").Order(StringComparer.Ordinal)
            : [];

    /// <summary>Every stage file reads and builds into a playable scene.</summary>
    private static List<string> CheckStages(string contentRoot)
    {
        var problems = new List<string>();
        foreach (var file in Files(contentRoot, "stages"))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            try
            {
                var doc = StageLoader.LoadFile(file);
                using var host = new HeadlessHost();
                StagePlay.RegisterBuilders();
                var scene = host.NewScene(name);
                var grid = StageLoader.BuildScene(scene, doc);
                StagePlay.Prepare(scene, grid);
                StagePlay.Begin(grid);
                host.Step();
                foreach (var line in host.Engine.Log.Entries.Where(e => e.level == LogLevel.Error))
                    problems.Add($"{name}: {line.line}");
            }
            catch (StageFileException e)
            {
                problems.Add(e.Message);
            }
        }
        return problems;
    }

    /// <summary>
    /// Every replay reads, names a stage that exists, plays to its end and comes to rest with every
    /// target found. A story stage of the catalogue must ship a replay, and its replay must finish it.
    /// A replay that says its "steps" is a solution: it finishes in exactly those; every stage with a
    /// par ships a solution that takes it.
    /// </summary>
    private static List<string> CheckReplays(string contentRoot, TextWriter report)
    {
        var problems = new List<string>();
        var story = StoryStages();
        var replayed = new HashSet<string>(StringComparer.Ordinal);
        // Per stage: the step counts its shipped solutions show.
        var solved = new Dictionary<string, HashSet<int>>(StringComparer.Ordinal);
        foreach (var file in Files(contentRoot, "replays"))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            try
            {
                var replay = ReplayScript.Load(file);
                string stage = replay.stage ?? name;
                var doc = StageLoader.LoadByName(stage);
                var result = HeadlessRun.Run(doc, replay);
                replayed.Add(stage);
                report.WriteLine($"replays: {name} on {stage}: {result.frames} frames, {result.steps} steps, {(result.finished ? "finished at frame " + result.finishFrame : "no finish")}");
                if (!result.replayFinished)
                    problems.Add($"{name}: the replay did not run to its end");
                else if (!result.settled)
                    problems.Add($"{name}: the stage did not come to rest after the last tap");
                problems.AddRange(result.warnings.Where(w => w.StartsWith("Replay", StringComparison.Ordinal)).Select(w => $"{name}: {w}"));
                if (story.Contains(stage) && !result.finished)
                    problems.Add($"{name}: the solution of the story stage {stage} does not reach its finish");
                if (replay.steps is { } claimed)
                {
                    if (!result.finished)
                        problems.Add($"{name}: the solution of {stage} does not reach its finish");
                    else if (result.steps != claimed)
                        problems.Add($"{name}: the solution of {stage} says {claimed} steps and takes {result.steps}");
                    else if (result.goodies == result.goodiesInStage && ParOf(contentRoot, stage) is { } par && claimed < par)
                        problems.Add($"{name}: the solution of {stage} takes every goodie in {claimed} steps, fewer than its par {par}");
                    else if (solved.TryGetValue(stage, out var shown))
                        shown.Add(claimed);
                    else
                        solved[stage] = [claimed];
                }
            }
            catch (Exception e) when (e is ReplayFileException or StageFileException)
            {
                problems.Add(e.Message);
            }
        }
        foreach (var stage in Files(contentRoot, "stages").Select(Path.GetFileNameWithoutExtension))
            if (stage != null && story.Contains(stage) && !replayed.Contains(stage))
                problems.Add($"the story stage {stage} ships without a solution in replays/");
        // A par is a promise that it can be done: a shipped solution must show it.
        foreach (var file in Files(contentRoot, "stages"))
        {
            int? par;
            try
            {
                par = StageLoader.LoadFile(file).par;
            }
            catch (StageFileException)
            {
                continue; // the stage check reports it
            }
            string stage = Path.GetFileNameWithoutExtension(file);
            if (par != null && !(solved.TryGetValue(stage, out var shown) && shown.Contains(par.Value)))
                problems.Add($"the par {par} of {stage} is shown by no solution in replays/ (one that says \"steps\": {par})");
        }
        return problems;
    }

    private static int? ParOf(string contentRoot, string stage)
    {
        string file = Path.Combine(contentRoot, "stages", stage + ".json");
        try
        {
            return File.Exists(file) ? StageLoader.LoadFile(file).par : null;
        }
        catch (StageFileException)
        {
            return null; // the stage check reports it
        }
    }

    /// <summary>
    /// The story as the catalogue tells it. A sector the catalogue marks "built" must ship every stage it
    /// names, each with a par and its solution, and every music cue it names must exist; a sector not yet
    /// built is listed (a warning, not a problem) with the stages it still lacks. The goodies of the built
    /// regular sectors must pay for their share of the bonus sectors' prices: all of them once every
    /// regular sector is built, and until then the built sectors' part of the sum, rounded up.
    /// </summary>
    private static List<string> CheckStory(string contentRoot, TextWriter report)
    {
        var problems = new List<string>();
        Shell.Menus.MenuSounds.RegisterAll();
        FlowSounds.RegisterAll();
        var regular = StageList.GetRegularSectors();
        int goodies = 0, builtRegular = 0;
        foreach (var key in Enum.GetValues<StageList.SectorKeys>())
        {
            var stages = StageList.getLevelsOfWorld(key);
            if (stages.Count == 0)
                continue;
            var missing = stages.Where(s => !File.Exists(Path.Combine(contentRoot, "stages", s + ".json"))).ToList();
            if (!StageList.IsBuilt(key))
            {
                report.WriteLine($"story: warning: {key} is not built yet: {stages.Count - missing.Count} of {stages.Count} stages have a file"
                    + (missing.Count > 0 ? $" (missing {string.Join(", ", missing)})" : ""));
                continue;
            }
            foreach (var s in missing)
                problems.Add($"the built sector {key} names the stage {s}, which has no file in stages/");
            foreach (var s in stages.Except(missing))
            {
                if (ParOf(contentRoot, s) == null)
                    problems.Add($"the stage {s} of the built sector {key} has no par");
                if (!File.Exists(Path.Combine(contentRoot, "replays", s + ".solution.json")))
                    problems.Add($"the stage {s} of the built sector {key} ships no solution (replays/{s}.solution.json)");
            }
            foreach (var cue in StageList.GetSectorCues(key))
                if (!Audio.HasCue(cue) && !Presentation.MusicSynth.Makes(cue) && Audio.CueFactory?.Invoke(cue) == null)
                    problems.Add($"the built sector {key} names the music cue \"{cue}\", which does not exist");
            if (!regular.Contains(key))
                continue;
            builtRegular++;
            foreach (var s in stages.Except(missing))
                goodies += GoodiesIn(Path.Combine(contentRoot, "stages", s + ".json"));
        }
        int prices = Shell.Scenes.WorldMapScene.Costs.Values.Sum();
        int owed = (prices * builtRegular + regular.Count - 1) / regular.Count;
        report.WriteLine($"story: {builtRegular} of {regular.Count} regular sectors built, {goodies} goodies in them; the bonus sectors cost {prices}, their share {owed}");
        if (goodies < owed)
            problems.Add($"the built regular sectors hold {goodies} goodies, fewer than the {owed} their share of the bonus prices ({prices}) asks");
        return problems;
    }

    private static int GoodiesIn(string file)
    {
        try
        {
            return StageLoader.LoadFile(file).objects.Count(o => o.kind == nameof(entityIds.Goodie));
        }
        catch (StageFileException)
        {
            return 0; // the stage check reports it
        }
    }

    private static HashSet<string> StoryStages()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var key in Enum.GetValues<StageList.SectorKeys>())
            names.UnionWith(StageList.getLevelsOfWorld(key));
        return names;
    }

    /// <summary>The keys the game forms in code: hearts, buttons, each sector's headline and description, each stage's name.</summary>
    public static IEnumerable<string> KeysFormedInCode()
    {
        static IEnumerable<string> Range(string prefix, int count) => Enumerable.Range(1, count).Select(i => $"{prefix}_{i:00}");
        return FixedKeys
            .Concat(Sectors.Select(s => s + "Headline"))
            .Concat(Sectors.Select(s => s + "Des"))
            .Concat(Range("Hill", 20)).Concat(Range("Book", 19)).Concat(Range("Space", 20))
            .Concat(Range("Ruvane", 5)).Concat(Range("Tessoly", 5)).Concat(Range("Pixel", 5)).Concat(Range("Orbanek", 5));
    }

    /// <summary>What the catalogue names as text keys: each sector's "name" and "key", each stage's name and "description".</summary>
    public static IEnumerable<string> KeysNamedByTheCatalogue(string catalogueText)
    {
        using var doc = JsonDocument.Parse(catalogueText);
        var keys = new List<string>();
        if (!doc.RootElement.TryGetProperty("worlds", out var worlds) || worlds.ValueKind != JsonValueKind.Object)
            return keys;
        foreach (var sector in worlds.EnumerateObject())
        {
            AddText(keys, sector.Value, "name");
            AddText(keys, sector.Value, "key");
            if (!sector.Value.TryGetProperty("levels", out var levels) || levels.ValueKind != JsonValueKind.Array)
                continue;
            foreach (var level in levels.EnumerateArray())
            {
                AddText(keys, level, "name");
                AddText(keys, level, "description");
            }
        }
        return keys.Distinct(StringComparer.Ordinal);
    }

    private static void AddText(List<string> keys, JsonElement e, string member)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty(member, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s)
            keys.Add(s);
    }

    /// <summary>Clean rows, the ten language columns, and English text for every key the game asks for.</summary>
    private static List<string> CheckTextTable()
    {
        string? text = TextResources.Load(Localization.ResourceName);
        if (text == null)
            return [$"the text table \"{Localization.ResourceName}\" is missing"];
        var table = LocalizationTable.Parse(text, Localization.ResourceName);
        var problems = new List<string>(table.Problems);
        if (!table.Languages.SequenceEqual(OSspecificVars.lokaTableKeys))
            problems.Add($"the columns are {string.Join(", ", table.Languages)}; the game reads {string.Join(", ", OSspecificVars.lokaTableKeys)}");
        var asked = KeysFormedInCode();
        if (TextResources.Load(StageList.ResourceName) is { } catalogue)
            asked = asked.Concat(KeysNamedByTheCatalogue(catalogue));
        foreach (var key in asked.Distinct(StringComparer.Ordinal))
            if (!table.TryGet(key, Localization.FallbackLanguage, out _))
                problems.Add($"the key \"{key}\" has no {Localization.FallbackLanguage} text");
        return problems;
    }

    /// <summary>The shipped Latin font has a glyph for every character of every text it draws.</summary>
    private static List<string> CheckLatinFont()
    {
        string font = TextResources.ContentPath("fonts", GameFonts.LatinFontFile);
        if (!File.Exists(font))
            return [$"the Latin font {font} is missing"];
        if (Directory.GetFiles(Path.GetDirectoryName(font)!, Path.GetFileNameWithoutExtension(GameFonts.LatinFontFile) + "*LICENSE*").Length == 0)
            return [$"the Latin font {GameFonts.LatinFontFile} ships without its licence"];
        string? text = TextResources.Load(Localization.ResourceName);
        if (text == null)
            return [];
        var table = LocalizationTable.Parse(text, Localization.ResourceName);
        HashSet<int> covered;
        try
        {
            covered = TrueTypeCodepoints(File.ReadAllBytes(font));
        }
        catch (FormatException e)
        {
            return [$"{GameFonts.LatinFontFile}: {e.Message}"];
        }
        var lacking = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var language in LatinFontLanguages)
            foreach (var t in table.TextsOf(language))
                foreach (var rune in t.EnumerateRunes())
                    if (rune.Value >= 32 && !covered.Contains(rune.Value))
                        lacking.Add($"{GameFonts.LatinFontFile} has no glyph for U+{rune.Value:X4} ({language})");
        return [.. lacking];
    }

    /// <summary>The languages drawn with the CJK font for their CJK characters and the Latin font for the rest.</summary>
    public static readonly IReadOnlyList<string> CjkFontLanguages = ["Japanese", "Korean", "Chinese"];

    /// <summary>
    /// Every character of the Japanese, Korean and Chinese texts (and of the language list's own names)
    /// has a glyph in the font that draws it: the shipped CJK subset for CJK characters, the Latin font
    /// for the rest. A text that gained characters needs the subset made again (content/fonts/make-cjk-subset.py).
    /// </summary>
    public static List<string> CheckCjkFont()
    {
        string cjk = TextResources.ContentPath("fonts", GameFonts.CjkFontFile);
        string latin = TextResources.ContentPath("fonts", GameFonts.LatinFontFile);
        if (!File.Exists(cjk))
            return [$"the CJK font {cjk} is missing"];
        if (!File.Exists(Path.Combine(Path.GetDirectoryName(cjk)!, "DroidSansFallback-LICENSE.txt")))
            return [$"the CJK font {GameFonts.CjkFontFile} ships without its licence"];
        string? text = TextResources.Load(Localization.ResourceName);
        if (text == null || !File.Exists(latin))
            return [];
        var table = LocalizationTable.Parse(text, Localization.ResourceName);
        HashSet<int> cjkCovered, latinCovered;
        try
        {
            cjkCovered = TrueTypeCodepoints(File.ReadAllBytes(cjk));
            latinCovered = TrueTypeCodepoints(File.ReadAllBytes(latin));
        }
        catch (FormatException e)
        {
            return [$"{GameFonts.CjkFontFile}: {e.Message}"];
        }
        var lacking = new SortedSet<string>(StringComparer.Ordinal);
        void Check(string t, string where)
        {
            foreach (var rune in t.EnumerateRunes())
            {
                if (rune.Value < 32)
                    continue;
                bool isCjk = GameFonts.IsCjk(rune.Value);
                if (!(isCjk ? cjkCovered : latinCovered).Contains(rune.Value))
                    lacking.Add($"{(isCjk ? GameFonts.CjkFontFile : GameFonts.LatinFontFile)} has no glyph for U+{rune.Value:X4} ({where})");
            }
        }
        foreach (var language in CjkFontLanguages)
            foreach (var t in table.TextsOf(language))
                Check(t, language);
        foreach (var language in Shell.OSspecificVars.lokaTableKeys)
            Check(Shell.Menus.SettingsController.OwnName(language), "the language list");
        return [.. lacking];
    }

    /// <summary>The code points a TrueType font maps to a glyph (its Windows Unicode cmap subtable, format 4).</summary>
    public static HashSet<int> TrueTypeCodepoints(byte[] f)
    {
        try
        {
            int tables = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
            int cmap = -1;
            for (int i = 0; i < tables; i++)
            {
                int rec = 12 + 16 * i;
                if (f[rec] == 'c' && f[rec + 1] == 'm' && f[rec + 2] == 'a' && f[rec + 3] == 'p')
                    cmap = (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 8));
            }
            if (cmap <= 0)
                throw new FormatException("the font has no cmap table");
            int subtables = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap + 2));
            var result = new HashSet<int>();
            for (int i = 0; i < subtables; i++)
            {
                int rec = cmap + 4 + 8 * i;
                int platform = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rec));
                int encoding = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(rec + 2));
                int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec + 4));
                if (platform != 3 || encoding != 1 || BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(sub)) != 4)
                    continue;
                int segX2 = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(sub + 6));
                int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, offsets = deltas + segX2;
                for (int s = 0; s < segX2 / 2; s++)
                {
                    int end = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(ends + 2 * s));
                    int start = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(starts + 2 * s));
                    int delta = BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(deltas + 2 * s));
                    int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(offsets + 2 * s));
                    for (int c = start; c <= end && c != 0xFFFF; c++)
                    {
                        int glyph = rangeOffset == 0
                            ? (c + delta) & 0xFFFF
                            : BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(offsets + 2 * s + rangeOffset + 2 * (c - start)));
                        if (glyph != 0)
                            result.Add(c);
                    }
                }
            }
            return result;
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new FormatException("the font file is cut short");
        }
        catch (IndexOutOfRangeException)
        {
            throw new FormatException("the font file is cut short");
        }
    }
}
