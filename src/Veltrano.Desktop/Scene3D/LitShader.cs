using System.Numerics;
using Raylib_cs;

namespace Veltrano.Desktop.Scene3D;

/// <summary>
/// The scene's look as one shader for a plain raylib material (DrawMesh with colDiffuse): texture ×
/// material colour × vertex colour, a directional sun with ambient light, an optional gloss
/// highlight, glow for emissive materials and linear distance fog, all per pixel. The game itself
/// draws with <see cref="SceneProgram"/>, which lights the same way and adds the sun's shadows, the
/// darkening of walls by the ground and the tone curve; this one is for programs that draw the
/// scene their own way (the bench's bare loop).
/// Lighting and fog work in the engine's world coordinates (matModel), so the view's mirror does not
/// reach them.
/// </summary>
public sealed class LitShader : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        uniform float emissive;
        uniform float gloss;
        uniform float textured;
        out vec4 finalColor;
        void main()
        {
            vec4 base = colDiffuse * fragColor;
            if (textured > 0.5) base *= texture(texture0, fragTexCoord);
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -lightDir), 0.0);
            vec3 lit = base.rgb * (ambientColor + lightColor * diffuse);
            if (gloss > 0.0)
            {
                vec3 toEye = normalize(viewPos - fragPosition);
                vec3 h = normalize(toEye - lightDir);
                lit += lightColor * (0.5 * gloss) * pow(max(dot(n, h), 0.0), 8.0 + 56.0 * gloss);
            }
            vec3 c = mix(lit, base.rgb, emissive);
            float dist = length(fragPosition - viewPos);
            float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0) * fogColor.a;
            finalColor = vec4(mix(c, fogColor.rgb, f), base.a);
        }
        """;

    private readonly int _lightDir, _lightColor, _ambient, _viewPos, _fogColor, _fogRange, _emissive, _gloss, _textured;
    private float _lastEmissive = -1f, _lastGloss = -1f, _lastTextured = -1f;

    public LitShader()
    {
        Shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the scene shader did not compile");
        _lightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        _lightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        _ambient = Raylib.GetShaderLocation(Shader, "ambientColor");
        _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        _fogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        _fogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        _emissive = Raylib.GetShaderLocation(Shader, "emissive");
        _gloss = Raylib.GetShaderLocation(Shader, "gloss");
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
        _lastEmissive = _lastGloss = _lastTextured = -1f;
    }

    /// <summary>Per-material values; unchanged ones are not sent again. Untextured surfaces skip the texture fetch.</summary>
    public void SetSurface(float emissive, float gloss, bool textured = false)
    {
        float t = textured ? 1f : 0f;
        if (t != _lastTextured)
        {
            Raylib.SetShaderValue(Shader, _textured, t, ShaderUniformDataType.Float);
            _lastTextured = t;
        }
        if (emissive != _lastEmissive)
        {
            Raylib.SetShaderValue(Shader, _emissive, emissive, ShaderUniformDataType.Float);
            _lastEmissive = emissive;
        }
        if (gloss != _lastGloss)
        {
            Raylib.SetShaderValue(Shader, _gloss, gloss, ShaderUniformDataType.Float);
            _lastGloss = gloss;
        }
    }

    public void Dispose() => Raylib.UnloadShader(Shader);
}
