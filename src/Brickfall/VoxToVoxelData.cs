using Cubeload.Interfaces;
using Engine;

namespace Brickfall;

/// Turns a model of the file reader into a voxel grid.
public static class VoxToVoxelData
{
    /// Every cell starts black and empty; each voxel of the model, in file order, makes its cell solid
    /// with its palette colour, so a later voxel at the same place wins. A voxel outside the model's
    /// size is logged as a warning (with <paramref name="context"/>) and raised again.
    public static VoxelData GenerateVoxelData(IModel model, EngineObject? context = null)
    {
        // The reader refuses other sizes; a model made elsewhere must not make a grid of one either.
        Cubeload.ModelSize.Check(model.Id, model.Size);
        int sx = (int)model.Size.X, sy = (int)model.Size.Y, sz = (int)model.Size.Z;
        var size = new Int3(sx, sy, sz);
        var blocks = new Voxel[checked(sx * sy * sz)];
        var empty = new Voxel(new ColorRGBA(0f, 0f, 0f), false);
        Array.Fill(blocks, empty);

        var raw = model.Voxels.Raw;
        int i = 0;
        try
        {
            for (; i < raw.Length; i++)
            {
                var v = raw[i];
                int x = v.X, y = v.Y, z = v.Z;
                if (x >= sx || y >= sy || z >= sz)
                    throw new IndexOutOfRangeException(
                        $"voxel {i} of model {model.Id} lies at {x}/{y}/{z}, outside the model's size {sx}/{sy}/{sz}");
                var c = model.Voxels[i].Color;
                blocks[x + sx * (y + sy * z)] = new Voxel(new ColorRGBA(c.R, c.G, c.B, c.A), true);
            }
        }
        catch (Exception e)
        {
            var at = i < raw.Length ? raw[i] : default;
            Log.Warning(
                string.Format(null, "Error sorting Voxel Array! \n Voxel: {0}, Array Position: {1}/{2}/{3}", i, at.X, at.Y, at.Z)
                + e.Message,
                context);
            throw;
        }
        return new VoxelData(size, blocks);
    }

    /// The index of a cell in a flat grid of the given dimensions.
    public static int To1D(Vec3 index, Vec3 length) => (int)(index.X + length.X * (index.Y + index.Z * length.Y));
}
