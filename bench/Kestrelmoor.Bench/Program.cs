using System.Globalization;
using BenchmarkDotNet.Running;
using Kestrelmoor.Bench;

// "--verify" compares the game's search with the reference search on the benchmark stages and on
// random stages, without BenchmarkDotNet. The ratio script (bench/ratios.sh) uses the other tools:
//   --gen-stages DIR                  writes the large stages (Bench_20, Bench_64) into DIR
//   --seed URL                        fills a fresh service with shared stages; prints the score-post session
//   --same URL URL                    compares two services' list replies byte for byte
//   --throughput URL CONNS SECONDS    requests per second of the list
//   --score-post URL SESSION COUNT    mean time of a score post
//   --rate URL[,URL...] list|score|login|page|fetch CONNS SECONDS SESSION   requests per second of one kind over instances
//   --spread-load URL,URL... CLIENTS SECONDS MAX-REQUESTS ACK-FILE   a mixed load over several instances of one seeded service
//   --build-times N...                plain timings of parsing and building stages of N objects
//   --solve-figures [--threads N|--scaling] [--full-frames] [--no-bounds] STAGE...   solver time, states and states per second
//   --walk-figures [SECONDS] STAGE...  one thread: microseconds and bytes per frame of walking, per restore
// Everything else goes to BenchmarkDotNet.
if (args.Length > 0)
{
    var inv = CultureInfo.InvariantCulture;
    switch (args[0])
    {
        case "--verify":
            return PathComparison.Run(Console.Out) ? 0 : 1;
        case "--gen-stages":
            foreach (var file in LargeStages.WriteAll(args[1]))
                Console.WriteLine(file);
            return 0;
        case "--seed":
            return await ServiceLoad.Seed(new Uri(args[1]), Console.Out);
        case "--same":
            return await ServiceLoad.Same(new Uri(args[1]), new Uri(args[2]), Console.Out);
        case "--throughput":
            return await ServiceLoad.Throughput(new Uri(args[1]), int.Parse(args[2], inv), double.Parse(args[3], inv), Console.Out);
        case "--build-times":
            StageBuildBenchmarks.Print(Console.Out, args.Skip(1).Where(a => a != "--mixed").Select(a => int.Parse(a, inv)), mixedWithGoodies: args.Contains("--mixed"));
            return 0;
        case "--solve-figures":
            return SolverFigures.Print(Console.Out, args[1..]);
        case "--walk-figures":
            return WalkCase.Print(Console.Out, args[1..]);
        case "--rate":
            return await ServiceLoad.Rate(args[1].Split(',').Select(u => new Uri(u)).ToArray(), args[2], int.Parse(args[3], inv), double.Parse(args[4], inv), args[5], Console.Out);
        case "--spread-load":
            return await ServiceLoad.SpreadLoad(args[1].Split(',').Select(u => new Uri(u)).ToArray(), int.Parse(args[2], inv), double.Parse(args[3], inv), int.Parse(args[4], inv), args[5], Console.Out);
        case "--score-post":
            return await ServiceLoad.ScorePost(new Uri(args[1]), args[2], int.Parse(args[3], inv), Console.Out);
    }
}

BenchmarkSwitcher.FromAssembly(typeof(PathSearchBenchmarks).Assembly).Run(args);
return 0;
