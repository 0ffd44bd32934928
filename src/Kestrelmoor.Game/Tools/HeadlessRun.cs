using Kestrelmoor.Game.Presentation;
using System.Numerics;
using System.Text;
using System.Text.Json;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;

namespace Kestrelmoor.Game.Tools;

/// <summary>One actor at the end of a headless run: its kind, cell and state.</summary>
public sealed record HeadlessActor(string name, string kind, Vector3 cell, string state);

/// <summary>The end state of a headless run.</summary>
public sealed class HeadlessRunResult
{
    public string stage = "";

    /// <summary>Frames run, each of <see cref="HeadlessRun.FrameTime"/> seconds.</summary>
    public int frames;

    /// <summary>Steps the player characters took (the grid's step counter).</summary>
    public int steps;

    public int tuvoTalks;
    public int brakTalks;

    /// <summary>Goodies collected by the end, and how many the stage holds.</summary>
    public int goodies;
    public int goodiesInStage;

    /// <summary>A player character stood on a finish button at some frame.</summary>
    public bool finished;

    /// <summary>The first frame at which one did; null when none did.</summary>
    public int? finishFrame;

    /// <summary>Every tap of the replay was played.</summary>
    public bool replayFinished;

    /// <summary>Every actor came to rest after the last tap (within the settle limit).</summary>
    public bool settled;

    public List<HeadlessActor> actors = new();

    /// <summary>The stage's state at the end of the run, as a value; not part of the JSON line.</summary>
    public StageState? state;

    /// <summary>Warnings and errors the run logged (a replay target that was not found, say); not part of the JSON line.</summary>
    public List<string> warnings = new();

    public HeadlessActor Actor(string kind, int nth = 0) => actors.Where(a => a.kind == kind).ElementAt(nth);

    /// <summary>The end state as one line of JSON.</summary>
    public string ToJson()
    {
        var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("stage", stage);
            w.WriteNumber("frames", frames);
            w.WriteNumber("steps", steps);
            w.WriteNumber("tuvoTalks", tuvoTalks);
            w.WriteNumber("brakTalks", brakTalks);
            w.WriteBoolean("finished", finished);
            if (finishFrame is { } f)
                w.WriteNumber("finishFrame", f);
            else
                w.WriteNull("finishFrame");
            w.WriteBoolean("replayFinished", replayFinished);
            w.WriteBoolean("settled", settled);
            w.WriteStartArray("actors");
            foreach (var a in actors)
            {
                w.WriteStartObject();
                w.WriteString("name", a.name);
                w.WriteString("kind", a.kind);
                w.WriteStartArray("cell");
                w.WriteNumberValue((int)a.cell.X);
                w.WriteNumberValue((int)a.cell.Y);
                w.WriteNumberValue((int)a.cell.Z);
                w.WriteEndArray();
                w.WriteString("state", a.state);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }
}

/// <summary>
/// Plays a replay on a stage without a window, at fixed 1/60 s frames and as fast as the machine runs:
/// builds the stage as the game does, feeds the taps through the normal input path, and after the last
/// tap lets the frames run until every actor rests. Checks of stages, the tests and the solver use it;
/// the desktop build's <c>--headless</c> prints its result.
/// </summary>
public static class HeadlessRun
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Frames of rest in a row that count as settled.</summary>
    public const int RestFrames = 6;

    /// <summary>Longest run after the last tap while waiting for rest, in seconds.</summary>
    public const float SettleLimit = 30f;

    /// <summary>Longest run in all, in frames (one hour of game time).</summary>
    public const int MaxFrames = 60 * 60 * 60;

    /// <summary>
    /// Runs <paramref name="replay"/> on <paramref name="doc"/> in a fresh headless host of its own, so
    /// several runs may go side by side. The data folder is <paramref name="dataDir"/>, else a fresh
    /// temporary one (removed afterwards): nothing of a player's files steers a check.
    /// </summary>
    public static HeadlessRunResult Run(StageDocument doc, ReplayScript replay, string? dataDir = null, bool echoLog = false)
    {
        string? temp = null;
        if (dataDir == null)
        {
            temp = Path.Combine(Path.GetTempPath(), "kestrelmoor-headless-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(temp);
        }
        try
        {
            using var host = new HeadlessHost(FrameTime);
            // The log belongs to the host, so it can only be told to echo once the host is there.
            Log.EchoToConsole = echoLog;
            Platform.persistentDataPath = dataDir ?? temp!;
            return RunIn(host, doc, replay);
        }
        finally
        {
            if (temp != null)
                TryDelete(temp);
        }
    }

    private static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>
    /// The stage built and started on <paramref name="host"/> the way a run does it, with the replay
    /// driver started: a writer that plays taps as it adds them (an open driver) plays what the run will.
    /// </summary>
    public static (Scene scene, map tileMap, ReplayDriver driver) Begin(HeadlessHost host, StageDocument doc, ReplayScript replay, bool open = false)
    {
        StagePlay.RegisterBuilders();
        var scene = host.NewScene(doc.name.Length > 0 ? doc.name : "Stage");
        var tileMap = StageLoader.BuildScene(scene, doc);
        StagePlay.Prepare(scene, tileMap);
        StagePlay.Begin(tileMap);
        return (scene, tileMap, ReplayDriver.Start(replay, open));
    }

    private static HeadlessRunResult RunIn(HeadlessHost host, StageDocument doc, ReplayScript replay)
    {
        var (scene, tileMap, driver) = Begin(host, doc, replay);
        var result = new HeadlessRunResult { stage = doc.name };
        try
        {
            int rest = 0;
            int settleFrames = (int)(SettleLimit / FrameTime);
            int afterLast = 0;
            while (result.frames < MaxFrames)
            {
                host.Step();
                result.frames++;
                if (!result.finished && OnFinish(tileMap))
                {
                    result.finished = true;
                    result.finishFrame = result.frames;
                }
                if (!driver.Finished)
                    continue;
                rest = AllRest(scene) ? rest + 1 : 0;
                if (rest >= RestFrames)
                {
                    result.settled = true;
                    break;
                }
                if (++afterLast >= settleFrames)
                    break;
            }
            result.replayFinished = driver.Finished;
        }
        finally
        {
            driver.Stop();
        }
        result.steps = tileMap.GetSteps();
        result.tuvoTalks = tileMap.GetTuvoTalk();
        result.brakTalks = tileMap.GetBrakTalk();
        var goodies = scene.FindObjectsOfType<Kestrelmoor.Rules.Goodie>(includeInactive: true);
        result.goodiesInStage = goodies.Count;
        result.goodies = goodies.Count(g => g.collected);
        result.actors = Actors(scene);
        result.state = tileMap.CaptureState();
        result.warnings = host.Engine.Log.Entries.Where(e => e.level != LogLevel.Info).Select(e => e.line).ToList();
        return result;
    }

    /// <summary>A living player character stands on a finish button.</summary>
    public static bool OnFinish(map tileMap)
    {
        // Asked every frame by the runner and the solver: the grid's own list, not a scene search.
        foreach (var e in tileMap.Characters ?? [])
            if (!e.IsDestroyed && e.GetComponent<MainChar>() is { } c && c.state != MainChar.States.dead && c.currentTilePos.Y > 0f && tileMap.OnBuzzer(c.currentTilePos))
                return true;
        return false;
    }

    /// <summary>No bubble in flight and every character and inhabitant in a resting state.</summary>
    public static bool AllRest(Scene scene)
    {
        if (scene.FindObjectsOfType<SpeakBubble>().Count > 0)
            return false;
        foreach (var e in scene.FindObjectsOfType<GameEntity>())
            if (e.GetComponent<IStageActor>() is { IsAtRest: false })
                return false;
        return true;
    }

    /// <summary>The state member's name of a character or inhabitant; null for other objects.</summary>
    public static string? StateOf(GameObject go) => go.GetComponent<IStageActor>()?.StateName;

    private static List<HeadlessActor> Actors(Scene scene)
    {
        var list = new List<HeadlessActor>();
        foreach (var e in scene.FindObjectsOfType<GameEntity>())
        {
            var state = StateOf(e.gameObject);
            if (state != null)
                list.Add(new HeadlessActor(e.name, e.entityId.ToString(), e.currentTilePos, state));
        }
        return list;
    }
}
