using System.Diagnostics;
using Kestrelmoor.Engine.Hosting;
using Kestrelmoor.Engine.Presentation;
using Kestrelmoor.Engine.Services;

namespace Kestrelmoor.Game.Flow;

/// <summary>A font set: the engine font name to draw each script with.</summary>
public sealed class LokaAssets
{
    public string fontEn = GameFonts.Latin;
    public string fontChinese = GameFonts.Chinese;
    public string fontJap = GameFonts.Japanese;
    public string fontKor = GameFonts.Korean;
    public string fontRus = GameFonts.Cyrillic;

    /// <summary>The game's font set, with the fonts <see cref="GameFonts.Setup"/> registers.</summary>
    public static LokaAssets Default { get; } = new();

    /// <summary>The font for a language key: the script's font for Chinese, Japanese, Russian and Korean, else the Latin one.</summary>
    public string FontFor(string? language) => language switch
    {
        "Chinese" => fontChinese,
        "Japanese" => fontJap,
        "Russian" => fontRus,
        "Korean" => fontKor,
        _ => fontEn,
    };
}

/// <summary>
/// Registers the game's fonts with the engine: the shipped Latin font (which also covers Cyrillic) and,
/// for Chinese, Japanese and Korean, a system font that fontconfig knows. A script without a font falls
/// back to the Latin font, which the log says once.
/// </summary>
public static class GameFonts
{
    public const string Latin = "latin";
    public const string Cyrillic = "cyrillic";
    public const string Chinese = "chinese";
    public const string Japanese = "japanese";
    public const string Korean = "korean";

    public const string LatinFontFile = "DejaVuSans.ttf";

    /// <summary>The shipped CJK font: a subset of Droid Sans Fallback with the characters the text table uses.</summary>
    public const string CjkFontFile = "DroidSansFallback-subset.ttf";

    /// <summary>
    /// The code points drawn with the CJK font (Hangul, kana, CJK ideographs and punctuation, full-width
    /// forms); everything else is drawn with the Latin font in every language, so the interface keeps
    /// one look.
    /// </summary>
    public static bool IsCjk(int cp) =>
        cp is (>= 0x1100 and <= 0x11FF) or (>= 0x2E80 and <= 0x9FFF) or (>= 0xA960 and <= 0xA97F) or (>= 0xAC00 and <= 0xD7FF)
            or (>= 0xF900 and <= 0xFAFF) or (>= 0xFE30 and <= 0xFE4F) or (>= 0xFF00 and <= 0xFFEF) or (>= 0x20000 and <= 0x2FFFF);

    internal sealed class State
    {
        public Func<string, string?> findSystemFont = FindWithFontconfig;
        // Resolved at its first read, against the content folder as it is set by then.
        public string? shippedCjkFont;
        public bool shippedCjkChosen;
        public bool done;
    }

    private static State St => EngineHost.Current.Feature<State>();

    /// <summary>What fontconfig answered per language; the machine's fonts do not change while the game runs.</summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string?> FontconfigAnswers = new(StringComparer.Ordinal);

    /// <summary>Finds a font file for a fontconfig language ("zh-cn", "ja", "ko"); null when there is none. Tests replace it.</summary>
    public static Func<string, string?> FindSystemFont
    {
        get => St.findSystemFont;
        set => St.findSystemFont = value;
    }

    /// <summary>The shipped CJK font file, used before any system font; null (a test's) leaves CJK to fontconfig.</summary>
    public static string? ShippedCjkFont
    {
        get
        {
            var st = St;
            if (!st.shippedCjkChosen)
                (st.shippedCjkFont, st.shippedCjkChosen) = (TextResources.ContentPath("fonts", CjkFontFile), true);
            return st.shippedCjkFont;
        }
        set => (St.shippedCjkFont, St.shippedCjkChosen) = (value, true);
    }

    private static bool done
    {
        get => St.done;
        set => St.done = value;
    }

    /// <summary>Registers every font name once per simulation (again after <see cref="Reset"/>).</summary>
    public static void Setup()
    {
        if (done)
            return;
        done = true;
        string latin = TextResources.ContentPath("fonts", LatinFontFile);
        if (!File.Exists(latin))
            Log.Error($"The Latin font {latin} is missing; texts use the window's built-in font.");
        Fonts.Register(Latin, latin);
        Fonts.Register(Cyrillic, latin);
        var missing = new List<string>();
        string? cjk = ShippedCjkFont;
        if (cjk != null && File.Exists(cjk))
        {
            // The shipped subset first: the same face on every machine, whatever fonts it has.
            Fonts.Register(Chinese, cjk);
            Fonts.Register(Japanese, cjk);
            Fonts.Register(Korean, cjk);
        }
        else
        {
            RegisterSystemFont(Chinese, "zh-cn", "Chinese", latin, missing);
            RegisterSystemFont(Japanese, "ja", "Japanese", latin, missing);
            RegisterSystemFont(Korean, "ko", "Korean", latin, missing);
        }
        if (missing.Count > 0)
        {
            string list = string.Join(", ", missing);
            Log.Once("font-fallback:" + list, $"No system font for {list} found (fontconfig); those texts use the Latin font and may show empty boxes.");
        }
        Fonts.SetDefault(Latin);
    }

    /// <summary>Lets the next <see cref="Setup"/> register again, with the fontconfig lookup.</summary>
    public static void Reset()
    {
        done = false;
        FindSystemFont = FindWithFontconfig;
    }

    private static void RegisterSystemFont(string name, string fcLanguage, string languageName, string latin, List<string> missing)
    {
        string? file = null;
        try
        {
            file = FindSystemFont(fcLanguage);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            Log.Info($"Font lookup for {languageName} failed: {e.Message}");
        }
        if (file != null && File.Exists(file))
        {
            Fonts.Register(name, file);
            return;
        }
        missing.Add(languageName);
        Fonts.Register(name, latin);
    }

    /// <summary>
    /// Asks fontconfig for the fonts that cover a language. Only .ttf and .otf files count: the window's
    /// font loader reads no font collections (.ttc). Regular faces and "Sans" families are preferred.
    /// </summary>
    private static string? FindWithFontconfig(string fcLanguage) => FontconfigAnswers.GetOrAdd(fcLanguage, AskFontconfig);

    private static string? AskFontconfig(string fcLanguage)
    {
        var psi = new ProcessStartInfo("fc-list") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(":lang=" + fcLanguage);
        psi.ArgumentList.Add("file");
        psi.ArgumentList.Add("style");
        using var p = Process.Start(psi);
        if (p == null)
            return null;
        // Both pipes are drained while the time limit runs: a full error pipe or a stuck fc-list must not hold up start-up.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(5000))
        {
            p.Kill(entireProcessTree: true);
            return null;
        }
        return ChooseFontFile(output.GetAwaiter().GetResult().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    /// <summary>Picks one file from fc-list lines "path: :style=...": a regular .ttf/.otf face, sans first, then by path.</summary>
    internal static string? ChooseFontFile(IEnumerable<string> fcListLines)
    {
        var files = new List<(string path, string style)>();
        foreach (var line in fcListLines)
        {
            int colon = line.IndexOf(": ", StringComparison.Ordinal);
            string path = (colon >= 0 ? line[..colon] : line).TrimEnd(':');
            string style = colon >= 0 ? line[(colon + 2)..] : "";
            string ext = Path.GetExtension(path).ToLowerInvariant();
            if (ext is ".ttf" or ".otf")
                files.Add((path, style));
        }
        return files
            .OrderBy(f => f.style.Contains("Regular", StringComparison.OrdinalIgnoreCase) || f.style.Contains("Book", StringComparison.OrdinalIgnoreCase) ? 0 : 1)
            .ThenBy(f => Path.GetFileName(f.path).Contains("Sans", StringComparison.OrdinalIgnoreCase) ? 0 : 1)
            .ThenBy(f => f.path, StringComparer.Ordinal)
            .Select(f => f.path)
            .FirstOrDefault();
    }
}
