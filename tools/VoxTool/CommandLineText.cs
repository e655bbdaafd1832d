using System.Globalization;

namespace VoxTool;

internal static class CommandLineText
{
    /// The one line a command prints when its input cannot be used.
    public static int Fail(TextWriter error, Exception exception)
    {
        var message = exception.Message.ReplaceLineEndings(" ");
        error.WriteLine($"error: {exception.GetType().Name}: {message}");
        return 1;
    }

    public static string Number(float value) =>
        value == MathF.Floor(value) && Math.Abs(value) < 1e15
            ? ((long)value).ToString(CultureInfo.InvariantCulture)
            : value.ToString("R", CultureInfo.InvariantCulture);

    public static string Triple(Vec3 v) => $"{Number(v.X)} {Number(v.Y)} {Number(v.Z)}";
}
