/*
 * Runs one stage search from the command line, or hands the word table to StageTable, and turns
 * the outcome into text, replay files and an exit code. Main gathers the options into one
 * SolverOptions, loads the stage, strips it when proof rules were given and passes it to
 * SolverReach.Solve. The solutions that come back are merged in place on the result before Report
 * formats them and Write saves them, so the printed and the saved ones agree. Results and notes go
 * to standard output, usage and errors to standard error.
 */
using System.Globalization;
using Kestrelmoor.Rules;
using Kestrelmoor.Game.Shell;

namespace Kestrelmoor.Solver;

/// <summary>
/// <c>kestrelmoor-solve solve STAGE.json [options]</c> (see <see cref="usage"/>): searches the stage, prints
/// what it found and writes the solutions as replay files. <c>--forbid</c> and <c>--remove</c> search under
/// proof rules (<see cref="ProofRules"/>); <c>--goodies</c> adds the fewest steps with no goodie.
/// Exit codes: 0 solved, 3 unsolvable (search exhausted), 4 cut off, 5 refused (beyond the solver's reach),
/// 1 the stage could not be read, 2 bad usage.
/// </summary>
public static class Program
{
    private static readonly string usage =
        "usage: kestrelmoor-solve solve STAGE.json [--threads N] [--max-states N] [--seconds S] [--max-memory MB] [--first] [--goodies] [--full-frames] [--no-bounds]\n"
        + "                         [--forbid MOVE]... [--remove KIND]... [--out DIR]\n"
        + "  MOVE: " + string.Join(", ", ProofRules.MoveNames.Keys) + "\n"
        + "  KIND: " + string.Join(", ", ProofRules.ObjectNames.Keys.Where(k => char.IsLower(k[0]))) + " (or a stage file's kind name)";

    public static int Main(string[] args)
    {
        // Tested before the check for solve, which would turn this word away as bad usage.
        // StageTable gets the arguments after the word, and its return value becomes the exit
        // code.
        if (args.Length >= 1 && args[0] == "table")
            return StageTable.Run(args[1..], Console.Out);
        if (args.Length < 2 || args[0] != "solve")
        {
            Console.Error.WriteLine(usage + "\n" + StageTable.usage);
            return 2;
        }
        var options = new SolverOptions();
        string? outDir = null;
        bool fullFrames = false;
        // Options start at index 2, after the command word and the stage path. A plain switch
        // continues at once; an option with a value falls through to the extra step at the loop's
        // end, which skips that value.
        for (int i = 2; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--first")
            {
                options.firstFinishOnly = true;
                continue;
            }
            if (a == "--full-frames")
            {
                fullFrames = true;
                continue;
            }
            if (a == "--no-bounds")
            {
                options.stepBounds = false;
                continue;
            }
            if (a == "--goodies")
            {
                options.compareGoodies = true;
                continue;
            }
            // Null when the option is the last argument. Each arm below then gives false, since
            // TryParse fails on null, and the command ends as bad usage.
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            // Each arm both stores its value and tells whether it was usable. Repeated --forbid
            // and --remove all go to the one ProofRules that the first of them creates.
            // NumberStyles.None takes digits only, so a sign or a space is refused. The megabyte
            // limit of 2^40 keeps the shift by 20 bits within a long: 512 becomes 536870912 bytes.
            // A time so short that it rounds to a zero TimeSpan, such as 1e-9, is refused too.
            bool ok = a switch
            {
                "--forbid" => v != null && (options.rules ??= new ProofRules()).Forbid(v),
                "--remove" => v != null && (options.rules ??= new ProofRules()).Remove(v),
                "--max-memory" => long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long mb) && mb > 0 && mb < 1L << 40 && (options.maxMemoryBytes = mb << 20) > 0,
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
        // Checked after the loop, so the pair is refused in whichever order it was given.
        if (options.firstFinishOnly && options.compareGoodies)
        {
            Console.Error.WriteLine($"kestrelmoor-solve: --first and --goodies ask for different searches\n{usage}");
            return 2;
        }

        // The facades throw where no engine host is entered: the stage is read on a host of the command's own
        // (each search thread makes its own for its simulation).
        using var host = new Kestrelmoor.Engine.Hosting.HeadlessHost();
        StageDocument doc;
        // Only these three kinds of exception mean an unreadable stage and exit code 1; any other
        // leaves Main unhandled.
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

        var rules = options.rules;
        if (rules != null)
        {
            // The stripped stage replaces the loaded one from here on, so the search, the merging
            // and the replay files all use the same document. A count of zero means that a
            // --remove changed nothing, which the user is told, except for the air column marker.
            doc = rules.Strip(doc, out var removed);
            foreach (var (kind, n) in removed)
                if (n == 0 && kind != StageObjectFactory.AirColumnMarker)
                    Console.WriteLine($"note: the stage has no {kind} to remove");
        }
        var r = SolverReach.Solve(doc, options, fullFrames);
        // Handled before anything reads the solutions or the verdict, so a refusal gets its own
        // exit code rather than the one for a search cut off.
        if (r.refused)
        {
            Console.Error.WriteLine($"kestrelmoor-solve: {doc.name}: {r.cutOffReason}");
            return 5;
        }
        // Shown and written as a player taps: one tap per walk, not one per cell.
        if (r.fewestSteps != null)
            r.fewestSteps = SolutionReplay.Merge(doc, r.fewestSteps);
        if (r.allGoodies != null)
            r.allGoodies = SolutionReplay.Merge(doc, r.allGoodies);
        if (r.noGoodies != null)
            r.noGoodies = SolutionReplay.Merge(doc, r.noGoodies);
        // Under proof rules the stage is not the stage: no par, and nothing written where a par's solution goes.
        Console.WriteLine(Report(doc.name, r, withPar: !options.firstFinishOnly && rules == null, rules, options.compareGoodies));
        // A proof run writes one file, with the every-goodie solution if there is one, under a
        // name that cannot overwrite the stage's .solution.json.
        if (outDir != null && r.fewestSteps != null && rules != null)
        {
            Directory.CreateDirectory(outDir);
            Write(Path.Combine(outDir, doc.name + ".proof.json"), SolutionReplay.ToJson(doc, r.allGoodies ?? r.fewestSteps));
        }
        else if (outDir != null && r.fewestSteps != null)
        {
            // The solution the stage's par comes from (not known after a search to the first finish),
            // and the fewest steps where they differ.
            Directory.CreateDirectory(outDir);
            var par = options.firstFinishOnly ? null : r.allGoodies ?? r.fewestSteps;
            if (par != null)
                Write(Path.Combine(outDir, doc.name + ".solution.json"), SolutionReplay.ToJson(doc, par));
            // With 14 steps for every goodie and 11 at the fewest, both files are written; at 11
            // and 11 only .solution.json is. After --first there is no par, so the finish found
            // goes to .fewest.json alone.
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

    /// <summary>
    /// Replaces a file already at the path. The folder must exist, so callers create it first; the
    /// path is printed only once the write has succeeded.
    /// </summary>
    private static void Write(string path, string text)
    {
        File.WriteAllText(path, text);
        Console.WriteLine($"wrote {path}");
    }

    /// <summary>
    /// Builds the text from the result alone and prints nothing itself. Lines are joined by a line
    /// feed with none at the end, and optional lines are left out rather than shown empty.
    /// </summary>
    public static string Report(string stage, SolveResult r, bool withPar = true, ProofRules? rules = null, bool compareGoodies = false)
    {
        var lines = new List<string>();
        // Null and empty rules both count as none, so the verdict is then worded as for the plain
        // stage.
        bool ruled = rules is { IsEmpty: false };
        string verdict = r.verdict switch
        {
            SolveVerdict.Solved => ruled ? "solvable under these rules" : "solvable",
            SolveVerdict.Unsolvable => ruled ? "unsolvable under these rules (every reachable state explored)" : "unsolvable (every reachable state explored)",
            _ => $"not decided: {r.cutOffReason ?? "search cut off"} (the search was cut off, which proves nothing)",
        };
        if (ruled)
            lines.Add($"rules: {rules!.Describe()}");
        lines.Add($"{stage}: {verdict}");
        if (r.fewestSteps != null)
            lines.Add($"fewest steps: {SolutionReplay.Describe(r.fewestSteps)}");
        // A missing solution proves something only if every state was explored, so impossible
        // needs exhausted; otherwise the reason for the cut-off is given. With neither, the line
        // is left out.
        if (r.allGoodies != null)
            lines.Add($"with every goodie: {SolutionReplay.Describe(r.allGoodies)}");
        else if (r.fewestSteps != null && r.exhausted)
            lines.Add("with every goodie: impossible (every reachable state explored)");
        else if (r.fewestSteps != null && r.cutOffReason != null)
            lines.Add($"with every goodie: not found ({r.cutOffReason})");
        if (compareGoodies && r.fewestSteps != null)
        {
            if (r.noGoodies != null)
                lines.Add($"without any goodie: {SolutionReplay.Describe(r.noGoodies)}");
            else if (r.exhausted)
                lines.Add("without any goodie: impossible (every reachable state explored)");
            else
                lines.Add($"without any goodie: not found ({r.cutOffReason ?? "search cut off"})");
            // Needs both solutions, and an every-goodie one that really collected some; otherwise
            // there would be nothing to compare. With 14 steps against 11 it reports 3.
            if (r.noGoodies != null && r.allGoodies is { goodies: > 0 })
                lines.Add(string.Create(CultureInfo.InvariantCulture, $"every goodie costs {r.allGoodies.steps - r.noGoodies.steps} steps more than none"));
        }
        // Par is the every-goodie step count when that solution is known. The fewest steps stand
        // in only after an exhausted search, because a search cut short may have missed a full
        // result that would set a different par.
        if (withPar && (r.allGoodies ?? r.fewestSteps) is { } best && (r.allGoodies != null || r.exhausted))
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"par: {best.steps}"));
        if (r.boundsFailed)
            lines.Add("note: a move undercut the stage's step bounds; the search ran again by steps alone");
        if (r.movesNotResting > 0)
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"note: {r.movesNotResting} moves did not come to rest within {StageSimulation.maxSecondsPerMove:0} s of game time and were left out"));
        // The invariant culture keeps the decimal point the same whatever the machine's language
        // settings.
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"states explored: {r.statesExplored}, seen: {r.statesSeen}, {r.elapsed.TotalSeconds:0.00} s, {r.StatesPerSecond:0} states/s, {r.framesRun} frames"));
        return string.Join('\n', lines);
    }
}
