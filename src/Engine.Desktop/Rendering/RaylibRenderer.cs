using System.Diagnostics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Desktop;

/// Draws the world into the raylib window: the sun's shadow map, lit vertex-coloured meshes with
/// fog, particles, world-space text, then the UI. With a screenshot path set, the back buffer of
/// that frame is written as PNG and the window asks to close. Disposing it closes the window.
public sealed unsafe class RaylibRenderer : IRenderer
{
    private const int CullFront = 0;   // rlgl's RL_CULL_FACE_FRONT

    private readonly DesktopOptions _options;
    private readonly RenderFrame _frame = new();
    private readonly GpuResources _gpu = new();
    private readonly ParticleDrawer _particles = new();
    private readonly TextDrawer _text = new();
    private Shader _lit, _depth;
    private LitLocations _litLoc;
    private int _depthModel, _depthViewProj;
    /// <summary>
    /// Zero means that no shadow map has been made yet; EnsureShadowMap fills both ids and
    /// SetFrameUniforms checks the first.
    /// </summary>
    private uint _shadowFbo, _shadowTex;
    private int _shadowSize;
    private int _framesRendered;
    private bool _screenshotTaken, _disposed;

    /// Milliseconds of CPU time the last frame spent working out what to draw.
    public double LastPrepareMilliseconds { get; private set; }

    public RenderTimings LastTimings { get; private set; }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// The GPU meshes held now.
    public int GpuMeshCount => _gpu.MeshCount;

    public RaylibRenderer(DesktopOptions options)
    {
        _options = options;
        if (!options.ShadowTaps) _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragmentGathered);
        ShadowsGathered = _lit.Id != 0 && _lit.Id != Rlgl.GetShaderIdDefault();
        if (!ShadowsGathered)
        {
            if (!options.ShadowTaps) Log.Info("texture gathers are not available on this GPU; soft shadows are read texel by texel");
            _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        }
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        if (_lit.Id == Rlgl.GetShaderIdDefault() || _depth.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("the lit shaders did not compile on this GPU (OpenGL 3.3 is needed)");
        _litLoc = new LitLocations(_lit);
        _depthModel = Raylib.GetShaderLocation(_depth, "matModel");
        _depthViewProj = Raylib.GetShaderLocation(_depth, "matLightViewProj");
        _particles.Load();
        _text.Load();
    }

    /// Whether shadows are read with texture gathers (else texel by texel).
    internal bool ShadowsGathered { get; }

    /// <summary>
    /// Checked in this order so that raylib is not asked about a window that Dispose has already
    /// closed.
    /// </summary>
    public bool CloseRequested => _disposed || _screenshotTaken || Raylib.WindowShouldClose();

    public void Render(World world)
    {
        if (_disposed) return;
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();

        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        world.Input.screenWidth = w;
        world.Input.screenHeight = h;
        if (world.drawHeld)
        {
            // The last picture stays; the window's events are still read, so input moves on.
            Raylib.PollInputEvents();
            LastTimings = default;
            return;
        }
        _gpu.UploadTicks = 0;
        long t0 = Stopwatch.GetTimestamp();
        _frame.Build(world, w, h);
        long built = Stopwatch.GetTimestamp();
        LastPrepareMilliseconds = Ms(built - t0);
        _gpu.BeginFrame();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRl(_frame.camera is null ? ColorRGBA.black : _frame.clearColor));
        if (_frame.camera is not null && !world.Scenes.ActiveScene.Equals(_warmedScene))
        {
            _warmedScene = world.Scenes.ActiveScene;
            WarmUp(world);
            Raylib.ClearBackground(ToRl(_frame.clearColor));
        }
        // Each pass is timed apart from the mesh uploads that fell in it. Unless the passes are
        // waited for (TimePasses), the GPU's own work falls where the driver waits for it: mostly
        // where the frame is presented, the rest of the frame.
        long shadow = 0, scene = 0, particles = 0, ui = 0, uploads = 0;
        long Pass(ref long into, long since)
        {
            if (_options.TimePasses)
            {
                Rlgl.DrawRenderBatchActive();
                GlFinish.Wait();
            }
            long now = Stopwatch.GetTimestamp();
            into += now - since - _gpu.UploadTicks;
            uploads += _gpu.UploadTicks;
            _gpu.UploadTicks = 0;
            return now;
        }
        long at = Stopwatch.GetTimestamp();
        if (_frame.camera is not null)
        {
            Rlgl.DrawRenderBatchActive();
            if (_frame.shadows) ShadowPass();
            at = Pass(ref shadow, at);
            DrawScene(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            at = Pass(ref scene, at);
            _particles.Draw(world, _frame);
            at = Pass(ref particles, at);
            Rlgl.DisableDepthTest();
            _text.Draw(world, _frame);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableBackfaceCulling();
        UiDrawer.Draw(world, w, h);
        Rlgl.DrawRenderBatchActive();
        Pass(ref ui, at);
        LastTimings = new RenderTimings(Ms(shadow), Ms(scene + built - t0), Ms(particles), Ms(ui), Ms(uploads), 0);

        _framesRendered++;
        if (_options.ScreenshotPath is { } path && !_screenshotTaken && world.Clock.frameCount >= Math.Max(1, _options.ScreenshotFrame))
        {
            Rlgl.DrawRenderBatchActive();
            WriteScreenshot(path);
            _screenshotTaken = true;
        }
        Raylib.EndDrawing();
    }

    // ---------------------------------------------------------------- warming up

    private Scene _warmedScene = new(-1, "");
    private Mesh? _warmMesh;

    /// In a scene's first frame, before the picture is cleared: every texture of the scene's
    /// materials and interface images (shown or not) is uploaded, and one small triangle is drawn
    /// in each state the frame's passes use. A driver makes a pipeline the first time a state is
    /// drawn with (software GL compiles it, 50–200 ms), and that first time was the frame of the
    /// first hit (fragments, transparent smoke, particles) or of the win panel, not the load.
    private void WarmUp(World world)
    {
        foreach (var r in EngineObject.FindObjectsOfType<MeshRenderer>(includeInactive: true))
            foreach (var m in r.sharedMaterials)
                if (m?.mainTexture is { } tex) _gpu.TextureId(tex);
        UiDrawer.Prepare(world);

        EnsureShadowMap(Math.Clamp(_frame.settings.shadowResolution, 256, 4096));
        _warmMesh ??= WarmTriangle();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableShader(_lit.Id);
        SetFrameUniforms();
        var identity = Matrix4x4.Identity;
        Rlgl.SetUniformMatrix(_litLoc.matViewProj, identity);
        Rlgl.SetUniformMatrix(_litLoc.matModel, identity);
        Rlgl.SetUniformMatrix(_litLoc.matNormal, identity);
        Rlgl.EnableDepthTest();
        var textures = new List<uint> { Rlgl.GetTextureIdDefault() };
        foreach (var r in EngineObject.FindObjectsOfType<MeshRenderer>(includeInactive: true))
            foreach (var m in r.sharedMaterials)
                if (m?.mainTexture is { } tex && !textures.Contains(_gpu.TextureId(tex))) textures.Add(_gpu.TextureId(tex));
        foreach (uint texture in textures)
            for (int state = 0; state < 5; state++)
            {
                // Opaque culled, opaque double-sided, then alpha-blended and additive without depth writes.
                Rlgl.ActiveTextureSlot(0);
                Rlgl.EnableTexture(texture);
                if (state == 1) Rlgl.DisableBackfaceCulling();
                else { Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(CullFront); }
                if (state < 2) { Rlgl.DisableColorBlend(); Rlgl.EnableDepthMask(); }
                else
                {
                    Rlgl.EnableColorBlend();
                    Rlgl.DisableDepthMask();
                    Rlgl.SetBlendMode(state == 3 ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
                    if (state == 4) Rlgl.DisableBackfaceCulling();
                }
                _gpu.Draw(_warmMesh);
            }
        Rlgl.EnableColorBlend();
        EndDrawState();

        // Particles and world text as their drawers draw them, a few pixels in the camera's view.
        if (_frame.camera is { } cam)
        {
            var at = cam.transform.position + cam.transform.forward * (cam.nearClipPlane + 1f);
            _particles.WarmUp(at, 0.01f);
        }
        Rlgl.DrawRenderBatchActive();
        // The triangle's buffers go at the next frame's start; it is uploaded again for the next scene.
        _warmMesh.backendData?.Dispose();
        _warmMesh.backendData = null;
    }

    // A triangle of a few pixels in a corner of the picture, with every list a voxel mesh has.
    private static Mesh WarmTriangle()
    {
        var m = new Mesh("WarmUp")
        {
            vertices = [new(-0.99f, -0.99f, 0.5f), new(-0.98f, -0.99f, 0.5f), new(-0.99f, -0.98f, 0.5f)],
            colors = [ColorRGBA.white, ColorRGBA.white, ColorRGBA.white],
            uv = [new(0, 0), new(1, 0), new(0, 1)],
        };
        m.triangles = [0, 1, 2];
        m.RecalculateNormals();
        return m;
    }

    private static void WriteScreenshot(string path)
    {
        // Made absolute first, so a bare file name resolves to the current directory; a missing
        // folder is created.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok) Log.Error($"the screenshot could not be written to \"{path}\"");
        else Log.Info($"Screenshot written to {path}");
    }

    // ---------------------------------------------------------------- shadows

    private void EnsureShadowMap(int size)
    {
        // Reuses the map while the size stays the same. A change of resolution frees the old one
        // and makes another.
        if (_shadowFbo != 0 && _shadowSize == size) return;
        if (_shadowFbo != 0) { Rlgl.UnloadFramebuffer(_shadowFbo); Rlgl.UnloadTexture(_shadowTex); }
        _shadowSize = size;
        _shadowFbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(_shadowFbo);
        // The false asks for a texture rather than a renderbuffer, because the lit shader has to
        // read the depths back.
        _shadowTex = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(_shadowFbo, _shadowTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // Nearest filtering returns depths as they were stored, without mixing neighbours, and
        // clamping keeps a lookup past the edge from wrapping round to the opposite side.
        Rlgl.TextureParameters(_shadowTex, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(_shadowTex, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_NEAREST);
        Rlgl.TextureParameters(_shadowTex, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
        Rlgl.TextureParameters(_shadowTex, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        if (!Rlgl.FramebufferComplete(_shadowFbo)) Log.Warning("the shadow map could not be made on this GPU; scenes are drawn without shadows");
        Rlgl.DisableFramebuffer();
    }

    private void ShadowPass()
    {
        EnsureShadowMap(Math.Clamp(_frame.settings.shadowResolution, 256, 4096));
        Rlgl.EnableFramebuffer(_shadowFbo);
        Rlgl.Viewport(0, 0, _shadowSize, _shadowSize);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        // Both sides cast, so open or thin geometry still throws a shadow.
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableShader(_depth.Id);
        Rlgl.SetUniformMatrix(_depthViewProj, _frame.lightViewProjection);
        for (int i = 0; i < _frame.casterCount; i++)
        {
            ref var d = ref _frame.casters[i];
            Rlgl.SetUniformMatrix(_depthModel, d.world);
            _gpu.Draw(d.mesh);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
    }

    // ---------------------------------------------------------------- meshes

    private void DrawScene(int renderWidth, int renderHeight)
    {
        Rlgl.Viewport(0, 0, renderWidth, renderHeight);
        Rlgl.EnableShader(_lit.Id);
        SetFrameUniforms();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        Material? bound = null;
        bool first = true;
        for (int i = 0; i < _frame.opaqueCount; i++)
            DrawItem(ref _frame.opaque[i], ref bound, ref first);

        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        for (int i = 0; i < _frame.transparentCount; i++)
        {
            ref var d = ref _frame.transparent[i];
            Rlgl.SetBlendMode(d.material?.blendMode == Engine.BlendMode.Additive ? Raylib_cs.BlendMode.Additive : Raylib_cs.BlendMode.Alpha);
            DrawItem(ref d, ref bound, ref first);
        }
        EndDrawState();
    }

    /// Puts the GL state a pass of mesh draws leaves behind back as the other drawers expect it:
    /// alpha blending, depth writes, no vertex array, texture or shader bound, both faces drawn.
    private static void EndDrawState()
    {
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        Rlgl.DisableBackfaceCulling();
    }

    private void DrawItem(ref DrawItem d, ref Material? bound, ref bool first)
    {
        var m = d.material;
        if (first || !ReferenceEquals(m, bound))
        {
            first = false;
            bound = m;
            var color = m?.color ?? ColorRGBA.white;
            SetVec4(_litLoc.colDiffuse, new Vector4(color.r, color.g, color.b, color.a));
            var scale = m?.mainTextureScale ?? Vector2.One;
            var offset = m?.mainTextureOffset ?? Vector2.Zero;
            SetVec4(_litLoc.texTransform, new Vector4(scale, offset.X, offset.Y));
            SetInt(_litLoc.lit, m is null || m.lit ? 1 : 0);
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(_gpu.TextureId(m?.mainTexture));
            if (m is { doubleSided: true }) Rlgl.DisableBackfaceCulling();
            else
            {
                // Front faces are clockwise on screen (the engine's winding); OpenGL calls those its back faces.
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(CullFront);
            }
        }
        SetInt(_litLoc.receiveShadows, d.renderer.receiveShadows ? 1 : 0);
        Rlgl.SetUniformMatrix(_litLoc.matModel, d.world);
        Rlgl.SetUniformMatrix(_litLoc.matNormal, NormalMatrix(d.world));
        _gpu.Draw(d.mesh);
    }

    /// <summary>
    /// Normals need the inverse transpose to stay at right angles to a surface under uneven scale:
    /// a scale of (2, 1, 1) multiplies them by (0.5, 1, 1). The result is not unit length.
    /// </summary>
    private static Matrix4x4 NormalMatrix(in Matrix4x4 m)
    {
        var r = m;
        // Removes the translation, which System.Numerics keeps in the fourth row; directions must
        // not move with the object.
        r.M41 = r.M42 = r.M43 = 0f;
        // A scale of zero on some axis has no inverse, so the plain matrix is used instead.
        if (!Matrix4x4.Invert(r, out var inv)) return r;
        return Matrix4x4.Transpose(inv);
    }

    /// <summary>
    /// Sends what stays the same for the whole scene. The lit shader must already be enabled, as
    /// uniforms go to the current program.
    /// </summary>
    private void SetFrameUniforms()
    {
        var f = _frame;
        var s = f.settings;
        Rlgl.SetUniformMatrix(_litLoc.matViewProj, f.viewProjection);
        var light = f.light;
        // Without a light the fallback direction only keeps the vector valid; the light colour
        // below is then zero, so just the ambient light remains.
        var dir = light is null ? Vector3.Normalize(new Vector3(0.3f, -1f, 0.5f)) : Vector3.Normalize(light.direction);
        SetVec3(_litLoc.lightDir, dir);
        var lc = light is null ? Vector3.Zero : Linear(light.color) * light.intensity;
        SetVec3(_litLoc.lightColor, lc);
        SetVec3(_litLoc.ambientSky, Linear(s.ambientSkyColor) * s.ambientIntensity);
        SetVec3(_litLoc.ambientGround, Linear(s.ambientGroundColor) * s.ambientIntensity);
        // Without a fog colour of its own, the scene fades into the clear colour, so distant
        // meshes blend with the background.
        SetVec3(_litLoc.fogColor, Linear(s.fogColor ?? f.clearColor));
        SetVec2(_litLoc.fogRange, s.fog ? new Vector2(s.fogStartDistance, s.fogEndDistance) : Vector2.Zero);
        SetVec3(_litLoc.cameraPos, f.cameraPosition);
        bool shadows = f.shadows && _shadowFbo != 0;
        SetInt(_litLoc.shadowsOn, shadows ? 1 : 0);
        if (shadows)
        {
            Rlgl.SetUniformMatrix(_litLoc.matLight, f.lightViewProjection);
            SetFloat(_litLoc.shadowStrength, Mathf.Clamp01(light!.shadowStrength));
            // The width of one shadow texel in texture coordinates, 1/2048 for a map of 2048. The
            // normal bias is multiplied by the texel's size in the world, so its effect keeps pace
            // with the map's resolution.
            float texelUv = 1f / _shadowSize;
            // Bias in depth units: the light volume's depth spans its whole z range.
            SetVec3(_litLoc.shadowParams, new Vector3(texelUv, light.shadowBias * 0.0005f, light.shadowNormalBias * f.shadowTexelWorld));
            SetInt(_litLoc.softShadows, light.shadows == LightShadows.Soft ? 1 : 0);
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(_shadowTex);
            Rlgl.ActiveTextureSlot(0);
        }
        // Sampler uniforms hold slot numbers, not texture ids; 0 and 1 must match the
        // ActiveTextureSlot calls in DrawItem and above.
        SetInt(_litLoc.texture0, 0);
        SetInt(_litLoc.shadowMap, 1);
    }

    /// <summary>
    /// Converts a display colour to linear light with a 2.2 power, so 0.5 becomes about 0.22.
    /// Intensity is multiplied in afterwards, because lights add up correctly only in linear
    /// values.
    /// </summary>
    private static Vector3 Linear(ColorRGBA c) => new(MathF.Pow(c.r, 2.2f), MathF.Pow(c.g, 2.2f), MathF.Pow(c.b, 2.2f));

    /// <summary>
    /// Adds 0.5 before cutting off the fraction, which rounds to the nearest step: 0.5 becomes 128.
    /// Values outside 0 to 1 are clamped, so brightened colours such as 1.1 end at 255.
    /// </summary>
    internal static RlColor ToRl(ColorRGBA c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    /// <summary>
    /// The setters pass the address of their own parameter, which is valid for the length of the
    /// call. The type given must match the uniform's type in the shader.
    /// </summary>
    private static void SetInt(int loc, int v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    private static void SetFloat(int loc, float v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    private static void SetVec2(int loc, Vector2 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1);
    private static void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    private static void SetVec4(int loc, Vector4 v) => Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);

    /// <summary>
    /// Uniform locations looked up by name once, when the shader is loaded, rather than on each
    /// draw. A name the shader does not use gives -1, and OpenGL ignores values sent there.
    /// </summary>
    private readonly struct LitLocations
    {
        public readonly int matModel, matNormal, matViewProj, texTransform, texture0, shadowMap, colDiffuse, lit, lightDir, lightColor,
            ambientSky, ambientGround, fogColor, fogRange, cameraPos, matLight, shadowsOn, receiveShadows, shadowStrength, shadowParams, softShadows;

        public LitLocations(Shader s)
        {
            int L(string n) => Raylib.GetShaderLocation(s, n);
            matModel = L("matModel"); matNormal = L("matNormal"); matViewProj = L("matViewProj"); texTransform = L("texTransform");
            texture0 = L("texture0"); shadowMap = L("shadowMap"); colDiffuse = L("colDiffuse"); lit = L("lit");
            lightDir = L("lightDir"); lightColor = L("lightColor"); ambientSky = L("ambientSky"); ambientGround = L("ambientGround");
            fogColor = L("fogColor"); fogRange = L("fogRange"); cameraPos = L("cameraPos"); matLight = L("matLight");
            shadowsOn = L("shadowsOn"); receiveShadows = L("receiveShadows"); shadowStrength = L("shadowStrength");
            shadowParams = L("shadowParams"); softShadows = L("softShadows");
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        // Set first, so that Render does nothing and CloseRequested is true from here on, even if
        // the window is already gone.
        _disposed = true;
        // If the window is closed its context is gone, and with it the GPU objects, so the unload
        // calls below would have nothing to work on.
        if (!Raylib.IsWindowReady()) return;
        _gpu.Dispose();
        _particles.Unload();
        _text.Unload();
        if (_shadowFbo != 0) { Rlgl.UnloadFramebuffer(_shadowFbo); Rlgl.UnloadTexture(_shadowTex); }
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
        // The interface's textures and font atlases die with the window's context; a window opened
        // later in this process (tests do that) must make them anew, not draw with reused ids.
        UiDrawer.ForgetContext();
        UiTextDrawer.ForgetContext();
        // Must stay last: the unload calls above need the context that this destroys.
        Raylib.CloseWindow();
    }
}
