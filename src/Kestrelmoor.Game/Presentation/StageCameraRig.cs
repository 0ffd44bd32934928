using System.Globalization;
using System.Text.Json.Nodes;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Mathx;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Rules;
using EngineCamera = Kestrelmoor.Engine.Presentation.Camera;

namespace Kestrelmoor.Game.Presentation;

/// <summary>Which controller moves a stage's camera.</summary>
public enum StageCameraKind
{
    /// <summary>The stage camera: 45° turns, play view and overview.</summary>
    Stage,
    /// <summary>The story stages' touch camera; the stage camera stays on the object, paused, for the grid's follow calls.</summary>
    Touch,
}

/// <summary>
/// Builds a stage's camera object from the stage file's camera values: the camera, its controllers,
/// the desktop cursor and the input manager. Values the file does not give keep their defaults; a value
/// of the wrong type is logged and ignored.
/// </summary>
public static class StageCameraRig
{
    public const string CameraObjectName = "Main Camera";

    /// <summary>Degrees the camera looks down.</summary>
    public const float DefaultPitch = 45f;

    /// <summary>Starting heading, a third of the way round from looking along +z.</summary>
    public const float DefaultYaw = 30f;

    /// <summary>Narrow enough that the play and overview distances frame a small grid.</summary>
    public const float DefaultFieldOfView = 22f;

    public static readonly Color Sky = new(0.55f, 0.75f, 0.95f);

    /// <summary>
    /// The camera object of a stage: <paramref name="existing"/> when the scene has one (its own values
    /// stay unless the stage file gives others), else a new "Main Camera". The stage file's "controller"
    /// value "touch" picks <see cref="StageCameraKind.Touch"/> over <paramref name="kind"/>. With
    /// <paramref name="play"/> the moving controller starts unpaused (for stages started without a stage flow).
    /// </summary>
    public static CamController Build(Scene scene, StageSettings? settings, StageCameraKind kind = StageCameraKind.Stage, bool play = false, EngineCamera? existing = null)
    {
        JsonObject values = settings?.camera ?? new JsonObject();
        if (values.TryGetPropertyValue("controller", out var ctl) && ctl?.GetValueKind() == System.Text.Json.JsonValueKind.String)
            kind = string.Equals(ctl.GetValue<string>(), "touch", StringComparison.OrdinalIgnoreCase) ? StageCameraKind.Touch : StageCameraKind.Stage;

        EngineCamera camera;
        if (existing != null)
        {
            camera = existing;
            if (values.ContainsKey("fieldOfView"))
                camera.fieldOfView = Number(values, "fieldOfView", camera.fieldOfView);
            if (values.ContainsKey("pitch") || values.ContainsKey("yaw"))
            {
                var e = camera.transform.eulerAngles;
                camera.transform.rotation = Vec.Euler(Number(values, "pitch", e.X), Number(values, "yaw", e.Y), 0);
            }
        }
        else
        {
            var cameraObject = scene.CreateObject(CameraObjectName);
            cameraObject.tag = "MainCamera";
            camera = cameraObject.AddComponent<EngineCamera>();
            camera.fieldOfView = Number(values, "fieldOfView", DefaultFieldOfView);
            camera.farClipPlane = 500f;
            camera.backgroundColor = Sky;
            cameraObject.transform.rotation = Vec.Euler(Number(values, "pitch", DefaultPitch), Number(values, "yaw", DefaultYaw), 0);
        }
        var go = camera.gameObject;

        var stageCam = go.AddComponent<CamController>();
        FrameStage(scene, camera, stageCam);
        stageCam.nearDistance = Number(values, "nearDistance", stageCam.nearDistance);
        stageCam.overviewDistance = Number(values, "overviewDistance", stageCam.overviewDistance);
        stageCam.mainGRP = scene.Find("StageObjects")?.transform;
        if (kind == StageCameraKind.Touch)
        {
            var touch = go.AddComponent<CamControllerV03>();
            touch.minDist = Number(values, "minDist", touch.minDist);
            touch.maxDist = Number(values, "maxDist", touch.maxDist);
            if (play)
                touch.SetPaused(false);
        }
        else if (play)
            stageCam.SetPaused(false);

        if (scene.FindObjectOfType<Pointer>() == null)
            scene.CreateObject("Pointer").AddComponent<Pointer>();
        InputInstance.Ensure();
        return stageCam;
    }

    /// <summary>
    /// Distances from the stage's own size (the stage file may still set others): the overview shows the
    /// stage on two thirds of the shorter screen side, the play view, from the same center, a little
    /// larger; the play view stays high enough (height 10) for the camera's bounds wherever it follows.
    /// </summary>
    public static void FrameStage(Scene scene, EngineCamera camera, CamController stageCam)
    {
        if (camera.orthographic)
            return;
        var positions = CameraCenter.EntityPositions(scene).ToList();
        if (positions.Count == 0)
            return;
        var corners = StageFraming.FramingCorners(positions);
        var aim = CameraCenter.Of(positions);
        var rotation = camera.transform.rotation;
        float aspect = camera.aspect;
        float near = StageFraming.Distance(rotation, camera.fieldOfView, aspect, corners, aim, StageFraming.PlayShare);
        float down = -camera.transform.forward.Y;
        float lowest = positions.Min(p => p.Y);
        if (down > 0.05f)
            near = MathF.Max(near, (CamController.MinPlayHeight + 0.5f - lowest) / down);
        float overview = StageFraming.Distance(rotation, camera.fieldOfView, aspect, corners, aim, StageFraming.OverviewShare);
        overview = MathF.Max(overview, near * 1.15f);
        // Never above the camera's ceiling (height 40), where it could not be dragged: a stage too large
        // for that (or a tall, narrow window) is framed as large as the ceiling allows.
        if (down > 0.05f)
        {
            float ceiling = (CamController.MaxHeight - 0.5f - aim.Y) / down;
            overview = MathF.Min(overview, ceiling);
            near = MathF.Min(near, overview / 1.15f);
        }
        stageCam.stageAim = StageFraming.CenteredAim(rotation, camera.fieldOfView, aspect, corners, aim, near);
        stageCam.nearDistance = near;
        stageCam.overviewDistance = overview;
    }

    /// <summary>The controller that moves the camera: the touch camera when the stage has one, else the stage camera.</summary>
    public static void Play(Scene scene)
    {
        var touch = scene.FindObjectOfType<CamControllerV03>();
        if (touch != null)
            touch.SetPaused(false);
        else
            scene.FindObjectOfType<CamController>()?.SetPaused(false);
    }

    private static float Number(JsonObject values, string key, float fallback)
    {
        if (!values.TryGetPropertyValue(key, out var node) || node == null)
            return fallback;
        // Numbers read from a file and numbers set in code are held differently; their text is the same.
        // A number beyond the float range (1e300) would turn the camera's pose into infinities.
        if (node.GetValueKind() == System.Text.Json.JsonValueKind.Number
            && double.TryParse(node.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && float.IsFinite((float)d))
            return (float)d;
        Log.Warn("stage camera: \"" + key + "\" is not a number (" + node.ToJsonString() + "); using " + fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }
}
