using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using Engine;

namespace Brickfall;

/// How one quad becomes mesh data: four vertices (bottomLeft, bottomRight, topLeft, topRight) in the
/// mask's colour, texture corners (0, 0), (0, 1), (1, 0), (1, 1), and two triangles wound so that they
/// are clockwise seen from the side the face looks at.
public static unsafe class QuadGeometry
{
    /// The four lists a run of quads is written into.
    public readonly ref struct Output(Span<Vec3> vertices, Span<int> triangles, Span<ColorRGBA> colors, Span<Vec2> uvs)
    {
        public readonly Span<Vec3> vertices = vertices;
        public readonly Span<int> triangles = triangles;
        public readonly Span<ColorRGBA> colors = colors;
        public readonly Span<Vec2> uvs = uvs;
    }

    /// Writes the rectangles of slice (d, plane) as quads, the first with its first vertex at
    /// <paramref name="vertex"/> and its first index at <paramref name="index"/>; the same data
    /// <see cref="Write(in MeshQuad, int, int, Span{Vec3}, Span{int}, Span{ColorRGBA}, Span{Vec2})"/>
    /// writes for each rectangle's quad. With <paramref name="stream"/> (for output far larger than the
    /// caches) vertices, colours and texture coordinates are written past the caches: memory is not read
    /// first only to be overwritten, and the input the mesher reads stays cached.
    internal static void Write(in MesherInput input, int d, int plane, ReadOnlySpan<FaceRect> rects, int vertex, int index, Output output,
        bool stream = false)
    {
        // One range check per list for the whole run.
        int n = rects.Length;
        var p = output.vertices.Slice(vertex, 4 * n);
        var t = output.triangles.Slice(index, 6 * n);
        var c = output.colors.Slice(vertex, 4 * n);
        var uv = output.uvs.Slice(vertex, 4 * n);
        fixed (FaceRect* r = rects)
        fixed (Vec3* pp = p)
        fixed (int* tp = t)
        fixed (ColorRGBA* cp = c)
        fixed (Vec2* up = uv)
        {
            var run = new Run(input, plane - 0.5f, r, n, vertex, pp, tp, cp, up);
            if (stream && Sse.IsSupported && (((nint)pp | (nint)cp | (nint)up) & 15) == 0)
            {
                if (d == 0) run.Stream<AlongX>();
                else if (d == 1) run.Stream<AlongY>();
                else run.Stream<AlongZ>();
                Sse.StoreFence();
            }
            else if (d == 0) run.Write<AlongX>();
            else if (d == 1) run.Write<AlongY>();
            else run.Write<AlongZ>();
        }
    }

    internal interface IAxis
    {
        /// The point at a along the slice's axis, b along its first and c along its second in-plane axis.
        static abstract Vec3 Point(float a, float b, float c);
    }

    internal struct AlongX : IAxis
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vec3 Point(float a, float b, float c) => new(a, b, c);
    }

    internal struct AlongY : IAxis
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vec3 Point(float a, float b, float c) => new(c, a, b);
    }

    internal struct AlongZ : IAxis
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static Vec3 Point(float a, float b, float c) => new(b, c, a);
    }

    private readonly ref struct Run(in MesherInput input, float a, FaceRect* rects, int count, int vertex,
        Vec3* vertices, int* triangles, ColorRGBA* colors, Vec2* uvs)
    {
        private readonly MesherInput _input = input;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Write<TAxis>() where TAxis : struct, IAxis
        {
            var uv01 = Vector128.Create(0f, 0f, 0f, 1f);
            var uv23 = Vector128.Create(1f, 0f, 1f, 1f);
            bool exact = _input.IsExact;
            // Neighbouring quads mostly share a colour: unpack each run of one colour once.
            uint lastKey = 0;
            var lastColor = MesherInput.UnpackVector(0);
            Vec3* p = vertices;
            int* t = triangles;
            ColorRGBA* c = colors;
            Vec2* uv = uvs;
            int v = vertex;
            for (int k = 0; k < count; k++, p += 4, t += 6, c += 4, uv += 4, v += 4)
            {
                ref readonly FaceRect r = ref rects[k];
                // Corners as the quad's own sums give them: the first corner plus the width, then the height.
                float b0 = r.i - 0.5f, c0 = r.j - 0.5f;
                float b1 = b0 + r.width, c1 = c0 + r.height;
                p[0] = TAxis.Point(a, b0, c0);
                p[1] = TAxis.Point(a, b0, c1);
                p[2] = TAxis.Point(a, b1, c0);
                p[3] = TAxis.Point(a, b1, c1);

                WriteIndices(t, v, r.normal);

                // A colour and two pairs of texture corners per 16-byte store.
                var color = exact ? Unpacked(r.key, ref lastKey, ref lastColor) : AsVector(_input.Color(r.key));
                color.Store((float*)c);
                color.Store((float*)(c + 1));
                color.Store((float*)(c + 2));
                color.Store((float*)(c + 3));
                uv01.Store((float*)uv);
                uv23.Store((float*)(uv + 2));
            }
        }

        // Write<TAxis> with the same values, as whole 16-byte stores past the caches: a quad's four
        // vertices are three stores, its colours four and its texture corners two.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Stream<TAxis>() where TAxis : struct, IAxis
        {
            var uv01 = Vector128.Create(0f, 0f, 0f, 1f);
            var uv23 = Vector128.Create(1f, 0f, 1f, 1f);
            bool exact = _input.IsExact;
            // Neighbouring quads mostly share a colour: unpack each run of one colour once.
            uint lastKey = 0;
            var lastColor = MesherInput.UnpackVector(0);
            float* p = (float*)vertices;
            int* t = triangles;
            float* c = (float*)colors;
            float* uv = (float*)uvs;
            int v = vertex;
            for (int k = 0; k < count; k++, p += 12, t += 6, c += 16, uv += 8, v += 4)
            {
                ref readonly FaceRect r = ref rects[k];
                float b0 = r.i - 0.5f, c0 = r.j - 0.5f;
                float b1 = b0 + r.width, c1 = c0 + r.height;
                Vec3 p0 = TAxis.Point(a, b0, c0), p1 = TAxis.Point(a, b0, c1), p2 = TAxis.Point(a, b1, c0), p3 = TAxis.Point(a, b1, c1);
                Sse.StoreAlignedNonTemporal(p, Vector128.Create(p0.X, p0.Y, p0.Z, p1.X));
                Sse.StoreAlignedNonTemporal(p + 4, Vector128.Create(p1.Y, p1.Z, p2.X, p2.Y));
                Sse.StoreAlignedNonTemporal(p + 8, Vector128.Create(p2.Z, p3.X, p3.Y, p3.Z));

                WriteIndices(t, v, r.normal);

                var color = exact ? Unpacked(r.key, ref lastKey, ref lastColor) : AsVector(_input.Color(r.key));
                Sse.StoreAlignedNonTemporal(c, color);
                Sse.StoreAlignedNonTemporal(c + 4, color);
                Sse.StoreAlignedNonTemporal(c + 8, color);
                Sse.StoreAlignedNonTemporal(c + 12, color);
                Sse.StoreAlignedNonTemporal(uv, uv01);
                Sse.StoreAlignedNonTemporal(uv + 4, uv23);
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> Unpacked(uint key, ref uint lastKey, ref Vector128<float> lastColor)
    {
        if (key != lastKey)
        {
            lastKey = key;
            lastColor = MesherInput.UnpackVector(key);
        }
        return lastColor;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector128<float> AsVector(ColorRGBA c) => Vector128.Create(c.r, c.g, c.b, c.a);

    /// The two triangles of the quad whose first vertex is <paramref name="v"/>, wound for facing
    /// <paramref name="s"/> (−1 or +1).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void WriteIndices(int* t, int v, int s)
    {
        t[0] = v;
        t[1] = v - s + 2;
        t[2] = v + s + 2;
        t[3] = v + 3;
        t[4] = v + s + 1;
        t[5] = v - s + 1;
    }

    /// The unit normal of the quad whose indices start at <paramref name="index"/>, as the mesh's
    /// own normals would be worked out from its first triangle (both face the same way).
    public static Vec3 Normal(ReadOnlySpan<Vec3> vertices, ReadOnlySpan<int> triangles, int index)
    {
        Vec3 a = vertices[triangles[index]], b = vertices[triangles[index + 1]], c = vertices[triangles[index + 2]];
        return Vec3.Cross(b - a, c - a).Normalized();
    }

    /// Writes quad <paramref name="q"/> with its first vertex at <paramref name="vertex"/> and its first
    /// index at <paramref name="index"/>.
    public static void Write(in MeshQuad q, int vertex, int index,
        Span<Vec3> vertices, Span<int> triangles, Span<ColorRGBA> colors, Span<Vec2> uvs)
    {
        // Slicing first leaves one range check per list instead of one per element.
        var t = triangles.Slice(index, 6);
        var p = vertices.Slice(vertex, 4);
        var c = colors.Slice(vertex, 4);
        var uv = uvs.Slice(vertex, 4);
        fixed (int* tp = t) WriteIndices(tp, vertex, q.mask.normal);

        p[0] = q.bottomLeft;
        p[1] = q.bottomRight;
        p[2] = q.topLeft;
        p[3] = q.topRight;

        c.Fill(q.mask.color);

        uv[0] = new Vec2(0f, 0f);
        uv[1] = new Vec2(0f, 1f);
        uv[2] = new Vec2(1f, 0f);
        uv[3] = new Vec2(1f, 1f);
    }
}
