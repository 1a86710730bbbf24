using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Veltrano.Desktop.Scene3D;

/// <summary>
/// Edge smoothing as a pass over the finished 3D picture (FXAA): where the brightness steps across
/// a pixel, the pixel is blended with its neighbours along the edge, so roof lines and lamp posts
/// stop stair-stepping. One full-screen pass: five unfiltered reads and two filtered ones a pixel; under software GL it costs far less than drawing with
/// multisampling, which doubles the frame there. The picture must be the window's size.
/// </summary>
public sealed class PostProcess : IDisposable
{
    private const string Vertex = """
        #version 330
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

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        void main()
        {
            vec2 uv = fragTexCoord;
            // the picture is as large as the window: the first five looks take whole texels, unfiltered
            ivec2 p = ivec2(gl_FragCoord.xy);
            ivec2 last = textureSize(texture0, 0) - 1;
            vec3 m = texelFetch(texture0, p, 0).rgb;
            float lm = luma(m);
            float nw = luma(texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), last), 0).rgb);
            float ne = luma(texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), last), 0).rgb);
            float sw = luma(texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), last), 0).rgb);
            float se = luma(texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), last), 0).rgb);
            float lo = min(lm, min(min(nw, ne), min(sw, se)));
            float hi = max(lm, max(max(nw, ne), max(sw, se)));
            // software GL runs both sides of a branch for a block of pixels, so the blend is worked out
            // everywhere and kept only on an edge: two filtered looks along it, a third of the way out
            // each side (the wider four-look blend cost a tenth of the frame for little more smoothness)
            vec2 dir = vec2(-((nw + ne) - (sw + se)), (nw + sw) - (ne + se));
            float reduce = max((nw + ne + sw + se) * 0.03125, 0.0078125);
            float scale = 1.0 / (min(abs(dir.x), abs(dir.y)) + reduce);
            dir = clamp(dir * scale, vec2(-8.0), vec2(8.0)) * texel * (1.0 / 3.0);
            vec3 a = 0.5 * (texture(texture0, uv - dir).rgb + texture(texture0, uv + dir).rgb);
            float edge = step(max(0.03, hi * 0.1), hi - lo);
            finalColor = vec4(mix(m, a, edge), 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly int _texel;

    public PostProcess()
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _texel = Raylib.GetShaderLocation(_shader, "texel");
    }

    public bool Valid => Raylib.IsShaderValid(_shader);

    /// <summary>Draws a render target's picture over the window's w×h, smoothing its edges.</summary>
    public void Draw(Texture2D picture, int w, int h)
    {
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _texel, new Vector2(1f / picture.Width, 1f / picture.Height), ShaderUniformDataType.Vec2);
        var src = new Rectangle(0, 0, picture.Width, -picture.Height);
        Raylib.DrawTexturePro(picture, src, new Rectangle(0, 0, w, h), Vector2.Zero, 0f, RlColor.White);
        Raylib.EndShaderMode();
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
