using BenchmarkDotNet.Attributes;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Services;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;

namespace Kestrelmoor.Bench;

/// <summary>
/// The engine's share of a frame on a played stage (characters, stage input, walk boxes, camera,
/// marker), headless: no drawing. Also building and starting such a stage.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameBenchmarks
{
    private HeadlessHost host = null!;
    private string dataDir = "";

    [Params(BenchStages.Stage20, BenchStages.Open64)]
    public string Stage { get; set; } = BenchStages.Stage20;

    private static StageDocument Document(string name) =>
        name == BenchStages.Open64 ? BenchStages.Open64x32x64() : BenchStages.Typical20();

    /// <summary>A fresh simulation with the stage built, prepared, begun and one frame run.</summary>
    public static HeadlessHost Play(StageDocument doc, string dataDir)
    {
        var host = new HeadlessHost();
        Platform.persistentDataPath = dataDir;
        StagePlay.RegisterBuilders();
        var scene = host.NewScene("Bench");
        var m = StageLoader.BuildScene(scene, doc);
        StagePlay.Prepare(scene, m);
        StagePlay.Begin(m);
        host.Step();
        return host;
    }

    [GlobalSetup]
    public void Setup()
    {
        dataDir = Path.Combine(Path.GetTempPath(), "kestrel-bench-" + Guid.NewGuid().ToString("N"));
        host = Play(Document(Stage), dataDir);
        host.Step(60);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dataDir, true);

    [Benchmark(Description = "one frame of a played stage")]
    public void Frame() => host.Step();

    /// <summary>A frame three times the fixed step (a slow machine): the fixed steps it runs are capped.</summary>
    [Benchmark(Description = "one slow frame (60 ms)")]
    public void SlowFrame()
    {
        float t = host.FrameTime;
        host.FrameTime = 0.06f;
        host.Step();
        host.FrameTime = t;
    }
}

/// <summary>Building, preparing and starting a played stage.</summary>
[MemoryDiagnoser]
public class StageStartBenchmarks
{
    private StageDocument doc = null!;
    private string dataDir = "";

    [Params(BenchStages.Stage20, BenchStages.Open64)]
    public string Stage { get; set; } = BenchStages.Stage20;

    [GlobalSetup]
    public void Setup()
    {
        doc = Stage == BenchStages.Open64 ? BenchStages.Open64x32x64() : BenchStages.Typical20();
        dataDir = Path.Combine(Path.GetTempPath(), "kestrel-bench-" + Guid.NewGuid().ToString("N"));
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(dataDir, true);

    [Benchmark(Description = "build, prepare and start a played stage")]
    public HeadlessHost BuildAndStart() => FrameBenchmarks.Play(doc, dataDir);
}
