using BenchmarkDotNet.Running;
using Kestrelmoor.Bench;

// "--verify" compares the game's search with the reference search on the benchmark stages and on
// random stages, without BenchmarkDotNet; everything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "--verify")
    return PathComparison.Run(Console.Out) ? 0 : 1;

BenchmarkSwitcher.FromAssembly(typeof(PathSearchBenchmarks).Assembly).Run(args);
return 0;
