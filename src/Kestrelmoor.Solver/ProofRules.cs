using System.Numerics;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Game.Tools;

namespace Kestrelmoor.Solver;

/// <summary>A kind of move the search may be told never to make.</summary>
public enum ForbiddenMove
{
    /// <summary>No talk at all.</summary>
    Talk,

    /// <summary>Tuvo never talks.</summary>
    TalkByTuvo,

    /// <summary>Brak never talks.</summary>
    TalkByBrak,

    /// <summary>The character selected at the start is the only one that ever acts.</summary>
    Switch,

    /// <summary>Tuvo never acts (no walk, no talk).</summary>
    Tuvo,

    /// <summary>Brak never acts.</summary>
    Brak,

    /// <summary>No walk climbs onto something one cell higher.</summary>
    Climb,

    /// <summary>No walk drops to lower ground.</summary>
    Drop,
}

/// <summary>
/// What a designer takes away to prove that a stage needs it: kinds of moves the search never makes, and
/// kinds of objects taken out of the stage before it is built. A search under these rules that is
/// exhausted without a finish proves the stage cannot be finished without what was taken away.
/// </summary>
public sealed class ProofRules
{
    public readonly HashSet<ForbiddenMove> forbidden = [];

    /// <summary>Placement kinds taken out of the stage (as the stage file writes them: "Lazy", "BlowingOne", ...).</summary>
    public readonly HashSet<string> removed = new(StringComparer.Ordinal);

    public bool IsEmpty => forbidden.Count == 0 && removed.Count == 0;

    /// <summary>The names <c>--forbid</c> takes, each with what it forbids.</summary>
    public static readonly IReadOnlyDictionary<string, ForbiddenMove> MoveNames = new Dictionary<string, ForbiddenMove>(StringComparer.OrdinalIgnoreCase)
    {
        ["talk"] = ForbiddenMove.Talk,
        ["talk-tuvo"] = ForbiddenMove.TalkByTuvo,
        ["talk-brak"] = ForbiddenMove.TalkByBrak,
        ["switch"] = ForbiddenMove.Switch,
        ["tuvo"] = ForbiddenMove.Tuvo,
        ["brak"] = ForbiddenMove.Brak,
        ["climb"] = ForbiddenMove.Climb,
        ["drop"] = ForbiddenMove.Drop,
    };

    /// <summary>
    /// The names <c>--remove</c> takes: a designer's word for a kind, each with the placement kinds it
    /// takes out. A blowing one goes with the markers of its air column; the placement kinds themselves
    /// are accepted too.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string[]> ObjectNames = BuildObjectNames();

    private static Dictionary<string, string[]> BuildObjectNames()
    {
        var names = new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase)
        {
            ["lazy"] = ["Lazy"],
            ["cold"] = ["ColdOne"],
            ["flying"] = ["FlyingOne"],
            ["dead"] = ["DeadOne"],
            ["lying"] = ["LyingOne"],
            ["blowing"] = ["BlowingOne", StageObjectFactory.AirColumnMarker],
            ["air"] = ["BlowingOne", StageObjectFactory.AirColumnMarker],
            ["goodie"] = ["Goodie"],
            ["switch"] = [Kestrelmoor.Rules.StageObjectKinds.SwitchKind],
            ["hidden"] = [Kestrelmoor.Rules.StageObjectKinds.HiddenKind],
            ["tuvo"] = ["Tuvo"],
            ["brak"] = ["Brak"],
        };
        foreach (var id in Enum.GetNames<entityIds>())
            if (id is not ("Free" or "Block" or "Buzzer"))
                names.TryAdd(id, id == "BlowingOne" ? ["BlowingOne", StageObjectFactory.AirColumnMarker] : [id]);
        names.TryAdd(Kestrelmoor.Rules.StageObjectKinds.SwitchKind, [Kestrelmoor.Rules.StageObjectKinds.SwitchKind]);
        names.TryAdd(Kestrelmoor.Rules.StageObjectKinds.HiddenKind, [Kestrelmoor.Rules.StageObjectKinds.HiddenKind]);
        return names;
    }

    public bool Forbid(string name)
    {
        if (!MoveNames.TryGetValue(name, out var f))
            return false;
        forbidden.Add(f);
        return true;
    }

    public bool Remove(string name)
    {
        if (!ObjectNames.TryGetValue(name, out var kinds))
            return false;
        removed.UnionWith(kinds);
        return true;
    }

    /// <summary>
    /// Whether the search may make <paramref name="move"/>; <paramref name="startSelected"/> is the
    /// character selected when the stage starts (the only one that acts when switching is forbidden).
    /// </summary>
    public bool Allows(SolverMove move, int startSelected) => Allows(move, startSelected, null);

    /// <summary>
    /// As <see cref="Allows(SolverMove, int)"/>, with the cell the mover stands in (<paramref name="from"/>):
    /// a walk one column to the side that ends higher is a climb, one that ends lower a drop. A walk up or
    /// down inside an air column is neither. Without the mover's cell no walk counts as either.
    /// </summary>
    public bool Allows(SolverMove move, int startSelected, Vector3? from)
    {
        if (forbidden.Count == 0)
            return true;
        if (move.kind == SolverMoveKind.Walk && from is { } p && (forbidden.Contains(ForbiddenMove.Climb) || forbidden.Contains(ForbiddenMove.Drop)))
        {
            var d = move.cell - p;
            bool aside = MathF.Abs(d.X) + MathF.Abs(d.Z) > 0.5f;
            if (aside && d.Y > 0.5f && forbidden.Contains(ForbiddenMove.Climb))
                return false;
            if (aside && d.Y < -0.5f && forbidden.Contains(ForbiddenMove.Drop))
                return false;
        }
        bool talk = move.kind == SolverMoveKind.Talk;
        if (move.kind == SolverMoveKind.Switch)
            return !forbidden.Contains(ForbiddenMove.Switch);
        if (talk && forbidden.Contains(ForbiddenMove.Talk))
            return false;
        if (move.who == (int)entityIds.Tuvo && (forbidden.Contains(ForbiddenMove.Tuvo) || talk && forbidden.Contains(ForbiddenMove.TalkByTuvo)))
            return false;
        if (move.who == (int)entityIds.Brak && (forbidden.Contains(ForbiddenMove.Brak) || talk && forbidden.Contains(ForbiddenMove.TalkByBrak)))
            return false;
        if (forbidden.Contains(ForbiddenMove.Switch) && move.who != SolverMove.anyone && move.who != startSelected)
            return false;
        return true;
    }

    /// <summary>
    /// The stage without the removed kinds (the document itself is left as it is). A switch's list of the
    /// hidden objects it reveals loses those that were removed. <paramref name="counts"/> tells how many
    /// placements of each removed kind the stage had.
    /// </summary>
    public StageDocument Strip(StageDocument doc, out IReadOnlyDictionary<string, int> counts)
    {
        var found = removed.ToDictionary(k => k, _ => 0, StringComparer.Ordinal);
        counts = found;
        if (removed.Count == 0)
            return doc;
        var gone = new HashSet<string>(StringComparer.Ordinal);
        var kept = new List<StagePlacement>(doc.objects.Count);
        foreach (var p in doc.objects)
        {
            if (removed.Contains(p.kind))
            {
                found[p.kind]++;
                if (p.kind == Kestrelmoor.Rules.StageObjectKinds.HiddenKind && p.GetString("name") is { } n)
                    gone.Add(n);
                continue;
            }
            kept.Add(p);
        }
        if (gone.Count > 0)
            for (int i = 0; i < kept.Count; i++)
                if (kept[i].kind == Kestrelmoor.Rules.StageObjectKinds.SwitchKind && kept[i].hasValues
                    && kept[i].values["reveals"] is System.Text.Json.Nodes.JsonArray reveals)
                {
                    var copy = new StagePlacement { kind = kept[i].kind, cell = kept[i].cell, rotation = kept[i].rotation, values = (System.Text.Json.Nodes.JsonObject)kept[i].values.DeepClone() };
                    var list = (System.Text.Json.Nodes.JsonArray)copy.values["reveals"]!;
                    for (int k = list.Count - 1; k >= 0; k--)
                        if (list[k] is System.Text.Json.Nodes.JsonValue v && v.TryGetValue(out string? s) && gone.Contains(s))
                            list.RemoveAt(k);
                    kept[i] = copy;
                }
        return new StageDocument
        {
            name = doc.name,
            fieldDimension = doc.fieldDimension,
            camera = doc.camera,
            objects = kept,
            par = doc.par,
            extras = doc.extras,
            sourcePath = doc.sourcePath,
        };
    }

    /// <summary>One line naming the rules, for the report ("no talks, without Lazy").</summary>
    public string Describe()
    {
        var parts = new List<string>();
        foreach (var f in forbidden.Order())
            parts.Add(f switch
            {
                ForbiddenMove.Talk => "no talks",
                ForbiddenMove.TalkByTuvo => "no talks by Tuvo",
                ForbiddenMove.TalkByBrak => "no talks by Brak",
                ForbiddenMove.Switch => "no switching character",
                ForbiddenMove.Tuvo => "Tuvo never acts",
                ForbiddenMove.Climb => "no climbing",
                ForbiddenMove.Drop => "no drops",
                _ => "Brak never acts",
            });
        foreach (var k in removed.Where(k => k != StageObjectFactory.AirColumnMarker).Order(StringComparer.Ordinal))
            parts.Add("without " + k);
        return string.Join(", ", parts);
    }
}
