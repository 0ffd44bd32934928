/*
 * Checks how pausing reaches sprite animations, custom components and the grid, and that a Restart
 * component leads back to the first scene. Pause.PauseAll acts on objects that carry a Pause
 * component, while Pause.PauseMe acts on one. The tests step the host between setup and checks,
 * since components do their start work and advance only in a step.
 */
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Tests.Stage;

namespace Kestrelmoor.Game.Tests.StageFlow;

public sealed class PauseTests
{
    /// <summary>
    /// Remembers the last value it was given, which shows that Pause also tells other IPausable
    /// components on its object.
    /// </summary>
    private sealed class Flagged : Component, IPausable
    {
        public bool paused;

        public void SetPaused(bool p) => paused = p;
    }

    private static SpriteAnimationLibrary Library()
    {
        var tex = new Texture("t", 2, 1);
        var lib = new SpriteAnimationLibrary("L");
        lib.Add(new SpriteAnimationClip("Spin", [new SpriteAnimationFrame(new Sprite("a", tex, 0, 0, 1, 1)), new SpriteAnimationFrame(new Sprite("b", tex, 1, 0, 1, 1))], 4f));
        return lib;
    }

    [Fact]
    public void AStoppedSpriteAnimationStaysStoppedWhileAnAnimatorDrivenOneRunsOn()
    {
        var host = new HeadlessHost();
        var scene = host.NewScene();
        var bare = scene.CreateObject("Bare");
        var bareAnim = bare.AddComponent<SpriteAnimator>();
        bareAnim.library = Library();
        bareAnim.Play("Spin");
        // This object has no Animator, unlike the one below. That is the difference under test:
        // nothing starts its animation again after the pause.
        bare.AddComponent<Pause>();

        var driven = scene.CreateObject("Driven");
        var drivenSprite = driven.AddComponent<SpriteAnimator>();
        drivenSprite.library = Library();
        var animator = driven.AddComponent<Animator>();
        var ctrl = new AnimatorController("C");
        ctrl.layers.Add(new AnimatorLayer("Base").Add("Spin"));
        animator.runtimeAnimatorController = ctrl;
        driven.AddComponent<Pause>();
        var flag = driven.AddComponent<Flagged>();
        host.Step();

        Pause.PauseAll(true);
        Assert.False(bareAnim.Playing);
        Assert.True(flag.paused);
        // Taken after pausing. Ten steps must leave the clip time as it is, and after the resume
        // it must grow past this value.
        float t = drivenSprite.ClipTime;
        host.Step(10);
        Assert.Equal(t, drivenSprite.ClipTime);

        Pause.PauseAll(false);
        Assert.False(flag.paused);
        host.Step(10);
        Assert.False(bareAnim.Playing);
        Assert.True(drivenSprite.ClipTime > t);
    }

    [Fact]
    public void AGridThatStartsPausedIgnoresInputUntilResumed()
    {
        var s = new TestStage(4, 4, 4).Blocks(0, 3, 1, 1, 0, 3).Put("Tuvo", 1, 2, 1);
        s.Start();
        // Clears any pause on the grid first, so that the paused state seen after the step can
        // only come from the new component. The flag is set before that step because it is read at
        // start.
        s.m.PauseMe(false);
        var p = s.m.gameObject.AddComponent<Pause>();
        p.pauseAnimationOnStart = true;
        s.host.Step();
        Assert.True(s.m.isPaused);
        Assert.True(p.isPaused);
        p.PauseMe(false);
        Assert.False(s.m.isPaused);
    }

    [Fact]
    public void RestartGoesBackToTheFirstScene()
    {
        var host = new HeadlessHost();
        // The test itself only loads "Second", so reaching "First" within two steps is the work of
        // the Restart component.
        SceneManager.Register("First", sc => sc.CreateObject("first"));
        SceneManager.Register("Second", sc => sc.CreateObject("restart").AddComponent<Restart>());
        SceneManager.LoadScene("Second");
        host.Step(2);
        Assert.Equal("First", SceneManager.ActiveScene!.name);
    }
}
