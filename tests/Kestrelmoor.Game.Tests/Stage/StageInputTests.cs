/*
 * Tests how pointer, touch and key input on a stage becomes a decision: select, walk, talk or
 * nothing, together with its feedback (walk boxes, tap ring, notices, camera). A test builds a
 * small stage, mostly through Floor, and drives it with the simulated Input.Current and PlayStage
 * helpers, or calls s.m directly to bypass the pointer. It then reads the decision from s.input,
 * the selection and talk counters from s.m, and the goal from the character's target and
 * superFinish. Tap positions are mostly world points projected through Camera.main, so they hold
 * only while the camera stays put. Input, logs, notices and the platform are reached statically,
 * so some tests drain or clear them before checking.
 */
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Tests.Characters;
using static Kestrelmoor.Game.Tests.Characters.PlayStage;
using S = Kestrelmoor.Rules.MainChar.States;

namespace Kestrelmoor.Game.Tests.Stage;

public sealed class StageInputTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so this holds one case's
    /// stage. A test that builds its stage without Floor must assign it here as well, or Dispose
    /// will not reach it.
    /// </summary>
    private PlayStage? stage;

    public void Dispose() => stage?.Dispose();

    // A floor at y = 1 (x 0..6, z 0..2), Tuvo at (1,2,1), Brak at (5,2,1), a buzzer at the corner (6,2,0).
    private PlayStage Floor(Action<PlayStage>? more = null)
    {
        stage = new PlayStage(8, 7, 4).Blocks(0, 6, 1, 1, 0, 2).Put("Tuvo", 1, 2, 1).Put("Brak", 5, 2, 1).Put("Buzzer", 6, 2, 0);
        // Runs before Start, so extra objects are already in place when the stage starts.
        more?.Invoke(stage);
        return stage.Start();
    }

    /// <summary>
    /// Gives the pointer position that lies over a world point for the present camera view. The
    /// depth in Z is dropped, and the result goes stale as soon as the camera moves.
    /// </summary>
    private static Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.main!.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// The cases lie on both sides of the limit: held for 0.3 s counts, held for 0.5 s does not.
    /// The aim (2, 1.5, 1) is the middle of the top face of the floor block at (2,1,1), so an
    /// accepted click sends Tuvo to the cell above it, (2,2,1).
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(0.3f, true)]
    [InlineData(0.05f, true)]
    public void AClickIsAReleaseWithinFourTenthsOfASecond(float held, bool click)
    {
        var s = Floor();
        bool counted = s.PressAndRelease(ScreenOf(V(2, 1.5f, 1)), held);
        Assert.Equal(click, counted);
        // A release that came too late leaves no decision behind: the state is idle and Tuvo's
        // target is still his own cell.
        Assert.Equal(click ? characterStates.walk : characterStates.idle, s.input.lastCharState);
        Assert.Equal(click ? V(2, 2, 1) : V(1, 2, 1), s.Tuvo.target);
    }

    [Fact]
    public void APressAndReleaseInTheSameFrameIsAClick()
    {
        var s = Floor();
        var f = Input.Current;
        f.MoveMouse(ScreenOf(V(2, 1.5f, 1)));
        f.Press(KeyCode.Mouse0);
        f.Release(KeyCode.Mouse0);
        // Press and release are both queued before this single step, so the input code meets them
        // in one frame and has no earlier frame in which it saw the button down.
        s.host.Step();
        Assert.True(s.input.justClicked);
        Assert.Equal(V(2, 2, 1), s.Tuvo.target);
    }

    [Fact]
    public void AFingerThatMovedWhilePressedIsNoClick()
    {
        var s = Floor();
        var at = ScreenOf(V(2, 1.5f, 1));
        var f = Input.Current;
        f.MoveMouse(at);
        // The finger and the mouse button are fed side by side at the same position, so the press
        // has a touch that belongs to it.
        f.Touches.Add(new Touch { fingerId = 0, position = at, phase = TouchPhase.Began });
        f.Press(KeyCode.Mouse0);
        s.host.Step();
        // About 0.6 % of the screen height at 60 frames per second cancels the click.
        f.MoveMouse(at + new Vector2(0, Screen.height * 0.0065f));
        // The entry is replaced by a changed copy. Only the phase changes here; the movement
        // itself comes from the mouse position set just before.
        f.Touches[0] = f.Touches[0] with { phase = TouchPhase.Moved };
        f.Release(KeyCode.Mouse0);
        s.host.Step();
        Assert.False(s.input.justClicked);
        Assert.Equal(V(1, 2, 1), s.Tuvo.target);
    }

    [Fact]
    public void TappingTheOtherCharacterSelectsItAndTappingTheSelectedOneDoesNothing()
    {
        var s = Floor();
        int switched = 0;
        // Counting the switch events tells a real switch from a tap on the character already
        // selected: the count stays 0 after Tuvo's tap and is 1 after Brak's.
        Selector.OnCharacterSwitch.Add(_ => switched++);
        s.TapObject("Tuvo");
        Assert.Equal(characterStates.idle, s.input.lastCharState);
        Assert.Same(s.Tuvo.entityComp, s.m.selectedCharacter);
        Assert.Equal(0, switched);

        s.TapObject("Brak");
        Assert.Equal(characterStates.switchCharacter, s.input.lastCharState);
        Assert.Same(s.Brak.entityComp, s.m.selectedCharacter);
        Assert.Equal(1, switched);
        Assert.Contains("click", Audio.PlayLog);
        Assert.Same(s.Brak.gameObject, s.input.selector!.target);
        var follow = Assert.IsType<CamController>(s.input.camContr);
        Assert.Same(s.Brak.gameObject, follow.targetObject);
        // The marker glides over and then sits on the character.
        s.host.Step(12);
        Assert.Equal(Selector.States.locked, s.input.selector.state);
        Assert.Equal(s.Brak.transform.position, s.input.selector.transform.position);
    }

    // Points on and beside Brak's figure, seen through the walk box on his cell's top.
    public static TheoryData<float, float, float, characterStates> AroundTheOtherFigure => new()
    {
        { 0f, 0.45f, 0f, characterStates.switchCharacter },
        { 0f, 0.2f, 0f, characterStates.switchCharacter },
        { 0.45f, 0.5f, 0.45f, characterStates.walk },
        { -0.45f, 0.5f, 0.45f, characterStates.walk },
    };

    [Theory]
    [MemberData(nameof(AroundTheOtherFigure))]
    public void TheOtherFiguresHeadSelectsItWhileTheTopBesideItIsAPlaceToWalk(float dx, float dy, float dz, characterStates decision)
    {
        var s = Floor();
        var at = ScreenOf(s.Brak.transform.position + V(dx, dy, dz));
        var ray = Camera.main!.ScreenPointToRay(new Vector3(at, 0));
        // Shows what a plain nearest-hit ray would meet, so the decision below can be seen to
        // depend on more than the first collider.
        Assert.True(s.scene.Physics.Raycast(ray.origin, ray.direction, out var first, StageInput.rayLength));
        // Only the points higher than 0.3 are required to meet the walk box first. For the point
        // at 0.2 it is enough that the ray hits something.
        if (dy > 0.3f)
            Assert.NotNull(first.collider.GetComponent<WalkBox>());
        Assert.True(s.PressAndRelease(at, 0.1f));
        Assert.Equal(decision, s.input.lastCharState);
        var selected = decision == characterStates.switchCharacter ? s.Brak : s.Tuvo;
        Assert.Same(selected.entityComp, s.m.selectedCharacter);
        // Walking onto the other figure means the cell above it: Brak stands at (5,2,1), so the
        // goal is (5,3,1).
        if (decision == characterStates.walk)
            Assert.Equal(V(5, 3, 1), s.Tuvo.superFinish);
    }

    // Points on and beside a lazy one's figure at (3,2,1), seen through the walk box on its cell's top.
    public static TheoryData<float, float, float, characterStates> AroundALazyOne => new()
    {
        { 0f, 0.1f, 0f, characterStates.talk },
        { -0.1f, 0.05f, 0f, characterStates.talk },
        { 0.45f, 0.5f, 0.45f, characterStates.walk },
    };

    [Theory]
    [MemberData(nameof(AroundALazyOne))]
    public void AnInhabitantsFigureIsTalkedToWhileTheTopBesideItIsAPlaceToWalk(float dx, float dy, float dz, characterStates decision)
    {
        var s = Floor(p => p.Put("Lazy", 3, 2, 1));
        var lazy = s.scene.FindObjectsOfType<Inhabitant>().Single();
        var at = ScreenOf(lazy.transform.position + V(dx, dy, dz));
        var ray = Camera.main!.ScreenPointToRay(new Vector3(at, 0));
        Assert.True(s.scene.Physics.Raycast(ray.origin, ray.direction, out var first, StageInput.rayLength));
        // Every point lies where the box over the lazy one's top is met first: only its figure tells them apart.
        Assert.NotNull(first.collider.gameObject.GetComponentInParent<WalkBox>());
        Assert.True(s.PressAndRelease(at, 0.1f));
        Assert.Equal(decision, s.input.lastCharState);
        // Talking shows in Tuvo's counter, walking in his goal: the cell above the lazy one at
        // (3,2,1) is (3,3,1).
        if (decision == characterStates.talk)
            Assert.Equal(1, s.m.tuvoTalkCounter);
        else
            Assert.Equal(V(3, 3, 1), s.Tuvo.superFinish);
    }

    // A two-block pillar on the floor's back row; Tuvo at (1,2,1) taps its top.
    public static TheoryData<int, string> PillarTops => new()
    {
        // Straight behind Tuvo: not one link leads that way.
        { 1, "No way leads there." },
        // Two along: Tuvo walks to the pillar's foot and stops there.
        { 3, "No way leads all the way there." },
    };

    [Theory]
    [MemberData(nameof(PillarTops))]
    public void ATapThatCannotBeReachedSaysSoOnceAndAReachableOneSaysNothing(int pillarX, string notice)
    {
        // The two blocks fill y = 2 and y = 3, so the pillar's top face is at y = 3.5, which is
        // where the taps below aim.
        var s = Floor(p => p.Put("Block", pillarX, 2, 2).Put("Block", pillarX, 3, 2));
        // Empties the notices first, so that the next TakeAll returns only what this tap caused.
        // Each TakeAll below starts again from an empty list in the same way.
        PlayerNotices.TakeAll();
        Assert.True(s.PressAndRelease(ScreenOf(V(pillarX, 3.5f, 2)), 0.1f));
        Assert.Equal(characterStates.walk, s.input.lastCharState);
        Assert.Equal([notice], PlayerNotices.TakeAll());
        // Tapped again at once: the notice is not repeated.
        Assert.True(s.PressAndRelease(ScreenOf(V(pillarX, 3.5f, 2)), 0.1f));
        Assert.Empty(PlayerNotices.TakeAll());
        // A place within reach needs no word.
        s.host.RunSeconds(4f);
        Assert.True(s.PressAndRelease(ScreenOf(V(5, 1.5f, 0)), 0.1f));
        // Waiting for the arrival before reading the notices covers the whole walk, not just the
        // moment of the tap.
        Assert.True(s.host.RunUntil(() => s.Tuvo.currentTilePos == V(5, 2, 0), 600));
        Assert.Empty(PlayerNotices.TakeAll());
    }

    // Tuvo at (1,2,1) talks to a lazy one; words fly along x here, so only a lazy one in row z = 1 is met.
    public static TheoryData<int, int, bool> LazyOnes => new()
    {
        { 3, 1, false },
        { 3, 0, true },
        { 4, 2, true },
    };

    [Theory]
    [MemberData(nameof(LazyOnes))]
    public void ATalkToSomeoneOffTheRowTheWordsFlyAlongSaysSo(int x, int z, bool offTheRow)
    {
        var s = Floor(p => p.Put("Lazy", x, 2, z));
        var lazy = s.scene.FindObjectsOfType<Inhabitant>().Single();
        PlayerNotices.TakeAll();
        // Aims 0.1 above the figure's position, a point that counts as the figure and not as the
        // walk box over it.
        Assert.True(s.PressAndRelease(ScreenOf(lazy.transform.position + V(0, 0.1f, 0)), 0.1f));
        Assert.Equal(characterStates.talk, s.input.lastCharState);
        Assert.Equal(1, s.m.tuvoTalkCounter); // the bubble flies all the same: the rules are the rules
        // The lazy one at (3,2,0) is 2 away along x and 1 along z, so the words take the x axis
        // and stay in Tuvo's row z = 1, while the listener is in row 0. The one at (4,2,2) is
        // missed likewise, 3 along x and 1 along z.
        Assert.Equal(offTheRow ? ["Words fly straight: stand in line to talk."] : [], PlayerNotices.TakeAll());
    }

    [Fact]
    public void AClickWhileTheCameraGlidesToTheCharacterJustSelectedIsNoClick()
    {
        var s = Floor();
        var cam = Assert.IsType<CamController>(s.input.camContr);
        // The camera must be at rest first, so that the follow state seen later comes from the
        // switch and not from the start of the stage.
        Assert.True(s.host.RunUntil(() => cam.camState == CamController.States.idle, 1200));
        // Taken before the switch, while the view is still; the tap during the glide uses this
        // point.
        var aim = ScreenOf(V(3, 1.5f, 0));
        Input.Current.Press(KeyCode.Space);
        s.host.Step();
        Input.Current.Release(KeyCode.Space);
        Assert.Same(s.Brak.entityComp, s.m.selectedCharacter);
        Assert.False(s.PressAndRelease(aim, 0.1f));
        Assert.Equal(CamController.States.follow, cam.camState);
        // The refused click leaves Brak's target at his own cell, although he is already the
        // selected character.
        Assert.Equal(V(5, 2, 1), s.Brak.target);
        // Once the camera rests, the same tap sends Brak there.
        Assert.True(s.host.RunUntil(() => cam.camState == CamController.States.idle, 1200));
        // The point is projected anew, because the camera has moved and the earlier screen
        // position no longer lies over the same block.
        Assert.True(s.PressAndRelease(ScreenOf(V(3, 1.5f, 0)), 0.1f));
        Assert.Equal(V(3, 2, 0), s.Brak.superFinish);
    }

    [Fact]
    public void TheSelectionArrowIsDrawnOverTheFigures()
    {
        var s = Floor();
        var arrow = s.input.selector!.gameObject.GetComponentInChildren<SpriteRenderer>()!;
        var figures = s.scene.FindObjectsOfType<MainChar>().Select(c => c.cachedSprite!.sortingOrder);
        // The order has to be strictly greater than that of each main character; an equal order
        // would not settle which one is drawn on top.
        Assert.All(figures, order => Assert.True(arrow.sortingOrder > order));
        Assert.True(arrow.overBlocks);
    }

    [Fact]
    public void EveryFigureShowsThroughTheBlocksInFrontOfIt()
    {
        var s = Floor(p => p.Put("Lazy", 3, 2, 1).Put("DeadOne", 3, 2, 2));
        var figures = s.scene.FindObjectsOfType<MainChar>().Select(c => c.cachedSprite)
            .Concat(s.scene.FindObjectsOfType<Inhabitant>().Select(i => i.cachedSprite)).ToList();
        // Tuvo, Brak, the lazy one and the dead one. The count matters because Assert.All passes
        // on an empty list.
        Assert.Equal(4, figures.Count);
        Assert.All(figures, f => Assert.True(f!.xray));
    }

    [Fact]
    public void TappingABuzzerSendsTheCharacterOntoItAndABlockToItsTop()
    {
        var s = Floor();
        s.TapObject("Buzzer");
        // The buzzer fills (6,2,0), so standing on it means the cell above, (6,3,0). The later tap
        // is given as a cell to stand in, so its goal is that same cell.
        Assert.Equal(V(6, 3, 0), s.Tuvo.superFinish);
        s.Settle(s.Tuvo);
        s.TapCell(0, 2, 2);
        Assert.Equal(V(0, 2, 2), s.Tuvo.superFinish);
    }

    [Fact]
    public void AnObjectTapRightAfterADecisionIsBlockedButATapOnEmptySpaceIsNot()
    {
        var s = Floor();
        var f = Input.Current;
        var block = ScreenOf(V(2, 1.5f, 1));
        // Searches for a screen point where Brak himself is hit, since a projected point could be
        // covered by something else. The flag is checked so the test cannot go on with a useless
        // point.
        var brak = ReplayDriver.ScreenPointHitting(Camera.main!, s.Brak.gameObject, s.Brak.transform.position, 0.35f, out bool seen);
        Assert.True(seen);
        // Two pointer buttons give two releases in consecutive frames.
        f.MoveMouse(block);
        // The buttons overlap: Mouse0 goes down, LeftControl a frame later, then they are let go
        // in the same order. The first release makes the walk decision and the second falls in the
        // very next frame.
        f.Press(KeyCode.Mouse0);
        s.host.Step();
        f.Press(KeyCode.LeftControl);
        s.host.Step();
        f.Release(KeyCode.Mouse0);
        s.host.Step();
        Assert.Equal(characterStates.walk, s.input.lastCharState);
        f.MoveMouse(brak);
        f.Release(KeyCode.LeftControl);
        s.host.Step();
        Assert.True(s.input.justClicked);
        Assert.Same(s.Brak.gameObject, s.input.clickedGameObj);
        // The click is registered and its object found, yet the decision is idle and Tuvo stays
        // selected: the block acts on the decision, not on the click detection.
        Assert.Equal(characterStates.idle, s.input.lastCharState);
        Assert.Same(s.Tuvo.entityComp, s.m.selectedCharacter);

        // The same, but the second tap goes to empty sky; Tuvo now stands on the first block.
        s.Settle(s.Tuvo);
        block = ScreenOf(V(3, 1.5f, 1));
        f.MoveMouse(block);
        f.Press(KeyCode.Mouse0);
        s.host.Step();
        f.Press(KeyCode.LeftControl);
        s.host.Step();
        f.Release(KeyCode.Mouse0);
        s.host.Step();
        Assert.Equal(characterStates.walk, s.input.lastCharState);
        f.MoveMouse(new Vector2(5, Screen.height - 5));
        f.Release(KeyCode.LeftControl);
        s.host.Step();
        Assert.Null(s.input.clickedGameObj);
        // In the first half the blocked tap turned the state to idle. Here it remains walk, which
        // shows that the tap on nothing was let through.
        Assert.Equal(characterStates.walk, s.input.lastCharState);
    }

    [Fact]
    public void TheSwitchKeySwitchesAndTheCameraFollowsUnlessTheOtherIsDead()
    {
        var s = Floor();
        var follow = (CamController)s.input.camContr!;
        Assert.Equal(CamController.States.idle, follow.camState);
        Input.Current.Press(KeyCode.Space);
        s.host.Step();
        Input.Current.Release(KeyCode.Space);
        // A frame with the key up separates this press from the next one, so the second counts as
        // a new key press.
        s.host.Step();
        Assert.Same(s.Brak.entityComp, s.m.selectedCharacter);
        Assert.Same(s.Brak.gameObject, follow.targetObject);
        Assert.Equal(CamController.States.follow, follow.camState);

        s.Tuvo.state = S.dead;
        s.Tuvo.lastState = S.dead;
        // The first switch has already played a click. Clearing the log makes sure the one found
        // below belongs to the refused switch.
        Audio.PlayLog.Clear();
        Input.Current.Press(KeyCode.Space);
        s.host.Step();
        Assert.Same(s.Brak.entityComp, s.m.selectedCharacter);
        Assert.Contains("click", Audio.PlayLog);
        Assert.Contains("char is Dead", Log.Lines);
    }

    [Fact]
    public void ATapOnAnObjectInTheTopLayerIsRefusedInsteadOfAimingOutsideTheGrid()
    {
        // A block in the top layer (y = 6 of 7) standing on a column beside Tuvo.
        var s = Floor(p => p.Blocks(2, 2, 2, 6, 2, 2));
        var top = s.scene.FindObjectsOfType<GameEntity>().First(e => e.transform.position == V(2, 6, 2));
        // The entity's cell is y = 6, the highest in a grid 7 high, so its top would be y = 7,
        // outside the grid. The request is denied and both target and superFinish keep Tuvo's own
        // cell.
        s.m.SetTargetTopOfEntity(top);
        Assert.Contains("Deny", Log.Lines);
        Assert.Equal(V(1, 2, 1), s.Tuvo.target);
        Assert.Equal(V(1, 2, 1), s.Tuvo.superFinish);
        s.host.Step(5);
        Assert.Equal(S.idle, s.Tuvo.state);
    }

    [Fact]
    public void AStageWithoutPlayerCharactersIgnoresSelectionSwitchAndTaps()
    {
        // Built by hand because Floor puts both characters on the stage.
        stage = new PlayStage(6, 5, 4).Blocks(0, 4, 1, 1, 0, 2).Start();
        var s = stage;
        Assert.Empty(s.m.Characters!);
        Assert.False(s.m.SwitchCharacters());
        Input.Current.Press(KeyCode.Space);
        s.host.Step();
        // This tap and the two calls after it are checked mainly by not throwing while there is no
        // selected character.
        s.TapCell(2, 2, 1);
        s.m.TalkTo(V(3, 2, 1));
        s.m.SetTarget(V(3, 2, 1));
        Assert.Null(s.m.selectedCharacter);
        Assert.Equal(0, s.m.GetTuvoTalk());
    }

    /// <summary>
    /// The expected values are the larger part of the normalised aim, not a unit vector. For (-2,
    /// 1) the length is 2.236, so x is -2 / 2.236 = -0.894 and z is dropped; for (1, 3) it is 3 /
    /// 3.162 = 0.949 along z.
    /// </summary>
    public static TheoryData<float, float, float, float, float> TalkAims => new()
    {
        // aimed at (x, z) offset -> expected moveDir x, z
        { 2f, 0f, 1f, 0f, 0f },
        { -2f, 1f, -0.894f, 0f, 0f },
        { 1f, 3f, 0f, 0.949f, 0f },
        { 2f, 2f, 0f, 0.707f, 0f },    // exactly diagonal: along z
        { -2f, -2f, 0f, -0.707f, 0f },
    };

    [Theory]
    [MemberData(nameof(TalkAims))]
    public void ATalkSendsABubbleAlongOneHorizontalAxis(float dx, float dz, float mx, float mz, float unused)
    {
        _ = unused;
        var s = Floor();
        var tuvo = s.Tuvo;
        var from = tuvo.transform.position;
        s.m.TalkTo(from + new Vector3(dx, 0, dz));
        var bubble = Assert.Single(s.scene.FindObjectsOfType<SpeakBubble>());
        Assert.Equal(mx, bubble.moveDir.X, 3);
        Assert.Equal(mz, bubble.moveDir.Z, 3);
        Assert.Equal(SpeakBubble.speakTypes.Tuvo, bubble.speakType);
        Assert.Equal(1, bubble.typeDirModifier);
        Assert.Same(tuvo.entityComp, bubble.parentEntity);
        Assert.Equal(from, bubble.parentPos);
        // The expected direction can be shorter than 1, so it is normalised to get the bare axis:
        // the bubble starts a full 0.25 from the speaker even for a diagonal aim.
        var axis = Vector3.Normalize(new Vector3(mx, 0, mz));
        Assert.True(Vector3.Distance(from + 0.25f * axis, bubble.transform.position) < 1e-4f);
        Assert.Equal(S.talk, tuvo.state);
        Assert.Equal(1, s.m.GetTuvoTalk());
    }

    [Fact]
    public void BraksTalkFacesTheAimedPointAndATalkStraightUpIsIgnored()
    {
        var s = Floor();
        s.m.SwitchCharacters();
        var brak = s.Brak;
        var aim = brak.transform.position + new Vector3(-3, 0, 0);
        s.m.TalkTo(aim);
        var bubble = Assert.Single(s.scene.FindObjectsOfType<SpeakBubble>());
        Assert.Equal(SpeakBubble.speakTypes.Brak, bubble.speakType);
        // The opposite sign to Tuvo's bubbles, which carry 1.
        Assert.Equal(-1, bubble.typeDirModifier);
        Assert.Equal(aim, brak.talkTarget);
        Assert.Equal(1, s.m.GetBrakTalk());

        // An aim straight up has no x or z part, so there is no axis to send words along. No
        // second bubble appears and the counter stays at 1.
        s.m.TalkTo(brak.transform.position + new Vector3(0, 2, 0));
        Assert.Single(s.scene.FindObjectsOfType<SpeakBubble>());
        Assert.Equal(1, s.m.GetBrakTalk());
    }

    [Fact]
    public void TappingAnInhabitantWhileWalkingSendsABubbleButTheFigureKeepsWalking()
    {
        var s = Floor(p => p.Put("Lazy", 0, 2, 2));
        var tuvo = s.Tuvo;
        s.TapCell(4, 2, 1);
        Assert.Equal(S.walk, tuvo.state);
        s.TapObject("Lazy");
        Assert.Equal(characterStates.talk, s.input.lastCharState);
        Assert.Single(s.scene.FindObjectsOfType<SpeakBubble>());
        // A standing character goes into the talk state when it speaks; a walking one keeps the
        // walk state, so the path is not broken off.
        Assert.Equal(S.walk, tuvo.state);
        s.Settle(tuvo);
        Assert.Equal(V(4, 2, 1), tuvo.currentTilePos);
    }

    [Fact]
    public void ADeadCharacterDoesNotTalk()
    {
        var s = Floor();
        // Death is set directly on the state. The talk must then neither make a bubble nor raise
        // the counter.
        s.Tuvo.state = S.dead;
        s.m.TalkTo(V(3, 2, 1));
        Assert.Empty(s.scene.FindObjectsOfType<SpeakBubble>());
        Assert.Equal(0, s.m.GetTuvoTalk());
    }

    [Fact]
    public void WalkBoxesSitOnEverythingStandableButBlocksAndTheSelectedCharacter()
    {
        var s = Floor(p => p.Put("Lazy", 4, 2, 2).Put("Lazy", 0, 2, 0).Put("Block", 0, 3, 0));
        Cells(s, out var boxes);
        // Brak (unselected), the buzzer and the free-topped lazy one; not the lazy one under a block, not Tuvo.
        Assert.Equal([V(4, 3, 2), V(5, 3, 1), V(6, 3, 0)], boxes);
        // Only as many boxes as there are tops to tap: none for the floor's blocks.
        Assert.Equal(3, s.input.walkBoxPool.Count);

        // The switch swaps the two characters' boxes: Tuvo's top at (1,3,1) gains one and Brak's
        // at (5,3,1) loses his, since the selected character carries none.
        s.m.SwitchCharacters();
        Cells(s, out boxes);
        Assert.Equal([V(1, 3, 1), V(4, 3, 2), V(6, 3, 0)], boxes);

        // A tap on a walk box walks there: here onto Tuvo's head is refused by the search, onto the lazy one is fine.
        s.TapCell(4, 3, 2);
        Assert.Equal(V(4, 3, 2), s.Brak.superFinish);

        // Takes only the active boxes and sorts them by x, then y, then z, so the comparison does
        // not depend on the order within the pool.
        static void Cells(PlayStage s, out List<Vector3> boxes) =>
            boxes = s.input.walkBoxPool.Where(w => w.gameObject.activeSelf).Select(w => w.transform.position)
                .OrderBy(p => p.X).ThenBy(p => p.Y).ThenBy(p => p.Z).ToList();
    }

    [Fact]
    public void ATapOnEmptySpaceAimsAtTheCellOnThePlaneThroughTheCharacter()
    {
        var s = Floor();
        var tuvo = s.Tuvo;
        // A point in the air beside Tuvo, on the plane through Tuvo that faces the camera.
        var cam = Camera.main!;
        var aim = tuvo.transform.position + new Vector3(2f, 1.2f, 0f);
        var n = cam.transform.forward;
        // Removes the part of the offset that runs along the view direction, which moves the point
        // onto the plane through Tuvo. On screen it would otherwise stand for a different point of
        // that plane.
        aim -= n * Vector3.Dot(aim - tuvo.transform.position, n);
        Input.Current.MoveMouse(ScreenOf(aim));
        Assert.Equal(map.Round(aim), s.m.NoWherePos());
        // Far outside the stage the cell is clamped into the grid.
        Input.Current.MoveMouse(new Vector2(-5000, 9000));
        var far = s.m.NoWherePos();
        Assert.False(s.m.IsOutOfBounds(far));
    }

    [Fact]
    public void ATapOnEmptySpaceWithoutAMainCameraDoesNothing()
    {
        var s = Floor();
        // A fixed screen point, because ScreenOf needs the main camera that is switched off next.
        var at = new Vector2(5, 5);                   // empty sky in the corner
        Camera.main!.enabled = false;
        Assert.Null(Camera.main);
        // The click itself still counts and is decided as a walk. Without a camera there is no
        // cell to aim at, so Tuvo's target stays where he stands.
        Assert.True(s.PressAndRelease(at, 0.1f));
        Assert.Equal(characterStates.walk, s.input.lastCharState);
        Assert.Equal(V(1, 2, 1), s.Tuvo.target);
        s.host.Step(30);
        Assert.Equal(V(1, 2, 1), s.Tuvo.currentTilePos);
    }

    [Fact]
    public void TheWalkBoxesFollowEveryCellChangeByTheEndOfTheFrameItHappensIn()
    {
        // Tuvo at (1,2,1) pulls a lazy one at (3,2,1): it walks to (2,2,1), and its top's box goes with it.
        var s = Floor(p => p.Put("Lazy", 3, 2, 1));
        var lazy = s.scene.FindObjectOfType<LazyOne>()!;
        s.m.TalkTo(lazy.transform.position);
        // A function and not a list, so that each call reads the pool as it is at that moment.
        var boxes = () => s.input.walkBoxPool.Where(w => w.gameObject.activeSelf).Select(w => w.transform.position).ToHashSet();
        var cell = lazy.currentTilePos;
        for (int f = 0; f < 240; f++)
        {
            s.host.Step();
            // Only frames in which the lazy one changed cell are checked, straight after the step,
            // so a box that lagged one frame behind would fail.
            if (lazy.currentTilePos == cell)
                continue;
            var now = boxes();
            Assert.Contains(lazy.currentTilePos + V(0, 1, 0), now);
            Assert.DoesNotContain(cell + V(0, 1, 0), now);
            // Moves the reference on, so each further change is compared with the cell just left.
            cell = lazy.currentTilePos;
        }
        // Guards the loop above, which would pass without a single check if the lazy one had never
        // moved.
        Assert.Equal(V(2, 2, 1), lazy.currentTilePos);
        Assert.Contains(V(2, 3, 1), boxes());
        Assert.DoesNotContain(V(3, 3, 1), boxes());
    }

    [Fact]
    public void WalkBoxesAreClickAreasThatDrawNothing()
    {
        var s = Floor(st => st.Put("Goodie", 3, 2, 1).Put("Lazy", 3, 2, 2));
        var active = s.input.walkBoxPool.Where(w => w.gameObject.activeSelf).ToList();
        Assert.Contains(active, w => w.transform.position == V(3, 3, 1));     // over the goodie
        Assert.All(active, w =>
        {
            Assert.True(w.clickArea!.enabled);
            // Inactive children are searched as well, so a renderer that is merely hidden would
            // also fail.
            Assert.Empty(w.gameObject.GetComponentsInChildren<Renderer>(includeInactive: true));
        });
    }

    [Theory]
    // the tapped cell; whether the tap is refused (Tuvo's own cell has no path)
    [InlineData(1, 2, 1, true)]
    [InlineData(2, 2, 1, false)]
    public void TheTapRingShowsARefusalInTheDenyColourAndShape(int x, int y, int z, bool refused)
    {
        var s = Floor();
        s.TapCell(x, y, z);
        var ring = s.input.touch!;
        var r = ring.GetComponent<SpriteRenderer>()!;
        Assert.Equal(refused ? MarkerArt.denyClip : MarkerArt.clickClip, ring.CurrentClip?.name);
        // An accepted tap takes the colour of the character being sent, here Tuvo; a refusal has
        // one colour of its own.
        Assert.Equal(refused ? MarkerArt.DenyColor : MarkerArt.TapColor(entityIds.Tuvo), r.color);
        Assert.Equal(refused ? V(1, 2, 1) : V(2, 2, 1), s.Tuvo.superFinish);
    }

    [Fact]
    public void TheTapRingIsSmoothAndOneSizeOnScreenInThePlayViewAndTheOverview()
    {
        var s = Floor();
        // Taps a cell, then projects the ring's upper and lower edge, half its world height along
        // the camera's up direction each way, and returns their distance in pixels. It taps anew
        // on each call so that the ring is measured for the view of that moment.
        float RingPixels()
        {
            s.TapCell(2, 2, 1);
            var r = s.input.touch!.GetComponent<SpriteRenderer>()!;
            var cam = Camera.main!;
            var p = r.transform.position;
            float h = r.sprite!.size.Y * r.size;
            var a = cam.WorldToScreenPoint(p + cam.transform.up * (h / 2));
            var b = cam.WorldToScreenPoint(p - cam.transform.up * (h / 2));
            return new Vector2(a.X - b.X, a.Y - b.Y).Length();
        }
        float play = RingPixels();
        var c = (CamController)s.input.camContr!;
        Input.Current.Press(KeyCode.DownArrow);
        s.host.Step();
        Input.Current.Release(KeyCode.DownArrow);
        // Both conditions are needed: the zoom state alone could hold while the camera is still
        // gliding, and the ring would be measured in a view between the two.
        Assert.True(s.host.RunUntil(() => c.zoomstate == CamController.ZoomStates.overview && c.camState == CamController.States.idle, 1200));
        float overview = RingPixels();
        Assert.InRange(play, MarkerArt.tapScreenShare * Screen.height * 0.98f, MarkerArt.tapScreenShare * Screen.height * 1.02f);
        Assert.Equal(play, overview, 0.5f);

        // Drawn large with soft edges and sampled smoothly: no big pixels when shown at that size.
        var sprite = s.input.touch!.GetComponent<SpriteRenderer>()!.sprite!;
        Assert.False(sprite.texture.pointFilter);
        Assert.True(sprite.rectHeight >= 96, $"{sprite.rectHeight} px");
        // Counts pixels with an alpha strictly between 0.1 and 0.9. A shape with hard edges has
        // only clear and solid pixels and would give 0.
        int soft = 0;
        for (int y = 0; y < sprite.rectHeight; y++)
            for (int x = 0; x < sprite.rectWidth; x++)
                if (sprite.texture.GetPixel(sprite.rectX + x, sprite.rectY + y).a is > 0.1f and < 0.9f)
                    soft++;
        Assert.True(soft > 50, $"{soft} partly covered pixels");
    }

    [Fact]
    public void APressOverAScreenButtonIsNoStageClick()
    {
        var s = Floor();
        var go = s.scene.CreateObject("Pause");
        var rect = go.AddComponent<UiRect>();
        var at = ScreenOf(V(2, 1.5f, 1));
        rect.anchor = Vector2.Zero;
        // With a zero anchor the offset is the tap's own screen point, which puts the button under
        // the pointer. Without the button the same tap would send Tuvo to (2,2,1).
        rect.offset = at;
        rect.size = new Vector2(80, 80);
        go.AddComponent<UiButton>();
        Assert.False(s.PressAndRelease(at, 0.1f));
        Assert.Equal(V(1, 2, 1), s.Tuvo.target);
    }

    [Fact]
    public void TheWalkFeedbackShowsOnPhonesInTheDenyColourWhenNoPathExists()
    {
        stage = new PlayStage(8, 7, 4).Blocks(0, 6, 1, 1, 0, 2).Put("Tuvo", 1, 2, 1).Put("Brak", 5, 2, 1);
        // Set before Start, so the stage starts up as on a phone and the walk marker is there.
        Platform.kind = PlatformKind.Android;
        var s = stage.Start();
        var marker = s.input.walkFeedBack;
        Assert.NotNull(marker);
        s.TapCell(2, 2, 1);
        // The marker's own alpha is copied into the expected colour because it fades, down to 0
        // after the 60 frames below. Only red, green and blue are really compared.
        Assert.Equal(marker.acceptColor with { a = marker.renderer!.color.a }, marker.renderer.color);
        Assert.Equal(V(2, 1.5f, 1), marker.transform.position, new VecComparer());
        s.host.Step(60);
        Assert.Equal(0f, marker.renderer.color.a);
        // Its own cell: the search and its fallback find nothing.
        s.m.SetTarget(s.Tuvo.currentTilePos);
        Assert.Equal(marker.denyColor with { a = marker.renderer.color.a }, marker.renderer.color);
    }

    private sealed class VecComparer : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Accepts half a cell of difference and a little rounding: for an expected y of 1.5 both 1
        /// and 2 pass, while a marker one whole cell away fails.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 0.51f;

        /// <summary>
        /// Vectors that count as equal must share a hash code. With a tolerance no hash of the
        /// coordinates can promise that, so it is constant.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
