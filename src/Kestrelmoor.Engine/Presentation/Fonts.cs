namespace Kestrelmoor.Engine.Presentation;

/// <summary>
/// The fonts the game draws with: a name for each font file, the default font for the current
/// language, and the set of characters the backend must load glyphs for (the text table's, not only ASCII).
/// </summary>
public static class Fonts
{
    private static readonly Dictionary<string, string> Files = new();
    private static readonly HashSet<int> Needed = new();

    /// <summary>The font used where a text names none.</summary>
    public static string DefaultFont { get; set; } = "latin";

    /// <summary>Changes whenever a font or the character set changes; the backend reloads then.</summary>
    public static int Version { get; private set; }

    public static IReadOnlyDictionary<string, string> Registered => Files;

    public static IReadOnlyCollection<int> Codepoints => Needed;

    public static void Register(string name, string fontFilePath)
    {
        Files[name] = fontFilePath;
        Version++;
    }

    public static string? PathOf(string? name) => Files.TryGetValue(name ?? DefaultFont, out var p) ? p : Files.GetValueOrDefault(DefaultFont);

    /// <summary>Makes sure the backend loads glyphs for every character of <paramref name="text"/>.</summary>
    public static void RequireText(string text)
    {
        bool added = false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.ConvertToUtf32(text, i);
            if (char.IsSurrogatePair(text, i))
                i++;
            added |= Needed.Add(cp);
        }
        if (added)
            Version++;
    }

    public static void SetDefault(string name)
    {
        if (DefaultFont != name)
        {
            DefaultFont = name;
            Version++;
        }
    }
}
