using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Mathx;

namespace Kestrelmoor.Rules;

/// <summary>
/// The blowing part of a blowing one: it keeps a column of air above its lazy one, every free cell from
/// the one directly above up to the first ceiling, with a visible air segment in each. Whenever an object
/// of the stage changes its cell the part is told; while its lazy one rests it rebuilds the column from
/// scratch, while it is dead or blocked above it has none, and while it moves the old column stays.
/// </summary>
public sealed class Blowing : Component, IBlowingPart
{
    public static readonly Vector3 NoBlowingId = new(-1, -1, -1);

    public map? tileMap;
    public LazyOne? lazy;

    /// <summary>Creates one visible air segment, one cell high; the stage's picture when not set.</summary>
    public Func<Scene, GameObject>? airStream;

    /// <summary>The pool of segments: one per layer of the grid, made at set-up.</summary>
    public List<GameObject> airStreamList = new();

    /// <summary>The segments of the current column, bottom first.</summary>
    public List<GameObject> activeAirStreams = new();

    /// <summary>The world position at set-up: the identity of its air cells in the grid.</summary>
    public Vector3 idPos;

    private GameEntity? entity;

    public void TriggerStart()
    {
        idPos = transform.position;
        tileMap = scene.FindObjectOfType<map>();
        lazy = GetComponent<LazyOne>();
        entity = GetComponent<GameEntity>();
        InitAirStreams();
        CreateAirstream();
    }

    /// <summary>
    /// Fills the pool, one segment per layer. A pool of an earlier start (a switch re-initialised the stage)
    /// is removed first, so no column of the old grid stays on screen and nothing piles up.
    /// </summary>
    public void InitAirStreams()
    {
        foreach (var old in airStreamList)
            if (old != null && !old.IsDestroyed)
                scene.Destroy(old);
        airStreamList = new List<GameObject>();
        activeAirStreams.Clear();
        int layers = tileMap != null ? tileMap.SizeY : 0;
        for (int i = 0; i < layers; i++)
        {
            var seg = airStream != null ? airStream(scene) : StagePictures.Current.AirSegment(scene);
            seg.transform.position = transform.position;
            seg.SetActive(false);
            airStreamList.Add(seg);
        }
    }

    /// <summary>The cell the column stands on: its lazy one's tile.</summary>
    public Vector3 BaseCell => lazy != null ? lazy.currentTilePos : entity?.currentTilePos ?? Vec.Trunc(transform.position);

    private bool Dead => lazy != null ? lazy.state == LazyOne.States.dead : (int)BaseCell.Y == 0;

    private bool BlockedAbove => lazy != null && lazy.state == LazyOne.States.blockedAbove;

    private bool Resting => lazy == null || lazy.state == LazyOne.States.idle;

    /// <summary>Builds the column: air in every cell strictly between the base and its ceiling.</summary>
    public void CreateAirstream()
    {
        var g = tileMap;
        if (g == null)
            return;
        var b = Vec.Trunc(BaseCell);
        activeAirStreams.Clear();
        if ((int)b.Y == 0 || g.IsOutOfBounds(b))
        {
            // Dead on the floor of the void: no column, and none left on screen.
            HideFrom(0);
            return;
        }
        float top = g.GetCieling(b).Y;
        if (g.BlowinIsBlocked(b))
        {
            top = b.Y;
            foreach (var mc in scene.FindObjectsOfType<MainChar>())
                mc.Reset();
        }
        int used = 0;
        for (int a = 1; b.Y + a < top && a - 1 < airStreamList.Count; a++)
        {
            var seg = airStreamList[a - 1];
            var cell = new Vector3(b.X, b.Y + a, b.Z);
            seg.transform.position = cell;
            if (!seg.activeSelf)
                seg.SetActive(true);
            activeAirStreams.Add(seg);
            g.SetAir(cell, true, idPos);
            used = a;
        }
        HideFrom(used);
        g.RefreshConnectVertical(b);
    }

    private void HideFrom(int first)
    {
        for (int i = first; i < airStreamList.Count; i++)
            if (airStreamList[i].activeSelf)
                airStreamList[i].SetActive(false);
    }

    /// <summary>
    /// Clears the cells of the current column that are still its own (another blowing one may have taken
    /// some since). Returns the columns' ground cells whose links must be rebuilt (none when nothing was air).
    /// </summary>
    public Vector3? RemoveActiveAirstreamsFromMap()
    {
        var g = tileMap;
        if (g == null || activeAirStreams.Count == 0)
            return null;
        Vector3? column = null;
        foreach (var seg in activeAirStreams)
        {
            var cell = Vec.Trunc(seg.transform.position);
            if (g.IsOutOfBounds(cell))
                continue;
            column ??= cell;
            if (Vec.Same(g.GetBlowingIdPos(cell), idPos))
                g.SetAir(cell, false, NoBlowingId);
        }
        return column;
    }

    public void StateChanged()
    {
        if (tileMap == null || lazy?.IsDestroyed == true)
            return;
        if (Dead || BlockedAbove)
        {
            var old = RemoveActiveAirstreamsFromMap();
            foreach (var seg in activeAirStreams)
                seg.SetActive(false);
            activeAirStreams.Clear();
            // The cells that lost their air must lose their links through it too.
            if (old is { } c)
                tileMap.RefreshConnectVertical(c);
        }
        else if (Resting)
            Rebuild();
    }

    /// <summary>After an undo restored the grid: the column as the restored stage gives it.</summary>
    public void UpdateAirStreams()
    {
        if (tileMap == null)
            return;
        if (Dead || BlockedAbove)
        {
            RemoveActiveAirstreamsFromMap();
            HideFrom(0);
            activeAirStreams.Clear();
            return;
        }
        Rebuild();
    }

    private void Rebuild()
    {
        var old = RemoveActiveAirstreamsFromMap();
        CreateAirstream();
        // The column moved with its blowing one: the cells it left need their links rebuilt as well.
        var b = Vec.Trunc(BaseCell);
        if (old is { } c && ((int)c.X != (int)b.X || (int)c.Z != (int)b.Z))
            tileMap!.RefreshConnectVertical(c);
    }

    protected override void OnDestroy()
    {
        foreach (var seg in airStreamList)
            if (seg != null && !seg.IsDestroyed)
                scene.Destroy(seg);
    }
}
