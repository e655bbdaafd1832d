/*
 * Checks VoxWriter mainly by reading its output back. One test compares a whole file after
 * VoxReader.Read, one parses the MAIN chunk to see the scene's node ids, and one checks that
 * AddPalette refuses bad colours.
 */
using Cubeload.Interfaces;
using static Cubeload.Tests.Files;

namespace Cubeload.Tests;

public class WriterTests
{
    [Fact]
    public void A_written_file_reads_back_as_written()
    {
        // The fixed seed gives the same voxels on each run. Colour indices run from 1 to 255,
        // since index 0 means an empty cell in this format.
        var rng = new Random(5);
        var big = Enumerable.Range(0, 500)
            .Select(_ => V((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(1, 256)))
            .ToArray();
        var writer = new VoxWriter { Version = 200 };
        writer.AddPack(2);
        writer.AddModel(256, 256, 256, big);
        writer.AddModel(3, 1, 2, [V(2, 0, 1, 255)]);
        // Two models placed three times read back as three entries, and the second placement of
        // model 1 is the one marked as a copy. A missing name reads back as null and a missing
        // position as zero.
        writer.AddScene(
            new ScenePlacement(0, "h\u00e9llo", (-4, 5, -6)),
            new ScenePlacement(1),
            new ScenePlacement(1, "again", (0, 0, 1)));
        writer.AddPalette(Colors);
        var file = VoxReader.Read(writer.ToArray());

        Assert.Equal(200, file.VersionNumber);
        Assert.Equal(2, file.Chunks.OfType<IPackChunk>().Single().ModelCount);
        Assert.Equal(Colors, file.Palette.Colors);
        Assert.Equal(
            [(0, "h\u00e9llo", new Vec3(-4, 5, -6), false), (1, null, Vec3.Zero, false), (1, "again", new Vec3(0, 0, 1), true)],
            file.Models.Select(m => (m.Id, m.Name, m.Position, m.IsCopy)));
        Assert.Equal(big, file.Models[0].Voxels.Raw.ToArray());
        Assert.Equal(new Vec3(256, 256, 256), file.Models[0].Size);
        Assert.Equal(new Vec3(3, 1, 2), file.Models[1].Size);
    }

    [Fact]
    public void Node_ids_of_the_written_scene_follow_the_editor_layout()
    {
        var writer = new VoxWriter();
        writer.AddModel(1, 1, 1, []);
        writer.AddScene(new ScenePlacement(0), new ScenePlacement(0));
        // Skips the 4-byte signature and 4-byte version, so that parsing starts at the MAIN chunk.
        var main = ChunkFactory.Parse(writer.ToArray().AsSpan(8).ToArray());
        // Each placement takes two ids, its transform and then its shape: 2 and 3, then 4 and 5.
        // The group lists the transforms, not the shapes.
        Assert.Equal([0, 2, 4], main.GetChildren<ITransformNodeChunk>().Select(t => t.NodeId));
        Assert.Equal([2, 4], main.GetChild<IGroupNodeChunk>()!.ChildrenNodes);
        Assert.Equal([3, 5], main.GetChildren<IShapeNodeChunk>().Select(s => s.NodeId));
    }

    [Theory]
    [InlineData(256f)]
    [InlineData(-1f)]
    [InlineData(0.5f)]
    public void Palette_channels_must_be_whole_bytes(float channel)
    {
        // Colors is shared with other tests, so the bad channel goes into a copy.
        var colors = (ColorRGBA[])Colors.Clone();
        colors[3] = colors[3] with { G = channel };
        Assert.Throws<ArgumentOutOfRangeException>(() => new VoxWriter().AddPalette(colors));
    }
}
