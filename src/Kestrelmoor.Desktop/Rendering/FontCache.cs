using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;
using Raylib_cs;

namespace Kestrelmoor.Desktop.Rendering;

/// <summary>
/// The game's fonts on the GPU: every TTF file registered in <see cref="Fonts"/>, with glyphs for
/// ASCII and every character the game asked for, reloaded when <see cref="Fonts.Version"/> changes.
/// A text whose font is missing or failed to load falls back to raylib's built-in font.
/// </summary>
internal sealed class FontCache : IDisposable
{
    /// <summary>Pixel height the glyph atlases are rasterised at; texts are scaled from it.</summary>
    public const int AtlasSize = 48;

    private readonly Dictionary<string, Font> byPath = new(StringComparer.Ordinal);
    private int loadedVersion = -1;

    public Font Default => Raylib.GetFontDefault();

    /// <summary>The font for a text's font name (null: the language's default font).</summary>
    public Font Get(string? name)
    {
        if (loadedVersion != Fonts.Version)
            Reload();
        string? path = Fonts.PathOf(name);
        return path != null && byPath.TryGetValue(path, out var f) ? f : Default;
    }

    public bool IsDefault(Font f) => f.Texture.Id == Default.Texture.Id;

    /// <summary>
    /// The fonts a text in <paramref name="font"/> is drawn with: the Latin font for all but CJK
    /// characters, and the CJK font (none when it did not load) for those.
    /// </summary>
    public (Font latin, Font? cjk) Scripts(Font font)
    {
        var latin = Get(Kestrelmoor.Game.Flow.GameFonts.Latin);
        if (IsDefault(latin))
            latin = font;
        string? language = Kestrelmoor.Game.Flow.Localization.CurrentLanguage;
        string cjkName = language is "Chinese" or "Korean" or "Japanese"
            ? Kestrelmoor.Game.Flow.LokaAssets.Default.FontFor(language)
            : Kestrelmoor.Game.Flow.GameFonts.Japanese;
        var cjk = Get(cjkName);
        return (latin, IsDefault(cjk) || cjk.Texture.Id == latin.Texture.Id ? null : cjk);
    }

    /// <summary>A line cut into runs of one script each, with the font of each run.</summary>
    public static IEnumerable<(string run, Font font)> Runs(string line, Font latin, Font? cjk)
    {
        if (cjk is not { } c)
        {
            yield return (line, latin);
            yield break;
        }
        int start = 0;
        bool? current = null;
        for (int i = 0; i < line.Length;)
        {
            bool pair = char.IsSurrogatePair(line, i);
            int cp = pair ? char.ConvertToUtf32(line[i], line[i + 1]) : line[i];
            int len = pair ? 2 : 1;
            bool isCjk = Kestrelmoor.Game.Flow.GameFonts.IsCjk(cp);
            if (current != null && isCjk != current)
            {
                yield return (line[start..i], current.Value ? c : latin);
                start = i;
            }
            current = isCjk;
            i += len;
        }
        if (start < line.Length)
            yield return (line[start..], current == true ? c : latin);
    }

    /// <summary>The glyph set: printable ASCII, Latin-1 and whatever the text table needs.</summary>
    internal static int[] Codepoints()
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++)
            set.Add(c);
        for (int c = 160; c < 256; c++)
            set.Add(c);
        foreach (int c in Fonts.Codepoints)
            if (c >= 32 && c != 127)
                set.Add(c);
        return set.ToArray();
    }

    private void Reload()
    {
        Unload();
        loadedVersion = Fonts.Version;
        int[] codepoints = Codepoints();
        foreach (string path in Fonts.Registered.Values.Distinct(StringComparer.Ordinal))
        {
            if (!File.Exists(path))
            {
                Log.Once("font-missing:" + path, $"Font file '{path}' not found; texts use the built-in font.");
                continue;
            }
            var font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            // raylib hands back its built-in font when a file cannot be read; never unload that one.
            if (!Raylib.IsFontValid(font) || IsDefault(font))
            {
                Log.Once("font-bad:" + path, $"Font file '{path}' could not be loaded; texts use the built-in font.");
                continue;
            }
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            byPath[path] = font;
        }
    }

    private void Unload()
    {
        foreach (var f in byPath.Values)
            Raylib.UnloadFont(f);
        byPath.Clear();
    }

    public void Dispose()
    {
        Unload();
        loadedVersion = -1;
    }
}
