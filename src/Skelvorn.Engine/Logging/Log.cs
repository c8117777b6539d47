namespace Skelvorn.Engine;

public enum LogLevel { Info, Warning, Error }

/// <param name="Context">Name of the scene object the line is about, or null; sinks show it beside the message.</param>
public readonly record struct LogEntry(LogLevel Level, string Message, double Time, string? Context = null)
{
    /// <summary>The line as a person reads it: the message, then the object it is about.</summary>
    public string Text => Context is null ? Message : Message + " (" + Context + ")";
}

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>Fans log lines out to sinks. A sink that throws is dropped from that line only.</summary>
public sealed class Logger
{
    private readonly List<ILogSink> _sinks = new();
    private readonly object _gate = new();

    public Func<double>? Clock { get; set; }

    public void AddSink(ILogSink sink) { lock (_gate) _sinks.Add(sink); }
    public void RemoveSink(ILogSink sink) { lock (_gate) _sinks.Remove(sink); }

    public void Info(string message, string? context = null) => Write(LogLevel.Info, message, context);
    public void Warning(string message, string? context = null) => Write(LogLevel.Warning, message, context);
    public void Error(string message, string? context = null) => Write(LogLevel.Error, message, context);

    public void Write(LogLevel level, string message, string? context = null)
    {
        var entry = new LogEntry(level, message, Clock?.Invoke() ?? 0, context);
        lock (_gate)
        {
            foreach (var sink in _sinks)
            {
                try { sink.Write(entry); }
                catch { /* a broken sink must not take the game down */ }
            }
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void Write(in LogEntry entry)
    {
        if (entry.Level < MinimumLevel) return;
        var w = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(entry.Level switch
        {
            LogLevel.Warning => "[warn] " + entry.Text,
            LogLevel.Error => "[error] " + entry.Text,
            _ => entry.Text,
        });
    }
}

/// <summary>
/// Appends lines to a file (through a link to its target); failures to write are swallowed so logging
/// never breaks play. Only a regular file is written: a pipe under the name would stall every line.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter? _writer;

    /// <summary>Why the file is not written; null when it is.</summary>
    public string? Problem { get; }

    public FileLogSink(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var stream = SafeFile.Open(path, FileAccess.Write, out var problem, create: true, append: true);
            if (stream is null)
            {
                Problem = problem ?? "it cannot be created";
                return;
            }
            stream.Seek(0, SeekOrigin.End);
            _writer = new StreamWriter(stream) { AutoFlush = true };
        }
        catch (Exception e)
        {
            _writer = null;
            Problem = e.Message;
        }
    }

    public void Write(in LogEntry entry)
    {
        if (_writer is null) return;
        // several loggers (and the settings store's save thread) may share one file
        lock (_writer)
        {
            try { _writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {entry.Level,-7} {entry.Text}"); }
            catch (Exception) { }
        }
    }

    public void Dispose()
    {
        if (_writer is null) return;
        lock (_writer) _writer.Dispose();
    }
}

/// <summary>Keeps every line for tests to query.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }

    public void Write(in LogEntry entry) { lock (_entries) _entries.Add(entry); }

    public void Clear() { lock (_entries) _entries.Clear(); }

    public IEnumerable<string> Messages(LogLevel? level = null) =>
        Entries.Where(e => level is null || e.Level == level).Select(e => e.Message);

    public bool Contains(string text, LogLevel? level = null) => Messages(level).Any(m => m.Contains(text, StringComparison.Ordinal));

    public int Count(string text, LogLevel? level = null) => Messages(level).Count(m => m.Contains(text, StringComparison.Ordinal));
}

/// <summary>The game's logging entry points; writes to the current runtime's logger, or the console without one.</summary>
public static class Debug
{
    private static readonly Logger Fallback = CreateFallback();

    private static Logger CreateFallback()
    {
        var l = new Logger();
        l.AddSink(new ConsoleLogSink());
        return l;
    }

    private static Logger Current => Runtime.Current?.Log ?? Fallback;

    public static void Log(object? message) => Current.Info(message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => Current.Warning(message?.ToString() ?? "Null");
    public static void LogError(object? message) => Current.Error(message?.ToString() ?? "Null");

    // With a context object the line names the object it is about, so a warning from one of a level's
    // hundred track pieces says which.
    public static void Log(object? message, EngineObject? context) => Current.Info(message?.ToString() ?? "Null", ContextName(context));
    public static void LogWarning(object? message, EngineObject? context) => Current.Warning(message?.ToString() ?? "Null", ContextName(context));
    public static void LogError(object? message, EngineObject? context) => Current.Error(message?.ToString() ?? "Null", ContextName(context));

    private static string? ContextName(EngineObject? context)
    {
        if (context is null) return null;
        // a component already taken off its object has no name left to show
        try { return context.name; }
        catch (InvalidOperationException) { return context.GetType().Name; }
    }
    public static void LogException(Exception e) => Current.Error(e.ToString());

    /// <summary>Immediate-mode line for debug views; kept for <paramref name="duration"/> seconds (0 = this frame).</summary>
    public static void DrawLine(System.Numerics.Vector3 start, System.Numerics.Vector3 end, Color color, float duration = 0f) =>
        Runtime.Current?.DebugLines.Add(start, end, color, duration);

    public static void DrawRay(System.Numerics.Vector3 start, System.Numerics.Vector3 dir, Color color, float duration = 0f) =>
        DrawLine(start, start + dir, color, duration);
}
