using Kestrelmoor.Bench;
using Kestrelmoor.Rules;
using static Kestrelmoor.Game.Tests.Stage.TestStage;

namespace Kestrelmoor.Game.Tests.Stage;

public class NeighbourRulesTests
{
    // A floor at y = 1 (walk layer y = 2) with a one-block step at (2,2,1) and Tuvo at (1,2,1).
    private static TestStage StepStage(bool ceilingOverTuvo)
    {
        var s = new TestStage(5, 5, 4).Blocks(0, 3, 1, 1, 0, 2).Put("Block", 2, 2, 1).Put("Tuvo", 1, 2, 1);
        if (ceilingOverTuvo)
            s.Put("Block", 1, 3, 1);
        s.Start();
        return s;
    }

    [Fact]
    public void SideStepsComeInDirectionOrderAndAStepIsClimbed()
    {
        var s = StepStage(ceilingOverTuvo: false);
        // forward, back, left, then right climbs onto the step; up and down add nothing.
        Assert.Equal([(1, 2, 2), (1, 2, 0), (0, 2, 1), (2, 3, 1)], Coords(s.N(1, 2, 1).neighbour));
    }

    [Fact]
    public void ABlockOverTheHeadForbidsTheClimb()
    {
        var s = StepStage(ceilingOverTuvo: true);
        Assert.Equal([(1, 2, 2), (1, 2, 0), (0, 2, 1)], Coords(s.N(1, 2, 1).neighbour));
    }

    [Fact]
    public void ADropLandsOnTheNextGroundAndNeverIntoTheVoid()
    {
        // A ledge of height 4 (walk y = 5) at x 0..1; ground at y = 1 under x 2..3 only for z = 0..1;
        // at z = 2 the column beside the ledge falls into the void.
        var s = new TestStage(5, 7, 3).Blocks(0, 1, 1, 4, 0, 2).Blocks(2, 3, 1, 1, 0, 1);
        s.Start();
        var overGround = s.N(1, 5, 1);
        Assert.Contains(s.N(2, 2, 1), overGround.neighbour);          // three levels down
        Assert.Equal(4, map.GetCost(overGround, s.N(2, 2, 1)));
        var overVoid = s.N(1, 5, 2);
        Assert.DoesNotContain(overVoid.neighbour, n => n.x == 2);    // nothing in the void's direction
        Assert.Equal([(1, 5, 1), (0, 5, 2)], Coords(overVoid.neighbour));
    }

    [Fact]
    public void TheFloorLayerAboveTheVoidIsReachedOnlyByADropAndHasNoMovesOut()
    {
        // Blocks on the void's floor (y = 0) and a one-block ledge at (0,1,0).
        var s = new TestStage(3, 4, 1).Blocks(0, 2, 0, 0, 0, 0).Put("Block", 0, 1, 0);
        s.Start();
        Assert.False(s.m.isGrounded(V(1, 1, 0)));
        Assert.Equal([(1, 1, 0)], Coords(s.N(0, 2, 0).neighbour));   // rule 3: drop onto y = 1
        Assert.Empty(s.N(1, 1, 0).neighbour);
        Assert.Empty(s.N(2, 1, 0).neighbour);
    }

    [Fact]
    public void AGoodieOverNothingCarriesTheCellAboveIt()
    {
        var s = new TestStage(4, 5, 1).Put("Block", 0, 2, 0).Put("Goodie", 1, 2, 0);
        s.Start();
        // from the top of the block a side step onto the cell over the goodie; from there back again
        Assert.Equal([(1, 3, 0)], Coords(s.N(0, 3, 0).neighbour));
        // ... and, downward, the goodie's cell is free and over nothing: the drop lands on the goodie's top,
        // which is the cell itself.
        Assert.Equal([(0, 3, 0), (1, 3, 0)], Coords(s.N(1, 3, 0).neighbour));
        // the goodie's own cell is free but over nothing: walking into it from beside is no neighbour
        Assert.DoesNotContain(s.N(1, 2, 0), s.N(0, 3, 0).neighbour);
    }

    [Fact]
    public void TheOtherCharacterIsClimbedLikeABlock()
    {
        var s = new TestStage(4, 5, 3).Blocks(0, 3, 1, 1, 0, 2).Put("Tuvo", 1, 2, 1).Put("Brak", 2, 2, 1);
        s.Start();
        Assert.Contains(s.N(2, 3, 1), s.N(1, 2, 1).neighbour);
        Assert.Contains(s.N(1, 3, 1), s.N(2, 2, 1).neighbour);
    }

    [Theory]
    // A goodie in the top layer of a 3-high grid beside a character on a block; the goodie's column is
    // left (x 0) or right (x 1) of the character. The cell above the goodie lies outside the grid, so a
    // drop there has no landing: no link, no path, and no wrap into the next column.
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void ADropBesideAGoodieInTheTopLayerHasNoLanding(int goodieX, int tuvoX)
    {
        var s = new TestStage(2, 3, 1).Put("Goodie", goodieX, 2, 0).Put("Block", tuvoX, 1, 0).Put("Tuvo", tuvoX, 2, 0);
        var m = s.Start();
        Assert.Empty(s.N(tuvoX, 2, 0).neighbour);
        foreach (var a in m.AllCells)
            foreach (var b in a.neighbour)
                Assert.True(Math.Abs(a.x - b.x) + Math.Abs(a.z - b.z) <= 1, $"{a} links to {b}, which is not beside it");
        Assert.Throws<IndexOutOfRangeException>(() => m.GetLandingTileNode(V(goodieX, 2, 0)));
        Assert.Empty(m.CalculatePath(s.N(tuvoX, 2, 0), s.N(tuvoX, 0, 0)));
    }

    [Fact]
    public void AirColumnsLinkUpAndDownAndAreEnteredByClimbingOntoTheBlowingOne()
    {
        // Floor at y = 1, a blowing one at (2,2,2); with no ceiling its air fills (2,3..5,2).
        var s = new TestStage(5, 7, 5).Blocks(0, 4, 1, 1, 0, 4).Put("BlowingOne", 2, 2, 2);
        s.Start();
        RandomStages.RaiseAirColumns(s.m);
        Assert.True(s.m.InAir(V(2, 5, 2)));
        Assert.False(s.m.InAir(V(2, 6, 2)));

        // drops to the sides from inside the air, up along the air, and the harmless self-entry downward
        Assert.Equal(
            [(2, 2, 3), (2, 2, 1), (1, 2, 2), (3, 2, 2), (2, 4, 2), (2, 3, 2)],
            Coords(s.N(2, 3, 2).neighbour));
        Assert.Contains(s.N(2, 3, 2), s.N(2, 2, 1).neighbour);   // climb onto the blowing one
        Assert.Contains(s.N(2, 3, 2), s.N(2, 4, 2).neighbour);   // down along the air
    }

    [Fact]
    public void FromInsideTheAirASideCellOnGroundIsASideStep()
    {
        // A ledge at (3,1..3,2) beside a blowing one's column: from the air at (2,4,2) one steps onto it.
        var s = new TestStage(5, 7, 5).Blocks(0, 4, 1, 1, 0, 4).Put("BlowingOne", 2, 2, 2).Blocks(3, 3, 2, 3, 2, 2);
        s.Start();
        RandomStages.RaiseAirColumns(s.m);
        Assert.Contains(s.N(3, 4, 2), s.N(2, 4, 2).neighbour);
        // and back into the air (rule 2) from the ledge top
        Assert.Contains(s.N(2, 4, 2), s.N(3, 4, 2).neighbour);
    }

    [Fact]
    public void BlockCellsHaveNoNeighboursAfterAnyRebuild()
    {
        var s = StepStage(ceilingOverTuvo: false);
        var blocks = s.m.AllCells.Where(c => c.entityId == entityIds.Block).ToList();
        Assert.All(blocks, b => Assert.Empty(b.neighbour));
        s.m.ConnectNeigboursArround(V(2, 2, 1), 3, 3, 3);
        s.m.ConnectList(blocks);
        Assert.All(blocks, b => Assert.Empty(b.neighbour));
    }

    [Fact]
    public void BackLinksNameEveryCellPointingHereOnceAndSurviveReset()
    {
        var s = StepStage(ceilingOverTuvo: false);
        foreach (var a in s.m.AllCells)
            foreach (var b in a.neighbour)
                Assert.Contains(a, b.neighbourParents);
        Assert.All(s.m.AllCells, c => Assert.Equal(c.neighbourParents.Count, c.neighbourParents.Distinct().Count()));
        var top = s.N(2, 3, 1);
        int parents = top.neighbourParents.Count;
        top.Reset();
        Assert.Equal(parents, top.neighbourParents.Count);
    }

    [Fact]
    public void FieldAreaAndTheOpenBoxOfBackLinkRemoval()
    {
        var s = new TestStage(10, 10, 10);
        s.Start();
        var area = s.m.FieldArea(V(5, 5, 5), V(3, 3, 3));
        Assert.Equal(216, area.Count);
        Assert.Equal((2, 2, 2), C(area[0]));
        Assert.Equal((7, 7, 7), C(area[^1]));
        Assert.Equal((2, 2, 3), C(area[1]));                              // x outermost, z innermost
        Assert.Equal(27, s.m.FieldArea(V(0, 0, 0), V(3, 3, 3)).Count);    // clipped at the grid's edge: 0..2
        var column = s.m.FieldArea(V(5, 5, 5), V(3, 10, 3));
        Assert.Equal(36 * 10, column.Count);                              // the whole height

        var node = s.N(5, 5, 5);
        node.neighbourParents.AddRange([s.N(2, 5, 5), s.N(3, 5, 5), s.N(7, 5, 5), s.N(8, 5, 5), s.N(5, 5, 2)]);
        node.removeParentsInsideRange(V(5, 5, 5), V(3, 3, 3));
        Assert.Equal([(2, 5, 5), (8, 5, 5), (5, 5, 2)], Coords(node.neighbourParents));
    }

    [Fact]
    public void OpenSidesRotateByEulerAngles()
    {
        var n = new FieldNode(entityIds.TubeHorizontal, 0, 0, 0);
        n.RotateOpenSides(V(0, 90, 0));
        Assert.Null(n.openSides);
        n.AddOpenSide(V(1, 0, 0));
        n.AddOpenSide(V(0, 0, 1));
        n.RotateOpenSides(V(0, 90, 0));
        Assert.Equal(2, n.openSides!.Length);
        Assert.True(System.Numerics.Vector3.Distance(V(0, 0, -1), n.openSides[0]) < 1e-5f, n.openSides[0].ToString());
        Assert.True(System.Numerics.Vector3.Distance(V(1, 0, 0), n.openSides[1]) < 1e-5f, n.openSides[1].ToString());
    }
}
