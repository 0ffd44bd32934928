using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Presentation;
using EngineCamera = Kestrelmoor.Engine.Presentation.Camera;

namespace Kestrelmoor.Game.Tests.Cameras;

/// <summary>A headless stage with a pitched camera, a button map and a box of cells (0..8, 0..3, 0..8).</summary>
public sealed class CamStage
{
    public static readonly Vector3[] Cells = [new(0, 0, 0), new(8, 3, 8), new(2, 1, 6)];
    public static readonly Vector3 StageCenter = new(4, 1.5f, 4);

    private static readonly Lazy<string> DataDir = new(() =>
    {
        string dir = Path.Combine(Path.GetTempPath(), "kestrel-cam-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(dir, true);
        return dir;
    });

    public readonly HeadlessHost Host;
    public readonly Scene Scene;
    public readonly EngineCamera Camera;
    public readonly GameObject Target;

    public CamStage(float frameTime = 1f / 60f, float pitch = 30f, float yaw = 0f)
    {
        Host = new HeadlessHost(frameTime);
        // No binding file here: the input manager takes the default keys.
        Platform.persistentDataPath = DataDir.Value;
        Scene = Host.NewScene("CamTest");
        Scene.CreateObject("InputInstance").AddComponent<InputInstance>();
        var go = Scene.CreateObject("Main Camera");
        go.tag = "MainCamera";
        Camera = go.AddComponent<EngineCamera>();
        Camera.fieldOfView = 20f;
        go.transform.rotation = Vec.Euler(pitch, yaw, 0);
        Target = Scene.CreateObject("Tuvo");
        Target.transform.position = new Vector3(3, 1, 3);
    }

    public InputFrame In => Host.Input;

    public Transform Cam => Camera.transform;

    public Vector3 Forward => Camera.transform.forward;

    public void Tap(KeyCode key)
    {
        In.Press(key);
        Host.Step();
        In.Release(key);
        Host.Step();
    }

    /// <summary>Yaw of the camera around the vertical axis in degrees (0 looks along +z).</summary>
    public float Yaw => Vec.Wrap360(MathF.Atan2(Forward.X, Forward.Z) * Vec.Rad2Deg);

    public Vector2 ScreenMiddle => new(Screen.width / 2f, Screen.height / 2f);
}

internal static class AssertVec
{
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual} (off by {Vector3.Distance(expected, actual)})");
    }
}

public static class CamStageExtensions
{
    /// <summary>Adds the stage camera controller on the camera, runs its start-up frame and unpauses it.</summary>
    public static CamController AddController(this CamStage s, bool unpause = true)
    {
        var c = s.Camera.gameObject.AddComponent<CamController>();
        c.entityPositions = () => CamStage.Cells;
        c.SetTarget(s.Target);
        s.Host.Step();
        c.SetPaused(!unpause);
        return c;
    }

    /// <summary>Runs frames until the controller rests in the given zoom level.</summary>
    public static void Settle(this CamStage s, CamController c, CamController.ZoomStates zoom = CamController.ZoomStates.playView)
    {
        Assert.True(s.Host.RunUntil(() => c.camState == CamController.States.idle && c.zoomstate == zoom, 2000), $"camera did not settle: {c.camState} {c.zoomstate}");
        s.Host.Step();
    }
}
