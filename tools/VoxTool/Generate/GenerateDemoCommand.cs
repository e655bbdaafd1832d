using System.CommandLine;

namespace VoxTool.Generate;

/// `voxtool generate demo --out FOLDER`: the demo scene's four buildings, one for each kind of
/// destruction, written as the .vox files the demo loads (the same drawings every time).
internal static class GenerateDemoCommand
{
    public static Command Create()
    {
        var output = new Option<DirectoryInfo>("--out") { Description = "The folder to write the building files into.", Required = true };
        var command = new Command("demo", "The demo scene's buildings: " + string.Join(", ", DemoBuildings.All.Select(b => b.file)) + ".") { output };
        command.SetAction(parse =>
        {
            var folder = parse.GetRequiredValue(output);
            try
            {
                DemoBuildings.Write(folder.FullName);
                parse.InvocationConfiguration.Output.WriteLine($"demo: {DemoBuildings.All.Length} buildings -> {folder.FullName}");
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                return CommandLineText.Fail(parse.InvocationConfiguration.Error, folder.FullName, e);
            }
        });
        return command;
    }
}
