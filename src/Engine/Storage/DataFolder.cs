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
        set => _path = System.IO.Path.GetFullPath(value);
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

    public static string ReadAllText(string fileName) => File.ReadAllText(FilePath(fileName));

    public static byte[] ReadAllBytes(string fileName) => File.ReadAllBytes(FilePath(fileName));

    /// Writes the whole file atomically (see <see cref="AtomicFile"/>).
    public static void WriteAllText(string fileName, string text) => AtomicFile.WriteAllText(FilePath(fileName), text);

    public static void Delete(string fileName)
    {
        var p = FilePath(fileName);
        if (File.Exists(p)) File.Delete(p);
    }
}
