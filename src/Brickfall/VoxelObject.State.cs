using Cubeload;
using Cubeload.Interfaces;
using Engine;

namespace Brickfall;

/// What a voxel object knows once it runs: its grid, its mesh holder, the builders and tasks in
/// flight. Written by building, destruction and reset; read by the game through the few public fields.
public sealed partial class VoxelObject
{
    /// The mesh object the building is drawn and collided with (a child of this object).
    public MeshFilter? meshFiler;
    /// The grid as it stands now.
    public VoxelData data;
    /// The grid's size in cells.
    public Int3 length;
    /// The grid as built, kept for a reset when the object is resettable.
    internal VoxelData dataCopy;
    /// The mesh builders' buffer sizes for this grid.
    internal Int4 arrayLength;
    /// The mesh object has a rigid body.
    internal bool activeRb;
    /// Objects shown when the rebuild in flight is put in place.
    public List<GameObject> activateOnRecalculation = [];
    /// Destruction passes in progress.
    public int destructionCount;
    /// The last rebuild a destruction pass started.
    internal FrameTask? recalculationI;
    /// Solid cells right after building, for the destroyed share.
    public int initialVoxelCount;
    /// The prepared fragments, built hidden, shown when a hit reaches them.
    public Transform[]? fragmentsT;
    internal bool pivotSet;
    /// The builder of the build in flight, in the field of its kind.
    internal MeshBuilder? builder;
    internal MeshBuilderParallel? parallelBuilder;
    internal MeshBuilderSafe? safeBuilder;
    internal readonly WaitForSeconds _waitFor5Seconds = new(4f);
}
