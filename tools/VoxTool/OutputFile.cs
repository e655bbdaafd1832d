namespace VoxTool;

/// Where a command writes its file, with refusals that say what is wrong with the place: a folder that is
/// missing or is a file, one that may not be written, one that cannot hold new files at all.
internal static class OutputFile
{
    /// The file to write: the path itself, or, when it is a folder (or ends in a separator), the file
    /// of the given name inside it, the folder made first if it does not exist.
    public static string Target(string given, string nameInFolder)
    {
        bool folder = Directory.Exists(given) || given.EndsWith('/') || given.EndsWith(Path.DirectorySeparatorChar);
        if (!folder) return given;
        var trimmed = given.TrimEnd('/', Path.DirectorySeparatorChar);
        if (trimmed.Length > 0 && File.Exists(trimmed))
            throw new CommandError("It is a file, not a folder to write into.", given);
        try
        {
            Directory.CreateDirectory(given);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandError(FolderProblem(given, e), given);
        }
        return Path.Combine(given, nameInFolder);
    }

    /// Makes the folder that will hold <paramref name="target"/> when it is missing.
    public static void MakeFolderOf(string target)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(target));
        if (string.IsNullOrEmpty(folder) || Directory.Exists(folder) || File.Exists(folder)) return;
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandError(FolderProblem(folder, e), target);
        }
    }

    public static void Write(string target, string text) => Write(target, System.Text.Encoding.UTF8.GetBytes(text));

    /// Writes the file whole, as the game writes its own: to a temporary file beside it, moved into
    /// place only when complete, so a write that fails (a full disk) leaves the old file as it was.
    public static void Write(string target, byte[] bytes) => Write(target, path => Engine.AtomicFile.WriteAllBytes(path, bytes));

    private static void Write(string target, Action<string> write)
    {
        if (Directory.Exists(target)) throw new CommandError("It is a folder; give a file name or end the path with '/'.", target);
        var folder = Path.GetDirectoryName(Path.GetFullPath(target)) ?? ".";
        if (File.Exists(folder)) throw new CommandError($"Its folder {folder} is a file.", target);
        if (!Directory.Exists(folder)) throw new CommandError($"Its folder {folder} does not exist.", target);
        try
        {
            write(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CommandError(e switch
            {
                UnauthorizedAccessException => $"It may not be written: permission denied in {folder}.",
                // The folder is there, yet the file cannot be made in it: a system folder such as /proc.
                FileNotFoundException or DirectoryNotFoundException => $"The folder {folder} cannot hold new files.",
                _ => $"It could not be written: {e.Message}",
            }, target);
        }
    }

    private static string FolderProblem(string folder, Exception e) => e switch
    {
        UnauthorizedAccessException => "The folder may not be made here: permission denied.",
        _ => $"The folder could not be made: {e.Message}",
    };
}
