using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// Builds the stage objects of <c>Tuvo</c> and <c>Brak</c>: the entity on its cell, a click area, the
/// state machine with the per-character values of the stage file, the drawn figure and the path line.
/// </summary>
public static class PlayerCharacters
{
    /// <summary>Per-character values a stage file may set, each a positive number of seconds or cells per second.</summary>
    public static readonly string[] TunableValues = ["walkSpeed", "fallSpeed", "jumpDur", "talkDur", "hitDur", "bounceDur"];

    private const float MaxTunable = 100f;

    /// <summary>Makes the stage loader build the two player characters with this builder.</summary>
    public static void Register()
    {
        StageObjectFactory.Register(nameof(entityIds.Tuvo), Build, Validate);
        StageObjectFactory.Register(nameof(entityIds.Brak), Build, Validate);
    }

    public static GameObject Build(StageBuildContext context, StagePlacement placement, int index)
    {
        var kind = Enum.Parse<entityIds>(placement.kind);
        var mc = Create(context.scene, kind, placement.cell.ToVector3(), context.root, $"{placement.kind} {index}");
        var go = mc.gameObject;
        go.transform.eulerAngles = placement.rotation;
        var e = mc.entityComp!;
        e.price = placement.GetInt("price") ?? 0;
        e.editorSpriteName = placement.GetString("editorSpriteName") ?? "";
        go.AddComponent<StageObject>().Set(placement, index);
        mc.walkSpeed = placement.GetFloat("walkSpeed") ?? mc.walkSpeed;
        mc.fallSpeed = placement.GetFloat("fallSpeed") ?? mc.fallSpeed;
        mc.jumpDur = placement.GetFloat("jumpDur") ?? mc.jumpDur;
        mc.talkDur = placement.GetFloat("talkDur") ?? mc.talkDur;
        mc.hitDur = placement.GetFloat("hitDur") ?? mc.hitDur;
        mc.bounceDur = placement.GetFloat("bounceDur") ?? mc.bounceDur;
        return go;
    }

    /// <summary>A player character on <paramref name="cell"/>, ready for the stage start.</summary>
    public static MainChar Create(Scene scene, entityIds kind, Vector3 cell, Transform? parent = null, string? name = null)
    {
        if (kind is not (entityIds.Tuvo or entityIds.Brak))
            throw new ArgumentOutOfRangeException(nameof(kind), kind, "Only Tuvo and Brak are player characters.");
        var go = scene.CreateObject(name ?? kind.ToString(), parent);
        go.transform.position = cell;
        var e = go.AddComponent<GameEntity>();
        e.entityId = kind;
        e.currentTilePos = cell;
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(0.8f, 0.9f, 0.8f);
        var mc = go.AddComponent<MainChar>();
        var figure = CharacterFigure.Create(go, kind);
        mc.animObj = figure;
        mc.cachedSprite = figure.GetComponent<SpriteRenderer>();
        mc.clickArea = box;

        var lineGo = scene.CreateObject("PathLine", go.transform);
        var line = lineGo.AddComponent<LineRenderer>();
        line.width = 0.07f;
        line.color = kind == entityIds.Tuvo ? new Color(0.35f, 0.95f, 0.75f, 0.85f) : new Color(1f, 0.62f, 0.35f, 0.85f);
        line.visible = false;
        mc.pathLine = line;
        return mc;
    }

    private static string? Validate(StageDocument document, StagePlacement placement)
    {
        foreach (var key in TunableValues)
        {
            if (!placement.values.ContainsKey(key))
                continue;
            float? v = placement.GetFloat(key);
            if (v is not { } f || !float.IsFinite(f) || f <= 0f || f > MaxTunable)
                return $"value \"{key}\" must be a number above 0 and at most {MaxTunable}";
        }
        return null;
    }
}
