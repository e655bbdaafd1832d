namespace Engine;

/// Whole-file writes that never leave a torn file: the data goes to a temporary file in the same
/// folder, is flushed to disk, and is renamed over the old file in one step.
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

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Environment.CurrentManagedThreadId}{TempSuffix}");
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes);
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
}
