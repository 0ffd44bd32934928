using System.Numerics;
using Kestrelmoor.Desktop.Stage;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;

namespace Kestrelmoor.Desktop.Tests;

public class StageViewerTests
{
    private static (HeadlessHost host, Scene scene, Camera cam, StageViewer viewer) Stage()
    {
        var host = new HeadlessHost();
        Screen.width = 1280;
        Screen.height = 720;
        var scene = host.NewScene();
        foreach (var at in new[] { new Vector3(1, 1, 1), new Vector3(9, 1, 1), new Vector3(9, 5, 7) })
            scene.CreateObject("block").AddComponent<MeshRenderer>().transform.position = at;
        DesktopApp.EnsureViewer(scene);
        var cam = scene.FindObjectOfType<Camera>()!;
        return (host, scene, cam, cam.GetComponent<StageViewer>()!);
    }

    [Fact]
    public void AStageWithoutCameraGetsAViewerAimedAtItsCentre()
    {
        var (host, scene, cam, viewer) = Stage();
        Assert.Equal(new Vector3(5, 3, 4), viewer.centre);
        host.Step(30);
        var centre = cam.WorldToScreenPoint(viewer.centre);
        Assert.Equal(640f, centre.X, 0.5f);
        Assert.Equal(360f, centre.Y, 0.5f);
        // Every block is in view.
        foreach (var r in scene.FindObjectsOfType<MeshRenderer>())
        {
            var v = cam.WorldToViewportPoint(r.transform.position);
            Assert.InRange(v.X, 0f, 1f);
            Assert.InRange(v.Y, 0f, 1f);
            Assert.True(v.Z > 0f);
        }
        // A stage that brings its own camera keeps it alone.
        DesktopApp.EnsureViewer(scene);
        Assert.Single(scene.FindObjectsOfType<Camera>());
    }

    [Fact]
    public void ArrowsTurnTheViewAndTheWheelZooms()
    {
        var (host, _, _, viewer) = Stage();
        host.Step();
        float yaw = viewer.yaw, distance = viewer.distance;
        host.Input.Press(KeyCode.LeftArrow);
        host.Step(30);
        host.Input.Release(KeyCode.LeftArrow);
        // Half a second of turning at 90 degrees a second on top of the slow orbit; the camera moves left.
        Assert.Equal(yaw + 45f + viewer.orbitSpeed * 0.5f, viewer.yaw, 0.5f);
        var right = viewer.transform.right;
        host.Input.Press(KeyCode.LeftArrow);
        var before = viewer.transform.position;
        host.Step();
        host.Input.Release(KeyCode.LeftArrow);
        Assert.True(Vector3.Dot(viewer.transform.position - before, right) < 0f);

        host.Input.ScrollDelta = 2f;
        host.Step();
        Assert.True(viewer.distance < distance * 0.85f);
        Assert.True(Vector3.Distance(viewer.transform.position, viewer.centre) < distance * 0.85f);

        host.Input.ScrollDelta = -1000f;
        host.Step();
        Assert.Equal(viewer.maxDistance, viewer.distance);
    }
}
