using System.Globalization;
using Kestrelmoor.Game.Rules;
using Kestrelmoor.Game.Shell;

namespace Kestrelmoor.Solver;

/// <summary>
/// <c>kestrelmoor-solve solve STAGE.json [--threads N] [--max-states N] [--seconds S] [--first] [--out DIR]</c>:
/// searches the stage, prints what it found and writes the solutions as replay files.
/// Exit codes: 0 solved, 3 unsolvable (search exhausted), 4 cut off, 1 the stage could not be read, 2 bad usage.
/// </summary>
public static class Program
{
    private const string usage = "usage: kestrelmoor-solve solve STAGE.json [--threads N] [--max-states N] [--seconds S] [--first] [--out DIR]";

    public static int Main(string[] args)
    {
        if (args.Length < 2 || args[0] != "solve")
        {
            Console.Error.WriteLine(usage);
            return 2;
        }
        var options = new SolverOptions();
        string? outDir = null;
        for (int i = 2; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--first")
            {
                options.firstFinishOnly = true;
                continue;
            }
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = a switch
            {
                "--threads" => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out options.threads) && options.threads > 0,
                "--max-states" => int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out options.maxStates) && options.maxStates > 0,
                "--seconds" => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0 && (options.timeLimit = TimeSpan.FromSeconds(s)) > TimeSpan.Zero,
                "--out" => (outDir = v) != null,
                _ => false,
            };
            if (!ok)
            {
                Console.Error.WriteLine($"kestrelmoor-solve: bad option {a} {v}\n{usage}");
                return 2;
            }
            i++;
        }

        StageDocument doc;
        try
        {
            StagePlay.RegisterBuilders();
            doc = StageLoader.LoadFile(args[1]);
        }
        catch (Exception e) when (e is StageFileException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"kestrelmoor-solve: {e.Message}");
            return 1;
        }

        var r = StageSolver.Solve(() => new StageSimulation(doc), options);
        // Shown and written as a player taps: one tap per walk, not one per cell.
        if (r.fewestSteps != null)
            r.fewestSteps = SolutionReplay.Merge(doc, r.fewestSteps);
        if (r.allGoodies != null)
            r.allGoodies = SolutionReplay.Merge(doc, r.allGoodies);
        Console.WriteLine(Report(doc.name, r, withPar: !options.firstFinishOnly));
        if (outDir != null && r.fewestSteps != null)
        {
            // The solution the stage's par comes from (not known after a search to the first finish),
            // and the fewest steps where they differ.
            Directory.CreateDirectory(outDir);
            var par = options.firstFinishOnly ? null : r.allGoodies ?? r.fewestSteps;
            if (par != null)
                Write(Path.Combine(outDir, doc.name + ".solution.json"), SolutionReplay.ToJson(doc, par));
            if (par == null || r.fewestSteps.steps < par.steps)
                Write(Path.Combine(outDir, doc.name + ".fewest.json"), SolutionReplay.ToJson(doc, r.fewestSteps));
        }
        return r.verdict switch
        {
            SolveVerdict.Solved => 0,
            SolveVerdict.Unsolvable => 3,
            _ => 4,
        };
    }

    private static void Write(string path, string text)
    {
        File.WriteAllText(path, text);
        Console.WriteLine($"wrote {path}");
    }

    public static string Report(string stage, SolveResult r, bool withPar = true)
    {
        var lines = new List<string>();
        string verdict = r.verdict switch
        {
            SolveVerdict.Solved => "solvable",
            SolveVerdict.Unsolvable => "unsolvable (every reachable state explored)",
            _ => r.cutOffReason ?? "search cut off",
        };
        lines.Add($"{stage}: {verdict}");
        if (r.fewestSteps != null)
            lines.Add($"fewest steps: {SolutionReplay.Describe(r.fewestSteps)}");
        if (r.allGoodies != null)
            lines.Add($"with every goodie: {SolutionReplay.Describe(r.allGoodies)}");
        else if (r.fewestSteps != null && r.exhausted)
            lines.Add("with every goodie: impossible (every reachable state explored)");
        else if (r.fewestSteps != null && r.cutOffReason != null)
            lines.Add($"with every goodie: not found ({r.cutOffReason})");
        if (withPar && (r.allGoodies ?? r.fewestSteps) is { } best && (r.allGoodies != null || r.exhausted))
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"par: {best.steps}"));
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"states explored: {r.statesExplored}, seen: {r.statesSeen}, {r.elapsed.TotalSeconds:0.00} s, {r.StatesPerSecond:0} states/s, {r.framesRun} frames"));
        return string.Join('\n', lines);
    }
}
