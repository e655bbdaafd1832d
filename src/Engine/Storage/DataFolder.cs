namespace Engine;

/// The persistent data folder: saves, preferences and the log file. Chosen, in order, by
/// --data-dir, by SLINGBREAK_DATA_DIR, by an absolute $XDG_DATA_HOME/slingbreak, else by
/// $HOME/.local/share/slingbreak when HOME names an existing folder by an absolute path. It is
/// never a folder under the one the game was started from: a relative choice is made absolute
/// once, at start, and without a usable home the game keeps everything in memory.
public static class DataFolder
{
    private static string? _path;
    private static FileStream? _lock;

    public const string EnvironmentVariable = "SLINGBREAK_DATA_DIR";

    /// The file whose lock says that a copy of the game uses the folder.
    public const string LockFileName = "slingbreak.lock";

    /// The folder's full path; empty when no folder could be found (see <see cref="Located"/>).
    public static string Path
    {
        get
        {
            if (_path is null) Locate(null);
            return _path!;
        }
        set
        {
            var full = System.IO.Path.GetFullPath(value);
            if (full == _path) return;
            Release();
            _path = full;
            InMemory = false;
            InUse = false;
        }
    }

    /// False when no folder could be found (no usable home): the game then runs in memory.
    public static bool Located => Path.Length > 0;

    /// True once the folder turned out unusable or taken (see <see cref="Prepare"/>): the game keeps its
    /// settings and progress in memory, and nothing is written to the folder.
    public static bool InMemory { get; private set; }

    /// True when another copy of the game holds the folder: this one reads what is there and writes nothing.
    public static bool InUse { get; private set; }

    /// True while this process holds the folder's lock.
    public static bool Locked => _lock is not null;

    /// Picks the folder as <see cref="Resolve"/> does and makes it the current one. Without one, the
    /// run is in memory and the returned problem names the variable to set.
    public static string? Locate(string? commandLineDir)
    {
        var found = Resolve(commandLineDir, out var problem);
        if (found is null)
        {
            Release();
            _path = "";
            InMemory = true;
            InUse = false;
            return problem;
        }
        Path = found;
        return null;
    }

    public static string? Resolve(string? commandLineDir) => Resolve(commandLineDir, out _);

    /// The folder the choices name, as a full path; null, with the reason, when none is usable.
    public static string? Resolve(string? commandLineDir, out string problem)
    {
        problem = "";
        if (!string.IsNullOrWhiteSpace(commandLineDir)) return System.IO.Path.GetFullPath(commandLineDir);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "slingbreak");
        var home = Environment.GetEnvironmentVariable("HOME");
        string? wrong =
            string.IsNullOrWhiteSpace(home) ? "HOME is not set"
            : !System.IO.Path.IsPathRooted(home) ? $"HOME is \"{home}\", not an absolute path"
            : !Directory.Exists(home) ? $"HOME names {home}, which is not a folder"
            : null;
        if (wrong is null) return System.IO.Path.Combine(home!, ".local", "share", "slingbreak");
        problem = $"{wrong}; set HOME to your home folder, or XDG_DATA_HOME or {EnvironmentVariable} to where the game may keep its data";
        return null;
    }

    /// Makes the folder if need be, checks that a file can be made in it, takes its lock for the
    /// run and removes the temporary files that interrupted writes left behind. A folder that cannot
    /// be made or written (read-only, full, a file in its place), or that another copy of the game
    /// holds, puts the store in memory; the problem is returned for the caller to report once.
    public static bool Prepare(out string problem)
    {
        problem = "";
        if (!Located)
        {
            problem = Resolve(null, out var why) is null ? why : "no data folder was found";
            return false;
        }
        if (Locked) return true;
        // A name of the temporary kind, so a probe left by a killed run is cleared with the rest.
        var probe = System.IO.Path.Combine(Path, $".write-check.{Environment.ProcessId}.0.tmp");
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
        if (!TakeLock(out problem))
        {
            InMemory = true;
            InUse = true;
            return false;
        }
        RemoveLeftovers();
        return true;
    }

    /// Gives up the folder's lock (the end of a run, or a test moving to another folder). The
    /// system gives it up too when the process ends, however it ends.
    public static void Release()
    {
        _lock?.Dispose();
        _lock = null;
    }

    private const int WouldBlock = 11;   // EWOULDBLOCK, the answer to a lock another process holds

    /// An OS lock on the folder's lock file, held for the run: the kernel drops it with the process.
    private static bool TakeLock(out string problem)
    {
        problem = "";
        var file = System.IO.Path.Combine(Path, LockFileName);
        FileStream stream;
        try
        {
            if (FileKind.IsLink(file)) File.Delete(file);
            // The runtime takes an exclusive lock for FileShare.None; the explicit one below also
            // holds where that is switched off.
            stream = new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when ((e.HResult & 0xFFFF) == WouldBlock || e.HResult == unchecked((int)0x80070020))
        {
            problem = "it is in use by another copy of the game";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A lock file that cannot be made is no reason to stop: the folder is used unguarded.
            Log.Warning($"The data folder {Path} cannot be locked ({e.Message}); another copy of the game started on it could overwrite this one's progress.");
            return true;
        }
        if (!FileKind.TryLock(stream.SafeFileHandle, out bool heldElsewhere) && heldElsewhere)
        {
            stream.Dispose();
            problem = "it is in use by another copy of the game";
            return false;
        }
        _lock = stream;
        return true;
    }

    /// Temporary files of writes that never reached their rename (a run was killed), whatever their
    /// age or writer: only the copy holding the lock writes here, and it has written nothing yet.
    private static void RemoveLeftovers()
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(Path, ".*.tmp"))
            {
                if (AtomicFile.WriterOf(System.IO.Path.GetFileName(file)) is null) continue;
                try { File.Delete(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// The full path of a file in the folder; the name must be a plain file name.
    public static string FilePath(string fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName.IndexOfAny(['/', '\\']) >= 0 || fileName is "." or "..")
            throw new ArgumentException($"\"{fileName}\" is not a plain file name in the data folder", nameof(fileName));
        if (!Located) throw new InvalidOperationException("there is no data folder: the game runs in memory");
        return System.IO.Path.Combine(Path, fileName);
    }

    public static bool Exists(string fileName) => Located && File.Exists(FilePath(fileName));

    /// Whether the path names a regular file (following links). A FIFO, a device or a folder in
    /// place of a data file is not read: opening a FIFO would block until something writes to it.
    public static bool IsRegularFile(string path) => FileKind.IsRegular(path);

    /// Whether the path is a link whose target does not exist.
    public static bool IsDanglingLink(string path) => FileKind.IsDanglingLink(path);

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
    public static string KeepAside(string path, string kind = "corrupt") => Aside(path, kind, copy: false);

    /// Like <see cref="KeepAside"/>, but the file stays where it is and a copy is kept.
    public static string KeepCopy(string path, string kind = "corrupt") => Aside(path, kind, copy: true);

    private static string Aside(string path, string kind, bool copy)
    {
        for (int n = 0; ; n++)
        {
            var aside = n == 0 ? $"{path}.{kind}" : $"{path}.{kind}.{n}";
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                if (copy) File.Copy(path, aside, overwrite: false);
                else File.Move(path, aside, overwrite: false);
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
