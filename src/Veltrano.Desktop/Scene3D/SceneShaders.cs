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
/// The scene's two shader programs. Both take the material's colour from a uniform, the frame's
/// palette or the vertices (<see cref="ColorSource"/>), times the vertex colour and the texture,
/// with a directional sun whose light the shadow map can take away, ambient light that thins where
/// walls meet the ground, glow, a tone curve that keeps bright colours from clipping and distance
/// fog that eases in, per pixel.
/// The matte program lights each vertex (exact for flat faces, whose normal is the same at every
/// corner) and leaves the pixels only the texture and the fog; the glossy one lights each pixel and
/// adds the highlight, for the few surfaces that shine. Lighting and fog work in the engine's world
/// coordinates (matModel), so the view's mirror does not reach them.
/// </summary>
public sealed class SceneProgram : IDisposable
{
    /// <summary>Materials the palette holds (a vec4 each; GL 3.3 promises 256 vec4 of vertex uniforms).</summary>
    public const int PaletteSize = 128;

    private const string Inputs = """
        #version 330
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
        """;

    // the sun's shadow, the darkening of walls where they meet the ground, and the tone curve
    private const string Shading = """

        // two maps: the still city's (wide, drawn again only when the square moves on) and the moving
        // parts' (near the player, every frame)
        uniform sampler2DShadow shadowMap;
        uniform sampler2DShadow shadowMapMoving;
        // x: on, y: one texel, z: taps (1 or 4), w: normal offset in metres; one for each map
        uniform vec4 shadowParams;
        uniform vec4 shadowParamsMoving;
        // Software GL runs both sides of a branch for a block of pixels, so the look-ups are written
        // without any: every pixel pays for what the code names, whichever way a test would go.
        float rim(vec3 p)
        {
            // a square fades out at its rim instead of ending in a line; outside it (and past its far
            // end) nothing is in shadow
            vec2 e = min(p.xy, 1.0 - p.xy);
            return clamp(min(e.x, e.y) * 14.0, 0.0, 1.0) * step(p.z, 0.99999);
        }
        float lookupOne(sampler2DShadow map, vec3 p, vec4 params)
        {
            return mix(1.0, texture(map, p), rim(p) * params.x);
        }
        // four filtered looks a little apart (or one spot four times when one tap is asked)
        float lookupSoft(sampler2DShadow map, vec3 p, vec4 params)
        {
            float t = params.y * 0.9 * step(2.0, params.z);
            float s = 0.25 * (texture(map, p + vec3(-t, -t, 0.0)) + texture(map, p + vec3(t, -t, 0.0))
                            + texture(map, p + vec3(-t, t, 0.0)) + texture(map, p + vec3(t, t, 0.0)));
            return mix(1.0, s, rim(p) * params.x);
        }
        float sunShadow(vec3 still, vec3 moving)
        {
            // the still map is wide and soft enough with one filtered look; the cars' edges get the taps
            float s = min(lookupOne(shadowMap, still, shadowParams), lookupSoft(shadowMapMoving, moving, shadowParamsMoving));
            // light bouncing off the street and the sky's own light keep a shadow from going black
            return 0.3 + 0.7 * s;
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
        vec3 fogged(vec3 c, vec3 position, vec3 viewPos, vec4 fogColor, vec2 fogRange)
        {
            float dist = length(position - viewPos);
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * fogColor.a;
            return mix(c, fogColor.rgb, f * f * (3.0 - 2.0 * f));
        }
        """;

    private const string ShadowCoord = """

        uniform mat4 shadowMatrix;
        uniform mat4 shadowMatrixMoving;
        // the shadow is looked up a little off the surface, along its normal, so a surface does not shadow itself
        vec3 shadowCoord(mat4 m, vec4 params, vec3 world, vec3 n, vec3 lightDir)
        {
            float slope = 1.0 - abs(dot(n, lightDir));
            vec3 p = world + n * (params.w * (0.6 + 1.4 * slope));
            vec3 s = vec3(m * vec4(p, 1.0));
            return vec3(s.xy, s.z - 0.0006);
        }
        """;

    private const string MatteVertex = Inputs + """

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
            fragPosition = world;
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string MatteFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragSun;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform float textured;
        uniform vec3 lightDir;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        """ + Shading + ShadowCoord + """

        void main()
        {
            // the shadow's look-ups are worked out here rather than per vertex: the pixels are shaded on
            // every core, the vertices on one thread
            vec3 n = fragNormal;
            // (a face turned from the sun has no sun to take away: its shade is multiplied by nothing)
            float shade = sunShadow(shadowCoord(shadowMatrix, shadowParams, fragPosition, n, lightDir),
                                    shadowCoord(shadowMatrixMoving, shadowParamsMoving, fragPosition, n, lightDir));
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

    private const string GlossyVertex = Inputs + """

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
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string GlossyFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragSurface;
        uniform sampler2D texture0;
        uniform float textured;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        """ + Shading + ShadowCoord + """

        void main()
        {
            vec4 base = fragColor;
            if (textured > 0.5) base *= texture(texture0, fragTexCoord);
            vec3 n = normalize(fragNormal);
            float shade = sunShadow(shadowCoord(shadowMatrix, shadowParams, fragPosition, n, lightDir),
                                    shadowCoord(shadowMatrixMoving, shadowParamsMoving, fragPosition, n, lightDir));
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

    private SceneProgram(string vertex, string fragment, bool glossy)
    {
        LitPerPixel = glossy;
        Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("a scene shader did not compile");
        Mvp = Location("mvp");
        Model = Location("matModel");
        Normal = Location("matNormal");
        Diffuse = Location("colDiffuse");
        Surface = Location("surface");
        Source = Location("colorSource");
        Palette = Location("palette");
        Texture = Location("texture0");
        Textured = Location("textured");
        LightDir = Location("lightDir");
        LightColor = Location("lightColor");
        Ambient = Location("ambientColor");
        ViewPos = Location("viewPos");
        FogColor = Location("fogColor");
        FogRange = Location("fogRange");
        ShadowMatrix = Location("shadowMatrix");
        ShadowMap = Location("shadowMap");
        ShadowParams = Location("shadowParams");
        ShadowMatrixMoving = Location("shadowMatrixMoving");
        ShadowMapMoving = Location("shadowMapMoving");
        ShadowParamsMoving = Location("shadowParamsMoving");
    }

    /// <summary>Lights each vertex; no highlights.</summary>
    public static SceneProgram Matte() => new(MatteVertex, MatteFragment, false);

    /// <summary>Lights each pixel, with the highlight of shiny materials.</summary>
    public static SceneProgram Glossy() => new(GlossyVertex, GlossyFragment, true);

    public bool LitPerPixel { get; }
    public Shader Shader { get; }
    public uint Id => Shader.Id;
    public int Mvp { get; }
    public int Model { get; }
    public int Normal { get; }
    public int Diffuse { get; }
    public int Surface { get; }
    public int Source { get; }
    public int Palette { get; }
    public int Texture { get; }
    public int Textured { get; }
    public int LightDir { get; }
    public int LightColor { get; }
    public int Ambient { get; }
    public int ViewPos { get; }
    public int FogColor { get; }
    public int FogRange { get; }
    public int ShadowMatrix { get; }
    public int ShadowMap { get; }
    public int ShadowParams { get; }
    public int ShadowMatrixMoving { get; }
    public int ShadowMapMoving { get; }
    public int ShadowParamsMoving { get; }

    /// <summary>The texture unit the sun's shadow map is bound to while the scene draws.</summary>
    public const int ShadowUnit = 1;
    /// <summary>The texture unit of the moving parts' shadow map.</summary>
    public const int MovingShadowUnit = 2;

    private int Location(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>The surface number of a material: its gloss (when shown) plus 2 when it glows.</summary>
    public static float SurfaceOf(Veltrano.Engine.Rendering.Material m, bool gloss) =>
        (gloss ? Math.Clamp(m.Gloss, 0f, 1f) : 0f) + (m.Emissive ? 2f : 0f);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
