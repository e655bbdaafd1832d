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

/// Writes every entry to a log file, one line each. The log of the run before is kept beside it
/// as "NAME.1" (one run back, so the file never grows past one run). A log file that cannot be
/// opened or written never stops the game: the sink says so once on the console and from then on
/// drops what it is given, so the game logs to the console only.
public sealed class FileLogSink : ILogSink, IDisposable
{
    private StreamWriter? _writer;
    private readonly object _gate = new();

    public string Path { get; }

    /// Why the file is not written, once it is not; null while it is.
    public string? Problem { get; private set; }

    public bool IsWriting => _writer is not null;

    public FileLogSink(string path)
    {
        Path = path;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
            // The previous run's log moves aside; if it cannot, the new run appends to it rather
            // than emptying it.
            var mode = FileMode.Create;
            if (File.Exists(path))
            {
                try { File.Move(path, path + ".1", overwrite: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { mode = FileMode.Append; }
            }
            _writer = new StreamWriter(new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Fail($"could not be opened ({e.Message})");
        }
    }

    public void Write(in LogEntry e)
    {
        string level = e.Level switch { LogLevel.Info => "info", LogLevel.Warning => "warning", _ => "error" };
        string ctx = e.Context is null ? "" : $" [{e.Context.name}]";
        // The log calls its sinks one at a time; an error on a worker thread comes here directly.
        lock (_gate)
        {
            if (_writer is null) return;
            try
            {
                _writer.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {level}: {e.Message}{ctx}");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                Fail($"could not be written ({ex.Message})");
            }
        }
    }

    /// Writes an error that ends the process (one on a worker thread that nothing caught) to the
    /// file before the runtime reports it and stops.
    public void OnUnhandled(object? sender, UnhandledExceptionEventArgs e) =>
        Write(new LogEntry(LogLevel.Error, $"The game stopped on an unexpected error: {e.ExceptionObject}", null));

    private void Fail(string what)
    {
        var writer = _writer;
        _writer = null;
        // The lines still buffered are lost with the file; closing must not throw again.
        try { writer?.BaseStream.Dispose(); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        Problem = what;
        // Straight to the console: this sink is inside the log's own call.
        Console.Error.WriteLine($"warning: the log file {Path} {what}; the game logs to the console only.");
    }

    public void Dispose()
    {
        lock (_gate)
        {
            var writer = _writer;
            _writer = null;
            try { writer?.Dispose(); } catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }
    }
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
