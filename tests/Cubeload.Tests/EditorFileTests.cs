/*
 * Runs one large, varied file through VoxReader.Read and checks that the scene graph still links
 * to its models while undecoded chunks keep their bytes. String and Dict encode length-prefixed
 * texts and attribute dictionaries for the chunks handed to the writer ready-made. The result is
 * judged through Models for names, positions and colours, and through Chunks for counts and raw
 * contents.
 */
using System.Text;
using static Cubeload.Tests.Files;

namespace Cubeload.Tests;

/// A file laid out as the editor saves one: the scene graph with layers and frame keys, then the
/// render, material, note and index-map chunks the reader does not decode. They are stepped over by
/// their sizes and kept as they are.
public class EditorFileTests
{
    [Fact]
    public void An_editor_file_with_every_chunk_kind_reads_its_models_and_keeps_the_other_chunks()
    {
        var writer = new VoxWriter();
        writer.AddPack(2);
        writer.AddModel(8, 8, 4, [V(0, 0, 0, 3), V(7, 7, 3, 200)]);
        writer.AddModel(2, 2, 2, [V(1, 1, 1, 9)]);
        // Root transform (0) over a group (1) holding two placements, on layers 0 and 3.
        writer.AddTransform(0, 1, [], [[]]);
        writer.AddGroup(1, 2, 4);
        writer.AddTransform(2, 3, [new("_name", "hull")], [[new("_r", "4"), new("_t", "-3 0 12"), new("_f", "0")]], layerId: 0);
        // Node 3 has no attributes and lists one model, 0, followed by a dictionary that belongs
        // to that entry.
        writer.AddEncodedChunk(Chunk("nSHP", Concat(Int32s(3), Dict(), Int32s(1, 0), Dict(("_f", "0")))));
        writer.AddTransform(4, 5, [new("_name", "mast"), new("_hidden", "0")], [[new("_t", "5 5 0")]], layerId: 3);
        writer.AddShape(5, 1);
        for (int layer = 0; layer < 8; layer++)
            writer.AddEncodedChunk(Chunk("LAYR", Concat(Int32s(layer), Dict(("_name", $"layer {layer}"), ("_hidden", "0")), Int32s(-1))));
        writer.AddPalette(Colors);
        writer.AddEncodedChunk(Chunk("IMAP", Enumerable.Range(0, 256).Select(i => (byte)(255 - i)).ToArray()));
        for (int material = 0; material < 256; material++)
            writer.AddEncodedChunk(Chunk("MATL", Concat(Int32s(material),
                Dict(("_type", "_diffuse"), ("_weight", "1"), ("_rough", "0.1"), ("_spec", "0.5"), ("_ior", "0.3")))));
        writer.AddEncodedChunk(Chunk("rOBJ", Dict(("_type", "_bloom"), ("_mix", "0.5"), ("_scale", "0"))));
        writer.AddEncodedChunk(Chunk("rCAM", Concat(Int32s(0),
            Dict(("_mode", "pers"), ("_focus", "0 0 0"), ("_angle", "0 0 0"), ("_radius", "0"), ("_frustum", "0.4"), ("_fov", "45")))));
        writer.AddEncodedChunk(Chunk("NOTE", Concat(Int32s(2), String("walls"), String(""))));
        writer.AddEncodedChunk(Chunk("MATT", Concat(Int32s(1, 0), BitConverter.GetBytes(0.5f), Int32s(0))));

        var vox = VoxReader.Read(writer.ToArray());

        // The root's frame has no "_t" and adds zero, so each position is the placing transform's
        // own.
        Assert.Equal(["hull", "mast"], vox.Models.Select(m => m.Name));
        Assert.Equal([new Vec3(-3, 0, 12), new Vec3(5, 5, 0)], vox.Models.Select(m => m.Position));
        // Index 200 still selects entry 199: the IMAP chunk, whose byte i is 255 - i, is kept but
        // not applied.
        Assert.Equal(Colors[199], vox.Models[0].Voxels[1].Color);
        Assert.Equal(Colors[8], vox.Models[1].Voxels[0].Color);
        Assert.Equal(8, vox.Chunks.Count(c => c.Type == ChunkType.Layer));
        Assert.Equal(256, vox.Chunks.Count(c => c.Type == ChunkType.MaterialNew));
        var map = Assert.Single(vox.Chunks, c => c.Type == ChunkType.IndexMap);
        Assert.Equal(255, map.Content[0]);
        Assert.Equal(Concat(Int32s(2), String("walls"), String("")), Assert.Single(vox.Chunks, c => c.Type == ChunkType.Note).Content);
    }

    /// <summary>
    /// The prefix counts characters, which matches the byte count because Latin1 writes one byte
    /// for each: "walls" takes 4 + 5 bytes.
    /// </summary>
    private static byte[] String(string text) => Concat(Int32s(text.Length), Encoding.Latin1.GetBytes(text));

    /// <summary>
    /// Dict(("_f", "0")) takes 4 + 6 + 5 = 15 bytes: the pair count, then key and value, each with
    /// its own length.
    /// </summary>
    private static byte[] Dict(params (string Key, string Value)[] pairs) =>
        Concat([Int32s(pairs.Length), .. pairs.Select(p => Concat(String(p.Key), String(p.Value)))]);
}
