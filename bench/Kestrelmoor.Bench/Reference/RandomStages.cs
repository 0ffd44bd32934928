using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Bench;

/// <summary>Seeded stage makers for benchmarks and tests: floating islands with steps, holes and actors, and an open plain.</summary>
public static class RandomStages
{
    /// <summary>Floating islands: flat tops, tapered bottoms, step blocks, holes, characters, inhabitants, goodies and blowing ones.</summary>
    public static StageDocument Islands(int seed, int sx, int sy, int sz, int islands, int lazyOnes = 4, bool airAndFlyers = true)
    {
        var rnd = new Random(seed);
        var blocks = new HashSet<(int x, int y, int z)>();
        for (int i = 0; i < islands; i++)
        {
            int w = rnd.Next(2, Math.Max(3, sx / 2));
            int d = rnd.Next(2, Math.Max(3, sz / 2));
            int x0 = rnd.Next(0, Math.Max(1, sx - w));
            int z0 = rnd.Next(0, Math.Max(1, sz - d));
            int top = rnd.Next(1, Math.Max(2, sy - 3));
            int depth = rnd.Next(1, 4);
            for (int k = 0; k < depth; k++)
            {
                int y = top - k;
                if (y < 1)
                    break;
                for (int x = x0 + k; x <= x0 + w - 1 - k; x++)
                    for (int z = z0 + k; z <= z0 + d - 1 - k; z++)
                        blocks.Add((x, y, z));
            }
            // steps and pillars on top, and a few holes
            int extras = rnd.Next(0, 1 + w * d / 4);
            for (int e = 0; e < extras; e++)
            {
                int x = rnd.Next(x0, x0 + w), z = rnd.Next(z0, z0 + d);
                int h = rnd.Next(1, 3);
                for (int y = top + 1; y <= top + h && y < sy - 1; y++)
                    blocks.Add((x, y, z));
            }
            int holes = rnd.Next(0, 1 + w * d / 6);
            for (int e = 0; e < holes; e++)
                blocks.Remove((rnd.Next(x0, x0 + w), top, rnd.Next(z0, z0 + d)));
        }

        var doc = new StageDocument { name = $"Random_{seed}", fieldDimension = new Vector3(sx, sy, sz) };
        foreach (var b in blocks.OrderBy(b => b.x).ThenBy(b => b.y).ThenBy(b => b.z))
            doc.Add("Block", b.x, b.y, b.z);

        var standing = new List<(int x, int y, int z)>();
        foreach (var b in blocks)
            if (b.y + 1 < sy - 1 && !blocks.Contains((b.x, b.y + 1, b.z)))
                standing.Add((b.x, b.y + 1, b.z));
        standing.Sort();
        var used = new HashSet<(int, int, int)>();
        void Place(string kind)
        {
            for (int tries = 0; tries < 50 && standing.Count > 0; tries++)
            {
                var c = standing[rnd.Next(standing.Count)];
                if (!used.Add(c))
                    continue;
                doc.Add(kind, c.x, c.y, c.z);
                return;
            }
        }
        Place("Tuvo");
        Place("Brak");
        for (int i = 0; i < lazyOnes; i++)
            Place("Lazy");
        Place("Goodie");
        Place("Goodie");
        Place("Buzzer");
        Place("DeadOne");
        if (airAndFlyers)
        {
            Place("BlowingOne");
            Place("BlowingOne");
            for (int i = 0; i < 2; i++)
            {
                var c = (rnd.Next(sx), rnd.Next(2, sy - 1), rnd.Next(sz));
                if (!blocks.Contains(c) && used.Add(c))
                    doc.Add("FlyingOne", c.Item1, c.Item2, c.Item3);
            }
        }
        return doc;
    }

    /// <summary>
    /// An open plain: a floor of blocks at y = 1 over the whole grid with scattered low bumps, and a wall
    /// two blocks high across the middle with an opening at its far end, so a walk from one near corner
    /// to the other must go a long way round.
    /// </summary>
    public static StageDocument OpenPlain(int seed, int sx, int sy, int sz, double bumpShare = 0.08)
    {
        var rnd = new Random(seed);
        var doc = new StageDocument { name = $"Plain_{seed}", fieldDimension = new Vector3(sx, sy, sz) };
        int wallX = sx / 2;
        for (int x = 0; x < sx; x++)
            for (int z = 0; z < sz; z++)
            {
                doc.Add("Block", x, 1, z);
                bool corner = (x < 2 || x >= sx - 2) && z < 2;
                if (x == wallX && z < sz - 6)
                {
                    doc.Add("Block", x, 2, z);
                    doc.Add("Block", x, 3, z);
                }
                else if (!corner && Math.Abs(x - wallX) > 1 && rnd.NextDouble() < bumpShare)
                {
                    doc.Add("Block", x, 2, z);
                    if (rnd.NextDouble() < 0.3)
                        doc.Add("Block", x, 3, z);
                }
            }
        doc.Add("Tuvo", 0, 2, 0);
        return doc;
    }

    /// <summary>
    /// A story-like stage: a large floating rock with terraces one level apart (climbable), holes into the
    /// void, a lower rock beside it to drop onto, inhabitants, goodies, a finish button and blowing ones.
    /// </summary>
    public static StageDocument Terraces(int seed, int sx, int sy, int sz)
    {
        var rnd = new Random(seed);
        var blocks = new HashSet<(int x, int y, int z)>();
        void Box(int x0, int x1, int y0, int y1, int z0, int z1)
        {
            for (int x = Math.Max(0, x0); x <= Math.Min(sx - 1, x1); x++)
                for (int y = Math.Max(1, y0); y <= Math.Min(sy - 2, y1); y++)
                    for (int z = Math.Max(0, z0); z <= Math.Min(sz - 1, z1); z++)
                        blocks.Add((x, y, z));
        }
        int baseTop = sy / 4;
        // the main rock, tapering downward
        for (int k = 0; k < 3; k++)
            Box(1 + 2 * k, sx - 3 - 2 * k, baseTop - k, baseTop - k, 1 + 2 * k, sz - 8 - 2 * k);
        // terraces stacked one level at a time
        for (int level = 1; level <= 4; level++)
            for (int t = 0; t < 3; t++)
            {
                int w = rnd.Next(3, 7), d = rnd.Next(3, 7);
                int x0 = rnd.Next(1, sx - 3 - w), z0 = rnd.Next(1, sz - 8 - d);
                if (level == 1 || blocks.Contains((x0 + w / 2, baseTop + level - 1, z0 + d / 2)))
                    Box(x0, x0 + w - 1, baseTop + level, baseTop + level, z0, z0 + d - 1);
            }
        // holes through the rock
        for (int h = 0; h < 4; h++)
        {
            int x = rnd.Next(3, sx - 5), z = rnd.Next(3, sz - 10);
            for (int y = 1; y < sy; y++)
                blocks.Remove((x, y, z));
        }
        // a lower rock in front, two levels down
        Box(3, sx - 6, baseTop - 2, baseTop - 2, sz - 6, sz - 2);
        Box(5, sx - 8, baseTop - 3, baseTop - 3, sz - 5, sz - 3);

        var doc = new StageDocument { name = $"Terraces_{seed}", fieldDimension = new Vector3(sx, sy, sz) };
        foreach (var b in blocks.OrderBy(b => b.x).ThenBy(b => b.y).ThenBy(b => b.z))
            doc.Add("Block", b.x, b.y, b.z);
        var standing = blocks.Where(b => b.y + 1 < sy - 1 && !blocks.Contains((b.x, b.y + 1, b.z)))
            .Select(b => (b.x, y: b.y + 1, b.z)).OrderBy(c => c).ToList();
        var used = new HashSet<(int, int, int)>();
        void Place(string kind, Func<(int x, int y, int z), bool>? where = null)
        {
            for (int tries = 0; tries < 200; tries++)
            {
                var c = standing[rnd.Next(standing.Count)];
                if ((where == null || where(c)) && used.Add(c))
                {
                    doc.Add(kind, c.x, c.y, c.z);
                    return;
                }
            }
        }
        Place("Tuvo", c => c.x < sx / 3 && c.z < sz / 3);
        Place("Brak", c => c.x < sx / 2);
        Place("Buzzer", c => c.z >= sz - 6);
        for (int i = 0; i < 5; i++)
            Place("Lazy");
        Place("DeadOne");
        Place("LyingOne");
        Place("ColdOne");
        Place("Goodie");
        Place("Goodie");
        Place("Goodie");
        Place("BlowingOne");
        Place("BlowingOne");
        return doc;
    }

    /// <summary>Builds the document into a fresh scene and starts the grid.</summary>
    public static map Start(StageDocument doc, string sceneName = "Bench")
    {
        var scene = new Scene(sceneName);
        var m = StageLoader.BuildScene(scene, doc);
        m.TriggerAwake();
        return m;
    }

    /// <summary>Marks the air column above every blowing one, as the blowing ones do once they run.</summary>
    public static void RaiseAirColumns(map m)
    {
        foreach (var n in m.AllCells.Where(c => c.entityId == entityIds.BlowingOne).ToList())
        {
            var b = n.pos();
            float top = m.BlowinIsBlocked(b) ? b.Y : m.GetCieling(b).Y;
            for (int a = 1; b.Y + a < top; a++)
                m.SetAir(b + new Vector3(0, a, 0), true, b);
            m.RefreshConnectVertical(b);
        }
    }

    /// <summary>Cells a character can stand in: free and grounded, or in air.</summary>
    public static List<FieldNode> StandingCells(map m) =>
        m.AllCells.Where(c => m.isFree(c.pos()) && (m.isGrounded(c.pos()) || c.isAirstream)).ToList();

    /// <summary>The cell farthest (in moves) from start over the neighbour graph; start itself when nothing is linked.</summary>
    public static FieldNode Farthest(FieldNode start)
    {
        var seen = new HashSet<FieldNode> { start };
        var queue = new Queue<FieldNode>();
        queue.Enqueue(start);
        var last = start;
        while (queue.Count > 0)
        {
            last = queue.Dequeue();
            foreach (var n in last.neighbour)
                if (seen.Add(n))
                    queue.Enqueue(n);
        }
        return last;
    }
}
