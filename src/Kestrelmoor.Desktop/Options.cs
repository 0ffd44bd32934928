using System.Globalization;
using System.Text;

namespace Kestrelmoor.Desktop;

/// <summary>A command line that cannot be run; the message says which option and why.</summary>
public sealed class OptionsException(string message) : Exception(message);

/// <summary>
/// The desktop build's command line. Parsing is strict: an unknown option, a missing or malformed
/// value, an option given twice or two options that exclude each other are refused with a message.
/// </summary>
public sealed class Options
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public string? Stage { get; private set; }

    public string? Scene { get; private set; }

    /// <summary>Full path of the data folder; null for the platform default.</summary>
    public string? DataDir { get; private set; }

    /// <summary>Run this many frames, then exit 0; null to run until the window closes.</summary>
    public int? Frames { get; private set; }

    /// <summary>Full path of the PNG written from the last frame.</summary>
    public string? Screenshot { get; private set; }

    public bool Fullscreen { get; private set; }

    /// <summary>--windowed was given: a window for this run, whatever the display settings say.</summary>
    public bool Windowed { get; private set; }

    /// <summary>Language for this run in place of the device's (a column of the text table or a store code); null for the device's.</summary>
    public string? Language { get; private set; }

    public Uri? ServerUrl { get; private set; }

    /// <summary>The game's store page (Store page and Rate open it); without one those buttons are not shown.</summary>
    public Uri? StorePage { get; private set; }

    /// <summary>Full path of the replay file.</summary>
    public string? ReplayFile { get; private set; }

    public bool Verbose { get; private set; }

    /// <summary>Advance the game clock by 1/60 s a frame whatever the real frame took, so --frames N lands on the same moment on any machine.</summary>
    public bool FixedStep { get; private set; }

    /// <summary>Measure the frame time over this many frames (after a warm-up), print it and exit.</summary>
    public int? ProbeFrames { get; private set; }

    public bool Help { get; private set; }

    /// <summary>
    /// The run starts on a stage instead of the start-up scene: one was named, a replay was given (it
    /// plays on the stage it names), or the frame-time probe measures one.
    /// </summary>
    public bool StartsOnAStage => Stage != null || ReplayFile != null || ProbeFrames != null;

    /// <summary>Full path of a menu script that drives the game through its input (window checks).</summary>
    public string? ScriptFile { get; private set; }

    /// <summary>Run as an unattended exhibition installation (idle screen, resets after five quiet minutes).</summary>
    public bool Exhibition { get; private set; }

    /// <summary>Play the replay on the stage without a window and print the end state as one JSON line.</summary>
    public bool Headless { get; private set; }

    /// <summary>Check everything under content/ without a window and exit.</summary>
    public bool CheckContent { get; private set; }

    private static readonly (string name, string? value, string meaning)[] Table =
    [
        ("--stage", "NAME", "start on the stage content/stages/NAME.json instead of the start-up scene"),
        ("--scene", "NAME", "start in the named scene instead of a stage"),
        ("--data-dir", "DIR", "data folder for saves and settings (default $XDG_DATA_HOME/Kestrelmoor or ~/.local/share/Kestrelmoor)"),
        ("--frames", "N", "run N frames, then exit with code 0"),
        ("--screenshot", "PATH", "write the last frame as a PNG file (folders are created)"),
        ("--windowed", null, "run in a window (1280x720, resizable) for this run; without it or --fullscreen the display settings decide"),
        ("--fullscreen", null, "run full screen for this run"),
        ("--lang", "NAME", "show the texts in this language instead of the device's (English, German, Russian, ...)"),
        ("--server", "URL", "web service address: https://, or http:// on this machine"),
        ("--store-page", "URL", "the game's store page (https://), opened by Store page and Rate; without it those buttons are not shown"),
        ("--replay", "FILE", "play back the taps recorded in FILE"),
        ("--headless", null, "no window: play --replay FILE on the stage at fixed 1/60 s frames, print the end state as one JSON line"),
        ("--check-content", null, "no window: check the catalogue, every stage, every replay (played to its end), the text table and the fonts, then exit"),
        ("--verbose", null, "echo the game's log to standard error"),
        ("--fixed-step", null, "advance the game by 1/60 s each frame, however long the frame took (repeatable screenshots)"),
        ("--probe-frames", "N", "measure mean and 99th-percentile frame time over N frames, print it and exit"),
        ("--script", "FILE", "drive the game with the menu script in FILE (clicks, keys, screenshots) and fail if it cannot go on"),
        ("--exhibition", null, "exhibition mode: an idle screen, and a reset to it after five minutes without input"),
        ("--help", null, "show this help and exit"),
    ];

    // After the table: static fields initialise in textual order.
    public static string Usage { get; } = BuildUsage();

    /// <summary>The options as a Markdown table row list, for the README.</summary>
    public static IEnumerable<(string option, string meaning)> Rows =>
        Table.Select(t => (t.value == null ? t.name : $"{t.name} {t.value}", t.meaning));

    public static Options Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inlineValue = null;
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }
            if (name == "-h")
                name = "--help";
            var entry = Array.Find(Table, t => t.name == name);
            if (entry.name == null)
                throw new OptionsException(arg.StartsWith('-')
                    ? $"unknown option '{name}' (see --help)"
                    : $"unexpected argument '{arg}'; options start with -- (see --help)");
            if (!seen.Add(name))
                throw new OptionsException($"{name} is given more than once");

            string value = "";
            if (entry.value != null)
            {
                if (inlineValue != null)
                    value = inlineValue;
                else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    value = args[++i];
                else
                    throw new OptionsException($"{name} needs a value: {name} {entry.value}");
                if (value.Length == 0)
                    throw new OptionsException($"{name} needs a non-empty {entry.value}");
            }
            else if (inlineValue != null)
                throw new OptionsException($"{name} takes no value");

            switch (name)
            {
                case "--stage": o.Stage = SceneName(name, value); break;
                case "--scene": o.Scene = SceneName(name, value); break;
                case "--data-dir": o.DataDir = FullPath(name, value); break;
                case "--frames": o.Frames = Count(name, value); break;
                case "--screenshot": o.Screenshot = PngPath(name, value); break;
                case "--windowed": o.Windowed = true; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--server": o.ServerUrl = ServiceUrl(name, value); break;
                case "--store-page": o.StorePage = StoreUrl(name, value); break;
                case "--replay": o.ReplayFile = ExistingFile(name, value); break;
                case "--lang": o.Language = LanguageName(name, value); break;
                case "--verbose": o.Verbose = true; break;
                case "--fixed-step": o.FixedStep = true; break;
                case "--probe-frames": o.ProbeFrames = Count(name, value); break;
                case "--exhibition": o.Exhibition = true; break;
                case "--script": o.ScriptFile = ExistingFile(name, value); break;
                case "--help": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--check-content": o.CheckContent = true; break;
            }
        }
        if (o.Windowed && o.Fullscreen)
            throw new OptionsException("--windowed and --fullscreen exclude each other");
        if (o.Stage != null && o.Scene != null)
            throw new OptionsException("--stage and --scene exclude each other: a stage is a scene of its own");
        if (o.Scene != null && o.ReplayFile != null)
            throw new OptionsException("--replay plays taps on a stage; it cannot be combined with --scene");
        if (o.Frames != null && o.ProbeFrames != null)
            throw new OptionsException("--frames and --probe-frames exclude each other");
        if (o.CheckContent && seen.Any(n => n is not ("--check-content" or "--verbose")))
            throw new OptionsException("--check-content runs on its own (with --verbose at most)");
        if (o.Headless)
        {
            if (o.ReplayFile == null)
                throw new OptionsException("--headless needs --replay FILE");
            if (o.Scene != null || o.Screenshot != null || o.ProbeFrames != null || o.Frames != null || o.Windowed || o.Fullscreen)
                throw new OptionsException("--headless runs without a window: it takes --stage, --replay, --data-dir and --verbose only");
        }
        return o;
    }

    // Names end up in file paths (content/stages/NAME.json): letters, digits, '_' and '-' only.
    private static string SceneName(string option, string value)
    {
        if (value.Length > 64 || !value.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-') || value[0] == '-')
            throw new OptionsException($"{option} expects a name of letters, digits, '_' and '-' (at most 64), got '{value}'");
        return value;
    }

    private static string LanguageName(string option, string value)
    {
        if (value.Length > 32 || !value.All(char.IsAsciiLetter))
            throw new OptionsException($"{option} expects a language name of letters (English, German, Russian, ...), got '{value}'");
        return value;
    }

    private static int Count(string option, string value)
    {
        if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
            throw new OptionsException($"{option} expects a whole number of at least 1, got '{value}'");
        return n;
    }

    private static string FullPath(string option, string value)
    {
        try
        {
            return Path.GetFullPath(value);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new OptionsException($"{option}: '{value}' is not a usable path ({e.Message})");
        }
    }

    private static string PngPath(string option, string value)
    {
        string full = FullPath(option, value);
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new OptionsException($"{option} writes PNG files; the path must end in .png, got '{value}'");
        if (Directory.Exists(full))
            throw new OptionsException($"{option}: '{value}' is a folder");
        return full;
    }

    private static string ExistingFile(string option, string value)
    {
        string full = FullPath(option, value);
        if (!File.Exists(full))
            throw new OptionsException($"{option}: no file '{value}'");
        return full;
    }

    private static Uri StoreUrl(string option, string value)
    {
        if (!Kestrelmoor.Game.Shell.Menus.StartMenu.IsStoreAddress(value, out var uri))
            throw new OptionsException($"{option} expects an https:// address, got '{value}'");
        return uri;
    }

    private static Uri ServiceUrl(string option, string value)
    {
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) || string.IsNullOrEmpty(uri.Host))
            throw new OptionsException($"{option} expects an http:// or https:// address, got '{value}'");
        if (!string.IsNullOrEmpty(uri.UserInfo))
            throw new OptionsException($"{option}: the address must not carry a user name or password");
        // The clients refuse plain http to another machine; say so now rather than deep in a request.
        if (uri.Scheme == Uri.UriSchemeHttp && !Kestrelmoor.Game.Online.OnlineConfig.IsLoopback(uri.Host))
            throw new OptionsException($"{option}: plain http is only for this machine (localhost, 127.0.0.1, ::1); use https:// for '{uri.Host}'");
        return uri;
    }

    private static string BuildUsage()
    {
        var sb = new StringBuilder();
        sb.AppendLine("Usage: Kestrelmoor [options]");
        sb.AppendLine();
        int width = Table.Max(t => t.name.Length + (t.value?.Length + 1 ?? 0));
        foreach (var (name, value, meaning) in Table)
        {
            string left = value == null ? name : $"{name} {value}";
            sb.Append("  ").Append(left.PadRight(width + 2)).AppendLine(meaning);
        }
        sb.AppendLine();
        sb.AppendLine("Values may also be written --option=value. Without a display the build exits with code 2;");
        sb.AppendLine("run it under a desktop session or xvfb-run.");
        return sb.ToString();
    }
}
