using Kestrelmoor.Rules;

namespace Kestrelmoor.Bench;

/// <summary>
/// The path search written the plain way: an insertion-ordered open list scanned for the smallest f
/// (the last of equal entries wins), linear membership tests on both lists. The game's heap-based
/// search must make exactly the same choices; tests and benchmarks compare the two.
/// </summary>
public static class ReferencePathSearch
{
    /// <summary>
    /// The path, whether the search reached the target, whether the walk was denied, how often an open
    /// cell's g improved, and whether a search ran at all (not for a target on the selected character's head).
    /// </summary>
    public sealed record Result(List<FieldNode> solution, bool solutionFound, bool denied, int improvements = 0, bool searched = true);

    public static Result CalculatePath(map m, FieldNode start, FieldNode end)
    {
        var solution = new List<FieldNode>();
        if (m.SelectedCharBeneath(end.pos()) && !SelectedInAir(m))
            return new Result(solution, false, false, 0, searched: false);
        bool solutionFound = false;
        int improvements = 0;
        var closedList = new List<FieldNode>();
        var openList = new List<FieldNode> { start };
        start.g = 0;
        while (!solutionFound && openList.Count > 0)
        {
            var current = map.GetKnotWithBestF(openList)!;
            closedList.Add(current);
            openList.Remove(current);
            foreach (var n in current.neighbour)
            {
                if (n == end && (n.isAirstream || !m.SelectedCharBeneath(n.pos())))
                {
                    n.parent = current;
                    solution = WriteSolution(start, end);
                    solutionFound = true;
                    break;
                }
                bool inOpen = openList.Contains(n);
                bool inClosed = closedList.Contains(n);
                if (!inOpen && !inClosed)
                {
                    if (m.SelectedCharBeneath(n.pos()) && !n.isAirstream)
                        continue;
                    n.g = current.g + map.GetCost(current, n);
                    n.h = map.GetCost(n, end);
                    n.f = n.g + n.h;
                    n.parent = current;
                    openList.Add(n);
                }
                else if (inOpen)
                {
                    float g2 = current.g + map.GetCost(current, n);
                    if (g2 < n.g && !m.SelectedCharBeneath(n.pos()))
                    {
                        n.g = g2;
                        n.f = g2 + n.h;
                        n.parent = current;
                        improvements++;
                    }
                }
            }
        }
        if (solutionFound)
            return new Result(solution, true, false, improvements);

        var l = new List<FieldNode>();
        var corner = start;
        if (end.x > start.x)
        {
            while (map.HasRightNeighbour(corner) is { } n && n.x <= end.x)
            {
                l.Add(n);
                corner = n;
            }
        }
        else if (end.x < start.x)
        {
            while (map.HasLeftNeighbour(corner) is { } n && n.x >= end.x)
            {
                l.Add(n);
                corner = n;
            }
        }
        if (end.z > start.z)
        {
            while (map.HasForwardNeighbour(corner) is { } n && n.z <= end.z)
            {
                l.Add(n);
                corner = n;
            }
        }
        else if (end.z < start.z)
        {
            while (map.HasBackNeighbour(corner) is { } n && n.z >= end.z)
            {
                l.Add(n);
                corner = n;
            }
        }
        l.Reverse();
        return new Result(l, false, l.Count == 0, improvements);
    }

    private static List<FieldNode> WriteSolution(FieldNode start, FieldNode target)
    {
        var s = new List<FieldNode>();
        for (var n = target; n != start; n = n.parent!)
            s.Add(n);
        return s;
    }

    private static bool SelectedInAir(map m)
    {
        var sel = m.selectedCharacter;
        return sel != null && !m.IsOutOfBounds(sel.currentTilePos) && m.InAir(sel.currentTilePos);
    }
}
