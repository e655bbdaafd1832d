namespace Engine;

/// Whole-file writes that never leave a torn file: the data goes to a temporary file in the same
/// folder, is flushed to disk, and is renamed over the old file in one step. The temporary file is
/// made new (never opened through a link or over an existing file), and the rename replaces a link
/// at the target rather than writing through it.
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";

    /// The process that wrote a temporary file of ours (".NAME.PID.THREAD.tmp"), or null when the
    /// name is not one of them.
    public static int? WriterOf(string fileName)
    {
        if (!fileName.StartsWith('.') || !fileName.EndsWith(TempSuffix, StringComparison.Ordinal)) return null;
        var parts = fileName[..^TempSuffix.Length].Split('.');
        // "", NAME (which may hold dots), PID, THREAD
        if (parts.Length < 4) return null;
        return int.TryParse(parts[^2], out int pid) && int.TryParse(parts[^1], out _) && pid > 0 ? pid : null;
    }

    /// The temporary name a write to <paramref name="fullPath"/> from this thread uses.
    public static string TempPathFor(string fullPath) =>
        Path.Combine(Path.GetDirectoryName(fullPath)!, $".{Path.GetFileName(fullPath)}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}{TempSuffix}");

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var copy = bytes.ToArray();
        Write(path, fs => fs.Write(copy));
    }

    /// Writes the file whole through <paramref name="write"/>, which gets the temporary file's stream.
    public static void Write(string path, Action<Stream> write)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var tmp = TempPathFor(full);
        FileStream fs;
        try
        {
            fs = CreateNew(tmp);
        }
        catch (IOException) when (File.Exists(tmp) || FileKind.IsLink(tmp))
        {
            // Something sits at our temporary name: a leftover of an earlier process with this
            // number, or a planted link. Removing the name removes the link, never its target.
            File.Delete(tmp);
            fs = CreateNew(tmp);
        }
        try
        {
            using (fs)
            {
                write(fs);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, full, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    // O_CREAT | O_EXCL: fails on any existing name, a dangling link included, and so never follows one.
    private static FileStream CreateNew(string tmp) =>
        new(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, FileOptions.None);
}
