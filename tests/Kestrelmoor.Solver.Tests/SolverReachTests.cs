using System.Numerics;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Solver;

namespace Kestrelmoor.Solver.Tests;

/// <summary>Stages beyond the solver's reach are refused at once, by the command, the prover and the API alike.</summary>
public sealed class SolverReachTests
{
    static SolverReachTests()
    {
        using var host = new HeadlessHost();
        StagePlay.RegisterBuilders();
    }

    // A floor of `blocks` blocks in rows on a 64-wide grid, the finish at its far corner, and `extra` placements on top.
    private static StageDocument Stage(int blocks, params (string kind, int count)[] extra)
    {
        var doc = new StageDocument { name = "ReachTest", fieldDimension = new Vector3(64, 8, 64) };
        for (int i = 0; i < blocks; i++)
            doc.Add("Block", i % 64, 1 + i / 4096, i / 64 % 64);
        int at = 0;
        foreach (var (kind, count) in extra)
            for (int k = 0; k < count; k++, at++)
                doc.Add(kind, at % 64, 6, at / 64);
        return doc;
    }

    public static TheoryData<string, int, string, int, string?, int> Cases => new()
    {
        // label, blocks, extra kind, extra count, refusal (null: searched), exit code of the solve command
        { "at the object limit", SolverReach.maxPlacements - 4, "Lazy", 1, null, 0 },
        { "one object over the limit", SolverReach.maxPlacements - 2, "Lazy", 0, "10001 objects, more than the solver takes on (10000)", 5 },
        { "at the actor limit", 10, "Lazy", SolverReach.maxActors - 2, null, 0 },
        { "one actor over the limit", 10, "ColdOne", SolverReach.maxActors - 1, "257 objects that move or act, more than the solver takes on (256)", 5 },
        // A stage file holds two player characters at most: the command's loader refuses this one first.
        { "a second Tuvo", 10, "Tuvo", 1, "2 Tuvo and 1 Brak; the solver moves one of each", 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stage_beyond_reach_is_refused_before_anything_is_built(string label, int blocks, string kind, int count, string? refusal, int exit)
    {
        var doc = Stage(blocks, ("Tuvo", 1), ("Brak", 1), ("Buzzer", 1), (kind, count));
        string? why = SolverReach.Refusal(doc);
        Assert.True(refusal == null ? why == null : why == "beyond the solver's reach: " + refusal, $"{label}: {why}");
        if (refusal == null)
            return;

        var r = SolverReach.Solve(doc, new SolverOptions { threads = 2 });
        Assert.True(r.refused);
        Assert.Equal(SolveVerdict.CutOff, r.verdict);
        Assert.False(r.exhausted);
        Assert.Equal(0, r.statesExplored);
        Assert.Equal(why, r.cutOffReason);

        var proof = new SolverProver { threads = 2 }.Prove(doc, TestContext.Current.CancellationToken);
        Assert.Equal(Kestrelmoor.Game.Flow.ProofVerdict.Unknown, proof.verdict);

        string file = Path.Combine(Path.GetTempPath(), "kestrelmoor-reach-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            StageLoader.Save(doc, file);
            Assert.Equal(exit, Program.Main(["solve", file, "--threads", "2"]));
        }
        finally
        {
            File.Delete(file);
        }
    }
}
