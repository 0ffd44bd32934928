using System.Numerics;

namespace Kestrelmoor.Rules;

/// <summary>One cell of the stage grid: its occupant, air mark, path-search values and neighbour links.</summary>
public sealed class FieldNode
{
    private const float DegToRad = 0.017453292f;

    private entityIds id;
    private bool air;

    /// <summary>The occupant; a change tells the grid, so it knows whose links may be stale.</summary>
    public entityIds entityId
    {
        get => id;
        set
        {
            if (id == value)
                return;
            id = value;
            grid?.CellChanged(x, z);
        }
    }

    /// <summary>Part of an air column; a change tells the grid like <see cref="entityId"/> does.</summary>
    public bool isAirstream
    {
        get => air;
        set
        {
            if (air == value)
                return;
            air = value;
            grid?.CellChanged(x, z);
        }
    }

    public Vector3 blowingCreatedAirId;
    public float g;
    public float h;
    public float f;
    public readonly int x;
    public readonly int y;
    public readonly int z;
    public FieldNode? parent;

    /// <summary>Cells reachable from here in one move, in direction order; may hold duplicates.</summary>
    public List<FieldNode> neighbour = new();

    /// <summary>Cells whose <see cref="neighbour"/> holds this cell; no duplicates, may be stale (a superset).</summary>
    public List<FieldNode> neighbourParents = new();

    /// <summary>Open ends of a tube piece; none for every other cell.</summary>
    public Vector3[]? openSides;

    // Bookkeeping of the grid's fast path search and local rebuilds: stamps compared with the
    // grid's current search or rebuild number replace list membership scans.
    internal int index;
    internal int openStamp;
    internal int closedStamp;
    internal int heapIndex;
    internal int openSerial;
    internal int collectStamp;

    // The grid that owns the cell (none for a cell made on its own), and the grid's change count when
    // the neighbour list was last worked out by the grid's rules; -1 when it was not or was changed since.
    internal map? grid;
    internal long linkedAt = -1;

    public FieldNode(entityIds entityId, int x, int y, int z)
    {
        id = entityId;
        this.x = x;
        this.y = y;
        this.z = z;
    }

    public Vector3 pos() => new(x, y, z);

    public void AddNeighbour(FieldNode n)
    {
        neighbour.Add(n);
        linkedAt = -1;
        n.AddNeighbourParents(this);
    }

    public void AddNeighbourParents(FieldNode n)
    {
        // By reference, without the equality comparer: every reconnect of a cell runs this for each of its links.
        var list = neighbourParents;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], n))
                return;
        list.Add(n);
    }

    /// <summary>Clears the search values and the neighbour list; the back-links stay.</summary>
    public void Reset()
    {
        ResetSearch();
        // Emptied in place: a reconnect runs for hundreds of cells per move, a fresh list each was most of the garbage of a frame.
        neighbour.Clear();
        linkedAt = -1;
    }

    internal void ResetSearch()
    {
        parent = null;
        g = 0;
        h = 0;
        f = 0;
    }

    /// <summary>
    /// Keeps only the back-links from cells outside the open box point ± area on at least one axis
    /// (outside on an axis: index ≥ point + area or ≤ point − area).
    /// </summary>
    public void removeParentsInsideRange(Vector3 point, Vector3 area)
    {
        float x0 = point.X - area.X, x1 = point.X + area.X;
        float y0 = point.Y - area.Y, y1 = point.Y + area.Y;
        float z0 = point.Z - area.Z, z1 = point.Z + area.Z;
        int kept = 0;
        for (int i = 0; i < neighbourParents.Count; i++)
        {
            var n = neighbourParents[i];
            bool outside = n.x >= x1 || n.x <= x0 || n.y >= y1 || n.y <= y0 || n.z >= z1 || n.z <= z0;
            if (outside)
                neighbourParents[kept++] = n;
        }
        neighbourParents.RemoveRange(kept, neighbourParents.Count - kept);
    }

    public void AddOpenSide(Vector3 side)
    {
        if (openSides == null)
        {
            openSides = [side];
            return;
        }
        var grown = new Vector3[openSides.Length + 1];
        openSides.CopyTo(grown, 0);
        grown[^1] = side;
        openSides = grown;
    }

    /// <summary>Rotates every open side by Euler angles in degrees (z, then x, then y).</summary>
    public void RotateOpenSides(Vector3 euler)
    {
        if (openSides == null)
            return;
        var q = Quaternion.CreateFromYawPitchRoll(euler.Y * DegToRad, euler.X * DegToRad, euler.Z * DegToRad);
        for (int i = 0; i < openSides.Length; i++)
            openSides[i] = Vector3.Transform(openSides[i], q);
    }

    public override string ToString() => $"FieldNode({x}, {y}, {z}: {entityId})";
}
