using Engine;
using Persistence;

// Saves the record in a tight loop, flipping a switch each time, until it is killed.
// The save-file tests kill it at random moments and check what is left on disk.
DataFolder.Path = args[0];
Log.ConsoleInfo = false;
var record = SaveData.Instance;
Console.Out.WriteLine("ready");
Console.Out.Flush();
for (long i = 0; ; i++)
{
    record.Music = i % 2 == 0;
    SaveSystem.SaveProgress();
}
