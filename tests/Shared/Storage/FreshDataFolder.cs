using Engine;

namespace Slingbreak.Testing;

/// A data folder of one test's own, as a fresh install has it: the preferences start empty there and
/// the folder is removed when the test ends. <paramref name="reset"/> clears what a project keeps in
/// memory from the folder (the save record), when the folder is made and again when it goes.
/// Linked by the test projects whose code reads the data folder.
public sealed class FreshDataFolder : IDisposable
{
    private readonly Action? _reset;

    public string Path { get; }

    public FreshDataFolder(string name, Action? reset = null)
    {
        Path = Directory.CreateTempSubdirectory($"slingbreak-{name}-").FullName;
        DataFolder.Path = Path;
        Prefs.Reload();
        _reset = reset;
        _reset?.Invoke();
    }

    public void Dispose()
    {
        _reset?.Invoke();
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
    }
}
