using System.Globalization;

namespace Engine;

/// <summary>Debug lines (below <see cref="Info"/>) reach the log file and captures; the console shows from Info up.</summary>
public enum LogLevel { Debug = -1, Info, Warning, Error, Exception }

public readonly record struct LogEntry(LogLevel Level, string Message, Exception? Exception, DateTime Time);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>
/// The engine log. Safe from any thread: sinks are called under one lock, so lines never interleave.
/// Messages are kept as given (rich-text tags included).
/// </summary>
public static class Debug
{
    static readonly object s_lock = new();
    static ILogSink[] s_sinks = [new ConsoleLogSink()];

    public static void Log(object? message) => Write(LogLevel.Info, message, null);
    public static void LogFormat(string format, params object?[] args) => Write(LogLevel.Info, string.Format(CultureInfo.InvariantCulture, format, args), null);
    public static void LogWarning(object? message) => Write(LogLevel.Warning, message, null);
    public static void LogError(object? message) => Write(LogLevel.Error, message, null);
    public static void LogErrorFormat(string format, params object?[] args) => Write(LogLevel.Error, string.Format(CultureInfo.InvariantCulture, format, args), null);
    public static void LogException(Exception exception) => Write(LogLevel.Exception, exception.Message, exception);

    internal static void Write(LogLevel level, object? message, Exception? exception)
    {
        var text = message switch
        {
            null => "Null",
            IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
            _ => message.ToString() ?? "",
        };
        var entry = new LogEntry(level, text, exception, DateTime.Now);
        lock (s_lock)
        {
            foreach (var sink in s_sinks)
            {
                try { sink.Write(entry); }
                catch { /* a broken sink must not take the caller down */ }
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (s_lock) s_sinks = [.. s_sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (s_lock) s_sinks = s_sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    /// <summary>Keeps only the console sink; used when a player is torn down.</summary>
    public static void ResetSinks(bool console = true)
    {
        ILogSink[] old;
        lock (s_lock) { old = s_sinks; s_sinks = console ? [new ConsoleLogSink()] : []; }
        foreach (var s in old) (s as IDisposable)?.Dispose();
    }

    static int s_warmed;

    /// <summary>
    /// Makes the console's writers and the local time zone on the thread pool, once: the first line logged would
    /// otherwise make them on its own thread, a few milliseconds of a start.
    /// </summary>
    public static void Warm()
    {
        if (Interlocked.Exchange(ref s_warmed, 1) != 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            _ = Console.Out;
            _ = Console.Error;
            _ = DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture);
        }, null);
    }

    internal static string Format(in LogEntry e)
    {
        var tag = e.Level switch
        {
            LogLevel.Debug => "DEBUG",
            LogLevel.Info => "INFO",
            LogLevel.Warning => "WARN",
            LogLevel.Error => "ERROR",
            _ => "EXCEPTION",
        };
        var line = $"{e.Time.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} [{tag}] {e.Message}";
        return e.Exception is null ? line : line + Environment.NewLine + e.Exception;
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var w = entry.Level >= LogLevel.Error ? Console.Error : Console.Out;
        w.WriteLine(Debug.Format(entry));
    }
}

/// <summary>Appends every line to a file (the player log in the persistent folder).</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(in LogEntry entry) => _writer.WriteLine(Debug.Format(entry));

    public void Dispose() => _writer.Dispose();
}

/// <summary>Keeps entries in memory so tests can read exact log lines.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    readonly List<LogEntry> _entries = [];

    public LogCapture() => Debug.AddSink(this);

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public bool Contains(LogLevel level, string message) => Entries.Any(e => e.Level == level && e.Message == message);

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    public void Dispose() => Debug.RemoveSink(this);
}
