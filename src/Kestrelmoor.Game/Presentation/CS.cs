using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Presentation;

/// <summary>
/// The scripted camera tour: the "Jump" button moves the main camera to Tuvo, to the red button and to
/// an overview, showing a text at each stop, and then puts the camera back where it was. A press while
/// the tour runs does nothing (the pose to go back to stays the one from before the tour). A stop whose
/// object is missing is skipped with one log line; without an object "MainCam" the scene's main camera
/// moves. "Jump" has a key of its own (T by default, not Space, which switches characters), and a
/// "Jump" bound to the same key as "Switch" starts nothing.
/// </summary>
public sealed class CS : Component
{
    public const string JumpButton = "Jump";
    public const string MovedObject = "MainCam";
    public static readonly (string stop, string text)[] Stops =
    [
        ("CamTuvo", "This is Tuvo"),
        ("CamButton", "And here's the red Button"),
        ("CamOverview", "Tapp on TOP of it in order to reach it."),
    ];

    public CamController? _camera;
    public Transform? _cameraAim;
    public bool startCutscene;
    public float actionStarted;
    public int actionCounter;
    public readonly List<Func<CsParameters, bool>> commandList = new();
    public readonly List<CsParameters> paraList = new();
    public Quaternion initCamRot;
    public Vector3 initCamPos;
    private readonly HashSet<string> reported = new(StringComparer.Ordinal);

    protected override void Start()
    {
        commandList.Clear();
        paraList.Clear();
        foreach (var (stop, text) in Stops)
        {
            Add(Move, new CsParameters { obbase = MovedObject, aim = stop, speed = 1f });
            Add(SetText, new CsParameters { csText = text });
            Add(Wait, new CsParameters { waitTime = 2f });
            Add(SetText, new CsParameters { csText = "" });
        }
    }

    /// <summary>
    /// Puts a tour on a stage: a stop at Tuvo and one at the red button (seen as the play view sees them)
    /// and an overview of the stage, posed from the camera's own angle, and the caption line for the texts.
    /// </summary>
    public static CS Attach(Scene scene, CamController camera, Vector3 tuvo, Vector3 button)
    {
        var root = scene.CreateObject("CameraTour");
        var rotation = camera.transform.rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        void Stop(string name, Vector3 target, float distance)
        {
            var stop = scene.CreateObject(name, root.transform);
            stop.transform.position = target - forward * distance;
            stop.transform.rotation = rotation;
        }
        Stop("CamTuvo", tuvo, camera.nearDistance);
        Stop("CamButton", button, camera.nearDistance);
        Stop("CamOverview", camera.center, camera.overviewDistance);
        var tour = root.AddComponent<CS>();
        tour._camera = camera;
        CutsceneUi.Caption(scene, 120f);
        return tour;
    }

    private void Add(Func<CsParameters, bool> command, CsParameters parameters)
    {
        commandList.Add(command);
        paraList.Add(parameters);
    }

    /// <summary>Whether "Jump" was pressed this frame on a key that is not also "Switch".</summary>
    private static bool JumpPressed()
    {
        var input = InputManager.Find();
        if (input == null)
            return false;
        var key = input.GetKeyForButton(JumpButton);
        return key != Engine.Controls.KeyCode.None && key != input.GetKeyForButton("Switch") && Engine.Controls.Input.GetKeyDown(key);
    }

    protected override void Update()
    {
        if (!startCutscene && JumpPressed())
            Begin();
        if (!startCutscene)
            return;
        if (actionCounter < commandList.Count)
        {
            if (commandList[actionCounter](paraList[actionCounter]))
            {
                actionStarted = Time.time;
                actionCounter++;
            }
            else
                commandList[actionCounter](paraList[actionCounter]);
        }
        else
        {
            Log.Info("Finished");
            End();
        }
        Log.Info(actionCounter.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public void Begin()
    {
        if (startCutscene)
            return;
        _camera?.SetPaused(true);
        startCutscene = true;
        actionStarted = Time.time;
        actionCounter = 0;
        var cam = Moved();
        if (cam != null)
        {
            initCamRot = cam.rotation;
            initCamPos = cam.position;
        }
    }

    private void End()
    {
        _camera?.SetPaused(false);
        startCutscene = false;
        var cam = Moved();
        if (cam != null)
        {
            cam.rotation = initCamRot;
            cam.position = initCamPos;
        }
    }

    private Transform? Moved() => Find(MovedObject) ?? Engine.Presentation.Camera.main?.transform;

    private Transform? Find(string name) => scene.FindIncludingInactive(name)?.transform;

    private bool Move(CsParameters p)
    {
        var moved = p.obbase == MovedObject ? Moved() : Find(p.obbase);
        var target = Find(p.aim);
        if (moved == null || target == null)
        {
            if (reported.Add(p.aim + "/" + p.obbase))
                Log.Warn($"Camera tour: no object \"{(moved == null ? p.obbase : p.aim)}\"; that stop is skipped");
            return true;
        }
        moved.rotation = Quaternion.Slerp(moved.rotation, target.rotation, Math.Clamp(p.speed * Time.deltaTime, 0f, 1f));
        if (Vector3.Distance(moved.position, target.position) < 0.05f)
        {
            moved.position = target.position;
            moved.rotation = target.rotation;
            return true;
        }
        moved.position = Vector3.Lerp(moved.position, target.position, Math.Clamp(p.speed * Time.deltaTime, 0f, 1f));
        return false;
    }

    private bool Wait(CsParameters p) => Time.time - actionStarted >= p.waitTime;

    private static bool SetText(CsParameters p)
    {
        StaticGameVar.SetCutsceneText(p.csText);
        return true;
    }
}
