namespace Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Message, EngineObject? Context);

public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// The engine log: info, warnings and errors, each with an optional context object, sent to every sink.
/// Safe to call from worker threads.
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [new ConsoleLogSink()];

    public static void Info(object? message, EngineObject? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(object? message, EngineObject? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(object? message, EngineObject? context = null) => Write(LogLevel.Error, message, context);

    public static void Write(LogLevel level, object? message, EngineObject? context)
    {
        var entry = new LogEntry(level, message?.ToString() ?? "Null", context);
        lock (Gate)
            foreach (var s in _sinks) s.Write(entry);
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    /// Replaces the console sink's settings: whether info lines are printed.
    public static bool ConsoleInfo
    {
        get => ConsoleLogSink.PrintInfo;
        set => ConsoleLogSink.PrintInfo = value;
    }

    /// Collects entries in memory until disposed; for tests.
    public static MemoryLogSink Capture()
    {
        var sink = new MemoryLogSink();
        AddSink(sink);
        return sink;
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public static bool PrintInfo = true;

    public void Write(in LogEntry e)
    {
        switch (e.Level)
        {
            case LogLevel.Info:
                if (PrintInfo) Console.Out.WriteLine(e.Message);
                break;
            case LogLevel.Warning:
                Console.Error.WriteLine("warning: " + e.Message);
                break;
            default:
                Console.Error.WriteLine("error: " + e.Message);
                break;
        }
    }
}

/// Appends every entry to a log file, one line each.
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
    }

    public void Write(in LogEntry e)
    {
        string level = e.Level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        string ctx = e.Context is null ? "" : $" [{e.Context.name}]";
        _writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {level}: {e.Message}{ctx}");
    }

    public void Dispose() => _writer.Dispose();
}

public sealed class MemoryLogSink : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    public IEnumerable<string> Warnings => Messages(LogLevel.Warning);
    public IEnumerable<string> Errors => Messages(LogLevel.Error);
    public IEnumerable<string> Infos => Messages(LogLevel.Info);

    public void Write(in LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    public void Dispose() => Log.RemoveSink(this);
}
