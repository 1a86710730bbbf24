using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Veltrano.Desktop.Scene3D;

/// <summary>
/// Edge smoothing as a pass over the finished 3D picture (FXAA): where the brightness steps across
/// a pixel, the pixel is blended with its neighbours along the edge, so roof lines and lamp posts
/// stop stair-stepping. One full-screen pass that also scales the picture to the window when the 3D
/// was drawn smaller. Each pixel takes two gathers of the green channel (the brightness of seven
/// pixels round it) and two filtered reads along the edge, which on a flat area fall on the pixel
/// itself; under software GL it costs far less than drawing with multisampling, which doubles the
/// frame there. Where gathers are missing, five single reads take their place.
/// </summary>
public sealed class PostProcess : IDisposable
{
    private const string Vertex = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // the brightness of the pixel and its neighbours: lm, and lo / hi over them, and the edge's direction
    private const string GatherLooks = """
        // green stands for brightness; a gather gives the four pixels round a corner
        vec4 a = textureGather(texture0, uv - 0.5 * texel, 1);
        vec4 b = textureGather(texture0, uv + 0.5 * texel, 1);
        // a: (x-1, y), (x, y), (x, y-1), (x-1, y-1); b: (x, y+1), (x+1, y+1), (x+1, y), (x, y)
        float lm = a.y, lw = a.x, ls = a.z, le = b.z, ln = b.x;
        float lo = min(min(min(lm, lw), min(ls, le)), min(min(ln, a.w), b.y));
        float hi = max(max(max(lm, lw), max(ls, le)), max(max(ln, a.w), b.y));
        vec2 dir = 2.0 * vec2(ln - ls, lw - le);
        float sum = 2.0 * (lw + ls + le + ln);
        """;

    private const string FetchLooks = """
        ivec2 p = ivec2(uv / texel);
        ivec2 last = textureSize(texture0, 0) - 1;
        float lm = texelFetch(texture0, p, 0).g;
        float nw = texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), last), 0).g;
        float ne = texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), last), 0).g;
        float sw = texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), last), 0).g;
        float se = texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), last), 0).g;
        float lo = min(lm, min(min(nw, ne), min(sw, se)));
        float hi = max(lm, max(max(nw, ne), max(sw, se)));
        vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
        float sum = nw + ne + sw + se;
        """;

    private static string Fragment(string looks) => """
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        // the sky laid in behind what the scene covers (its alpha): x on, y the window's height over the
        // sky picture's, z the share of the sky texture's rows that hold it
        uniform sampler2D skyTexture;
        uniform vec3 sky;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = fragTexCoord;
        """ + looks + """
            // software GL runs both sides of a branch for a block of pixels, so the blend is worked out
            // everywhere: off an edge the direction is nought and both reads fall on the pixel itself;
            // on one, two filtered reads along it, a third of the way out each side
            float edge = step(max(0.03, hi * 0.1), hi - lo);
            float reduce = max(sum * 0.03125, 0.0078125);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel * (edge / 3.0);
            vec4 c = 0.5 * (texture(texture0, uv - dir) + texture(texture0, uv + dir));
            vec3 behind = texture(skyTexture, vec2(uv.x, (1.0 - (1.0 - uv.y) * sky.y) * sky.z)).rgb;
            finalColor = vec4(c.rgb + behind * ((1.0 - c.a) * sky.x), 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly int _texel, _sky, _skyTexture;

    public PostProcess()
    {
        _shader = Raylib.LoadShaderFromMemory("#version 400\n" + Vertex, "#version 400\n" + Fragment(GatherLooks));
        // a shader that does not compile comes back as raylib's default one
        if (SceneShaders.Compiled(_shader)) Gathers = true;
        else
        {
            if (Raylib.IsShaderValid(_shader) && _shader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_shader);
            _shader = Raylib.LoadShaderFromMemory("#version 330\n" + Vertex, "#version 330\n" + Fragment(FetchLooks));
        }
        _texel = Raylib.GetShaderLocation(_shader, "texel");
        _sky = Raylib.GetShaderLocation(_shader, "sky");
        _skyTexture = Raylib.GetShaderLocation(_shader, "skyTexture");
    }

    public bool Valid => SceneShaders.Compiled(_shader);



    /// <summary>Whether the pass reads its neighbours with gathers (GL 4).</summary>
    public bool Gathers { get; }

    /// <summary>
    /// Draws a render target's picture over the window's w×h, smoothing its edges; with a prepared
    /// <paramref name="sky"/>, the picture's colours are taken as already weighed by its alpha, and
    /// the sky fills what the alpha leaves uncovered.
    /// </summary>
    public void Draw(Texture2D picture, int w, int h, SkyRenderer? sky = null)
    {
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _texel, new Vector2(1f / picture.Width, 1f / picture.Height), ShaderUniformDataType.Vec2);
        bool withSky = sky is { Prepared: true };
        Raylib.SetShaderValue(_shader, _sky, withSky ? new Vector3(1f, 1f / sky!.Cover, sky.UsedRows / (float)sky.Texture.Height) : Vector3.Zero, ShaderUniformDataType.Vec3);
        if (withSky) Raylib.SetShaderValueTexture(_shader, _skyTexture, sky!.Texture);
        var src = new Rectangle(0, 0, picture.Width, -picture.Height);
        Raylib.DrawTexturePro(picture, src, new Rectangle(0, 0, w, h), Vector2.Zero, 0f, RlColor.White);
        Raylib.EndShaderMode();
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
