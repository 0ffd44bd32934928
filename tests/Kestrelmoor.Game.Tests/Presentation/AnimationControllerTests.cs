/*
 * Tests how AnimationController turns a walk target and the camera's angle into a facing, a
 * mirrored sprite and an animator state, and whether the character art supplies what it asks for.
 * Make builds a scene with one character and a camera aimed at it, and steps the host once so that
 * start-up has run. Tests then set target or myDir, call a Do method and read the animator, often
 * without another step, so state changes must take effect within the call.
 */
using System.Numerics;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;
using F = Kestrelmoor.Game.Presentation.AnimationController.faceDir;

namespace Kestrelmoor.Game.Tests.Presentation;

public class AnimationControllerTests
{
    private static readonly Vector3 Cell = new(5, 1, 5);

    private sealed record Rig(HeadlessHost host, Camera cam, GameEntity entity, AnimationController ctrl, SpriteRenderer sprite, Animator animator);

    /// <summary>A character at (5, 1, 5) with its figure, and a camera looking at it from <paramref name="yaw"/> degrees.</summary>
    private static Rig Make(float yaw, float pitch = 30f)
    {
        var host = new HeadlessHost();
        // The random source is static and shared by controllers; a fixed seed gives each test the
        // same draws.
        AnimationController.random = new Random(1);
        var scene = host.NewScene();
        var camGo = scene.CreateObject("Main Camera");
        camGo.tag = "MainCamera";
        var cam = camGo.AddComponent<Camera>();
        // Rotation comes before position, because the position is taken from the camera's forward
        // vector: 12 units back along the view keeps the character in the centre at any yaw.
        camGo.transform.rotation = Vec.Euler(pitch, yaw, 0);
        camGo.transform.position = Cell - camGo.transform.forward * 12f;
        var ch = scene.CreateObject("Tuvo");
        ch.transform.position = Cell;
        var e = ch.AddComponent<GameEntity>();
        e.entityId = entityIds.Tuvo;
        e.currentTilePos = Cell;
        var ctrl = CharacterFigure.Create(ch, entityIds.Tuvo);
        // This step lets the new components start; the start-up test relies on it for the first
        // facing, the idle clip and parentEntity.
        host.Step();
        return new Rig(host, cam, e, ctrl, ctrl.GetComponent<SpriteRenderer>()!, ctrl.GetComponent<Animator>()!);
    }

    /// <summary>
    /// Columns are camera yaw, walk along x, walk along z, expected facing and mirroring. A facing
    /// is the walk as seen on screen: at yaw 45 a step along +x has about 0.71 both away from the
    /// viewer and to the right, hence upRight. In these rows the facings with a right part are
    /// unmirrored, and the left ones, forward and back are mirrored.
    /// </summary>
    public static TheoryData<float, float, float, F, bool> Facings => new()
    {
        // Camera looking along +z: the four axis walks.
        { 0f, 1f, 0f, F.right, false },
        { 0f, -1f, 0f, F.left, true },
        { 0f, 0f, 1f, F.back, true },
        { 0f, 0f, -1f, F.forward, true },
        // Camera turned 45° around the stage: axis walks become the diagonal facings.
        { 45f, 1f, 0f, F.upRight, false },
        { 45f, -1f, 0f, F.downLeft, true },
        { 45f, 0f, 1f, F.upLeft, true },
        { 45f, 0f, -1f, F.downRight, false },
        // A quarter turn: the camera looks along +x, so +z runs to the screen's left.
        { 90f, 0f, 1f, F.left, true },
        { 90f, 0f, -1f, F.right, false },
        { 90f, 1f, 0f, F.back, true },
    };

    [Theory]
    [MemberData(nameof(Facings))]
    public void AWalkFacesTheWayTheCameraSeesIt(float yaw, float dx, float dz, F expected, bool mirrored)
    {
        var r = Make(yaw);
        r.ctrl.target = Cell + new Vector3(dx, 0, dz);
        r.ctrl.DoWalk();
        Assert.Equal(expected, r.ctrl.myDir);
        Assert.Equal(mirrored, r.sprite.flipX);
        // The clip is named after the group of the expected facing, not of myDir, so the animator
        // is checked independently of the controller's own field.
        string group = AnimationController.GroupOf(expected) switch
        {
            AnimationController.ClipGroup.up => "Up",
            AnimationController.ClipGroup.down => "Down",
            AnimationController.ClipGroup.side => "Side",
            AnimationController.ClipGroup.front => "Front",
            _ => "Back",
        };
        Assert.True(r.animator.GetCurrentAnimatorStateInfo(0).IsName("Walk" + group));
    }

    [Fact]
    public void AWalkStraightAcrossTheViewKeepsTheFacingButUpdatesTheMirroring()
    {
        var r = Make(0f);
        // Put the camera exactly in line with the target along the walk, so the walk lies across the view.
        r.cam.transform.position = new Vector3(6, 5, -7);
        // Target (6, 1, 5) and camera (6, 5, -7) share x, so the line between them has no part
        // along the +x walk and gives no facing. The old one, left, therefore stays, although this
        // walk is seen as right in the ordinary view. flipX starts wrong on purpose and must be
        // corrected to suit left.
        r.ctrl.myDir = F.left;
        r.sprite.flipX = false;
        r.ctrl.target = Cell + new Vector3(1, 0, 0);
        r.ctrl.SetWalkDir();
        Assert.Equal(F.left, r.ctrl.myDir);
        Assert.True(r.sprite.flipX);
    }

    [Fact]
    public void ATargetOnTheOwnCellChangesNothing()
    {
        var r = Make(0f);
        r.ctrl.target = Cell + new Vector3(0, 0, 1);
        r.ctrl.SetWalkDir();
        // Back is not a start-up facing, so finding it again after the zero-length walk shows that
        // it was kept and not reset.
        Assert.Equal(F.back, r.ctrl.myDir);
        r.ctrl.target = Cell;
        r.ctrl.SetWalkDir();
        Assert.Equal(F.back, r.ctrl.myDir);
        Assert.Equal(Vector3.Zero, r.ctrl.moveDir);
    }

    [Fact]
    public void StartUpFacesTowardTheViewerAndIdles()
    {
        var r = Make(0f);
        // Either diagonal is accepted, and both show the same IdleDown state.
        Assert.Contains(r.ctrl.myDir, new[] { F.downRight, F.downLeft });
        Assert.True(r.animator.GetCurrentAnimatorStateInfo(0).IsName("IdleDown"));
        Assert.Same(r.entity, r.ctrl.parentEntity);
    }

    [Fact]
    public void RepeatedIdleAndWalkCallsDoNotRestartTheCycleButAJumpDoes()
    {
        var r = Make(0f);
        r.ctrl.myDir = F.right;
        r.ctrl.DoIdle();
        r.host.Step(10);
        float before = r.animator.GetCurrentAnimatorStateInfo(0).normalizedTime;
        r.ctrl.DoIdle();
        // No step lies between the two readings, so the time can differ only if DoIdle restarted
        // the clip.
        Assert.Equal(before, r.animator.GetCurrentAnimatorStateInfo(0).normalizedTime);

        r.ctrl.target = Cell + new Vector3(1, 0, 0);
        r.ctrl.DoWalk();
        r.host.Step(5);
        float walked = r.animator.GetCurrentAnimatorStateInfo(0).normalizedTime;
        r.ctrl.DoWalk();
        Assert.Equal(walked, r.animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.True(walked > 0f);

        r.ctrl.DoJump();
        r.host.Step(2);
        r.ctrl.DoJump();
        // After two steps the jump would be under way; a time of 0 means the second call started
        // it again. The side clip follows from the +x walk above, which left the facing at right.
        Assert.Equal(0f, r.animator.GetCurrentAnimatorStateInfo(0).normalizedTime);
        Assert.True(r.animator.GetCurrentAnimatorStateInfo(0).IsName("JumpSide"));
    }

    [Theory]
    [InlineData(F.upRight, "IdleUp")]
    [InlineData(F.downLeft, "IdleDown")]
    [InlineData(F.right, null)]
    [InlineData(F.forward, null)]
    [InlineData(F.back, null)]
    public void FallingShowsTheIdlePoseOnlyForDiagonalFacings(F dir, string? expected)
    {
        var r = Make(0f);
        r.ctrl.myDir = dir;
        // TalkFront serves as a marker: where the expected name is null, DoFall must leave the
        // state already playing untouched.
        r.animator.Play("TalkFront", 0);
        r.ctrl.DoFall();
        Assert.True(r.animator.GetCurrentAnimatorStateInfo(0).IsName(expected ?? "TalkFront"));
    }

    [Fact]
    public void HoverCoversTheBaseLayerUntilStopped()
    {
        var r = Make(0f);
        r.ctrl.DoHover();
        // Hover runs on layer 1 at full weight, so the base layer can keep its own state
        // underneath and is shown again once the weight is 0.
        Assert.Equal(1f, r.animator.GetLayerWeight(1));
        Assert.Equal(1, r.animator.ShownLayer);
        Assert.True(r.animator.GetCurrentAnimatorStateInfo(1).IsName("Hover"));
        r.ctrl.DoStopHover();
        Assert.Equal(0f, r.animator.GetLayerWeight(1));
        Assert.Equal(0, r.animator.ShownLayer);
    }

    [Fact]
    public void DeathPlaysTheDeadClipLogsAndSounds()
    {
        var r = Make(0f);
        r.ctrl.DoDead();
        Assert.True(r.animator.GetCurrentAnimatorStateInfo(0).IsName("Dead"));
        Assert.Contains(Log.Lines, l => l.StartsWith("DEAD", StringComparison.Ordinal));
        Assert.Contains("dead", Audio.PlayLog);
    }

    [Fact]
    public void EveryStateTheControllerCanAskForExistsInTheSheet()
    {
        var r = Make(0f);
        var c = r.ctrl;
        // Names come from the controller's own fields, so a changed clip name is checked without
        // editing the art test. Each must exist both as a state on layer 0 and as a library clip,
        // for both characters.
        string[] names =
        [
            c.blockedSideUp, c.blockedSideDown, c.blockedBackClip, c.blockedFrontClip, c.blockedSideClip,
            c.walkDownClip, c.walkUpClip, c.walkForwardClip, c.walkBackClip, c.walkSideClip,
            c.idleDownClip, c.idleUpClip, c.idleBackClip, c.idleFrontClip, c.idleSideClip,
            c.jumpDownClip, c.jumpUpClip, c.jumpBackClip, c.jumpFrontClip, c.jumpSideClip,
            c.hitDownClip, c.hitUpClip, c.hitBackClip, c.hitFrontClip, c.hitSideClip,
            c.bounceDownClip, c.bounceUpClip, c.bounceBackClip, c.bounceFrontClip, c.bounceSideClip,
            c.talkDownClip, c.talkUpClip, c.talkSideClip, c.talkFrontClip, c.talkBackClip, c.deadClip,
        ];
        foreach (var kind in new[] { entityIds.Tuvo, entityIds.Brak })
        {
            var sheet = CharacterArt.Get(kind);
            foreach (var n in names)
            {
                Assert.True(sheet.controller.layers[0].Get(n) != null, $"{kind} lacks state {n}");
                Assert.NotNull(sheet.library.GetClipByName(n));
            }
            Assert.NotNull(sheet.controller.layers[1].Get("Hover"));
        }
    }

    [Fact]
    public void TheTwoCharactersDifferInOutlineNotOnlyInColour()
    {
        // Compare the opaque silhouettes of the front idle pose: shape alone must tell them apart.
        static bool[] Mask(entityIds kind)
        {
            var sheet = CharacterArt.Get(kind);
            var s = sheet.library.GetClipByName("IdleFront")!.frames[0].sprite;
            // The mask is indexed from the sprite's own corner, row by row, while pixels are read
            // at an offset because the sprite is a rectangle within the sheet's texture.
            var mask = new bool[s.rectWidth * s.rectHeight];
            for (int y = 0; y < s.rectHeight; y++)
                for (int x = 0; x < s.rectWidth; x++)
                    mask[y * s.rectWidth + x] = sheet.texture.GetPixel(s.rectX + x, s.rectY + y).a > 0.5f;
            return mask;
        }
        var a = Mask(entityIds.Tuvo);
        var b = Mask(entityIds.Brak);
        // Zip pairs the masks by index, so the comparison means the same pixel only while both
        // sprites have equal dimensions.
        int differ = a.Zip(b).Count(p => p.First != p.Second);
        int union = a.Zip(b).Count(p => p.First || p.Second);
        // Integer division rounds the limit down: a union of 403 pixels gives 80, so at least 81
        // must differ.
        Assert.True(differ > union / 5, $"silhouettes differ in only {differ} of {union} pixels");
    }
}
