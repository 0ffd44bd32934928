using Kestrelmoor.Rules;
using System.Text.Encodings.Web;
using System.Text.Json;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Flow;

/// <summary>
/// The cloud saved game's content: the save record as compact UTF-8 JSON with the members in the
/// record's field order. A missing name is written as empty text; names keep their letters as UTF-8
/// rather than escapes (the blob is never embedded in HTML).
/// </summary>
public static class CloudSaveJson
{
    public const int MaxBlobBytes = 16 << 20;

    public static byte[] ToBytes(SaveData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var ms = new MemoryStream(1024);
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = false, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartArray("stageInfos");
            foreach (var info in data.stageInfos ?? [])
            {
                if (info == null)
                    continue;
                w.WriteStartObject();
                w.WriteString("name", info.name ?? "");
                w.WriteStartArray("collectedItems");
                foreach (var v in info.collectedItems ?? [])
                {
                    w.WriteStartObject();
                    w.WriteNumber("x", v.x);
                    w.WriteNumber("y", v.y);
                    w.WriteNumber("z", v.z);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteNumber("heartsEarned", info.heartsEarned);
                w.WriteNumber("state", info.state);
                w.WriteNumber("cost", info.cost);
                w.WriteBoolean("undoUsed", info.undoUsed);
                w.WriteNumber("vandrelsKilled", info.vandrelsKilled);
                w.WriteNumber("draws", info.draws);
                w.WriteNumber("time", info.time);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartArray("clearedSectors");
            foreach (var s in data.clearedSectors ?? [])
                w.WriteNumberValue((int)s);
            w.WriteEndArray();
            w.WriteNumber("moneySpent", data.moneySpent);
            w.WriteNumber("tuvoUsed", data.tuvoUsed);
            w.WriteNumber("brakUsed", data.brakUsed);
            w.WriteNumber("killAmount", data.killAmount);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>The record in a blob; null for an empty blob or one that is not a save record.</summary>
    public static SaveData? FromBytes(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length == 0 || bytes.Length > MaxBlobBytes)
            return null;
        try
        {
            using var doc = JsonDocument.Parse(bytes.ToArray(), new JsonDocumentOptions { MaxDepth = 16 });
            return Read(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            Log.Warn("Cloud saved game is not a save record: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// Every member must be there: a blob that lacks one is not a record of this game (and taking it
    /// for an empty one would replace the player's progress). The same bounds as the local file's hold,
    /// so a record read from the cloud can always be written to the local file and read back.
    /// </summary>
    private static SaveData Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("the blob is not a JSON object");
        var data = new SaveData();
        var infos = Member(root, "stageInfos");
        data.stageInfos = Array(infos, "stageInfos").Select(ReadStage).ToList();
        if (data.stageInfos.Count > NrbfSaveReader.MaxStageRecords)
            throw new FormatException("the blob holds more stage records than the game can");
        if (data.stageInfos.Sum(i => (long)i.collectedItems.Count) > NrbfSaveReader.MaxCollectedItems)
            throw new FormatException("the blob holds more collected goodies than the game can have");
        var sectors = Member(root, "clearedSectors");
        data.clearedSectors = new List<StageList.SectorKeys>();
        foreach (var s in Array(sectors, "clearedSectors"))
        {
            int v = s.GetInt32();
            if (v < 0 || v > (int)StageList.SectorKeys.Orbanek)
            {
                Log.Warn($"Cloud saved game names the unknown sector {v}; ignored");
                continue;
            }
            if (!data.clearedSectors.Contains((StageList.SectorKeys)v))
                data.clearedSectors.Add((StageList.SectorKeys)v);
        }
        data.moneySpent = Int(root, "moneySpent");
        data.tuvoUsed = Int(root, "tuvoUsed");
        data.brakUsed = Int(root, "brakUsed");
        data.killAmount = Int(root, "killAmount");
        return data;
    }

    private static StageInfo ReadStage(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
            throw new FormatException("a stage record is not an object");
        var info = new StageInfo();
        var name = Member(e, "name");
        info.name = name.ValueKind == JsonValueKind.Null ? "" : name.GetString();
        if (info.name?.Length > NrbfSaveReader.MaxStageNameChars)
            throw new FormatException("a stage name is longer than a stage name can be");
        info.collectedItems = Array(Member(e, "collectedItems"), "collectedItems").Select(v => new SaveableVector3(Int(v, "x"), Int(v, "y"), Int(v, "z"))).ToList();
        info.heartsEarned = Int(e, "heartsEarned");
        info.state = Int(e, "state");
        info.cost = Int(e, "cost");
        info.undoUsed = Member(e, "undoUsed").GetBoolean();
        info.vandrelsKilled = Int(e, "vandrelsKilled");
        info.draws = Int(e, "draws");
        info.time = Int(e, "time");
        return info;
    }

    private static IEnumerable<JsonElement> Array(JsonElement e, string member) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray().ToList() : throw new FormatException(member + " is not an array");

    private static int Int(JsonElement obj, string member) => Member(obj, member).GetInt32();

    private static JsonElement Member(JsonElement obj, string member)
    {
        if (obj.ValueKind != JsonValueKind.Object)
            throw new FormatException("expected an object holding " + member);
        return obj.TryGetProperty(member, out var v) ? v : throw new FormatException("the member " + member + " is missing");
    }
}
