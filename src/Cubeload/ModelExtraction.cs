using Cubeload.Interfaces;
using InvalidDataException = Cubeload.Exceptions.InvalidDataException;

namespace Cubeload;

/// Walks a file's scene graph and makes one model per shape reference.
internal static class ModelExtraction
{
    public static IModel[] Extract(IChunk main, IPalette palette)
    {
        ArgumentNullException.ThrowIfNull(main);
        ArgumentNullException.ThrowIfNull(palette);
        var sizes = main.GetChildren<ISizeChunk>();
        var voxels = main.GetChildren<IVoxelChunk>();
        if (sizes.Length != voxels.Length)
            throw new InvalidDataException(
                "Can not extract models, because the number of SIZE chunks does not match the number of XYZI chunks!");

        var shapes = main.GetChildren<IShapeNodeChunk>();
        var transforms = main.GetChildren<ITransformNodeChunk>();
        var groups = main.GetChildren<IGroupNodeChunk>();
        CheckNodeIds(transforms, groups, shapes);

        // Files from older editors have no scene graph: every pair is one model, unplaced.
        if (transforms.Length == 0 && shapes.Length == 0)
            return Unplaced(sizes, voxels, palette);

        var scene = new SceneGraph(transforms, groups, shapes.Length);
        var shapeById = new Dictionary<int, IShapeNodeChunk>(shapes.Length);
        foreach (var shape in shapes) shapeById.TryAdd(shape.NodeId, shape);

        var produced = new HashSet<int>();
        var models = new List<IModel>();
        foreach (var transform in transforms)
        {
            if (!shapeById.TryGetValue(transform.ChildNodeId, out var shape)) continue;
            Vec3? position = null;
            foreach (int m in shape.Models)
            {
                var size = sizes[m].Size;
                position ??= scene.GlobalTranslation(transform);
                var raw = voxels[m].Voxels;
                CheckColorIndices(raw, palette.Colors.Length);
                bool isCopy = !produced.Add(m);
                models.Add(new Model(m, transform.Name, position.Value, size,
                    new VoxelArray(raw, palette.Colors, position.Value, size), isCopy));
            }
        }
        return models.ToArray();
    }

    private static IModel[] Unplaced(ISizeChunk[] sizes, IVoxelChunk[] voxels, IPalette palette)
    {
        var models = new IModel[sizes.Length];
        for (int m = 0; m < models.Length; m++)
        {
            var size = sizes[m].Size;
            var raw = voxels[m].Voxels;
            CheckColorIndices(raw, palette.Colors.Length);
            models[m] = new Model(m, null, Vec3.Zero, size, new VoxelArray(raw, palette.Colors, Vec3.Zero, size), false);
        }
        return models;
    }

    private static void CheckNodeIds(ITransformNodeChunk[] transforms, IGroupNodeChunk[] groups, IShapeNodeChunk[] shapes)
    {
        var ids = new HashSet<int>(transforms.Length + groups.Length + shapes.Length);
        foreach (var node in transforms) Register(ids, node);
        foreach (var node in groups) Register(ids, node);
        foreach (var node in shapes) Register(ids, node);

        static void Register(HashSet<int> ids, INodeChunk node)
        {
            if (!ids.Add(node.NodeId))
                throw new InvalidDataException(
                    $"Can not extract models, because the node id {node.NodeId} is used by more than one node!");
        }
    }

    // Colour index i selects palette entry i − 1, so 0 selects none.
    private static void CheckColorIndices(RawVoxel[] raw, int paletteLength)
    {
        int bad = -1;
        if (paletteLength >= byte.MaxValue)
        {
            bad = IndexOfZeroColor(raw);
        }
        else
        {
            for (int i = 0; i < raw.Length && bad < 0; i++)
                if (raw[i].ColorIndex == 0 || raw[i].ColorIndex > paletteLength) bad = i;
        }
        if (bad >= 0)
            throw new IndexOutOfRangeException(
                $"Voxel {bad} has colour index {raw[bad].ColorIndex}, which selects no entry of the {paletteLength}-colour palette.");
    }

    private static int IndexOfZeroColor(RawVoxel[] raw)
    {
        if (!BitConverter.IsLittleEndian)
        {
            for (int i = 0; i < raw.Length; i++)
                if (raw[i].ColorIndex == 0) return i;
            return -1;
        }
        // The index is the high byte of each little-endian four-byte entry.
        var words = System.Runtime.InteropServices.MemoryMarshal.Cast<RawVoxel, uint>(raw.AsSpan());
        return words.IndexOfAnyInRange(0u, 0x00FF_FFFFu);
    }

    /// Parent links of transform nodes: a transform's parent is the transform above the first group
    /// (in file order) that lists it and itself has a transform above it.
    private sealed class SceneGraph
    {
        private readonly Dictionary<int, ITransformNodeChunk> _parentOf = [];
        private readonly int _nodeCount;

        public SceneGraph(ITransformNodeChunk[] transforms, IGroupNodeChunk[] groups, int shapeCount)
        {
            _nodeCount = transforms.Length + groups.Length + shapeCount;
            var aboveGroup = new Dictionary<int, ITransformNodeChunk>();
            foreach (var transform in transforms) aboveGroup.TryAdd(transform.ChildNodeId, transform);
            foreach (var group in groups)
            {
                if (!aboveGroup.TryGetValue(group.NodeId, out var parent)) continue;
                foreach (int child in group.ChildrenNodes) _parentOf.TryAdd(child, parent);
            }
        }

        /// The first-frame translations of the transform and all its ancestors, summed upwards.
        public Vec3 GlobalTranslation(ITransformNodeChunk transform)
        {
            var t = transform.Frames[0].Translation;
            var node = transform;
            int steps = 0;
            while (_parentOf.TryGetValue(node.NodeId, out var parent))
            {
                // A tree has fewer parent steps than nodes; more means the links go round in a circle.
                if (++steps > _nodeCount)
                    throw new InvalidDataException(
                        $"Can not extract models, because the parents of transform node {transform.NodeId} form a cycle!");
                t += parent.Frames[0].Translation;
                node = parent;
            }
            return t;
        }
    }
}
