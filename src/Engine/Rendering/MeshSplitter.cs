namespace Engine;

/// A piece of a mesh small enough for 16-bit indices: which source vertices it holds, and its
/// triangles as indices into that list.
public sealed class MeshPart
{
    public required int[] sourceVertices { get; init; }
    public required ushort[] indices { get; init; }
}

/// Cuts a triangle list into parts of at most <see cref="MaxVertices"/> vertices each, keeping
/// triangle order and every triangle whole. Vertices shared across a cut are repeated.
public static class MeshSplitter
{
    /// 65,535 vertices: every 16-bit index but 0xFFFF, which some drivers take as a strip restart.
    public const int MaxVertices = 65535;

    public static List<MeshPart> Split(int vertexCount, ReadOnlySpan<int> triangles, int maxVertices = MaxVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices), maxVertices, "a part must hold at least one triangle");
        var parts = new List<MeshPart>();
        if (triangles.Length == 0) return parts;

        if (vertexCount <= maxVertices)
        {
            var all = new int[vertexCount];
            for (int i = 0; i < all.Length; i++) all[i] = i;
            var idx = new ushort[triangles.Length];
            for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)triangles[i];
            parts.Add(new MeshPart { sourceVertices = all, indices = idx });
            return parts;
        }

        // Which part last took each source vertex, and its index there: no clearing between parts.
        var takenBy = new int[vertexCount];
        var localIndex = new int[vertexCount];
        Array.Fill(takenBy, -1);
        var verts = new List<int>(maxVertices);
        var indices = new List<ushort>(Math.Min(triangles.Length, maxVertices * 6));
        int part = 0;

        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++)
                if (takenBy[triangles[t + k]] != part) fresh++;
            if (verts.Count + fresh > maxVertices)
            {
                parts.Add(new MeshPart { sourceVertices = verts.ToArray(), indices = indices.ToArray() });
                verts.Clear();
                indices.Clear();
                part++;
            }
            for (int k = 0; k < 3; k++)
            {
                int v = triangles[t + k];
                if (takenBy[v] != part)
                {
                    takenBy[v] = part;
                    localIndex[v] = verts.Count;
                    verts.Add(v);
                }
                indices.Add((ushort)localIndex[v]);
            }
        }
        if (indices.Count > 0) parts.Add(new MeshPart { sourceVertices = verts.ToArray(), indices = indices.ToArray() });
        return parts;
    }
}
