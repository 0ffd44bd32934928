using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kestrelmoor.Rules;

namespace Kestrelmoor.Bench;

/// <summary>Stage start-up and the neighbour rebuild after a move, on the typical 20x20x20 stage.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class GridBenchmarks
{
    private map m = null!;
    private GameEntity mover = null!;
    private Vector3 a;
    private Vector3 b;
    private bool atA = true;

    [GlobalSetup]
    public void Setup()
    {
        m = RandomStages.Start(BenchStages.Typical20(), "Grid");
        // A lazy one with a free grounded cell beside it walks there and back, one move per call.
        foreach (var e in m.allEntities.Where(e => e.entityId == entityIds.Lazy))
        {
            var p = e.transform.position;
            foreach (var d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            {
                if (m.isFree(p + d) && m.isGrounded(p + d) && m.GetFieldNode(p + d).entityId == entityIds.Free)
                {
                    mover = e;
                    a = p;
                    b = p + d;
                    return;
                }
            }
        }
        // Reached only when no lazy one has such a cell, so the run stops here instead of timing
        // moves with a null mover.
        throw new InvalidOperationException("no lazy one can step on the benchmark stage");
    }

    [Benchmark(Description = "MoveEntityInTiles (local rebuild)")]
    public void LocalRebuildAfterMove()
    {
        if (atA)
            m.MoveEntityInTiles(mover, a, b, 3);
        else
            m.MoveEntityInTiles(mover, b, a, 3);
        // Must flip after each move, since the next call passes the mover's current cell as its
        // starting point.
        atA = !atA;
    }

    [Benchmark(Description = "ConnectNeigbours (full rebuild)")]
    public void FullRebuild() => m.ConnectNeigbours();

    [Benchmark(Description = "TriggerAwake 20x20x20")]
    public void TriggerAwake() => m.TriggerAwake();
}
