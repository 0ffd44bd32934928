/*
 * Checks the geometry of the editor's cameras and handles with numbers that can be worked out by
 * hand. The tests build a bare scene in a headless host, place a camera or handle, call the
 * component's methods directly and compare the resulting positions. No input and no full editor
 * are involved, so a failure points to the component itself.
 */
using System.Numerics;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Game.Shell.Editor;
using EngineCamera = Kestrelmoor.Engine.Presentation.Camera;

namespace Kestrelmoor.Game.Tests.Editor;

/// <summary>The editor camera's orbit, the trash icon's place, the in-scene play switch and the height drag handle.</summary>
public sealed class EditorCameraTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Angle round the vertical axis in degrees, from -180 to 180, with 0 on the +Z side of the
    /// centre. The test's camera starts on the -Z side, which gives 180.
    /// </summary>
    private static float Heading(Vector3 from, Vector3 center) => MathF.Atan2(from.X - center.X, from.Z - center.Z) * 180f / MathF.PI;

    [Fact]
    public void TwoTurnRequestsOrbitHalfwayRoundFiveDegreesAFrameAndTheCameraKeepsItsDistance()
    {
        var scene = host.NewScene();
        var go = scene.CreateObject("EditorCam");
        var cam = go.AddComponent<EditorCam>();
        var center = cam.rotationCenter;
        go.transform.position = center + new Vector3(0, 0, -cam.distance);
        go.transform.LookAt(center);
        float start = Heading(go.transform.position, center);

        // The requests add up: each one asks for a quarter turn, so two give 180 degrees, and at 5
        // degrees a frame that takes 180 / 5 = 36 steps.
        cam.DoRotateStart();
        cam.DoRotateStart();
        Assert.Equal(180f, cam.targetAngle);
        var headings = new List<float>();
        for (int i = 0; i < 36; i++)
        {
            cam.Step();
            headings.Add(Heading(go.transform.position, center));
        }
        Assert.Equal(0f, cam.targetAngle);
        // Every frame turns by the same 5 degrees, and after 36 frames the camera looks from the other side.
        for (int i = 1; i < headings.Count; i++)
            Assert.Equal(5f, MathF.Abs(((headings[i] - headings[i - 1] + 540f) % 360f) - 180f), 2);
        Assert.Equal(180f, MathF.Abs(((headings[^1] - start + 540f) % 360f) - 180f), 1);
        Assert.Equal(cam.distance, Vector3.Distance(go.transform.position, center), 1);
        // A zero cross product means that the view direction lies along the line to the centre.
        Assert.Equal(0f, Vector3.Cross(Vector3.Normalize(center - go.transform.position), go.transform.forward).Length(), 3);

        // From too far away it eases back to its distance, 5 % of the way a frame.
        go.transform.position = center - go.transform.forward * 60f;
        cam.Step();
        // The turn is finished, so this step only eases. The camera is 30 too far out at 60, and 5
        // % of that is 1.5, which leaves 58.5.
        Assert.Equal(60f - 30f * 0.05f, Vector3.Distance(go.transform.position, center), 2);
    }

    /// <summary>
    /// The offset is measured on the screen: an eighth of 1280 is 160 pixels to the right and an
    /// eighth of 720 is 90 up. The equal Z shows that the icon keeps its parent's depth, so it is
    /// neither nearer nor farther than the object it belongs to.
    /// </summary>
    [Fact]
    public void TheTrashStandsAnEighthOfTheScreenRightAndUpOfItsParent()
    {
        var scene = host.NewScene();
        var camObject = scene.CreateObject("Cam");
        var cam = camObject.AddComponent<EngineCamera>();
        cam.fieldOfView = 22;
        camObject.transform.position = new Vector3(0, 10, -30);
        camObject.transform.LookAt(new Vector3(0, 0, 0));
        var parent = new Vector3(1, 2, 3);
        var p = Trash.Place(cam, parent, 1280, 720);
        var a = cam.WorldToScreenPoint(parent);
        var b = cam.WorldToScreenPoint(p);
        Assert.Equal(160f, b.X - a.X, 1);
        Assert.Equal(90f, b.Y - a.Y, 1);
        Assert.Equal(a.Z, b.Z, 2);
    }

    [Fact]
    public void ThePlaySwitchHandsTheSceneBetweenTheEditorAndTheGameplayCameras()
    {
        var scene = host.NewScene();
        var rig = scene.CreateObject("CameraRig");
        var play = rig.AddComponent<EngineCamera>();
        var editorCam = scene.CreateObject("EditorCam").AddComponent<EngineCamera>();
        var gui = scene.CreateObject("EditorGuiCam").AddComponent<EngineCamera>();
        // The sprite is not handed to the trigger, so Play and Stop have to find it in the scene
        // to give it the camera now in use.
        var sprite = scene.CreateObject("Figure").AddComponent<CameraFacing>();
        rig.SetActive(false);
        var trigger = scene.CreateObject("PlayTrigger").AddComponent<LevelEditorPlayTrigger>();
        trigger.cameraRig = rig;
        trigger.GamePlayCam = play;
        trigger.EditorCam_ = editorCam;
        trigger.EditorGuiCam = gui;

        trigger.Play();
        Assert.True(rig.activeSelf);
        Assert.False(editorCam.enabled);
        Assert.False(gui.enabled);
        Assert.Same(play, sprite.referenceCamera);
        trigger.Stop();
        Assert.False(rig.activeSelf);
        Assert.True(editorCam.enabled);
        Assert.True(gui.enabled);
        Assert.Same(editorCam, sprite.referenceCamera);
    }

    [Fact]
    public void TheHeightHandleSlidesAtItsHeightUnderTheRayAndIgnoresALevelRay()
    {
        var scene = host.NewScene();
        var cam = scene.CreateObject("Cam").AddComponent<EngineCamera>();
        cam.transform.position = new Vector3(0, 12, -12);
        cam.transform.LookAt(Vector3.Zero);
        var handle = scene.CreateObject("Handle").AddComponent<MovePoint2>();
        handle.transform.position = new Vector3(0, 2, 0);
        // The handle is grabbed at its own position, so no offset from the grip enters the result.
        handle.Press(cam, handle.transform.position);

        var origin = cam.transform.position;
        // The ray is aimed at a point on the handle's own height, y = 2. From (0, 12, -12) it
        // drops 10 to reach that height and arrives at (3, 2, 1), so the handle must land there
        // with its height unchanged.
        var toward = Vector3.Normalize(new Vector3(3, 2, 1) - origin);
        handle.Drag(origin, toward);
        Assert.Equal(2f, handle.transform.position.Y, 4);
        Assert.Equal(3f, handle.transform.position.X, 3);
        Assert.Equal(1f, handle.transform.position.Z, 3);

        var kept = handle.transform.position;
        handle.Drag(origin, Vector3.UnitX);           // level: never reaches the height
        Assert.Equal(kept, handle.transform.position);
    }
}
