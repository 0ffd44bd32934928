
using Kestrelmoor.Engine.Context;
namespace Kestrelmoor.Engine.Services;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One host's diagnostic log: plain text lines. Sinks receive every line; the last lines are kept for tests and tools.</summary>
public sealed class LogBook
{
    private readonly object gate = new();
    // Oldest first. A queue drops the oldest line in place: a full list shifted all it kept on every line.
    private readonly Queue<(LogLevel level, string line)> recent = new();
    private readonly HashSet<string> onceKeys = new();
    private readonly List<Action<LogLevel, string>> sinks = new();

    /// <summary>Also write lines to standard error (the desktop build turns this on with --verbose).</summary>
    public bool EchoToConsole { get; set; }

    public int MaxKept { get; set; } = 2000;

    public void AddSink(Action<LogLevel, string> sink)
    {
        lock (gate)
            sinks.Add(sink);
    }

    public void RemoveSink(Action<LogLevel, string> sink)
    {
        lock (gate)
            sinks.Remove(sink);
    }

    /// <summary>Logs a line only the first time its key is seen by this host.</summary>
    public void Once(string key, string line, LogLevel level = LogLevel.Warning)
    {
        lock (gate)
            if (!onceKeys.Add(key))
                return;
        Write(level, line);
    }

    public void Write(LogLevel level, string line)
    {
        Action<LogLevel, string>[] toCall;
        lock (gate)
        {
            recent.Enqueue((level, line));
            while (recent.Count > Math.Max(0, MaxKept))
                recent.Dequeue();
            toCall = sinks.Count == 0 ? [] : sinks.ToArray();
        }
        if (EchoToConsole)
            Console.Error.WriteLine(level == LogLevel.Info ? line : $"[{level}] {line}");
        foreach (var s in toCall)
            s(level, line);
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (gate)
                return recent.Select(r => r.line).ToList();
        }
    }

    public IReadOnlyList<(LogLevel level, string line)> Entries
    {
        get
        {
            lock (gate)
                return recent.ToList();
        }
    }

    public void Clear()
    {
        lock (gate)
        {
            recent.Clear();
            onceKeys.Clear();
        }
    }
}

/// <summary>The diagnostic log of the current host.</summary>
public static class Log
{
    private static LogBook Book => HostContext.Current.Service<LogBook>();

    /// <summary>Also write lines to standard error (the desktop build turns this on with --verbose).</summary>
    public static bool EchoToConsole
    {
        get => Book.EchoToConsole;
        set => Book.EchoToConsole = value;
    }

    public static int MaxKept
    {
        get => Book.MaxKept;
        set => Book.MaxKept = value;
    }

    public static void AddSink(Action<LogLevel, string> sink) => Book.AddSink(sink);

    public static void RemoveSink(Action<LogLevel, string> sink) => Book.RemoveSink(sink);

    public static void Info(string line) => Book.Write(LogLevel.Info, line);

    public static void Warn(string line) => Book.Write(LogLevel.Warning, line);

    public static void Error(string line) => Book.Write(LogLevel.Error, line);

    /// <summary>Logs a line only the first time its key is seen by the current host.</summary>
    public static void Once(string key, string line, LogLevel level = LogLevel.Warning) => Book.Once(key, line, level);

    public static void Write(LogLevel level, string line) => Book.Write(level, line);

    public static IReadOnlyList<string> Lines => Book.Lines;

    public static IReadOnlyList<(LogLevel level, string line)> Entries => Book.Entries;

    public static void Clear() => Book.Clear();
}
