using Brickfall;
using Engine;
using Persistence;

namespace Game.Tests;

/// A data folder of one test's own, as a fresh install has it: the preferences and the save file
/// start empty there, jobs go back to the workers and the folder is removed when the test ends.
public sealed class FreshGameData : IDisposable
{
    public string Path { get; }

    public FreshGameData(string name)
    {
        Path = Directory.CreateTempSubdirectory($"slingbreak-{name}-").FullName;
        DataFolder.Path = Path;
        Prefs.Reload();
        SaveData.Unload();
    }

    public void Dispose()
    {
        JobScheduler.RunInline = false;
        SaveData.Unload();
        try { Directory.Delete(Path, true); }
        catch (IOException) { }
    }
}
