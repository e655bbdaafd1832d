using System.CommandLine;
using Brickfall;

namespace VoxTool;

/// `voxtool strength FILE [--model N] [--json]`: the smallest whole strength of a face at which
/// every cell of the model as built carries its weight into the anchors (see <see cref="StrengthIndex"/>).
internal static class StrengthCommand
{
    public static Command Create()
    {
        var file = new Argument<FileInfo>("FILE") { Description = "The .vox file to measure." };
        var model = new Option<int>("--model") { Description = "Index of the model to measure.", DefaultValueFactory = _ => 0 };
        var json = new Option<bool>("--json") { Description = "Print one JSON object instead of text." };
        var command = new Command("strength", "Find the least strength at which nothing of a model falls as built.") { file, model, json };
        command.SetAction(parse =>
        {
            var output = parse.InvocationConfiguration.Output;
            var error = parse.InvocationConfiguration.Error;
            var path = parse.GetRequiredValue(file).ToString();
            try
            {
                var grid = ModelInput.Grid(ModelInput.Read(path), parse.GetValue(model));
                int strength = GridSupport.LeastStrength(grid);
                output.WriteLine(parse.GetValue(json) ? $"{{\"strength\":{strength}}}" : $"strength {strength}");
                return 0;
            }
            catch (Exception e)
            {
                return CommandLineText.Fail(error, path, e);
            }
        });
        return command;
    }
}
