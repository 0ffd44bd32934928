using System.Globalization;

namespace Kestrelmoor.Protocol;

/// <summary>Readers of the service's ";"-separated replies.</summary>
public static class Replies
{
    public const int FieldsPerLevel = 7;

    /// <summary>The marker words of the statistics reply; no value may equal one of them.</summary>
    public static readonly IReadOnlyList<string> StatsMarkers = ["created", "solved", "profileTime", "money", "username", "avatarId"];

    /// <summary>Splits at every ";" keeping empty parts (the readers count them).</summary>
    public static List<string> Split(string? reply) => (reply ?? "").Split(';').ToList();

    public static string RemoveLineBreaks(string? text) => (text ?? "").Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);

    /// <summary>Start indexes of the level records in a split level list: 0, 7, 14 … while below (parts − 7).
    /// A list whose last field lacks its ";" loses its last record.</summary>
    public static IEnumerable<int> LevelRecordStarts(IReadOnlyList<string> parts)
    {
        for (int start = 0; start < parts.Count - FieldsPerLevel; start += FieldsPerLevel)
            yield return start;
    }

    /// <summary>Every record of a level list with all seven fields. A non-decimal integer field fails the whole parse.</summary>
    public static bool TryParseLevels(string? reply, out List<LevelInfos> levels)
    {
        levels = new List<LevelInfos>();
        var parts = Split(reply);
        foreach (int s in LevelRecordStarts(parts))
        {
            if (!TryParseInt(parts[s + 4], out int best) || !TryParseInt(parts[s + 5], out int price))
            {
                levels.Clear();
                return false;
            }
            levels.Add(new LevelInfos
            {
                LevelName = parts[s],
                creator = parts[s + 1],
                levelString = parts[s + 2],
                uniqueID = parts[s + 3],
                bestSolution = best,
                price = price,
                creatorId = parts[s + 6],
            });
        }
        return true;
    }

    /// <summary>
    /// Reads a statistics reply: each marker word opens a section, every other part joins the section
    /// opened last, parts before the first marker are dropped. False when money or avatarId is not a
    /// decimal integer.
    /// </summary>
    public static bool TryParseUserStats(string? reply, out UserInfos info)
    {
        info = new UserInfos();
        var sections = new Dictionary<string, List<string>>();
        List<string>? current = null;
        foreach (var part in Split(reply))
        {
            if (StatsMarkers.Contains(part))
            {
                if (!sections.TryGetValue(part, out current))
                    sections[part] = current = new List<string>();
                continue;
            }
            current?.Add(part);
        }
        string? First(string marker) => sections.TryGetValue(marker, out var l) && l.Count > 0 ? l[0] : null;

        int money = 0, avatar = 0;
        if (First("money") is { } m && !TryParseInt(m, out money))
            return false;
        if (First("avatarId") is { } a && !TryParseInt(a, out avatar))
            return false;
        info.money = money;
        info.avatarId = avatar;
        info.levelsSolved = sections.TryGetValue("solved", out var solved) ? solved : new List<string>();
        info.levelsCreatedInfoStream = sections.TryGetValue("created", out var created) ? created : new List<string>();
        info.memberSince = First("profileTime") ?? "";
        info.userName = First("username") ?? "";
        return true;
    }

    /// <summary>The user id of a verified log-in reply: line breaks removed, cut at the first ";".</summary>
    public static string LoginId(string? reply)
    {
        string text = RemoveLineBreaks(reply);
        int cut = text.IndexOf(';', StringComparison.Ordinal);
        return cut < 0 ? text : text[..cut];
    }

    /// <summary>The session token after the id in a log-in or verification reply ("id;token"), or empty.</summary>
    public static string TokenAfterId(string? reply)
    {
        var parts = Split(RemoveLineBreaks(reply));
        return parts.Count > 1 ? parts[1].Trim() : "";
    }

    /// <summary>A decimal integer: optional leading "-", digits, nothing else.</summary>
    public static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>What a value of a reply may not hold: ";" and the control characters.</summary>
    private static readonly System.Buffers.SearchValues<char> Unclean = System.Buffers.SearchValues.Create(
        ";" + string.Concat(Enumerable.Range(0, 0x20).Concat(Enumerable.Range(0x7F, 0x21)).Select(c => (char)c)));

    /// <summary>A value safe inside a ";"-separated reply: no ";" and no control characters. A clean text comes back as it is.</summary>
    public static string CleanValue(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        int first = text.AsSpan().IndexOfAny(Unclean);
        if (first < 0)
            return text;
        var sb = new System.Text.StringBuilder(text.Length);
        sb.Append(text, 0, first);
        foreach (char c in text.AsSpan(first))
            if (c != ';' && !char.IsControl(c))
                sb.Append(c);
        return sb.ToString();
    }

    /// <summary>True when the text may travel as one value of a reply unchanged.</summary>
    public static bool IsCleanValue(string? text) => text != null && IsCleanValue(text.AsSpan());

    public static bool IsCleanValue(ReadOnlySpan<char> text) => text.IndexOfAny(Unclean) < 0;
}
