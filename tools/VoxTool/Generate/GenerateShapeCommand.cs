/*
 * Writes one of three fixed measuring grids to a .vox file. The Shapes table pairs each
 * command-line name with its grid, Kinds takes the names from it for the help text and the
 * accepted values, and the action looks the grid up again by name.
 */
using System.CommandLine;

namespace VoxTool.Generate;

/// `voxtool generate shape KIND --out FILE`: one of the mesher's measuring grids (<see cref="MeasuringShapes"/>)
/// as a .vox file: menger, the one-colour sponge; checkerboard; building, the four towers.
internal static class GenerateShapeCommand
{
    /// <summary>
    /// Must stay above Kinds: static fields are initialised in the order they are written, and
    /// Kinds reads this table. A new entry here is offered on the command line without further
    /// changes.
    /// </summary>
    private static readonly (string name, MeasuringShapes.Shape shape)[] Shapes =
    [
        ("menger", MeasuringShapes.Menger),
        ("checkerboard", MeasuringShapes.Checkerboard),
        ("building", MeasuringShapes.Building),
    ];

    public static readonly string[] Kinds = [.. Shapes.Select(s => s.name)];

    public static Command Create()
    {
        var kind = new Argument<string>("KIND") { Description = "The shape: " + string.Join(", ", Kinds) + "." };
        kind.AcceptOnlyFromAmong(Kinds);
        var output = new Option<FileInfo>("--out") { Description = "The .vox file to write.", Required = true };
        var command = new Command("shape", "A grid for measuring the mesher: the same file every time.") { kind, output };
        command.SetAction(parse =>
        {
            var file = parse.GetRequiredValue(output);
            try
            {
                string name = parse.GetRequiredValue(kind);
                // Single throws on no match or on two, so the names in the table must be unique;
                // the argument accepts only those names.
                var shape = Shapes.Single(s => s.name == name).shape;
                // Collected once and passed to ToVox, so the cell function does not run over the
                // grid a second time and the count printed is that of the array written.
                var voxels = shape.Voxels();
                var bytes = shape.ToVox(voxels);
                OutputFile.MakeFolderOf(file.FullName);
                OutputFile.Write(file.FullName, bytes);
                parse.InvocationConfiguration.Output.WriteLine(
                    $"shape {name}: {shape.X} x {shape.Y} x {shape.Z}, {voxels.Length} voxels, {bytes.Length} bytes -> {file.FullName}");
                return 0;
            }
            catch (Exception e)
            {
                return CommandLineText.Fail(parse.InvocationConfiguration.Error, file.FullName, e);
            }
        });
        return command;
    }
}
