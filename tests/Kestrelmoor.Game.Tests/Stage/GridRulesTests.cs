using System.Numerics;
using Kestrelmoor.Rules;
using static Kestrelmoor.Game.Tests.Stage.TestStage;

namespace Kestrelmoor.Game.Tests.Stage;

public class GridRulesTests
{
    // A 6x6x6 grid: a block at (2,1,2) on the floor layer's neighbour, a tower (4,1..3,4), a goodie over nothing at (1,3,1).
    private static TestStage Sample()
    {
        var s = new TestStage(6, 6, 6)
            .Put("Block", 2, 1, 2)
            .Blocks(4, 4, 1, 3, 4, 4)
            .Put("Goodie", 1, 3, 1)
            .Put("Lazy", 0, 4, 0);
        s.Start();
        return s;
    }

    [Fact]
    public void PositionsAddressTheirTruncatedCell()
    {
        var s = Sample();
        Assert.Same(s.N(2, 1, 0), s.m.GetFieldNode(new Vector3(2.7f, 1.0f, -0.4f)));
        Assert.Same(s.N(4, 3, 4), s.m.GetFieldNode(new Vector3(4.99f, 3.5f, 4.01f)));
    }

    [Theory]
    // x, y, z, isFree, isGrounded
    [InlineData(2, 2, 2, true, true)]      // on a block at y = 1: y = 2 stands
    [InlineData(2, 1, 2, false, false)]    // the block itself; y = 1 is never grounded
    [InlineData(4, 1, 3, true, false)]     // beside the tower at y = 1: never grounded, even with ground below the tower
    [InlineData(4, 4, 4, true, true)]      // top of the tower
    [InlineData(1, 3, 1, true, false)]     // a goodie's cell is free, and over nothing
    [InlineData(1, 4, 1, true, true)]      // a goodie carries the cell above it
    [InlineData(0, 4, 0, false, false)]    // the lazy one's cell: occupied, nothing below
    [InlineData(0, 5, 0, true, true)]      // on top of the lazy one
    [InlineData(3, 3, 3, true, false)]     // free air
    [InlineData(-1, 2, 2, false, false)]   // outside
    [InlineData(2, 6, 2, false, false)]    // above the grid
    public void FreeAndGroundRules(int x, int y, int z, bool free, bool grounded)
    {
        var m = Sample().m;
        Assert.Equal(free, m.isFree(V(x, y, z)));
        Assert.Equal(grounded, m.isGrounded(V(x, y, z)));
    }

    [Fact]
    public void GroundAtYOneUsesTheExactHeightButOutsideUsesUnconvertedCoordinates()
    {
        var m = Sample().m;
        // -0.5 truncates into the grid but lies outside it: every test answers "outside".
        Assert.True(m.IsOutOfBounds(new Vector3(-0.5f, 2, 2)));
        Assert.False(m.isFree(new Vector3(-0.5f, 2, 2)));
        Assert.False(m.isGrounded(new Vector3(2, 2, -0.5f)));
        Assert.False(m.IsOutOfBounds(new Vector3(5.99f, 5.99f, 5.99f)));
        Assert.True(m.IsOutOfBounds(new Vector3(6f, 0, 0)));
    }

    [Fact]
    public void QueriesBeforeTheGridExistsAnswerNeutrally()
    {
        var host = new Kestrelmoor.Engine.Hosting.HeadlessHost();
        var m = host.NewScene().CreateObject("Stage").AddComponent<map>();
        Assert.False(m.isFree(V(1, 1, 1)));
        Assert.False(m.isGrounded(V(1, 2, 1)));
        Assert.True(m.IsOutOfBounds(V(1, 1, 1)));
        Assert.False(m.OnBuzzer(V(1, 2, 1)));
        Assert.True(m.isPaused);
    }

    [Theory]
    [InlineData(3, 3, 3, true)]     // nothing below in the column
    [InlineData(2, 5, 2, false)]    // the block at y = 1 far below
    [InlineData(0, 4, 0, false)]    // an occupied cell with nothing below it
    [InlineData(1, 3, 1, false)]    // a goodie counts as something
    [InlineData(1, 5, 1, false)]
    public void FallToDeathScansTheColumnDownToTheFloor(int x, int y, int z, bool dies)
    {
        var m = Sample().m;
        Assert.Equal(dies, m.FallToDeath(V(x, y, z)));
        Assert.True(m.FallToDeath(new Vector3(3, -1.5f, 3)));
    }

    [Fact]
    public void WritingOrReadingACellOutsideTheGridIsAnIndexError()
    {
        var m = Sample().m;
        Assert.Throws<IndexOutOfRangeException>(() => m.SetId(V(6, 1, 1), entityIds.Block));
        Assert.Throws<IndexOutOfRangeException>(() => m.GetFieldNode(V(1, -1, 1)));
        Assert.Throws<IndexOutOfRangeException>(() => m.InAir(V(1, 1, 7)));
        Assert.Throws<IndexOutOfRangeException>(() => m.SetAir(V(1, 6, 1), true, V(1, 0, 1)));
    }

    [Fact]
    public void ObjectsOnOneCellLeaveTheIdOfTheLastDiscovered()
    {
        var s = new TestStage(4, 4, 4).Put("Lazy", 1, 2, 1).Put("DeadOne", 1, 2, 1).Blocks(1, 1, 1, 1, 1, 1);
        s.Start();
        Assert.Equal(entityIds.DeadOne, s.N(1, 2, 1).entityId);
    }

    [Theory]
    [InlineData("Buzzer", 2, true)]
    [InlineData("RedButtonOne", 2, true)]
    [InlineData("Block", 2, false)]
    [InlineData("Buzzer", 1, false)]   // standing beside, not on it
    public void OnBuzzerLooksAtTheCellBelow(string kind, int standY, bool finish)
    {
        var s = new TestStage(4, 4, 4).Put(kind, 1, 1, 1);
        s.Start();
        int x = standY == 2 ? 1 : 2;
        Assert.Equal(finish, s.m.OnBuzzer(V(x, standY, 1)));
    }

    [Fact]
    public void OnBuzzerAtTheFloorLayerAnswersFalseInsteadOfReadingBelowTheGrid()
    {
        var s = new TestStage(4, 4, 4).Put("Buzzer", 1, 0, 1);
        s.Start();
        Assert.False(s.m.OnBuzzer(V(1, 0, 1)));
        Assert.False(s.m.OnBuzzer(new Vector3(1, 0.5f, 1)));
        Assert.True(s.m.OnBuzzer(V(1, 1, 1)));
        Assert.False(s.m.OnBuzzer(V(1, -1, 1)));
    }

    [Fact]
    public void CeilingsAndLandings()
    {
        var s = Sample();
        var m = s.m;
        Assert.True(m.UnderCieling(V(4, 2, 4)));      // inside the tower
        Assert.False(m.UnderCieling(V(4, 4, 4)));
        Assert.True(m.UnderCieling(V(1, 2, 1)));      // a goodie above counts
        Assert.True(m.UnderCieling(V(3, 5, 3)));      // top layer: the cell above is outside
        Assert.True(m.UnderCieling(V(-2, 1, 1)));

        Assert.Same(s.N(2, 2, 2), m.GetLandingTileNode(V(2, 5, 2)));
        Assert.Same(s.N(1, 4, 1), m.GetLandingTileNode(V(1, 5, 1)));   // lands on the goodie's top
        Assert.Same(s.N(3, 4, 3), m.GetLandingTileNode(V(3, 4, 3)));   // nothing below: the cell itself
    }

    public static TheoryData<string, string[], bool, int> BlowingCases => new()
    {
        // name, objects above the blowing one at (1,1,1) as "kind@y", blocked, column top (GetCieling y)
        { "open sky: the column ends one below the top layer", [], false, 6 },
        { "one character rides", ["Tuvo@2"], false, 6 },
        { "two stacked characters", ["Tuvo@2", "Brak@3"], true, 6 },
        { "block three up caps but does not block", ["Block@4"], false, 4 },
        { "block directly on it", ["Block@2"], true, 2 },
        { "flying one directly on it", ["FlyingOne@2"], true, 2 },
        { "lazy one in the column", ["Lazy@3"], true, 6 },
        { "lazy one above a block does not count", ["Block@3", "Lazy@4"], false, 3 },
        { "another blowing one higher up ends the column without blocking it", ["BlowingOne@4"], false, 4 },
        { "another blowing one directly on it", ["BlowingOne@2"], true, 2 },
        { "goodies and buttons let air through", ["Goodie@2", "Buzzer@3"], false, 6 },
        { "red button blocks", ["RedButtonOne@3"], true, 6 },
    };

    [Theory]
    [MemberData(nameof(BlowingCases))]
    public void AirColumnCeilingAndBlocking(string name, string[] above, bool blocked, int top)
    {
        var s = new TestStage(3, 7, 3).Put("BlowingOne", 1, 1, 1);
        foreach (var a in above)
        {
            var parts = a.Split('@');
            s.Put(parts[0], 1, int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), 1);
        }
        s.Start();
        Assert.True(blocked == s.m.BlowinIsBlocked(V(1, 1, 1)), name);
        Assert.Equal(V(1, top, 1), s.m.GetCieling(V(1, 1, 1)));
    }

    [Fact]
    public void CeilingOfABlowingOneOnTheTopLayerIsItself()
    {
        var s = new TestStage(3, 3, 3).Put("BlowingOne", 1, 2, 1);
        s.Start();
        Assert.Equal(V(1, 2, 1), s.m.GetCieling(V(1, 2, 1)));
        Assert.True(s.m.BlowinIsBlocked(V(1, 2, 1)));
    }

    [Fact]
    public void AirMarksAreWrittenAndReadBack()
    {
        var s = Sample();
        s.m.SetAir(V(3, 3, 3), true, V(3, 1, 3));
        Assert.True(s.m.InAir(new Vector3(3.5f, 3.2f, 3.9f)));
        Assert.Equal(V(3, 1, 3), s.m.GetBlowingIdPos(V(3, 3, 3)));
        s.m.SetAir(V(3, 3, 3), false, new Vector3(-1));
        Assert.False(s.m.InAir(V(3, 3, 3)));
    }

    [Fact]
    public void RoundingAndClamping()
    {
        var m = Sample().m;
        Assert.Equal(new Vector3(2, 4, -2), map.Round(new Vector3(2.5f, 3.5f, -2.5f)));
        Assert.Equal(new Vector3(3, 4, -2), map.RoundCiel(new Vector3(2.1f, 3.5f, -2.5f)));
        Assert.Equal(new Vector3(0, 5, 3), m.ClampToField(new Vector3(-4, 9, 3)));
        Assert.Equal(4, map.ManhattanDistance(V(0, 0, 0), new Vector3(1.25f, 1.25f, 2f)));  // 4.5 rounds to 4
        Assert.Equal(6, map.ManhattanDistance(V(0, 0, 0), new Vector3(1.75f, 1.75f, 2f)));  // 5.5 rounds to 6
    }

    [Fact]
    public void BlockCellsDoNotCountAsConnectedAndFreeCellsOverTheVoidAreLeftOut()
    {
        var s = Sample();
        var list = s.m.fieldsToConnect;
        Assert.DoesNotContain(s.N(2, 1, 2), list);     // a block
        Assert.DoesNotContain(s.N(3, 3, 3), list);     // free over the void
        Assert.Contains(s.N(0, 4, 0), list);           // occupied, nothing below
        Assert.Contains(s.N(2, 5, 2), list);           // free with something below
        // x outermost, then y, then z
        var order = list.Select(n => (n.x, n.y, n.z)).ToList();
        Assert.Equal(order.OrderBy(c => c.x).ThenBy(c => c.y).ThenBy(c => c.z), order);
    }
}
