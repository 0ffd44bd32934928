/*
 * Turns the stage catalogue into a Markdown table, handling one stage at a time. Run reads the
 * options, finds the content folder, opens a headless host and registers the builders; then, for
 * each selected entry from Catalogue, it loads the file, searches it unless told not to, and
 * writes what Row returns. Row combines the document's own facts with the search result. The table
 * and its closing count go to the given writer and complaints to standard error, so redirected
 * output stays a clean table.
 */
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;

namespace Kestrelmoor.Solver;

/// <summary>
/// <c>kestrelmoor-solve table [options]</c>: one row per catalogue stage that has a stage file, in story
/// order, as a Markdown table: its size, its objects by kind, the par it ships, the searched fewest steps
/// and fewest with every goodie, the states the search explored and what the stage teaches (the stage
/// file's <c>"teaches"</c> member). Stage designers read it for a curve that rises within each sector.
/// </summary>
public static class StageTable
{
    public const string usage =
        "usage: kestrelmoor-solve table [--content DIR] [--only PREFIX]... [--seconds S] [--threads N] [--max-states N] [--no-search]";

    /// <summary>The stage file member a row's "teaches" column comes from.</summary>
    public const string TeachesMember = "teaches";

    /// <summary>One catalogue entry: the sector that holds it and the stage's name.</summary>
    public readonly record struct Entry(string sector, string stage);

    /// <summary>The catalogue's stages in story order (sectors in member order, each sector's levels in order).</summary>
    public static List<Entry> Catalogue(string levelListJson)
    {
        var list = new List<Entry>();
        // JSON of the wrong shape gives an empty list, while text that is not JSON at all makes
        // Parse throw.
        if (JsonNode.Parse(levelListJson) is not JsonObject root || root["worlds"] is not JsonObject worlds)
            return list;
        // JsonObject enumerates its members in file order, which is what makes the result follow
        // the story. Entries with no usable name are passed over.
        foreach (var (key, node) in worlds)
        {
            if (node is not JsonObject sector || sector["levels"] is not JsonArray levels)
                continue;
            foreach (var level in levels)
                if (level is JsonObject l && l["name"] is JsonValue v && v.TryGetValue(out string? name) && !string.IsNullOrEmpty(name))
                    list.Add(new Entry(key, name));
        }
        return list;
    }

    /// <summary>"Block 40, Tuvo, Brak, Lazy 2": every kind the stage places, in file order of first appearance, markers and hints left out.</summary>
    public static string Objects(StageDocument doc)
    {
        var counts = new Dictionary<string, int>();
        var order = new List<string>();
        foreach (var p in doc.objects)
        {
            if (p.kind is StageObjectFactory.AirColumnMarker or "Hint")
                continue;
            // A hidden object counts as what it reveals.
            string kind = p.kind == "HiddenObject" && p.values["kind"] is JsonValue hv && hv.TryGetValue(out string? hk) ? "hidden " + hk : p.kind;
            // TryAdd succeeds only on the first sighting, so a kind enters the order list once.
            // Block, Tuvo, Block gives "Block 2, Tuvo": a count of one is left unprinted.
            if (!counts.TryAdd(kind, 1))
                counts[kind]++;
            else
                order.Add(kind);
        }
        return string.Join(", ", order.Select(k => counts[k] == 1 ? k : k + " " + counts[k].ToString(CultureInfo.InvariantCulture)));
    }

    public static string Size(StageDocument doc) =>
        string.Create(CultureInfo.InvariantCulture, $"{doc.fieldDimension.X:0}×{doc.fieldDimension.Y:0}×{doc.fieldDimension.Z:0}");

    /// <summary>
    /// A bar in the text would end the Markdown cell early, so it becomes a slash. A missing, blank
    /// or non-string member gives a dash.
    /// </summary>
    public static string Teaches(StageDocument doc) =>
        doc.extras[TeachesMember] is JsonValue v && v.TryGetValue(out string? t) && !string.IsNullOrWhiteSpace(t) ? t.Replace('|', '/') : "—";

    /// <summary>
    /// The ten columns here must stay in step with the ten cells Row writes, in the same order.
    /// </summary>
    public const string Header =
        "| sector | stage | size | objects | par | fewest | with every goodie | states explored | search | teaches |\n"
        + "|---|---|---|---|---|---|---|---|---|---|";

    /// <summary>One table row; <paramref name="r"/> is null when no search was run.</summary>
    public static string Row(Entry e, StageDocument doc, SolveResult? r)
    {
        static string Steps(SolverPath? p) => p == null ? "—" : p.steps.ToString(CultureInfo.InvariantCulture);
        string par = doc.par?.ToString(CultureInfo.InvariantCulture) ?? "—";
        // With no search these three cells stay empty; a dash is kept for a search that ran and
        // found no answer.
        string fewest = "", every = "", states = "", search = "not run";
        if (r != null)
        {
            fewest = Steps(r.fewestSteps);
            // "impossible" needs proof: the search exhausted its states and found a finish, yet
            // none with all goodies. If it stopped early, or found no finish at all, the cell is
            // only a dash.
            every = r.allGoodies != null ? Steps(r.allGoodies) : r.exhausted && r.fewestSteps != null ? "impossible" : "—";
            states = r.statesExplored.ToString("N0", CultureInfo.InvariantCulture);
            // The first match wins, so a refusal hides the verdict, and the elapsed time appears
            // only for a search that was neither refused, unsolvable nor cut off. A cut-off row
            // can still show step counts found before the stop.
            search = r.refused ? "refused"
                : r.verdict == SolveVerdict.Unsolvable ? "unsolvable"
                : r.cutOffReason != null || r.verdict == SolveVerdict.CutOff ? "cut off: " + (r.cutOffReason ?? "limit")
                : string.Create(CultureInfo.InvariantCulture, $"{r.elapsed.TotalSeconds:0.0} s");
        }
        return $"| {e.sector} | {e.stage} | {Size(doc)} | {Objects(doc)} | {par} | {fewest} | {every} | {states} | {search} | {Teaches(doc)} |";
    }

    public static int Run(string[] args, TextWriter output)
    {
        string? content = null;
        var only = new List<string>();
        bool search = true;
        var options = new SolverOptions { threads = Math.Min(4, Environment.ProcessorCount), timeLimit = TimeSpan.FromSeconds(60) };
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--no-search")
            {
                search = false;
                continue;
            }
            // Null when the option is the last argument; each case below then fails, so a missing
            // value is reported like a bad one.
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            // NumberStyles.None accepts digits alone, so "-1" and "+4" are rejected. The second
            // check on seconds catches a positive value too small for a TimeSpan, such as 1e-9,
            // which becomes zero.
            bool ok = a switch
            {
                "--content" => (content = v) != null,
                "--only" => v != null && Add(only, v),
                "--threads" => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out options.threads) && options.threads > 0,
                "--max-states" => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out options.maxStates) && options.maxStates > 0,
                "--seconds" => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0 && (options.timeLimit = TimeSpan.FromSeconds(s)) > TimeSpan.Zero,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"kestrelmoor-solve: bad option {a} {v}\n{usage}");
                return 2;
            }
            // Steps over the value just used; --no-search takes none and has already continued.
            i++;
        }
        // A folder named with --content is used as given; the walk up the parents happens only
        // without it.
        content ??= FindContent(Directory.GetCurrentDirectory());
        string listPath = content == null ? "" : Path.Combine(content, "LevelList.json");
        if (content == null || !File.Exists(listPath))
        {
            Console.Error.WriteLine("kestrelmoor-solve: no content/LevelList.json here or above; name the folder with --content DIR");
            return 1;
        }

        using var host = new Kestrelmoor.Engine.Hosting.HeadlessHost();
        StagePlay.RegisterBuilders();
        var entries = Catalogue(File.ReadAllText(listPath));
        output.WriteLine(Header);
        output.Flush();
        int rows = 0, missing = 0, broken = 0;
        foreach (var e in entries)
        {
            // Several prefixes widen the choice, and case matters. Filtering comes before the file
            // checks, so the closing counts cover only the selected stages.
            if (only.Count > 0 && !only.Any(p => e.stage.StartsWith(p, StringComparison.Ordinal) || e.sector.StartsWith(p, StringComparison.Ordinal)))
                continue;
            string file = Path.Combine(content, "stages", e.stage + ".json");
            if (!File.Exists(file))
            {
                missing++;
                continue;
            }
            StageDocument doc;
            try
            {
                doc = StageLoader.LoadFile(file);
            }
            catch (Exception ex) when (ex is StageFileException or IOException or UnauthorizedAccessException)
            {
                // An unreadable stage loses its own row and the run goes on, but the exit code
                // becomes 1. A stage without a file is merely counted.
                Console.Error.WriteLine($"kestrelmoor-solve: {ex.Message}");
                broken++;
                continue;
            }
            var r = search ? SolverReach.Solve(doc, options) : null;
            output.WriteLine(Row(e, doc, r));
            // A search can be long, so each row is pushed out as soon as it is known.
            output.Flush();
            rows++;
        }
        output.WriteLine();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{rows} stages; {missing} catalogue stages have no file yet{(broken > 0 ? $"; {broken} could not be read" : "")}"));
        return broken > 0 ? 1 : 0;
    }

    /// <summary>
    /// Returns true so that appending can serve as a condition in the option switch.
    /// </summary>
    private static bool Add(List<string> list, string v)
    {
        list.Add(v);
        return true;
    }

    /// <summary>
    /// Tries "content" in the folder and then in each parent, nearest first: from /a/b it looks at
    /// /a/b/content, /a/content and /content. A content folder without LevelList.json is passed
    /// over, and null means the root was reached.
    /// </summary>
    private static string? FindContent(string from)
    {
        for (var dir = new DirectoryInfo(from); dir != null; dir = dir.Parent)
        {
            string c = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(c, "LevelList.json")))
                return c;
        }
        return null;
    }
}
