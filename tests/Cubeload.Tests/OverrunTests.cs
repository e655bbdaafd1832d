using static Cubeload.Tests.Files;

namespace Cubeload.Tests;

/// A size or count larger than the bytes that remain fails at once, before anything of that size exists.
public class OverrunTests
{
    private const int Huge = int.MaxValue - 7;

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

        Assert.True(error is IndexOutOfRangeException or ArgumentException, $"{field}: {error}");
        Assert.True(allocated < 1 << 20, $"{field}: {allocated} bytes allocated");
    }

    [Fact]
    public void Chunks_nested_without_end_fail_as_bad_data()
    {
        byte[] chunk = Chunk("NOTE", []);
        for (int i = 0; i < 200; i++) chunk = Chunk("NOTE", [], chunk);
        Assert.Throws<Cubeload.Exceptions.InvalidDataException>(() => VoxReader.Read(WithChildren(chunk)));
    }
}
