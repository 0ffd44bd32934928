using CsvHelper;

namespace Kestrelmoor.Game.Flow;

/// <summary>
/// The text table: comma-separated values, the first row naming the columns (the key column first, then
/// one column per language key), one row per text key. Quoted fields may hold commas, doubled quotes and
/// line breaks. A malformed row is reported with its line number and skipped; the rest of the table stands.
/// </summary>
public sealed class LocalizationTable
{
    private readonly Dictionary<string, string[]> rows = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> columnOf = new(StringComparer.Ordinal);
    private readonly List<string> languages = new();
    private readonly List<string> keysInOrder = new();
    private readonly List<string> problems = new();

    private LocalizationTable() { }

    public static LocalizationTable Empty { get; } = new();

    /// <summary>The language columns in table order.</summary>
    public IReadOnlyList<string> Languages => languages;

    /// <summary>The text keys in table order.</summary>
    public IReadOnlyList<string> Keys => keysInOrder;

    public int Count => keysInOrder.Count;

    /// <summary>What was wrong with the text, one line per problem, each naming its line.</summary>
    public IReadOnlyList<string> Problems => problems;

    public bool ContainsKey(string key) => rows.ContainsKey(key);

    public bool HasLanguage(string language) => columnOf.ContainsKey(language);

    /// <summary>The cell of <paramref name="key"/> in the column <paramref name="language"/>; false when either is absent or the cell is empty.</summary>
    public bool TryGet(string key, string language, out string text)
    {
        text = "";
        if (!rows.TryGetValue(key, out var cells) || !columnOf.TryGetValue(language, out int col))
            return false;
        text = cells[col];
        return text.Length > 0;
    }

    /// <summary>Every non-empty cell of one language column.</summary>
    public IEnumerable<string> TextsOf(string language)
    {
        if (!columnOf.TryGetValue(language, out int col))
            yield break;
        foreach (var key in keysInOrder)
            if (rows[key][col].Length > 0)
                yield return rows[key][col];
    }

    public static LocalizationTable Parse(string text, string sourceName = "Localization")
    {
        var table = new LocalizationTable();
        if (text.Length > 0 && text[0] == '\uFEFF')
            text = text[1..];
        table.ParseFrom(text, sourceName, firstLine: 1, header: null);
        return table;
    }

    private void ParseFrom(string text, string sourceName, int firstLine, string[]? header)
    {
        int? unterminatedAt = null;
        var options = new CsvReaderOptions
        {
            Separator = ',',
            HasHeader = header == null,
            Mode = CsvMode.Rfc4180,
            AllowLineBreaksInQuotes = true,
            MalformedData = CsvMalformedDataHandling.Skip,
            FieldCountMismatch = CsvFieldCountHandling.Allow,
            TrackLineNumbers = true,
            OnMalformedRecord = m =>
            {
                int line = (int)m.LineNumber + firstLine - 1;
                if (m.Reason == CsvMalformedReason.UnterminatedQuote)
                {
                    unterminatedAt = (int)m.LineNumber;
                    problems.Add($"{sourceName} line {line}: a quoted text is never closed; the row is skipped");
                }
                else
                    problems.Add($"{sourceName} line {line}: {Describe(m.Reason)}; the row is skipped");
            },
        };

        using (var reader = CsvReader.FromText(text, options))
        {
            if (header == null)
            {
                header = reader.Headers.ToArray();
                if (!ReadHeader(header, sourceName))
                    return;
            }
            while (reader.Read())
            {
                int line = (int)reader.LineNumber + firstLine - 1;
                var fields = new string[reader.FieldCount];
                for (int i = 0; i < fields.Length; i++)
                    fields[i] = reader.GetString(i);
                AddRow(fields, header.Length, line, sourceName);
            }
        }

        // A quote that is never closed would swallow the rest of the text: the rows after its line still count.
        if (unterminatedAt is int at)
        {
            int offset = OffsetOfLine(text, at + 1);
            if (offset < text.Length)
                ParseFrom(text[offset..], sourceName, firstLine + at, header);
        }
    }

    private bool ReadHeader(string[] header, string sourceName)
    {
        if (header.Length < 2)
        {
            problems.Add($"{sourceName} line 1: the first row must name the key column and at least one language column");
            return false;
        }
        for (int i = 1; i < header.Length; i++)
        {
            string name = header[i].Trim();
            if (name.Length == 0)
                problems.Add($"{sourceName} line 1: column {i + 1} has no language name and is ignored");
            else if (!columnOf.TryAdd(name, i))
                problems.Add($"{sourceName} line 1: the language \"{name}\" is named twice; the first column counts");
            else
                languages.Add(name);
        }
        return true;
    }

    private void AddRow(string[] fields, int columns, int line, string sourceName)
    {
        string key = fields.Length > 0 ? fields[0].Trim() : "";
        if (key.Length == 0)
        {
            if (fields.Any(f => f.Length > 0))
                problems.Add($"{sourceName} line {line}: the row has no key; the row is skipped");
            return;
        }
        // More cells than columns means a comma slipped out of its quotes: every text after it would be shifted.
        if (fields.Length > columns)
        {
            problems.Add($"{sourceName} line {line}: \"{key}\" has {fields.Length} cells for {columns} columns (an unquoted comma?); the row is skipped");
            return;
        }
        if (rows.ContainsKey(key))
        {
            problems.Add($"{sourceName} line {line}: the key \"{key}\" appears again; the first row counts");
            return;
        }
        var cells = new string[columns];
        for (int i = 0; i < columns; i++)
            cells[i] = i < fields.Length ? fields[i] : "";
        rows[key] = cells;
        keysInOrder.Add(key);
    }

    private static string Describe(CsvMalformedReason reason) => reason switch
    {
        CsvMalformedReason.StrayQuote => "a quote inside an unquoted text",
        CsvMalformedReason.TextAfterClosingQuote => "text after a closing quote",
        CsvMalformedReason.LineBreakInQuotes => "a line break inside quotes",
        CsvMalformedReason.FieldCountMismatch => "the wrong number of cells",
        _ => "malformed quoting",
    };

    /// <summary>The character offset where 1-based line <paramref name="line"/> starts (CR, LF and CR LF each end a line).</summary>
    private static int OffsetOfLine(string text, int line)
    {
        int current = 1;
        for (int i = 0; i < text.Length && current < line; i++)
        {
            if (text[i] == '\r')
            {
                if (i + 1 < text.Length && text[i + 1] == '\n')
                    i++;
                current++;
                if (current == line)
                    return i + 1;
            }
            else if (text[i] == '\n')
            {
                current++;
                if (current == line)
                    return i + 1;
            }
        }
        return current >= line ? 0 : text.Length;
    }
}
