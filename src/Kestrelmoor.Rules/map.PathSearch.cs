using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Rules;

public sealed partial class map
{
    /// <summary>Raised when a walk found neither a path nor a straight run of links toward its target.</summary>
    public static Signal OnWalkDenied => EngineHost.Current.Feature<WalkDeniedSlot>().signal;

    internal sealed class WalkDeniedSlot
    {
        public readonly Signal signal = new();
    }

    /// <summary>The last path: target first, first step last, start excluded.</summary>
    public List<FieldNode> solution = new();
    public bool solutionFound;
    public FieldNode? current;

    // The open list is a binary heap ordered by (f, newest first): it expands exactly the cell a linear
    // scan for the smallest f, taking the last of equal entries in insertion order, would expand. A cell
    // keeps its insertion serial when its g improves, as it keeps its place in an insertion-ordered list.
    // Membership is a stamp per search instead of a list scan.
    private FieldNode[] openHeap = new FieldNode[64];
    private int openCount;
    private int openSerialCounter;
    private int searchStamp;

    /// <summary>An A* search over the neighbour graph from <paramref name="start"/> to <paramref name="end"/>, with the straight fallback.</summary>
    public List<FieldNode> CalculatePath(FieldNode start, FieldNode end)
    {
        solution = new List<FieldNode>();
        // A character cannot be sent onto its own head.
        if (SelectedCharBeneath(end.pos()) && !SelectedCharacterInAir())
            return solution;
        solutionFound = false;
        BeginSearch();
        start.g = 0;
        Open(start);
        Calc(start, end);
        return solution;
    }

    /// <summary>The search loop; when the open list runs empty, the straight fallback.</summary>
    public void Calc(FieldNode start, FieldNode end)
    {
        int stamp = searchStamp;
        while (!solutionFound && openCount > 0)
        {
            var cur = PopBest();
            current = cur;
            cur.closedStamp = stamp;
            var list = cur.neighbour;
            for (int i = 0; i < list.Count; i++)
            {
                var n = list[i];
                // The target test comes first, so the target is accepted even when it was met before.
                if (n == end && (n.isAirstream || !SelectedCharBeneathNode(n)))
                {
                    n.parent = cur;
                    WriteSolution(start, end);
                    solutionFound = true;
                    break;
                }
                if (n.closedStamp == stamp)
                    continue;
                if (n.openStamp != stamp)
                {
                    if (SelectedCharBeneathNode(n) && !n.isAirstream)
                        continue;
                    n.g = cur.g + GetCost(cur, n);
                    n.h = GetCost(n, end);
                    n.f = n.g + n.h;
                    n.parent = cur;
                    Open(n);
                }
                else
                {
                    float g2 = cur.g + GetCost(cur, n);
                    if (g2 < n.g && !SelectedCharBeneathNode(n))
                    {
                        n.g = g2;
                        n.f = g2 + n.h;
                        n.parent = cur;
                        SiftUp(n.heapIndex);
                    }
                }
            }
        }
        if (!solutionFound)
            StraightFallback(start, end);
    }

    /// <summary>Direct links toward the target: first along x, then along z, as far as they reach.</summary>
    private void StraightFallback(FieldNode start, FieldNode end)
    {
        var l = new List<FieldNode>();
        var corner = start;
        if (end.x > start.x)
        {
            for (var n = HasRightNeighbour(corner); n != null && n.x <= end.x; n = HasRightNeighbour(corner))
            {
                l.Add(n);
                corner = n;
            }
        }
        else if (end.x < start.x)
        {
            for (var n = HasLeftNeighbour(corner); n != null && n.x >= end.x; n = HasLeftNeighbour(corner))
            {
                l.Add(n);
                corner = n;
            }
        }
        if (end.z > start.z)
        {
            for (var n = HasForwardNeighbour(corner); n != null && n.z <= end.z; n = HasForwardNeighbour(corner))
            {
                l.Add(n);
                corner = n;
            }
        }
        else if (end.z < start.z)
        {
            for (var n = HasBackNeighbour(corner); n != null && n.z >= end.z; n = HasBackNeighbour(corner))
            {
                l.Add(n);
                corner = n;
            }
        }
        l.Reverse();
        solution = l;
        if (solution.Count == 0)
            OnWalkDenied.Raise();
    }

    /// <summary>The entry with the smallest f; among equal f the last one in list order.</summary>
    public static FieldNode? GetKnotWithBestF(List<FieldNode> list)
    {
        if (list.Count == 0)
            return null;
        var best = list[0];
        for (int i = 1; i < list.Count; i++)
            if (list[i].f <= best.f)
                best = list[i];
        return best;
    }

    public static int ManhattanDistance(Vector3 p1, Vector3 p2) =>
        (int)MathF.Round(MathF.Abs(p1.X - p2.X) + MathF.Abs(p1.Y - p2.Y) + MathF.Abs(p1.Z - p2.Z), MidpointRounding.ToEven);

    public static int GetCost(FieldNode a, FieldNode b) => Math.Abs(a.x - b.x) + Math.Abs(a.y - b.y) + Math.Abs(a.z - b.z);

    /// <summary>From the target along the parent links back to the start (start not included).</summary>
    public void WriteSolution(FieldNode start, FieldNode target)
    {
        solution = new List<FieldNode>();
        int guard = cells?.Length ?? 0;
        for (var n = target; n != start; n = n.parent)
        {
            if (n == null || solution.Count > guard)
            {
                Log.Error("map::WriteSolution -- broken parent chain, path dropped");
                solution = new List<FieldNode>();
                return;
            }
            solution.Add(n);
        }
    }

    /// <summary>True when the cell below p lies inside the grid and holds the selected character's id.</summary>
    public bool SelectedCharBeneath(Vector3 p)
    {
        if (selectedCharacter == null)
            return false;
        var below = p - Engine.Mathx.Vec.Up;
        if (!Inside(below))
            return false;
        return cells![Index(below)].entityId == selectedCharacter.entityId;
    }

    private bool SelectedCharBeneathNode(FieldNode n)
    {
        var sel = selectedCharacter;
        if (sel == null || n.y < 1)
            return false;
        return IdAt(n.x, n.y - 1, n.z) == sel.entityId;
    }

    private bool SelectedCharacterInAir()
    {
        var sel = selectedCharacter;
        return sel != null && !IsOutOfBounds(sel.currentTilePos) && InAir(sel.currentTilePos);
    }

    // ---------------------------------------------------------------- open-list heap

    private void BeginSearch()
    {
        openCount = 0;
        openSerialCounter = 0;
        if (searchStamp == int.MaxValue)
        {
            searchStamp = 0;
            if (cells != null)
                foreach (var n in cells)
                {
                    n.openStamp = 0;
                    n.closedStamp = 0;
                }
        }
        searchStamp++;
    }

    private void Open(FieldNode n)
    {
        n.openStamp = searchStamp;
        n.openSerial = openSerialCounter++;
        if (openCount == openHeap.Length)
            Array.Resize(ref openHeap, openHeap.Length * 2);
        openHeap[openCount] = n;
        n.heapIndex = openCount;
        openCount++;
        SiftUp(n.heapIndex);
    }

    // a comes out before b: smaller f, or equal f and inserted later.
    private static bool Before(FieldNode a, FieldNode b) => a.f < b.f || (a.f == b.f && a.openSerial > b.openSerial);

    private FieldNode PopBest()
    {
        var best = openHeap[0];
        openCount--;
        if (openCount > 0)
        {
            var last = openHeap[openCount];
            openHeap[0] = last;
            last.heapIndex = 0;
            SiftDown(0);
        }
        openHeap[openCount] = null!;
        return best;
    }

    private void SiftUp(int i)
    {
        var n = openHeap[i];
        while (i > 0)
        {
            int parentIndex = (i - 1) >> 1;
            var p = openHeap[parentIndex];
            if (!Before(n, p))
                break;
            openHeap[i] = p;
            p.heapIndex = i;
            i = parentIndex;
        }
        openHeap[i] = n;
        n.heapIndex = i;
    }

    private void SiftDown(int i)
    {
        var n = openHeap[i];
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= openCount)
                break;
            int r = l + 1;
            int c = r < openCount && Before(openHeap[r], openHeap[l]) ? r : l;
            if (!Before(openHeap[c], n))
                break;
            openHeap[i] = openHeap[c];
            openHeap[i].heapIndex = i;
            i = c;
        }
        openHeap[i] = n;
        n.heapIndex = i;
    }
}
