using BenchmarkDotNet.Running;
using Kestrelmoor.Bench;

// "--verify" compares the game's search with the reference search on the benchmark stages and on
// random stages, without BenchmarkDotNet; everything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "--verify")
    return PathComparison.Run(Console.Out) ? 0 : 1;

// "--write-stages DIR" writes the benchmark stages as stage files, so the desktop build's frame-time
// probe can run on them (copy them into content/stages of the build's output).
if (args.Length > 1 && args[0] == "--write-stages")
{
    Directory.CreateDirectory(args[1]);
    foreach (var (name, doc) in new[] { (BenchStages.Stage20, BenchStages.Typical20()), ("Open64", BenchStages.Open64x32x64()) })
    {
        doc.name = name;
        Kestrelmoor.Game.Stage.StageLoader.Save(doc, Path.Combine(args[1], name + ".json"));
        Console.WriteLine($"{name}: {doc.objects.Count} objects");
    }
    return 0;
}

BenchmarkSwitcher.FromAssembly(typeof(PathSearchBenchmarks).Assembly).Run(args);
return 0;
