using Engine;

namespace Brickfall;

/// A voxel grid of Size.x × Size.y × Size.z cells; the cell (x, y, z) is Blocks[x + X·(y + Y·z)].
public struct VoxelData
{
    public Int3 Size;
    public Voxel[] Blocks;

    /// The array is shared, not copied.
    public VoxelData(Int3 size, Voxel[] blocks)
    {
        Size = size;
        Blocks = blocks;
    }

    public readonly int CellCount => Size.x * Size.y * Size.z;

    public readonly int Index(int x, int y, int z) => x + Size.x * (y + Size.y * z);

    /// A new grid with the same size and a copy of every cell.
    public readonly VoxelData Copy()
    {
        var cells = new Voxel[Blocks.Length];
        Array.Copy(Blocks, cells, cells.Length);
        return new VoxelData(Size, cells);
    }
}
