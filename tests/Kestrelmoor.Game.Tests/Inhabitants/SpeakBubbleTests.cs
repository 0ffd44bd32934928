using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Tests.Characters;
using static Kestrelmoor.Game.Tests.Characters.PlayStage;
using K = Kestrelmoor.Rules.SpeakBubble.speakTypes;
using R = Kestrelmoor.Rules.SpeakBubble.Reaction;

namespace Kestrelmoor.Game.Tests.Inhabitants;

public sealed class SpeakBubbleTests : IDisposable
{
    /// <summary>
    /// Set by Stage or directly by the tests that need another layout, and ended by Dispose. As
    /// xunit makes a new instance for each row, a forced state cannot leak from one row into the
    /// next.
    /// </summary>
    private PlayStage? stage;

    public void Dispose() => stage?.Dispose();

    /// <summary>
    /// Names an object together with the state it is in when the bubble meets it. The last two are
    /// relative to the bubble: for Tuvo's bubble the other character is Brak and the own sender is
    /// Tuvo, and for Brak's the reverse.
    /// </summary>
    public enum Met
    {
        LazyIdle,
        LazyBlockedAbove,
        LazyWalking,
        LyingIdle,
        LyingTalking,
        LyingFalling,
        Flying,
        Cold,
        Block,
        Dead,
        Blocker,
        OtherCharacter,
        OwnSender,
    }

    /// <summary>
    /// Selects the entry point under test, ReactToRay or ReactToTrigger, as the same object can get
    /// a different answer from each.
    /// </summary>
    public enum Path
    {
        Ray,
        Trigger,
    }

    // The met object stands at (4,2,1); Tuvo at (1,2,1), Brak at (1,2,2), so a pull and a push along x
    // differ: Tuvo pulls toward x = 1, Brak pushes away from x = 1.
    private PlayStage Stage(Met met)
    {
        stage = new PlayStage(8, 5, 4).Blocks(0, 7, 1, 1, 0, 3).Put("Tuvo", 1, 2, 1).Put("Brak", 1, 2, 2);
        // The two character cases give null because Tuvo and Brak are on the stage anyway; cell
        // (4,2,1) then stays empty.
        string? kind = met switch
        {
            Met.LazyIdle or Met.LazyBlockedAbove or Met.LazyWalking => "Lazy",
            Met.LyingIdle or Met.LyingTalking or Met.LyingFalling => "LyingOne",
            Met.Flying => "FlyingOne",
            Met.Cold => "ColdOne",
            Met.Block => "Block",
            Met.Dead => "DeadOne",
            Met.Blocker => InhabitantBuilders.BubbleBlockerKind,
            _ => null,
        };
        if (kind != null)
            stage.Put(kind, 4, 2, 1);
        return stage.Start();
    }

    private static GameObject MetObject(PlayStage s, Met met, K kind)
    {
        // An inhabitant or block is found by its position, so this has to run before anything
        // moves away from (4,2,1). First throws if nothing is there, which ends a badly built row
        // early.
        GameObject? obj = met switch
        {
            Met.OtherCharacter => s.Char(kind == K.Tuvo ? entityIds.Brak : entityIds.Tuvo).gameObject,
            Met.OwnSender => s.Char(kind == K.Tuvo ? entityIds.Tuvo : entityIds.Brak).gameObject,
            Met.Blocker => s.scene.FindObjectOfType<BubbleBlocker>()!.gameObject,
            _ => s.scene.FindObjectsOfType<GameEntity>().First(e => Vec3(e) == V(4, 2, 1)).gameObject,
        };
        // Writes the state directly instead of playing up to it. The cases without an entry keep
        // the state they have after Start.
        switch (met)
        {
            case Met.LazyBlockedAbove:
                obj.GetComponent<LazyOne>()!.state = LazyOne.States.blockedAbove;
                break;
            case Met.LazyWalking:
                obj.GetComponent<LazyOne>()!.state = LazyOne.States.walk;
                break;
            case Met.LyingTalking:
                obj.GetComponent<LyingOne>()!.state = LyingOne.States.talking;
                break;
            case Met.LyingFalling:
                obj.GetComponent<LyingOne>()!.state = LyingOne.States.fall;
                break;
        }
        return obj;
    }

    private static Vector3 Vec3(GameEntity e) => e.transform.position;

    /// <summary>A bubble of <paramref name="kind"/> launched by its character, not yet flown.</summary>
    private static SpeakBubble Bubble(PlayStage s, K kind, bool lying = false)
    {
        // Where the push goes depends on the launch position and whom a swap takes depends on the
        // sender, so both are copied from the character. Brak at (1,2,2) is 3 away from (4,2,1)
        // along x but just 1 along z, so his push still goes along x.
        var sender = s.Char(kind == K.Tuvo ? entityIds.Tuvo : entityIds.Brak);
        // Launched above the stage, so its own flight meets nothing while the test hands it what it meets.
        var b = SpeakBubble.Create(s.scene, V(3.4f, 3.6f, 1)).GetComponent<SpeakBubble>()!;
        b.moveDir = V(1, 0, 0);
        b.parentPos = sender.transform.position;
        b.parentEntity = sender.entityComp;
        b.SetSpeakType(kind);
        b.IsLyingBubble(lying);
        return b;
    }

    // One rule for both paths: what the look-ahead ray meets answers as what the trigger volume touches.
    public static TheoryData<Met, Path, K, R> Table()
    {
        var expected = new Dictionary<Met, R>
        {
            [Met.LazyIdle] = R.push,
            [Met.LazyBlockedAbove] = R.push,
            [Met.LazyWalking] = R.none,
            [Met.LyingIdle] = R.lie,
            [Met.LyingTalking] = R.lie,
            [Met.LyingFalling] = R.none,
            [Met.Flying] = R.push,
            [Met.Cold] = R.swap,
            [Met.Block] = R.burst,
            [Met.Dead] = R.burst,
            [Met.Blocker] = R.burst,
            [Met.OtherCharacter] = R.burst,
            [Met.OwnSender] = R.none,
        };
        var data = new TheoryData<Met, Path, K, R>();
        foreach (var (met, reaction) in expected)
            foreach (var kind in new[] { K.Tuvo, K.Brak })
                foreach (var path in new[] { Path.Ray, Path.Trigger })
                    data.Add(met, path, kind, reaction);
        return data;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void WhatABubbleMeetsDecidesWhatHappens(Met met, Path path, K kind, R expected)
    {
        var s = Stage(met);
        var obj = MetObject(s, met, kind);
        var lazy = obj.GetComponent<LazyOne>();
        var flying = obj.GetComponent<FlyingOne>();
        var lying = obj.GetComponent<LyingOne>();
        var cold = obj.GetComponent<ColdOne>();
        var b = Bubble(s, kind);
        Audio.PlayLog.Clear();

        var got = path == Path.Ray ? b.ReactToRay(obj) : b.ReactToTrigger(obj);

        Assert.Equal(expected, got);
        Assert.Equal(expected != R.none, b.consumed);
        // Tuvo pulls toward x = 1, Brak pushes away from its cell at x = 1.
        var push = kind == K.Tuvo ? V(3, 2, 1) : V(5, 2, 1);
        if (lazy != null)
            Assert.Equal(expected == R.push ? push : V(4, 2, 1), lazy.target);
        if (flying != null)
            Assert.Equal(expected == R.push ? push : V(4, 2, 1), flying.target);
        if (cold != null)
        {
            Assert.Equal(ColdOne.State.startBeaming, cold.currentState);
            Assert.Same(b.parentEntity, cold.targetBeamEntity);
        }
        if (lying != null && expected == R.lie)
        {
            var relay = s.scene.FindObjectsOfType<SpeakBubble>().Single(x => x != b);
            Assert.Equal(kind == K.Tuvo ? K.Brak : K.Tuvo, relay.speakType);
            Assert.True(relay.lyingBubble);
            Assert.Contains(kind == K.Tuvo ? "lyingBrak" : "lyingTuvo", Audio.PlayLog);
        }
        // Every reaction pops the bubble; a hit effect comes with all but a swap (the beam is its effect).
        Assert.Equal(expected != R.none, Audio.PlayLog.Contains(SpeakBubble.explodeSound));
        s.host.Step();
        Assert.Equal(expected != R.none, b.IsDestroyed);
        bool burst = s.scene.FindObjectsOfType<TimedEffect>().Any(e => e.name == "BubbleBurst");
        Assert.Equal(expected != R.none && expected != R.swap, burst);
    }

    [Theory]
    [InlineData(entityIds.Tuvo)]
    [InlineData(entityIds.Brak)]
    public void ALyingBubbleBurstsOnEitherCharacter(entityIds character)
    {
        var s = Stage(Met.LyingIdle);
        var liar = s.scene.FindObjectOfType<LyingOne>()!.entityComp;
        SpeakBubble Lie(K kind)
        {
            // Sent on by the lying one, as in play: its sender is the lying one, not a character.
            var b = Bubble(s, kind, lying: true);
            b.parentEntity = liar;
            return b;
        }
        foreach (var kind in new[] { K.Tuvo, K.Brak })
        {
            Assert.Equal(R.burst, Lie(kind).ReactToTrigger(s.Char(character).gameObject));
            Assert.Equal(R.burst, Lie(kind).ReactToRay(s.Char(character).gameObject));
        }
    }

    /// <summary>
    /// Tuvo's push runs against the offset from launch to inhabitant and Brak's along it: from x =
    /// 1 to x = 4 the offset is +3, which gives -1 and +1. In the last row the height differs by 3
    /// as well, yet just x (3) and z (1) are compared, so x wins.
    /// </summary>
    public static TheoryData<Vector3, Vector3, int, Vector3> Pushes => new()
    {
        // launch point, inhabitant, modifier (+1 Tuvo, -1 Brak), push
        { V(1, 2, 1), V(4, 2, 1), 1, V(-1, 0, 0) },
        { V(1, 2, 1), V(4, 2, 1), -1, V(1, 0, 0) },
        { V(2, 2, 5), V(2, 2, 1), 1, V(0, 0, 1) },
        { V(2, 2, 5), V(2, 2, 1), -1, V(0, 0, -1) },
        // a diagonal tie goes along z
        { V(0, 2, 0), V(2, 2, 2), 1, V(0, 0, -1) },
        { V(0, 2, 0), V(2, 2, 2), -1, V(0, 0, 1) },
        // height does not count; the larger horizontal offset does
        { V(1, 5, 2), V(4, 2, 1), 1, V(-1, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void APushIsOneCellAlongTheLargerHorizontalOffset(Vector3 launch, Vector3 at, int modifier, Vector3 push)
    {
        var s = Stage(Met.Block);
        var b = Bubble(s, modifier > 0 ? K.Tuvo : K.Brak);
        // Replaces the sender's position that Bubble filled in. PushDirection is given the
        // inhabitant's cell alone, so the launch point has to be set here.
        b.parentPos = launch;
        Assert.Equal(push, b.PushDirection(at));
    }

    [Fact]
    public void ABubbleMetByRayAndTriggerInOneStepReactsOnce()
    {
        // The ray reacts first; the trigger of the same physics step must find the bubble used up.
        var s = Stage(Met.Flying);
        var flying = s.scene.FindObjectOfType<FlyingOne>()!;
        var b = Bubble(s, K.Tuvo);
        Assert.Equal(R.push, b.ReactToRay(flying.gameObject));
        // In the table a flying one is pushed on both paths, so none here can be put down to the
        // bubble having been used, not to the object.
        Assert.Equal(R.none, b.ReactToTrigger(flying.gameObject));
        Assert.Equal(V(3, 2, 1), flying.target);
    }

    /// <summary>
    /// Tuvo pulls from x = 4 to x = 3. If ray and trigger both took effect, the inhabitant could
    /// end at x = 2 or log a denied move, and the checks at the end exclude both.
    /// </summary>
    [Theory]
    [InlineData("FlyingOne", 3)]
    [InlineData("Lazy", 3)]
    public void ATalkInFlightMovesTheInhabitantOneCell(string kind, int expectedX)
    {
        // Through the real physics step: the look-ahead ray and the trigger volume meet the inhabitant
        // in the same step; it moves one cell and the bubble is gone.
        stage = new PlayStage(8, 5, 4).Blocks(0, 7, 1, 1, 0, 3).Put("Tuvo", 1, 2, 1).Put("Brak", 1, 2, 3).Put(kind, 4, 2, 1);
        var s = stage.Start();
        s.TapObject(kind);
        var who = s.scene.FindObjectOfType<Inhabitant>()!;
        Assert.True(s.host.RunUntil(() => s.scene.FindObjectsOfType<SpeakBubble>().Count == 0, 120), "the bubble never ended");
        s.host.RunSeconds(1.5f);
        Assert.Equal(V(expectedX, 2, 1), who.currentTilePos);
        Assert.DoesNotContain(Log.Lines, l => l.Contains("DENY"));
    }

    [Fact]
    public void ABubbleThatMeetsNothingEndsAtTheEdgeOfTheGrid()
    {
        stage = new PlayStage(8, 5, 4).Blocks(0, 7, 1, 1, 0, 3).Put("Tuvo", 1, 2, 1).Put("Brak", 6, 2, 3);
        var s = stage.Start();
        s.m.TalkTo(V(5, 2, 1.2f));
        var b = Assert.Single(s.scene.FindObjectsOfType<SpeakBubble>());
        // Remembers the position while the bubble exists, as the check below needs the last place
        // it reached before it was destroyed.
        float lastX = 0;
        Assert.True(s.host.RunUntil(() =>
        {
            if (!b.IsDestroyed)
                lastX = b.transform.position.X;
            return b.IsDestroyed;
        }, 300), "the bubble flew on past the grid");
        Assert.Equal(R.leftStage, b.reaction);
        // The grid is 8 wide, so the bubble must get at least to its last column and may overshoot
        // the edge by no more than the margin.
        Assert.InRange(lastX, 7f, 8f + SpeakBubble.boundsMargin);
    }

    [Fact]
    public void ABubblePassesAWalkingLazyOneAndItsOwnSpeaker()
    {
        // Brak talks past Tuvo, who stands between Brak and a walking lazy one and a block: the bubble
        // passes its own speaker and the busy lazy one and bursts on the block behind them.
        stage = new PlayStage(9, 5, 4).Blocks(0, 8, 1, 1, 0, 3).Put("Brak", 1, 2, 1).Put("Tuvo", 0, 2, 3).Put("Lazy", 4, 2, 1).Put("Block", 6, 2, 1);
        var s = stage.Start();
        var lazy = s.scene.FindObjectOfType<LazyOne>()!;
        s.m.SwitchToCharacter((int)entityIds.Brak);
        lazy.state = LazyOne.States.walk;
        // Paused so that the forced walk state holds while the host runs; otherwise the lazy one's
        // own update could end it before the bubble arrives.
        lazy.paused = true;
        s.m.TalkTo(V(4, 2, 1));
        var b = Assert.Single(s.scene.FindObjectsOfType<SpeakBubble>());
        Assert.True(s.host.RunUntil(() => b.IsDestroyed, 200));
        Assert.Equal(R.burst, b.reaction);
        // Just short of the block at x = 6 and well past the lazy one at x = 4, so the burst can
        // be credited to the block.
        Assert.InRange(b.transform.position.X, 5.2f, 5.6f);
        Assert.Equal(V(4, 2, 1), lazy.target);
    }
}
