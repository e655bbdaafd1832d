namespace Engine;

/// The persistent data folder: saves, preferences and the log file. Chosen, in order, by
/// --data-dir, by SLINGBREAK_DATA_DIR, by $XDG_DATA_HOME/slingbreak, else ~/.local/share/slingbreak.
public static class DataFolder
{
    private static string? _path;

    public const string EnvironmentVariable = "SLINGBREAK_DATA_DIR";

    public static string Path
    {
        get => _path ??= Resolve(null);
        set
        {
            _path = System.IO.Path.GetFullPath(value);
            InMemory = false;
        }
    }

    /// True once the folder turned out unusable (see <see cref="Prepare"/>): the game keeps its
    /// settings and progress in memory, and nothing is written to the folder.
    public static bool InMemory { get; private set; }

    /// Makes the folder if need be, checks that a file can be made in it and removes the
    /// temporary files an interrupted write left behind. A folder that cannot be made or written
    /// (read-only, full, a file in its place) puts the store in memory; the problem is returned
    /// for the caller to report once.
    public static bool Prepare(out string problem)
    {
        problem = "";
        var probe = System.IO.Path.Combine(Path, $".write-check.{Environment.ProcessId}.tmp");
        try
        {
            Directory.CreateDirectory(Path);
            using (var fs = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                fs.WriteByte(0);
                fs.Flush(flushToDisk: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = File.Exists(Path) ? "it is a file, not a folder" : e.Message;
            InMemory = true;
            return false;
        }
        RemoveLeftovers();
        return true;
    }

    /// Temporary files of writes that never reached their rename (the game was killed). A file
    /// whose writer is still running (another copy of the game) is left alone.
    private static void RemoveLeftovers()
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(Path, ".*.tmp"))
            {
                if (AtomicFile.WriterOf(System.IO.Path.GetFileName(file)) is not { } pid || IsRunning(pid)) continue;
                try { File.Delete(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool IsRunning(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    public static string Resolve(string? commandLineDir)
    {
        if (!string.IsNullOrWhiteSpace(commandLineDir)) return System.IO.Path.GetFullPath(commandLineDir);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "slingbreak");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return System.IO.Path.Combine(home, ".local", "share", "slingbreak");
    }

    /// The full path of a file in the folder; the name must be a plain file name.
    public static string FilePath(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName.IndexOfAny(['/', '\\']) >= 0 || fileName is "." or "..")
            throw new ArgumentException($"\"{fileName}\" is not a plain file name in the data folder", nameof(fileName));
        return System.IO.Path.Combine(Path, fileName);
    }

    public static bool Exists(string fileName) => File.Exists(FilePath(fileName));

    /// Whether the path names a regular file (following links). A FIFO, a device or a folder in
    /// place of a data file is not read: opening a FIFO would block until something writes to it.
    public static bool IsRegularFile(string path) => FileKind.IsRegular(path);

    public static string ReadAllText(string fileName) => File.ReadAllText(FilePath(fileName));

    public static byte[] ReadAllBytes(string fileName) => File.ReadAllBytes(FilePath(fileName));

    /// Writes the whole file atomically (see <see cref="AtomicFile"/>).
    public static void WriteAllText(string fileName, string text)
    {
        if (InMemory) return;
        AtomicFile.WriteAllText(FilePath(fileName), text);
    }

    /// Moves a file that cannot be used out of the way, under a name no earlier copy holds:
    /// NAME.corrupt, then NAME.corrupt.1, NAME.corrupt.2, … Returns the new path.
    public static string KeepAside(string path)
    {
        for (int n = 0; ; n++)
        {
            var aside = n == 0 ? path + ".corrupt" : $"{path}.corrupt.{n}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                File.Move(path, aside, overwrite: false);
                return aside;
            }
            catch (IOException) when (File.Exists(aside) && n < 10_000)
            {
                // Taken between the look and the move; try the next name.
            }
        }
    }

    public static void Delete(string fileName)
    {
        var p = FilePath(fileName);
        if (File.Exists(p)) File.Delete(p);
    }
}
