/*
 * Checks that an animation frame's event plays its sound only while the camera is near and the
 * event number is 1. The test puts a SpriteAnimator on a child and the AnimationSoundTrigger on
 * its parent, plays a two-frame clip and looks for the sound in Audio.PlayLog.
 */
using System.Numerics;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Presentation;

namespace Kestrelmoor.Game.Tests.Presentation;

public class AnimationSoundTriggerTests
{
    /// <summary>
    /// The limit of 50 is exclusive and works in both directions. At 49.9 the camera's y and z
    /// offsets already make the full distance about 50.9, so only the x offset can be deciding.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, true)]
    [InlineData(49.9f, 1, true)]
    [InlineData(50f, 1, false)]
    [InlineData(-60f, 1, false)]
    [InlineData(0f, 0, false)]
    public void FrameSoundsPlayOnlyNearTheCameraAndForEventOne(float cameraX, int eventInt, bool heard)
    {
        var host = new HeadlessHost(0.1f);
        var s = host.NewScene();
        var cam = s.CreateObject("cam");
        cam.tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(cameraX, 2, -10);

        var owner = s.CreateObject("walker");
        var child = s.CreateObject("figure", owner.transform);
        child.AddComponent<SpriteRenderer>();
        var anim = child.AddComponent<SpriteAnimator>();
        var tex = new Texture("t", 1, 1);
        var frames = new[] { new SpriteAnimationFrame(Sprite.Whole(tex)), new SpriteAnimationFrame(Sprite.Whole(tex)) { triggerEvent = true, eventInt = eventInt, eventInfo = "step" } };
        var lib = new SpriteAnimationLibrary("w");
        lib.Add(new SpriteAnimationClip("walk", frames, 10f));
        anim.library = lib;
        owner.AddComponent<AnimationSoundTrigger>();
        // The trigger gets a step to start up before the clip plays, so it is ready when the
        // second frame raises the event.
        host.Step();
        anim.Play("walk");
        host.Step(2);
        Assert.Equal(heard, Audio.PlayLog.Contains("step"));
    }
}
