using System.Numerics;
using Raylib_cs;
using Veltrano.Engine.Rendering;

namespace Veltrano.Desktop.Scene3D;

/// <summary>
/// Draws the emitters' particles as camera-facing quads in two passes: see-through puffs before the
/// cars (which are then drawn over them), glowing ones added on top of everything. Puffs are soft all round and fade out towards the ground they rise
/// from (no hard line where they meet the road) and near the eye, are lit by the sun and the sky
/// like anything else rather than glowing, and are kept thin enough that the car shows through its
/// own smoke. Streaking particles (sparks) are stretched along their motion.
/// </summary>
public sealed class ParticleRenderer : IDisposable
{
    /// <summary>The most a single puff covers what is behind it.</summary>
    public const float MaxPuffOpacity = 0.42f;

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragPosition;
        out vec2 fragGround;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragPosition = vertexPosition;
            // x: the ground's height under the particle, y: the particle's size
            fragGround = vertexNormal.xy;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragPosition;
        in vec2 fragGround;
        uniform vec3 viewPos;
        // x: the puffs' fade towards the ground on (1) or off (0)
        uniform float soft;
        out vec4 finalColor;
        void main()
        {
            vec2 d = fragTexCoord * 2.0 - 1.0;
            float r = clamp(1.0 - dot(d, d), 0.0, 1.0);
            float a = fragColor.a * r * r;
            if (soft > 0.5)
            {
                a *= smoothstep(fragGround.x, fragGround.x + max(fragGround.y * 0.45, 0.05), fragPosition.y);
                a *= smoothstep(0.6, 3.0, length(fragPosition - viewPos));
            }
            if (a < 0.004) discard;
            finalColor = vec4(fragColor.rgb, a);
        }
        """;

    private readonly Shader _shader;
    private readonly int _viewPos, _soft;

    public ParticleRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _viewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _soft = Raylib.GetShaderLocation(_shader, "soft");
    }

    /// <summary>Batches drawn in the last frame.</summary>
    public int DrawCalls { get; private set; }
    /// <summary>Particles drawn in the last frame.</summary>
    public int Drawn { get; private set; }

    /// <summary>Starts a frame's count.</summary>
    public void Begin()
    {
        DrawCalls = 0;
        Drawn = 0;
    }

    /// <summary>Draws one kind of particle of every shown emitter inside the 3D view: the see-through puffs or the glowing ones.</summary>
    public void Draw(List<ParticleEmitter> emitters, bool additive, Vector3 eye, Vector3 right, Vector3 up, Vector3 light)
    {
        bool any = false;
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (e.Count > 0 && e.Additive == additive && e.IsActiveAndEnabled) { any = true; break; }
        }
        if (!any) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _viewPos, eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _soft, additive ? 0f : 1f, ShaderUniformDataType.Float);
        // the picture's alpha keeps the cover, so a sky laid in afterwards shows through thin smoke
        Rlgl.DrawRenderBatchActive();
        if (additive) SceneBlend.Add();
        else SceneBlend.Over();
        Rlgl.Begin(DrawMode.Quads);
        float opacity = additive ? 1f : MaxPuffOpacity;
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (e.Additive != additive || e.Count == 0 || !e.IsActiveAndEnabled) continue;
            foreach (ref readonly var p in e.Particles)
            {
                var col = e.ColorAt(p);
                var rgb = new Vector3(col.R, col.G, col.B);
                // smoke takes the light it stands in; flames and sparks make their own
                if (!additive) rgb = Vector3.Min(rgb * light, Vector3.One);
                Rlgl.Color4ub(ToByte(rgb.X), ToByte(rgb.Y), ToByte(rgb.Z), ToByte(col.A * opacity));
                Rlgl.Normal3f(p.Floor, p.Size, 0f);
                if (e.Stretch > 0f && p.Velocity.LengthSquared() > 0.01f) Streak(p, e.Stretch, eye);
                else Quad(p.Position, right * (p.Size * 0.5f), up * (p.Size * 0.5f));
                Drawn++;
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        SceneBlend.Over();
        Raylib.EndShaderMode();
        DrawCalls++;
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>A quad from where the particle was a moment ago to where it is, as wide as the particle, turned to the eye.</summary>
    private static void Streak(in Particle p, float seconds, Vector3 eye)
    {
        var along = p.Velocity * seconds;
        float len = along.Length();
        var axis = along / len;
        var toEye = eye - p.Position;
        var side = Vector3.Cross(axis, toEye);
        float s = side.Length();
        side = s > 1e-5f ? side / s * (p.Size * 0.5f) : Vector3.UnitX * (p.Size * 0.5f);
        var half = along * 0.5f + axis * (p.Size * 0.5f);
        Quad(p.Position - along * 0.5f, side, half);
    }

    private static void Quad(Vector3 c, Vector3 rx, Vector3 uy)
    {
        var a = c - rx - uy; var b = c + rx - uy; var d = c + rx + uy; var e = c - rx + uy;
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(e.X, e.Y, e.Z);
    }

    public void Dispose() => Raylib.UnloadShader(_shader);
}
