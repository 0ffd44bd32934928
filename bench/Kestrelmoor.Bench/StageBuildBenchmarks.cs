using System.Diagnostics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;

namespace Kestrelmoor.Bench;

/// <summary>
/// Reading a stage file and building its scene (objects, then the started grid) for stages of 10,000
/// and 100,000 objects, of blocks alone or of blocks and goodies in turn (static and drawn-one-by-one
/// objects mixed): the time per object should not grow with the size of the stage, however it is mixed.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StageBuildBenchmarks
{
    [Params(10_000, 100_000)]
    public int Objects { get; set; }

    [Params(false, true)]
    public bool MixedWithGoodies { get; set; }

    private string text = "";
    private StageDocument doc = null!;

    [GlobalSetup]
    public void Setup()
    {
        StagePlay.RegisterBuilders();
        text = StageText(Objects, MixedWithGoodies);
        doc = StageLoader.Parse(text, "Bench.json");
    }

    [Benchmark(Description = "Parse")]
    public StageDocument Parse() => StageLoader.Parse(text, "Bench.json");

    [Benchmark(Description = "BuildScene + TriggerAwake")]
    public int Build() => BuildAndStart(doc);

    public static int BuildAndStart(StageDocument doc)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var m = StageLoader.BuildScene(host.NewScene(), doc);
        m.TriggerAwake();
        return m.allEntities.Length;
    }

    /// <summary>
    /// A 64-wide, 64-deep stage of full layers with Tuvo and Brak on top: <paramref name="objects"/> objects
    /// in all; mixed, every other object is a goodie in the layers above the blocks, in file order between them.
    /// </summary>
    public static string StageText(int objects, bool mixedWithGoodies = false)
    {
        int placed = objects - 2;
        int goodies = mixedWithGoodies ? placed / 2 : 0;
        int blocks = placed - goodies;
        const int Layer = 64 * 64;
        int blockLayers = (blocks + Layer - 1) / Layer;
        int goodieLayers = (goodies + Layer - 1) / Layer;
        int top = blockLayers + goodieLayers;
        var sb = new StringBuilder();
        sb.Append("{\"name\":\"Bench\",\"fieldDimension\":[64,").Append(top + 3).Append(",64],\"objects\":[\n");
        sb.Append("{\"kind\":\"Tuvo\",\"cell\":[1,").Append(top).Append(",1]},\n");
        sb.Append("{\"kind\":\"Brak\",\"cell\":[2,").Append(top).Append(",1]}");
        void Add(string kind, int i, int firstLayer) =>
            sb.Append(",\n{\"kind\":\"").Append(kind).Append("\",\"cell\":[").Append(i % 64).Append(',').Append(firstLayer + i / Layer).Append(',').Append(i / 64 % 64).Append("]}");
        for (int i = 0; i < blocks; i++)
        {
            Add("Block", i, 0);
            if (i < goodies)
                Add("Goodie", i, blockLayers);
        }
        return sb.Append("\n]}\n").ToString();
    }

    /// <summary>Plain timings for a quick look without BenchmarkDotNet: parse and build per stage size.</summary>
    public static void Print(TextWriter output, IEnumerable<int> sizes, bool mixedWithGoodies = false)
    {
        StagePlay.RegisterBuilders();
        foreach (int n in sizes)
        {
            string t = StageText(n, mixedWithGoodies);
            var clock = Stopwatch.StartNew();
            var d = StageLoader.Parse(t, "Bench.json");
            double parse = clock.Elapsed.TotalMilliseconds;
            long afterParse = GC.GetTotalMemory(forceFullCollection: true);
            using var host = new HeadlessHost();
            using var _ = host.Enter();
            clock.Restart();
            var m = StageLoader.BuildScene(host.NewScene(), d);
            double build = clock.Elapsed.TotalMilliseconds;
            long afterBuild = GC.GetTotalMemory(forceFullCollection: true);
            clock.Restart();
            m.TriggerAwake();
            double start = clock.Elapsed.TotalMilliseconds;
            GC.KeepAlive(m);
            long kept = GC.GetTotalMemory(forceFullCollection: true);
            output.WriteLine(FormattableString.Invariant(
                $"{n,8} objects: parse {parse,7:F0} ms, build {build,7:F0} ms, start {start,7:F0} ms ({(parse + build + start) * 1000 / n:F1} µs per object), kept {afterParse / 1e6:F0} / {afterBuild / 1e6:F0} / {kept / 1e6:F0} MB after parse / build / start, {Environment.WorkingSet / 1e6:F0} MB working set"));
        }
    }
}
