using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Rules;

/// <summary>Builds the object of one placement and returns it.</summary>
public delegate GameObject StageObjectBuilder(StageBuildContext context, StagePlacement placement, int index);

/// <summary>Checks a placement's values before anything is built; returns the problem, or null when it is fine.</summary>
public delegate string? StagePlacementValidator(StageDocument document, StagePlacement placement);

/// <summary>
/// The kinds a stage file may place, each with its builder. Every <see cref="entityIds"/> member but Free
/// starts with a placeholder builder; later parts of the game register their own (the characters,
/// inhabitants and goodies) and may call <see cref="DefaultBuilder"/> from it.
/// </summary>
public static class StageObjectFactory
{
    internal sealed record Entry(StageObjectBuilder builder, StagePlacementValidator? validator);

    public const string AirColumnMarker = "AirColumnMarker";

    /// <summary>Each simulation keeps its own kinds, so a test or a tool may register builders of its own.</summary>
    internal sealed class KindTable
    {
        public readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);

        public KindTable() => FillDefaults(entries);
    }

    private static Dictionary<string, Entry> Entries => EngineHost.Current.Feature<KindTable>().entries;

    public static IReadOnlyCollection<string> Kinds => Entries.Keys;

    public static bool IsKnown(string kind) => Entries.ContainsKey(kind);

    /// <summary>Registers (or replaces) the builder of a kind.</summary>
    public static void Register(string kind, StageObjectBuilder builder, StagePlacementValidator? validator = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(kind);
        ArgumentNullException.ThrowIfNull(builder);
        Entries[kind] = new Entry(builder, validator);
    }

    public static StageObjectBuilder GetBuilder(string kind) =>
        Entries.TryGetValue(kind, out var e) ? e.builder : throw new KeyNotFoundException($"No stage object kind \"{kind}\".");

    /// <summary>The checker registered with a kind, to build a kind on top of another one; none when it has none.</summary>
    public static StagePlacementValidator? GetValidator(string kind) => Entries.TryGetValue(kind, out var e) ? e.validator : null;

    internal static string? Validate(StageDocument document, StagePlacement placement) =>
        Entries.TryGetValue(placement.kind, out var e) ? e.validator?.Invoke(document, placement) : $"unknown kind \"{placement.kind}\"";

    /// <summary>The built-in kinds and placeholder builders only; for tests and tools.</summary>
    public static void ResetToDefaults()
    {
        var entries = Entries;
        entries.Clear();
        FillDefaults(entries);
    }

    private static void FillDefaults(Dictionary<string, Entry> entries)
    {
        foreach (var id in Enum.GetValues<entityIds>())
            if (id != entityIds.Free)
                entries[id.ToString()] = new Entry(DefaultBuilder, null);
        entries[AirColumnMarker] = new Entry(BuildAirColumnMarker, ValidateAirColumnMarker);
        // Objects that hold no cell of their own; a stage file is valid with or without the game's builders.
        entries[StageObjectKinds.SwitchKind] = new Entry(StageObjectKinds.BuildSwitch, StageObjectKinds.ValidateSwitch);
        entries[StageObjectKinds.HiddenKind] = new Entry(StageObjectKinds.BuildHidden, StageObjectKinds.ValidateHidden);
        entries[HintKind] = new Entry(BuildHintPlace, ValidateHint);
    }

    /// <summary>A line of the text table floating over a cell of a teaching stage; the presentation draws it. Not part of the grid.</summary>
    public const string HintKind = "Hint";

    /// <summary>A hint names its line of the text table ("text") and may say after how many clicks it fades ("clicks", 1 to 100).</summary>
    public static string? ValidateHint(StageDocument document, StagePlacement placement)
    {
        if (string.IsNullOrEmpty(placement.GetString("text")))
            return "a hint needs \"text\", the key of its line in the text table";
        if (placement.values.ContainsKey("clicks") && placement.GetInt("clicks") is not (>= 1 and <= 100))
            return "\"clicks\" must be a whole number from 1 to 100";
        return null;
    }

    /// <summary>Without the presentation's builder a hint is only its place.</summary>
    private static GameObject BuildHintPlace(StageBuildContext context, StagePlacement placement, int index)
    {
        var go = context.scene.CreateObject($"{placement.kind} {index}", context.root);
        go.transform.position = placement.cell.ToVector3();
        go.AddComponent<StageObject>().Set(placement, index);
        return go;
    }

    /// <summary>
    /// The placeholder object of a grid kind: a <see cref="GameEntity"/> on its cell, a unit box collider and
    /// a coloured cube or sphere (blocks static, so the backend can batch them).
    /// </summary>
    public static GameObject DefaultBuilder(StageBuildContext context, StagePlacement placement, int index)
    {
        var id = Enum.Parse<entityIds>(placement.kind);
        var go = context.scene.CreateObject($"{placement.kind} {index}", context.root);
        go.transform.position = placement.cell.ToVector3();
        go.transform.eulerAngles = placement.rotation;

        var entity = go.AddComponent<GameEntity>();
        entity.entityId = id;
        entity.currentTilePos = placement.cell.ToVector3();
        entity.price = placement.GetInt("price") ?? 0;
        entity.editorSpriteName = placement.GetString("editorSpriteName") ?? "";
        go.AddComponent<StageObject>().Set(placement, index);

        if (id == entityIds.Block)
        {
            var mr = go.AddComponent<MeshRenderer>();
            mr.mesh = MeshKind.Cube;
            mr.isStatic = true;
            mr.material = context.BlockMaterial(OverrideColor(placement) ?? BlockColor(context, placement.cell));
        }
        else
        {
            var (mesh, scale, color) = Placeholder(id);
            var model = context.scene.CreateObject("Model", go.transform);
            model.transform.localPosition = Vector3.Zero;
            model.transform.localScale = scale;
            var mr = model.AddComponent<MeshRenderer>();
            mr.mesh = mesh;
            mr.material.color = OverrideColor(placement) ?? color;
        }
        go.AddComponent<BoxCollider>();
        return go;
    }

    private static Color? OverrideColor(StagePlacement placement)
    {
        var hex = placement.GetString("color");
        if (string.IsNullOrEmpty(hex))
            return null;
        try
        {
            return Color.FromHex(hex);
        }
        catch (FormatException)
        {
            return null;
        }
        catch (ArgumentOutOfRangeException)
        {
            return null;
        }
    }

    private static readonly Color Grass = Color.FromHex("#6FAF4A");
    private static readonly Color GrassDark = Color.FromHex("#65A443");
    private static readonly Color Earth = Color.FromHex("#8A5A3B");
    private static readonly Color EarthDark = Color.FromHex("#7C5034");

    // Grass on top of a column, earth in two shades below it.
    private static Color BlockColor(StageBuildContext context, StageCell c)
    {
        if (!context.IsBlockAt(c.x, c.y + 1, c.z))
            return ((c.x + c.z) & 1) == 0 ? Grass : GrassDark;
        return ((c.x + c.y + c.z) & 1) == 0 ? Earth : EarthDark;
    }

    private static (MeshKind mesh, Vector3 scale, Color color) Placeholder(entityIds id) => id switch
    {
        entityIds.Buzzer => (MeshKind.Cube, new Vector3(0.96f), Color.FromHex("#E8B923")),
        entityIds.RedButtonOne => (MeshKind.Cube, new Vector3(0.96f), Color.FromHex("#D23C3C")),
        entityIds.Tuvo => (MeshKind.Sphere, new Vector3(0.7f), Color.FromHex("#F28C28")),
        entityIds.Brak => (MeshKind.Sphere, new Vector3(0.7f), Color.FromHex("#2A9D8F")),
        entityIds.Lazy => (MeshKind.Sphere, new Vector3(0.65f), Color.FromHex("#9B7EDE")),
        entityIds.BlowingOne => (MeshKind.Sphere, new Vector3(0.65f), Color.FromHex("#7EC8E3")),
        entityIds.ColdOne => (MeshKind.Sphere, new Vector3(0.65f), Color.FromHex("#CFE8FF")),
        entityIds.FlyingOne => (MeshKind.Sphere, new Vector3(0.6f), Color.FromHex("#F4A6C1")),
        entityIds.Goodie => (MeshKind.Sphere, new Vector3(0.35f), Color.FromHex("#FFD700")),
        entityIds.DeadOne => (MeshKind.Sphere, new Vector3(0.65f), Color.FromHex("#6C757D")),
        entityIds.LyingOne => (MeshKind.Sphere, new Vector3(0.65f), Color.FromHex("#E9C46A")),
        entityIds.TubeVertical => (MeshKind.Cube, new Vector3(0.5f, 1f, 0.5f), Color.FromHex("#A0A4A8")),
        entityIds.TubeHorizontal => (MeshKind.Cube, new Vector3(1f, 0.5f, 0.5f), Color.FromHex("#A0A4A8")),
        entityIds.TubeCross => (MeshKind.Cube, new Vector3(0.8f), Color.FromHex("#A0A4A8")),
        _ => (MeshKind.Cube, new Vector3(0.9f), Color.Gray),
    };

    /// <summary>A see-through column of <c>height</c> cells from its cell upward; decoration only, not part of the grid.</summary>
    private static GameObject BuildAirColumnMarker(StageBuildContext context, StagePlacement placement, int index)
    {
        int height = placement.GetInt("height") ?? 1;
        var go = context.scene.CreateObject($"{placement.kind} {index}", context.root);
        go.transform.position = placement.cell.ToVector3();
        go.transform.eulerAngles = placement.rotation;
        go.AddComponent<StageObject>().Set(placement, index);
        var model = context.scene.CreateObject("Model", go.transform);
        model.transform.localPosition = new Vector3(0, (height - 1) * 0.5f, 0);
        model.transform.localScale = new Vector3(0.6f, height, 0.6f);
        var mr = model.AddComponent<MeshRenderer>();
        mr.mesh = MeshKind.Cube;
        mr.material.color = OverrideColor(placement) ?? new Color(0.65f, 0.88f, 1f, 0.35f);
        mr.material.transparent = true;
        mr.material.unlit = true;
        return go;
    }

    private static string? ValidateAirColumnMarker(StageDocument document, StagePlacement placement)
    {
        if (!placement.values.ContainsKey("height"))
            return null;
        int? height = placement.GetInt("height");
        if (height is not >= 1)
            return "value \"height\" must be a whole number of at least 1";
        // Added in 64 bits: a height near the 32-bit limit must not wrap round to a small sum.
        if ((long)placement.cell.y + height.Value > (long)document.fieldDimension.Y)
            return $"value \"height\" {height} reaches above the grid (height {(int)document.fieldDimension.Y})";
        return null;
    }
}
