/*
 * Checks what the generate and fragments commands leave on disk when a write succeeds, when space
 * runs out, and when the arguments are refused. Each test compares the folder's full file list as
 * well as contents, so a leftover temporary file fails it too.
 */
using Slingbreak.Testing;

namespace VoxTool.Tests;

/// Outputs are written whole or not at all, and arguments that can be judged before the work are.
public sealed class OutputWritingTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("voxtool-out-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static (int code, string output, string error) Run(params string[] args) => Tool.Run(args);

    [MountFact]
    public void On_a_full_disk_a_failed_write_leaves_the_old_file_as_it_was()
    {
        // A separate small disk lets the test use up the space without touching the real one; it
        // is released when the test ends.
        using var disk = new Tmpfs(4096);
        var car = Path.Combine(disk.Path, "car.vox");
        var fragments = Path.Combine(disk.Path, "car_0.txt");
        Assert.Equal(0, Run("generate", "car", "--seed", "1", "--out", car).code);
        Assert.Equal(0, Run("fragments", car, "--seed", "1", "--out", fragments).code);
        // The old contents come from seed 1 and are kept before the disk is filled; the failing
        // runs use seed 2, so a partial overwrite would show.
        var oldCar = File.ReadAllBytes(car);
        var oldFragments = File.ReadAllText(fragments);
        // The new outputs need room of their own next to the old ones, and there is none.
        var copy = Path.Combine(_folder, "car.vox");
        // The fragments run reads this copy, so its only contact with the full disk is its output.
        File.Copy(car, copy);
        disk.Fill();

        foreach (var args in new[]
                 {
                     new[] { "generate", "car", "--seed", "2", "--out", car },
                     new[] { "fragments", copy, "--seed", "2", "--out", fragments },
                 })
        {
            var (code, _, error) = Run(args);
            Assert.Equal(1, code);
            var line = Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains("could not be written", line);
        }
        Assert.Equal(oldCar, File.ReadAllBytes(car));
        Assert.Equal(oldFragments, File.ReadAllText(fragments));
        // The filler is the file that took up the space. Ordinal order puts "." before "_", which
        // fixes the sequence whatever the culture.
        Assert.Equal(["car.vox", "car_0.txt", "filler"], Directory.GetFiles(disk.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_finished_write_replaces_the_old_file_and_leaves_no_temporary_file()
    {
        var car = Path.Combine(_folder, "car.vox");
        // The old content is not a voxel file, so replacing it can't depend on reading it.
        File.WriteAllText(car, "old");
        Assert.Equal(0, Run("generate", "car", "--out", car).code);
        Assert.NotEqual("old", File.ReadAllText(car));
        Assert.Equal([car], Directory.GetFiles(_folder));
    }

    /// <summary>
    /// A ball of radius below 1 round a cell's centre reaches no neighbour, as the nearest is 1
    /// away, so the first two ranges give single cells. The third has its minimum above its
    /// maximum.
    /// </summary>
    [Theory]
    [InlineData("0", "0", "every fragment is a single cell")]
    [InlineData("0.5", "0.9", "every fragment is a single cell")]
    [InlineData("3", "2", "0 <= --min <= --max")]
    public void Radii_that_cannot_make_fragments_are_refused_before_the_model_is_read(string min, string max, string expected)
    {
        // The model does not exist: the refusal comes first, so no cut was started.
        var missing = Path.Combine(_folder, "none.vox");
        // The trailing slash makes the output path a folder, which must still be empty after the
        // refusal.
        var (code, _, error) = Run("fragments", missing, "--min", min, "--max", max, "--out", _folder + "/");
        Assert.Equal(1, code);
        Assert.Contains(expected, error);
        Assert.DoesNotContain("none.vox: The file", error);
        Assert.Empty(Directory.GetFiles(_folder));
    }
}
