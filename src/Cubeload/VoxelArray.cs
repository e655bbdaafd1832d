using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Cubeload;

/// The voxels of one placed model, in file order. Each voxel is made from its four stored bytes when it is
/// read, and the bytes stay where they lie in the file's array, which the reader owns, so a model costs no
/// memory for its voxels; copies of a model share them.
public sealed class VoxelArray : IReadOnlyList<Voxel>
{
    private readonly byte[] _bytes;
    private readonly int _start;
    private readonly int _length;
    private readonly ColorRGBA[] _palette;
    private readonly Vec3 _position;
    private readonly Vec3 _size;

    /// length entries of four bytes from bytes[start]; nothing may change those bytes afterwards. Every colour
    /// index must select a palette entry (1 up to the palette's length).
    internal VoxelArray(byte[] bytes, int start, int length, ColorRGBA[] palette, Vec3 position, Vec3 size)
    {
        _bytes = bytes;
        _start = start;
        _length = length;
        _palette = palette;
        _position = position;
        _size = size;
    }

    public int Length => _length;
    public int Count => _length;

    public Voxel this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_length) throw new IndexOutOfRangeException();
            var raw = Unsafe.ReadUnaligned<RawVoxel>(ref _bytes[_start + index * 4]);
            var local = raw.Position;
            // Model translation plus the voxel's place, less half the model, per axis in that order.
            return new Voxel(local, _position + local - _size * 0.5f, _palette[raw.ColorIndex - 1]);
        }
    }

    /// The stored entries behind the voxels.
    public ReadOnlySpan<RawVoxel> Raw => MemoryMarshal.Cast<byte, RawVoxel>(_bytes.AsSpan(_start, _length * 4));

    public Voxel[] ToArray()
    {
        var voxels = new Voxel[_length];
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
