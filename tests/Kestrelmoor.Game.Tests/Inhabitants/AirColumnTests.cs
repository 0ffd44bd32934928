/*
 * Checks where the air above a Blowing object stands in small stages, seen three ways: the air
 * cells of the map, the segments shown and the state of the object's LazyOne. A test builds a
 * PlayStage, usually through Floor, starts it with a real history, pushes or changes something,
 * waits with Rest and may take it back with Undo. The stage field is shared by the helpers and
 * Dispose, so a stage must be built before History, Rest, Undo or AssertFresh is used. An empty
 * FreshGrid.Differences is expected wherever the stage has settled.
 */
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Tests.Characters;
using Kestrelmoor.Game.Tests.StageFlow;
using static Kestrelmoor.Game.Tests.Characters.PlayStage;

namespace Kestrelmoor.Game.Tests.Inhabitants;

public sealed class AirColumnTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so a stage is not carried from one test to
    /// the next.
    /// </summary>
    private PlayStage? stage;

    public void Dispose() => stage?.Dispose();

    /// <summary>
    /// Returns the heights of the air cells at one x and z in rising order, whichever blowing one
    /// they belong to.
    /// </summary>
    private static List<int> AirAt(map m, int x, int z) =>
        Enumerable.Range(0, m.SizeY).Where(y => m.InAir(V(x, y, z))).ToList();

    /// <summary>
    /// Leaves out inactive segments, which stay in airStreamList, and sorts by height so that the
    /// result compares directly with AirAt.
    /// </summary>
    private static List<int> ShownSegments(Blowing b) =>
        b.airStreamList.Where(s => s.activeSelf).Select(s => (int)s.transform.position.Y).OrderBy(y => y).ToList();

    /// <summary>
    /// The stage is 8 high, so its top layer is y = 7 and open air ends at 6. An obstacle at y = 5
    /// leaves 3 and 4. A blocked column has no air at all, even below the obstacle, as the lazy one
    /// at y = 4 shows.
    /// </summary>
    public static TheoryData<string, string[], int[], bool> Columns => new()
    {
        // name, objects in the column x = 1, z = 1 as "kind@y" (the blowing one stands at y = 2 on a block),
        // the air cells, whether the blowing one is blocked above
        { "open sky: up to one below the top layer", [], [3, 4, 5, 6], false },
        { "a block three up caps the column", ["Block@5"], [3, 4], false },
        { "a block directly on it blocks it", ["Block@3"], [], true },
        { "a flying one above ends the column", ["FlyingOne@6"], [3, 4, 5], false },
        { "another blowing one higher up caps it", ["BlowingOne@5"], [3, 4], false },
        { "another blowing one directly on it blocks it", ["BlowingOne@3"], [], true },
        { "one character rides the column", ["Tuvo@3"], [3, 4, 5, 6], false },
        { "two stacked characters block it", ["Tuvo@3", "Brak@4"], [], true },
        { "a lazy one in the column blocks it", ["Lazy@4"], [], true },
        { "a goodie lets the air through", ["Goodie@4"], [3, 4, 5, 6], false },
    };

    [Theory]
    [MemberData(nameof(Columns))]
    public void AColumnReachesFromAboveTheBlowingOneToBelowItsCeiling(string name, string[] above, int[] air, bool blocked)
    {
        // The floor covers x and z from 0 to 2 at y = 1, and the blowing one stands on its middle
        // block.
        stage = new PlayStage(3, 8, 3).Blocks(0, 2, 1, 1, 0, 2).Put("BlowingOne", 1, 2, 1);
        foreach (var a in above)
        {
            // "Block@5" becomes the kind "Block" at y = 5 in the same column.
            var parts = a.Split('@');
            stage.Put(parts[0], 1, int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture), 1);
        }
        // Rows without a Tuvo in the column get one in the corner, clear of the air, so each stage
        // has one.
        if (!above.Any(a => a.StartsWith("Tuvo", StringComparison.Ordinal)))
            stage.Put("Tuvo", 0, 2, 0);
        // Right after the start: a blowing one higher up has no ground in the air and starts to fall at once.
        stage.Start(realHistory: true);
        // Looked up by its cell, because some rows hold a second Blowing that the search might
        // return first.
        var lower = stage.scene.FindObjectsOfType<Blowing>().First(b => b.BaseCell == V(1, 2, 1));
        // Filtered by owner, since a second blowing one higher up may raise air in the same
        // column.
        var own = AirAt(stage.m, 1, 1).Where(y => stage.m.GetBlowingIdPos(V(1, y, 1)) == lower.idPos).ToList();
        Assert.True(air.SequenceEqual(own), $"{name}: air at [{string.Join(", ", own)}]");
        Assert.Equal(air, ShownSegments(lower));
        Assert.Equal(blocked ? LazyOne.States.blockedAbove : LazyOne.States.idle, lower.lazy!.state);
        Assert.Empty(FreshGrid.Differences(stage.m));
    }

    /// <summary>
    /// In a single column 8 high, the upper one at y = 5 first limits the lower air to 3 and 4.
    /// After its fall it rests at y = 3 directly on the lower one, which is then blocked, and its
    /// own air fills 4 to 6.
    /// </summary>
    [Fact]
    public void AnUpperBlowingOneCapsTheLowerColumnThenFallsOntoItAndTakesOverTheColumn()
    {
        stage = new PlayStage(1, 8, 1).Put("Block", 0, 1, 0).Put("BlowingOne", 0, 2, 0).Put("BlowingOne", 0, 5, 0);
        stage.Start(realHistory: true);
        var parts = stage.scene.FindObjectsOfType<Blowing>();
        var lower = parts.First(b => b.BaseCell.Y == 2);
        var upper = parts.First(b => b.BaseCell.Y == 5);
        Assert.Equal(new Vector3[] { V(0, 3, 0), V(0, 4, 0) }, lower.activeAirStreams.Select(a => a.transform.position));
        Assert.True(stage.host.RunUntil(() => upper.lazy!.state == LazyOne.States.idle && upper.BaseCell.Y == 3, 600));
        stage.host.Step(2);
        Assert.Equal(LazyOne.States.blockedAbove, lower.lazy!.state);
        Assert.Empty(lower.activeAirStreams);
        Assert.Equal([4, 5, 6], AirAt(stage.m, 0, 0));
        Assert.Empty(FreshGrid.Differences(stage.m));
    }

    // A floor at y = 1 (x 0..5, z 0..2) ending over the void; the blowing one at (2,2,1), Tuvo at (0,2,0).
    private PlayStage Floor(Action<PlayStage>? more = null)
    {
        stage = new PlayStage(8, 7, 3).Blocks(0, 5, 1, 1, 0, 2).Put("BlowingOne", 2, 2, 1).Put("Tuvo", 0, 2, 0).Put("Brak", 0, 2, 2);
        // Runs before Start, so objects added by a test are part of the stage from its first
        // frame.
        more?.Invoke(stage);
        stage.Start(realHistory: true);
        return stage;
    }

    /// <summary>
    /// Looked up on each use, so no reference is kept between stages or re-initialisations.
    /// </summary>
    private SaveManager History => stage!.scene.FindObjectOfType<SaveManager>()!;

    /// <summary>
    /// Runs frames until the history may save and has no save waiting, and fails if that takes more
    /// than the limit of 1200. Call it before Undo, so that the state to go back from is settled.
    /// </summary>
    private void Rest() => Assert.True(stage!.host.RunUntil(() => History.SaveAllowed() && !History.upcomingSave, 1200));

    /// <summary>
    /// Holds Return down for one step and releases it again, so one call gives one undo. The
    /// further steps let the restored stage settle before it is checked.
    /// </summary>
    private void Undo()
    {
        stage!.host.Input.Press(KeyCode.Return);
        stage.host.Step();
        stage.host.Input.Release(KeyCode.Return);
        stage.host.Step(3);
    }

    private void AssertFresh() => Assert.Empty(FreshGrid.Differences(stage!.m));

    /// <summary>
    /// The column must stay where it was during the push and move only at rest, then return with a
    /// single undo. Here the stage is 7 high, so open air reaches from 3 to 5.
    /// </summary>
    [Fact]
    public void APushedBlowingOneTakesItsColumnAlongOnlyOnceItRestsAndAnUndoBringsItBack()
    {
        var s = Floor();
        var blowing = s.scene.FindObjectOfType<Blowing>()!;
        Assert.Equal([3, 4, 5], AirAt(s.m, 2, 1));
        // The argument is an offset and not a target cell: one cell along x, from (2,2,1) to
        // (3,2,1).
        blowing.lazy!.MoveMe(V(1, 0, 0));
        s.host.Step(5);
        Assert.Equal(LazyOne.States.walk, blowing.lazy.state);
        Assert.Equal([3, 4, 5], AirAt(s.m, 2, 1));      // frozen while it walks
        Assert.Empty(AirAt(s.m, 3, 1));
        Rest();
        Assert.Equal(V(3, 2, 1), blowing.lazy.currentTilePos);
        Assert.Equal(LazyOne.States.idle, blowing.lazy.state);
        Assert.Empty(AirAt(s.m, 2, 1));
        Assert.Equal([3, 4, 5], AirAt(s.m, 3, 1));
        Assert.Equal([3, 4, 5], ShownSegments(blowing));
        AssertFresh();

        Undo();
        Assert.Equal(V(2, 2, 1), blowing.lazy.currentTilePos);
        Assert.Equal([3, 4, 5], AirAt(s.m, 2, 1));
        Assert.Empty(AirAt(s.m, 3, 1));
        // The segments have to follow as well as the map cells; a right height at the old x would
        // pass ShownSegments unnoticed.
        Assert.All(blowing.activeAirStreams, seg => Assert.Equal(2f, seg.transform.position.X));
        AssertFresh();
    }

    /// <summary>
    /// The floor ends at x = 5, so the push leads to x = 6, where nothing carries the blowing one.
    /// Once dead it must have neither air cells nor segments.
    /// </summary>
    [Fact]
    public void ADeadBlowingOneHasNoColumnAndTheUndoThatRevivesItRaisesItAgain()
    {
        // At the floor's edge: pushed over it, it falls into the void.
        stage = new PlayStage(8, 7, 3).Blocks(0, 5, 1, 1, 0, 2).Put("BlowingOne", 5, 2, 1).Put("Tuvo", 0, 2, 0).Put("Brak", 0, 2, 2);
        var s = stage.Start(realHistory: true);
        var blowing = s.scene.FindObjectOfType<Blowing>()!;
        var lazy = blowing.lazy!;
        lazy.MoveMe(V(1, 0, 0));
        Assert.True(s.host.RunUntil(() => lazy.state == LazyOne.States.dead, 600));
        Rest();
        // Three states are held here, yet the single undo below brings the blowing one back to its
        // start at (5,2,1).
        Assert.Equal(3, History.saveStates.Count);
        // Looks along the whole row z = 1 and not just at the old column, since the air could have
        // travelled along with the fall.
        Assert.Empty(Enumerable.Range(0, 8).SelectMany(x => AirAt(s.m, x, 1)));
        Assert.Empty(ShownSegments(blowing));
        AssertFresh();

        Undo();
        Assert.Equal(V(5, 2, 1), lazy.currentTilePos);
        Assert.Equal([3, 4, 5], AirAt(s.m, 5, 1));
        Assert.Equal([3, 4, 5], ShownSegments(blowing));
        AssertFresh();
    }

    /// <summary>
    /// The air cells are linked for walking, so blocking the column has to remove those links and
    /// also any path worked out with them. Tuvo loses its path even though its target (5,2,2) lies
    /// outside the column.
    /// </summary>
    [Fact]
    public void ABlockedColumnResetsThePathsOfTheCharactersAndClearsTheLinksThroughIt()
    {
        var s = Floor();
        var blowing = s.scene.FindObjectOfType<Blowing>()!;
        Assert.True(s.m.AisConnectedToB(V(2, 3, 1), V(2, 4, 1)));
        var tuvo = s.Tuvo;
        tuvo.SetTarget(V(5, 2, 2));
        // A lazy one dropped into the column blocks it.
        var lazy = s.scene.CreateObject("Dropped");
        // Only the map cell is set to Lazy; the created object carries no LazyOne. StateChanged is
        // therefore called by hand to make the blowing one look at its column again.
        s.m.SetId(V(2, 5, 1), entityIds.Lazy);
        blowing.StateChanged();
        // A reset path has its final target on the character's own cell and no steps left. No
        // frame has run since SetTarget, so the reset comes from StateChanged.
        Assert.Equal(tuvo.currentTilePos, tuvo.superFinish);
        Assert.Empty(tuvo.currentSolution);
        Assert.Empty(AirAt(s.m, 2, 1));
        Assert.False(s.m.AisConnectedToB(V(2, 3, 1), V(2, 4, 1)));
        s.scene.Destroy(lazy);
    }

    /// <summary>
    /// Air cells carry the id of their owner, and clearing must respect it. The second blowing one
    /// claims (2,4,1) inside the first one's column; the clearing then frees 3 and 5 but leaves 4.
    /// </summary>
    [Fact]
    public void ClearingAColumnLeavesTheCellsAnotherBlowingOneClaimedSince()
    {
        var s = Floor(p => p.Put("BlowingOne", 4, 2, 1));
        var parts = s.scene.FindObjectsOfType<Blowing>();
        var a = parts.First(b => b.BaseCell.X == 2);
        var b = parts.First(b => b.BaseCell.X == 4);
        s.m.SetAir(V(2, 4, 1), true, b.idPos);
        a.RemoveActiveAirstreamsFromMap();
        Assert.Equal([4], AirAt(s.m, 2, 1));
        Assert.Equal(b.idPos, s.m.GetBlowingIdPos(V(2, 4, 1)));
    }

    [Fact]
    public void AReInitialisationLeavesNoOldSegmentsBehind()
    {
        var s = Floor();
        // Inactive pieces are counted too, because leftovers that are merely hidden would
        // otherwise go unnoticed.
        int before = s.scene.FindObjectsOfType<AirStreamPiece>(includeInactive: true).Count;
        s.m.TriggerAwake();
        // Called twice without a frame between, so the second run meets whatever the first one has
        // just created.
        s.m.TriggerAwake();
        s.host.Step(2);
        Assert.Equal(before, s.scene.FindObjectsOfType<AirStreamPiece>(includeInactive: true).Count);
        Assert.Equal(3, s.scene.FindObjectsOfType<AirStreamPiece>().Count);
        Assert.Equal([3, 4, 5], AirAt(s.m, 2, 1));
    }

    [Fact]
    public void ACharacterSentIntoTheColumnFloatsUpAndItsUndoBringsItDown()
    {
        var s = Floor();
        var tuvo = s.Tuvo;
        s.m.SwitchToCharacter((int)entityIds.Tuvo);
        var path = tuvo.SetTarget(V(2, 5, 1));
        Assert.NotEmpty(path);
        // Waits for the cell and the idle state together, so that the history is not asked while
        // the character is still finishing its last move.
        Assert.True(s.host.RunUntil(() => tuvo.currentTilePos == V(2, 5, 1) && tuvo.state == MainChar.States.idle, 1200));
        Assert.True(s.m.InAir(tuvo.currentTilePos));
        Rest();
        // A single undo takes back the whole way, from the top of the column at (2,5,1) to the
        // start at (0,2,0).
        Undo();
        Assert.Equal(V(0, 2, 0), tuvo.currentTilePos);
        Assert.Equal([3, 4, 5], AirAt(s.m, 2, 1));
        AssertFresh();
    }
}
