using Kestrelmoor.Bench;
using Kestrelmoor.Rules;
using static Kestrelmoor.Game.Tests.Stage.TestStage;

namespace Kestrelmoor.Game.Tests.Stage;

public class PathSearchTests
{
    [Fact]
    public void EqualRoutesAreDecidedByTheNewestOfEqualCellsAndTheDirectionOrder()
    {
        // A flat 3x3 walk layer. From (0,2,0) to (2,2,2) every monotone route costs 4; the search expands
        // the last-opened of equal cells first, so it runs along x (opened after forward) and then along z.
        var s = new TestStage(3, 4, 3).Blocks(0, 2, 1, 1, 0, 2);
        var m = s.Start();
        var path = m.CalculatePath(s.N(0, 2, 0), s.N(2, 2, 2));
        Assert.True(m.solutionFound);
        Assert.Equal([(2, 2, 2), (2, 2, 1), (2, 2, 0), (1, 2, 0)], Coords(path));
        Assert.Equal(Coords(path), Coords(ReferencePathSearch.CalculatePath(m, s.N(0, 2, 0), s.N(2, 2, 2)).solution));
    }

    [Fact]
    public void ATargetReachedOnlyByAThreeLevelDropCostsFourForTheDrop()
    {
        // A ledge of height 4 (walk y = 5) at x = 0, low ground at x = 1..2 (walk y = 2).
        var s = new TestStage(3, 7, 1).Blocks(0, 0, 1, 4, 0, 0).Blocks(1, 2, 1, 1, 0, 0);
        var m = s.Start();
        var path = m.CalculatePath(s.N(0, 5, 0), s.N(2, 2, 0));
        Assert.Equal([(2, 2, 0), (1, 2, 0)], Coords(path));
        Assert.Equal(4f, s.N(1, 2, 0).g);            // opened with the drop's cost 1 + 3
        Assert.Equal(4, map.GetCost(s.N(0, 5, 0), s.N(1, 2, 0)));
    }

    [Fact]
    public void SendingACharacterToItsOwnCellIsAnEmptyPathAndADenial()
    {
        var s = new TestStage(4, 4, 4).Blocks(0, 3, 1, 1, 0, 3).Put("Tuvo", 1, 2, 1);
        var m = s.Start();
        int denials = 0;
        map.OnWalkDenied.Add(() => denials++);
        var path = m.CalculatePath(s.N(1, 2, 1), s.N(1, 2, 1));
        Assert.Empty(path);
        Assert.False(m.solutionFound);
        Assert.Equal(1, denials);
    }

    [Fact]
    public void SendingACharacterOntoItsOwnHeadIsEmptyAtOnceWithoutDenial()
    {
        var s = new TestStage(4, 4, 4).Blocks(0, 3, 1, 1, 0, 3).Put("Tuvo", 1, 2, 1);
        var m = s.Start();
        int denials = 0;
        map.OnWalkDenied.Add(() => denials++);
        m.solutionFound = true;
        var path = m.CalculatePath(s.N(1, 2, 1), s.N(1, 3, 1));
        Assert.Empty(path);
        Assert.Equal(0, denials);
        Assert.True(m.solutionFound);                 // the search never started
    }

    [Fact]
    public void InAnAirColumnTheCellAboveTheCharacterIsAllowed()
    {
        // Tuvo floats in the air over a blowing one: (2,3,2) is air, Tuvo stands in it; above is air too.
        var s = new TestStage(5, 7, 5).Blocks(0, 4, 1, 1, 0, 4).Put("BlowingOne", 2, 2, 2).Put("Tuvo", 2, 3, 2);
        var m = s.Start();
        RandomStages.RaiseAirColumns(m);
        Assert.True(m.InAir(V(2, 4, 2)));
        var path = m.CalculatePath(s.N(2, 3, 2), s.N(2, 4, 2));
        Assert.Equal([(2, 4, 2)], Coords(path));
    }

    [Fact]
    public void AnUnreachableTargetIsApproachedAlongAStraightRunOfLinksWithoutDenial()
    {
        // An L-shaped walk: along x at z = 0 (x 0..4), then along z at x = 4 (z 0..3).
        var s = new TestStage(6, 7, 5).Blocks(0, 4, 1, 1, 0, 0).Blocks(4, 4, 1, 1, 1, 3);
        var m = s.Start();
        int denials = 0;
        map.OnWalkDenied.Add(() => denials++);

        // a cell high in the air over (3, ., 2): x first (to x = 3), then z from the corner, which has no forward link
        var path = m.CalculatePath(s.N(0, 2, 0), s.N(3, 6, 2));
        Assert.Equal([(3, 2, 0), (2, 2, 0), (1, 2, 0)], Coords(path));

        // past the end of the row: x runs to x = 4, then z along the leg up to z = 2
        path = m.CalculatePath(s.N(0, 2, 0), s.N(5, 6, 2));
        Assert.Equal([(4, 2, 2), (4, 2, 1), (4, 2, 0), (3, 2, 0), (2, 2, 0), (1, 2, 0)], Coords(path));

        // back the other way: left links, then back links
        path = m.CalculatePath(s.N(4, 2, 3), s.N(0, 6, 0));
        Assert.Equal([(4, 2, 0), (4, 2, 1), (4, 2, 2)], Coords(path));
        Assert.Equal(0, denials);

        // nothing links toward it at all: denied
        path = m.CalculatePath(s.N(0, 2, 0), s.N(0, 6, 4));
        Assert.Empty(path);
        Assert.Equal(1, denials);
    }

    [Fact]
    public void ADenialWithoutListenersIsNoError()
    {
        var s = new TestStage(3, 3, 3);
        var m = s.Start();
        Assert.Equal(0, map.OnWalkDenied.ListenerCount);
        Assert.Empty(m.CalculatePath(s.N(0, 1, 0), s.N(2, 1, 2)));
    }

    [Fact]
    public void TheBestFOfAListIsTheLastOfTheSmallest()
    {
        FieldNode Node(int x, float f) => new(entityIds.Free, x, 0, 0) { f = f };
        var list = new List<FieldNode> { Node(0, 5), Node(1, 3), Node(2, 4), Node(3, 3), Node(4, 6) };
        Assert.Equal(3, map.GetKnotWithBestF(list)!.x);
        Assert.Null(map.GetKnotWithBestF([]));
    }

    private static readonly int[] SeedList = [11, 12, 13, 14, 15, 16, 17, 18];

    public static TheoryData<int> Seeds => new(SeedList);

    /// <summary>
    /// On random stages (islands, steps, holes, air columns, inhabitants, the selected character standing
    /// under cells), every search of the game gives exactly the reference's path, found flag and denial.
    /// </summary>
    [Theory]
    [MemberData(nameof(Seeds))]
    public void TheFastSearchMakesExactlyTheChoicesOfTheListSearch(int seed)
    {
        _ = new TestStage(1, 1, 1);
        var doc = RandomStages.Islands(seed, 14, 10, 14, islands: 6);
        var m = RandomStages.Start(doc);
        RandomStages.RaiseAirColumns(m);
        var rnd = new Random(seed);
        var standing = RandomStages.StandingCells(m);
        var all = m.AllCells;
        int denials = 0, found = 0;
        map.OnWalkDenied.Add(() => denials++);
        for (int i = 0; i < 120; i++)
        {
            // mostly walks between standing cells, some to arbitrary cells, some from the selected character
            var start = i % 4 == 0 && m.selectedCharacter != null ? m.GetFieldNode(m.selectedCharacter.currentTilePos) : standing[rnd.Next(standing.Count)];
            var end = i % 5 == 0 ? all[rnd.Next(all.Count)] : standing[rnd.Next(standing.Count)];
            int before = denials;
            var fast = m.CalculatePath(start, end).ToList();
            bool fastFound = m.solutionFound;
            var reference = ReferencePathSearch.CalculatePath(m, start, end);
            Assert.Equal(Coords(reference.solution), Coords(fast));
            Assert.Equal(reference.denied, denials > before);
            if (reference.searched)
                Assert.Equal(reference.solutionFound, fastFound);
            if (fastFound)
                found++;
        }
        map.OnWalkDenied.Clear();
        Assert.True(found > 10, $"only {found} searches found a path");
    }

    [Fact]
    public void TheRandomStagesImproveOpenCellsSoTheTieOrderAfterAnImprovementIsExercised()
    {
        // An open cell whose g improves keeps its place in insertion order; the equality test above only
        // proves that when improvements happen. Count them with the reference search.
        int improvements = 0;
        foreach (var seed in SeedList)
        {
            var m = RandomStages.Start(RandomStages.Islands(seed, 14, 10, 14, islands: 6));
            RandomStages.RaiseAirColumns(m);
            var standing = RandomStages.StandingCells(m);
            var rnd = new Random(seed);
            for (int i = 0; i < 60; i++)
                improvements += ReferencePathSearch.CalculatePath(m, standing[rnd.Next(standing.Count)], standing[rnd.Next(standing.Count)]).improvements;
        }
        Assert.True(improvements > 20, $"{improvements} improvements");
    }

    [Fact]
    public void TheFastSearchMatchesTheListSearchOnAnOpenPlain()
    {
        var m = RandomStages.Start(RandomStages.OpenPlain(5, 24, 6, 24));
        var start = m.field![0, 2, 0];
        foreach (var end in new[] { m.field[23, 2, 0], m.field[23, 2, 23], m.field[5, 2, 20] })
            Assert.Equal(Coords(ReferencePathSearch.CalculatePath(m, start, end).solution), Coords(m.CalculatePath(start, end)));
    }
}
