/*
 * Checks the text that ReadError makes from an exception. The first test passes in ready-made
 * exceptions, and the second lets VoxReader.Read fail on a damaged nested chunk and describes what
 * it threw.
 */
namespace Cubeload.Tests;

/// The errors a caller meets around a read, told in the reader's words, not the runtime's.
public class ReadErrorTests
{
    /// <summary>
    /// The last row keeps its own message, but ArgumentOutOfRangeException.Message also appends the
    /// parameter name and the actual value, and Describe must leave both out.
    /// </summary>
    public static TheoryData<Exception, string> Errors => new()
    {
        { new OutOfMemoryException(), "There is not enough memory to read it." },
        { new UnauthorizedAccessException("Access to the path '/m.vox' is denied."), "It may not be read: permission denied." },
        { new DirectoryNotFoundException("Could not find a part of the path '/no/m.vox'."), "There is no such file." },
        { new ArgumentOutOfRangeException("chunkType", 4, "Could not resolve 'ABCD'."), "Could not resolve 'ABCD'." },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void Errors_from_around_a_read_are_described_without_the_runtimes_wording(Exception error, string expected)
    {
        Assert.Equal(expected, ReadError.Describe(error));
        Assert.Equal($"error: m.vox: {expected}", ReadError.Line("m.vox", error));
    }

    [Fact]
    public void An_error_inside_a_nested_chunk_names_the_innermost_chunk_and_its_byte()
    {
        // MAIN (at 8) > MATL (at 20) > NOTE (at 32), whose content size runs past MATL's end.
        var note = Files.Concat("NOTE"u8.ToArray(), Files.Int32s(50, 0));
        var bytes = Files.WithChildren(Files.Chunk("MATL", [], note));
        var error = Assert.ThrowsAny<Exception>(() => VoxReader.Read(bytes));
        Assert.Equal(
            "the 'NOTE' chunk at byte 32: the content size 50 at byte 36 runs past the end of its parent chunk, which has 0 bytes left.",
            ReadError.Describe(error));
    }
}
