using System.CommandLine;
using Cubeload;

namespace VoxTool.Generate;

/// `voxtool generate shape KIND --out FILE`: one of the mesher's measuring grids as a .vox file, in the
/// file's own axes (x, y, z as stored) and the writer's sample palette. menger: the 81³ Menger sponge,
/// the most quads for its cells of any real shape; checkerboard: 128³ cells, every other one solid, the
/// most quads a grid can have; building: 126 × 126 × 118, four towers of brick walls with windows and
/// floors on a plinth, the size of the largest level buildings.
internal static class GenerateShapeCommand
{
    public static readonly string[] Kinds = ["menger", "checkerboard", "building"];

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
                var (sx, sy, sz, cell) = Shape(name);
                var voxels = new List<RawVoxel>();
                for (int z = 0; z < sz; z++)
                    for (int y = 0; y < sy; y++)
                        for (int x = 0; x < sx; x++)
                            if (cell(x, y, z) is var c and > 0) voxels.Add(new RawVoxel((byte)x, (byte)y, (byte)z, (byte)c));
                var writer = new VoxWriter();
                writer.AddModel(sx, sy, sz, voxels.ToArray());
                writer.AddPalette(VoxWriter.SamplePalette());
                writer.AddScene(new ScenePlacement(0));
                var bytes = writer.ToArray();
                OutputFile.MakeFolderOf(file.FullName);
                OutputFile.Write(file.FullName, bytes);
                parse.InvocationConfiguration.Output.WriteLine(
                    $"shape {name}: {sx} x {sy} x {sz}, {voxels.Count} voxels, {bytes.Length} bytes -> {file.FullName}");
                return 0;
            }
            catch (Exception e)
            {
                return CommandLineText.Fail(parse.InvocationConfiguration.Error, file.FullName, e);
            }
        });
        return command;
    }

    // A palette index per cell, 0 for empty.
    private static (int, int, int, Func<int, int, int, int>) Shape(string name) => name switch
    {
        "menger" => (81, 81, 81, Menger),
        "checkerboard" => (128, 128, 128, static (x, y, z) => ((x + y + z) & 1) == 0 ? 1 : 0),
        _ => (126, 126, 118, Building),
    };

    private static int Menger(int x, int y, int z)
    {
        for (int a = x, b = y, c = z; a > 0 || b > 0 || c > 0; a /= 3, b /= 3, c /= 3)
            if ((a % 3 == 1 ? 1 : 0) + (b % 3 == 1 ? 1 : 0) + (c % 3 == 1 ? 1 : 0) >= 2) return 0;
        return 1;
    }

    private static int Building(int x, int y, int z)
    {
        if (z < 2) return 40;
        for (int t = 0; t < 4; t++)
        {
            int ox = 4 + (t & 1) * 62, oy = 4 + (t >> 1) * 62, height = 70 + 16 * t;
            int lx = x - ox, ly = y - oy;
            if (lx < 0 || ly < 0 || lx >= 56 || ly >= 56 || z >= height) continue;
            bool wall = lx < 2 || ly < 2 || lx >= 54 || ly >= 54;
            bool floor = z % 12 == 0 && lx > 0 && ly > 0 && lx < 55 && ly < 55;
            int along = lx < 2 || lx >= 54 ? ly : lx;
            bool window = (z % 12) is >= 4 and <= 8 && (along % 8) is >= 2 and <= 5;
            if (floor) return 60 + t;
            if (wall && !window) return 1 + (z / 2 + (lx + ly) / 3) % 5 + 10 * t;
        }
        return 0;
    }
}
