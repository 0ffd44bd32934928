using Kestrelmoor.Rules;

namespace Kestrelmoor.Bench;

/// <summary>The stages the benchmarks run on, each with the walk that is measured.</summary>
public static class BenchStages
{
    public const string Stage20 = "Stage20";
    public const string Open64 = "Open64x32x64";

    /// <summary>A typical story-sized stage: 20x20x20, a terraced floating rock with holes, a lower rock and inhabitants.</summary>
    public static StageDocument Typical20() => RandomStages.Terraces(seed: 20, 20, 20, 20);

    public static StageDocument Open64x32x64() => RandomStages.OpenPlain(seed: 64, 64, 32, 64);

    /// <summary>The started grid and a start and target cell: from Tuvo's cell to the farthest cell it can reach.</summary>
    public static (map m, FieldNode start, FieldNode end) Walk(string name)
    {
        var doc = name == Open64 ? Open64x32x64() : Typical20();
        var m = RandomStages.Start(doc, name);
        RandomStages.RaiseAirColumns(m);
        var start = m.GetFieldNode(m.selectedCharacter!.currentTilePos);
        var end = name == Open64 ? m.field![63, 2, 0] : RandomStages.Farthest(start);
        return (m, start, end);
    }
}
