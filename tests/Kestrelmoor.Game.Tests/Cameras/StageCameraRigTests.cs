/*
 * Tests the stage camera on stages as the game builds them: StageLoader turns a stage into a scene
 * and StageCameraRig adds the camera and its controller. Load does this directly, while the tests
 * of a playable stage go through StagePlay, where RegisterBuilders, Prepare and Begin have to run
 * in that order and the controller is then reached through the grid's stageInput. Start-up work
 * happens in the first host.Step, so targets and settings are put in place before it. The tests
 * then wait for the idle state, as moves between views take many frames.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;
using States = Kestrelmoor.Game.Presentation.CamController.States;
using ZoomStates = Kestrelmoor.Game.Presentation.CamController.ZoomStates;

namespace Kestrelmoor.Game.Tests.Cameras;

public sealed class StageCameraRigTests : IDisposable
{
    /// <summary>
    /// xUnit makes an instance per test, so each one gets a folder of its own and Dispose can
    /// delete it whole.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "kestrel-rig-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new();

    /// <summary>
    /// The host already exists here, since field initialisers run before the constructor body;
    /// scenes are created only later, in the tests, when the path is set.
    /// </summary>
    public StageCameraRigTests()
    {
        Platform.persistentDataPath = dir;
    }

    public void Dispose()
    {
        Directory.Delete(dir, true);
        host.Dispose();
    }

    private (CamController cam, map grid) Load(string stage, StageCameraKind kind = StageCameraKind.Stage)
    {
        var scene = host.NewScene(stage);
        var grid = StageLoader.BuildScene(scene, StageLoader.LoadByName(stage));
        var cam = StageCameraRig.Build(scene, scene.FindObjectOfType<StageSettings>(), kind, play: true);
        var tuvo = scene.FindObjectsOfType<GameEntity>().First(e => e.entityId == entityIds.Tuvo);
        // The target has to be known before the first frame below, in which the controller starts
        // up.
        cam.SetTarget(tuvo.gameObject);
        host.Step();
        return (cam, grid);
    }

    [Theory]
    [InlineData("Demo_01")]
    [InlineData("Demo_02")]
    [InlineData("Demo_03")]
    public void OnEveryDemoStageBothViewsLeaveRoomToDragSideways(string stage)
    {
        var (cam, _) = Load(stage);
        var t = cam.transform;
        // The bounds are checked at rest, as positions on the way there say nothing about the
        // view.
        Assert.True(host.RunUntil(() => cam.camState == States.idle, 2000));
        Assert.False(cam.IsOutOfBounds(t.position), $"play view at {t.position} is out of bounds");
        // Two units to either side must stay in bounds; a view sitting right on an edge would pass
        // the check above yet could not be dragged.
        Assert.False(cam.IsOutOfBounds(t.position + t.right * 2f));
        Assert.False(cam.IsOutOfBounds(t.position - t.right * 2f));

        // A tap of one frame is enough: it asks for the overview, and the move carries on after
        // the key is released.
        host.Input.Press(KeyCode.DownArrow);
        host.Step();
        host.Input.Release(KeyCode.DownArrow);
        Assert.True(host.RunUntil(() => cam.zoomstate == ZoomStates.overview, 2000));
        Assert.False(cam.IsOutOfBounds(t.position), $"overview at {t.position} is out of bounds");
        Assert.False(cam.IsOutOfBounds(t.position + t.right * 2f));
        Assert.False(cam.IsOutOfBounds(t.position - t.right * 2f));
    }

    [Fact]
    public void TheStageFileSetsTheDistancesAndTheRigBringsCursorAndInputManager()
    {
        var scene = host.NewScene();
        var doc = StageLoader.LoadByName("Demo_01");
        // Changed in the loaded document before BuildScene, which passes the values on to the
        // StageSettings that the rig reads.
        doc.camera!["nearDistance"] = 30;
        doc.camera["overviewDistance"] = 42;
        StageLoader.BuildScene(scene, doc);
        var cam = StageCameraRig.Build(scene, scene.FindObjectOfType<StageSettings>(), play: true);
        host.Step();
        Assert.Equal(30f, cam.nearDistance);
        Assert.Equal(42f, cam.overviewDistance);
        Assert.NotNull(cam.mainGRP);
        Assert.NotNull(cam.inputManager);
        Assert.NotNull(cam.scene.FindObjectOfType<Pointer>());
        // The rig's camera must be the main one, since other components look it up that way.
        Assert.Same(cam.GetComponent<Kestrelmoor.Engine.Presentation.Camera>(), Kestrelmoor.Engine.Presentation.Camera.main);
        Assert.False(cam.isPaused);
    }

    [Theory]
    [InlineData("Demo_01", 1280, 720)]
    [InlineData("Demo_02", 1280, 720)]
    [InlineData("Demo_03", 1280, 720)]
    [InlineData("Demo_02", 720, 1280)]
    [InlineData("Demo_03", 1920, 1080)]
    public void AtStartTheStageFillsTheViewInThePlayViewAndTheOverview(string stage, int width, int height)
    {
        // Set before the scene is built, because the framing distance depends on the shape of the
        // screen.
        Screen.width = width;
        Screen.height = height;
        StagePlay.RegisterBuilders();
        var scene = host.NewScene(stage);
        var grid = StageLoader.BuildScene(scene, StageLoader.LoadByName(stage));
        StagePlay.Prepare(scene, grid);
        StagePlay.Begin(grid);
        host.Step();
        var cam = Assert.IsType<CamController>(((StageInput)grid.stageInput!).camContr);
        var camera = cam.GetComponent<Kestrelmoor.Engine.Presentation.Camera>()!;
        var cells = scene.FindObjectsOfType<GameEntity>().Select(e => e.transform.position).ToList();

        // The cubes' corners as the camera itself projects them, as shares of the screen.
        (float height, float width, float midX, float midY) Picture()
        {
            // Projects the corners of the cubes and not just their middles, so a cube cut off at
            // the border shows in the numbers.
            var pts = StageFraming.CellCorners(cells).Select(camera.WorldToScreenPoint).ToList();
            float x0 = pts.Min(p => p.X), x1 = pts.Max(p => p.X), y0 = pts.Min(p => p.Y), y1 = pts.Max(p => p.Y);
            // Size and middle of the box around the projected points, divided by the screen size,
            // so one set of limits serves all resolutions.
            return ((y1 - y0) / height, (x1 - x0) / width, (x0 + x1) / 2 / width, (y0 + y1) / 2 / height);
        }
        // Which side is the shorter depends on the window: the height in landscape, the width in
        // portrait.
        bool portrait = height > width;
        float Shorter((float h, float w, float, float) p) => portrait ? p.w : p.h;
        float Longer((float h, float w, float, float) p) => portrait ? p.h : p.w;

        var play = Picture();
        Assert.Equal(ZoomStates.playView, cam.zoomstate);
        Assert.False(cam.IsOutOfBounds(cam.transform.position));
        // Two thirds of the shorter side or more, never cut off, and in the middle; unless the camera's
        // ceiling holds it lower (a tall, narrow window), then as large as that allows.
        float top = cam.center.Y - camera.transform.forward.Y * cam.overviewDistance;
        // The height the camera needs in the overview: forward.Y is negative when looking down, so
        // at -0.5 and a distance of 40 it is 20 above the center. Within 2 units of the maximum
        // counts as held by the ceiling, and then no minimum size is demanded.
        bool atCeiling = top > CamController.MaxHeight - 2f;
        Assert.True(!atCeiling || portrait, $"a landscape window needs no more than the ceiling allows ({top})");
        if (!atCeiling)
            Assert.InRange(Shorter(play), 0.66f, StageFraming.PlayShare + 0.01f);
        // Holds at the ceiling too, because being lower must not lead to the stage being cut off.
        Assert.True(Longer(play) <= StageFraming.LongSideLimit + 0.01f, $"{Longer(play)}");
        Assert.InRange(play.midX, 0.48f, 0.52f);
        Assert.InRange(play.midY, 0.48f, 0.52f);

        host.Input.Press(KeyCode.DownArrow);
        host.Step();
        host.Input.Release(KeyCode.DownArrow);
        // Waits for both conditions, since the picture is measured only once the camera rests.
        Assert.True(host.RunUntil(() => cam.zoomstate == ZoomStates.overview && cam.camState == States.idle, 2000));
        var overview = Picture();
        Assert.False(cam.IsOutOfBounds(cam.transform.position));
        Assert.True(Shorter(overview) < Shorter(play));
        if (!atCeiling)
            Assert.InRange(Shorter(overview), 0.55f, StageFraming.OverviewShare + 0.05f);
        Assert.True(Longer(overview) <= StageFraming.LongSideLimit + 0.01f, $"{Longer(overview)}");
        // Wider limits than in the play view, where the middle may be off by only 0.02.
        Assert.InRange(overview.midX, 0.4f, 0.6f);
        Assert.InRange(overview.midY, 0.4f, 0.6f);
    }

    [Fact]
    public void AValueOfTheWrongTypeIsLoggedAndTheDefaultKept()
    {
        var scene = host.NewScene();
        var settings = scene.CreateObject("Stage").AddComponent<StageSettings>();
        // Two kinds of bad value next to two good ones: a text, and a number that JSON can hold
        // but that is far beyond the range of a float. The good ones must still be applied.
        settings.camera = new JsonObject { ["pitch"] = "steep", ["nearDistance"] = 20, ["fieldOfView"] = 30, ["yaw"] = 1e300 };
        var cam = StageCameraRig.Build(scene, settings);
        Assert.Equal(20f, cam.nearDistance);
        Assert.Equal(30f, Kestrelmoor.Engine.Presentation.Camera.main!.fieldOfView);
        // Pitch and yaw fall back separately, so one bad entry does not discard the rest of the
        // settings.
        Assert.Equal(StageCameraRig.DefaultPitch, cam.transform.eulerAngles.X, 2);
        Assert.Equal(StageCameraRig.DefaultYaw, cam.transform.eulerAngles.Y, 2);
        Assert.Contains(Log.Lines, l => l.Contains("\"pitch\" is not a number", StringComparison.Ordinal));
        Assert.Contains(Log.Lines, l => l.Contains("\"yaw\" is not a number", StringComparison.Ordinal));
    }

    [Fact]
    public void WithTheTouchKindTheTouchCameraMovesAndTheStageCameraStaysPaused()
    {
        var (cam, _) = Load("Demo_01", StageCameraKind.Touch);
        // Both controllers sit on the same object; the stage controller stays paused so that the
        // two do not move one camera against each other.
        var touch = cam.GetComponent<CamControllerV03>()!;
        Assert.True(cam.isPaused);
        Assert.True(host.RunUntil(() => !touch.toOverview, 600));
        // The test does not unpause it; the touch camera is released when its opening move ends.
        Assert.False(touch.isPaused);
        Assert.True(Vector3.Distance(touch.OverviewPosition(), cam.transform.position) < 0.2f);
    }

    [Fact]
    public void APlayableStageGetsTheStageCameraWhichFollowsTheSelectionAndTheSwitch()
    {
        StagePlay.RegisterBuilders();
        var scene = host.NewScene("Demo_01");
        var grid = StageLoader.BuildScene(scene, StageLoader.LoadByName("Demo_01"));
        StagePlay.Prepare(scene, grid);
        StagePlay.Begin(grid);
        var cam = Assert.IsType<CamController>(((StageInput)grid.stageInput!).camContr);
        Assert.False(cam.isPaused);
        // A second stage camera in the scene would compete for the view, so exactly one is
        // allowed.
        Assert.Same(cam, Assert.Single(scene.FindObjectsOfType<IStageCamera>()));

        var first = grid.selectedCharacter!;
        Assert.Same(first.gameObject, cam.targetObject);
        Assert.True(host.RunUntil(() => cam.camState == States.idle, 2000));
        var fwd = cam.transform.forward;
        // The first view shows the whole stage from the play distance.
        Assert.Equal(ZoomStates.playView, cam.zoomstate);
        // At rest the camera stands nearDistance behind the aim point, against its view direction.
        Assert.True(Vector3.Distance(cam.stageAim!.Value - fwd * cam.nearDistance, cam.transform.position) < 1e-3f);

        // Space selects the next character, and the selection must reach the camera as its new
        // target in the same frame.
        host.Input.Press(KeyCode.Space);
        host.Step();
        host.Input.Release(KeyCode.Space);
        var second = grid.selectedCharacter!;
        Assert.NotSame(first, second);
        Assert.Same(second.gameObject, cam.targetObject);
        Assert.Equal(States.follow, cam.camState);
        Assert.True(host.RunUntil(() => cam.camState == States.idle, 2000));
        // The aim is now the character instead of the middle of the stage. The forward vector from
        // before still serves, as following shifts the camera without turning it.
        Assert.True(Vector3.Distance(second.transform.position - fwd * cam.nearDistance, cam.transform.position) < 1f);
    }
}
