using Kestrelmoor.Game.Presentation;
using System.Globalization;
using System.Numerics;
using Kestrelmoor.Engine.Core;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Sound;
using Kestrelmoor.Game.Flow;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;

namespace Kestrelmoor.Game.Tests.StageFlow;

/// <summary>
/// A stage scene registered under its name and loaded through the stage flow, in a fresh data folder.
/// The default stage is a floor of six blocks with Tuvo at one end and a finish button at the other,
/// plus goodies on the floor; "WorldMap_02" exists as an empty scene to leave to.
/// </summary>
internal sealed class FlowStage : IDisposable
{
    public readonly TestEnv env = new();
    public readonly StageDocument doc;
    public readonly List<GameStates> states = new();
    public readonly List<StageInfo> saves = new();
    private readonly Action<Scene>? extra;
    private readonly StageFlowOptions options;

    public FlowStage(string name = "Flow_01", int goodies = 0, bool skipStart = false, Action<Scene>? extra = null, StageDocument? document = null, StageFlowOptions? options = null)
    {
        Audio.Reset();
        StagePlay.RegisterBuilders();
        doc = document ?? Line(name, goodies);
        this.extra = extra;
        this.options = options ?? new StageFlowOptions { skipStartScreen = skipStart };
        SceneManager.Register(doc.name, Build);
        SceneManager.Register(GameStateHandlerV02.defaultExitScene, _ => { });
        GameStateHandlerV02.OnGamestateChanged.Add(states.Add);
        GameStateHandlerV02.OnResultSaved.Add(saves.Add);
        SceneManager.LoadScene(doc.name);
        host.Step();
    }

    private void Build(Scene s)
    {
        var tileMap = StageLoader.BuildScene(s, doc);
        foreach (var e in s.FindObjectsOfType<GameEntity>())
            if (e.entityId == entityIds.Goodie && e.GetComponent<Goodie>() == null)
                e.gameObject.AddComponent<Goodie>();
        extra?.Invoke(s);
        StageFlowSetup.Attach(s, tileMap, options);
    }

    public static StageDocument Line(string name, int goodies)
    {
        var d = new StageDocument { name = name, fieldDimension = new Vector3(8, 6, 4) };
        for (int x = 0; x < 5; x++)
            d.Add("Block", x, 2, 1);
        d.Add("Buzzer", 5, 2, 1);
        d.Add("Tuvo", 0, 3, 1);
        for (int i = 0; i < goodies; i++)
            d.Add("Goodie", 1 + i % 4, 3, 2 + i / 4 % 2);
        return d;
    }

    public HeadlessHost host => env.Host;

    public Scene scene => SceneManager.ActiveScene!;

    public GameStateHandlerV02 flow => scene.FindObjectOfType<GameStateHandlerV02>()!;

    public map m => scene.FindObjectOfType<map>()!;

    public MainChar Tuvo => scene.FindObjectsOfType<MainChar>().First(c => c.entityComp!.entityId == entityIds.Tuvo);

    public Goodie[] Goodies => scene.FindObjectsOfType<Goodie>().ToArray();

    /// <summary>Presses start and runs the start sequence into play.</summary>
    public FlowStage Play()
    {
        if (flow.gameState == GameStates.StoryStartScreen)
            flow.StartButtonPressed();
        Assert.True(host.RunUntil(() => flow.gameState == GameStates.GamePlay, 600), $"no play; state {flow.gameState}");
        return this;
    }

    /// <summary>Reports the finish as the character on the button does, every frame until the sequence is over.</summary>
    public FlowStage Finish()
    {
        var tuvo = Tuvo;
        Assert.True(host.RunUntil(() =>
        {
            flow.TriggerFinish(tuvo);
            return flow.FinishSequenceDone;
        }, 1200), "the finish sequence did not end");
        return this;
    }

    public ReplayDriver Replay(string tapsJson)
    {
        var script = ReplayScript.Parse("{ \"taps\": [" + tapsJson + "] }");
        return ReplayDriver.Start(script);
    }

    public void TapCell(int x, int y, int z)
    {
        var d = Replay(string.Create(CultureInfo.InvariantCulture, $"{{ \"frame\": 1, \"cell\": [{x}, {y}, {z}] }}"));
        Assert.True(host.RunUntil(() => d.Finished, 600));
    }

    /// <summary>The save record as a fresh read of save.kest finds it.</summary>
    public StageInfo? StoredRecord(string? name = null)
    {
        var data = NrbfSaveReader.Read(File.ReadAllBytes(env.SavePath));
        return data.stageInfos.FirstOrDefault(s => s.name == (name ?? doc.name));
    }

    public void Dispose()
    {
        ReplayDriver.Active?.Stop();
        env.Dispose();
    }
}
