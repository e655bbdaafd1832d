using Cubeload;
using Engine;
using Game.Levels;

namespace Slingbreak;

/// What the player sees when a run cannot go on: one line "error: FILE: what is wrong" on the console
/// and exit code 1; the full error, with where in the code it arose, goes to the log file only.
public static class ErrorLine
{
    /// The line for an error that reached the top of a run.
    public static string For(Exception error) => error switch
    {
        LevelFileException => $"error: {error.Message}",
        FileNotFoundException { FileName: { } file } => ReadError.Line(file, error),
        _ => $"error: the game stopped: {ReadError.Describe(error)}",
    };

    /// Prints the line, writes the whole error to the log file, and gives the exit code. Without a
    /// log file to write (the data folder or the file could not be used) the whole error follows
    /// the line on the console, so it is not lost.
    public static int Report(ILogSink? logFile, string line, Exception error)
    {
        Console.Error.WriteLine(line);
        if (logFile is null or FileLogSink { IsWriting: false }) Console.Error.WriteLine(error);
        logFile?.Write(new LogEntry(LogLevel.Error, $"{line}\n{error}", null));
        return 1;
    }
}
