/*
 * Feeds the voxel tool broken .vox files, bad paths and bad arguments and checks the exit code and
 * the error text. Good builds a valid file in memory, Damaged patches or replaces its bytes
 * according to a case name, Write stores the result in a temporary folder, and Run calls the tool
 * in this process with the path put in. AssertOneCleanLine then checks the form of the message.
 * The patches rely on the byte offsets of Good, so a change to what it writes can move them and
 * the byte numbers in Cases.
 */
using System.Buffers.Binary;
using Cubeload;

namespace VoxTool.Tests;

/// Damaged files, folders and missing files handed to every command: each ends with exit 1 and one line
/// "error: FILE: what is wrong" in the tool's own words, never the runtime's.
public sealed class DamagedFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("voxtool-damaged-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The command name comes first because Run inserts the file's path right after it. info stays
    /// first in the list, as Commands[1..] is used for the commands that build the voxel grid. OUT/
    /// is a marker that Run swaps for a path in the test's folder.
    /// </summary>
    public static readonly string[][] Commands = [["info"], ["mesh"], ["mesh", "--json"], ["fragments", "--out", "OUT/"]];

    // Byte offsets in Good(): MAIN's header at 8, SIZE at 20, XYZI at 44, nTRN (node 0) at 68 (64 in Scene(), whose model has one voxel).
    private const int Size = 20, Xyzi = 44;

    /// <summary>
    /// Pairs a name that Damaged turns into a file or path with a piece of text that the error must
    /// contain. A new row needs a case of the same name there, or Damaged throws.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "empty", "The file is empty" },
        { "five bytes", "The file is only 5 bytes long" },
        { "header only", "The file ends after its 8-byte header" },
        { "unknown chunk id", "the 'XYZW' chunk at byte 44: could not resolve 'XYZW'" },
        { "content size past the end", "the 'SIZE' chunk at byte 20: the content size 100000 at byte 24 runs past the end of its parent chunk" },
        { "negative content size", "the 'SIZE' chunk at byte 20: the content size -12 at byte 24 is negative" },
        { "negative children size", "the 'MAIN' chunk at byte 8: the children size -1 at byte 16 is negative" },
        { "huge voxel count", "the 'XYZI' chunk at byte 44: 2147483647 entries of 4 bytes from byte 60 run past the end" },
        { "negative voxel count", "the 'XYZI' chunk at byte 44: the count -7 of the entries from byte 60 is negative" },
        { "size 0", "Model 0 has the size 4 x 0 x 2, but each side of a model must be 1 to 256 voxels." },
        { "size 257", "Model 0 has the size 257 x 3 x 2" },
        { "negative size", "Model 0 has the size -4 x 3 x 2" },
        { "size 2^31-1", "Model 0 has the size 2147483647 x 3 x 2" },
        { "colour index 0", "Voxel 1 of model 0 has colour index 0" },
        { "shape of a missing model", "Shape node 1 refers to model 3, but the file has one model (0)." },
        { "transform without frames", "Transform node 0 has no frames" },
        { "translation not a number", "the 'nTRN' chunk at byte 64: the translation \"_t\" of a transform frame is '1 x 3'" },
        { "node id twice", "the node id 0 is used by more than one node" },
        { "short palette", "the 'RGBA' chunk at byte" },
        { "size without voxels", "the number of SIZE chunks does not match the number of XYZI chunks" },
        { "missing file", "There is no such file." },
        { "a folder", "It is a folder, not a .vox file." },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_command_refuses_a_damaged_file_with_one_line_naming_the_file(string damage, string expected)
    {
        var path = Damaged(damage);
        foreach (var command in Commands)
        {
            var (code, output, error) = Run(command, path);
            var label = $"{damage}, {string.Join(' ', command)}";
            Assert.True(code == 1, $"{label}: exit {code}, {output}{error}");
            Assert.Equal("", output);
            AssertOneCleanLine(label, path, expected, error);
        }
    }

    /// <summary>
    /// With a size of 4 the last valid x is 3, so a voxel at 4/0/0 is one step outside. info does
    /// not need the grid and exits with 0; the other commands fail on it.
    /// </summary>
    [Fact]
    public void A_voxel_outside_its_model_is_listed_but_refused_by_the_commands_that_build_the_grid()
    {
        var path = Write("outside.vox", Good(voxel: new RawVoxel(4, 0, 0, 1)));
        Assert.Equal(0, Run(["info"], path).Code);
        foreach (var command in Commands[1..])
        {
            // Opened anew for each command, so that the single warning counted below belongs to
            // this command alone.
            using var log = Engine.Log.Capture();
            var (code, _, error) = Run(command, path);
            Assert.Equal(1, code);
            AssertOneCleanLine(command[0], path, "voxel 1 of model 0 lies at 4/0/0, outside the model's size 4/3/2", error);
            // The grid's warning keeps its text, without where in the code it was raised.
            var warning = Assert.Single(log.Warnings, w => w.StartsWith("Error sorting", StringComparison.Ordinal));
            Assert.Equal(
                "Error sorting Voxel Array! \n Voxel: 1, Array Position: 4/0/0voxel 1 of model 0 lies at 4/0/0, outside the model's size 4/3/2",
                warning);
        }
    }

    [Fact]
    public void A_file_cut_short_anywhere_fails_cleanly_in_every_command()
    {
        var whole = Good();
        // Starts at an empty file and stops one byte short of the whole, which is a valid file.
        for (int length = 0; length < whole.Length; length++)
        {
            var path = Write($"cut{length}.vox", whole[..length]);
            foreach (var command in Commands)
            {
                var (code, _, error) = Run(command, path);
                Assert.True(code == 1, $"cut at {length}, {command[0]}: exit {code}");
                AssertOneCleanLine($"cut at {length}", path, "", error);
            }
        }
    }

    [Fact]
    public void A_building_of_the_game_cut_short_fails_cleanly()
    {
        var asset = File.ReadAllBytes(Path.Combine(RepoRoot(), "assets/models/buildings/castle.vox"));
        // The cuts at 7 and 8 fall just before and at the end of the 8-byte file header, 13 falls
        // inside MAIN's 12-byte header and 20 at its end, and the last length lacks just one byte.
        foreach (int length in new[] { 7, 8, 13, 20, 100, asset.Length / 2, asset.Length - 1 })
        {
            var path = Write($"castle{length}.vox", asset[..length]);
            var (code, _, error) = Run(["info"], path);
            Assert.Equal(1, code);
            AssertOneCleanLine($"castle cut at {length}", path, "", error);
        }
    }

    [Fact]
    public void Fragments_of_a_model_without_a_solid_cell_says_so_and_writes_nothing()
    {
        var writer = new VoxWriter();
        writer.AddModel(3, 3, 3, []);
        var path = Write("hollow.vox", writer.ToArray());
        var (code, _, error) = Run(["fragments", "--out", "OUT/"], path);
        Assert.Equal(1, code);
        AssertOneCleanLine("empty model", path, "Model 0 has no solid cell, so there is nothing to cut into fragments.", error);
        // The refusal has to come before the output folder is made.
        Assert.False(Directory.Exists(Path.Combine(_folder, "OUT")));
    }

    [Theory]
    [InlineData("file-as-folder", "It is a file, not a folder to write into.")]
    [InlineData("missing-folder", "does not exist.")]
    [InlineData("/proc/", "The folder /proc cannot hold new files.")]
    public void Fragments_says_what_is_wrong_with_the_place_it_writes_to(string where, string expected)
    {
        var source = Write("good.vox", Good());
        File.WriteAllText(Path.Combine(_folder, "taken"), "");
        // The first two names stand for paths inside the test's folder, which are known only at
        // run time and so cannot appear in an attribute; anything else is used as written. The
        // slash after taken asks for a folder where a file already is.
        var target = where switch
        {
            "file-as-folder" => Path.Combine(_folder, "taken") + "/",
            "missing-folder" => Path.Combine(_folder, "nowhere", "frag.txt"),
            _ => where,
        };
        var (code, _, error) = Run(["fragments", "--out", target], source);
        Assert.Equal(1, code);
        var line = Assert.Single(error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line);
        Assert.Contains(expected, line);
        Assert.DoesNotContain("Exception", line);
    }

    [Fact]
    public void Asking_for_a_model_the_file_does_not_have_names_the_models_it_has()
    {
        var path = Write("good.vox", Good());
        var (code, _, error) = Run(["mesh", "--model", "4"], path);
        Assert.Equal(1, code);
        AssertOneCleanLine("--model 4", path, "There is no model 4: the file has one model, 0.", error);
    }

    private static void AssertOneCleanLine(string label, string path, string expected, string error)
    {
        var lines = error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        var line = Assert.Single(lines);
        Assert.StartsWith($"error: {path}: ", line);
        Assert.Contains(expected, line);
        // Pieces of .NET's own exception texts and stack traces; one of them in the line means
        // that a runtime message got through.
        foreach (var runtime in new[] { "Exception", "   at ", "Parameter '", "Actual value", "Index was outside" })
            Assert.False(line.Contains(runtime, StringComparison.Ordinal), $"{label}: {line}");
    }

    /// One model of 4×3×2 with two voxels, placed by a transform and a shape, then a palette.
    private static byte[] Good(RawVoxel? voxel = null, int sizeX = 4, int sizeY = 3, int sizeZ = 2)
    {
        var writer = new VoxWriter();
        // Only the second voxel can be replaced, which is why the messages about a bad voxel name
        // voxel 1. A changed size goes into the SIZE chunk while the voxels stay the same.
        writer.AddModel(sizeX, sizeY, sizeZ, [new RawVoxel(0, 0, 0, 1), voxel ?? new RawVoxel(3, 2, 1, 7)]);
        writer.AddTransform(0, 1, "m", (1, 2, 3)).AddShape(1, 0);
        writer.AddPalette(VoxWriter.SamplePalette());
        return writer.ToArray();
    }

    /// <summary>
    /// Returns the path to hand to the tool. A case patches the bytes of a good file, builds
    /// another file, or, for the missing file and the folder, returns a path at once without
    /// writing a file.
    /// </summary>
    private string Damaged(string damage)
    {
        var bytes = Good();
        void Int32At(int at, int value) => BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), value);
        switch (damage)
        {
            case "empty": bytes = []; break;
            case "five bytes": bytes = bytes[..5]; break;
            case "header only": bytes = bytes[..8]; break;
            case "unknown chunk id": bytes[Xyzi + 3] = (byte)'W'; break;
            case "content size past the end": Int32At(Size + 4, 100000); break;
            case "negative content size": Int32At(Size + 4, -12); break;
            case "negative children size": Int32At(16, -1); break;
            // 2147483647 entries of 4 bytes are 8589934588 bytes, more than an int holds; in 32
            // bits the product would wrap to -4 and could slip past a check against the end.
            case "huge voxel count": Int32At(Xyzi + 12, int.MaxValue); break;
            case "negative voxel count": Int32At(Xyzi + 12, -7); break;
            case "size 0": bytes = Good(sizeY: 0); break;
            case "size 257": bytes = Good(sizeX: 257); break;
            case "negative size": bytes = Good(sizeX: -4); break;
            case "size 2^31-1": bytes = Good(sizeX: int.MaxValue); break;
            case "colour index 0": bytes = Good(voxel: new RawVoxel(1, 1, 1, 0)); break;
            case "shape of a missing model": bytes = Scene(w => w.AddTransform(0, 1).AddShape(1, 3)); break;
            case "transform without frames": bytes = Scene(w => w.AddTransform(0, 1, [], []).AddShape(1, 0)); break;
            case "translation not a number":
                bytes = Scene(w => w.AddTransform(0, 1, [], [[new("_t", "1 x 3")]]).AddShape(1, 0));
                break;
            case "node id twice": bytes = Scene(w => w.AddTransform(0, 1).AddShape(0, 0)); break;
            case "short palette":
                var shortPalette = new VoxWriter();
                shortPalette.AddModel(1, 1, 1, [new RawVoxel(0, 0, 0, 1)]);
                // A full palette is 256 colours of 4 bytes, 1024 in all; 1020 is one colour short.
                shortPalette.AddChunk("RGBA", new byte[1020]);
                bytes = shortPalette.ToArray();
                break;
            case "size without voxels":
                var sizeOnly = new VoxWriter();
                sizeOnly.AddSize(2, 2, 2);
                bytes = sizeOnly.ToArray();
                break;
            case "missing file": return Path.Combine(_folder, "absent.vox");
            case "a folder": return Directory.CreateDirectory(Path.Combine(_folder, "models.vox")).FullName;
            default: throw new ArgumentException(damage);
        }
        return Write(damage.Replace(' ', '-') + ".vox", bytes);
    }

    /// <summary>
    /// Starts from a valid model with a single voxel and no palette, so that only the nodes the
    /// caller adds can be at fault.
    /// </summary>
    private static byte[] Scene(Action<VoxWriter> nodes)
    {
        var writer = new VoxWriter();
        writer.AddModel(2, 2, 2, [new RawVoxel(0, 0, 0, 1)]);
        nodes(writer);
        return writer.ToArray();
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private (int Code, string Output, string Error) Run(string[] command, string path)
    {
        // Builds a new list, so the insert below leaves the shared Commands arrays alone. For
        // fragments the result is the command, the file's path, --out and the full path of the OUT
        // folder with its slash.
        var args = command.Select(a => a == "OUT/" ? Path.Combine(_folder, "OUT") + "/" : a).ToList();
        args.Insert(1, path);
        return Tool.Run([.. args]);
    }

    private static string RepoRoot()
    {
        // Climbs from the folder of the test binaries until one holds Slingbreak.sln; above the
        // topmost folder Parent is null, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Slingbreak.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root is not above the test's folder");
    }
}
