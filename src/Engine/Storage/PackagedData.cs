namespace Engine;

/// The game's packaged read-only data (the assets folder shipped beside the executable).
/// Paths are relative, with '/' between parts; absolute paths and paths that leave the folder are refused.
public static class PackagedData
{
    private static string? _root;

    /// The assets folder: next to the executable, else the nearest "assets" folder above the working directory.
    public static string Root
    {
        get => _root ??= FindRoot();
        set => _root = System.IO.Path.GetFullPath(value);
    }

    private static string FindRoot()
    {
        var beside = System.IO.Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate) && File.Exists(System.IO.Path.Combine(dir.FullName, "Slingbreak.sln"))) return candidate;
        }
        return beside;
    }

    /// The full path of a packaged file; throws <see cref="ArgumentException"/> for a path that is not inside the data.
    public static string Resolve(string relativePath)
    {
        if (string.IsNullOrEmpty(relativePath)) throw new ArgumentException("a packaged data path cannot be empty", nameof(relativePath));
        if (System.IO.Path.IsPathRooted(relativePath) || relativePath.StartsWith('/') || relativePath.Contains('\\') || relativePath.Contains('\0'))
            throw new ArgumentException($"packaged data path \"{relativePath}\" must be relative, with '/' between its parts", nameof(relativePath));
        var root = System.IO.Path.GetFullPath(Root);
        var full = System.IO.Path.GetFullPath(System.IO.Path.Combine(root, relativePath));
        var rootWithSep = root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? root : root + System.IO.Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
            throw new ArgumentException($"packaged data path \"{relativePath}\" leaves the data folder", nameof(relativePath));
        return full;
    }

    public static bool Exists(string relativePath)
    {
        try { return File.Exists(Resolve(relativePath)); }
        catch (ArgumentException) { return false; }
    }

    public static byte[] ReadAllBytes(string relativePath)
    {
        var full = Resolve(relativePath);
        if (!File.Exists(full)) throw new FileNotFoundException($"packaged data file \"{relativePath}\" does not exist", relativePath);
        return File.ReadAllBytes(full);
    }

    public static string ReadAllText(string relativePath)
    {
        var full = Resolve(relativePath);
        if (!File.Exists(full)) throw new FileNotFoundException($"packaged data file \"{relativePath}\" does not exist", relativePath);
        return File.ReadAllText(full);
    }
}
