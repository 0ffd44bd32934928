using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Shell;

namespace Kestrelmoor.Game.Tests.App;

public sealed class ButtonTransitionTests
{
    /// <summary>
    /// Builds a UI button group without stepping the host, so the fields are set before the
    /// component's first frame, which is when hideOnStart takes effect.
    /// </summary>
    private static (HeadlessHost host, ButtonTransition slide, UiRect rect) UiSlide(bool hideOnStart, bool notTween)
    {
        var host = new HeadlessHost();
        var scene = host.NewScene();
        var go = scene.CreateObject("Buttons");
        var rect = go.AddComponent<UiRect>();
        rect.offset = new Vector2(40, 60);
        var slide = go.AddComponent<ButtonTransition>();
        slide.offscreenOffset = new Vector3(0, -200, 0);
        slide.hideOnStart = hideOnStart;
        slide.notTween = notTween;
        return (host, slide, rect);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SlidesBetweenItsStartAndStartPlusOffset(bool notTween)
    {
        var (host, slide, rect) = UiSlide(hideOnStart: true, notTween);
        host.Step();
        // Out before anything is drawn, silently, by the offset once (not twice).
        Assert.True(slide.isOut);
        // The start offset plus the vertical part of offscreenOffset: 60 - 200 = -140. Applying it
        // twice would give -340.
        Assert.Equal(new Vector2(40, -140), rect.offset);
        Assert.Empty(Audio.PlayLog);

        slide.GoIn();
        // The extra 0.05 seconds carries the run past the end of the glide, so the final position
        // can be compared exactly.
        host.RunSeconds(ButtonTransition.glideDuration + 0.05f);
        Assert.False(slide.isOut);
        Assert.Equal(new Vector2(40, 60), rect.offset);
        Assert.Equal(["buttons_slide_in"], Audio.PlayLog);

        slide.GoOut();
        host.RunSeconds(ButtonTransition.glideDuration + 0.05f);
        Assert.Equal(new Vector2(40, -140), rect.offset);
        Assert.Equal("buttons_slide_out", Audio.PlayLog[^1]);
    }

    [Fact]
    public void ToggleTwiceReturnsAWorldObjectToWhereItStartedOnEveryAxis()
    {
        var host = new HeadlessHost();
        var scene = host.NewScene();
        var go = scene.CreateObject("Panel");
        go.transform.localPosition = new Vector3(1, 2, 3);
        var slide = go.AddComponent<ButtonTransition>();
        // This object has no UiRect, so the slide moves its localPosition, and the offset has a
        // depth part to cover the third axis: (1, 2, 3) + (5, 0, -4) = (6, 2, -1).
        slide.offscreenOffset = new Vector3(5, 0, -4);
        slide.hideOnStart = false;
        host.Step();
        Assert.Equal(new Vector3(1, 2, 3), go.transform.localPosition);

        slide.Toggle();
        host.RunSeconds(1f);
        Assert.True(slide.isOut);
        Assert.Equal(new Vector3(6, 2, -1), go.transform.localPosition);
        slide.Toggle();
        host.RunSeconds(1f);
        Assert.False(slide.isOut);
        Assert.Equal(new Vector3(1, 2, 3), go.transform.localPosition);
    }

    [Fact]
    public void AGoInBeforeTheFirstFrameIsNotUndoneByHideOnStart()
    {
        var (host, slide, rect) = UiSlide(hideOnStart: true, notTween: true);
        // GoIn comes before the first step, when hideOnStart hasn't been applied yet. The step
        // must then respect the explicit request and leave the buttons at their start.
        slide.GoIn();
        host.Step();
        Assert.False(slide.isOut);
        Assert.Equal(new Vector2(40, 60), rect.offset);
    }
}

public sealed class DoorBlendeTests
{
    [Fact]
    public void OpenAndCloseMoveTheWingsAndShowTheLabelOnlyWhileShut()
    {
        var host = new HeadlessHost();
        var door = DoorBlende.Create(host.NewScene(), shut: true);
        Assert.True(door.IsShut);
        Assert.True(door.loadingLabel!.gameObject.activeSelf);

        door.Open();
        Assert.Equal(DoorBlende.openClip, door.currentClip);
        Assert.False(door.loadingLabel.gameObject.activeSelf);
        host.RunSeconds(DoorBlende.clipDuration + 0.05f);
        Assert.True(door.IsOpen);
        // A fully open door deactivates its wing, while the label already went when the opening
        // began.
        Assert.False(door.leftWing!.gameObject.activeSelf);

        door.Close();
        host.RunSeconds(DoorBlende.clipDuration + 0.05f);
        Assert.True(door.IsShut);
        Assert.True(door.loadingLabel.gameObject.activeSelf);
        // The list is compared as a whole, so it also shows that creating the door already shut
        // plays no sound.
        Assert.Equal(["door_open", "door_close"], Audio.PlayLog);

        // The bare clips leave the label as it is.
        door.Play(DoorBlende.plainOpenClip);
        Assert.True(door.loadingLabel.gameObject.activeSelf);
    }

    [Fact]
    public void TheSceneSwitchesInTheFrameTheLoadReportsNinetyPercent()
    {
        var host = new HeadlessHost();
        // LoadScene needs registered names. The first scene builds an open door; the second is
        // empty and serves only as the target.
        SceneManager.Register("Here", s => DoorBlende.Create(s, shut: false));
        SceneManager.Register("There", _ => { });
        SceneManager.LoadScene("Here");
        var door = SceneManager.ActiveScene!.FindObjectOfType<DoorBlende>()!;
        host.Step();

        float started = Time.time;
        Assert.True(door.LoadScene("There"));
        Assert.Equal(DoorBlende.closeClip, door.currentClip);
        Assert.Equal(0f, door.LoadingFill);

        var fills = new List<float>();
        // The limit of 200 frames ends the loop if the switch never happens, and the name check
        // after it then fails instead of the test hanging. The fill is read after each step, so
        // the last entry belongs to the frame that switched scenes. The small tolerance on
        // closedWait allows for rounding in the summed frame times.
        for (int i = 0; i < 200 && SceneManager.ActiveScene!.name == "Here"; i++)
        {
            // Nothing loads while the door closes.
            if (Time.time - started < DoorBlende.closedWait - 1e-4f)
                Assert.Null(door.Loading);
            host.Step();
            fills.Add(door.LoadingFill);
        }
        Assert.Equal("There", SceneManager.ActiveScene!.name);
        // The door read 0.9 exactly once, in the very frame whose end made the switch.
        Assert.Equal(0.9f, fills[^1]);
        Assert.Single(fills, f => f == 0.9f);
        // The local variable keeps the door readable after its scene has been replaced.
        Assert.True(door.Loading!.isDone);
    }

    [Fact]
    public void AnUnknownSceneIsRefusedAndTheDoorStaysOpen()
    {
        var host = new HeadlessHost();
        var door = DoorBlende.Create(host.NewScene(), shut: false);
        host.Step();
        Assert.False(door.LoadScene("NoSuchScene"));
        // A second of frames gives a wrongly started close or load time to show itself.
        host.RunSeconds(1f);
        Assert.True(door.IsOpen);
        Assert.Null(door.Loading);
    }
}
