using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Rules;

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

    /// <summary>
    /// The inhabitant kinds a stage file may place, each with its look: one line per kind. A new kind is its
    /// rules file (an <see cref="Inhabitant"/> with its <see cref="InhabitantKind"/>), its presentation file
    /// (an <see cref="InhabitantLook"/>'s sheet and sounds) and a line here.
    /// </summary>
    public static readonly InhabitantLook[] Kinds =
    [
        new(LazyOne.LazyKind, () => InhabitantArt.Get(entityIds.Lazy)),
        new(LazyOne.BlowingKind, () => InhabitantArt.Get(entityIds.BlowingOne)),
        new(ColdOne.ColdKind, () => InhabitantArt.Get(entityIds.ColdOne)),
        new(DeadOne.DeadKind, () => InhabitantArt.Get(entityIds.DeadOne)),
        new(LyingOne.LyingKind, () => InhabitantArt.Get(entityIds.LyingOne)),
        new(FlyingOne.FlyingKind, () => InhabitantArt.Get(entityIds.FlyingOne)),
    ];

    /// <summary>The per-object values each kind accepts, each a positive number unless noted.</summary>
    public static IReadOnlyDictionary<string, string[]> TunableValues => Kinds.ToDictionary(k => k.kind.name, k => k.kind.tunables);

    public static InhabitantLook? LookOf(entityIds id) => Array.Find(Kinds, k => k.kind.id == id);

    private static InhabitantLook? LookOf(string name) => Array.Find(Kinds, k => k.kind.name == name);

    /// <summary>Makes the stage loader build every inhabitant kind (and the bubble blocker) with these builders.</summary>
    public static void Register()
    {
        foreach (var look in Kinds)
        {
            InhabitantKinds.Register(look.kind);
            StageObjectFactory.Register(look.kind.name, Build, Validate);
        }
        StageObjectFactory.Register(BubbleBlockerKind, BuildBlocker);
    }

    /// <summary>Registers the sounds of every kind with the current simulation's audio.</summary>
    public static void RegisterSounds()
    {
        foreach (var look in Kinds)
            look.sounds?.RegisterAll();
    }

    public static GameObject Build(StageBuildContext context, StagePlacement placement, int index)
    {
        var look = LookOf(placement.kind) ?? throw new ArgumentException($"\"{placement.kind}\" is not an inhabitant kind.", nameof(placement));
        var go = Create(context.scene, look.kind.id, placement.cell.ToVector3(), context.root, $"{placement.kind} {index}");
        go.transform.eulerAngles = placement.rotation;
        var e = go.GetComponent<GameEntity>()!;
        e.price = placement.GetInt("price") ?? 0;
        e.editorSpriteName = placement.GetString("editorSpriteName") ?? "";
        go.AddComponent<StageObject>().Set(placement, index);
        go.GetComponent<Inhabitant>()!.ApplyValues(placement);
        return go;
    }

    /// <summary>An inhabitant of <paramref name="kind"/> on <paramref name="cell"/>, ready for the stage start.</summary>
    public static GameObject Create(Scene scene, entityIds kind, Vector3 cell, Transform? parent = null, string? name = null)
    {
        var look = LookOf(kind) ?? throw new ArgumentOutOfRangeException(nameof(kind), kind, "Not an inhabitant kind.");
        var go = scene.CreateObject(name ?? look.kind.name, parent);
        go.transform.position = cell;
        var e = go.AddComponent<GameEntity>();
        e.entityId = kind;
        e.currentTilePos = cell;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(0.8f, 0.9f, 0.8f);
        var body = look.kind.addBody(go);
        body.clickArea = box;
        var figure = CharacterFigure.Create(go, look.sheet());
        body.animController = figure;
        body.cachedSprite = figure.GetComponent<SpriteRenderer>();
        // Nobody talks to a dead one: it only stops bubbles.
        if (look.kind.talkable)
            go.AddComponent<Talkable>();
        return go;
    }

    private static string? Validate(StageDocument document, StagePlacement placement)
    {
        var kind = LookOf(placement.kind)!.kind;
        foreach (var key in kind.tunables)
        {
            if (!placement.values.ContainsKey(key))
                continue;
            float? v = placement.GetFloat(key);
            if (v is not { } f || !float.IsFinite(f) || f <= 0f || f > MaxTunable)
                return $"value \"{key}\" must be a number above 0 and at most {MaxTunable}";
        }
        if (placement.values.ContainsKey("paused") && placement.GetBool("paused") == null)
            return "value \"paused\" must be true or false";
        return kind.check?.Invoke(placement);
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
