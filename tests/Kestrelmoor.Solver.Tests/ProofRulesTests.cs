using System.Numerics;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Game.Tools;
using Kestrelmoor.Solver;

namespace Kestrelmoor.Solver.Tests;

/// <summary>
/// Searches under proof rules: what a designer takes away to show a stage needs it. A finish found
/// under the rules keeps to them and plays back; "unsolvable" comes only from an exhausted search.
/// </summary>
public sealed class ProofRulesTests
{
    static ProofRulesTests()
    {
        using var host = new HeadlessHost();
        StagePlay.RegisterBuilders();
    }

    // Tuvo at the west end of a floor, the finish button at the east end; Brak one row behind.
    private static StageDocument Corridor()
    {
        var doc = new StageDocument { name = "ProofTest", fieldDimension = new Vector3(7, 4, 2) };
        for (int x = 0; x <= 5; x++)
            doc.Add("Block", x, 1, 0);
        doc.Add("Block", 0, 1, 1);
        doc.Add("Block", 1, 1, 1);
        doc.Add("Buzzer", 6, 1, 0);
        doc.Add("Tuvo", 0, 2, 0);
        doc.Add("Brak", 1, 2, 1);
        return doc;
    }

    // Tuvo on a floor; the finish button stands on a block one higher than the floor's end.
    private static StageDocument StepUp()
    {
        var doc = new StageDocument { name = "ProofStepUp", fieldDimension = new Vector3(6, 5, 1) };
        for (int x = 0; x <= 5; x++)
            doc.Add("Block", x, 1, 0);
        doc.Add("Block", 4, 2, 0);
        doc.Add("Buzzer", 5, 2, 0);
        doc.Add("Tuvo", 0, 2, 0);
        return doc;
    }

    // Tuvo on a ledge two high; the finish button at the end of the floor below.
    private static StageDocument Ledge()
    {
        var doc = new StageDocument { name = "ProofLedge", fieldDimension = new Vector3(6, 5, 1) };
        for (int x = 0; x <= 4; x++)
            doc.Add("Block", x, 1, 0);
        doc.Add("Buzzer", 5, 1, 0);
        doc.Add("Block", 0, 2, 0);
        doc.Add("Block", 1, 2, 0);
        doc.Add("Tuvo", 0, 3, 0);
        return doc;
    }

    private static StageDocument Fixture(string stage) => stage switch
    {
        "Corridor" => Corridor(),
        "StepUp" => StepUp(),
        "Ledge" => Ledge(),
        _ => Shipped(stage),
    };

    private static StageDocument Shipped(string stage)
    {
        using (new HeadlessHost())
        {
            StagePlay.RegisterBuilders();
            return StageLoader.LoadFile(TextResources.ContentPath("stages", stage + ".json"));
        }
    }

    private static ProofRules Rules(string forbid, string remove)
    {
        var rules = new ProofRules();
        foreach (var f in forbid.Split(',', StringSplitOptions.RemoveEmptyEntries))
            Assert.True(rules.Forbid(f), f);
        foreach (var k in remove.Split(',', StringSplitOptions.RemoveEmptyEntries))
            Assert.True(rules.Remove(k), k);
        return rules;
    }

    public static TheoryData<string, string, string, int?> Cases => new()
    {
        // stage, forbidden moves, removed kinds, fewest steps under the rules (null: unsolvable)
        { "Corridor", "", "", 6 },
        { "Corridor", "talk", "", 6 },
        { "Corridor", "switch", "", 6 },
        { "Corridor", "tuvo", "", 6 },          // Brak walks the whole way
        { "Corridor", "tuvo,switch", "", null }, // Tuvo is selected at the start and may not act
        { "Corridor", "switch", "tuvo", 6 },     // without Tuvo, Brak is selected at the start
        { "Corridor", "", "tuvo,brak", null },
        { "Talk_Cold", "talk", "", null },
        { "Talk_Cold", "", "cold", null },
        { "Talk_Flying", "talk-brak", "", null },
        { "Talk_Flying", "talk-tuvo", "", 6 },
        { "Air_Column", "", "blowing", null },
        { "Switch_Bridge", "", "switch", null },
        { "Switch_Bridge", "", "HiddenObject", null }, // the switch's list of what it reveals loses them too
        { "Talk_Mix", "switch", "", 11 },
        { "StepUp", "climb", "", null },
        { "StepUp", "drop", "", 5 },
        { "Ledge", "drop", "", null },
        { "Ledge", "climb", "", 5 },
        { "Hill_02", "climb", "", null },
        { "Hill_03", "drop", "", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_search_under_rules_finds_a_finish_that_keeps_them_or_proves_there_is_none(string stage, string forbid, string remove, int? fewest)
    {
        var rules = Rules(forbid, remove);
        var doc = rules.Strip(Fixture(stage), out _);
        var r = StageSolver.Solve(() => new StageSimulation(doc), new SolverOptions { threads = 4, maxStates = 50_000, timeLimit = TimeSpan.FromMinutes(4), rules = rules, firstFinishOnly = true });
        Assert.True(r.verdict != SolveVerdict.CutOff, $"{stage}: {r.cutOffReason}");
        if (fewest == null)
        {
            Assert.Equal(SolveVerdict.Unsolvable, r.verdict);
            Assert.True(r.exhausted);
            Assert.Contains("unsolvable under these rules (every reachable state explored)", Program.Report(doc.name, r, withPar: false, rules));
            return;
        }
        Assert.Equal(SolveVerdict.Solved, r.verdict);
        var path = r.fewestSteps!;
        Assert.Equal(fewest, path.steps);
        using (var sim = new StageSimulation(doc))
        {
            // Each move judged where its mover stood: a climb or a drop shows only beside the cell it left.
            var before = sim.Start;
            for (int i = 0; i < path.moves.Count; i++)
            {
                var m = path.moves[i];
                sim.Restore(before);
                Assert.True(rules.Allows(m, sim.StartSelected, sim.CellOf(m.who)), $"{m} breaks the rules");
                before = path.states![i];
            }
        }
        var played = SolutionReplay.Play(doc, path);
        Assert.True(played.finished, $"{stage}: {SolutionReplay.Describe(path)} does not finish");
        Assert.Equal(path.steps, played.steps);
    }

    [Fact]
    public void Stripping_takes_out_only_the_named_kinds_and_leaves_the_stage_as_it_was()
    {
        var doc = Shipped("Air_Column");
        int before = doc.objects.Count;
        var rules = Rules("", "blowing");
        var stripped = rules.Strip(doc, out var counts);
        Assert.Equal(before, doc.objects.Count);
        Assert.Equal(1, counts["BlowingOne"]);
        Assert.DoesNotContain(stripped.objects, p => p.kind == "BlowingOne");
        Assert.Equal(before - 1 - counts[StageObjectFactory.AirColumnMarker], stripped.objects.Count);
        Assert.Equal("without BlowingOne", rules.Describe());
    }

    /// <summary>The command as a designer runs it: a process of its own, with no engine host made before it.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3, "--remove", "tuvo", "--remove", "brak")]
    public void The_command_runs_on_a_thread_with_no_engine_host(int exit, params string[] options)
    {
        var stage = TextResources.ContentPath("stages", "Talk_Cold.json");
        int rc = -1;
        Exception? failure = null;
        // No host flows into the thread: as in a process of its own.
        using (ExecutionContext.SuppressFlow())
        {
            var thread = new Thread(() =>
            {
                try
                {
                    rc = Program.Main(["solve", stage, "--threads", "2", .. options]);
                }
                catch (Exception e)
                {
                    failure = e;
                }
            });
            thread.Start();
            thread.Join();
        }
        Assert.Null(failure);
        Assert.Equal(exit, rc);
    }

    [Theory]
    [InlineData("--forbid", "walk")]
    [InlineData("--remove", "Block")]
    [InlineData("--remove", "Buzzer")]
    [InlineData("--remove", "dragon")]
    public void Unknown_rule_names_are_refused_as_bad_usage(string option, string name)
    {
        var stage = TextResources.ContentPath("stages", "Hill_01.json");
        Assert.Equal(2, Program.Main(["solve", stage, option, name]));
    }
}
