using System.Diagnostics;

namespace Slingbreak.Testing;

/// A small tmpfs mounted for one test, to show the game a full or read-only disk. Needs the right
/// to mount (root, as in CI); tests that use it are <see cref="MountFactAttribute"/>s.
public sealed class Tmpfs : IDisposable
{
    public string Path { get; }

    public Tmpfs(int kilobytes)
    {
        Path = Directory.CreateTempSubdirectory("slingbreak-tmpfs-").FullName;
        if (!Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", Path))
            throw new InvalidOperationException($"could not mount a tmpfs at {Path}");
    }

    /// Fills the file system to the last byte.
    public void Fill()
    {
        // Unbuffered, so every write reaches the disk and nothing is left to fail at the close.
        using var fs = new FileStream(System.IO.Path.Combine(Path, "filler"), FileMode.Create, FileAccess.Write, FileShare.None, 0);
        foreach (int size in new[] { 4096, 1 })
        {
            var block = new byte[size];
            try { while (true) fs.Write(block); }
            catch (IOException) { }
        }
    }

    public void MakeReadOnly()
    {
        if (!Run("mount", "-o", "remount,ro", Path)) throw new InvalidOperationException("could not remount read-only");
    }

    public void Dispose()
    {
        Run("umount", Path);
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }

    internal static bool Run(string file, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    private static readonly Lazy<bool> CanMount = new(() =>
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { new Tmpfs(16).Dispose(); return true; }
        catch (InvalidOperationException) { return false; }
    });

    internal static bool Available => CanMount.Value;
}

/// A test that mounts a tmpfs: skipped where mounting is not allowed.
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (!Tmpfs.Available) Skip = "needs the right to mount a tmpfs (root)";
    }
}
