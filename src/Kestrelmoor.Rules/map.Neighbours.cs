using System.Numerics;

namespace Kestrelmoor.Rules;

public sealed partial class map
{
    // Move directions in their fixed order: forward, back, left, right, up, down.
    private static readonly int[] DirX = [0, 0, -1, 1, 0, 0];
    private static readonly int[] DirY = [0, 0, 0, 0, 1, -1];
    private static readonly int[] DirZ = [1, -1, 0, 0, 0, 0];
    private const int DirUp = 4;
    private const int DirDown = 5;

    private int collectStamp;

    /// <summary>
    /// Appends to the cell's list every cell a character can reach from it in one move: a side step on
    /// ground, a move into or along air, a drop to the next ground, or a climb onto an occupied cell beside.
    /// </summary>
    public void SetNeightbour(FieldNode node)
    {
        AppendNeighbours(node);
        node.linkedAt = -1;     // appended to whatever the list held: not a list the rules alone made
    }

    // The rules of SetNeightbour on cells known to lie inside: the hot path of every reconnect. What a
    // cell's links depend on lies in its own column and the four beside it (see LinksCurrent).
    private void AppendNeighbours(FieldNode node)
    {
        if (node.entityId == entityIds.Block)
            return;
        int px = node.x, py = node.y, pz = node.z;
        bool pAir = node.isAirstream;
        bool pGrounded = GroundedInside(px, py, pz);
        for (int d = 0; d < 6; d++)
        {
            int qx = px + DirX[d], qy = py + DirY[d], qz = pz + DirZ[d];
            if (!InsideIdx(qx, qy, qz))
                continue;
            var q = Cell(qx, qy, qz);
            var qId = q.entityId;
            bool qFree = qId is entityIds.Free or entityIds.Goodie;
            if (qFree)
            {
                bool qGrounded = GroundedInside(qx, qy, qz);
                bool qAir = q.isAirstream;
                // 1. side step on ground
                if (qGrounded && d < DirUp && (pAir || (pGrounded && !qAir)))
                {
                    node.AddNeighbour(q);
                    continue;
                }
                // 2. into or along air
                if (qAir)
                {
                    node.AddNeighbour(q);
                    continue;
                }
                // 3. drop to the next ground below, never into the void
                if (!qGrounded)
                {
                    // A landing above the top layer (a goodie up there) is no move.
                    if (((pGrounded && d != DirUp) || pAir)
                        && !FallToDeathInside(px, py, pz) && !FallToDeathInside(qx, qy, qz)
                        && LandingInside(qx, qy, qz) is { } landing)
                        node.AddNeighbour(landing);
                }
                continue;
            }
            // 4. climb onto the occupied cell, unless something sits on our head
            if (((pGrounded && d != DirDown) || pAir) && !UnderCielingIdx(px, py, pz)
                && IsFreeIdx(qx, qy + 1, qz) && IsGroundedIdx(qx, qy + 1, qz))
                node.AddNeighbour(Cell(qx, qy + 1, qz));
        }
    }

    // Unchecked cell access for coordinates already known to lie inside the grid.
    private FieldNode Cell(int x, int y, int z) => cells![(x * dimY + y) * dimZ + z];

    private bool GroundedInside(int x, int y, int z) => y >= 2 && Cell(x, y - 1, z).entityId != entityIds.Free;

    private bool FallToDeathInside(int x, int y, int z)
    {
        var all = cells!;
        int i = (x * dimY + y) * dimZ + z;
        for (; y >= 0; y--, i -= dimZ)
            if (all[i].entityId != entityIds.Free)
                return false;
        return true;
    }

    private FieldNode? LandingInside(int x, int y, int z)
    {
        for (int i = y; i >= 0; i--)
            if (Cell(x, i, z).entityId != entityIds.Free)
                return i + 1 < dimY ? Cell(x, i + 1, z) : null;
        return Cell(x, y, z);
    }

    /// <summary>
    /// The whole graph from scratch after the occupants were rewritten (an undo, a restore): every
    /// back-link forgotten, the cells to connect collected and reconnected, every other cell without links.
    /// </summary>
    public void ReconnectAll()
    {
        if (cells == null)
        {
            CollectFieldsToConnect();
            return;
        }
        foreach (var n in cells)
            n.neighbourParents.Clear();
        CollectFieldsToConnect();
        int stamp = NextCollectStamp();
        foreach (var n in fieldsToConnect)
            n.collectStamp = stamp;
        foreach (var n in cells)
            if (n.collectStamp != stamp)
                n.Reset();
        ConnectNeigbours();
    }

    /// <summary>Full connection: every cell of <see cref="fieldsToConnect"/> is reset and reconnected.</summary>
    public void ConnectNeigbours() => ConnectList(fieldsToConnect);

    public void ConnectList(List<FieldNode> list)
    {
        StampChangedColumns();
        foreach (var n in list)
            Relink(n);
    }

    // ---------------------------------------------------------------- links kept while nothing they rest on changed

    // Each column carries the change count at which its content (every cell's occupant and air mark)
    // was last found different from what it was before. A cell whose list the rules made at a count no
    // column it depends on has passed since would get the very same list again, so a reconnect keeps
    // that list and only renews the back-links a fresh list would have added. A change is compared
    // with the column's content only when links are next made, so a cell emptied and filled again (an
    // air column taken down and put up on every cell commit, a restore that frees and re-marks every
    // object) is no change at all. A move reconnects a few hundred cells (an air column's whole height
    // around it); only those beside a column that really changed are worked out again.
    private long changeCount;
    private long[] columnChanged = [];
    private bool[] columnTouched = [];
    private readonly List<int> touchedColumns = new();

    // Every cell's occupant and air mark as its column's last stamp saw them.
    private entityIds[] stampedIds = [];
    private bool[] stampedAir = [];

    /// <summary>On by default; off, every reconnect works every list out again (the tests compare both).</summary>
    internal bool keepUnchangedLinks = true;

    // A fresh grid: every cell free without air, no column stamped yet.
    private void InitColumnStamps()
    {
        columnChanged = new long[dimX * dimZ];
        columnTouched = new bool[dimX * dimZ];
        touchedColumns.Clear();
        stampedIds = new entityIds[dimX * dimY * dimZ];
        Array.Fill(stampedIds, entityIds.Free);
        stampedAir = new bool[dimX * dimY * dimZ];
    }

    internal void CellChanged(int x, int z)
    {
        if ((uint)x >= (uint)dimX || (uint)z >= (uint)dimZ)
            return;
        int c = x * dimZ + z;
        if (columnTouched[c])
            return;
        columnTouched[c] = true;
        touchedColumns.Add(c);
    }

    private void StampChangedColumns()
    {
        var all = cells;
        if (touchedColumns.Count == 0 || all == null)
            return;
        foreach (int c in touchedColumns)
        {
            columnTouched[c] = false;
            // Column c = x * dimZ + z holds the flat indexes (x * dimY + y) * dimZ + z, y = 0 .. dimY - 1.
            int first = (c / dimZ * dimY) * dimZ + c % dimZ;
            bool changed = false;
            for (int y = 0, i = first; y < dimY; y++, i += dimZ)
            {
                var n = all[i];
                if (n.entityId != stampedIds[i] || n.isAirstream != stampedAir[i])
                {
                    stampedIds[i] = n.entityId;
                    stampedAir[i] = n.isAirstream;
                    changed = true;
                }
            }
            if (changed)
                columnChanged[c] = ++changeCount;
        }
        touchedColumns.Clear();
    }

    // The rules read the cell's own column (the cell, what is above and below it down to the floor) and
    // the same of the four cells beside it; nothing else.
    private bool LinksCurrent(FieldNode n)
    {
        long at = n.linkedAt;
        if (at < 0 || !keepUnchangedLinks)
            return false;
        int c = n.x * dimZ + n.z;
        var changed = columnChanged;
        return changed[c] <= at
            && (n.x == 0 || changed[c - dimZ] <= at)
            && (n.x + 1 == dimX || changed[c + dimZ] <= at)
            && (n.z == 0 || changed[c - 1] <= at)
            && (n.z + 1 == dimZ || changed[c + 1] <= at);
    }

    /// <summary>Reset and reconnect one cell, as <see cref="FieldNode.Reset"/> then <see cref="SetNeightbour"/> would.</summary>
    private void Relink(FieldNode n)
    {
        if (LinksCurrent(n))
        {
            n.ResetSearch();
            var list = n.neighbour;
            for (int i = 0; i < list.Count; i++)
                list[i].AddNeighbourParents(n);
            return;
        }
        n.Reset();
        AppendNeighbours(n);
        n.linkedAt = changeCount;
    }

    private int[] lowestOccupied = [];

    /// <summary>Every non-block cell that is occupied or has something below it, x outermost, then y, then z.</summary>
    public void CollectFieldsToConnect()
    {
        // Filled again in place: an undo and every restore of the solver collect it.
        fieldsToConnect.Clear();
        if (cells == null)
            return;
        // A free cell falls to death when nothing is occupied from it down to the floor: below the
        // lowest occupied cell of its column. One pass per column instead of a scan per cell.
        if (lowestOccupied.Length != dimX * dimZ)
            lowestOccupied = new int[dimX * dimZ];
        for (int x = 0; x < dimX; x++)
            for (int z = 0; z < dimZ; z++)
            {
                int y = 0;
                while (y < dimY && Cell(x, y, z).entityId == entityIds.Free)
                    y++;
                lowestOccupied[x * dimZ + z] = y;
            }
        foreach (var n in cells)
        {
            if (n.entityId == entityIds.Block)
                continue;
            bool free = n.entityId is entityIds.Free or entityIds.Goodie;
            if (!free || n.y >= lowestOccupied[n.x * dimZ + n.z])
                fieldsToConnect.Add(n);
        }
    }

    public void ConnectNeigboursArround(Vector3 pos, float sizeX, float sizeY, float sizeZ) =>
        ConnectNeigboursArround(pos, new Vector3(sizeX, sizeY, sizeZ));

    /// <summary>
    /// Local rebuild: the cells of the box around <paramref name="pos"/> and every cell whose list points into
    /// it forget the back-links from inside the box and are reconnected.
    /// </summary>
    public void ConnectNeigboursArround(Vector3 pos, Vector3 size)
    {
        if (cells == null)
            return;
        // A drop lands on the highest occupied cell under it from any height: a cell taken or freed in
        // the box gives or takes a landing to every cell above it, so the box reaches the grid's top.
        size = size with { Y = Math.Max(size.Y, dimY - MathF.Floor(pos.Y)) };
        // The box of FieldArea, walked in place: this runs on every cell a character enters.
        int x0 = Math.Max(0, (int)pos.X - (int)size.X);
        int y0 = Math.Max(0, (int)pos.Y - (int)size.Y);
        int z0 = Math.Max(0, (int)pos.Z - (int)size.Z);
        float xe = pos.X + size.X, ye = pos.Y + size.Y, ze = pos.Z + size.Z;
        int stamp = NextCollectStamp();
        var list = aroundScratch;
        list.Clear();
        for (int x = x0; x < xe && x < dimX; x++)
            for (int y = y0; y < ye && y < dimY; y++)
                for (int z = z0; z < ze && z < dimZ; z++)
                    foreach (var p in Cell(x, y, z).neighbourParents)
                        if (p.collectStamp != stamp)
                        {
                            p.collectStamp = stamp;
                            list.Add(p);
                        }
        for (int x = x0; x < xe && x < dimX; x++)
            for (int y = y0; y < ye && y < dimY; y++)
                for (int z = z0; z < ze && z < dimZ; z++)
                {
                    var a = Cell(x, y, z);
                    if (a.collectStamp != stamp)
                    {
                        a.collectStamp = stamp;
                        list.Add(a);
                    }
                }
        foreach (var n in list)
            n.removeParentsInsideRange(pos, size);
        ConnectList(list);
        list.Clear();
    }

    // The cells of one local rebuild; kept between rebuilds (they never nest).
    private readonly List<FieldNode> aroundScratch = new();

    private int NextCollectStamp()
    {
        if (collectStamp == int.MaxValue)
        {
            collectStamp = 0;
            if (cells != null)
                foreach (var n in cells)
                    n.collectStamp = 0;
        }
        return ++collectStamp;
    }

    /// <summary>Reconnects a whole column through the grid's height, after an air column changed.</summary>
    public void RefreshConnectVertical(Vector3 pos) => ConnectNeigboursArround(pos, new Vector3(3, fieldDimension.Y, 3));

    /// <summary>Cells with index from trunc(p) − trunc(s) while below p + s on each axis, inside the grid, x outermost.</summary>
    public List<FieldNode> FieldArea(Vector3 pos, Vector3 size)
    {
        var list = new List<FieldNode>();
        if (cells == null)
            return list;
        int x0 = Math.Max(0, (int)pos.X - (int)size.X);
        int y0 = Math.Max(0, (int)pos.Y - (int)size.Y);
        int z0 = Math.Max(0, (int)pos.Z - (int)size.Z);
        float xe = pos.X + size.X, ye = pos.Y + size.Y, ze = pos.Z + size.Z;
        for (int x = x0; x < xe && x < dimX; x++)
            for (int y = y0; y < ye && y < dimY; y++)
                for (int z = z0; z < ze && z < dimZ; z++)
                    list.Add(CellAt(x, y, z));
        return list;
    }

    /// <summary>True when the cell at B is in the neighbour list of the cell at A.</summary>
    public bool AisConnectedToB(Vector3 a, Vector3 b) => GetFieldNode(a).neighbour.Contains(GetFieldNode(b));

    public static FieldNode? HasRightNeighbour(FieldNode node)
    {
        foreach (var n in node.neighbour)
            if (n.x > node.x)
                return n;
        return null;
    }

    public static FieldNode? HasLeftNeighbour(FieldNode node)
    {
        foreach (var n in node.neighbour)
            if (n.x < node.x)
                return n;
        return null;
    }

    public static FieldNode? HasForwardNeighbour(FieldNode node)
    {
        foreach (var n in node.neighbour)
            if (n.z > node.z)
                return n;
        return null;
    }

    public static FieldNode? HasBackNeighbour(FieldNode node)
    {
        foreach (var n in node.neighbour)
            if (n.z < node.z)
                return n;
        return null;
    }
}
