using Kestrelmoor.Game.Presentation;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Tools;

/// <summary>A menu script that cannot be used, with the file and the step at fault.</summary>
public sealed class MenuScriptException(string message) : Exception(message);

/// <summary>
/// Drives the whole game through its normal input, for checks of the menus in the window:
/// <code>
/// { "steps": [
///     { "scene": "StartScreen", "delay": 1.5 },          // wait until that scene is active, then 1.5 s more
///     { "click": "Play" },                                // press and release the pointer on a screen element (or a clickable world object) by name
///     { "key": "Return" },                               // press and release a key (engine key names)
///     { "type": "Mira" },                                // type text into the field that has the focus
///     { "hold": "RightArrow", "seconds": 0.5 },          // hold a key
///     { "replay": "replays/Hill_01.json" },             // play a stage's taps in the active stage (from the content folder)
///     { "screenshot": "title.png" },                     // write the next frame (in the working folder unless absolute)
///     { "wait": 2 } ] }                                   // wait seconds
/// </code>
/// Steps run one after another; a step that waits for a scene gives up after 30 s and fails the run.
/// </summary>
public sealed class MenuScript
{
    public readonly List<JsonObject> steps = new();
    public string source = "(text)";

    /// <summary>The backend writes this frame to the path once it is drawn.</summary>
    public static readonly Signal<string> ScreenshotRequested = new();

    /// <summary>Largest script read; a script is a short list of steps.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    public static MenuScript Load(string path)
    {
        string text;
        try
        {
            // Bounded and strict: a script handed on the command line may be anything, /dev/zero included.
            text = Kestrelmoor.Engine.Services.BoundedFile.ReadUtf8(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new MenuScriptException($"Menu script {path}: {e.Message}");
        }
        return Parse(text, path);
    }

    public static MenuScript Parse(string text, string source)
    {
        var s = new MenuScript { source = source };
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            throw new MenuScriptException($"Menu script {source}: not JSON ({e.Message})");
        }
        if (root?["steps"] is not JsonArray arr)
            throw new MenuScriptException($"Menu script {source}: no \"steps\" list");
        int i = 0;
        foreach (var n in arr)
        {
            if (n is not JsonObject o)
                throw new MenuScriptException($"Menu script {source}, step {i}: not an object");
            foreach (var (k, v) in o)
            {
                string where = $"Menu script {source}, step {i}";
                if (TextMembers.Contains(k))
                {
                    if (v is not JsonValue tv || tv.GetValueKind() != JsonValueKind.String || string.IsNullOrWhiteSpace(tv.GetValue<string>()))
                        throw new MenuScriptException($"{where}: \"{k}\" must be a text");
                    // Key names as the engine spells them; a number would name no key.
                    if (k is "key" or "hold" && !KeyNames.Contains(tv.GetValue<string>()))
                        throw new MenuScriptException($"{where}: unknown key \"{tv.GetValue<string>()}\"");
                }
                else if (k == "at")
                {
                    // A screen pixel, bottom-left origin: a click on the stage rather than on a named element.
                    if (v is not JsonArray a || a.Count != 2 || a.Any(e => e is not JsonValue ev || ev.GetValueKind() != JsonValueKind.Number
                        || !ev.TryGetValue(out double d) || !double.IsFinite(d) || d < 0 || d > 100_000))
                        throw new MenuScriptException($"{where}: \"at\" must be two pixel numbers [x, y]");
                }
                else if (SecondMembers.Contains(k))
                {
                    if (v is not JsonValue nv || nv.GetValueKind() != JsonValueKind.Number || !nv.TryGetValue(out double d) || !double.IsFinite(d) || d < 0 || d > MaxSeconds)
                        throw new MenuScriptException($"{where}: \"{k}\" must be a number of seconds from 0 to {MaxSeconds}");
                }
                else
                {
                    throw new MenuScriptException($"{where}: unknown member \"{k}\"");
                }
            }
            s.steps.Add(o);
            i++;
        }
        return s;
    }

    private static readonly string[] TextMembers = ["scene", "click", "key", "hold", "type", "replay", "screenshot"];
    private static readonly string[] SecondMembers = ["delay", "seconds", "wait"];
    private static readonly HashSet<string> KeyNames = new(Enum.GetNames<KeyCode>(), StringComparer.Ordinal);

    /// <summary>Longest wait a step may ask for.</summary>
    public const double MaxSeconds = 3600;

    public static string Shot(string path) => Path.GetFullPath(path);

    public static string Content(string path) => Path.IsPathRooted(path) ? path : TextResources.ContentPath(path);
}

/// <summary>Plays a <see cref="MenuScript"/> frame by frame through the input frame, before each frame's components run.</summary>
public static class MenuScriptDriver
{
    // The run of the simulation it plays in: each host runs a script of its own.
    internal sealed class Run
    {
        public MenuScript? script;
        public int index;
        public float waitUntil;
        public float sceneSince = -1f;
        public KeyCode? releaseNext;
        public bool releaseMouse;
        public float stepStarted;
        public Vector2? pointer;
        public string? failure;
    }

    private static Run R => EngineHost.Current.Feature<Run>();

    private static MenuScript? script { get => R.script; set => R.script = value; }

    private static int index { get => R.index; set => R.index = value; }

    private static float waitUntil { get => R.waitUntil; set => R.waitUntil = value; }

    private static float sceneSince { get => R.sceneSince; set => R.sceneSince = value; }

    private static KeyCode? releaseNext { get => R.releaseNext; set => R.releaseNext = value; }

    private static bool releaseMouse { get => R.releaseMouse; set => R.releaseMouse = value; }

    private static float stepStarted { get => R.stepStarted; set => R.stepStarted = value; }

    private static Vector2? pointer { get => R.pointer; set => R.pointer = value; }

    /// <summary>Set when the script could not go on (a scene never came, an element was missing); the run should fail.</summary>
    public static string? Failure { get => R.failure; private set => R.failure = value; }

    public static bool Finished => script == null || index >= script.steps.Count;

    public static void Start(MenuScript s)
    {
        script = s;
        index = 0;
        Failure = null;
        waitUntil = 0;
        stepStarted = Time.unscaledTime;
        GameLoop.FrameStarting.Add(Tick);
        Log.Info($"Menu script {s.source}: {s.steps.Count} steps");
    }

    private static void Tick()
    {
        var f = Input.Current;
        // The script's pointer stays where it clicked, whatever the real mouse does.
        if (pointer is { } held)
            f.MoveMouse(held);
        if (releaseNext is { } k)
        {
            f.Release(k);
            releaseNext = null;
        }
        if (releaseMouse)
        {
            f.Release(KeyCode.Mouse0);
            releaseMouse = false;
        }
        if (script == null || index >= script.steps.Count || Failure != null)
            return;
        float now = Time.unscaledTime;
        if (now < waitUntil)
            return;
        var step = script.steps[index];
        if (step["scene"] is JsonValue sv)
        {
            string want = sv.GetValue<string>();
            if (SceneManager.ActiveScene?.name != want)
            {
                sceneSince = -1f;
                if (now - stepStarted > 30f)
                    Fail($"step {index}: scene {want} never became active (at {SceneManager.ActiveScene?.name})");
                return;
            }
            if (sceneSince < 0)
                sceneSince = now;
            float delay = step["delay"] is JsonValue dv ? dv.GetValue<float>() : 1.5f;
            if (now - sceneSince < delay)
                return;
        }
        if (step["wait"] is JsonValue wv && now - stepStarted < wv.GetValue<float>())
            return;
        if (step["hold"] is JsonValue hv)
        {
            var key = Enum.Parse<KeyCode>(hv.GetValue<string>());
            float seconds = step["seconds"] is JsonValue secs ? secs.GetValue<float>() : 0.5f;
            if (now - stepStarted < seconds)
            {
                f.Press(key);
                return;
            }
            f.Release(key);
        }
        if (step["type"] is JsonValue typed)
            f.TypedText += typed.GetValue<string>();
        if (step["key"] is JsonValue kv)
        {
            var key = Enum.Parse<KeyCode>(kv.GetValue<string>());
            f.Press(key);
            releaseNext = key;
        }
        if (step["click"] is JsonValue cv)
        {
            string name = cv.GetValue<string>();
            var rect = FindRect(name);
            var world = rect == null ? FindWorld(name) : null;
            if (rect == null && world == null)
            {
                Fail($"step {index}: no screen element \"{name}\" in {SceneManager.ActiveScene?.name}");
                return;
            }
            Vector2 target;
            if (rect != null)
            {
                var (x, y, w, h) = rect.ScreenRect;
                target = new Vector2(x + w / 2, y + h / 2);
            }
            else
                target = world!.Value;
            pointer = target;
            f.MoveMouse(target);
            f.Press(KeyCode.Mouse0);
            releaseMouse = true;
            UiPointer.Invalidate();
        }
        if (step["at"] is JsonArray at)
        {
            pointer = new Vector2(at[0]!.GetValue<float>(), at[1]!.GetValue<float>());
            f.MoveMouse(pointer.Value);
            f.Press(KeyCode.Mouse0);
            releaseMouse = true;
            UiPointer.Invalidate();
        }
        if (step["replay"] is JsonValue rv)
        {
            try
            {
                ReplayDriver.Start(ReplayScript.Load(MenuScript.Content(rv.GetValue<string>())));
            }
            catch (ReplayFileException e)
            {
                Fail($"step {index}: {e.Message}");
                return;
            }
        }
        if (step["screenshot"] is JsonValue shot)
            MenuScript.ScreenshotRequested.Raise(MenuScript.Shot(shot.GetValue<string>()));
        Log.Info($"Menu script step {index} done");
        index++;
        sceneSince = -1f;
        stepStarted = now;
    }

    private static UiRect? FindRect(string name)
    {
        foreach (var s in SceneManager.RunningScenes)
            foreach (var r in s.FindObjectsOfType<UiRect>())
                if (r.name == name && r.isActiveAndEnabled)
                    return r;
        return null;
    }

    /// <summary>The screen point of a clickable world object of that name (a map marker), when the main camera sees it.</summary>
    private static Vector2? FindWorld(string name)
    {
        var cam = Camera.main;
        if (cam == null)
            return null;
        foreach (var s in SceneManager.RunningScenes)
            foreach (var c in s.FindObjectsOfType<WorldClickable>())
                if (c.name == name && c.isActiveAndEnabled)
                {
                    var p = cam.WorldToScreenPoint(c.transform.position);
                    return new Vector2(p.X, p.Y);
                }
        return null;
    }

    private static void Fail(string why)
    {
        Failure = $"Menu script {script?.source}: {why}";
        Log.Error(Failure);
    }

    public static void Reset()
    {
        GameLoop.FrameStarting.Remove(Tick);
        script = null;
        index = 0;
        Failure = null;
        releaseNext = null;
        releaseMouse = false;
        sceneSince = -1f;
        pointer = null;
    }
}
