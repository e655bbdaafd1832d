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
                int strength = Least(grid);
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

    /// The least strength at which nothing falls: more strength never lets more fall, and a face
    /// never needs to carry more than every cell together.
    public static int Least(VoxelData grid)
    {
        var solid = new bool[grid.Blocks.Length];
        int cells = 0;
        for (int i = 0; i < solid.Length; i++)
            if (solid[i] = grid.Blocks[i].active) cells++;
        bool Stands(int s) => new StrengthIndex(grid.Size.x, grid.Size.y, grid.Size.z, solid, s).Built.Count == 0;
        int low = 1, high = 1;
        while (!Stands(high))
        {
            if (high >= cells) throw new InvalidOperationException($"the model does not stand even at strength {high}");
            low = high + 1;
            high = (int)Math.Min((long)high * 2, Math.Max(cells, 1));
        }
        while (low < high)
        {
            int mid = low + (high - low) / 2;
            if (Stands(mid)) high = mid;
            else low = mid + 1;
        }
        return high;
    }
}
