/*
 * Covers the arrows and hints that guide the player: the arrow's look, its reaction to a refused
 * walk and its tween, which arrow appears under the mouse, and when hints fade. Arrow and hint
 * tests build small scenes on a HeadlessHost, while hover tests play a whole FlowStage and move
 * the mouse through Hover. Components react during host steps, so tests step the host after
 * creating objects or feeding input before they check the result.
 */
using System.Numerics;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Tests.StageFlow;

namespace Kestrelmoor.Game.Tests.Presentation;

public sealed class GamePlayArrowTests
{
    // The mean colour of a sprite's opaque pixels.
    private static Vector3 Tone(Sprite s)
    {
        var sum = Vector3.Zero;
        int n = 0;
        for (int y = s.rectY; y < s.rectY + s.rectHeight; y++)
            for (int x = s.rectX; x < s.rectX + s.rectWidth; x++)
            {
                var c = s.texture.GetPixel(x, y);
                if (c.a < 0.5f)
                    continue;
                sum += new Vector3(c.r, c.g, c.b);
                n++;
            }
        // A sprite without opaque pixels gives zero here, where dividing by 0 would give NaN.
        return sum / Math.Max(1, n);
    }

    [Fact]
    public void TheTutorialArrowIsNeitherShapedNorColouredLikeTheSelectionArrow()
    {
        var selector = MarkerArt.SelectorFrames[0];
        Assert.DoesNotContain(FlowArt.WalkArrow, MarkerArt.SelectorFrames);
        // Distance in red, green and blue together: a gap of 0.2 in two channels gives about 0.28
        // and passes, while 0.2 in one does not.
        Assert.True(Vector3.Distance(Tone(FlowArt.WalkArrow), Tone(selector)) > 0.25f,
            $"tutorial arrow {Tone(FlowArt.WalkArrow)} against selection arrow {Tone(selector)}");
    }

    [Fact]
    public void ARefusedWalkTintsTheArrowForHalfASecondAlsoAfterItWasReEnabled()
    {
        var host = new HeadlessHost();
        var arrow = GamePlayArrow.Create(host.NewScene());
        host.Step();
        Assert.False(arrow.isOn);

        map.OnWalkDenied.Raise();
        Assert.Equal(arrow.denyColor, arrow._renderer!.color);
        // The extra 0.05 s carries the run past the end of the tint, whatever fraction of a frame
        // remains.
        host.RunSeconds(GamePlayArrow.denyDuration + 0.05f);
        Assert.Equal(Color.White, arrow._renderer.color);

        arrow.enabled = false;
        map.OnWalkDenied.Raise();
        Assert.Equal(Color.White, arrow._renderer.color);
        arrow.enabled = true;
        map.OnWalkDenied.Raise();
        Assert.Equal(arrow.denyColor, arrow._renderer.color);
        // One listener after switching off and on again shows that enabling did not subscribe the
        // arrow a second time.
        Assert.Equal(1, map.OnWalkDenied.ListenerCount);
    }

    [Fact]
    public void ADestroyedArrowNoLongerListens()
    {
        var host = new HeadlessHost();
        var scene = host.NewScene();
        var arrow = GamePlayArrow.Create(scene);
        host.Step();
        scene.Destroy(arrow.gameObject);
        host.Step();
        Assert.Equal(0, map.OnWalkDenied.ListenerCount);
        // Raising the event once more must not reach the destroyed arrow and throw.
        map.OnWalkDenied.Raise();
    }

    [Fact]
    public void ShowingAShownArrowDoesNotRestartItsTween()
    {
        var host = new HeadlessHost();
        var arrow = GamePlayArrow.Create(host.NewScene());
        host.Step();
        arrow.Show(true);
        host.Step();
        arrow.Show(true);
        arrow.DowWalk(Vector3.One);
        // Neither the second Show nor DowWalk may start another tween while the arrow is on; a
        // restart would make it grow from the beginning again.
        Assert.Equal(1, arrow.TweensStarted);
        host.RunSeconds(GamePlayArrow.showDuration + 0.05f);
        Assert.Equal(Vector3.One, arrow.transform.localScale);
    }
}

public sealed class ArrowControllerTests
{
    // Brak stands apart on a pillar, so no walk box of Tuvo's lies in front of him; one more lone block.
    internal static FlowStage TwoCharacters()
    {
        var doc = FlowStage.Line("Flow_01", 0);
        doc.Add("Block", 4, 2, 3);
        doc.Add("Brak", 4, 3, 3);
        doc.Add("Block", 1, 2, 3);
        return new FlowStage(document: doc, skipStart: true).Play();
    }

    /// <summary>
    /// Turns a world point into a screen position for the mouse and steps three frames so the hover
    /// is picked up before the arrow is returned. It needs a main camera and an ArrowController in
    /// the stage.
    /// </summary>
    private static (ArrowController c, GamePlayArrow a) Hover(FlowStage s, Vector3 world)
    {
        var cam = Camera.main!;
        var p = cam.WorldToScreenPoint(world);
        s.host.Input.MoveMouse(new Vector2(p.X, p.Y));
        s.host.Step(3);
        var c = s.scene.FindObjectOfType<ArrowController>()!;
        return (c, c.arrow!);
    }

    [Fact]
    public void TheSelectedCharacterShowsNoArrowTheOtherATalkArrowAndAFreeTopAWalkArrow()
    {
        using var s = TwoCharacters();
        // Tuvo is selected from the start, without a switch having been announced.
        var (_, arrow) = Hover(s, s.Tuvo.transform.position);
        Assert.False(arrow.isOn);

        var brak = s.scene.FindObjectsOfType<GameEntity>().First(e => e.entityId == entityIds.Brak);
        // Low on his figure: a walk box sits on top of him.
        (_, arrow) = Hover(s, brak.transform.position - new Vector3(0, 0.25f, 0));
        Assert.True(arrow.isOn);
        Assert.True(arrow._anim!.IsPlaying(GamePlayArrow.talkState));

        var (c, walk) = Hover(s, new Vector3(1f, 2.5f, 1f));
        Assert.True(walk.isOn);
        Assert.True(walk._anim!.IsPlaying(GamePlayArrow.walkState));
        // The entity's own position is (1, 2, 1); one unit up is the cell to walk to. Vec3 rounds
        // away small float offsets that would break exact equality.
        Assert.Equal(new Vector3(1, 3, 1), Vec3(c.currentWalkToEntity!.transform.position + Vector3.UnitY));
    }

    private static Vector3 Vec3(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));

    [Fact]
    public void OnAPhoneNoHoverArrowIsShown()
    {
        using var s = TwoCharacters();
        // Brak gives a talk arrow on the desktop, so the platform is what keeps it hidden here.
        Platform.kind = PlatformKind.Android;
        var brak = s.scene.FindObjectsOfType<GameEntity>().First(e => e.entityId == entityIds.Brak);
        var (_, arrow) = Hover(s, brak.transform.position);
        Assert.False(arrow.isOn);
        // The platform kind is static and would otherwise carry over into later tests.
        Platform.kind = PlatformKind.Desktop;
    }
}

public sealed class FadingHintTests
{
    [Fact]
    public void TheActionHintWaitsItsDelayFromTheActionAndAMissingCameraIsNoFault()
    {
        var host = new HeadlessHost();
        var scene = host.NewScene();
        // Three seconds pass before the hint exists, so a 1 s delay measured from the start of the
        // game would already be over when the drag begins.
        host.RunSeconds(3f);
        var camObj = scene.CreateObject("Cam");
        camObj.AddComponent<Camera>();
        var cam = camObj.AddComponent<CamControllerV03>();
        var hintObj = scene.CreateObject("Hint");
        hintObj.AddComponent<UiRect>();
        var text = hintObj.AddComponent<UiText>();
        var fade = hintObj.AddComponent<FadeAwayOnAction>();
        fade.hint = text;
        fade.timeBeforeDisapear = 1f;
        fade.SetPaused(false);
        host.Step();

        cam.currCamState = CamControllerV03.camStates.Drag;
        host.Step();
        Assert.True(fade.actionTriggered);
        // The game has run 3 s already; the delay still counts from the drag.
        host.RunSeconds(0.5f);
        Assert.False(fade.done);
        // That makes about 1.7 s since the drag: the 1 s delay plus time for the fade itself to
        // finish.
        host.RunSeconds(1.2f);
        Assert.True(fade.done);
        Assert.True(text.color.a < 0.05f);

        // This scene has no CamControllerV03 to watch, so the hint must get through five frames
        // without an exception and stay unfinished.
        var alone = host.NewScene("NoCamera");
        var lone = alone.CreateObject("Hint").AddComponent<FadeAwayOnAction>();
        lone.SetPaused(false);
        host.Step(5);
        Assert.False(lone.done);
    }

    [Fact]
    public void TheClickHintFadesAfterItsClicks()
    {
        var host = new HeadlessHost();
        var scene = host.NewScene();
        var go = scene.CreateObject("Hint");
        var text = go.AddComponent<TextMesh>();
        var fade = go.AddComponent<FadeAwayAfterClick>();
        fade.text = text;
        host.Step();
        // Press and release get a frame each, so two rounds are seen as two separate clicks and
        // not as one held button.
        for (int i = 0; i < 2; i++)
        {
            host.Input.Press(Kestrelmoor.Engine.Controls.KeyCode.Mouse0);
            host.Step();
            host.Input.Release(Kestrelmoor.Engine.Controls.KeyCode.Mouse0);
            host.Step();
        }
        // Paused: the clicks did not count.
        Assert.Equal(0, fade.clicks);
        fade.SetPaused(false);
        for (int i = 0; i < 2; i++)
        {
            host.Input.Press(Kestrelmoor.Engine.Controls.KeyCode.Mouse0);
            host.Step();
            host.Input.Release(Kestrelmoor.Engine.Controls.KeyCode.Mouse0);
            host.Step();
        }
        // Six seconds leave room for any wait after the second click and for the fade down to
        // nearly zero alpha.
        host.RunSeconds(6f);
        Assert.True(text.color.a < 0.01f);
    }
}
