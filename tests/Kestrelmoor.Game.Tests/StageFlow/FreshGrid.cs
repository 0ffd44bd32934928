using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Tests.Stage;

namespace Kestrelmoor.Game.Tests.StageFlow;

/// <summary>
/// What a stage start would build from the objects as they stand now: a grid with every placed object's id,
/// connected from scratch, then each air column raised and its links rebuilt as a blowing one does at start.
/// </summary>
internal static class FreshGrid
{
    public static map Of(map m)
    {
        var copy = m.scene.CreateObject("FreshGrid").AddComponent<map>();
        copy.fieldDimension = m.fieldDimension;
        copy.InitField();
        foreach (var e in m.scene.FindObjectsOfType<GameEntity>())
            if (map.RegisteredCell(e) is { } cell)
                copy.SetId(cell, e.entityId);
        copy.CollectFieldsToConnect();
        copy.ConnectNeigbours();
        foreach (var b in m.scene.FindObjectsOfType<Blowing>())
        {
            foreach (var seg in b.activeAirStreams)
                copy.SetAir(Vec.Trunc(seg.transform.position), true, b.idPos);
            if (b.activeAirStreams.Count > 0)
                copy.RefreshConnectVertical(Vec.Trunc(b.BaseCell));
        }
        m.scene.Destroy(copy.gameObject);
        return copy;
    }

    /// <summary>Cell ids, air marks and neighbour lists that differ from a fresh build, as readable lines.</summary>
    public static List<string> Differences(map m)
    {
        var fresh = Of(m);
        var diffs = TestStage.Differences(m, fresh);
        for (int i = 0; i < m.AllCells.Count; i++)
        {
            var a = m.AllCells[i];
            var b = fresh.AllCells[i];
            if (a.entityId != b.entityId)
                diffs.Add($"{a}: id {a.entityId}, fresh build {b.entityId}");
            if (a.isAirstream != b.isAirstream)
                diffs.Add($"{a}: air {a.isAirstream}, fresh build {b.isAirstream}");
        }
        return diffs;
    }
}
