/*
 * Reports a refused stage file both as one composed message and as separate properties, with null
 * for each placement detail that was not given.
 */
namespace Kestrelmoor.Rules;

/// <summary>A stage file that cannot be played: malformed, an unknown kind, or an object outside the grid.</summary>
public sealed class StageFileException : Exception
{
    public StageFileException(string file, string problem, int? objectIndex = null, string? kind = null, string? cell = null)
        : base(Compose(file, problem, objectIndex, kind, cell))
    {
        FilePath = file;
        Problem = problem;
        ObjectIndex = objectIndex;
        Kind = kind;
        Cell = cell;
    }

    public StageFileException()
        : this("(unknown)", "invalid stage")
    {
    }

    public StageFileException(string message)
        : this("(unknown)", message)
    {
    }

    /// <summary>
    /// Skips Compose, so Message equals Problem here; the other constructors put the file in front.
    /// </summary>
    public StageFileException(string message, Exception inner)
        : base(message, inner)
    {
        FilePath = "(unknown)";
        Problem = message;
    }

    public string FilePath { get; }

    public string Problem { get; }

    public int? ObjectIndex { get; }

    public string? Kind { get; }

    public string? Cell { get; }

    /// <summary>
    /// Kind and cell enter the text only with an index: problem "bad" for object 3, kind "Block",
    /// gives: Stage file "a.json": object 3 (kind "Block"): bad. Static because it runs before the
    /// base constructor.
    /// </summary>
    private static string Compose(string file, string problem, int? objectIndex, string? kind, string? cell)
    {
        var where = $"Stage file \"{file}\"";
        if (objectIndex != null)
        {
            where += $": object {objectIndex}";
            if (kind != null)
                where += $" (kind \"{kind}\")";
            if (cell != null)
                where += $" at cell {cell}";
        }
        return where + ": " + problem;
    }
}
