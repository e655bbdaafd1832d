/*
 * Assembles the `generate` command from its subcommands. The car and the slingshot share the
 * factory Kind, which supplies their options and the make, encode, write and report steps, and
 * takes the model maker as a delegate; building, demo and shape come from command classes of their
 * own. The delegate runs only when the subcommand is invoked, with the parsed seed, the parse
 * result and the levels option.
 */
using System.CommandLine;

namespace VoxTool.Generate;

/// `voxtool generate KIND ... [--seed S] --out FILE`: writes a .vox file of generated models. Each
/// kind is a subcommand made by <see cref="Kind"/>; a new kind adds one line to <see cref="Create"/>.
internal static class GenerateCommand
{
    public static Command Create()
    {
        var command = new Command("generate", "Write generated models to a .vox file.");
        // The `levels!` in the delegate holds because levelsOption is true here, which makes Kind
        // create the option and pass it on. With false it would be null.
        command.Subcommands.Add(Kind("car", "The car bodies, one per step of the car upgrade.", levelsOption: true,
            (seed, parse, levels) => CarMaker.Make(seed, parse.GetValue(levels!))));
        command.Subcommands.Add(Kind("slingshot", "The slingshot's frame (model 0) and seat (model 1).", levelsOption: false,
            (seed, _, _) => SlingshotMaker.Make(seed)));
        command.Subcommands.Add(GenerateBuildingCommand.Create());
        command.Subcommands.Add(GenerateDemoCommand.Create());
        command.Subcommands.Add(GenerateShapeCommand.Create());
        return command;
    }

    /// A subcommand with the shared options: the seed, the output file, and optionally a count of bodies.
    public static Command Kind(string name, string description, bool levelsOption, Func<int, ParseResult, Option<int>?, GeneratedModels> make)
    {
        var seed = new Option<int>("--seed") { Description = "Seed of the random choices; the same seed writes the same file.", DefaultValueFactory = _ => 1 };
        var output = new Option<FileInfo>("--out") { Description = "The .vox file to write.", Required = true };
        // Null stands for a kind without the option, and both the registration and the range check
        // below test for it.
        var levels = levelsOption
            ? new Option<int>("--levels") { Description = "Number of bodies.", DefaultValueFactory = _ => 4 }
            : null;
        var command = new Command(name, description) { seed, output };
        if (levels is not null) command.Options.Add(levels);
        command.SetAction(parse =>
        {
            var stdout = parse.InvocationConfiguration.Output;
            var error = parse.InvocationConfiguration.Error;
            var file = parse.GetRequiredValue(output);
            try
            {
                // The pattern binds the value to count and tests it in one step, so 0 is refused
                // with count 0 in the message. It runs before make, and the limit is CarMaker's
                // for whichever kind asks for levels.
                if (levels is not null && parse.GetValue(levels) is var count and (< 1 or > CarMaker.MaxLevels))
                    throw new CommandError($"A car file holds 1 to {CarMaker.MaxLevels} bodies, not {count}.", "--levels");
                var models = make(parse.GetValue(seed), parse, levels);
                var bytes = models.ToVox();
                OutputFile.MakeFolderOf(file.FullName);
                OutputFile.Write(file.FullName, bytes);
                stdout.WriteLine($"{name}: {models.Models.Count} models, {models.Models.Sum(m => m.Count())} voxels, {bytes.Length} bytes -> {file.FullName}");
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
