using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Physics;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Game.Rules;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// Builds the inhabitants of a stage file: the entity on its cell, a click and bubble collider, the
/// drawn figure, the state machine with the values the file sets, and the talk-target mark. Also the
/// decoration kind "BubbleBlocker", a glass pane that stops bubbles and nothing else.
/// </summary>
public static class InhabitantBuilders
{
    public const string BubbleBlockerKind = "BubbleBlocker";

    private const float MaxTunable = 100f;
    private const int MaxPool = 1000;

    /// <summary>The per-object values each kind accepts, each a positive number unless noted.</summary>
    public static readonly IReadOnlyDictionary<string, string[]> TunableValues = new Dictionary<string, string[]>
    {
        [nameof(entityIds.Lazy)] = ["walkSpeed", "fallSpeed", "hitDur", "bounceDur"],
        [nameof(entityIds.BlowingOne)] = ["walkSpeed", "fallSpeed", "hitDur", "bounceDur"],
        [nameof(entityIds.ColdOne)] = ["fallSpeed", "beamDuration", "streamDistance"],
        [nameof(entityIds.DeadOne)] = ["fallSpeed", "hitDur"],
        [nameof(entityIds.LyingOne)] = ["fallSpeed", "talkDuration"],
        [nameof(entityIds.FlyingOne)] = ["walkSpeed"],
    };

    /// <summary>Makes the stage loader build every inhabitant kind (and the bubble blocker) with these builders.</summary>
    public static void Register()
    {
        foreach (var kind in TunableValues.Keys)
            StageObjectFactory.Register(kind, Build, Validate);
        StageObjectFactory.Register(BubbleBlockerKind, BuildBlocker);
    }

    public static GameObject Build(StageBuildContext context, StagePlacement placement, int index)
    {
        var kind = Enum.Parse<entityIds>(placement.kind);
        var go = Create(context.scene, kind, placement.cell.ToVector3(), context.root, $"{placement.kind} {index}");
        go.transform.eulerAngles = placement.rotation;
        var e = go.GetComponent<GameEntity>()!;
        e.price = placement.GetInt("price") ?? 0;
        e.editorSpriteName = placement.GetString("editorSpriteName") ?? "";
        go.AddComponent<StageObject>().Set(placement, index);
        Apply(go, placement);
        return go;
    }

    /// <summary>An inhabitant of <paramref name="kind"/> on <paramref name="cell"/>, ready for the stage start.</summary>
    public static GameObject Create(Scene scene, entityIds kind, Vector3 cell, Transform? parent = null, string? name = null)
    {
        if (!InhabitantArt.HasSheet(kind))
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not an inhabitant kind.");
        var go = scene.CreateObject(name ?? kind.ToString(), parent);
        go.transform.position = cell;
        var e = go.AddComponent<GameEntity>();
        e.entityId = kind;
        e.currentTilePos = cell;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(0.8f, 0.9f, 0.8f);
        Inhabitant body = kind switch
        {
            entityIds.Lazy or entityIds.BlowingOne => go.AddComponent<LazyOne>(),
            entityIds.ColdOne => go.AddComponent<ColdOne>(),
            entityIds.DeadOne => go.AddComponent<DeadOne>(),
            entityIds.LyingOne => go.AddComponent<LyingOne>(),
            _ => go.AddComponent<FlyingOne>(),
        };
        body.clickArea = box;
        body.animController = CharacterFigure.Create(go, kind);
        body.cachedSprite = body.animController.GetComponent<SpriteRenderer>();
        // Nobody talks to a dead one: it only stops bubbles.
        if (kind != entityIds.DeadOne)
            go.AddComponent<Talkable>();
        return go;
    }

    private static void Apply(GameObject go, StagePlacement p)
    {
        bool paused = p.GetBool("paused") ?? false;
        switch (go.GetComponent<Inhabitant>())
        {
            case LazyOne l:
                l.walkSpeed = p.GetFloat("walkSpeed") ?? l.walkSpeed;
                l.fallSpeed = p.GetFloat("fallSpeed") ?? l.fallSpeed;
                l.hitDur = p.GetFloat("hitDur") ?? l.hitDur;
                l.bounceDur = p.GetFloat("bounceDur") ?? l.bounceDur;
                l.paused = paused;
                break;
            case ColdOne c:
                c.fallSpeed = p.GetFloat("fallSpeed") ?? c.fallSpeed;
                c.beamDuration = p.GetFloat("beamDuration") ?? c.beamDuration;
                c.streamDistance = p.GetFloat("streamDistance") ?? c.streamDistance;
                c.streamContainerSize = p.GetInt("streamContainerSize") ?? c.streamContainerSize;
                c.paused = paused;
                break;
            case DeadOne d:
                d.fallSpeed = p.GetFloat("fallSpeed") ?? d.fallSpeed;
                d.hitDur = p.GetFloat("hitDur") ?? d.hitDur;
                d.paused = paused;
                break;
            case LyingOne y:
                y.fallSpeed = p.GetFloat("fallSpeed") ?? y.fallSpeed;
                y.talkDuration = p.GetFloat("talkDuration") ?? y.talkDuration;
                y.paused = paused;
                break;
            case FlyingOne f:
                f.walkSpeed = p.GetFloat("walkSpeed") ?? f.walkSpeed;
                f.paused = paused;
                break;
        }
    }

    private static string? Validate(StageDocument document, StagePlacement placement)
    {
        foreach (var key in TunableValues[placement.kind])
        {
            if (!placement.values.ContainsKey(key))
                continue;
            float? v = placement.GetFloat(key);
            if (v is not { } f || !float.IsFinite(f) || f <= 0f || f > MaxTunable)
                return $"value \"{key}\" must be a number above 0 and at most {MaxTunable}";
        }
        if (placement.values.ContainsKey("paused") && placement.GetBool("paused") == null)
            return "value \"paused\" must be true or false";
        if (placement.kind == nameof(entityIds.ColdOne) && placement.values.ContainsKey("streamContainerSize")
            && placement.GetInt("streamContainerSize") is not (>= 1 and <= MaxPool))
            return $"value \"streamContainerSize\" must be a whole number from 1 to {MaxPool}";
        return null;
    }

    /// <summary>A faint pane of glass on its cell: bubbles burst on it, it is not part of the grid.</summary>
    private static GameObject BuildBlocker(StageBuildContext context, StagePlacement placement, int index)
    {
        var go = context.scene.CreateObject($"{placement.kind} {index}", context.root);
        go.transform.position = placement.cell.ToVector3();
        go.transform.eulerAngles = placement.rotation;
        go.AddComponent<StageObject>().Set(placement, index);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(0.12f, 0.9f, 0.9f);
        go.AddComponent<BubbleBlocker>();
        var model = context.scene.CreateObject("Model", go.transform);
        model.transform.localScale = new Vector3(0.08f, 0.9f, 0.9f);
        var mr = model.AddComponent<MeshRenderer>();
        mr.mesh = MeshKind.Cube;
        mr.material.color = new Color(0.75f, 0.9f, 1f, 0.45f);
        mr.material.transparent = true;
        return go;
    }
}
