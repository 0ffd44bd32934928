/*
 * Exercises the small pieces around the menus: music cues, objects tied to a platform, key
 * shortcuts, the idle reset, the card camera and the level map. Most tests build a bare scene on a
 * headless host, add the component by hand and advance it frame by frame with scripted input; the
 * map and the unattended stage use richer fixtures. Frame time is chosen per test, so a step count
 * stands for a duration. Audio, the scene list and the platform kind are static and outlive a
 * test, which is why some tests reset them first or put them back in a finally block.
 */
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Shell;
using Kestrelmoor.Game.Shell.Menus;

namespace Kestrelmoor.Game.Tests.Menus;

public sealed class SceneUtilityTests
{
    [Theory]
    [InlineData("Theme_Menu")]
    [InlineData("Theme_Hills")]
    [InlineData("Theme_Book")]
    [InlineData("Theme_Space")]
    [InlineData("Theme_Bonus")]
    public void EveryPieceOfMusicIsALoopOfHalfAMinuteToAMinuteAndAHalf(string cue)
    {
        using var host = new HeadlessHost();
        Audio.Reset();
        MenuSounds.RegisterAll();
        Assert.True(Audio.HasCue(cue));
        // Plays the cue by name as a scene would, before its samples are measured below.
        Audio.Play(cue);
        var made = MenuMusicProbe.Cue(cue);
        Assert.True(made.loop);
        Assert.Equal("music", made.category);
        Assert.InRange(made.duration, 30f, 90f);
        // The cast to int comes first because Math.Abs on a short throws for -32768. The range
        // rules out a nearly silent piece as well as one pressed against the 16-bit limit of
        // 32767.
        int peak = made.samples.Max(v => Math.Abs((int)v));
        Assert.InRange(peak, 3000, 32000);
        // The seam: the jump from the last sample to the first is no bigger than a step inside the piece.
        int seam = Math.Abs(made.samples[0] - made.samples[^1]);
        // Starts at 1 because each sample is compared with the one before it; the seam pair is
        // left out, as it is what gets measured against this maximum.
        int biggestStep = Enumerable.Range(1, made.samples.Length - 1).Max(i => Math.Abs(made.samples[i] - made.samples[i - 1]));
        Assert.True(seam <= biggestStep, $"seam {seam} > {biggestStep}");
    }

    /// <summary>
    /// Builds a cue by calling the factory directly, which gives the test the raw samples. The
    /// factory must be set and know the name, so RegisterAll has to run before this.
    /// </summary>
    private static class MenuMusicProbe
    {
        public static SoundCue Cue(string name) => Audio.CueFactory!(name)!;
    }

    [Fact]
    public void MusicCarriedOverFromTheLastSceneIsNotRestarted()
    {
        using var host = new HeadlessHost();
        Audio.Reset();
        Audio.Register(new SoundCue("Theme_Test", "music", new short[22050 * 5]));
        // Starts the piece before the scene exists, as if an earlier scene had left it running.
        // The component then asks for the same piece on its first frame, and a restart would add a
        // second entry to the log.
        MenuMusic.Play("Theme_Test");
        var scene = host.NewScene();
        scene.CreateObject("Music").AddComponent<PlayMusic>().music = "Theme_Test";
        host.Step();
        Assert.Equal(["Theme_Test"], Audio.PlayLog);
    }

    /// <summary>
    /// 1 keeps the object on the desktop and 0 keeps it on Android; the four rows cover both values
    /// on both platforms.
    /// </summary>
    [Theory]
    [InlineData(PlatformKind.Desktop, 1, true)]
    [InlineData(PlatformKind.Desktop, 0, false)]
    [InlineData(PlatformKind.Android, 1, false)]
    [InlineData(PlatformKind.Android, 0, true)]
    public void AnObjectStaysOnlyOnItsPlatform(PlatformKind kind, int forThis, bool stays)
    {
        using var host = new HeadlessHost();
        // The platform is static, so it is put back in the finally block even when the assertion
        // fails; later tests would otherwise run as Android.
        var before = Platform.kind;
        Platform.kind = kind;
        try
        {
            var go = host.NewScene().CreateObject("Only");
            go.AddComponent<ActiveOnPlatform>().setActiveForThis = forThis;
            host.Step();
            Assert.Equal(stays, go.activeSelf);
        }
        finally
        {
            Platform.kind = before;
        }
    }

    [Fact]
    public void ToggleTwiceLeavesEveryObjectAsItWas()
    {
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        var a = scene.CreateObject("A");
        var b = scene.CreateObject("B");
        var t = scene.CreateObject("T").AddComponent<ToggleScreen>();
        t.objectsToToggle.Add(a);
        t.objectsToToggle.Add(b);
        // The calls give on, off, on, off for both objects together. The first one leaves them on,
        // so an even number of calls ends with both off.
        t.Toggle();
        Assert.True(a.activeSelf && b.activeSelf);
        t.Toggle();
        Assert.False(a.activeSelf || b.activeSelf);
        t.Toggle();
        t.Toggle();
        Assert.False(a.activeSelf || b.activeSelf);
    }

    [Fact]
    public void TheKeyPressesItsButtonOnReleaseOnlyWhileThatButtonCanBePressed()
    {
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        var go = scene.CreateObject("Back");
        var button = go.AddComponent<UiButton>();
        int presses = 0;
        button.onClick.Add(() => presses++);
        var key = scene.CreateObject("Esc").AddComponent<PressKeyToSwitch>();
        key.button = button;
        int expected = 0;
        // Taps a key over two frames and checks in between that the press alone did nothing. It
        // compares with expected as it stands at that moment, so a caller must raise expected
        // after the tap, not before.
        void Tap(KeyCode k)
        {
            host.Input.Press(k);
            host.Step();
            Assert.Equal(0, presses - expected);
            host.Input.Release(k);
            host.Step();
        }
        Tap(KeyCode.Escape);
        Assert.Equal(++expected, presses);
        Tap(KeyCode.JoystickButton1);
        Assert.Equal(++expected, presses);
        button.interactable = false; // leaving: the menu is inert
        Tap(KeyCode.Escape);
        Assert.Equal(expected, presses);
        button.interactable = true;
        bool binding = true;
        // The press falls in a suppressed frame and the release in a free one. Checking suppress
        // only at the release would let this key through, so the press has to be remembered as
        // swallowed.
        key.suppress = () => binding;
        host.Input.Press(KeyCode.Escape);
        host.Step();
        binding = false; // the binding ended with this Escape: its release must not leave the menu
        host.Input.Release(KeyCode.Escape);
        host.Step();
        Assert.Equal(expected, presses);
    }
}

public sealed class ExhibitionTests
{
    [Theory]
    [InlineData("key")]
    [InlineData("mouse move")]
    [InlineData("stick")]
    [InlineData("none")]
    public void AnyInputKeepsThePlayerAndOnlyQuietResets(string activity)
    {
        // Frames last 0.5 s, so the 40 steps below make 20 s, twice the limit of 10 s. Input comes
        // every 8 steps, that is every 4 s, and so keeps restarting the idle clock in time.
        using var host = new HeadlessHost(0.5f);
        SceneManager.Register(ExhibitionMode.IdleScene, s => s.CreateObject("Idle"));
        SceneManager.Register("Stage", s => s.CreateObject("MesseController").AddComponent<MesseController>().maxTimeBeforeReset = 10f);
        host.Step(20); // the stage loads late in the run: the clock is the scene's own
        SceneManager.LoadScene("Stage");
        for (int i = 0; i < 40; i++)
        {
            if (i % 8 == 0)
                switch (activity)
                {
                    case "key": host.Input.Press(KeyCode.A); break;
                    case "mouse move": host.Input.MoveMouse(new Vector2(i, i)); break;
                    case "stick": host.Input.GamepadLeftStick = new Vector2(0.6f, 0); break;
                }
            host.Step();
            // Lets go after every frame, so activity is a short event and not a key or stick held
            // through the whole run.
            host.Input.Release(KeyCode.A);
            host.Input.GamepadLeftStick = Vector2.Zero;
        }
        Assert.Equal(activity == "none" ? ExhibitionMode.IdleScene : "Stage", SceneManager.ActiveScene!.name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnUnattendedStageReturnsToTheIdleScreenLikeAMenu(bool paused)
    {
        // The mode is switched on while the stage is being set up, because the stage has to bring
        // its own idle controller, which is looked up below.
        using var s = new Kestrelmoor.Game.Tests.StageFlow.FlowStage(skipStart: true, extra: _ => ExhibitionMode.enabled = true);
        SceneManager.Register(ExhibitionMode.IdleScene, scene => scene.CreateObject("Idle"));
        s.Play();
        var messe = s.scene.FindObjectOfType<MesseController>();
        Assert.NotNull(messe);
        messe.maxTimeBeforeReset = 5f;
        // Pausing must not stop the idle clock: the reset is due after 5 s in both cases and the
        // run lasts 7 s.
        if (paused)
            s.flow.PauseGamePressed();
        s.host.RunSeconds(7f);
        Assert.Equal(ExhibitionMode.IdleScene, SceneManager.ActiveScene!.name);
    }
}

public sealed class CardCamTests
{
    /// <summary>
    /// Frames last 0.01 s, so 100 steps are one second. The platform is set before the camera
    /// component is created, and one step lets it start up. The caller disposes the host.
    /// </summary>
    private static (HeadlessHost host, CardCam cam, Camera camera) Rig(PlatformKind kind = PlatformKind.Desktop)
    {
        var host = new HeadlessHost(0.01f);
        Platform.kind = kind;
        var scene = host.NewScene();
        var go = scene.CreateObject("Main Camera");
        go.tag = "MainCamera";
        var camera = go.AddComponent<Camera>();
        camera.orthographic = true;
        go.transform.position = new Vector3(0, 0, -10);
        var cam = go.AddComponent<CardCam>();
        host.Step();
        return (host, cam, camera);
    }

    [Fact]
    public void OnALinuxDesktopTheMouseClicksAndDrags()
    {
        var (host, cam, _) = Rig();
        using var _ = host;
        Assert.False(CardCam.IsMobile);
        host.Input.Press(KeyCode.Mouse0);
        // The pointer does not move in this test, so holding time alone tells the two apart: 3
        // frames (0.03 s) end as a click, 10 frames (0.1 s) are already a drag.
        host.Step(3);
        host.Input.Release(KeyCode.Mouse0);
        host.Step();
        Assert.True(cam.isClick);
        Assert.False(cam.isDrag);
        host.Input.Press(KeyCode.Mouse0);
        host.Step(10);
        Assert.True(cam.isDrag);
        Assert.True(cam.GetDrag());
        host.Input.Release(KeyCode.Mouse0);
        host.Step();
        // Releasing after a drag must not count as a click as well.
        Assert.False(cam.isClick);
    }

    [Fact]
    public void AWheelZoomAfterAFollowStaysWhereTheFollowEnded()
    {
        var (host, cam, camera) = Rig();
        using var _ = host;
        // An old drag left its glide target far away.
        cam.newDragPos = new Vector3(50, 50, -10);
        var target = cam.scene.CreateObject("Target").transform;
        target.position = new Vector3(4, 2, 0);
        cam.SetTarget(target);
        host.Step(300);
        Assert.Equal(CardCam.States.idle, cam.camState);
        var afterFollow = cam.transform.position;
        host.Input.ScrollDelta = 3;
        host.Step();
        // One more second gives a leftover glide towards (50, 50) time to show itself as movement.
        host.Step(100);
        Assert.True(Vector3.Distance(afterFollow, cam.transform.position) < 0.01f);
        Assert.InRange(camera.orthographicSize, cam.zoomMin, cam.zoomMax);
    }

    [Theory]
    [InlineData(3f, -1)]
    [InlineData(-3f, 1)]
    public void TheWheelTurnedForwardZoomsInAsOnTheStageCamera(float wheel, int sizeChange)
    {
        var (host, cam, camera) = Rig();
        using var _ = host;
        host.Step(60); // pinches and the wheel count from half a second after the start
        // The controller's zoom and the camera's own size both start at 12, so a difference after
        // one frame comes from the wheel. A smaller orthographic size means closer.
        cam.SetZoom(12);
        camera.orthographicSize = 12;
        host.Input.ScrollDelta = wheel;
        host.Step();
        Assert.Equal(sizeChange, Math.Sign(camera.orthographicSize - 12));
        Assert.InRange(camera.orthographicSize, cam.zoomMin, cam.zoomMax);
    }

    [Fact]
    public void ABorderHoldsTheCameraAndWithoutOneNothingIsClamped()
    {
        var (host, cam, _) = Rig();
        using var _ = host;
        cam.transform.position = new Vector3(40, -30, -10);
        host.Step();
        Assert.Equal(new Vector3(40, -30, -10), cam.transform.position);
        // The position is clamped per axis: x goes from 40 to 5, y from -30 to -3, and z keeps its
        // -10.
        cam.border = new MapBorder(-5, 5, -3, 3);
        host.Step();
        Assert.Equal(new Vector3(5, -3, -10), cam.transform.position);
    }

    [Fact]
    public void APinchApartZoomsInNoFurtherThanTheMinimum()
    {
        var (host, cam, camera) = Rig(PlatformKind.Android);
        using var _ = host;
        try
        {
            host.Input.BeginTouch(0, new Vector2(500, 300));
            host.Input.BeginTouch(1, new Vector2(600, 300));
            host.Step();
            // The fingers start 100 apart and each moves 5 per frame, ending at 205 and 895, which
            // is 690 apart. That is far more than needed, so the size must stop exactly at
            // zoomMin.
            for (int i = 1; i < 60; i++)
            {
                host.Input.MoveTouch(0, new Vector2(500 - i * 5, 300));
                host.Input.MoveTouch(1, new Vector2(600 + i * 5, 300));
                host.Step();
            }
            Assert.Equal(cam.zoomMin, camera.orthographicSize, 3);
        }
        finally
        {
            Platform.kind = PlatformKind.Desktop;
        }
    }

    [Fact]
    public void TheFirstCardMakesThreeMarkersNumberedFromTheLevelId()
    {
        using var host = new HeadlessHost();
        var scene = host.NewScene();
        var master = scene.CreateObject("Cards").AddComponent<CardMaster>();
        master.levelId = 7;
        host.Step();
        Assert.Equal([7, 8, 9], master.placed.Select(n => n.levelNumber));
        Assert.Equal(new Vector3(2, 3, 0), master.placed[1].transform.position);
        var card = new Card();
        Assert.False(card.AddCardPoint(new CardPoint(new Vector2(14, 2)))); // outside the 14 x 8 grid
        // Coordinates drop their fraction: (13.7, 7.2) lands in cell (13, 7). Rounding would give
        // column 14, which is outside, since the columns run from 0 to 13.
        Assert.True(card.AddCardPoint(new CardPoint(new Vector2(13.7f, 7.2f))));
        Assert.NotNull(card.At(13, 7));
    }
}

public sealed class MapSelectTests
{
    /// <summary>
    /// Lays four markers in a row, each linked to the next one and the last to none. The current
    /// stage is static and has to be set before the manager takes its first step. The caller
    /// disposes the fixture.
    /// </summary>
    private static (MenuFixture f, LevelSelectManager m) Map(int currentStage)
    {
        var f = new MenuFixture();
        StaticGameVar.SetCurrentStage(currentStage);
        var scene = f.Host.NewScene("Map");
        var m = scene.CreateObject("LevelSelectManager").AddComponent<LevelSelectManager>();
        m.blackX = 4;
        m.blackY = 2;
        m.caracters = scene.CreateObject("Characters").transform;
        for (int i = 0; i < 4; i++)
        {
            var go = scene.CreateObject("Node" + i);
            go.transform.position = new Vector3(i * 3, 0, 0);
            go.AddComponent<BoxCollider>();
            go.AddComponent<WorldClickable>();
            m.allLevelNodes.Add(go.AddComponent<LevelSelectNode>());
        }
        for (int i = 0; i + 1 < 4; i++)
            m.allLevelNodes[i].nextNeighbours.Add(m.allLevelNodes[i + 1]);
        return (f, m);
    }

    [Fact]
    public void LockedMarkersCannotBeChosenAndTheStartFallsBackToTheFirstMarker()
    {
        // No marker belongs to stage 99, which forces the fallback to marker 0.
        var (f, m) = Map(currentStage: 99);
        using var _ = f;
        GameStats.SetIsCleared("Intro_H1"); // not a stage: changes nothing
        f.Host.Step();
        Assert.Equal(m.allLevelNodes[0].transform.position + m.caractersPlaceOffset, m.caracters!.position);
        // Choices count only in the select state, which the map reaches after its opening has run.
        f.Host.RunSeconds(2.2f);
        Assert.Equal(LevelSelectManager.State.select, m.currentState);
        Assert.Equal(LevelSelectNode.State.locked, m.allLevelNodes[3].state);
        // Calls the handler directly, past the pointer, so the refusal has to come from the game
        // logic and not from a marker that merely cannot be clicked.
        m.allLevelNodes[3].onChosen!();
        f.Host.Step();
        Assert.Null(m.chosen);
        Assert.Equal(LevelSelectManager.State.select, m.currentState);
    }

    [Fact]
    public void AChosenMarkerLoadsItsStageOnceNotAFalseCutsceneAndBackWaitsDuringTheFinish()
    {
        var (f, m) = Map(currentStage: 0);
        using var _ = f;
        // Progress is recorded before the first frame, because the markers take their state from
        // it.
        GameStats.SetIsCleared("H1_02");
        var loads = f.CountLoads();
        f.Host.RunSeconds(2.2f);
        Assert.Equal(LevelSelectNode.State.cleared, m.allLevelNodes[1].state);
        Assert.Equal(LevelSelectNode.State.NotFinished, m.allLevelNodes[2].state); // freed by its cleared neighbour
        m.allLevelNodes[1].onChosen!();
        // Two frames let the choice take hold, so the call to go back falls into the finish. The
        // list with one entry shows that neither a menu nor a second load followed.
        f.Host.Step(2);
        m.BackToMain(); // during the finish: ignored
        f.Host.RunSeconds(2.5f);
        Assert.Equal(["H1_02"], loads);
        Assert.Equal(1, StaticGameVar.GetCurrentStage());
    }
}
