namespace Kestrelmoor.Engine.Services;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>The diagnostic log: plain text lines. Sinks receive every line; the last lines are kept for tests and tools.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<(LogLevel level, string line)> Recent = new();
    private static readonly HashSet<string> OnceKeys = new();

    public static readonly List<Action<LogLevel, string>> Sinks = new();

    /// <summary>Also write lines to standard error (the desktop build turns this on with --verbose).</summary>
    public static bool EchoToConsole { get; set; }

    public static int MaxKept { get; set; } = 2000;

    public static void Info(string line) => Write(LogLevel.Info, line);

    public static void Warn(string line) => Write(LogLevel.Warning, line);

    public static void Error(string line) => Write(LogLevel.Error, line);

    /// <summary>Logs a line only the first time its key is seen in this process.</summary>
    public static void Once(string key, string line, LogLevel level = LogLevel.Warning)
    {
        lock (Gate)
            if (!OnceKeys.Add(key))
                return;
        Write(level, line);
    }

    public static void Write(LogLevel level, string line)
    {
        Action<LogLevel, string>[] sinks;
        lock (Gate)
        {
            Recent.Add((level, line));
            if (Recent.Count > MaxKept)
                Recent.RemoveRange(0, Recent.Count - MaxKept);
            sinks = Sinks.ToArray();
        }
        if (EchoToConsole)
            Console.Error.WriteLine(level == LogLevel.Info ? line : $"[{level}] {line}");
        foreach (var s in sinks)
            s(level, line);
    }

    public static IReadOnlyList<string> Lines
    {
        get
        {
            lock (Gate)
                return Recent.Select(r => r.line).ToList();
        }
    }

    public static IReadOnlyList<(LogLevel level, string line)> Entries
    {
        get
        {
            lock (Gate)
                return Recent.ToList();
        }
    }

    public static void Clear()
    {
        lock (Gate)
        {
            Recent.Clear();
            OnceKeys.Clear();
        }
    }
}
