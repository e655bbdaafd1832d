/*
 * Turns particles into quads in rlgl's batch, using the camera and sun of the frame. Draw makes
 * one pass over the systems, emitting cubes at once and collecting sprites into two lists, which
 * are drawn after the cubes so that cube depth can hide them. rlgl applies depth, blend and matrix
 * state when a batch is flushed, not when vertices are added, so each state change here is
 * preceded by a flush. Load must come before Draw or WarmUp, and Unload before the window closes.
 */
using Raylib_cs;

namespace Engine.Desktop;

/// Draws the live particles of every playing system: cubes first (opaque, shaded per face by the
/// sun), then soft round sprites facing the camera, blended far to near, then additive glows.
internal sealed class ParticleDrawer
{
    private struct Sprite
    {
        public Vector3 position;
        public float size;
        public ColorRGBA color;
        public float rotation;
    }

    private Texture2D _soft;
    /// <summary>
    /// Kept between frames and grown when full; only the first _blendedCount and _addedCount
    /// entries belong to the current frame.
    /// </summary>
    private Sprite[] _blended = new Sprite[256], _added = new Sprite[256];
    private float[] _keys = new float[256];
    private int _blendedCount, _addedCount;

    public void Load()
    {
        // A round sprite with a soft edge, made here so nothing has to ship with the game.
        var img = Raylib.GenImageGradientRadial(64, 64, 0.35f, new Color(255, 255, 255, 255), new Color(255, 255, 255, 0));
        _soft = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(_soft, TextureFilter.Bilinear);
    }

    public void Unload() => Raylib.UnloadTexture(_soft);

    /// <summary>
    /// Needs a frame with a camera; the renderer calls it after the scene's meshes, whose depth the
    /// particles are tested against. With no systems it returns before touching any GL state.
    /// </summary>
    public void Draw(World world, RenderFrame frame)
    {
        var systems = world.Registry<ParticleSystem>();
        if (systems.Count == 0) return;
        var camRot = frame.camera!.transform.rotation;
        // The camera's axes in world space: right and up span the sprites, forward measures their
        // depth for sorting.
        var right = Vector3.Transform(Vector3.UnitX, camRot);
        var up = Vector3.Transform(Vector3.UnitY, camRot);
        var forward = Vector3.Transform(Vector3.UnitZ, camRot);
        // The direction the light travels, with the same fallback the lit meshes use when there is
        // no light.
        var sun = frame.light is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)) : Vector3.Normalize(frame.light.direction);

        // Whatever is already batched must be drawn with the old matrices before they are
        // replaced.
        Rlgl.DrawRenderBatchActive();
        // raylib keeps its matrices in the transposed layout.
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(frame.projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(frame.view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        // Opposite cube faces share their tangents in Tangents and so wind opposite ways; with
        // culling on, half of them would vanish.
        Rlgl.DisableBackfaceCulling();

        _blendedCount = _addedCount = 0;
        // The default texture is white, so the cubes show their vertex colours as they are.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            var list = ps.particles;
            if (list.Length == 0) continue;
            // In local space a cube also turns with its system; otherwise the particle's own
            // rotation is used alone.
            var rot = ps.simulationSpace == ParticleSimulationSpace.Local ? ps.transform.rotation : Quaternion.Identity;
            for (int i = 0; i < list.Length; i++)
            {
                ps.Evaluate(list[i], out var pos, out float size, out var color);
                // Particles with no size or almost no opacity are dropped before they cost a quad
                // or a place in the sort.
                if (size <= 0f || color.a <= 0.003f) continue;
                if (ps.renderMode == ParticleRenderMode.Cube)
                {
                    Cube(pos, size, rot * list[i].rotation, color, sun);
                    continue;
                }
                var sprite = new Sprite { position = pos, size = size, color = color, rotation = list[i].rotation.Y };
                if (ps.blendMode == Engine.BlendMode.Additive) Add(ref _added, ref _addedCount, sprite);
                else Add(ref _blended, ref _blendedCount, sprite);
            }
        }
        Rlgl.End();
        // Flushed while depth writes are still on, so the cubes leave their depth for the sprites
        // to test against.
        Rlgl.DrawRenderBatchActive();

        // Sprites do not hide each other: they test depth against the scene but do not write it.
        Rlgl.DisableDepthMask();
        // Add may have grown _blended, and the sort needs a key for each sprite in use.
        if (_keys.Length < _blended.Length) _keys = new float[_blended.Length];
        // Negated distance along the view, so the ascending sort puts the farthest first:
        // distances 2 and 10 give -2 and -10, and -10 comes first. Array.Sort moves the sprites
        // along with their keys.
        for (int i = 0; i < _blendedCount; i++) _keys[i] = -Vector3.Dot(_blended[i].position - frame.cameraPosition, forward);
        Array.Sort(_keys, _blended, 0, _blendedCount);
        Sprites(_blended, _blendedCount, right, up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
        // Additive sprites are not sorted, because a sum comes out the same in whatever order it
        // is added.
        Sprites(_added, _addedCount, right, up);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();

        // Restored only after the last flush, as the sprites need the camera's matrices. Depth
        // testing stays on and culling off for the caller to deal with.
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
    }

    /// Draws one cube and one sprite of each blend, each a few pixels big at the given point, in
    /// the states <see cref="Draw"/> uses, so that their pipelines are made before play needs them.
    public void WarmUp(Vector3 at, float size)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Cube(at, size, Quaternion.Identity, ColorRGBA.white, -Vector3.UnitY);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        var sprite = new[] { new Sprite { position = at, size = size, color = ColorRGBA.white } };
        // Fixed axes will do here, since only the GL state matters and not which way the sprite
        // faces.
        Sprites(sprite, 1, Vector3.UnitX, Vector3.UnitY);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
        Sprites(sprite, 1, Vector3.UnitX, Vector3.UnitY);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
    }

    private static void Add(ref Sprite[] list, ref int count, in Sprite s)
    {
        // Doubles a full list, 256 to 512 for instance. The list is passed by ref because
        // Array.Resize puts a new array in its place.
        if (count == list.Length) Array.Resize(ref list, count * 2);
        list[count++] = s;
    }

    /// <summary>
    /// Draws with the blend mode and depth state the caller has set, and leaves the flush to the
    /// caller.
    /// </summary>
    private void Sprites(Sprite[] list, int count, Vector3 right, Vector3 up)
    {
        if (count == 0) return;
        Rlgl.SetTexture(_soft.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < count; i++)
        {
            ref var s = ref list[i];
            float h = s.size * 0.5f;
            // The half-edges a and b are the camera's axes turned by the sprite's angle. At angle
            // 0 they are right * h and up * h, so a sprite of size 2 reaches 1 to each side; a
            // quarter turn makes them up * h and -right * h.
            float c = MathF.Cos(s.rotation) * h, n = MathF.Sin(s.rotation) * h;
            var a = right * c + up * n;
            var b = -right * n + up * c;
            var col = RaylibRenderer.ToRl(s.color);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Vertex(s.position - a - b, 0f, 1f);
            Vertex(s.position + a - b, 1f, 1f);
            Vertex(s.position + a + b, 1f, 0f);
            Vertex(s.position - a + b, 0f, 0f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        // rlgl stores the current texture coordinate with each vertex, so it has to be set first.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// The order must match Tangents: faces 0 and 1 lie along X, 2 and 3 along Y, 4 and 5 along Z.
    /// </summary>
    private static readonly Vector3[] FaceNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];

    // A cube of side size, each face shaded once by how much it faces the sun.
    private static void Cube(Vector3 centre, float size, Quaternion rotation, ColorRGBA color, Vector3 sun)
    {
        float h = size * 0.5f;
        for (int f = 0; f < 6; f++)
        {
            var n = Vector3.Transform(FaceNormals[f], rotation);
            var (u, v) = Tangents(f);
            var du = Vector3.Transform(u, rotation) * h;
            var dv = Vector3.Transform(v, rotation) * h;
            var c = centre + n * h;
            // A base of 0.55, up to 0.45 from the sun, and 0.1 more or less for facing up or down.
            // With the sun straight overhead an upright cube gets 1.10 on top, 0.55 on its sides
            // and 0.45 below; ToRl clamps what goes over 1.
            float shade = 0.55f + 0.45f * MathF.Max(0f, -Vector3.Dot(n, sun)) + 0.1f * n.Y;
            var col = RaylibRenderer.ToRl(new ColorRGBA(color.r * shade, color.g * shade, color.b * shade, color.a));
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Rlgl.Vertex3f(c.X - du.X - dv.X, c.Y - du.Y - dv.Y, c.Z - du.Z - dv.Z);
            Rlgl.Vertex3f(c.X + du.X - dv.X, c.Y + du.Y - dv.Y, c.Z + du.Z - dv.Z);
            Rlgl.Vertex3f(c.X + du.X + dv.X, c.Y + du.Y + dv.Y, c.Z + du.Z + dv.Z);
            Rlgl.Vertex3f(c.X - du.X + dv.X, c.Y - du.Y + dv.Y, c.Z - du.Z + dv.Z);
        }
    }

    /// <summary>
    /// Two unit axes lying in the face; scaled by half the size, they lead from the face's centre
    /// to its corners.
    /// </summary>
    private static (Vector3, Vector3) Tangents(int face) => face switch
    {
        0 or 1 => (Vector3.UnitY, Vector3.UnitZ),
        2 or 3 => (Vector3.UnitZ, Vector3.UnitX),
        _ => (Vector3.UnitX, Vector3.UnitY),
    };
}
