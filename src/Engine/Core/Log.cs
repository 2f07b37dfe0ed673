using Microsoft.Extensions.Logging;

namespace HeritageTour.Engine.Core;

/// <summary>One written log line, as the in-memory sink keeps it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, int Frame);

/// <summary>Keeps every line written since the start, so tests and scripts can ask whether a text was logged.</summary>
public sealed class MemoryLogSink : ILoggerProvider
{
    readonly List<LogEntry> _entries = [];
    readonly object _gate = new();

    /// <summary>Set by the world so entries carry the frame they were written in.</summary>
    internal Func<int>? FrameSource { get; set; }

    public IReadOnlyList<LogEntry> Snapshot()
    {
        lock (_gate) return _entries.ToArray();
    }

    public int Count { get { lock (_gate) return _entries.Count; } }

    public bool Contains(string text, int fromIndex = 0)
    {
        lock (_gate)
        {
            for (int i = fromIndex; i < _entries.Count; i++)
                if (_entries[i].Message.Contains(text, StringComparison.Ordinal)) return true;
            return false;
        }
    }

    public void Clear() { lock (_gate) _entries.Clear(); }

    internal void Add(LogLevel level, string message)
    {
        var frame = FrameSource?.Invoke() ?? 0;
        lock (_gate) _entries.Add(new LogEntry(level, message, frame));
    }

    public ILogger CreateLogger(string categoryName) => new LineLogger(Add);
    public void Dispose() { }
}

/// <summary>Turns log calls of information level and above into finished lines, exception included.</summary>
internal sealed class LineLogger(Action<LogLevel, string> write) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        if (!IsEnabled(logLevel)) return;
        var text = formatter(state, exception);
        if (exception != null) text += Environment.NewLine + exception;
        write(logLevel, text);
    }
}

/// <summary>Writes plain "time level: text" lines to a writer (the console, or a file flushed per line so nothing is lost when the app is killed).</summary>
public sealed class TextLogProvider : ILoggerProvider
{
    readonly TextWriter _writer;
    readonly bool _owns;
    readonly object _gate = new();

    public TextLogProvider(TextWriter writer, bool ownsWriter = false)
    {
        _writer = writer;
        _owns = ownsWriter;
    }

    /// <summary>Appends to a file, creating its folder.</summary>
    public static TextLogProvider ForFile(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        return new TextLogProvider(new StreamWriter(stream) { AutoFlush = true }, ownsWriter: true);
    }

    public ILogger CreateLogger(string categoryName) => new LineLogger(Write);

    public void Dispose()
    {
        lock (_gate)
        {
            if (_owns) _writer.Dispose();
            else _writer.Flush();
        }
    }

    void Write(LogLevel level, string text)
    {
        var tag = level switch { LogLevel.Warning => "warn", LogLevel.Error or LogLevel.Critical => "error", _ => "info" };
        lock (_gate) _writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {tag}: {text}");
    }
}

/// <summary>
/// The platform log, in three levels: the one way the engine and the app write a log line. The short
/// forms write to the current world; code that may run off the world's flow names its world.
/// </summary>
public static class Log
{
    public static void Info(string message) { if (World.CurrentOrNull is { } w) Info(w, message); }
    public static void Warning(string message) { if (World.CurrentOrNull is { } w) Warning(w, message); }
    public static void Error(string message) { if (World.CurrentOrNull is { } w) Error(w, message); }
    public static void Error(string message, Exception ex) { if (World.CurrentOrNull is { } w) Error(w, message, ex); }

    public static void Info(World world, string message) => world.Logger.LogInformation("{Message}", message);
    public static void Warning(World world, string message) => world.Logger.LogWarning("{Message}", message);
    public static void Error(World world, string message, Exception? ex = null) => world.Logger.LogError(ex, "{Message}", message);
}
