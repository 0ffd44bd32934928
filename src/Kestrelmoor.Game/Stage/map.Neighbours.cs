using System.Numerics;

namespace Kestrelmoor.Game.Stage;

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
        if (node.entityId == entityIds.Block)
            return;
        int px = node.x, py = node.y, pz = node.z;
        bool pAir = node.isAirstream;
        bool pGrounded = IsGroundedIdx(px, py, pz);
        for (int d = 0; d < 6; d++)
        {
            int qx = px + DirX[d], qy = py + DirY[d], qz = pz + DirZ[d];
            if (!InsideIdx(qx, qy, qz))
                continue;
            var q = CellAt(qx, qy, qz);
            bool qFree = q.entityId is entityIds.Free or entityIds.Goodie;
            if (qFree)
            {
                bool qGrounded = IsGroundedIdx(qx, qy, qz);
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
                        && !FallToDeathIdx(px, py, pz) && !FallToDeathIdx(qx, qy, qz)
                        && LandingIdx(qx, qy, qz) is { } landing)
                        node.AddNeighbour(landing);
                }
                continue;
            }
            // 4. climb onto the occupied cell, unless something sits on our head
            if (((pGrounded && d != DirDown) || pAir) && !UnderCielingIdx(px, py, pz)
                && IsFreeIdx(qx, qy + 1, qz) && IsGroundedIdx(qx, qy + 1, qz))
                node.AddNeighbour(CellAt(qx, qy + 1, qz));
        }
    }

    /// <summary>Full connection: every cell of <see cref="fieldsToConnect"/> is reset and reconnected.</summary>
    public void ConnectNeigbours() => ConnectList(fieldsToConnect);

    public void ConnectList(List<FieldNode> list)
    {
        foreach (var n in list)
        {
            n.Reset();
            SetNeightbour(n);
        }
    }

    /// <summary>Every non-block cell that is occupied or has something below it, x outermost, then y, then z.</summary>
    public void CollectFieldsToConnect()
    {
        fieldsToConnect = new List<FieldNode>();
        if (cells == null)
            return;
        foreach (var n in cells)
        {
            if (n.entityId == entityIds.Block)
                continue;
            bool free = n.entityId is entityIds.Free or entityIds.Goodie;
            if (!free || !FallToDeathIdx(n.x, n.y, n.z))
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
        var area = FieldArea(pos, size);
        int stamp = NextCollectStamp();
        var list = new List<FieldNode>(area.Count * 2);
        foreach (var a in area)
            foreach (var p in a.neighbourParents)
                if (p.collectStamp != stamp)
                {
                    p.collectStamp = stamp;
                    list.Add(p);
                }
        foreach (var a in area)
            if (a.collectStamp != stamp)
            {
                a.collectStamp = stamp;
                list.Add(a);
            }
        foreach (var n in list)
            n.removeParentsInsideRange(pos, size);
        ConnectList(list);
    }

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
