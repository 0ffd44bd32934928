using System.Globalization;
using System.Numerics;
using Kestrelmoor.Engine.Controls;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Game.Presentation;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;

namespace Kestrelmoor.Game.Tests.Characters;

/// <summary>Records the save requests and finish reports the characters send.</summary>
internal sealed class Recorder : Component, IStepHistory, IStageFinish
{
    public int saveRequests;
    public readonly List<MainChar> finishes = new();

    public void TriggerAwake()
    {
    }

    public void UpdateSaveManager()
    {
    }

    public void TriggerUpcomingSave() => saveRequests++;

    public void TriggerFinish(MainChar character) => finishes.Add(character);
}

/// <summary>A goodie that only counts its collections.</summary>
internal sealed class CountingGoodie : Component, IStageGoodie
{
    public int collected;

    public Vector3 myTilePos => transform.position;

    public void CollectMe() => collected++;
}

/// <summary>
/// A small stage made in code and started playable, steered through the real input path: taps go
/// through the replay driver, which presses the pointer where the aimed-at cell or object is seen.
/// </summary>
internal sealed class PlayStage : IDisposable
{
    public readonly HeadlessHost host = new(1f / 60f);
    public readonly StageDocument doc;
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "kestrel-play-" + Guid.NewGuid().ToString("N"));
    public Scene scene = null!;
    public map m = null!;
    public Recorder recorder = null!;

    public PlayStage(int sx, int sy, int sz)
        : this(new StageDocument { name = "Play", fieldDimension = new Vector3(sx, sy, sz) })
    {
    }

    /// <summary>A stage from a document, for example a demo stage from the content folder.</summary>
    public PlayStage(StageDocument document)
    {
        doc = document;
        Platform.persistentDataPath = dataDir;
        AnimationController.random = new Random(3);
        StagePlay.RegisterBuilders();
    }

    public void Dispose()
    {
        host.Dispose();
        try
        {
            Directory.Delete(dataDir, true);
        }
        catch (IOException)
        {
        }
    }

    public PlayStage Put(string kind, int x, int y, int z)
    {
        doc.Add(kind, x, y, z);
        return this;
    }

    public PlayStage Blocks(int x0, int x1, int y0, int y1, int z0, int z1)
    {
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
                for (int z = z0; z <= z1; z++)
                    doc.Add("Block", x, y, z);
        return this;
    }

    /// <summary>
    /// Builds, prepares and starts the stage, then runs one frame so every component has started. With
    /// <paramref name="realHistory"/> the stage keeps its own step history instead of the recorder.
    /// </summary>
    public PlayStage Start(Action<Scene>? beforeBegin = null, bool realHistory = false)
    {
        scene = host.NewScene();
        m = StageLoader.BuildScene(scene, doc);
        if (!realHistory)
            recorder = scene.CreateObject("Recorder").AddComponent<Recorder>();
        StagePlay.Prepare(scene, m);
        beforeBegin?.Invoke(scene);
        StagePlay.Begin(m);
        host.Step();
        return this;
    }

    /// <summary>The stage's input component.</summary>
    public StageInput input => (StageInput)m.stageInput!;

    public MainChar Char(entityIds id) => scene.FindObjectsOfType<MainChar>().First(c => c.entityComp!.entityId == id);

    public MainChar Tuvo => Char(entityIds.Tuvo);

    public MainChar Brak => Char(entityIds.Brak);

    public static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>Plays one replay entry (JSON without the frame) and steps until its release has been handled.</summary>
    public ReplayDriver Play(string entry)
    {
        var script = ReplayScript.Parse("{ \"taps\": [ { \"frame\": 1, " + entry + " } ] }");
        var d = ReplayDriver.Start(script);
        Assert.True(host.RunUntil(() => d.Finished, 600), "the replay did not finish");
        return d;
    }

    public void TapCell(int x, int y, int z) => Play(string.Create(CultureInfo.InvariantCulture, $"\"cell\": [{x}, {y}, {z}]"));

    public void TapObject(string name) => Play($"\"object\": \"{name}\"");

    /// <summary>Presses the pointer at a screen point, holds it, and releases it; returns whether that frame counted a click.</summary>
    public bool PressAndRelease(Vector2 at, float seconds)
    {
        Input.Current.MoveMouse(at);
        Input.Current.Press(KeyCode.Mouse0);
        host.Step();
        float start = Time.time;
        while (Time.time - start < seconds - 1e-4f)
            host.Step();
        Input.Current.Release(KeyCode.Mouse0);
        host.Step();
        return input.justClicked;
    }

    /// <summary>Steps frames until the character rests (idle) for a frame, at most <paramref name="maxFrames"/>.</summary>
    public void Settle(MainChar c, int maxFrames = 1200)
    {
        Assert.True(host.RunUntil(() => c.state == MainChar.States.idle && c.lastState == MainChar.States.idle, maxFrames),
            $"{c.name} did not come to rest; state {c.state}");
    }

    /// <summary>The states a character passes through while frames run until the condition holds, without repeats.</summary>
    public List<MainChar.States> Trace(MainChar c, Func<bool> until, int maxFrames = 1200)
    {
        var seen = new List<MainChar.States>();
        for (int i = 0; i < maxFrames && !until(); i++)
        {
            host.Step();
            if (seen.Count == 0 || seen[^1] != c.state)
                seen.Add(c.state);
        }
        return seen;
    }
}
