using System.Globalization;
using Cubeload;

namespace VoxTool;

internal static class CommandLineText
{
    /// The one line a command prints when the file it was given, or an option about that file, cannot be
    /// used: "error: FILE: what is wrong".
    public static int Fail(TextWriter error, string file, Exception exception)
    {
        error.WriteLine(exception is CommandError refused
            ? $"error: {refused.Subject ?? file}: {refused.Message}"
            : ReadError.Line(file, exception));
        return 1;
    }

    public static string Number(float value) =>
        value == MathF.Floor(value) && Math.Abs(value) < 1e15
            ? ((long)value).ToString(CultureInfo.InvariantCulture)
            : value.ToString("R", CultureInfo.InvariantCulture);

    public static string Triple(Vec3 v) => $"{Number(v.X)} {Number(v.Y)} {Number(v.Z)}";
}

/// A command's refusal of what it was given, worded for the command line. Subject is what the line names
/// when it is not the input file (an option, or the file to be written).
internal sealed class CommandError(string message, string? subject = null) : Exception(message)
{
    public string? Subject { get; } = subject;
}
