/*
 * Keeps vertex buffers and textures in OpenGL in step with the engine's meshes and textures.
 * GpuResources.Get hangs a GpuMesh on mesh.backendData, uploads it when its version differs from
 * the mesh's, and stamps the frame it was used in; Draw goes through Get, so drawing is what
 * triggers uploads. Textures follow the same version rule in TextureId, with a dictionary in place
 * of backendData. BeginFrame has to run once per frame before drawing, since it moves the frame
 * count on and does the deferred freeing. The calls that upload, draw or free need the window's GL
 * context to be alive.
 */
using Raylib_cs;

namespace Engine.Desktop;

/// A mesh on the GPU: one vertex array per 16-bit part (positions, texture coordinates,
/// normals, colours and indices). Made from the mesh's current version and remade when it changes.
internal sealed unsafe class GpuMesh : IDisposable
{
    /// <summary>
    /// OpenGL's own values for GL_FLOAT and GL_UNSIGNED_BYTE, passed on to SetVertexAttribute as
    /// the component type.
    /// </summary>
    private const int GlFloat = 0x1406, GlUnsignedByte = 0x1401;

    public struct Part
    {
        /// <summary>
        /// GL names owned by this part; FreeBuffers deletes all six together.
        /// </summary>
        public uint vao, positions, uvs, normals, colors, indices;
        public int indexCount;
    }

    private readonly GpuResources _owner;
    public Part[] parts = [];
    /// <summary>
    /// Starts at -1 so that the first Get sees a different version from the mesh's and uploads.
    /// </summary>
    public int version = -1;
    public int lastUsedFrame;
    public readonly Mesh mesh;
    /// <summary>
    /// Set once by GpuResources.Release; BeginFrame uses it to pick out the entries to drop from
    /// its list.
    /// </summary>
    public bool released;

    public GpuMesh(GpuResources owner, Mesh mesh)
    {
        _owner = owner;
        this.mesh = mesh;
    }

    /// Builds the GPU copy of the mesh as it is now; the old copy is freed first.
    public void Upload()
    {
        FreeBuffers();
        // Recorded before the early return below, so an empty mesh counts as up to date and is not
        // tried again on each draw.
        version = mesh.version;
        var verts = mesh.vertices;
        var tris = mesh.triangles;
        if (verts.Length == 0 || tris.Length == 0) { parts = []; return; }

        // The mesh's normals are used only when there is one for each vertex; a list of another
        // length is ignored as a whole.
        var normals = mesh.normals.Length == verts.Length ? mesh.normals : SmoothNormals(verts, tris);
        var colors = mesh.colors;
        var uv = mesh.uv;
        // Indices are 16-bit, so a part can address at most 65536 vertices. Each part gets its own
        // copy of the vertices it uses: sourceVertices maps a part's vertex number to the mesh's,
        // and the part's indices count within that copy.
        var split = MeshSplitter.Split(verts.Length, tris);
        parts = new Part[split.Count];
        for (int p = 0; p < split.Count; p++)
        {
            var src = split[p].sourceVertices;
            int n = src.Length;
            var pos = new float[n * 3];
            var nor = new float[n * 3];
            var tex = new float[n * 2];
            var col = new byte[n * 4];
            for (int i = 0; i < n; i++)
            {
                int s = src[i];
                var v = verts[s];
                pos[i * 3] = v.X; pos[i * 3 + 1] = v.Y; pos[i * 3 + 2] = v.Z;
                var nn = normals[s];
                nor[i * 3] = nn.X; nor[i * 3 + 1] = nn.Y; nor[i * 3 + 2] = nn.Z;
                // A short uv list leaves the remaining coordinates at zero, and a short colour
                // list gives white, so neither has to match the vertex count.
                if (s < uv.Length) { tex[i * 2] = uv[s].X; tex[i * 2 + 1] = uv[s].Y; }
                var c = s < colors.Length ? colors[s] : ColorRGBA.white;
                col[i * 4] = ToByte(c.r); col[i * 4 + 1] = ToByte(c.g); col[i * 4 + 2] = ToByte(c.b); col[i * 4 + 3] = ToByte(c.a);
            }
            parts[p] = MakePart(pos, tex, nor, col, split[p].indices);
        }
    }

    private static Part MakePart(float[] pos, float[] tex, float[] nor, byte[] col, ushort[] idx)
    {
        var part = new Part { vao = Rlgl.LoadVertexArray(), indexCount = idx.Length };
        // The vertex array must stay bound until the index buffer is loaded: it records each
        // attribute's buffer and the index buffer, which is why Draw only has to bind the vao.
        // Each LoadVertexBuffer leaves its buffer bound for the SetVertexAttribute after it, so
        // these pairs cannot be reordered.
        Rlgl.EnableVertexArray(part.vao);
        fixed (float* p = pos) part.positions = Rlgl.LoadVertexBuffer(p, pos.Length * 4, false);
        // Locations 0 to 3 carry position, texture coordinate, normal and colour; a shader drawn
        // with these arrays must read them there.
        Rlgl.SetVertexAttribute(0, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (float* p = tex) part.uvs = Rlgl.LoadVertexBuffer(p, tex.Length * 4, false);
        Rlgl.SetVertexAttribute(1, 2, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(1);
        fixed (float* p = nor) part.normals = Rlgl.LoadVertexBuffer(p, nor.Length * 4, false);
        Rlgl.SetVertexAttribute(2, 3, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(2);
        fixed (byte* p = col) part.colors = Rlgl.LoadVertexBuffer(p, col.Length, false);
        // Normalised, so a byte of 255 reaches the shader as 1.0.
        Rlgl.SetVertexAttribute(3, 4, GlUnsignedByte, true, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        fixed (ushort* p = idx) part.indices = Rlgl.LoadVertexBufferElement(p, idx.Length * 2, false);
        Rlgl.DisableVertexArray();
        return part;
    }

    /// <summary>
    /// Expects the shader, uniforms and texture to be set by the caller, and leaves the last part's
    /// vertex array bound. The null pointer makes GL read from the index buffer recorded in the
    /// vao.
    /// </summary>
    public void Draw()
    {
        for (int i = 0; i < parts.Length; i++)
        {
            Rlgl.EnableVertexArray(parts[i].vao);
            Rlgl.DrawVertexArrayElements(0, parts[i].indexCount, null);
        }
    }

    /// <summary>
    /// Rounds to the nearest byte and clamps, so 0.5 gives 127.5 and then 128, and 1.2 gives 306
    /// and then 255.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    // Meshes without normals are lit with the average of the faces around each vertex.
    private static Vector3[] SmoothNormals(Vector3[] verts, int[] tris)
    {
        var n = new Vector3[verts.Length];
        // A trailing incomplete triangle is ignored: 7 indices give two triangles.
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            // The cross product is left unnormalised. Its length is twice the triangle's area, so
            // large faces weigh more in the sum than small ones.
            var face = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
        return n;
    }

    /// <summary>
    /// Emptying parts makes a second call harmless. The version stays as it was, so whoever frees a
    /// mesh that may be drawn again must also clear its backendData, or Get would take the empty
    /// copy for a current one.
    /// </summary>
    internal void FreeBuffers()
    {
        foreach (var p in parts)
        {
            Rlgl.UnloadVertexArray(p.vao);
            Rlgl.UnloadVertexBuffer(p.positions);
            Rlgl.UnloadVertexBuffer(p.uvs);
            Rlgl.UnloadVertexBuffer(p.normals);
            Rlgl.UnloadVertexBuffer(p.colors);
            Rlgl.UnloadVertexBuffer(p.indices);
        }
        parts = [];
    }

    /// Called when the mesh is destroyed: the buffers go at the start of the next frame.
    public void Dispose() => _owner.Release(this);
}

/// The GPU copies of meshes and textures, freed when their asset is destroyed or when no
/// renderer has used them for a while.
internal sealed class GpuResources
{
    /// Frames a mesh may go unused before its GPU copy is dropped (it is made again when needed).
    public const int EvictAfterFrames = 600;

    private readonly List<GpuMesh> _meshes = new();
    private readonly List<GpuMesh> _released = new();
    /// <summary>
    /// Keyed by object identity. The id can be the shared default texture's, for an image that
    /// failed to decode.
    /// </summary>
    private readonly Dictionary<Texture, (uint id, int version)> _textures = new(ReferenceEqualityComparer.Instance);
    private int _frame;

    public int MeshCount => _meshes.Count;

    /// Stopwatch ticks spent uploading meshes since the renderer last read and cleared it.
    public long UploadTicks;

    public GpuMesh Get(Mesh mesh)
    {
        if (mesh.backendData is not GpuMesh gpu)
        {
            gpu = new GpuMesh(this, mesh);
            mesh.backendData = gpu;
            _meshes.Add(gpu);
        }
        if (gpu.version != mesh.version)
        {
            // Only real uploads are timed; the renderer subtracts these ticks from the pass they
            // fell in and reports them apart.
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            gpu.Upload();
            UploadTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        }
        gpu.lastUsedFrame = _frame;
        return gpu;
    }

    /// Draws a mesh, a mesh made of parts part by part: a part is uploaded when it is new, so a
    /// changed part costs its own upload and no more.
    public void Draw(Mesh mesh)
    {
        // When a mesh has parts, its own vertices are not drawn, and null or empty parts are
        // skipped.
        if (mesh.parts is not { } parts)
        {
            Get(mesh).Draw();
            return;
        }
        for (int i = 0; i < parts.Count; i++)
            if (parts[i] is { } part && part && part.vertexCount > 0) Get(part).Draw();
    }

    public void Release(GpuMesh gpu)
    {
        // A second release of the same mesh does nothing, so it is queued only once.
        if (gpu.released) return;
        gpu.released = true;
        _released.Add(gpu);
    }

    /// Frees what was released or went unused; once per frame, before drawing.
    public void BeginFrame()
    {
        _frame++;
        foreach (var g in _released) g.FreeBuffers();
        if (_released.Count > 0)
        {
            _meshes.RemoveAll(g => g.released);
            _released.Clear();
        }
        // The sweep runs every 60th frame, so eviction can come later than the limit. A mesh last
        // used in frame 1 stays at frame 600 (a gap of 599) and goes at frame 660.
        if (_frame % 60 != 0) return;
        for (int i = _meshes.Count - 1; i >= 0; i--)
        {
            var g = _meshes[i];
            if (_frame - g.lastUsedFrame < EvictAfterFrames) continue;
            g.FreeBuffers();
            // Clearing the link makes the next Get build a new GpuMesh; the check leaves alone a
            // newer copy that has taken this one's place.
            if (g.mesh.backendData == g) g.mesh.backendData = null;
            _meshes.RemoveAt(i);
        }
        foreach (var (tex, entry) in _textures.ToArray())
            if (!EngineObject.Alive(tex)) { Rlgl.UnloadTexture(entry.id); _textures.Remove(tex); }
    }

    public unsafe uint TextureId(Engine.Texture? tex)
    {
        // No texture, or a destroyed one, draws with raylib's white default, so the material's
        // colour shows unchanged.
        if (!EngineObject.Alive(tex)) return Rlgl.GetTextureIdDefault();
        if (_textures.TryGetValue(tex, out var e) && e.version == tex.version) return e.id;
        // Reached with an old id when the version changed, or with id 0 when the texture is new.
        // The default texture is shared and must not be unloaded here.
        if (e.id != 0 && e.id != Rlgl.GetTextureIdDefault()) Rlgl.UnloadTexture(e.id);

        uint id;
        if (tex.encoded is { } bytes)
        {
            var img = Raylib.LoadImageFromMemory(tex.encodedType, bytes);
            if (img.Width == 0)
            {
                Log.Warning($"texture \"{tex.name}\" could not be decoded as {tex.encodedType}; it is drawn white", tex);
                // Storing the default under this version keeps the decode and its warning from
                // repeating on each draw until the texture changes.
                _textures[tex] = (Rlgl.GetTextureIdDefault(), tex.version);
                return Rlgl.GetTextureIdDefault();
            }
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            id = Rlgl.LoadTexture(img.Data, img.Width, img.Height, PixelFormat.UncompressedR8G8B8A8, 1);
            Raylib.UnloadImage(img);
        }
        else
        {
            // Engine textures count rows from the bottom, as texture coordinates do in OpenGL.
            var px = tex.pixels;
            // Four bytes per pixel. GL reads width * height * 4 bytes from this array, so
            // tex.pixels must hold at least width * height entries.
            var data = new byte[px.Length * 4];
            for (int i = 0; i < px.Length; i++)
            {
                data[i * 4] = (byte)Math.Clamp((int)(px[i].r * 255f + 0.5f), 0, 255);
                data[i * 4 + 1] = (byte)Math.Clamp((int)(px[i].g * 255f + 0.5f), 0, 255);
                data[i * 4 + 2] = (byte)Math.Clamp((int)(px[i].b * 255f + 0.5f), 0, 255);
                data[i * 4 + 3] = (byte)Math.Clamp((int)(px[i].a * 255f + 0.5f), 0, 255);
            }
            fixed (byte* p = data) id = Rlgl.LoadTexture(p, tex.width, tex.height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        // Filter and wrap are set only on upload, so a change to them shows once the texture's
        // version changes too. Modes other than Point filter linearly, and modes other than Clamp
        // repeat.
        int filter = tex.filterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int wrap = tex.wrapMode == TextureWrapMode.Clamp ? Rlgl.TEXTURE_WRAP_CLAMP : Rlgl.TEXTURE_WRAP_REPEAT;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, filter);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
        _textures[tex] = (id, tex.version);
        return id;
    }

    /// <summary>
    /// Must run before the window closes. Meshes released but not yet freed are still in _meshes,
    /// so this loop covers them too.
    /// </summary>
    public void Dispose()
    {
        foreach (var g in _meshes)
        {
            g.FreeBuffers();
            if (g.mesh.backendData == g) g.mesh.backendData = null;
        }
        _meshes.Clear();
        foreach (var (_, e) in _textures)
            if (e.id != Rlgl.GetTextureIdDefault()) Rlgl.UnloadTexture(e.id);
        _textures.Clear();
    }
}
