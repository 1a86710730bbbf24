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
/// with a directional sun, ambient light, glow and linear distance fog per pixel.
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

    private const string MatteVertex = Inputs + """

        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            vec4 base; float surf;
            material(base, surf);
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            vec3 light = ambientColor + lightColor * max(dot(n, -lightDir), 0.0);
            light = mix(light, vec3(1.0), step(1.5, surf));
            fragColor = vec4(base.rgb * light, base.a);
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string MatteFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float textured;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec4 c = fragColor;
            if (textured > 0.5) c *= texture(texture0, fragTexCoord);
            float dist = length(fragPosition - viewPos);
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * fogColor.a;
            finalColor = vec4(mix(c.rgb, fogColor.rgb, f), c.a);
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
        void main()
        {
            vec4 base = fragColor;
            if (textured > 0.5) base *= texture(texture0, fragTexCoord);
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 lit = base.rgb * (ambientColor + lightColor * diffuse);
            float gloss = fragSurface.y;
            if (gloss > 0.0)
            {
                vec3 toEye = normalize(viewPos - fragPosition);
                vec3 h = normalize(toEye - lightDir);
                lit += lightColor * (0.5 * gloss) * pow(max(dot(n, h), 0.0), 8.0 + 56.0 * gloss);
            }
            vec3 c = mix(lit, base.rgb, fragSurface.x);
            float dist = length(fragPosition - viewPos);
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * fogColor.a;
            finalColor = vec4(mix(c, fogColor.rgb, f), base.a);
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

    private int Location(string name) => Raylib.GetShaderLocation(Shader, name);

    /// <summary>The surface number of a material: its gloss (when shown) plus 2 when it glows.</summary>
    public static float SurfaceOf(Veltrano.Engine.Rendering.Material m, bool gloss) =>
        (gloss ? Math.Clamp(m.Gloss, 0f, 1f) : 0f) + (m.Emissive ? 2f : 0f);

    public void Dispose() => Raylib.UnloadShader(Shader);
}
