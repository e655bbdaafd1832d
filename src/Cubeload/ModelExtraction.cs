/*
 * Turns the direct children of a MAIN chunk into placed models. Extract sorts the children by
 * kind, pairs the nth SIZE with the nth XYZI and indexes the nodes by id. With no transforms and
 * no shapes, each pair becomes one model at the origin. Otherwise each transform whose child is a
 * shape yields one model per entry in that shape's list, placed at the summed translations of the
 * transform and its ancestors. NodeIndex must be complete before SceneGraph is built, because the
 * parent links are resolved through it and stored as transform indices, not ids.
 */
using System.Runtime.InteropServices;
using Cubeload.Chunks;
using Cubeload.Interfaces;
using InvalidDataException = Cubeload.Exceptions.InvalidDataException;

namespace Cubeload;

/// Walks a file's scene graph and makes one model per shape reference.
internal static class ModelExtraction
{
    /// <summary>
    /// The result follows the file order of the transforms, then the order of each shape's list.
    /// When there is a scene graph, a pair that no placed shape refers to yields no model.
    /// </summary>
    public static IModel[] Extract(IChunk main, IPalette palette)
    {
        ArgumentNullException.ThrowIfNull(main);
        ArgumentNullException.ThrowIfNull(palette);
        var kids = new Children(main.Children);
        var sizes = kids.Sizes;
        var voxels = kids.Voxels;
        // Pairs are matched by position alone, so sizes[m] and voxels[m] below rely on equal
        // counts.
        if (sizes.Length != voxels.Length)
            throw new InvalidDataException(
                "Can not extract models, because the number of SIZE chunks does not match the number of XYZI chunks!");
        // Sizes are checked before any model is made, including those that no shape refers to.
        for (int m = 0; m < sizes.Length; m++) ModelSize.Check(m, sizes[m]);

        // Files from older editors have no scene graph: every pair is one model, unplaced.
        var nodes = new NodeIndex(kids.Transforms, kids.Groups, kids.Shapes);
        // Groups alone do not count as a scene graph. Transforms without shapes, or shapes without
        // transforms, pass this test and end in an empty array. Node ids are already indexed here,
        // so duplicates throw even for files that take this branch.
        if (kids.Transforms.Length == 0 && kids.Shapes.Length == 0)
            return Unplaced(sizes, voxels, palette);

        var scene = new SceneGraph(nodes);
        var transforms = kids.Transforms;
        int count = 0;
        // Counts the models so the array can be sized exactly; the test must stay the same as in
        // the loop below. Two transforms over one shape that lists two models make 4.
        foreach (var transform in transforms)
            if (nodes.Shape(transform.ChildNodeId) is { } shape) count += shape.Models.Length;

        // Marks the pairs that already gave a model: references to 0, 0, 1 get isCopy false, true,
        // false.
        var produced = new bool[sizes.Length];
        var models = new IModel[count];
        int made = 0;
        for (int t = 0; t < transforms.Length; t++)
        {
            var transform = transforms[t];
            if (nodes.Shape(transform.ChildNodeId) is not { } shape) continue;
            // Worked out at the first valid model reference and reused for the rest of the shape.
            // A shape with an empty list therefore never walks the parents, and cannot fail on a
            // cycle or a missing frame.
            Vec3? position = null;
            foreach (int m in shape.Models)
            {
                // The cast turns a negative index into a huge one (−1 becomes 4294967295), so one
                // comparison covers both ends.
                if ((uint)m >= (uint)sizes.Length)
                    throw new IndexOutOfRangeException(
                        $"Shape node {shape.NodeId} refers to model {m}, but the file has {ModelCount(sizes.Length)}.");
                var size = sizes[m].Size;
                position ??= scene.GlobalTranslation(t);
                var (bytes, at, length) = StoredVoxels(voxels[m]);
                // The offset is in bytes but the length counts voxels of four bytes each, so 3
                // voxels span 12 bytes. The cast views them in place without copying.
                CheckColorIndices(m, MemoryMarshal.Cast<byte, RawVoxel>(bytes.AsSpan(at, length * 4)), palette.Colors.Length);
                bool isCopy = produced[m];
                produced[m] = true;
                models[made++] = new Model(m, transform.Name, position.Value, size,
                    new VoxelArray(bytes, at, length, palette.Colors, position.Value, size), isCopy);
            }
        }
        return models;
    }

    /// <summary>
    /// One model per pair, with its index as id, no name and position zero. Each pair is used once,
    /// so none is a copy.
    /// </summary>
    private static IModel[] Unplaced(ISizeChunk[] sizes, IVoxelChunk[] voxels, IPalette palette)
    {
        var models = new IModel[sizes.Length];
        for (int m = 0; m < models.Length; m++)
        {
            var size = sizes[m].Size;
            var (bytes, at, length) = StoredVoxels(voxels[m]);
            CheckColorIndices(m, MemoryMarshal.Cast<byte, RawVoxel>(bytes.AsSpan(at, length * 4)), palette.Colors.Length);
            models[m] = new Model(m, null, Vec3.Zero, size, new VoxelArray(bytes, at, length, palette.Colors, Vec3.Zero, size), false);
        }
        return models;
    }

    // The reader's own chunks are read where they lie; any other kind of chunk lends its array, copied once.
    private static (byte[] Bytes, int At, int Length) StoredVoxels(IVoxelChunk chunk)
    {
        if (chunk is VoxelChunk stored) return stored.Location;
        var raw = chunk.Voxels;
        // ToArray detaches the bytes from the chunk's array, so later writes to that array do not
        // reach the model.
        return (MemoryMarshal.AsBytes(raw.AsSpan()).ToArray(), 0, raw.Length);
    }

    // Colour index i selects palette entry i − 1, so 0 selects none.
    private static string ModelCount(int count) => count switch
    {
        0 => "no models",
        1 => "one model (0)",
        _ => $"{count} models (0 to {count - 1})",
    };

    /// <summary>
    /// Throws for the first voxel whose index selects no palette entry; an empty span passes. Both
    /// branches leave bad at −1 when nothing is wrong.
    /// </summary>
    private static void CheckColorIndices(int model, ReadOnlySpan<RawVoxel> raw, int paletteLength)
    {
        int bad = -1;
        // With 255 or more colours every non-zero byte selects an entry, so only zeros need
        // looking for.
        if (paletteLength >= byte.MaxValue)
        {
            bad = IndexOfZeroColor(raw);
        }
        else
        {
            // With 16 colours, index 16 passes as the last entry and 17 fails. The loop ends once
            // bad is set, which keeps the lowest position.
            for (int i = 0; i < raw.Length && bad < 0; i++)
                if (raw[i].ColorIndex == 0 || raw[i].ColorIndex > paletteLength) bad = i;
        }
        if (bad >= 0)
            throw new IndexOutOfRangeException(raw[bad].ColorIndex == 0
                ? $"Voxel {bad} of model {model} has colour index 0, which selects no colour (indices run from 1 to 255)."
                : $"Voxel {bad} of model {model} has colour index {raw[bad].ColorIndex}, which selects no entry of the {paletteLength}-colour palette.");
    }

    /// <summary>
    /// Returns the position of the first voxel with colour index 0, or −1.
    /// </summary>
    private static int IndexOfZeroColor(ReadOnlySpan<RawVoxel> raw)
    {
        if (!BitConverter.IsLittleEndian)
        {
            // In big-endian order the index would not be the word's high byte, so the field itself
            // is read.
            for (int i = 0; i < raw.Length; i++)
                if (raw[i].ColorIndex == 0) return i;
            return -1;
        }
        // The index is the high byte of each little-endian four-byte entry.
        var words = MemoryMarshal.Cast<RawVoxel, uint>(raw);
        // A zero high byte means the whole word is at most 0x00FFFFFF. Bytes 1, 2, 3, 0 read as
        // 0x00030201 and match; bytes 1, 2, 3, 5 read as 0x05030201 and do not.
        return words.IndexOfAnyInRange(0u, 0x00FF_FFFFu);
    }

    /// MAIN's children of each kind, in file order, sorted out in one pass. A chunk of several kinds is in
    /// each of their lists.
    private readonly struct Children
    {
        public readonly ISizeChunk[] Sizes;
        public readonly IVoxelChunk[] Voxels;
        public readonly ITransformNodeChunk[] Transforms;
        public readonly IGroupNodeChunk[] Groups;
        public readonly IShapeNodeChunk[] Shapes;

        /// <summary>
        /// The first loop counts and the second fills arrays of exactly that size. Both must
        /// classify a chunk alike, or a write runs past its array or leaves null entries.
        /// </summary>
        public Children(IChunk[] children)
        {
            int sizes = 0, voxels = 0, transforms = 0, groups = 0, shapes = 0;
            foreach (var child in children)
            {
                // The reader's own chunk classes are sealed and each of one kind, which is quicker to tell.
                switch (child)
                {
                    case SizeChunk: sizes++; continue;
                    case VoxelChunk: voxels++; continue;
                    case TransformNodeChunk: transforms++; continue;
                    case GroupNodeChunk: groups++; continue;
                    case ShapeNodeChunk: shapes++; continue;
                    case PackChunk or PaletteChunk: continue;
                }
                // Compares the exact type, so an instance of a type derived from Chunk would still
                // reach the interface tests.
                if (child.GetType() == typeof(Chunk)) continue;
                if (child is ISizeChunk) sizes++;
                if (child is IVoxelChunk) voxels++;
                if (child is ITransformNodeChunk) transforms++;
                if (child is IGroupNodeChunk) groups++;
                if (child is IShapeNodeChunk) shapes++;
            }
            Sizes = new ISizeChunk[sizes];
            Voxels = new IVoxelChunk[voxels];
            Transforms = new ITransformNodeChunk[transforms];
            Groups = new IGroupNodeChunk[groups];
            Shapes = new IShapeNodeChunk[shapes];
            // The counters start again as the next write position in each array.
            sizes = voxels = transforms = groups = shapes = 0;
            foreach (var child in children)
            {
                switch (child)
                {
                    case SizeChunk own: Sizes[sizes++] = own; continue;
                    case VoxelChunk own: Voxels[voxels++] = own; continue;
                    case TransformNodeChunk own: Transforms[transforms++] = own; continue;
                    case GroupNodeChunk own: Groups[groups++] = own; continue;
                    case ShapeNodeChunk own: Shapes[shapes++] = own; continue;
                    case PackChunk or PaletteChunk: continue;
                }
                if (child.GetType() == typeof(Chunk)) continue;
                if (child is ISizeChunk size) Sizes[sizes++] = size;
                if (child is IVoxelChunk voxel) Voxels[voxels++] = voxel;
                if (child is ITransformNodeChunk transform) Transforms[transforms++] = transform;
                if (child is IGroupNodeChunk group) Groups[groups++] = group;
                if (child is IShapeNodeChunk shape) Shapes[shapes++] = shape;
            }
        }
    }

    /// Finds a node by its id. Every node has a slot: transforms first, then groups, then shapes, each in
    /// file order. Ids are looked up in a table when they lie close together, as editors number them, and
    /// hashed otherwise.
    private sealed class NodeIndex
    {
        public readonly ITransformNodeChunk[] Transforms;
        public readonly IGroupNodeChunk[] Groups;
        public readonly IShapeNodeChunk[] Shapes;
        /// <summary>
        /// Nodes of all three kinds together; SceneGraph also uses it as the limit on parent steps.
        /// </summary>
        public readonly int Count;

        /// <summary>
        /// The id that _table[0] stands for; not used when ids are hashed.
        /// </summary>
        private readonly int _minId;
        /// <summary>
        /// Exactly one of _table and _hashed is set. A table entry is a slot, or −1 for an id that
        /// no node has.
        /// </summary>
        private readonly int[]? _table;
        private readonly Dictionary<int, int>? _hashed;

        public NodeIndex(ITransformNodeChunk[] transforms, IGroupNodeChunk[] groups, IShapeNodeChunk[] shapes)
        {
            Transforms = transforms;
            Groups = groups;
            Shapes = shapes;
            Count = transforms.Length + groups.Length + shapes.Length;

            // The reversed start values let the first node set both bounds.
            int min = int.MaxValue, max = int.MinValue;
            foreach (var node in transforms) (min, max) = (Math.Min(min, node.NodeId), Math.Max(max, node.NodeId));
            foreach (var node in groups) (min, max) = (Math.Min(min, node.NodeId), Math.Max(max, node.NodeId));
            foreach (var node in shapes) (min, max) = (Math.Min(min, node.NodeId), Math.Max(max, node.NodeId));
            // Subtracts as long because the span of two ints can exceed int. Ten nodes allow a
            // span below 104: ids 0 to 103 get a table of 104 entries, while 0 to 104 are hashed.
            // No nodes at all means an empty dictionary.
            if (Count > 0 && (long)max - min < 4L * Count + 64)
            {
                _minId = min;
                _table = new int[max - min + 1];
                // Slot 0 is valid, so unused entries need −1 rather than the default 0.
                Array.Fill(_table, -1);
            }
            else
            {
                _hashed = new Dictionary<int, int>(Count);
            }

            int slot = 0;
            // This order fixes the slot numbers, and the subtractions in Group and Shape depend on
            // it.
            foreach (var node in transforms) Register(node, slot++);
            foreach (var node in groups) Register(node, slot++);
            foreach (var node in shapes) Register(node, slot++);
        }

        /// The transform's index, or −1 when no transform has that id.
        public int Transform(int id)
        {
            int slot = SlotOf(id);
            return slot < Transforms.Length ? slot : -1;
        }

        /// The group's index, or −1 when no group has that id.
        public int Group(int id)
        {
            // With 3 transforms and 2 groups, slot 4 is group 1, and slot 1 gives −2, which is
            // rejected. The int.MaxValue of an unknown id stays far too large to match.
            int slot = SlotOf(id) - Transforms.Length;
            return slot >= 0 && slot < Groups.Length ? slot : -1;
        }

        /// <summary>
        /// Null when the id is unknown or belongs to a transform or group, which is how Extract
        /// passes over transforms that do not hold a shape.
        /// </summary>
        public IShapeNodeChunk? Shape(int id)
        {
            int slot = SlotOf(id) - Transforms.Length - Groups.Length;
            return slot >= 0 && slot < Shapes.Length ? Shapes[slot] : null;
        }

        // The node's slot, or int.MaxValue when no node has that id.
        private int SlotOf(int id)
        {
            if (_table is { } table)
            {
                // The difference is taken as long so that distant ids cannot wrap round into the
                // table. As ulong, a negative offset becomes huge and fails the same test as one
                // past the end.
                long at = (long)id - _minId;
                if ((ulong)at >= (ulong)table.Length) return int.MaxValue;
                int slot = table[at];
                return slot < 0 ? int.MaxValue : slot;
            }
            return _hashed!.TryGetValue(id, out int found) ? found : int.MaxValue;
        }

        /// <summary>
        /// Ids must be unique across transforms, groups and shapes together, not just within one
        /// kind; the second user of an id throws.
        /// </summary>
        private void Register(INodeChunk node, int slot)
        {
            bool added;
            if (_table is { } table)
            {
                // The constructor took the bounds from these same nodes, so the offset lies within
                // the table.
                ref int entry = ref table[node.NodeId - _minId];
                added = entry < 0;
                if (added) entry = slot;
            }
            else
            {
                added = _hashed!.TryAdd(node.NodeId, slot);
            }
            if (!added)
                throw new InvalidDataException(
                    $"Can not extract models, because the node id {node.NodeId} is used by more than one node!");
        }
    }

    /// Parent links of transform nodes: a transform's parent is the transform above the first group
    /// (in file order) that lists it and itself has a transform above it.
    private sealed class SceneGraph
    {
        private readonly NodeIndex _nodes;
        /// <summary>
        /// For each transform index, the index of its parent transform, or −1 at a root.
        /// </summary>
        private readonly int[] _parentOf;

        /// <summary>
        /// Links in two steps, group to the transform above it, then listed transform to that one.
        /// If transform 0 holds a group listing transforms 1 and 2, both get parent 0.
        /// </summary>
        public SceneGraph(NodeIndex nodes)
        {
            _nodes = nodes;
            var transforms = nodes.Transforms;
            var groups = nodes.Groups;
            // The first transform (in file order) that has each group as its child.
            var aboveGroup = new int[groups.Length];
            Array.Fill(aboveGroup, -1);
            for (int t = 0; t < transforms.Length; t++)
            {
                int g = nodes.Group(transforms[t].ChildNodeId);
                if (g >= 0 && aboveGroup[g] < 0) aboveGroup[g] = t;
            }
            _parentOf = new int[transforms.Length];
            Array.Fill(_parentOf, -1);
            for (int g = 0; g < groups.Length; g++)
            {
                int parent = aboveGroup[g];
                // A group with no transform above it claims nothing, so a later group can still
                // become the parent of its children.
                if (parent < 0) continue;
                foreach (int child in groups[g].ChildrenNodes)
                {
                    int t = nodes.Transform(child);
                    // Listed ids that are not transforms are passed over, and a link already set
                    // is kept.
                    if (t >= 0 && _parentOf[t] < 0) _parentOf[t] = parent;
                }
            }
        }

        /// The first-frame translations of the transform and all its ancestors, summed upwards.
        public Vec3 GlobalTranslation(int transform)
        {
            var transforms = _nodes.Transforms;
            var t = FirstFrame(transforms[transform]);
            int node = transform;
            int steps = 0;
            // Ends at a root, whose parent is −1. For transform 2 under 1 under 0, it adds the
            // translations of 1 and then 0 to that of 2.
            while (_parentOf[node] is var parent and >= 0)
            {
                // A tree has fewer parent steps than nodes; more means the links go round in a circle.
                if (++steps > _nodes.Count)
                    throw new InvalidDataException(
                        $"Can not extract models, because the parents of transform node {transforms[transform].NodeId} form a cycle!");
                t += FirstFrame(transforms[parent]);
                node = parent;
            }
            return t;
        }

        /// <summary>
        /// Having no frames is an error rather than a zero offset. It surfaces only for transforms
        /// on the path of a model being placed, ancestors included.
        /// </summary>
        private static Vec3 FirstFrame(ITransformNodeChunk node) =>
            node.Frames.Length > 0
                ? node.Frames[0].Translation
                : throw new IndexOutOfRangeException($"Transform node {node.NodeId} has no frames, so it places nothing.");
    }
}
