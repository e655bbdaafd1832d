/*
 * Feeds VoxReader.Read byte arrays whose sizes, counts, model sides or nesting are wrong, and
 * checks how it fails. The bad fields are built by hand or through Chunk and WithChildren, while
 * the bad model sizes go through VoxWriter. Two of the tests also measure the bytes allocated
 * during the read and allow less than 1 MiB.
 */
using static Cubeload.Tests.Files;

namespace Cubeload.Tests;

/// A size or count larger than the bytes that remain fails at once, before anything of that size exists.
public class OverrunTests
{
    /// <summary>
    /// Above the longest array the runtime can make, so allocating this many elements would throw
    /// OutOfMemoryException, which the test does not accept. Adding 8 or more to it in int
    /// arithmetic wraps to a negative number.
    /// </summary>
    private const int Huge = int.MaxValue - 7;

    /// <summary>
    /// The last row cuts the file at byte 30. The SIZE chunk starts at byte 20, so the cut falls
    /// inside its 12-byte header.
    /// </summary>
    public static TheoryData<string, byte[]> Files => new()
    {
        { "content size", Concat("VOX "u8.ToArray(), Int32s(150), "MAIN"u8.ToArray(), Int32s(Huge, 0)) },
        { "children size", Concat("VOX "u8.ToArray(), Int32s(150), "MAIN"u8.ToArray(), Int32s(0, Huge)) },
        { "negative content size", Concat("VOX "u8.ToArray(), Int32s(150), "MAIN"u8.ToArray(), Int32s(-4, 0)) },
        { "voxel count", WithChildren(Chunk("XYZI", Int32s(Huge))) },
        { "negative voxel count", WithChildren(Chunk("XYZI", Int32s(-1))) },
        { "attribute count", WithChildren(Chunk("nGRP", Int32s(1, Huge))) },
        { "string length", WithChildren(Chunk("nGRP", Int32s(1, 1, Huge))) },
        { "frame count", WithChildren(Chunk("nTRN", Int32s(1, 0, 2, -1, 0, Huge))) },
        { "group child count", WithChildren(Chunk("nGRP", Int32s(1, 0, Huge))) },
        { "shape model count", WithChildren(Chunk("nSHP", Int32s(1, 0, Huge))) },
        { "short size", WithChildren(Chunk("SIZE", Int32s(1, 2))) },
        { "truncated file", WithChildren(Chunk("SIZE", Int32s(1, 2, 3))).AsSpan(0, 30).ToArray() },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void An_oversized_field_fails_with_a_reader_error_without_allocating_its_size(string field, byte[] bytes)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Record.Exception(() => VoxReader.Read(bytes));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // A read that succeeds leaves error null, which matches neither type and fails here too.
        Assert.True(error is IndexOutOfRangeException or ArgumentException, $"{field}: {error}");
        Assert.True(allocated < 1 << 20, $"{field}: {allocated} bytes allocated");
    }

    /// <summary>
    /// The last row multiplies to 0 in wrapping int arithmetic, so a check on the product alone
    /// would not see its size.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 4, "4 x 0 x 4")]
    [InlineData(257, 1, 1, "257 x 1 x 1")]
    [InlineData(8, -3, 8, "8 x -3 x 8")]
    [InlineData(1, 1, int.MaxValue, "1 x 1 x 2147483647")]
    [InlineData(int.MinValue, 700, 700, "-2147483648 x 700 x 700")]
    public void A_model_size_outside_1_to_256_fails_naming_the_model_and_its_size(int x, int y, int z, string shown)
    {
        var writer = new VoxWriter();
        // A valid model at the upper limit comes first, so the error has to name model 1, not
        // model 0.
        writer.AddModel(256, 256, 256, [V(255, 255, 255)]);
        writer.AddModel(x, y, z, [V(0, 0, 0)]);
        writer.AddPalette(Colors);
        var bytes = writer.ToArray();

        long before = GC.GetAllocatedBytesForCurrentThread();
        var error = Assert.Throws<Cubeload.Exceptions.InvalidDataException>(() => VoxReader.Read(bytes));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal($"Model 1 has the size {shown}, but each side of a model must be 1 to 256 voxels.", error.Message);
        Assert.True(allocated < 1 << 20, $"{allocated} bytes allocated");
    }

    [Fact]
    public void Chunks_nested_without_end_fail_as_bad_data()
    {
        // Ends as 201 NOTE chunks, one inside the other, with honest sizes, so only the depth is
        // wrong. A stack overflow could not be caught and would end the test run.
        byte[] chunk = Chunk("NOTE", []);
        for (int i = 0; i < 200; i++) chunk = Chunk("NOTE", [], chunk);
        Assert.Throws<Cubeload.Exceptions.InvalidDataException>(() => VoxReader.Read(WithChildren(chunk)));
    }
}
