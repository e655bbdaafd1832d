/*
 * Builds small model files in memory with VoxWriter, reads them back with VoxReader and checks the
 * models that come out: their order, ids, names, positions, sizes, colours and copy marks. Simple
 * cases take a single placed model from OneModel, while the scene cases write transforms, groups
 * and shapes node by node, linked by node id. A position is the sum of the translations on the way
 * up from a shape, and a voxel's global position also depends on the model's size. Broken files
 * must throw from the read itself. The tests share only the sample palette, so they can run in any
 * order.
 */
using Cubeload.Interfaces;
using static Cubeload.Tests.Files;
using InvalidDataException = Cubeload.Exceptions.InvalidDataException;

namespace Cubeload.Tests;

public class ModelExtractionTests
{
    [Fact]
    public void Global_positions_centre_the_model_on_its_translation()
    {
        var file = VoxReader.Read(OneModel(10, 10, 4, V(0, 0, 0), V(9, 3, 1)).ToArray());
        var model = Assert.Single(file.Models);
        Assert.Equal((0, "m", Vec3.Zero, new Vec3(10, 10, 4), false), (model.Id, model.Name, model.Position, model.Size, model.IsCopy));
        // Half the size (5, 5, 2) is taken off each position: (0, 0, 0) becomes (-5, -5, -2), and
        // (9, 3, 1) becomes (4, -2, -1).
        Assert.Equal(new Vec3(-5, -5, -2), model.Voxels[0].GlobalPosition);
        Assert.Equal(new Vec3(4, -2, -1), model.Voxels[1].GlobalPosition);
        Assert.Equal(new Vec3(9, 3, 1), model.Voxels[1].Position);
    }

    [Fact]
    public void A_translated_model_moves_its_voxels_by_the_translation()
    {
        var writer = new VoxWriter();
        // The odd sizes 3 and 5 have halves of 1.5 and 2.5, so x is -10 + 1 - 1.5 = -10.5. Halving
        // in whole numbers would give -10 and fail.
        writer.AddModel(3, 5, 2, [V(1, 2, 1)]);
        writer.AddScene(new ScenePlacement(0, null, (-10, 4, 7)));
        writer.AddPalette(Colors);
        var model = VoxReader.Read(writer.ToArray()).Models[0];
        Assert.Null(model.Name);
        Assert.Equal(new Vec3(-10, 4, 7), model.Position);
        // (translation + position) − size / 2
        Assert.Equal(new Vec3(-10.5f, 3.5f, 7), model.Voxels[0].GlobalPosition);
    }

    [Fact]
    public void Shapes_that_share_a_model_make_copies_in_walk_order()
    {
        var writer = new VoxWriter();
        writer.AddModel(2, 2, 2, [V(0, 0, 0, 3), V(1, 1, 1, 4)]);
        writer.AddModel(1, 1, 1, [V(0, 0, 0, 5)]);
        // Model 1 is placed before model 0, so the result shows whether models follow the scene or
        // the order of the file.
        writer.AddScene(
            new ScenePlacement(1, "b", (0, 0, 0)),
            new ScenePlacement(0, "a1", (10, 0, 0)),
            new ScenePlacement(0, "a2", (20, 0, 0)));
        writer.AddPalette(Colors);
        var models = VoxReader.Read(writer.ToArray()).Models;

        // The id is the model's index in the file, so both placements of model 0 carry 0. Only the
        // second one counts as a copy; the first use of a model does not.
        Assert.Equal(
            [(1, "b", false), (0, "a1", false), (0, "a2", true)],
            models.Select(m => (m.Id, m.Name, m.IsCopy)));
        Assert.Equal(2, models[2].Voxels.Length);
        // The copy is centred on its own translation, not on that of the first placement: 20 + 0 -
        // 1 = 19.
        Assert.Equal(new Vec3(19, -1, -1), models[2].Voxels[0].GlobalPosition);
        Assert.Equal(Colors[3], models[2].Voxels[1].Color);
    }

    [Fact]
    public void A_shape_listing_several_models_produces_them_in_its_order()
    {
        var writer = new VoxWriter();
        writer.AddModel(1, 1, 1, []);
        writer.AddModel(2, 2, 2, []);
        // Shape node 1 lists model 1 and then model 0, against file order; both take the
        // translation of the one transform above.
        writer.AddTransform(0, 1, "pair", (1, 2, 3)).AddShape(1, 1, 0);
        writer.AddPalette(Colors);
        var models = VoxReader.Read(writer.ToArray()).Models;
        Assert.Equal([1, 0], models.Select(m => m.Id));
        Assert.All(models, m => Assert.Equal(new Vec3(1, 2, 3), m.Position));
        Assert.All(models, m => Assert.False(m.IsCopy));
    }

    [Fact]
    public void Translations_add_up_through_nested_groups()
    {
        // root(7 7 7) → group → transform(4 0 0) → group → transform(0 0 2) → shape
        var writer = new VoxWriter();
        writer.AddModel(2, 2, 2, [V(0, 0, 0)]);
        writer.AddTransform(0, 1, null, (7, 7, 7)).AddGroup(1, 2);
        writer.AddTransform(2, 3, "mid", (4, 0, 0)).AddGroup(3, 4);
        writer.AddTransform(4, 5, "leaf", (0, 0, 2)).AddShape(5, 0);
        writer.AddPalette(Colors);
        var model = Assert.Single(VoxReader.Read(writer.ToArray()).Models);
        // The name comes from the transform directly over the shape; "mid", further up, is not
        // used.
        Assert.Equal("leaf", model.Name);
        // Added per axis: x is 7 + 4 + 0 = 11, y is 7 and z is 7 + 0 + 2 = 9.
        Assert.Equal(new Vec3(11, 7, 9), model.Position);
    }

    [Fact]
    public void The_parent_is_above_the_first_group_that_lists_the_node_and_has_a_transform()
    {
        // Group 8 lists node 4 first but has no transform above it; group 3 (under transform 2) is next.
        var writer = new VoxWriter();
        writer.AddModel(2, 2, 2, []);
        writer.AddGroup(8, 4);
        writer.AddTransform(2, 3, null, (100, 0, 0)).AddGroup(3, 6, 4);
        writer.AddTransform(9, 3, null, (5000, 0, 0)); // a later transform over the same group is not the parent
        writer.AddTransform(4, 5, "leaf", (1, 0, 0)).AddShape(5, 0);
        writer.AddPalette(Colors);
        // Transform 2 gives 100 + 1 = 101. Stopping at group 8 would leave 1, and taking transform
        // 9 would give 5001.
        Assert.Equal(new Vec3(101, 0, 0), VoxReader.Read(writer.ToArray()).Models.Single().Position);
    }

    [Fact]
    public void A_transform_over_a_group_makes_no_model_by_itself()
    {
        var writer = new VoxWriter();
        writer.AddModel(1, 1, 1, []);
        // The group has no children, so no shape is reached. The file does have a scene graph, so
        // its model is not returned unplaced, as it would be in a file without one.
        writer.AddTransform(0, 1, "root").AddGroup(1);
        writer.AddPalette(Colors);
        Assert.Empty(VoxReader.Read(writer.ToArray()).Models);
    }

    [Fact]
    public void The_first_palette_chunk_serves_wherever_it_lies()
    {
        // The second palette differs from the first in alpha alone, so reading the wrong one shows
        // up there.
        var other = Colors.Select(c => c with { A = 7 }).ToArray();
        var writer = new VoxWriter();
        writer.AddModel(1, 1, 1, [V(0, 0, 0, 1)]);
        // A chunk of another kind stands between the model and the palette, so the palette cannot
        // be found merely by being next.
        writer.AddChunk("NOTE", []);
        writer.AddPalette(Colors);
        writer.AddPalette(other);
        var file = VoxReader.Read(writer.ToArray());
        Assert.Equal(Colors[0], file.Models[0].Voxels[0].Color);
        Assert.Equal(Colors, file.Palette.Colors);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(255, 254)]
    public void Colour_index_i_selects_palette_entry_i_minus_1(byte index, int entry)
    {
        var model = VoxReader.Read(OneModel(1, 1, 1, V(0, 0, 0, index)).ToArray()).Models[0];
        Assert.Equal(Colors[entry], model.Voxels[0].Color);
    }

    [Fact]
    public void Colour_index_0_fails_the_read()
    {
        // The first voxel is valid and the second is not: index 0 would select entry -1. The whole
        // read throws instead of dropping that voxel.
        var bytes = OneModel(4, 4, 4, V(0, 0, 0, 3), V(1, 1, 1, 0)).ToArray();
        Assert.Throws<IndexOutOfRangeException>(() => VoxReader.Read(bytes));
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(1, 2)]
    public void Unpaired_size_and_voxel_chunks_fail_with_a_message(int sizes, int voxelChunks)
    {
        var writer = new VoxWriter();
        // Sizes and voxels are written as separate chunks here, because AddModel would always add
        // one of each. The two cases have one size too many and one voxel chunk too many.
        for (int i = 0; i < sizes; i++) writer.AddSize(1, 1, 1);
        for (int i = 0; i < voxelChunks; i++) writer.AddVoxels([]);
        writer.AddPalette(Colors);
        var error = Assert.Throws<InvalidDataException>(() => VoxReader.Read(writer.ToArray()));
        Assert.Equal(
            "Can not extract models, because the number of SIZE chunks does not match the number of XYZI chunks!",
            error.Message);
    }

    [Fact]
    public void A_file_without_a_scene_graph_yields_every_model_unplaced_in_file_order()
    {
        var writer = new VoxWriter();
        writer.AddPack(3);
        writer.AddModel(4, 4, 2, [V(0, 0, 0, 9)]);
        // A model without voxels must still be returned and keep its place, or the ids after it
        // would shift.
        writer.AddModel(1, 1, 1, []);
        writer.AddModel(2, 6, 2, [V(1, 5, 1), V(0, 0, 0)]);
        writer.AddPalette(Colors);
        var models = VoxReader.Read(writer.ToArray()).Models;

        Assert.Equal([0, 1, 2], models.Select(m => m.Id));
        Assert.All(models, m => Assert.Equal((null, Vec3.Zero, false), (m.Name, m.Position, m.IsCopy)));
        Assert.Equal([new Vec3(4, 4, 2), new Vec3(1, 1, 1), new Vec3(2, 6, 2)], models.Select(m => m.Size));
        // An unplaced model is still centred, on the origin: (0, 0, 0) less half of (4, 4, 2).
        Assert.Equal(new Vec3(-2, -2, -1), models[0].Voxels[0].GlobalPosition);
        Assert.Equal(Colors[8], models[0].Voxels[0].Color);
        Assert.Equal(2, models[2].Voxels.Length);
    }

    [Fact]
    public void A_cycle_of_parents_fails_naming_the_transform_the_walk_started_from()
    {
        // transform 2 → group 3 → transform 4 → group 5 → transform 2 …; transform 6 places the shape.
        var writer = new VoxWriter();
        writer.AddModel(1, 1, 1, []);
        writer.AddTransform(2, 3).AddGroup(3, 4);
        // Going up from transform 6, group 5 leads to transform 4, group 3 to transform 2, and
        // group 5 back to transform 4. Node 6 lies outside the loop but is the one the message
        // must name, as the walk began there.
        writer.AddTransform(4, 5).AddGroup(5, 2, 6);
        writer.AddTransform(6, 7).AddShape(7, 0);
        writer.AddPalette(Colors);
        var error = Assert.Throws<InvalidDataException>(() => VoxReader.Read(writer.ToArray()));
        Assert.Equal("Can not extract models, because the parents of transform node 6 form a cycle!", error.Message);
    }

    [Theory]
    [InlineData(1, 255, 255, 255, 255)]   // the first entry of the editor's colours is white
    [InlineData(2, 255, 255, 204, 255)]   // red is the low byte of each entry, blue the third
    [InlineData(37, 204, 255, 255, 255)]
    [InlineData(254, 34, 34, 34, 255)]
    [InlineData(255, 17, 17, 17, 255)]    // the last index takes the table's last entry
    public void A_file_without_a_palette_reads_with_the_editors_colours(int index, int r, int g, int b, int a)
    {
        var writer = new VoxWriter();
        // The second voxel has index 1 in every case, a fixed white to compare with beside the
        // index under test.
        writer.AddModel(2, 1, 1, [V(0, 0, 0, (byte)index), V(1, 0, 0, 1)]);
        var vox = VoxReader.Read(writer.ToArray());

        var model = Assert.Single(vox.Models);
        Assert.Equal(new ColorRGBA(r, g, b, a), model.Voxels[0].Color);
        Assert.Equal(new ColorRGBA(255, 255, 255, 255), model.Voxels[1].Color);
        Assert.Equal(256, vox.Palette.Colors.Length);
        // No index selects the last entry; it holds the table's empty first entry.
        Assert.Equal(new ColorRGBA(0, 0, 0, 0), vox.Palette.Colors[255]);
    }

    [Theory]
    [InlineData(0, 1)] // numbered in a row, as editors do
    [InlineData(-40, 3)]
    [InlineData(5, 1_000_003)] // too far apart to index by
    [InlineData(int.MinValue, 400_000_000)]
    public void Node_ids_anywhere_in_their_range_link_the_same_scene(int first, int stride)
    {
        // The product is worked out as a long because 8 * 400,000,000 = 3,200,000,000 does not fit
        // an int. Added to int.MinValue it gives 1,052,516,352, which fits again.
        int Id(int k) => (int)(first + (long)k * stride);
        var writer = new VoxWriter();
        writer.AddModel(1, 1, 1, [V(0, 0, 0)]);
        writer.AddModel(2, 2, 2, [V(1, 1, 1)]);
        writer.AddTransform(Id(0), Id(1), null, (7, 0, 0)).AddGroup(Id(1), Id(2), Id(4), Id(8));
        writer.AddTransform(Id(2), Id(3), "a", (0, 1, 0)).AddShape(Id(3), 1);
        writer.AddTransform(Id(4), Id(5), "b", (0, 0, 2)).AddShape(Id(5), 0);
        // Neither dangling link is an error: the transform without a child gives no model, and the
        // group's missing child is passed over.
        writer.AddTransform(Id(6), Id(7), "loose", (1, 1, 1)); // node 7 does not exist, nor does 8
        writer.AddPalette(Colors);
        var models = VoxReader.Read(writer.ToArray()).Models;
        Assert.Equal(
            [(1, "a", new Vec3(7, 1, 0)), (0, "b", new Vec3(7, 0, 2))],
            models.Select(m => (m.Id, m.Name, m.Position)));
    }

    [Theory]
    [InlineData(1)]               // a group and a shape both numbered 1
    [InlineData(2_000_000_000)]
    public void A_node_id_used_twice_fails_however_far_apart_the_ids_lie(int id)
    {
        var writer = new VoxWriter();
        writer.AddModel(1, 1, 1, []);
        // The group and the shape share the id. With 1 it lies close to the other ids 0, 2 and 3,
        // with 2,000,000,000 far from them, and the duplicate must be noticed either way.
        writer.AddTransform(0, id).AddGroup(id, 2).AddTransform(2, 3).AddShape(id, 0);
        writer.AddPalette(Colors);
        var error = Assert.Throws<InvalidDataException>(() => VoxReader.Read(writer.ToArray()));
        Assert.Equal($"Can not extract models, because the node id {id} is used by more than one node!", error.Message);
    }

    [Fact]
    public void A_file_read_from_a_span_keeps_its_voxels_and_contents_when_the_caller_reuses_its_buffer()
    {
        var bytes = OneModel(2, 2, 2, V(1, 0, 1, 2), V(0, 1, 0, 3)).ToArray();
        var file = VoxReader.Read(bytes.AsSpan());
        // Overwrites every byte the file was read from. Had the result kept a view of this buffer,
        // the voxels and chunk content below would come back as 0xEE.
        Array.Fill(bytes, (byte)0xEE);

        var model = Assert.Single(file.Models);
        Assert.Equal([V(1, 0, 1, 2), V(0, 1, 0, 3)], model.Voxels.Raw.ToArray());
        Assert.Equal(Colors[2], model.Voxels[1].Color);
        var chunk = file.Chunks.OfType<IVoxelChunk>().Single();
        Assert.Equal([V(1, 0, 1, 2), V(0, 1, 0, 3)], chunk.Voxels);
        // The content is the voxel count as four bytes, then four bytes for each voxel: x, y, z
        // and colour index.
        Assert.Equal(Concat(Int32s(2), [1, 0, 1, 2, 0, 1, 0, 3]), chunk.Content);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_shape_referring_to_a_missing_model_fails(int model)
    {
        var writer = new VoxWriter();
        writer.AddModel(1, 1, 1, []);
        writer.AddTransform(0, 1).AddShape(1, model);
        writer.AddPalette(Colors);
        Assert.Throws<IndexOutOfRangeException>(() => VoxReader.Read(writer.ToArray()));
    }

    [Fact]
    public void A_placing_transform_without_frames_fails()
    {
        var writer = new VoxWriter();
        writer.AddModel(1, 1, 1, []);
        // The transform stands directly over a shape, so the read needs a translation from it, and
        // with no frames there is none to take.
        writer.AddTransform(0, 1, [], []).AddShape(1, 0);
        writer.AddPalette(Colors);
        Assert.Throws<IndexOutOfRangeException>(() => VoxReader.Read(writer.ToArray()));
    }

    [Fact]
    public void A_copy_shares_the_voxels_and_is_marked()
    {
        var model = (Model)VoxReader.Read(OneModel(2, 2, 2, V(1, 0, 1, 2)).ToArray()).Models[0];
        var copy = model.GetCopy();
        Assert.True(copy.IsCopy);
        // The same object, not an equal one: copying a model does not duplicate its voxels.
        Assert.Same(model.Voxels, copy.Voxels);
        Assert.Equal((model.Id, model.Name, model.Position, model.Size), (copy.Id, copy.Name, copy.Position, copy.Size));
        Assert.Equal($"Id: 0, Name: m, Position: {Vec3.Zero}, Size: {new Vec3(2, 2, 2)}, Voxel Count: 1", model.ToString());
    }

    [Fact]
    public void Voxels_enumerate_the_same_records_as_indexing()
    {
        var model = VoxReader.Read(OneModel(3, 3, 3, V(0, 1, 2, 3), V(2, 2, 2, 4)).ToArray()).Models[0];
        // Compares the array with what the enumerator yields, so the two ways of reading cannot
        // drift apart.
        Assert.Equal(model.Voxels.ToArray(), model.Voxels.Select(v => v));
        // Size 3 puts the centre at 1.5, so 2 - 1.5 = 0.5 on each axis, and colour index 4 selects
        // entry 3.
        Assert.Equal(new Voxel(new Vec3(2, 2, 2), new Vec3(0.5f, 0.5f, 0.5f), Colors[3]), model.Voxels[1]);
    }

    [Fact]
    public void A_fragment_voxel_has_no_scene_position()
    {
        // This constructor takes only a position and a colour, and the global position stays zero
        // even though the position is not.
        var voxel = new Voxel(new Vec3(1, 2, 3), new ColorRGBA(255, 0, 0, 255));
        Assert.Equal(Vec3.Zero, voxel.GlobalPosition);
    }

    [Fact]
    public void The_palette_text_lists_every_entry_on_its_own_line()
    {
        var text = VoxReader.Read(OneModel(1, 1, 1).ToArray()).Palette.ToString()!;
        var lines = text.Split('\n');
        // Exactly 256 parts also means that no line break follows the last entry, as that would
        // add an empty one.
        Assert.Equal(256, lines.Length);
        // The number in front is the entry's place in the array, one less than the colour index
        // that selects it.
        Assert.Equal("0: [0, 255, 0, 255]", lines[0]);
        Assert.Equal("255: [255, 0, 219, 255]", lines[255]);
    }
}
