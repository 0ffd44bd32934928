/*
 * Builds and checks goodies, switches and hidden objects, and adds the blowing part to a builder
 * that is already registered. Register puts the builders and validators into StageObjectFactory,
 * which looks them up by a placement's kind. A validator returns the problem or null, and the
 * builders rely on what it has checked. A switch and its hidden objects are tied only by name: the
 * switch stores the names it reveals, each hidden object stores its own, and validation compares
 * them through name counts that can be held per thread.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Rules;

/// <summary>
/// The builders of the blowing ones, goodies, switches and hidden objects. A stage file places them as
/// <code>
/// { "kind": "BlowingOne", "cell": [8, 3, 2] }                                  // a lazy one with an air column
/// { "kind": "Goodie", "cell": [4, 3, 2], "values": { "bonusStage": "Ruv_01" } } // "bonusStage" only for a bonus-unlock goodie
/// { "kind": "Switch", "cell": [2, 3, 2], "values": { "reveals": ["bridge1", "bridge2"] } }
/// { "kind": "HiddenObject", "cell": [5, 2, 2], "values": { "name": "bridge1", "kind": "Block" } }
/// </code>
/// A switch stands in the cell a character steps into; a hidden object holds one object of any grid kind
/// (with the rest of its values), invisible and out of the grid until a switch naming it turns on.
/// </summary>
public static class StageObjectKinds
{
    public const string SwitchKind = "Switch";
    public const string HiddenKind = "HiddenObject";

    /// <summary>Call after the inhabitants' builders: the blowing one is built on top of the lazy one.</summary>
    public static void Register()
    {
        // The present builder and validator are taken out before Register replaces the entry.
        // Looked up inside the lambda instead, GetBuilder would return the lambda itself and
        // recurse without end.
        string blowing = nameof(entityIds.BlowingOne);
        var lazyBuilder = StageObjectFactory.GetBuilder(blowing);
        var lazyCheck = StageObjectFactory.GetValidator(blowing);
        StageObjectFactory.Register(blowing, (c, p, i) => AddBlowing(lazyBuilder(c, p, i)), lazyCheck);
        StageObjectFactory.Register(nameof(entityIds.Goodie), BuildGoodie, ValidateGoodie);
        StageObjectFactory.Register(SwitchKind, BuildSwitch, ValidateSwitch);
        StageObjectFactory.Register(HiddenKind, BuildHidden, ValidateHidden);
    }

    private static GameObject AddBlowing(GameObject go)
    {
        // A second call of Register wraps the builder that already adds Blowing, so the check
        // keeps the object to one such component.
        if (go.GetComponent<Blowing>() == null)
            go.AddComponent<Blowing>();
        return go;
    }

    // ---------------------------------------------------------------- goodie

    public static GameObject BuildGoodie(StageBuildContext context, StagePlacement placement, int index)
    {
        var go = CreateGoodie(context.scene, placement.cell.ToVector3(), context.root, $"{placement.kind} {index}");
        // CreateGoodie has already added the GameEntity and the Goodie, hence the null-forgiving
        // lookups here; only the values of the placement are filled in. A missing price counts as
        // 0.
        go.GetComponent<GameEntity>()!.price = placement.GetInt("price") ?? 0;
        go.AddComponent<StageObject>().Set(placement, index);
        var g = go.GetComponent<Goodie>()!;
        var bonus = placement.GetString("bonusStage");
        if (!string.IsNullOrEmpty(bonus))
        {
            g.isBonusUnlockItem = true;
            g.bonusStageToUnlock = bonus;
            // The popup text is set only for a bonus goodie; CreateGoodie leaves it invisible, and
            // this does not show it.
            if (g._animatedText?.text is { } t)
                t.text = "\u2605 " + bonus;
        }
        return go;
    }

    /// <summary>A goodie on <paramref name="cell"/>: a glinting gem that bobs over a soft shadow, without a click box.</summary>
    public static GameObject CreateGoodie(Scene scene, Vector3 cell, Transform? parent = null, string name = "Goodie")
    {
        var go = scene.CreateObject(name, parent);
        go.transform.position = cell;
        var e = go.AddComponent<GameEntity>();
        e.entityId = entityIds.Goodie;
        e.currentTilePos = cell;
        var g = go.AddComponent<Goodie>();
        // Dressing comes before explode and _animatedText are assigned, so whatever a dresser
        // stores in those two is replaced below.
        StagePictures.Current.DressGoodie(g, cell);

        var burst = go.AddComponent<ParticleEmitter>();
        burst.color = Color.FromHex("#F0E442");
        burst.burstCount = 20;
        burst.speed = 2f;
        burst.lifetime = 0.5f;
        g.explode = burst;

        var popup = scene.CreateObject("BonusPopup", go.transform);
        popup.transform.localPosition = new Vector3(0, 0.5f, 0);
        var text = popup.AddComponent<TextMesh>();
        text.characterSize = 0.3f;
        text.color = Color.FromHex("#F0E442");
        text.visible = false;
        var pop = popup.AddComponent<GoodiePopup>();
        pop.text = text;
        g._animatedText = pop;
        return go;
    }

    private static string? ValidateGoodie(StageDocument document, StagePlacement placement)
    {
        // A missing key is fine and means an ordinary goodie; a key that is present but gives no
        // text is an error, not a silent fallback to an ordinary one.
        if (placement.values.ContainsKey("bonusStage") && string.IsNullOrEmpty(placement.GetString("bonusStage")))
            return "value \"bonusStage\" must be the scene name of a bonus stage";
        return null;
    }

    // ---------------------------------------------------------------- switch

    public static GameObject BuildSwitch(StageBuildContext context, StagePlacement placement, int index)
    {
        var go = context.scene.CreateObject($"{placement.kind} {index}", context.root);
        go.transform.position = placement.cell.ToVector3();
        go.AddComponent<StageObject>().Set(placement, index);

        var lit = StagePictures.Current.DressSwitch(go.transform);
        var sw = go.AddComponent<Switch>();
        // Without pictures there is no lit renderer, and triggerVis gets no entry from here.
        if (lit != null)
            sw.triggerVis.Add(lit);
        // A missing list leaves the switch with no names. GetValue throws on an entry that is not
        // a string, a case ValidateSwitch reports as a problem.
        if (placement.values["reveals"] is JsonArray names)
            foreach (var n in names)
                if (n?.GetValue<string>() is { Length: > 0 } s)
                    sw.revealNames.Add(s);
        return go;
    }

    public static string? ValidateSwitch(StageDocument document, StagePlacement placement)
    {
        if (!placement.values.ContainsKey("reveals"))
            return null;
        if (placement.values["reveals"] is not JsonArray names)
            return "value \"reveals\" must be a list of hidden object names";
        var known = HiddenNames(document);
        foreach (var n in names)
        {
            // TryGetValue turns a number, an object or a JSON null into a null string, so a
            // malformed entry gives a message and not an exception.
            string? s = n is JsonValue v && v.TryGetValue<string>(out var t) ? t : null;
            if (string.IsNullOrEmpty(s))
                return "value \"reveals\" must be a list of hidden object names";
            if (!known.ContainsKey(s))
                return $"value \"reveals\" names \"{s}\", which no HiddenObject of the stage is called";
        }
        return null;
    }

    // ---------------------------------------------------------------- hidden object

    [ThreadStatic]
    private static StageDocument? indexedDocument;

    /// <summary>
    /// Belongs to indexedDocument and is used only while that is the document being asked about.
    /// Both are per thread, so checks on different threads do not see each other's counts.
    /// </summary>
    [ThreadStatic]
    private static Dictionary<string, int>? indexedNames;

    /// <summary>
    /// While a whole document is checked, the names of its hidden objects are counted once, not again for
    /// every switch and hidden object: a stage of many of them is checked in linear time.
    /// </summary>
    internal static IDisposable IndexHiddenNames(StageDocument document)
    {
        // The earlier pair is kept so that nested scopes work; dispose them in reverse order and
        // on the same thread. The counts are a snapshot: a hidden object added to the document
        // inside the scope is not in them.
        var previous = (indexedDocument, indexedNames);
        indexedNames = CountHiddenNames(document);
        indexedDocument = document;
        return new Restore(previous);
    }

    private sealed class Restore((StageDocument?, Dictionary<string, int>?) previous) : IDisposable
    {
        public void Dispose() => (indexedDocument, indexedNames) = previous;
    }

    /// <summary>
    /// Outside an index scope, or for another document instance, the names are counted afresh, so
    /// the validators also work when called on their own.
    /// </summary>
    private static Dictionary<string, int> HiddenNames(StageDocument document) =>
        ReferenceEquals(indexedDocument, document) && indexedNames != null ? indexedNames : CountHiddenNames(document);

    /// <summary>
    /// Two objects named "bridge1" and one named "bridge2" give counts of 2 and 1; ValidateSwitch
    /// needs only the key, ValidateHidden the number. Names are compared ordinally, so case
    /// matters.
    /// </summary>
    private static Dictionary<string, int> CountHiddenNames(StageDocument document)
    {
        var counts = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var o in document.objects)
            if (o.kind == HiddenKind && o.GetString("name") is { } name)
                counts[name] = counts.GetValueOrDefault(name) + 1;
        return counts;
    }

    public static GameObject BuildHidden(StageBuildContext context, StagePlacement placement, int index)
    {
        var go = context.scene.CreateObject($"{placement.kind} {index}", context.root);
        go.transform.position = placement.cell.ToVector3();
        go.AddComponent<StageObject>().Set(placement, index);
        var h = go.AddComponent<HiddenObject>();
        h.hiddenName = placement.GetString("name") ?? "";

        // The value "kind" names the object inside, while placement.kind is the hidden object's
        // own kind. ValidateHidden makes sure that it is present and registered.
        var innerKind = placement.GetString("kind")!;
        var inner = new StagePlacement(innerKind, placement.cell.x, placement.cell.y, placement.cell.z) { rotation = placement.rotation };
        // The wrapper's own two values are left out. The rest are cloned because a JsonNode can
        // have only one parent, and adding one that still belongs to the placement would throw.
        foreach (var (k, v) in placement.values)
            if (k is not ("name" or "kind"))
                inner.values[k] = v?.DeepClone();
        var obj = StageObjectFactory.GetBuilder(innerKind)(context, inner, index);
        // The inner builder puts its object under context.root, so it is moved below the wrapper
        // afterwards.
        obj.transform.SetParent(go.transform);
        h.members.Add(obj);
        h._renderer.AddRange(obj.GetComponentsInChildren<Renderer>(includeInactive: true));
        h._collider.AddRange(obj.GetComponentsInChildren<Collider>(includeInactive: true));
        // Hiding comes last, when the member, its renderers and its colliders are all listed.
        h.Show(false);
        return go;
    }

    public static string? ValidateHidden(StageDocument document, StagePlacement placement)
    {
        var name = placement.GetString("name");
        if (string.IsNullOrEmpty(name))
            return "value \"name\" (what a switch reveals it by) is missing";
        // The count includes this placement itself, so 1 is the normal result and 2 or more means
        // a duplicate.
        if (HiddenNames(document).GetValueOrDefault(name) > 1)
            return $"two hidden objects are called \"{name}\"";
        var kind = placement.GetString("kind");
        // TryParse rejects registered kinds that are not entityIds members, and IsKnown rejects
        // number strings such as "3", which TryParse accepts.
        if (kind == null || !Enum.TryParse<entityIds>(kind, out var id) || id == entityIds.Free || !StageObjectFactory.IsKnown(kind))
            return "value \"kind\" must name the grid kind of the hidden object (\"Block\", \"Goodie\", …)";
        var inner = new StagePlacement(kind, placement.cell.x, placement.cell.y, placement.cell.z);
        foreach (var (k, v) in placement.values)
            if (k is not ("name" or "kind"))
                inner.values[k] = v?.DeepClone();
        // The inner kind's own validator sees the values as its builder will get them; a kind
        // without a validator passes.
        return StageObjectFactory.GetValidator(kind)?.Invoke(document, inner);
    }
}
