/*
 * Checks sprite animation through an Animator whose layers pick states and a SpriteAnimator that
 * plays the clips of the same names. MakeFigure builds one object with both and records the events
 * raised. The tests then call Play, advance the host in steps of known length and read the shown
 * sprite's name, which tells clip and frame, as in "Walk2".
 */
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Engine.Tests;

public class AnimationTests
{
    private static Sprite Pic(string name)
    {
        var t = new Texture(name, 2, 2);
        return Sprite.Whole(t);
    }

    /// <summary>
    /// Builds a clip whose pictures are named after clip and index. The listed frames also raise an
    /// event with text such as "Walk-sound1"; each index must be below the frame count, or the list
    /// access throws.
    /// </summary>
    private static SpriteAnimationClip Clip(string name, int frames, float fps, SpriteWrapMode mode, params int[] eventFrames)
    {
        var list = Enumerable.Range(0, frames).Select(i => new SpriteAnimationFrame(Pic($"{name}{i}"))).ToList();
        foreach (int e in eventFrames)
        {
            list[e].triggerEvent = true;
            list[e].eventInt = 1;
            list[e].eventInfo = $"{name}-sound{e}";
        }
        return new SpriteAnimationClip(name, list, fps, mode);
    }

    private sealed class Figure
    {
        public required SpriteRenderer renderer;
        public required SpriteAnimator sprites;
        public required Animator animator;
        public readonly List<string> events = new();
        public readonly List<string> completed = new();
    }

    /// <summary>
    /// Layer 0 holds Idle, Walk and Jump, and layer 1 holds Hover. Idle is added first and is what
    /// the figure shows before any Play. The state names must match clip names in the library.
    /// </summary>
    private static Figure MakeFigure(HeadlessHost host)
    {
        var scene = host.NewScene();
        var go = scene.CreateObject("figure");
        var lib = new SpriteAnimationLibrary("fig");
        lib.Add(Clip("Idle", 4, 4, SpriteWrapMode.Loop));
        lib.Add(Clip("Walk", 4, 10, SpriteWrapMode.Loop, 1, 3));
        lib.Add(Clip("Jump", 3, 10, SpriteWrapMode.Once, 2));
        lib.Add(Clip("Hover", 2, 4, SpriteWrapMode.Loop));
        var r = go.AddComponent<SpriteRenderer>();
        var sa = go.AddComponent<SpriteAnimator>();
        sa.library = lib;
        var an = go.AddComponent<Animator>();
        var ctrl = new AnimatorController("fig");
        ctrl.AddLayer("Base").Add("Idle").Add("Walk").Add("Jump");
        ctrl.AddLayer("Hover").Add("Hover");
        an.runtimeAnimatorController = ctrl;
        var f = new Figure { renderer = r, sprites = sa, animator = an };
        // Both handlers only append to the figure's lists, which keep growing, so a test clears
        // them before checking a new stretch.
        sa.AnimationEventTriggered += (_, c, i) => f.events.Add(c.frames[i].eventInfo);
        sa.AnimationCompleted += (_, c) => f.completed.Add(c.name);
        return f;
    }

    [Fact]
    public void PlayingTheCurrentStateContinuesAndAStartTimeRestartsIt()
    {
        var host = new HeadlessHost(0.1f);
        var f = MakeFigure(host);
        Assert.Equal("Idle0", f.renderer.sprite!.name);
        f.animator.Play("Walk");
        host.Step(2); // 0.2 s at 10 fps: frame 2
        Assert.Equal("Walk2", f.renderer.sprite!.name);
        f.animator.Play("Walk");
        Assert.Equal("Walk2", f.renderer.sprite!.name);
        Assert.True(f.animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        // An explicit start time restarts even the current state, and the sprite changes at once,
        // without a step.
        f.animator.Play("Walk", 0, 0f);
        Assert.Equal("Walk0", f.renderer.sprite!.name);
        // The start time is a fraction of the clip: half of Idle's four frames is frame 2.
        f.animator.Play("Idle", 0, 0.5f);
        Assert.Equal("Idle2", f.renderer.sprite!.name);
        Assert.Equal(0.5f, f.animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Fact]
    public void FrameEventsFireOncePerShownFrameAndOnceClipsReportCompletion()
    {
        var host = new HeadlessHost(0.1f);
        var f = MakeFigure(host);
        f.animator.Play("Walk");
        host.Step(4); // frames 1, 2, 3, 0
        Assert.Equal(["Walk-sound1", "Walk-sound3"], f.events);

        f.events.Clear();
        // A slow frame that skips past a picture still raises its event.
        f.animator.Play("Jump", 0, 0f);
        // Jump lasts 0.3 s. The first step of 0.25 s goes from frame 0 straight to frame 2, which
        // raises its event but does not finish the clip. The second reaches 0.5 s and completes
        // it, and the third must not report completion again. The last picture stays shown.
        host.FrameTime = 0.25f;
        host.Step();
        Assert.Equal(["Jump-sound2"], f.events);
        Assert.Empty(f.completed);
        host.Step();
        Assert.Equal(["Jump"], f.completed);
        Assert.Equal(["Jump-sound2"], f.events);
        Assert.Equal("Jump2", f.renderer.sprite!.name);
        host.Step();
        Assert.Equal(["Jump"], f.completed);
    }

    /// <summary>
    /// Play finds Hover on layer 1 without being given a layer, but at weight 0 it stays hidden.
    /// Weight changes show at once, without a step. Because Idle replaces Walk while covered, the
    /// sprite seen after the weight drops shows that the base layer kept following its own state.
    /// </summary>
    [Fact]
    public void AWeightedUpperLayerCoversTheBaseLayerUntilItsWeightDrops()
    {
        var host = new HeadlessHost(0.1f);
        var f = MakeFigure(host);
        f.animator.Play("Walk");
        f.animator.Play("Hover");
        Assert.Equal(0, f.animator.ShownLayer); // weight 0: not shown
        f.animator.SetLayerWeight(1, 1f);
        Assert.StartsWith("Hover", f.renderer.sprite!.name, StringComparison.Ordinal);
        Assert.True(f.animator.GetCurrentAnimatorStateInfo(1).IsName("Hover"));
        f.animator.Play("Idle"); // the base layer changes underneath
        Assert.StartsWith("Hover", f.renderer.sprite!.name, StringComparison.Ordinal);
        f.animator.SetLayerWeight(1, 0f);
        Assert.StartsWith("Idle", f.renderer.sprite!.name, StringComparison.Ordinal);
    }

    /// <summary>
    /// Tries an unknown name at both levels: the animator must stay in Walk, and the sprite
    /// animator must return false and keep its current clip.
    /// </summary>
    [Fact]
    public void AnUnknownStateOrClipIsLoggedAndChangesNothing()
    {
        var host = new HeadlessHost(0.1f);
        var f = MakeFigure(host);
        f.animator.Play("Walk");
        f.animator.Play("Nope");
        Assert.True(f.animator.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        Assert.False(f.sprites.Play("Nope"));
        Assert.Equal("Walk", f.sprites.CurrentClip!.name);
    }
}
