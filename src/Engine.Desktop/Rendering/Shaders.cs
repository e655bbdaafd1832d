/*
 * Holds the GLSL text for two programs: a lit pass with fog and shadows, and a depth-only pass
 * seen from the light. The lit fragment shader is joined from a head, one of two `shadowAt` bodies
 * and a main part. That order matters because GLSL needs declarations before use: `shadowAt` calls
 * `litAt` from the head, and the main part calls `shadowAt`. For shadows to line up, the caller's
 * `matLight` must be the transform the shadow map was drawn with.
 */
namespace Engine.Desktop;

/// GLSL 330 sources. Matrices arrive in System.Numerics' layout and multiply row vectors
/// (v * M), exactly as the engine computes them.
internal static class Shaders
{
    /// <summary>
    /// The outputs must keep the names and types of the inputs in `LitFragmentHead`, or the program
    /// will not link. Normals use w = 0 so that translation leaves them alone, and they are
    /// normalised in the fragment shader because interpolation changes their length. With scale (2,
    /// 2) and offset (0.25, 0), texture coordinate (0.5, 0.5) becomes (1.25, 1).
    /// </summary>
    public const string LitVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        layout(location = 3) in vec4 vertexColor;

        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matViewProj;
        uniform vec4 texTransform;     // scale xy, offset zw

        out vec3 fragWorld;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragUV;

        void main()
        {
            vec4 world = vec4(vertexPosition, 1.0) * matModel;
            fragWorld = world.xyz;
            fragNormal = (vec4(vertexNormal, 0.0) * matNormal).xyz;
            fragColor = vertexColor;
            fragUV = vertexTexCoord * texTransform.xy + texTransform.zw;
            gl_Position = world * matViewProj;
        }
        """;

    /// The lit fragment shader with the soft shadow read through texture gathers (GL 4 hardware
    /// and Mesa's software rasteriser have them); <see cref="LitFragment"/> draws the same picture
    /// on a GPU without them.
    public const string LitFragmentGathered = "#version 330\n#extension GL_ARB_texture_gather : require\n" + LitFragmentHead + ShadowGathered + LitFragmentMain;

    /// <summary>
    /// Differs from the gathered variant only in the extension line and the `shadowAt` body, so
    /// both take the same uniforms. A soft shadow costs sixteen texture reads here, a hard one a
    /// single read.
    /// </summary>
    public const string LitFragment = "#version 330\n" + LitFragmentHead + ShadowTaps + LitFragmentMain;

    /// <summary>
    /// Has no `#version` line, since that directive must come before other code and the joined
    /// constants supply it. `litAt` returns 1 for lit, ties included: with bias 0.002, depth 0.5
    /// against a stored 0.499 is lit, against 0.49 shadowed. `toLinear` clamps first because `pow`
    /// of a negative base is undefined.
    /// </summary>
    private const string LitFragmentHead = """
        in vec3 fragWorld;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragUV;

        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;          // material colour, sRGB
        uniform int lit;
        uniform vec3 lightDir;            // where the light travels, world space
        uniform vec3 lightColor;          // linear, times intensity
        uniform vec3 ambientSky;          // linear
        uniform vec3 ambientGround;       // linear
        uniform vec3 fogColor;            // linear
        uniform vec2 fogRange;            // start, end; start >= end turns fog off
        uniform vec3 cameraPos;
        uniform mat4 matLight;
        uniform int shadowsOn;
        uniform int receiveShadows;
        uniform float shadowStrength;
        uniform vec3 shadowParams;        // texel size in uv, depth bias, normal offset in world units
        uniform int softShadows;

        out vec4 finalColor;

        vec3 toLinear(vec3 c) { return pow(max(c, vec3(0.0)), vec3(2.2)); }

        float litAt(vec2 uv, float depth)
        {
            return depth - shadowParams.y > texture(shadowMap, uv).r ? 0.0 : 1.0;
        }

        """;

    /// <summary>
    /// At 10.7 texels across, subtracting 0.5 gives base 10 and f = 0.2, so columns 9 to 12 weigh
    /// 0.8, 1, 1 and 0.2. These sum to 3 on each axis, hence the division by 9, which keeps the
    /// result within 0 to 1. The caller must compute f with the same half-texel shift, or the
    /// weights no longer fit the taps.
    /// </summary>
    private const string ShadowTaps = """
        // Hard: the nearest texel. Soft: 4 × 4 taps weighted as a bilinear 3 × 3 box, soft edges
        // without banding. sc is the point's place in the shadow map and its depth there, f its
        // fraction of a texel.
        float shadowAt(vec3 sc, vec2 f)
        {
            if (softShadows == 0) return litAt(sc.xy, sc.z);
            float texel = shadowParams.x;
            vec2 base = (floor(sc.xy / texel - 0.5) + 0.5) * texel;
            float sum = 0.0;
            for (int y = -1; y <= 2; y++)
            {
                float wy = y == -1 ? 1.0 - f.y : (y == 2 ? f.y : 1.0);
                for (int x = -1; x <= 2; x++)
                {
                    float wx = x == -1 ? 1.0 - f.x : (x == 2 ? f.x : 1.0);
                    sum += wx * wy * litAt(base + vec2(x, y) * texel, sc.z);
                }
            }
            return sum / 9.0;
        }

        """;

    /// <summary>
    /// Here `base` lacks the half texel added in `ShadowTaps`, which puts each gather on a corner:
    /// base 10 is the corner between texels 9 and 10, and base + 2 that between 11 and 12. `step`
    /// gives 1 when the stored depth is at least `edge`, the same test as `litAt`. The swizzles in
    /// `rows` put the gather order back into ascending columns, so they must change together with
    /// the gathers.
    /// </summary>
    private const string ShadowGathered = """
        // The same 4 × 4 taps, gathered 2 × 2 at a time: four lookups instead of sixteen. Each
        // gather sits on the corner its four texels share, so it reads exactly the texels the
        // taps would, and they are weighted and summed as the taps are. A hard shadow takes the
        // nearest of the middle four, so that no fifth lookup is made: a software rasteriser runs
        // both sides of a branch.
        float shadowAt(vec3 sc, vec2 f)
        {
            float texel = shadowParams.x;
            vec2 base = floor(sc.xy / texel - 0.5);
            // A gather on the corner of texels (i, j) .. (i + 1, j + 1) returns
            // x = (i, j + 1), y = (i + 1, j + 1), z = (i + 1, j), w = (i, j); 1 where the map is not nearer.
            vec4 edge = vec4(sc.z - shadowParams.y);
            vec4 a = step(edge, textureGather(shadowMap, base * texel));                     // columns -1, 0; rows -1, 0
            vec4 b = step(edge, textureGather(shadowMap, (base + vec2(2.0, 0.0)) * texel));  // columns 1, 2; rows -1, 0
            vec4 c = step(edge, textureGather(shadowMap, (base + vec2(0.0, 2.0)) * texel));  // columns -1, 0; rows 1, 2
            vec4 d = step(edge, textureGather(shadowMap, (base + vec2(2.0, 2.0)) * texel));  // columns 1, 2; rows 1, 2
            vec2 upper = step(0.5, f);   // the nearest texel is the upper of the two in x, in y
            if (softShadows == 0) return mix(mix(a.y, b.x, upper.x), mix(c.z, d.w, upper.x), upper.y);
            vec4 wx = vec4(1.0 - f.x, 1.0, 1.0, f.x);
            vec4 wy = vec4(1.0 - f.y, 1.0, 1.0, f.y);
            vec4 rows = vec4(
                dot(vec4(a.w, a.z, b.w, b.z), wx),
                dot(vec4(a.x, a.y, b.x, b.y), wx),
                dot(vec4(c.w, c.z, d.w, d.z), wx),
                dot(vec4(c.x, c.y, d.x, d.y), wx));
            return dot(rows, wy) / 9.0;
        }

        """;

    /// <summary>
    /// The normal offset grows as light grazes: 0.2 of `shadowParams.z` at ndl = 1, nearly 1.2 near
    /// 0. Points outside the map or beyond its depth count as lit. Shadow dims only the direct
    /// light, so ambient remains, and faces turned away skip the lookup because their direct term
    /// is already zero. The shoulder leaves values up to 0.8 alone and approaches 1 above it: 1.8
    /// becomes 0.8 + 1/6, about 0.97. Lighting and fog mix in linear space, so gamma encoding must
    /// stay last.
    /// </summary>
    private const string LitFragmentMain = """
        // The point is pushed off the surface along its normal so that a face does not shadow itself.
        float shadowFactor(vec3 n, float ndl)
        {
            vec4 s = vec4(fragWorld + n * shadowParams.z * (1.2 - ndl), 1.0) * matLight;
            vec3 sc = s.xyz / s.w * 0.5 + 0.5;
            if (sc.x <= 0.0 || sc.x >= 1.0 || sc.y <= 0.0 || sc.y >= 1.0 || sc.z >= 1.0) return 1.0;
            return shadowAt(sc, fract(sc.xy / shadowParams.x - 0.5));
        }

        void main()
        {
            vec4 tex = texture(texture0, fragUV);
            vec4 base = fragColor * colDiffuse * tex;
            vec3 albedo = toLinear(base.rgb);
            vec3 color = albedo;
            if (lit != 0)
            {
                vec3 n = normalize(fragNormal);
                // The engine's front faces are clockwise on screen, which OpenGL calls back faces.
                if (gl_FrontFacing) n = -n;
                float ndl = max(dot(n, -lightDir), 0.0);
                float shadow = 1.0;
                if (shadowsOn != 0 && receiveShadows != 0 && ndl > 0.0)
                    shadow = mix(1.0, shadowFactor(n, ndl), shadowStrength);
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                color = albedo * (ambient + lightColor * ndl * shadow);
            }
            // A soft shoulder keeps sunlit tops from clipping to flat white.
            vec3 over = max(color - 0.8, 0.0);
            color = min(color, vec3(0.8)) + over / (1.0 + over * 5.0);
            if (fogRange.y > fogRange.x)
            {
                float d = distance(cameraPos, fragWorld);
                float t = smoothstep(fogRange.x, fogRange.y, d);
                color = mix(color, fogColor, t);
            }
            finalColor = vec4(pow(max(color, vec3(0.0)), vec3(1.0 / 2.2)), base.a);
        }

        """;

    /// <summary>
    /// Applies the model matrix before the light's, matching the order in which the lit pass
    /// reaches shadow space. Position sits at location 0 as in `LitVertex`, so the same vertex
    /// layout serves both.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 matModel;
        uniform mat4 matLightViewProj;
        void main()
        {
            gl_Position = (vec4(vertexPosition, 1.0) * matModel) * matLightViewProj;
        }
        """;

    /// <summary>
    /// The colour is a constant because the useful result is the depth the rasteriser writes. No
    /// texture is read and nothing is discarded, so a cut-out texture still casts the shadow of its
    /// whole geometry.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
