using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Tools;

namespace Kestrelmoor.Game.Tests.Stage;

/// <summary>The stage's state as a value: captured at rest, played on, restored, it is the same stage again.</summary>
public sealed class StageStateTests
{
    public static TheoryData<string> ShippedStages()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(TextResources.ContentPath("stages"), "*.json").Order())
            data.Add(Path.GetFileNameWithoutExtension(f));
        return data;
    }

    /// <summary>
    /// Plays the stage's shipped solution to its finish and captures the state at every rest it passes;
    /// then every state that can be restored in place (the same switches on) is restored, last first,
    /// captures equal to itself, and leaves the grid (ids, air, links) as it was when play reached it.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedStages))]
    public void EveryRestOfTheSolutionRestoresToTheSameStateAndGrid(string stage)
    {
        var replay = ReplayScript.Load(TextResources.ContentPath("replays", stage + ".solution.json"));
        using var host = new HeadlessHost(HeadlessRun.FrameTime);
        var (scene, grid, driver) = HeadlessRun.Begin(host, StageLoader.LoadByName(stage), replay);
        var seen = new List<(StageState state, List<string> grid)>();
        try
        {
            int calm = 0;
            for (int f = 0; f < 60 * 60 * 5 && !(driver.Finished && calm > 10); f++)
            {
                host.Step();
                bool rest = HeadlessRun.AllRest(scene) && !grid.awakePending && !grid.switches.Any(s => s.Revealing);
                calm = rest ? calm + 1 : 0;
                if (calm != 2 || HeadlessRun.OnFinish(grid))
                    continue;
                var now = grid.CaptureState();
                if (seen.Count == 0 || !seen[^1].state.Equals(now))
                    seen.Add((now, Fingerprint(grid)));
            }
        }
        finally
        {
            driver.Stop();
        }
        Assert.NotEmpty(seen);
        // The play went on past every rest it captured: it ends on the finish, which no capture holds.
        Assert.DoesNotContain(grid.CaptureState(), seen.Select(x => x.state));

        int restored = 0;
        foreach (var (state, expectedGrid) in seen.AsEnumerable().Reverse())
        {
            if (!grid.CanRestoreState(state))
                continue;
            grid.RestoreState(state);
            restored++;
            Assert.Equal(state, grid.CaptureState());
            Assert.Equal(state.Steps, grid.GetSteps());
            Assert.Equal(expectedGrid, Fingerprint(grid));
        }
        Assert.True(restored >= 1, $"{stage}: none of {seen.Count} states could be restored");
    }

    [Fact]
    public void TheSelectionIsPartOfTheValueButNotOfTheRestIdentity()
    {
        using var host = new HeadlessHost(HeadlessRun.FrameTime);
        var (_, grid, driver) = HeadlessRun.Begin(host, StageLoader.LoadByName("Hill_04"), new ReplayScript());
        driver.Stop();
        host.Step(3);
        var tuvo = grid.CaptureState();
        grid.SwitchCharacters();
        var brak = grid.CaptureState();
        Assert.NotEqual(tuvo, brak);
        Assert.True(tuvo.SameRest(brak));
        grid.RestoreState(tuvo);
        Assert.Equal(entityIds.Tuvo, grid.selectedCharacter!.entityId);
        Assert.Equal(tuvo, grid.CaptureState());
    }

    // Every cell's id and air mark and the cells its links lead to.
    private static List<string> Fingerprint(map grid) =>
        grid.AllCells.Select(n => $"{n.x},{n.y},{n.z} {n.entityId} air={n.isAirstream} -> {string.Join(" ", n.neighbour.Select(o => $"{o.x},{o.y},{o.z}").Distinct().Order())}").ToList();
}
