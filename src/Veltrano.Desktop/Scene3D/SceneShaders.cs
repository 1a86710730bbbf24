using System.Numerics;
using Raylib_cs;

namespace Veltrano.Desktop.Scene3D;

/// <summary>
/// Where a draw's colour and surface (glow, gloss) come from. The surface is one number:
/// gloss (0..1) plus 2 when the material glows.
/// </summary>
public enum ColorSource
{
    /// <summary>The material's colour and surface as uniforms (one material per draw).</summary>
    Uniform = 0,
    /// <summary>Each vertex names its material's slot in the frame's palette in its first texture coordinate (merged static chunks).</summary>
    Palette = 1,
    /// <summary>Each vertex carries its material's colour and its surface in its first texture coordinate (streamed parts, rewritten every frame).</summary>
    Vertex = 2,
}

/// <summary>
/// The scene's GLSL in one place: the material's colour, the sun's shadow, the darkening of walls
/// where they meet the ground, the tone curve and the fog, shared by every program that draws the
/// city (the game's matte and glossy programs and the plain one for a raylib material). A program
/// is compiled in variants by the number of looks it takes at the shadow map (none, one or four),
/// so a level without shadows or with hard ones pays nothing for the looks it does not take:
/// software GL runs every instruction a shader names for every pixel, whichever way a test would go.
/// </summary>
public static class SceneShaders
{
    /// <summary>Looks at the shadow map a pixel may take: none (no shadows), one filtered look, or four around it.</summary>
    public static readonly int[] ShadowTapCounts = { 0, 1, 4 };

    /// <summary>The nearest variant for a number of looks (anything above one is the soft one).</summary>
    public static int TapsVariant(int taps) => taps <= 0 ? 0 : taps == 1 ? 1 : 4;

    internal const string Version = "#version 330\n";

    /// <summary>Whether a loaded shader is the one asked for: one that does not compile comes back as raylib's default shader.</summary>
    public static bool Compiled(Shader shader) => Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();

    internal static string Defines(int taps) => $"#define SHADOW_TAPS {TapsVariant(taps)}\n";

    /// <summary>The vertex inputs raylib binds and the material's colour and surface from a uniform, the palette or the vertex.</summary>
    internal const string VertexInputs = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform float surface;
        uniform float colorSource;
        uniform vec4 palette[128];
        // the material's colour and its surface (gloss + 2 when it glows)
        void material(out vec4 base, out float surf)
        {
            if (colorSource < 0.5) { base = colDiffuse * vertexColor; surf = surface; }
            else if (colorSource < 1.5)
            {
                vec4 p = palette[clamp(int(vertexTexCoord.x + 0.5), 0, 127)];
                base = vec4(p.rgb, 1.0) * vertexColor;
                surf = p.a;
            }
            else { base = vertexColor; surf = vertexTexCoord.x; }
        }
        #if SHADOW_TAPS > 0
        uniform mat4 shadowMatrix;
        uniform mat4 shadowMatrixMoving;
        uniform vec4 shadowParams;
        uniform vec4 shadowParamsMoving;
        out vec3 fragShadowFar;
        out vec3 fragShadowNear;
        // the shadow is looked up a little off the surface, along its normal, so a surface does not shadow itself
        vec3 shadowCoord(mat4 m, vec4 params, vec3 world, vec3 n, vec3 lightDir)
        {
            float slope = 1.0 - abs(dot(n, lightDir));
            vec3 p = world + n * (params.w * (0.6 + 1.4 * slope));
            vec3 s = vec3(m * vec4(p, 1.0));
            return vec3(s.xy, s.z - 0.0006);
        }
        #endif
        // where the vertex lies in both shadow maps: the maps are parallel views along the sun, so the
        // place is linear in the position and the pixels can take it from the corners
        void shadowPlaces(vec3 world, vec3 n, vec3 lightDir)
        {
        #if SHADOW_TAPS > 0
            fragShadowFar = shadowCoord(shadowMatrix, shadowParams, world, n, lightDir);
            fragShadowNear = shadowCoord(shadowMatrixMoving, shadowParamsMoving, world, n, lightDir);
        #endif
        }

        """;

    /// <summary>The sun's shadow, ground contact, the tone curve and the fog, for fragment shaders.</summary>
    internal const string Light = """

        #if SHADOW_TAPS > 0
        // one depth texture holds two maps side by side: the still city's (wide, drawn again only when
        // the view moves on) and the near one (the cars and the city round the player, every frame)
        uniform sampler2DShadow shadowMap;
        // x: on, y: one texel of the map, w: normal offset in metres; one for each map
        uniform vec4 shadowParams;
        uniform vec4 shadowParamsMoving;
        // where each map lies in the texture: xy its corner, zw its size
        uniform vec4 shadowRectStill;
        uniform vec4 shadowRectNear;
        in vec3 fragShadowFar;
        in vec3 fragShadowNear;
        #endif
        // Software GL runs both sides of a branch for a block of pixels, so the look-up is written
        // without any: the pixel chooses which map to read by arithmetic and reads it once.
        float sunShadow()
        {
        #if SHADOW_TAPS > 0
            vec3 far = fragShadowFar;
            vec3 near = fragShadowNear;
            // the near map wherever the pixel lies well inside its square; the still one fades out at
            // its rim instead of ending in a line, and past it (or its far end) nothing is in shadow
            vec2 en = min(near.xy, 1.0 - near.xy);
            float k = step(0.03, min(en.x, en.y)) * step(near.z, 0.99999) * shadowParamsMoving.x;
            vec2 ef = min(far.xy, 1.0 - far.xy);
            float farOn = clamp(min(ef.x, ef.y) * 14.0, 0.0, 1.0) * step(far.z, 0.99999) * shadowParams.x;
            vec3 p = mix(far, near, k);
            vec4 rect = mix(shadowRectStill, shadowRectNear, k);
            vec2 uv = rect.xy + clamp(p.xy, 0.0, 1.0) * rect.zw;
        #if SHADOW_TAPS >= 4
            // four filtered looks a little apart: a soft edge a few texels wide
            vec2 t = rect.zw * (mix(shadowParams.y, shadowParamsMoving.y, k) * 0.9);
            float s = 0.25 * (texture(shadowMap, vec3(uv + vec2(-t.x, -t.y), p.z)) + texture(shadowMap, vec3(uv + vec2(t.x, -t.y), p.z))
                            + texture(shadowMap, vec3(uv + vec2(-t.x, t.y), p.z)) + texture(shadowMap, vec3(uv + vec2(t.x, t.y), p.z)));
        #else
            float s = texture(shadowMap, vec3(uv, p.z));
        #endif
            s = mix(1.0, s, mix(farOn, 1.0, k));
            // light bouncing off the street and the sky's own light keep a shadow from going black
            return 0.3 + 0.7 * s;
        #else
            return 1.0;
        #endif
        }
        // walls darken towards the ground they stand on (ambient light reaches a foot less)
        float groundContact(float wall, float height)
        {
            return 1.0 - 0.32 * wall * (1.0 - smoothstep(0.0, 1.5, height));
        }
        // bright colours roll off smoothly instead of clipping, keeping their hue
        vec3 tone(vec3 c)
        {
            float m = max(max(c.r, c.g), c.b);
            if (m <= 0.72) return c;
            float k = 0.72 + 0.28 * (1.0 - exp(-(m - 0.72) / 0.28));
            return c * (k / m);
        }
        // distance fog that eases in and out
        vec3 fogged(vec3 c, vec3 position, vec3 viewPos, vec4 fogColor, vec2 fogRange)
        {
            float dist = length(position - viewPos);
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * fogColor.a;
            return mix(c, fogColor.rgb, f * f * (3.0 - 2.0 * f));
        }

        """;

    /// <summary>The frame's light for a fragment shader.</summary>
    internal const string FrameUniforms = """
        uniform sampler2D texture0;
        uniform float textured;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;

        """;

    internal const string MatteVertex = VertexInputs + """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragSun;
        out vec3 fragNormal;
        void main()
        {
            vec4 base; float surf;
            material(base, surf);
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            float glow = step(1.5, surf);
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            // what the sun adds is kept apart: the pixel decides whether it is in shadow
            fragColor = vec4(base.rgb * mix(ambientColor, vec3(1.0), glow), base.a);
            fragSun = base.rgb * lightColor * (max(dot(n, -lightDir), 0.0) * (1.0 - glow));
            // the pixel looks its shadow up and darkens walls by the ground; a glow does neither
            fragNormal = n * (1.0 - glow);
            shadowPlaces(world, n, lightDir);
            fragPosition = world;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    internal const string MatteFragment = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragSun;
        in vec3 fragNormal;
        out vec4 finalColor;
        """ + FrameUniforms + Light + """
        void main()
        {
            // the shadow's look-up is made here rather than per vertex: the pixels are shaded on every
            // core, the vertices on one thread
            vec3 n = fragNormal;
            // (a face turned from the sun has no sun to take away: its shade is multiplied by nothing)
            float shade = sunShadow();
            float wall = length(n) - abs(n.y);
            vec3 c = fragColor.rgb * groundContact(wall, fragPosition.y) + fragSun * shade;
            float a = fragColor.a;
            if (textured > 0.5)
            {
                vec4 t = texture(texture0, fragTexCoord);
                c *= t.rgb;
                a *= t.a;
            }
            finalColor = vec4(fogged(tone(c), fragPosition, viewPos, fogColor, fogRange), a);
        }
        """;

    internal const string GlossyVertex = VertexInputs + """
        uniform vec3 lightDir;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragSurface;
        void main()
        {
            vec4 base; float surf;
            material(base, surf);
            float glow = step(1.5, surf);
            fragSurface = vec2(glow, clamp(surf - 2.0 * glow, 0.0, 1.0));
            fragColor = base;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            shadowPlaces(fragPosition, normalize(fragNormal), lightDir);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    internal const string GlossyFragment = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragSurface;
        out vec4 finalColor;
        """ + FrameUniforms + Light + """
        void main()
        {
            vec4 base = fragColor;
            if (textured > 0.5) base *= texture(texture0, fragTexCoord);
            vec3 n = normalize(fragNormal);
            float shade = sunShadow();
            float diffuse = max(dot(n, -lightDir), 0.0) * shade;
            float wall = (1.0 - abs(n.y)) * (1.0 - fragSurface.x);
            vec3 lit = base.rgb * (ambientColor * groundContact(wall, fragPosition.y) + lightColor * diffuse);
            float gloss = fragSurface.y;
            if (gloss > 0.0)
            {
                vec3 toEye = normalize(viewPos - fragPosition);
                vec3 h = normalize(toEye - lightDir);
                lit += lightColor * (0.5 * gloss * shade) * pow(max(dot(n, h), 0.0), 8.0 + 56.0 * gloss);
                // a little of the sky in the paint where it turns away from the eye
                float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0);
                lit += ambientColor * (0.35 * gloss * rim);
            }
            vec3 c = mix(tone(lit), base.rgb, fragSurface.x);
            finalColor = vec4(fogged(c, fragPosition, viewPos, fogColor, fogRange), base.a);
        }
        """;

    /// <summary>
    /// The scene's look for a plain raylib material (DrawMesh with colDiffuse, the texture in
    /// texture0): the glossy program without shadows, for programs that draw the scene their own way.
    /// </summary>
    public static PlainSceneShader Plain() => new();
}

/// <summary>
/// The scene's two shader programs. Both take the material's colour from a uniform, the frame's
/// palette or the vertices (<see cref="ColorSource"/>), times the vertex colour and the texture,
/// with a directional sun whose light the shadow map can take away, ambient light that thins where
/// walls meet the ground, glow, a tone curve that keeps bright colours from clipping and distance
/// fog that eases in, per pixel (<see cref="SceneShaders"/>).
/// The matte program lights each vertex (exact for flat faces, whose normal is the same at every
/// corner) and leaves the pixels only the shadow, the texture and the fog; the glossy one lights each
/// pixel and adds the highlight, for the few surfaces that shine. Lighting and fog work in the
/// engine's world coordinates (matModel), so the view's mirror does not reach them.
/// Each program comes in variants by shadow looks (<see cref="UseShadowTaps"/>, between frames);
/// the locations below are the chosen variant's.
/// </summary>
public sealed class SceneProgram : IDisposable
{
    /// <summary>Materials the palette holds (a vec4 each; GL 3.3 promises 256 vec4 of vertex uniforms).</summary>
    public const int PaletteSize = 128;

    /// <summary>One compiled variant and where its uniforms are.</summary>
    private sealed class Variant
    {
        public Variant(Shader shader)
        {
            Shader = shader;
            int L(string name) => Raylib.GetShaderLocation(shader, name);
            Mvp = L("mvp"); Model = L("matModel"); Normal = L("matNormal"); Diffuse = L("colDiffuse");
            Surface = L("surface"); Source = L("colorSource"); Palette = L("palette"); Texture = L("texture0");
            Textured = L("textured"); LightDir = L("lightDir"); LightColor = L("lightColor"); Ambient = L("ambientColor");
            ViewPos = L("viewPos"); FogColor = L("fogColor"); FogRange = L("fogRange");
            ShadowMatrix = L("shadowMatrix"); ShadowMap = L("shadowMap"); ShadowParams = L("shadowParams");
            ShadowMatrixMoving = L("shadowMatrixMoving"); ShadowMapMoving = L("shadowMapMoving");
            ShadowParamsMoving = L("shadowParamsMoving"); ShadowRectStill = L("shadowRectStill"); ShadowRectNear = L("shadowRectNear");
        }
        public readonly Shader Shader;
        public readonly int Mvp, Model, Normal, Diffuse, Surface, Source, Palette, Texture, Textured, LightDir, LightColor,
            Ambient, ViewPos, FogColor, FogRange, ShadowMatrix, ShadowMap, ShadowParams, ShadowMatrixMoving, ShadowMapMoving,
            ShadowParamsMoving, ShadowRectStill, ShadowRectNear;
    }

    private readonly string _vertex, _fragment;
    private readonly Variant?[] _variants = new Variant?[5];
    private Variant _v;

    private SceneProgram(string vertex, string fragment, bool glossy, int taps)
    {
        LitPerPixel = glossy;
        _vertex = vertex;
        _fragment = fragment;
        _v = Compile(SceneShaders.TapsVariant(taps));
    }

    private Variant Compile(int taps)
    {
        if (_variants[taps] is { } v) return v;
        string defines = SceneShaders.Version + SceneShaders.Defines(taps);
        var shader = Raylib.LoadShaderFromMemory(defines + _vertex, defines + _fragment);
        if (!SceneShaders.Compiled(shader)) throw new InvalidOperationException("a scene shader did not compile");
        return _variants[taps] = new Variant(shader);
    }

    /// <summary>Lights each vertex; no highlights. Compiled at first for <paramref name="taps"/> shadow looks; the others when first asked.</summary>
    public static SceneProgram Matte(int taps = 1) => new(SceneShaders.MatteVertex, SceneShaders.MatteFragment, false, taps);

    /// <summary>Lights each pixel, with the highlight of shiny materials.</summary>
    public static SceneProgram Glossy(int taps = 1) => new(SceneShaders.GlossyVertex, SceneShaders.GlossyFragment, true, taps);

    /// <summary>
    /// Chooses the variant taking that many looks at the shadow map (0: no shadows); call between
    /// frames, before the drawer's run starts, which sends the frame's values to the chosen one.
    /// </summary>
    public void UseShadowTaps(int taps) => _v = Compile(SceneShaders.TapsVariant(taps));

    /// <summary>Looks at the shadow map the chosen variant takes.</summary>
    public int ShadowTaps => Array.IndexOf(_variants, _v);

    public bool LitPerPixel { get; }
    public Shader Shader => _v.Shader;
    public uint Id => _v.Shader.Id;
    public int Mvp => _v.Mvp;
    public int Model => _v.Model;
    public int Normal => _v.Normal;
    public int Diffuse => _v.Diffuse;
    public int Surface => _v.Surface;
    public int Source => _v.Source;
    public int Palette => _v.Palette;
    public int Texture => _v.Texture;
    public int Textured => _v.Textured;
    public int LightDir => _v.LightDir;
    public int LightColor => _v.LightColor;
    public int Ambient => _v.Ambient;
    public int ViewPos => _v.ViewPos;
    public int FogColor => _v.FogColor;
    public int FogRange => _v.FogRange;
    public int ShadowMatrix => _v.ShadowMatrix;
    public int ShadowMap => _v.ShadowMap;
    public int ShadowParams => _v.ShadowParams;
    public int ShadowMatrixMoving => _v.ShadowMatrixMoving;
    /// <summary>-1: both maps share one texture (<see cref="ShadowMap"/>).</summary>
    public int ShadowMapMoving => _v.ShadowMapMoving;
    public int ShadowParamsMoving => _v.ShadowParamsMoving;
    /// <summary>Where the still and the near map lie in the shared texture (xy corner, zw size).</summary>
    public int ShadowRectStill => _v.ShadowRectStill;
    public int ShadowRectNear => _v.ShadowRectNear;

    /// <summary>The texture unit the sun's shadow map is bound to while the scene draws.</summary>
    public const int ShadowUnit = 1;
    /// <summary>The texture unit of the moving parts' shadow map.</summary>
    public const int MovingShadowUnit = 2;

    /// <summary>The surface number of a material: its gloss (when shown) plus 2 when it glows.</summary>
    public static float SurfaceOf(Veltrano.Engine.Rendering.Material m, bool gloss) =>
        (gloss ? Math.Clamp(m.Gloss, 0f, 1f) : 0f) + (m.Emissive ? 2f : 0f);

    public void Dispose()
    {
        foreach (var v in _variants) if (v != null) Raylib.UnloadShader(v.Shader);
    }
}

/// <summary>
/// The scene's look on a plain raylib material, for a program that draws with DrawMesh (the bench's
/// bare loop): raylib sends the matrices, the material's colour and its texture; this sends the
/// frame's light and fog and each material's glow and gloss. The GLSL is the game's own glossy
/// program without shadows.
/// </summary>
public sealed class PlainSceneShader : IDisposable
{
    private readonly int _lightDir, _lightColor, _ambient, _viewPos, _fogColor, _fogRange, _surface, _textured;
    private float _lastSurface = -1f, _lastTextured = -1f;

    internal PlainSceneShader()
    {
        string defines = SceneShaders.Version + SceneShaders.Defines(0);
        Shader = Raylib.LoadShaderFromMemory(defines + SceneShaders.GlossyVertex, defines + SceneShaders.GlossyFragment);
        if (!SceneShaders.Compiled(Shader)) throw new InvalidOperationException("the scene shader did not compile");
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _surface = Raylib.GetShaderLocation(Shader, "surface");
        _textured = Raylib.GetShaderLocation(Shader, "textured");
    }

    public Shader Shader { get; }

    /// <summary>Values that hold for the whole frame.</summary>
    public void SetFrame(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Vector3 viewPosition,
        Vector4 fogColorAndOn, Vector2 fogStartEnd)
    {
        Raylib.SetShaderValue(Shader, _lightDir, Vector3.Normalize(lightDirection), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _lightColor, lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _viewPos, viewPosition, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, _fogColor, fogColorAndOn, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, _fogRange, fogStartEnd, ShaderUniformDataType.Vec2);
        _lastSurface = _lastTextured = -1f;
    }

    /// <summary>Per-material values (glow 0 or 1, gloss 0..1); unchanged ones are not sent again. Untextured surfaces skip the texture fetch.</summary>
    public void SetSurface(float emissive, float gloss, bool textured = false)
    {
        float t = textured ? 1f : 0f;
        if (t != _lastTextured)
        {
            Raylib.SetShaderValue(Shader, _textured, t, ShaderUniformDataType.Float);
            _lastTextured = t;
        }
        float surface = Math.Clamp(gloss, 0f, 1f) + (emissive > 0.5f ? 2f : 0f);
        if (surface != _lastSurface)
        {
            Raylib.SetShaderValue(Shader, _surface, surface, ShaderUniformDataType.Float);
            _lastSurface = surface;
        }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
