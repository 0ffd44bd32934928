using System.Numerics;
using Kestrelmoor.Bench;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Rules;
using static Kestrelmoor.Game.Tests.Stage.TestStage;

namespace Kestrelmoor.Game.Tests.Stage;

public class LocalRebuildTests
{
    private static readonly Vector3[] Sides = [Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitX];

    /// <summary>
    /// Actors take random one-cell moves as the characters and inhabitants do: side steps (onto ground or
    /// over a gap), climbs one level up onto the cell beside, and falls one cell at a time until they rest.
    /// Whenever everything rests, the locally rebuilt graph must equal a graph connected from scratch.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void LocalRebuildEqualsAFullRebuildOnceEveryActorRests(int seed)
    {
        var s = new TestStage(1, 1, 1);
        var doc = RandomStages.Islands(seed, 12, 9, 12, islands: 5, lazyOnes: 5, airAndFlyers: false);
        s.scene = s.host.NewScene();
        var m = StageLoader.BuildScene(s.scene, doc);
        m.TriggerAwake();
        var actors = m.allEntities.Where(e => e.entityId is entityIds.Tuvo or entityIds.Brak or entityIds.Lazy).ToList();
        Assert.NotEmpty(actors);
        var rnd = new Random(seed * 7919);
        int moves = 0, checks = 0;
        for (int round = 0; round < 300; round++)
        {
            var actor = actors[rnd.Next(actors.Count)];
            var from = actor.currentTilePos;
            var d = Sides[rnd.Next(4)];
            var to = from + d + (rnd.Next(3) == 0 ? Vector3.UnitY : Vector3.Zero);
            // a move into an occupied cell, out of the grid or toward the void is not taken
            if (!m.isFree(to) || m.GetFieldNode(to).entityId != entityIds.Free || m.FallToDeath(to - Vector3.UnitY) && !m.isGrounded(to))
                continue;
            Move(m, actor, from, to);
            moves++;
            while (actors.FirstOrDefault(a => !m.isGrounded(a.currentTilePos)) is { } falling)
                Move(m, falling, falling.currentTilePos, falling.currentTilePos - Vector3.UnitY);
            var expected = FullRebuildOf(m);
            Assert.Empty(Differences(m, expected));
            checks++;
            s.scene.DestroyImmediate(expected.gameObject);
        }
        Assert.True(moves > 50, $"only {moves} moves were possible");
        Assert.True(checks > 50);

        // back-links are a superset of the true ones
        foreach (var a in m.AllCells)
            foreach (var b in a.neighbour)
                Assert.Contains(a, b.neighbourParents);
    }

    private static void Move(map m, GameEntity e, Vector3 from, Vector3 to)
    {
        m.MoveEntityInTiles(e, from, to, 3);
        e.currentTilePos = to;
        e.transform.position = to;
    }

    [Fact]
    public void AMoveLongerThanTheRebuiltBoxAlsoRebuildsAroundTheDestination()
    {
        // A floor at y = 1 along x; a flying one high at x = 1 is pushed five cells in one move down to the
        // walk layer at x = 6. The cells beside its destination lie outside the origin's box.
        var s = new TestStage(10, 7, 3).Blocks(0, 9, 1, 1, 0, 2).Put("FlyingOne", 1, 5, 1);
        var m = s.Start();
        Assert.Contains(s.N(6, 2, 1), s.N(5, 2, 1).neighbour);
        var flyer = s.Entity(entityIds.FlyingOne);

        m.MoveEntityInTiles(flyer, V(1, 5, 1), V(6, 2, 1), 3);

        Assert.DoesNotContain(s.N(6, 2, 1), s.N(5, 2, 1).neighbour);   // no walking into it any more
        Assert.Contains(s.N(6, 3, 1), s.N(5, 2, 1).neighbour);         // but climbing onto it
        Assert.Empty(Differences(m, FullRebuildOf(m)));
    }

    [Theory]
    // the flying one's start: beside its destination (inside the origin's box) and three cells away
    [InlineData(3)]
    [InlineData(5)]
    public void ACellTakenFarBelowGivesTheDropFromATowerTopItsLanding(int fromX)
    {
        // A tower five blocks high with nothing beside it: the drop off its top falls for ever until a
        // flying one comes to hover low in the column beside it, far below the rebuilt box's height.
        var s = new TestStage(8, 9, 3).Blocks(1, 1, 1, 5, 1, 1).Put("FlyingOne", fromX, 2, 1);
        var m = s.Start();
        Assert.DoesNotContain(s.N(2, 3, 1), s.N(1, 6, 1).neighbour);
        var flyer = s.Entity(entityIds.FlyingOne);

        m.MoveEntityInTiles(flyer, V(fromX, 2, 1), V(2, 2, 1), 3);

        Assert.Contains(s.N(2, 3, 1), s.N(1, 6, 1).neighbour);
        Assert.Empty(Differences(m, FullRebuildOf(m)));
    }

    [Theory]
    // around, dx: the destination lies inside the box around the origin; only the origin's box is rebuilt
    [InlineData(3, 2)]
    [InlineData(4, 3)]
    public void AMoveInsideTheBoxRebuildsOnlyAroundTheOrigin(int around, int dx)
    {
        var s = new TestStage(12, 5, 3).Blocks(0, 11, 1, 1, 0, 2).Put("Lazy", 2, 2, 1);
        var m = s.Start();
        var lazy = s.Entity(entityIds.Lazy);
        var beyond = s.N(2 + dx + around, 2, 1);       // just outside any box around the destination's side
        var before = beyond.neighbour;
        var links = Coords(before);
        beyond.g = 7f;                                  // a reconnect resets the search values, kept links or not
        m.MoveEntityInTiles(lazy, V(2, 2, 1), V(2 + dx, 2, 1), around);
        Assert.Same(before, beyond.neighbour);          // untouched: not reset, not reconnected
        Assert.Equal(links, Coords(beyond.neighbour));
        Assert.Equal(7f, beyond.g);
    }

    [Fact]
    public void StepsAreCountedForPlayerCharactersOnGroundOrInAirIncludingTurningOnTheSpot()
    {
        var s = new TestStage(6, 6, 3).Blocks(0, 3, 1, 1, 0, 2).Put("Tuvo", 1, 2, 1).Put("Lazy", 3, 2, 1);
        var m = s.Start();
        var tuvo = s.Entity(entityIds.Tuvo);
        var lazy = s.Entity(entityIds.Lazy);
        m.MoveEntityInTiles(tuvo, V(1, 2, 1), V(2, 2, 1), 3);
        Assert.Equal(1, m.GetSteps());
        m.MoveEntityInTiles(tuvo, V(2, 2, 1), V(2, 2, 1), 3);      // turning back on the spot
        Assert.Equal(2, m.GetSteps());
        Assert.Equal(entityIds.Tuvo, s.N(2, 2, 1).entityId);
        m.MoveEntityInTiles(tuvo, V(2, 2, 1), V(4, 4, 1), 3);      // into the air over nothing: no step
        Assert.Equal(2, m.GetSteps());
        m.SetAir(V(4, 3, 1), true, V(4, 0, 1));
        m.MoveEntityInTiles(tuvo, V(4, 4, 1), V(4, 3, 1), 3);      // into an air column: a step
        Assert.Equal(3, m.GetSteps());
        m.MoveEntityInTiles(lazy, V(3, 2, 1), V(2, 2, 1), 3);      // inhabitants do not count
        Assert.Equal(3, m.GetSteps());
    }

    private sealed class Pickup : Component, IStageGoodie, IStageSwitch
    {
        public static readonly List<string> Log = new();
        public Vector3 tile;
        public bool isSwitch;
        public string label = "";

        public Vector3 myTilePos => tile;

        public void CollectMe()
        {
            if (!isSwitch)
                Log.Add($"CollectMe {label}");
        }

        public void TurnOn()
        {
            if (isSwitch)
                Log.Add($"TurnOn {label}");
        }
    }

    [Fact]
    public void EnteringACellCollectsGoodiesThenTurnsOnSwitchesForPlayerCharactersOnly()
    {
        var s = new TestStage(6, 6, 3).Blocks(0, 4, 1, 1, 0, 2).Put("Tuvo", 1, 2, 1).Put("Lazy", 3, 2, 1);
        s.scene = s.host.NewScene();
        s.m = StageLoader.BuildScene(s.scene, s.doc);
        Pickup.Log.Clear();
        // a switch first, then goodies on the cell, within the equality tolerance of it, and beside it
        foreach (var (label, tile, isSwitch) in new[]
                 {
                     ("switch", V(2, 2, 1), true), ("on", V(2, 2, 1), false),
                     ("near", new Vector3(2.000001f, 2, 1), false), ("beside", V(2, 2, 0), false),
                 })
        {
            var p = s.scene.CreateObject("Pickup").AddComponent<Pickup>();
            p.tile = tile;
            p.isSwitch = isSwitch;
            p.label = label;
        }
        s.m.TriggerAwake();
        Assert.Equal(4, s.m.goodies.Length);

        s.m.MoveEntityInTiles(s.Entity(entityIds.Lazy), V(3, 2, 1), V(2, 2, 1), 3);
        Assert.Empty(Pickup.Log);
        s.m.MoveEntityInTiles(s.Entity(entityIds.Lazy), V(2, 2, 1), V(3, 2, 1), 3);
        s.m.MoveEntityInTiles(s.Entity(entityIds.Tuvo), V(1, 2, 1), V(2, 2, 1), 3);
        Assert.Equal(["CollectMe on", "CollectMe near", "TurnOn switch"], Pickup.Log);
    }
}
