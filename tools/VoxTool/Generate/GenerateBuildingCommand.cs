/*
 * Builds the `building` subcommand that GenerateCommand attaches to `generate`. Create declares
 * the argument and options, and its action runs when the command is invoked: BuildingMaker makes
 * the models, ToVox turns them into bytes, OutputFile writes them and one summary line follows. An
 * exception on that path goes to CommandLineText.Fail, whose result becomes the exit code.
 */
using System.CommandLine;
using VoxTool.Generate.Buildings;

namespace VoxTool.Generate;

/// `voxtool generate building KIND [--seed S] --out FILE`: writes one building model.
internal static class GenerateBuildingCommand
{
    public static Command Create()
    {
        var kind = new Argument<string>("KIND") { Description = "The building: " + string.Join(", ", BuildingMaker.Kinds) + "." };
        kind.AcceptOnlyFromAmong(BuildingMaker.Kinds);
        var seed = new Option<int>("--seed") { Description = "Seed of the random choices; the same seed writes the same file.", DefaultValueFactory = _ => 1 };
        var output = new Option<FileInfo>("--out") { Description = "The .vox file to write.", Required = true };
        var command = new Command("building", "A building for a level, one solid model.") { kind, seed, output };
        command.SetAction(parse =>
        {
            var stdout = parse.InvocationConfiguration.Output;
            var error = parse.InvocationConfiguration.Error;
            string name = parse.GetRequiredValue(kind);
            var file = parse.GetRequiredValue(output);
            try
            {
                var models = BuildingMaker.Make(name, parse.GetValue(seed));
                var bytes = models.ToVox();
                // The bytes are complete before the disk is touched, so a failure while making the
                // model leaves no new folder or file behind.
                OutputFile.MakeFolderOf(file.FullName);
                OutputFile.Write(file.FullName, bytes);
                // The size and voxel count come from model 0 alone, while the byte count is that
                // of the whole file.
                var m = models.Models[0];
                stdout.WriteLine($"building {name}: {m.Width} x {m.Height} x {m.Depth}, {m.Count()} voxels, {bytes.Length} bytes -> {file.FullName}");
                return 0;
            }
            catch (Exception e)
            {
                return CommandLineText.Fail(error, file.FullName, e);
            }
        });
        return command;
    }
}
