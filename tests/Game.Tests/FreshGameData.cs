using Engine;
using Persistence;
using Slingbreak.Testing;

namespace Game.Tests;

/// A data folder of one test's own, as a fresh install has it: the preferences and the save file
/// start empty there, jobs go back to the workers and the folder is removed when the test ends.
public sealed class FreshGameData : IDisposable
{
    private readonly FreshDataFolder _folder;

    public string Path => _folder.Path;

    public FreshGameData(string name) => _folder = new FreshDataFolder(name, SaveData.Unload);

    public void Dispose()
    {
        JobScheduler.RunInline = false;
        _folder.Dispose();
    }
}
