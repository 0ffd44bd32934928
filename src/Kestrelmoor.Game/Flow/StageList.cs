using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Flow;

/// <summary>A catalogue that cannot be used: missing, not JSON, or naming sectors the game does not know.</summary>
public sealed class LevelListException(string message) : Exception(message);

/// <summary>
/// The level catalogue: every story stage, its sector, music and cutscenes, read once from the text
/// resource "LevelList". Queries walk the document in its own member order, which is the story order.
/// Also holds the active sector (not saved).
/// </summary>
public static class StageList
{
    public enum SectorKeys
    {
        Hills_01 = 0,
        Hills_02 = 1,
        Book_01 = 2,
        Book_02 = 3,
        Space_01 = 4,
        Space_02 = 5,
        Ruvane = 6,
        Tessoly = 7,
        Pixel = 8,
        Orbanek = 9,
    }

    public const string ResourceName = "LevelList";
    public const string ScenesFolder = "Assets/_scenes/";
    public const string SceneFileExtension = ".scene";

    private static readonly SectorKeys[] AllSectors = Enum.GetValues<SectorKeys>();

    private static readonly SectorKeys[] RegularSectors =
        [SectorKeys.Hills_01, SectorKeys.Hills_02, SectorKeys.Book_01, SectorKeys.Book_02, SectorKeys.Space_01, SectorKeys.Space_02];

    /// <summary>Each simulation reads the catalogue once and keeps its own active sector.</summary>
    internal sealed class Catalogue
    {
        public SectorKeys activeSectorKey = SectorKeys.Hills_01;
        public JsonObject? jsLevellist;
        public string? loadProblem;
    }

    private static Catalogue C => EngineHost.Current.Feature<Catalogue>();

    public static SectorKeys activeSectorKey
    {
        get => C.activeSectorKey;
        set => C.activeSectorKey = value;
    }

    private static JsonObject? jsLevellist
    {
        get => C.jsLevellist;
        set => C.jsLevellist = value;
    }

    private static string? loadProblem
    {
        get => C.loadProblem;
        set => C.loadProblem = value;
    }

    /// <summary>Parses the catalogue on the first call and keeps it; a missing or broken resource reads as an empty catalogue (see <see cref="EnsureValid"/>).</summary>
    public static JsonObject parseLevelList()
    {
        if (jsLevellist != null)
            return jsLevellist;
        string? text = TextResources.Load(ResourceName);
        if (text == null)
        {
            loadProblem = $"the text resource \"{ResourceName}\" is missing";
        }
        else
        {
            try
            {
                if (JsonNode.Parse(text) is JsonObject root)
                    jsLevellist = root;
                else
                    loadProblem = $"the text resource \"{ResourceName}\" is not a JSON object";
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
            {
                loadProblem = $"the text resource \"{ResourceName}\" is not valid JSON: {e.Message}";
            }
        }
        if (jsLevellist == null)
        {
            Log.Error("Level catalogue unusable: " + loadProblem);
            jsLevellist = new JsonObject();
        }
        return jsLevellist;
    }

    /// <summary>Everything wrong with the catalogue, in document order; empty for a usable one.</summary>
    public static List<string> GetCatalogueProblems()
    {
        var doc = parseLevelList();
        var problems = new List<string>();
        if (loadProblem != null)
        {
            problems.Add(loadProblem);
            return problems;
        }
        if (doc["worlds"] is not JsonObject worlds)
        {
            problems.Add("\"worlds\" is missing or not an object");
            return problems;
        }
        foreach (var (key, node) in worlds)
        {
            if (node is not JsonObject sector)
            {
                problems.Add($"sector \"{key}\" is not an object");
                continue;
            }
            string sectorKey = Text(sector, "sectorKey");
            if (!TryParseSector(sectorKey, out _))
                problems.Add($"sector \"{key}\" has the unknown \"sectorKey\" \"{sectorKey}\"");
            else if (sectorKey != key)
                problems.Add($"sector \"{key}\" has the \"sectorKey\" \"{sectorKey}\"; both must name the same sector");
            if (sector["levels"] is not JsonArray levels)
            {
                problems.Add($"sector \"{key}\" has no \"levels\" array");
                continue;
            }
            for (int i = 0; i < levels.Count; i++)
                if (levels[i] is not JsonObject)
                    problems.Add($"level {i} of sector \"{key}\" is not an object");
        }
        return problems;
    }

    /// <summary>Start-up check: throws a <see cref="LevelListException"/> naming every problem.</summary>
    public static void EnsureValid()
    {
        var problems = GetCatalogueProblems();
        if (problems.Count > 0)
            throw new LevelListException("The level catalogue cannot be used: " + string.Join("; ", problems) + ".");
    }

    public static void SetActiveSector(SectorKeys key)
    {
        activeSectorKey = key;
        Log.Info("Active Sector set to " + key);
    }

    public static SectorKeys GetActiveSector() => activeSectorKey;

    public static SectorKeys GetNextSector(SectorKeys key) =>
        key >= SectorKeys.Hills_01 && key < SectorKeys.Orbanek ? key + 1 : SectorKeys.Hills_01;

    public static List<SectorKeys> GetRegularSectors() => [.. RegularSectors];

    /// <summary>Exact member name to sector; numbers and other spellings are refused.</summary>
    public static bool TryParseSector(string? name, out SectorKeys key)
    {
        foreach (var s in AllSectors)
            if (s.ToString() == name)
            {
                key = s;
                return true;
            }
        key = SectorKeys.Hills_01;
        return false;
    }

    public static bool IsBonusSector(SectorKeys key) => Sector(key) is { } s && Bool(s, "isBonus");

    public static List<string> getLevelsOfWorld(SectorKeys key) => Levels(Sector(key)).Select(getLevelNameFromNode).ToList();

    public static int GetIndexOfLevel(SectorKeys key, string name)
    {
        int i = 0;
        foreach (var level in Levels(Sector(key)))
        {
            if (getLevelNameFromNode(level) == name)
                return i;
            i++;
        }
        return 0;
    }

    public static string GetFirstLevelOfSector(SectorKeys key)
    {
        var levels = Levels(Sector(key)).ToList();
        return levels.Count == 0 ? "" : getLevelNameFromNode(levels[0]);
    }

    public static string GetLastLevelOfSector(SectorKeys key)
    {
        var levels = Levels(Sector(key)).ToList();
        return levels.Count == 0 ? "" : getLevelNameFromNode(levels[^1]);
    }

    /// <summary>The next stage within the sector; the last match decides when a name stands twice.</summary>
    public static string GetNextLevel(SectorKeys key, string name)
    {
        var levels = Levels(Sector(key)).ToList();
        string result = name;
        for (int i = 0; i < levels.Count; i++)
            if (getLevelNameFromNode(levels[i]) == name)
                result = i + 1 < levels.Count ? getLevelNameFromNode(levels[i + 1]) : "";
        Log.Info("Next Level is " + result);
        return result;
    }

    /// <summary>The next named stage in story order, across sector borders; null after the last stage or for an unknown name.</summary>
    public static string? GetNextLevelName(string name)
    {
        bool passed = false;
        foreach (var level in AllLevelNodes())
        {
            string levelName = getLevelNameFromNode(level);
            if (passed && levelName.Length > 0)
                return levelName;
            if (levelName == name)
                passed = true;
        }
        return null;
    }

    public static SectorKeys GetSectorOfLevel(string name)
    {
        foreach (var (key, sector) in SectorEntries())
        {
            if (!Levels(sector).Any(l => getLevelNameFromNode(l) == name))
                continue;
            if (TryParseSector(Text(sector, "sectorKey"), out var found) || TryParseSector(key, out found))
                return found;
            Log.Warn($"Sector \"{key}\" of stage {name} names no known sector");
            return SectorKeys.Hills_01;
        }
        Log.Warn("WARNING SECTOR NOT FOUND");
        return SectorKeys.Hills_01;
    }

    public static string? GetStartCutscene(string name) => FindCutscene(name, "cutsceneStart");

    public static string? GetEndCutscene(string name) => FindCutscene(name, "cutsceneEnd");

    public static string? GetCutscene(SectorKeys key, int index) =>
        LevelAt(Sector(key), index) is { } level ? Cutscene(level, "cutsceneStart") : null;

    public static string? GetIngameMusic(string name)
    {
        foreach (var level in AllLevelNodes())
            if (getLevelNameFromNode(level) == name)
                return Text(level, "ingameMusic");
        return null;
    }

    public static string GetLevelDes(SectorKeys key, string name)
    {
        foreach (var level in Levels(Sector(key)))
            if (getLevelNameFromNode(level) == name)
                return Text(level, "description");
        return "";
    }

    public static string GetLevelDisplayName(SectorKeys key, string name)
    {
        foreach (var level in Levels(Sector(key)))
            if (getLevelNameFromNode(level) == name)
                return Text(level, "displayName");
        return name;
    }

    public static string GetLevelIntroSprite(int worldIndex, int levelIndex)
    {
        var sectors = SectorEntries().ToList();
        if (worldIndex < 0 || worldIndex >= sectors.Count)
            return "";
        return LevelAt(sectors[worldIndex].sector, levelIndex) is { } level ? Text(level, "introSprite") : "";
    }

    /// <summary>
    /// Whether the catalogue marks the sector as built ("built": true): every stage it names ships a stage
    /// file, a solution and a par, and every cue it names exists. A sector not yet built is only listed.
    /// </summary>
    public static bool IsBuilt(SectorKeys key) => Sector(key) is { } s && Bool(s, "built");

    /// <summary>The music cues the catalogue names for a sector: its theme and atmosphere, each stage's music and in-play music.</summary>
    public static List<string> GetSectorCues(SectorKeys key)
    {
        var sector = Sector(key);
        var cues = new List<string> { Text(sector, "themeSong"), Text(sector, "atmo") };
        foreach (var level in Levels(sector))
        {
            cues.Add(Text(level, "music"));
            cues.Add(Text(level, "ingameMusic"));
        }
        return cues.Where(c => c.Length > 0).Distinct(StringComparer.Ordinal).ToList();
    }

    public static string GetSectorThemeSong(SectorKeys key) => Text(Sector(key), "themeSong");

    public static string GetSectorAtmo(SectorKeys key) => Text(Sector(key), "atmo");

    /// <summary>The name of the sector's stage look (content/looks/NAME.json); empty when it names none.</summary>
    public static string GetSectorLook(SectorKeys key) => Text(Sector(key), "look");

    /// <summary>The sector holding a stage, or null (without the warning of <see cref="GetSectorOfLevel"/>) when none does.</summary>
    public static SectorKeys? FindSectorOfLevel(string name)
    {
        foreach (var (key, sector) in SectorEntries())
            if (Levels(sector).Any(l => getLevelNameFromNode(l) == name))
                return TryParseSector(Text(sector, "sectorKey"), out var found) || TryParseSector(key, out found) ? found : null;
        return null;
    }

    public static string GetSectorNameLokKey(SectorKeys key) => Text(Sector(key), "name");

    public static bool IsBonus(SectorKeys key, int index) => LevelAt(Sector(key), index) is { } level && Bool(level, "isBonus");

    public static List<string> GetBonusStages() =>
        parseLevelList()["bonus"] is JsonObject bonus ? TextArray(bonus, "scenes") : [];

    public static bool IsBonus(string name) => GetBonusStages().Contains(name);

    public static string GetLastLevelName()
    {
        string last = "";
        foreach (var (_, sector) in SectorEntries())
        {
            var levels = Levels(sector).ToList();
            if (levels.Count > 0)
                last = getLevelNameFromNode(levels[^1]);
        }
        return last;
    }

    public static int getNumberOfLevels(JsonObject document) => SectorEntries(document).Sum(s => Levels(s.sector).Count());

    public static int getNumberOfWorlds(JsonObject document) => SectorEntries(document).Count();

    public static int getNumberOfWorldStages(JsonObject myData, int index)
    {
        var sectors = SectorEntries(myData).ToList();
        return index >= 0 && index < sectors.Count ? Levels(sectors[index].sector).Count() : 0;
    }

    public static int GetNumberOfWorldLevels(int index) => getNumberOfWorldStages(parseLevelList(), index);

    public static List<string> GetAllLevels()
    {
        var all = new List<string>();
        foreach (var key in AllSectors)
            all.AddRange(getLevelsOfWorld(key));
        return all;
    }

    public static List<LevelDescription> getLevelDescriptions() => getWorldLevels();

    /// <summary>One record per level entry in document order, numbered over the whole catalogue and within the sector.</summary>
    public static List<LevelDescription> getWorldLevels()
    {
        var doc = parseLevelList();
        var records = new List<LevelDescription>(getNumberOfLevels(doc));
        foreach (var (_, sector) in SectorEntries(doc))
        {
            int inSector = 0;
            foreach (var level in Levels(sector))
            {
                string rawName = getLevelNameFromNode(level);
                records.Add(new LevelDescription
                {
                    name = rawName,
                    path = ScenesFolder + Text(sector, "path") + "/" + rawName + SceneFileExtension,
                    worldName = Text(sector, "name"),
                    languageKey = Text(sector, "key"),
                    levelNumber = records.Count + 1,
                    worldLevelNumber = inSector++,
                    music = getMusicFromNode(level),
                    // "false" means no cutscene here as everywhere else, so a caller reading this text never loads a scene named "false".
                    cutsceneStart = Cutscene(level, "cutsceneStart") ?? "",
                });
            }
        }
        foreach (var r in records)
            r.name = r.name[(r.name.LastIndexOf('/') + 1)..];
        return records;
    }

    public static List<string> getEverything() => getReleaseElements();

    /// <summary>Every scene of the release as folder + "/" + scene name: menus, further menus, cutscenes, bonus stages, then the sectors' stages.</summary>
    public static List<string> getReleaseElements()
    {
        var doc = parseLevelList();
        var list = new List<string>();
        void AddGroup(string group, string member)
        {
            if (doc[group] is not JsonObject o)
                return;
            string path = Text(o, "path");
            foreach (var scene in TextArray(o, member))
                list.Add(path + "/" + scene);
        }
        AddGroup("menuItems", "scenes");
        AddGroup("menu", "menus");
        AddGroup("cutscenes", "scenes");
        AddGroup("bonus", "scenes");
        foreach (var (_, sector) in SectorEntries(doc))
        {
            string path = Text(sector, "path");
            foreach (var level in Levels(sector))
                list.Add(path + "/" + getLevelNameFromNode(level));
        }
        return list;
    }

    public static string getLevelNameFromNode(JsonObject? level) => Text(level, "name");

    public static string getMusicFromNode(JsonObject? level) => Text(level, "music");

    /// <summary>Forgets the cached catalogue and the active sector.</summary>
    private static IEnumerable<(string key, JsonObject? sector)> SectorEntries(JsonObject? document = null)
    {
        if ((document ?? parseLevelList())["worlds"] is not JsonObject worlds)
            yield break;
        foreach (var (key, node) in worlds)
            yield return (key, node as JsonObject);
    }

    private static JsonObject? Sector(SectorKeys key) =>
        parseLevelList()["worlds"] is JsonObject worlds && worlds.TryGetPropertyValue(key.ToString(), out var node) ? node as JsonObject : null;

    /// <summary>The level entries of a sector; an entry that is not an object reads as an empty one.</summary>
    private static IEnumerable<JsonObject?> Levels(JsonObject? sector)
    {
        if (sector?["levels"] is not JsonArray levels)
            yield break;
        foreach (var level in levels)
            yield return level as JsonObject;
    }

    private static IEnumerable<JsonObject?> AllLevelNodes() => SectorEntries().SelectMany(s => Levels(s.sector));

    private static JsonObject? LevelAt(JsonObject? sector, int index)
    {
        if (index < 0 || sector?["levels"] is not JsonArray levels || index >= levels.Count)
            return null;
        return levels[index] as JsonObject ?? new JsonObject();
    }

    private static string? FindCutscene(string name, string member)
    {
        foreach (var level in AllLevelNodes())
            if (getLevelNameFromNode(level) == name && Cutscene(level, member) is { } scene)
                return scene;
        return null;
    }

    /// <summary>A cutscene member is present when it holds non-empty text other than "false" (any letter case).</summary>
    private static string? Cutscene(JsonObject? level, string member)
    {
        if (level?[member] is not JsonValue v || !v.TryGetValue(out string? s))
            return null;
        if (string.IsNullOrWhiteSpace(s) || s.Trim().Equals("false", StringComparison.OrdinalIgnoreCase))
            return null;
        return s;
    }

    private static string Text(JsonObject? node, string member)
    {
        if (node?[member] is not JsonValue v)
            return "";
        if (v.TryGetValue(out string? s))
            return s;
        return v.GetValueKind() is JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False ? v.ToJsonString() : "";
    }

    private static bool Bool(JsonObject? node, string member) =>
        node?[member] is JsonValue v && (v.GetValueKind() == JsonValueKind.True
            || (v.TryGetValue(out string? s) && s.Equals("true", StringComparison.OrdinalIgnoreCase)));

    private static List<string> TextArray(JsonObject node, string member)
    {
        var list = new List<string>();
        if (node[member] is JsonArray array)
            foreach (var item in array)
                if (item is JsonValue v && v.TryGetValue(out string? s))
                    list.Add(s);
        return list;
    }
}
