/*
 * Writes four small .vox files into a folder, for the fuzzer to start from. Write builds each one
 * with a fresh VoxWriter and hands it to Save, which replaces a file of the same name, so a second
 * run gives the same set.
 */
namespace Cubeload.Fuzz;

/// A small starting corpus made with the writer: each file exercises one part of the format.
internal static class Seeds
{
    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        var palette = VoxWriter.SamplePalette();
        // Colour indices run from 1 to 255, as 0 means no voxel; (3, 3, 3) is the last corner of a
        // 4-cell cube.
        RawVoxel[] few = [new(0, 0, 0, 1), new(1, 2, 3, 200), new(3, 3, 3, 255)];

        var plain = new VoxWriter();
        plain.AddModel(4, 4, 4, few);
        plain.AddPalette(palette);
        Save(folder, "plain.vox", plain);

        var scene = new VoxWriter();
        scene.AddPack(2);
        scene.AddModel(4, 4, 4, few);
        scene.AddModel(2, 2, 2, [new(1, 1, 1, 9)]);
        scene.AddScene(new ScenePlacement(0, "base", (-3, 0, 12)), new ScenePlacement(1), new ScenePlacement(0, "copy", (8, 8, 0)));
        scene.AddPalette(palette);
        Save(folder, "scene.vox", scene);

        var nested = new VoxWriter();
        nested.AddModel(2, 2, 2, [new(0, 1, 0, 4)]);
        // The ids form one chain, 0 to 5: transform, group, transform, group, transform, and the
        // shape showing model 0.
        nested.AddTransform(0, 1, null, (7, 7, 7)).AddGroup(1, 2);
        nested.AddTransform(2, 3, "mid", (4, 0, 0)).AddGroup(3, 4);
        nested.AddTransform(4, 5, [new("_name", "leaf"), new("_hidden", "1")], [[new("_t", "0 0 2"), new("_r", "4")]]);
        nested.AddShape(5, 0);
        nested.AddChunk("MATL", [1, 2, 3], VoxWriter.EncodeChunk("NOTE", [4], []));
        nested.AddPalette(palette);
        Save(folder, "nested.vox", nested);

        // No palette chunk: the editor's colours; the largest side a model may have.
        var plainColours = new VoxWriter();
        plainColours.AddModel(256, 1, 2, [new(255, 0, 1, 254), new(0, 0, 0, 1)]);
        Save(folder, "unpainted.vox", plainColours);
    }

    private static void Save(string folder, string name, VoxWriter writer) =>
        File.WriteAllBytes(Path.Combine(folder, name), writer.ToArray());
}
