/*
 * Checks how the right gamepad stick moves the talk mark from one talkable inhabitant to another,
 * and when that mark is shown. The constructor builds and starts a stage for each test case, since
 * xUnit makes a new instance per case, and keeps its Speak and talkables. Tests take a direction
 * from ScreenOffset, hand it to Stick, which runs one step, and then read the marked talkable from
 * speak.baseEntitie. Between two moves a test has to let speak.aimFriction pass.
 */
using Kestrelmoor.Game.Presentation;
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Tests.Characters;

namespace Kestrelmoor.Game.Tests.Inhabitants;

public sealed class SpeakMarkerTests : IDisposable
{
    private readonly PlayStage stage;
    private readonly Speak speak;
    private readonly List<Talkable> talkables;

    public SpeakMarkerTests()
    {
        // Three talkable inhabitants in a row and a dead one (not talkable) on a floor.
        stage = new PlayStage(10, 5, 8).Blocks(0, 9, 1, 1, 0, 7).Put("Tuvo", 0, 2, 0).Put("Brak", 0, 2, 7)
            .Put("Lazy", 1, 2, 3).Put("ColdOne", 4, 2, 3).Put("FlyingOne", 8, 2, 3).Put("DeadOne", 5, 2, 6);
        stage.Start();
        speak = stage.scene.FindObjectOfType<Speak>()!;
        talkables = stage.scene.FindObjectsOfType<Talkable>();
    }

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Single throws on none or on two, so the stage may hold just one talkable of a kind asked for
    /// here.
    /// </summary>
    private Talkable Of<T>() where T : Inhabitant => talkables.Single(t => t.GetComponent<T>() != null);

    /// <summary>
    /// Aiming is judged on screen, so both world positions are projected before the difference is
    /// taken.
    /// </summary>
    private Vector2 ScreenOffset(Talkable from, Talkable to) => speak.ScreenPos(to.transform.position) - speak.ScreenPos(from.transform.position);

    /// <summary>
    /// The value stays on the stick after the step, so later steps run with it still held until a
    /// test sets another.
    /// </summary>
    private void Stick(Vector2 v)
    {
        Input.Current.GamepadRightStick = v;
        stage.host.Step();
    }

    [Fact]
    public void TheStickMovesTheMarkToTheTalkableItPointsAtOnScreenAfterTheFriction()
    {
        Assert.Equal(3, talkables.Count);
        var lazy = Of<LazyOne>();
        Assert.Same(lazy, speak.baseEntitie);
        Assert.False(speak.mark!.visible);
        var cold = Of<ColdOne>();
        var flying = Of<FlyingOne>();

        Stick(Vector2.Normalize(ScreenOffset(lazy, cold)));
        Assert.Same(cold, speak.baseEntitie);
        Assert.True(speak.mark.visible);
        Assert.Equal(cold.transform.position + new Vector3(0, speak.markHeight, 0), speak.transform.position);

        // Within the friction the stick does nothing more; then it goes on to the next one that way.
        Stick(Vector2.Normalize(ScreenOffset(cold, flying)));
        Assert.Same(cold, speak.baseEntitie);
        stage.host.RunSeconds(speak.aimFriction);
        Stick(Vector2.Normalize(ScreenOffset(cold, flying)));
        Assert.Same(flying, speak.baseEntitie);
    }

    [Fact]
    public void AStickThatPointsAtNobodyOrBarelyMovesKeepsTheMark()
    {
        var lazy = Of<LazyOne>();
        var toCold = Vector2.Normalize(ScreenOffset(lazy, Of<ColdOne>()));
        var toFlying = Vector2.Normalize(ScreenOffset(lazy, Of<FlyingOne>()));
        // The direction away from both others.
        var away = -Vector2.Normalize(toCold + toFlying);
        // Guards the test's own setup: the negated sum of two unit vectors lies equally far from
        // both, so talkables 40 degrees apart would each be 160 degrees away. Inside the cone, a
        // mark that stays would prove nothing.
        Assert.True(Speak.Angle(away, toCold) > Speak.aimCone && Speak.Angle(away, toFlying) > Speak.aimCone);
        Stick(away);
        Assert.Same(lazy, speak.baseEntitie);
        stage.host.RunSeconds(speak.aimFriction);
        // This aims straight at the cold one with the friction over, so only the short length of
        // the push can keep the mark in place.
        Stick(toCold * 0.15f);
        Assert.Same(lazy, speak.baseEntitie);
    }

    [Fact]
    public void TheMarkHidesWhileTheCharacterIsSentToWalk()
    {
        var lazy = Of<LazyOne>();
        Stick(Vector2.Normalize(ScreenOffset(lazy, Of<ColdOne>())));
        Assert.True(speak.mark!.visible);
        // Let go first, or the held stick would go on aiming during the steps that follow.
        Input.Current.GamepadRightStick = Vector2.Zero;
        stage.TapCell(1, 2, 0);
        Assert.Equal(Speak.TalkStates.none, speak.currentTalkState);
        Assert.False(speak.mark.visible);
        stage.host.Step();
        Assert.Equal(Speak.TalkStates.move, speak.currentTalkState);
        Assert.True(speak.mark.visible);
    }

    /// <summary>
    /// Lengths must not matter, so (1,1) and (2,2) give 0. A zero vector has no direction and must
    /// give 0 rather than NaN.
    /// </summary>
    public static TheoryData<Vector2, Vector2, float> Angles => new()
    {
        { new Vector2(1, 0), new Vector2(0, 1), 90f },
        { new Vector2(1, 1), new Vector2(2, 2), 0f },
        { new Vector2(1, 0), new Vector2(-3, 0), 180f },
        { Vector2.Zero, new Vector2(1, 0), 0f },
        { new Vector2(1, 0), Vector2.Zero, 0f },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void TheAngleBetweenScreenVectorsIsZeroWhenOneIsDegenerate(Vector2 a, Vector2 b, float degrees) =>
        Assert.Equal(degrees, Speak.Angle(a, b), 3);
}
