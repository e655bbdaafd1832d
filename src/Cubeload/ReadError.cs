using System.Text;

namespace Cubeload;

/// Turns an error met while reading a model file into one line for the person who gave the file: what
/// was expected and what was found, with the chunk and the byte where that helps, in the reader's own
/// words rather than the runtime's.
public static class ReadError
{
    // Where in the file a chunk's error happened, noted on the error as it passes out of the chunk.
    private const string ChunkKey = "Cubeload.Chunk";

    /// "error: FILE: what is wrong".
    public static string Line(string file, Exception error) => $"error: {file}: {Describe(error)}";

    /// What is wrong, on one line, with the chunk it lies in when the parse knows it.
    public static string Describe(Exception error)
    {
        ArgumentNullException.ThrowIfNull(error);
        string what = error switch
        {
            FileNotFoundException or DirectoryNotFoundException => "There is no such file.",
            UnauthorizedAccessException => "It may not be read: permission denied.",
            OutOfMemoryException or InsufficientExecutionStackException => "There is not enough memory to read it.",
            ArgumentException argument => WithoutParameter(argument),
            _ => error.Message,
        };
        what = Printable(what.ReplaceLineEndings(" ").Trim());
        return error.Data[ChunkKey] is string where ? $"{where}: {Lower(what)}" : what;
    }

    /// Notes, on an error leaving the chunk at data[start], which chunk it came from, unless a chunk
    /// inside it already has. Always false, so that it can serve as an exception filter: the error passes
    /// on unchanged, with its own kind and stack.
    internal static bool NoteChunk(Exception error, byte[] data, int start, int end)
    {
        if (error.Data.Contains(ChunkKey) || error.Data.IsReadOnly) return false;
        string id = end - start >= 4 ? Id(data.AsSpan(start, 4)) : "";
        error.Data[ChunkKey] = id.Length > 0 ? $"the {id} chunk at byte {start}" : $"the chunk at byte {start}";
        return false;
    }

    /// Reads a model file from disk; a missing file, a folder or a file that may not be read fails with
    /// an error that says which of these it is.
    internal static byte[] ReadAllBytes(string path)
    {
        if (Directory.Exists(path)) throw new IOException("It is a folder, not a .vox file.");
        var info = new FileInfo(path);
        if (info.Exists && info.Length > Array.MaxLength)
            throw new IOException($"It is {info.Length} bytes long, too large to be a model file.");
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (IOException e) when (e is not FileNotFoundException and not DirectoryNotFoundException)
        {
            throw new IOException($"It could not be read: {Lower(e.Message)}", e);
        }
    }

    // A damaged id or name may hold control bytes; they are shown by their value.
    private static string Printable(string text)
    {
        if (!text.Any(char.IsControl)) return text;
        var shown = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            if (char.IsControl(c)) shown.Append(System.Globalization.CultureInfo.InvariantCulture, $"\\x{(int)c:X2}");
            else shown.Append(c);
        }
        return shown.ToString();
    }

    // An argument error's own message, without the runtime's "(Parameter 'x')" and "Actual value was"
    // that it appends.
    private static string WithoutParameter(ArgumentException error)
    {
        var message = error.Message;
        if (error.ParamName is { } name)
        {
            int cut = message.IndexOf($" (Parameter '{name}')", StringComparison.Ordinal);
            if (cut >= 0) message = message[..cut];
        }
        return message;
    }

    // The id as text, with a byte that is not a printable character shown by its value.
    private static string Id(ReadOnlySpan<byte> id)
    {
        var text = new StringBuilder(8);
        text.Append('\'');
        foreach (byte b in id)
        {
            if (b is >= 0x20 and < 0x7f) text.Append((char)b);
            else text.Append(System.Globalization.CultureInfo.InvariantCulture, $"\\x{b:X2}");
        }
        return text.Append('\'').ToString();
    }

    // "Reading 4 bytes …" reads on after a colon as "reading 4 bytes …"; ids such as MAIN keep their case.
    private static string Lower(string sentence) =>
        sentence.Length > 1 && char.IsUpper(sentence[0]) && !char.IsUpper(sentence[1])
            ? char.ToLowerInvariant(sentence[0]) + sentence[1..]
            : sentence;
}
