using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Kestrelmoor.Game.Flow;

namespace Kestrelmoor.Game.Online;

/// <summary>The shared-stage records of a list reply, the upload's stage id and the texts the shared-stage screens show.</summary>
public static class SharedStages
{
    public const string HighscorePlaceholder = "highscore";
    public const string NoHighscoreText = "NO HIGHSCORE YET";
    public const string LoadingText = "loading data";
    public const string ScoresFailedText = "The scores could not be loaded.";

    /// <summary>What the map screens show for names and news at most, in text elements; the service keeps names shorter.</summary>
    public const int MaxShownName = 48;
    public const int MaxShownNews = 300;

    /// <summary>
    /// The records of a split list reply, in order: record k from parts 7k … 7k+3 while 7k is below
    /// (parts − 7). A list whose last field lacks its ";" loses its last record rather than leaving a hole.
    /// </summary>
    public static List<WorldInfo> CreateWorldInfos(IReadOnlyList<string> parts)
    {
        var records = new List<WorldInfo>();
        foreach (int s in Replies.LevelRecordStarts(parts))
        {
            records.Add(new WorldInfo
            {
                LevelName = parts[s],
                creator = parts[s + 1],
                levelString = parts[s + 2],
                uniqueID = parts[s + 3],
                highscore = HighscorePlaceholder,
            });
        }
        return records;
    }

    /// <summary>
    /// The stage id of an upload: the identifier hash of the name followed by the text form of the
    /// current user record (nothing without one). Peers compute it the same way, so it must not change.
    /// </summary>
    public static string StageId(string levelName, user? currentUser) =>
        IdentifierHash.IdOf(levelName + (currentUser?.ToString() ?? ""));

    public static string CreatedNews(string playerName) => "A new stage was created by " + playerName;

    public static string SolvedNews(string playerName, string levelName, int points) =>
        "<color=red>" + playerName.ToUpperInvariant() + "</color> has solved <b>" + levelName.ToUpperInvariant() + "</b> with "
        + points.ToString(CultureInfo.InvariantCulture) + " steps";

    /// <summary>
    /// The info panel's score text: "NO HIGHSCORE YET" for none, else "Highscore \n" and a line per full
    /// pair (steps, name) of the reply, ranked from 0 in the reply's order. Names are shown as they are.
    /// </summary>
    public static string HighscoreText(string? reply)
    {
        if (string.IsNullOrEmpty(reply))
            return NoHighscoreText;
        var parts = reply.Split(';');
        var sb = new StringBuilder("Highscore \n");
        for (int k = 0; 2 * k + 1 < parts.Length; k++)
            sb.Append(k.ToString(CultureInfo.InvariantCulture)).Append(".  ").Append(Shown(parts[2 * k + 1], MaxShownName))
              .Append(" steps: ").Append(Shown(parts[2 * k], 12)).Append('\n');
        return sb.ToString();
    }

    /// <summary>A marker's label: the name cut to its first five characters when it is longer than four, then "...".</summary>
    public static string MarkerLabel(string levelName)
    {
        string name = Shown(levelName, int.MaxValue);
        var info = new StringInfo(name);
        return (info.LengthInTextElements > 4 ? info.SubstringByTextElements(0, 5) : name) + "...";
    }

    /// <summary>
    /// Another player's text as the screens show it: line breaks and other control characters become
    /// spaces (one line per field), and it is cut to <paramref name="max"/> text elements with "…".
    /// Nothing in it is read as markup.
    /// </summary>
    public static string Shown(string? text, int max)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
            sb.Append(char.IsControl(c) || c is '\u2028' or '\u2029' ? ' ' : c);
        string flat = sb.ToString();
        var info = new StringInfo(flat);
        return info.LengthInTextElements > max ? info.SubstringByTextElements(0, max) + "\u2026" : flat;
    }
}

/// <summary>One piece of a news line: its text and whether the game's own markup colours or bolds it.</summary>
public readonly record struct NewsRun(string text, bool red, bool bold);

/// <summary>
/// Reads a news item for display. Only the game's own solved line ("&lt;color=red&gt;NAME&lt;/color&gt; has
/// solved &lt;b&gt;STAGE&lt;/b&gt; with N steps", exactly) is markup; any other item, and whatever the name and
/// stage hold, is shown as written.
/// </summary>
public static class NewsMarkup
{
    private static readonly Regex Solved = new(@"^<color=red>(?<name>.*)</color> has solved <b>(?<stage>.*)</b> with (?<steps>[0-9]{1,9}) steps$",
        RegexOptions.CultureInvariant | RegexOptions.Singleline, TimeSpan.FromMilliseconds(100));

    public static List<NewsRun> Parse(string? item)
    {
        string text = item ?? "";
        Match m;
        try
        {
            m = Solved.Match(text);
        }
        catch (RegexMatchTimeoutException)
        {
            m = Match.Empty;
        }
        if (!m.Success)
            return [new NewsRun(SharedStages.Shown(text, SharedStages.MaxShownNews), false, false)];
        return
        [
            new NewsRun(SharedStages.Shown(m.Groups["name"].Value, SharedStages.MaxShownName), true, false),
            new NewsRun(" has solved ", false, false),
            new NewsRun(SharedStages.Shown(m.Groups["stage"].Value, SharedStages.MaxShownName), false, true),
            new NewsRun(" with " + m.Groups["steps"].Value + " steps", false, false),
        ];
    }

    /// <summary>The line's plain text, as a reader sees it once the markup is applied.</summary>
    public static string PlainText(IEnumerable<NewsRun> runs) => string.Concat(runs.Select(r => r.text));
}

/// <summary>What one cell of a shared-stage map holds.</summary>
public readonly record struct MapCell(int column, int row, int marker, int deco)
{
    public bool IsMarker => marker >= 0;
    public bool IsDeco => deco >= 0;
}

/// <summary>
/// The shared-stage map's layout: cells 5 units apart, 10 a row, filled row by row from (0, 0) with a
/// generator seeded with 42, so that the same list always gives the same map. A draw of 30 or more
/// makes a decoration cell; with <c>secondDraw</c> (the world map) a second draw below 80 places a
/// decoration there, else it stays empty; without it (the open world) every such cell gets one.
/// </summary>
public sealed class MapLayout
{
    public const float CellSize = 5f;
    public const int Columns = 10;
    public const int Seed = 42;

    public readonly List<MapCell> cells = new();
    public int maxColumn, maxRow;

    public IEnumerable<MapCell> Markers => cells.Where(c => c.IsMarker);

    public static MapLayout Lay(int records, int decoKinds, bool secondDraw)
    {
        var layout = new MapLayout();
        var rng = new Random(Seed);
        int column = 0, row = 0, placed = 0;
        while (placed < records)
        {
            if (rng.Next(100) >= 30)
            {
                int deco = -1;
                bool place = !secondDraw || rng.Next(100) < 80;
                if (place && decoKinds > 0)
                    deco = rng.Next(decoKinds);
                layout.cells.Add(new MapCell(column, row, -1, deco));
            }
            else
                layout.cells.Add(new MapCell(column, row, placed++, -1));
            layout.maxColumn = Math.Max(layout.maxColumn, column);
            layout.maxRow = Math.Max(layout.maxRow, row);
            if (++column >= Columns)
            {
                column = 0;
                row++;
            }
        }
        return layout;
    }

    public static System.Numerics.Vector3 Position(MapCell cell) => new(CellSize * cell.column, CellSize * cell.row, 0);
}
