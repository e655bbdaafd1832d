using System.CommandLine;
using Brickfall;
using Engine;

namespace VoxTool;

/// `voxtool fragments FILE [--model N] [--min R] [--max R] [--seed S] --out PATH`: cuts one model into
/// prepared fragments the way a building does when it has no fragment file, and writes the fragment
/// file the building then reads. PATH is the file, or a folder that gets the file under its usual
/// name (tower.vox, model 0 → tower_0.txt).
internal static class FragmentsCommand
{
    public static Command Create()
    {
        var file = new Argument<FileInfo>("FILE") { Description = "The .vox file to cut." };
        var model = new Option<int>("--model") { Description = "Index of the model to cut.", DefaultValueFactory = _ => 0 };
        var min = new Option<float>("--min") { Description = "Smallest sphere radius.", DefaultValueFactory = _ => 2f };
        var max = new Option<float>("--max") { Description = "Largest sphere radius.", DefaultValueFactory = _ => 5f };
        var seed = new Option<int>("--seed") { Description = "Seed of the random radii.", DefaultValueFactory = _ => 0 };
        var output = new Option<string>("--out") { Description = "The fragment file, or the folder to write it into.", Required = true };
        var command = new Command("fragments", "Cut a model into prepared fragments and write its fragment file.") { file, model, min, max, seed, output };
        command.SetAction(parse =>
        {
            var text = parse.InvocationConfiguration.Output;
            var error = parse.InvocationConfiguration.Error;
            var source = parse.GetRequiredValue(file);
            var path = source.ToString();
            try
            {
                float rMin = parse.GetValue(min), rMax = parse.GetValue(max);
                if (!(rMin >= 0f) || !(rMax >= rMin))
                    throw new CommandError($"The radii must satisfy 0 <= --min <= --max, but --min is {rMin} and --max is {rMax}.", "--max");
                // Checked before the cut, which at these radii would run through every cell first.
                if (rMax < 1f)
                    throw new CommandError($"With --max {rMax} below 1 every fragment is a single cell; choose larger radii.", "--max");
                if (parse.GetValue(model) is var wanted and < 0)
                    throw new CommandError($"--model is the index of a model, 0 or more, not {wanted}.", "--model");
                var vox = ModelInput.Read(path);
                int index = parse.GetValue(model);
                var grid = ModelInput.Grid(vox, index);
                if (!HasSolidCell(grid))
                    throw new CommandError($"Model {index} has no solid cell, so there is nothing to cut into fragments.");

                Rng.InitState(parse.GetValue(seed));
                var cut = FragmentCut.Cut(grid, rMin, rMax, Rng.Range)
                          ?? throw new CommandError($"Model {index} would be cut into one fragment per grid cell; choose larger radii.");

                var target = OutputFile.Target(parse.GetRequiredValue(output), FragmentCut.FileName(source.Name, index));
                OutputFile.Write(target, FragmentCut.Format(cut));
                text.WriteLine($"fragments {cut.Count} cells {cut.Sum(f => f.Count)} file {target}");
                return 0;
            }
            catch (Exception e)
            {
                return CommandLineText.Fail(error, path, e);
            }
        });
        return command;
    }

    /// <summary>
    /// Stops at the first active cell; a grid without cells gives false.
    /// </summary>
    private static bool HasSolidCell(VoxelData grid)
    {
        foreach (var cell in grid.Blocks)
            if (cell.active) return true;
        return false;
    }
}
