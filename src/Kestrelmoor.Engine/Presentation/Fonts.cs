
using Kestrelmoor.Engine.Context;
namespace Kestrelmoor.Engine.Presentation;

/// <summary>
/// One host's fonts: a name for each font file, the default font for the current language, and the
/// set of characters the backend must load glyphs for (the text table's, not only ASCII).
/// </summary>
public sealed class FontSet
{
    private readonly Dictionary<string, string> files = new();
    private readonly HashSet<int> needed = new();

    /// <summary>The font used where a text names none.</summary>
    public string DefaultFont { get; set; } = "latin";

    /// <summary>Changes whenever a font or the character set changes; the backend reloads then.</summary>
    public int Version { get; private set; }

    public IReadOnlyDictionary<string, string> Registered => files;

    public IReadOnlyCollection<int> Codepoints => needed;

    public void Register(string name, string fontFilePath)
    {
        files[name] = fontFilePath;
        Version++;
    }

    public string? PathOf(string? name) => files.TryGetValue(name ?? DefaultFont, out var p) ? p : files.GetValueOrDefault(DefaultFont);

    /// <summary>Makes sure the backend loads glyphs for every character of <paramref name="text"/>.</summary>
    public void RequireText(string text)
    {
        bool added = false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = char.ConvertToUtf32(text, i);
            if (char.IsSurrogatePair(text, i))
                i++;
            added |= needed.Add(cp);
        }
        if (added)
            Version++;
    }

    public void SetDefault(string name)
    {
        if (DefaultFont != name)
        {
            DefaultFont = name;
            Version++;
        }
    }
}

/// <summary>The current host's fonts.</summary>
public static class Fonts
{
    private static FontSet F => HostContext.Current.Service<FontSet>();

    /// <summary>The font used where a text names none.</summary>
    public static string DefaultFont
    {
        get => F.DefaultFont;
        set => F.DefaultFont = value;
    }

    /// <summary>Changes whenever a font or the character set changes; the backend reloads then.</summary>
    public static int Version => F.Version;

    public static IReadOnlyDictionary<string, string> Registered => F.Registered;

    public static IReadOnlyCollection<int> Codepoints => F.Codepoints;

    public static void Register(string name, string fontFilePath) => F.Register(name, fontFilePath);

    public static string? PathOf(string? name) => F.PathOf(name);

    /// <summary>Makes sure the backend loads glyphs for every character of <paramref name="text"/>.</summary>
    public static void RequireText(string text) => F.RequireText(text);

    public static void SetDefault(string name) => F.SetDefault(name);
}
