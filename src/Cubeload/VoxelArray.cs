using System.Collections;

namespace Cubeload;

/// The voxels of one placed model, in file order. Each voxel is made from its four stored bytes when it is
/// read, so a model costs no more memory than its XYZI entries; copies of a model share one array.
public sealed class VoxelArray : IReadOnlyList<Voxel>
{
    private readonly RawVoxel[] _raw;
    private readonly ColorRGBA[] _palette;
    private readonly Vec3 _position;
    private readonly Vec3 _size;

    /// Every colour index of raw must select a palette entry (1 up to the palette's length).
    internal VoxelArray(RawVoxel[] raw, ColorRGBA[] palette, Vec3 position, Vec3 size)
    {
        _raw = raw;
        _palette = palette;
        _position = position;
        _size = size;
    }

    public int Length => _raw.Length;
    public int Count => _raw.Length;

    public Voxel this[int index]
    {
        get
        {
            var raw = _raw[index];
            var local = raw.Position;
            // Model translation plus the voxel's place, less half the model, per axis in that order.
            return new Voxel(local, _position + local - _size * 0.5f, _palette[raw.ColorIndex - 1]);
        }
    }

    /// The stored entries behind the voxels.
    public ReadOnlySpan<RawVoxel> Raw => _raw;

    public Voxel[] ToArray()
    {
        var voxels = new Voxel[_raw.Length];
        for (int i = 0; i < voxels.Length; i++) voxels[i] = this[i];
        return voxels;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<Voxel> IEnumerable<Voxel>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<Voxel>
    {
        private readonly VoxelArray _array;
        private int _index;

        internal Enumerator(VoxelArray array)
        {
            _array = array;
            _index = -1;
        }

        public readonly Voxel Current => _array[_index];
        readonly object IEnumerator.Current => Current;
        public bool MoveNext() => ++_index < _array.Length;
        public void Reset() => _index = -1;
        public readonly void Dispose() { }
    }
}
