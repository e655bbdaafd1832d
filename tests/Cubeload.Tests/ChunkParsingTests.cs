/*
 * Pins down how .vox bytes become chunk objects and which exception malformed input raises. Tests
 * build bytes with VoxWriter or the Files helpers, then enter the parser at one of three depths.
 * VoxReader.Read takes a whole file, ChunkFactory.Parse takes bytes that begin at a chunk header,
 * and FormatParser.GetChunks takes a run of sibling chunks. The lower two need the leading bytes
 * cut off: 8 for signature and version, 20 when the 12-byte MAIN header goes too.
 */
using Cubeload.Chunks;
using Cubeload.Interfaces;
using static Cubeload.Tests.Files;

namespace Cubeload.Tests;

public class ChunkParsingTests
{
    [Fact]
    public void An_eight_byte_file_has_no_main_chunk_and_fails_reading_the_id()
    {
        var bytes = "VOX "u8.ToArray().Concat(Int32s(150)).ToArray();
        Assert.Throws<IndexOutOfRangeException>(() => VoxReader.Read(bytes));
    }

    [Fact]
    public void The_signature_is_not_examined_and_the_version_is_read()
    {
        var writer = OneModel(1, 1, 1, V(0, 0, 0));
        writer.Signature = "JUNK";
        writer.Version = 200;
        var file = VoxReader.Read(writer.ToArray());
        Assert.Equal(200, file.VersionNumber);
        Assert.Single(file.Models);
    }

    /// <summary>
    /// Ids are matched exactly. The last row holds a character above 127, which must come back in
    /// the message as that one character.
    /// </summary>
    [Theory]
    [InlineData("ABCD")]
    [InlineData("main")] // ids are case-sensitive
    [InlineData("SIZ\u00e9")]
    public void An_unknown_id_names_its_four_characters(string id)
    {
        var bytes = WithChildren(Chunk(id, []));
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => VoxReader.Read(bytes));
        Assert.Equal("chunkType", error.ParamName);
        Assert.StartsWith(
            "Could not resolve '" + id + "' to an internal chunk type. Has the .vox format changed?",
            error.Message);
    }

    [Fact]
    public void Chunk_construction_rejects_absent_and_empty_bytes_with_fixed_messages()
    {
        // Only the start is compared here because .NET appends the parameter name to Message when
        // one is given; the exception for empty bytes has no such suffix, so its text is compared
        // whole.
        var missing = Assert.Throws<ArgumentNullException>(() => new Chunk(null!));
        Assert.Equal("data", missing.ParamName);
        Assert.StartsWith("data is null!", missing.Message);
        var empty = Assert.Throws<ArgumentException>(() => new Chunk([]));
        Assert.Equal("data is empty!", empty.Message);
    }

    [Theory]
    [InlineData("MATL", ChunkType.MaterialNew)]
    [InlineData("MATT", ChunkType.MaterialOld)]
    [InlineData("LAYR", ChunkType.Layer)]
    [InlineData("rOBJ", ChunkType.Object)]
    [InlineData("rCAM", ChunkType.Camera)]
    [InlineData("NOTE", ChunkType.Note)]
    [InlineData("IMAP", ChunkType.IndexMap)]
    public void Chunks_without_a_decoder_keep_their_raw_content_and_do_not_disturb_the_parse(string id, ChunkType type)
    {
        // The undecoded chunks lie before the model and before the palette, and their 3 and 1
        // content bytes leave what follows unaligned. A step wrong by one byte would garble the
        // next id, so finding the voxel shows the stored sizes were followed.
        var writer = new VoxWriter();
        writer.AddChunk(id, [1, 2, 250]);
        writer.AddModel(2, 2, 2, [V(1, 1, 1, 5)]);
        writer.AddChunk(id, [9]);
        writer.AddPalette(Colors);
        var file = VoxReader.Read(writer.ToArray());

        var plain = file.Chunks.Where(c => c.Type == type).ToArray();
        Assert.Equal(2, plain.Length);
        Assert.All(plain, c => Assert.Equal(typeof(Chunk), c.GetType()));
        Assert.Equal(new byte[] { 1, 2, 250 }, plain[0].Content);
        Assert.Equal(new byte[] { 9 }, plain[1].Content);
        Assert.Equal(new Vec3(1, 1, 1), Assert.Single(file.Models).Voxels[0].Position);
    }

    [Fact]
    public void Total_bytes_count_header_content_and_children()
    {
        var leaf = (Chunk)ChunkFactory.Parse(Chunk("NOTE", new byte[7]));
        Assert.Equal(12 + 7, leaf.TotalBytes);
        Assert.Empty(leaf.Children);

        // TotalBytes includes the whole subtree: the NOTE child counts 12 + 7 = 19 and the empty
        // IMAP child 12, so the parent comes to 46.
        var parent = ChunkFactory.Parse(Chunk("MATL", new byte[3], Concat(Chunk("NOTE", new byte[7]), Chunk("IMAP", []))));
        Assert.Equal(12 + 3 + 19 + 12, parent.TotalBytes);
        Assert.Equal([ChunkType.Note, ChunkType.IndexMap], parent.Children.Select(c => c.Type));
    }

    [Fact]
    public void Bytes_after_a_chunk_are_ignored()
    {
        var bytes = Concat(Chunk("NOTE", [1, 2]), [0xFF, 0xFF, 0xFF]);
        var chunk = ChunkFactory.Parse(bytes);
        Assert.Equal(14, chunk.TotalBytes);
        Assert.Equal(new byte[] { 1, 2 }, chunk.Content);
    }

    [Fact]
    public void A_child_cannot_read_past_its_parents_children_area()
    {
        // The child claims 8 content bytes; the file has them, but they belong to the sibling after the parent.
        var child = Concat("NOTE"u8.ToArray(), Int32s(8, 0));
        // The parent declares 12 bytes of children, which the child's header alone fills, so
        // nothing is left for the 8 bytes it claims.
        var parent = Concat("MATL"u8.ToArray(), Int32s(0, child.Length), child);
        var bytes = WithChildren(parent, Chunk("NOTE", new byte[8]));
        Assert.Throws<ArgumentOutOfRangeException>(() => VoxReader.Read(bytes));
    }

    [Fact]
    public void Colours_and_voxels_are_read_as_unsigned_bytes()
    {
        // Colors is a static array shared by the tests, so the change goes into a clone. Entry 16
        // is the one that colour index 17 selects. Bytes such as 200 and 255 would come out
        // negative if read as signed.
        var colors = (ColorRGBA[])Colors.Clone();
        colors[16] = new ColorRGBA(255, 128, 0, 255);
        var writer = new VoxWriter();
        writer.AddModel(256, 8, 8, [V(200, 3, 7, 17)]);
        writer.AddPalette(colors);
        var file = VoxReader.Read(writer.ToArray());

        Assert.Equal(new ColorRGBA(255, 128, 0, 255), file.Palette.Colors[16]);
        var raw = file.Chunks.OfType<IVoxelChunk>().Single().Voxels[0];
        Assert.Equal(new Vec3(200, 3, 7), raw.Position);
        Assert.Equal(17, raw.ColorIndex);
        Assert.Equal(new ColorRGBA(255, 128, 0, 255), file.Models[0].Voxels[0].Color);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)] // bytes after the voxels belong to the content too
    public void Content_is_the_chunks_own_copy_of_its_stored_bytes(int extra)
    {
        // The leading int announces two voxels, so the second record is (5, 6, 7, 8). With extra =
        // 3 the content is 4 + 8 + 3 = 15 bytes, and the tail must still show in Content.
        var content = Concat(Int32s(2), [1, 2, 3, 4, 5, 6, 7, 8], new byte[extra]);
        var bytes = WithChildren(Chunk("XYZI", content), Chunk("NOTE", [42])).AsSpan(8).ToArray();
        var main = ChunkFactory.Parse(bytes);
        Array.Fill(bytes, (byte)0xEE); // the caller reuses its buffer

        var chunk = main.Children[0];
        Assert.Equal(content, chunk.Content);
        Assert.Same(chunk.Content, chunk.Content);
        Assert.Equal(new RawVoxel(5, 6, 7, 8), ((IVoxelChunk)chunk).Voxels[1]);
        Assert.Equal(new byte[] { 42 }, main.Children[1].Content);
    }

    [Fact]
    public void A_palette_shorter_than_256_colours_fails()
    {
        // A palette needs 256 entries; with 255 the read of the last one runs off the content.
        var writer = new VoxWriter();
        writer.AddPalette(Colors.AsSpan(0, 255));
        Assert.Throws<IndexOutOfRangeException>(() => VoxReader.Read(writer.ToArray()));
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("tower", "tower")]
    [InlineData("", "")]
    [InlineData("caf\u00e9\u00ff", "caf\u00e9\u00ff")] // one character per byte, no UTF-8 decoding
    public void A_transform_name_comes_from_the_name_attribute_or_is_absent(string? stored, string? expected)
    {
        // A missing key gives null and an empty value gives an empty string, so callers can tell
        // the two apart. The argument [[]] is one frame without attributes.
        var attributes = stored is null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["_name"] = stored };
        var node = ReadTransform(attributes, [[]]);
        Assert.Equal(expected, node.Name);
    }

    [Fact]
    public void Attribute_bytes_above_127_become_one_character_each()
    {
        // "é" in UTF-8 is two bytes; the reader must not merge them.
        var name = Concat(Int32s(2), [0xC3, 0xA9]);
        // Encoded by hand to control the exact bytes: node id 5, one attribute, key length 5, the
        // key, value length 2 and its bytes, then child id 1, reserved id -1, layer 0 and zero
        // frames.
        var content = Concat(Int32s(5, 1, 5), "_name"u8.ToArray(), name, Int32s(1, -1, 0, 0));
        var node = (ITransformNodeChunk)ChunkFactory.Parse(Chunk("nTRN", content));
        Assert.Equal("\u00c3\u00a9", node.Name);
    }

    /// <summary>
    /// The value is compared as text, not parsed: "01" would count as 1 if it were read as a
    /// number.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("1", true)]
    [InlineData("0", false)]
    [InlineData("true", false)]
    [InlineData("1 ", false)]
    [InlineData("01", false)]
    public void Only_the_single_character_1_hides_a_transform(string? hidden, bool expected)
    {
        var attributes = hidden is null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["_hidden"] = hidden };
        Assert.Equal(expected, ReadTransform(attributes, [[]]).IsHidden);
    }

    /// <summary>
    /// Parts are parsed as 32-bit ints and held as floats. 2147483647 has no exact float and rounds
    /// to 2147483648, as the expected literal does, so the two compare equal. With t null the frame
    /// has no keys, and translation and rotation fall back to zero.
    /// </summary>
    [Theory]
    [InlineData(null, 0f, 0f, 0f)]
    [InlineData("-3 0 12", -3f, 0f, 12f)]
    [InlineData("4 -2147483648 2147483647", 4f, -2147483648f, 2147483647f)]
    [InlineData("1 2 3 4", 1f, 2f, 3f)] // parts after the third are ignored
    public void Frame_translations_are_read_from_t(string? t, float x, float y, float z)
    {
        var frame = t is null ? new Dictionary<string, string>() : new Dictionary<string, string> { ["_t"] = t, ["_r"] = "4" };
        var node = ReadTransform([], [frame]);
        Assert.Equal(new Vec3(x, y, z), node.Frames[0].Translation);
        Assert.Equal(t is null ? 0 : 4, node.Frames[0].Rotation);
    }

    /// <summary>
    /// Two parts are too few, and a double space yields an empty part. 9999999999 does not fit an
    /// int, and 256, one too many for a byte, is rejected as a rotation.
    /// </summary>
    [Theory]
    [InlineData("_t", "1 2")]
    [InlineData("_t", "1  2 3")]
    [InlineData("_t", "a b c")]
    [InlineData("_t", "1 2 9999999999")]
    [InlineData("_r", "256")]
    [InlineData("_r", "x")]
    public void Malformed_frame_values_fail_to_parse(string key, string value)
    {
        var error = Record.Exception(() => ReadTransform([], [new Dictionary<string, string> { [key] = value }]));
        // If nothing was thrown, error is null and matches neither type, so a silent success fails
        // too.
        Assert.True(error is FormatException or OverflowException, error?.ToString());
    }

    [Fact]
    public void Transform_fields_are_read_in_order()
    {
        var node = ReadTransform([], [[], new Dictionary<string, string> { ["_t"] = "1 1 1" }], layerId: 3);
        Assert.Equal((7, 8, -1, 3, 2), (node.NodeId, node.ChildNodeId, node.ReservedId, node.LayerId, node.FrameCount));
        Assert.Equal(new Vec3(1, 1, 1), node.Frames[1].Translation);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(12)] // long dictionaries are read another way
    public void Frames_and_attributes_with_many_other_keys_keep_their_values(int others)
    {
        // The wanted keys go behind the fillers, so a reader that stops early would lose them.
        // With 12 others the attributes hold 13 pairs and the frame 14.
        var extra = Enumerable.Range(0, others).Select(i => new KeyValuePair<string, string>($"k{i}", $"v{i}")).ToList();
        var attributes = extra.Append(new("_name", "n")).ToList();
        var frame = extra.Append(new("_t", "-1 2 -3")).Append(new("_r", "12")).ToList();
        var node = ReadTransform(attributes, [frame]);
        Assert.Equal("n", node.Name);
        Assert.Equal(others + 1, node.Attributes.Count);
        Assert.Equal("v0", node.Attributes["k0"]);
        Assert.Equal(new Frame(12, new Vec3(-1, 2, -3)), node.Frames[0]);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(0, false)]
    [InlineData(10, true)]
    [InlineData(10, false)]
    public void A_repeated_key_in_one_dictionary_fails(int others, bool inFrame)
    {
        // A list of pairs is used because a Dictionary could not hold "_t" twice. Both values are
        // equal, so a duplicate fails even when it would change nothing.
        var pairs = Enumerable.Range(0, others).Select(i => new KeyValuePair<string, string>($"k{i}", "x"))
            .Append(new("_t", "1 2 3")).Append(new("_t", "1 2 3")).ToList();
        var writer = new VoxWriter();
        if (inFrame) writer.AddTransform(7, 8, [], [pairs]);
        else writer.AddTransform(7, 8, pairs, [[]]);
        Assert.ThrowsAny<ArgumentException>(() => FormatParser.GetChunks(writer.ToArray().AsSpan(20).ToArray()));
    }

    [Fact]
    public void Group_and_shape_nodes_list_their_ids_in_order()
    {
        var writer = new VoxWriter();
        // The first argument is the node's own id and the rest form its list. 9, 2, 7 is unsorted,
        // so a reader that reordered the ids would be caught.
        writer.AddGroup(4, 9, 2, 7).AddShape(5, 1, 0);
        var chunks = FormatParser.GetChunks(writer.ToArray().AsSpan(20).ToArray());
        var group = Assert.IsAssignableFrom<IGroupNodeChunk>(chunks[0]);
        var shape = Assert.IsAssignableFrom<IShapeNodeChunk>(chunks[1]);
        Assert.Equal([9, 2, 7], group.ChildrenNodes);
        Assert.Equal(3, group.ChildrenCount);
        Assert.Equal([1, 0], shape.Models);
        Assert.Equal(2, shape.ModelCount);
    }

    [Fact]
    public void Children_are_found_by_kind_and_by_type_in_file_order()
    {
        var writer = new VoxWriter();
        writer.AddPack(2).AddModel(1, 2, 3, []);
        writer.AddModel(4, 5, 6, []);
        writer.AddPalette(Colors);
        var main = ChunkFactory.Parse(writer.ToArray().AsSpan(8).ToArray());

        Assert.Equal(2, main.GetChild<IPackChunk>()!.ModelCount);
        Assert.Null(main.GetChild<ITransformNodeChunk>());
        Assert.Equal([new Vec3(1, 2, 3), new Vec3(4, 5, 6)], main.GetChildren<ISizeChunk>().Select(s => s.Size));
        Assert.Equal(2, main.GetChildren(ChunkType.Voxel).Length);
    }

    [Fact]
    public void Texts_describe_chunks_and_voxels()
    {
        var writer = new VoxWriter();
        writer.AddModel(1, 2, 3, [V(200, 3, 7, 17)]);
        var main = ChunkFactory.Parse(writer.ToArray().AsSpan(8).ToArray());
        // Children Length counts chunks, not bytes: SIZE and XYZI make 2. Content Length is in
        // bytes: 12 for three ints, and 8 for the voxel count plus one 4-byte voxel.
        Assert.Equal("Id: Main, Content Length: 0, Children Length: 2", main.ToString());
        Assert.StartsWith("Id: Size, Content Length: 12, Children Length: 0, ", main.Children[0].ToString());
        Assert.Equal("Id: Voxel, Content Length: 8, Children Length: 0, Voxel Count: 1", main.Children[1].ToString());
        Assert.Equal($"Position: [{new Vec3(200, 3, 7)}], Color Index: [17]", ((IVoxelChunk)main.Children[1]).Voxels[0].ToString());
    }

    /// <summary>
    /// Writes one transform, node 7 over child 8, and reads it back as the first child of MAIN.
    /// Attributes come in as pairs so that a caller fixes their order.
    /// </summary>
    private static ITransformNodeChunk ReadTransform(
        IEnumerable<KeyValuePair<string, string>> attributes,
        IEnumerable<IEnumerable<KeyValuePair<string, string>>> frames,
        int layerId = 0)
    {
        var writer = new VoxWriter();
        writer.AddTransform(7, 8, attributes, frames, layerId);
        return (ITransformNodeChunk)FormatParser.GetChunks(writer.ToArray().AsSpan(20).ToArray())[0];
    }
}
