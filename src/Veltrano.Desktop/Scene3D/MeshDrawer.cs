using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Veltrano.Desktop.Scene3D;

/// <summary>What one draw looks like: where its colour comes from, and the material's values when they are uniforms.</summary>
public readonly record struct DrawLook(ColorSource Source, Vector4 Color, float Surface, uint Texture)
{
    public static DrawLook Palette => new(ColorSource.Palette, Vector4.One, 0f, 0);
    public static DrawLook Vertex => new(ColorSource.Vertex, Vector4.One, 0f, 0);
}

/// <summary>
/// Draws uploaded meshes with the scene's programs, keeping the program, the texture and every
/// uniform bound between draws and sending only what changed. raylib's DrawMesh binds and unbinds
/// the shader and the textures and sends every matrix for each call; software GL pays for each
/// change of state in each draw, so a run of static chunks that share the view and the palette
/// costs little more than its triangles.
/// </summary>
public sealed class MeshDrawer : IDisposable
{
    private sealed class State
    {
        public readonly SceneProgram Program;
        public State(SceneProgram p) { Program = p; }
        public bool HasWorld;
        public Matrix4x4 World;
        public ColorSource Source = (ColorSource)(-1);
        public Vector4 Color = new(-1);
        public float Surface = -1f;
        public float Textured = -1f;
    }

    private readonly State _matte = new(SceneProgram.Matte());
    private readonly State _glossy = new(SceneProgram.Glossy());
    private readonly State[] _both;
    private readonly Vector4[] _palette = new Vector4[SceneProgram.PaletteSize];
    private State? _current;
    private uint _boundTexture;  // 0 until a textured draw
    private Matrix4x4 _viewProjection;
    private bool _drawing;

    public MeshDrawer() { _both = new[] { _matte, _glossy }; }

    /// <summary>The two programs, for frame values the drawer does not send itself (the sun's shadow map).</summary>
    public SceneProgram Matte => _matte.Program;
    public SceneProgram Glossy => _glossy.Program;

    /// <summary>Draw calls since <see cref="Begin"/>.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>The frame's palette: slot i holds a material's colour (rgb) and its surface number (a).</summary>
    public Span<Vector4> Palette => _palette;

    /// <summary>
    /// Starts a run of draws inside BeginMode3D: reads the view from rlgl and sends the frame's
    /// light, fog and palette to both programs.
    /// </summary>
    public unsafe void Begin(Vector3 lightDirection, Vector3 lightColor, Vector3 ambient, Vector3 viewPosition,
        Vector4 fogColorAndOn, Vector2 fogStartEnd)
    {
        // anything raylib batched (2D or immediate 3D) goes out first, under its own shader
        Rlgl.DrawRenderBatchActive();
        var view = Matrix4x4.Transpose(Rlgl.GetMatrixModelview());
        var projection = Matrix4x4.Transpose(Rlgl.GetMatrixProjection());
        _viewProjection = view * projection;
        var dir = Vector3.Normalize(lightDirection);
        foreach (var s in _both)
        {
            var p = s.Program;
            Rlgl.EnableShader(p.Id);
            Set(p.LightDir, dir);
            Set(p.LightColor, lightColor);
            Set(p.Ambient, ambient);
            Set(p.ViewPos, viewPosition);
            if (p.FogColor >= 0) Rlgl.SetUniform(p.FogColor, &fogColorAndOn, (int)ShaderUniformDataType.Vec4, 1);
            if (p.FogRange >= 0) Rlgl.SetUniform(p.FogRange, &fogStartEnd, (int)ShaderUniformDataType.Vec2, 1);
            int unit = 0;
            if (p.Texture >= 0) Rlgl.SetUniform(p.Texture, &unit, (int)ShaderUniformDataType.Sampler2D, 1);
            fixed (Vector4* pal = _palette)
                if (p.Palette >= 0) Rlgl.SetUniform(p.Palette, pal, (int)ShaderUniformDataType.Vec4, _palette.Length);
            s.HasWorld = false;
            s.Source = (ColorSource)(-1);
            s.Color = new Vector4(-1);
            s.Surface = s.Textured = -1f;
        }
        _current = null;
        _boundTexture = 0;
        Rlgl.ActiveTextureSlot(0);
        DrawCalls = 0;
        _drawing = true;
    }

    private static unsafe void Set(int location, Vector3 v)
    {
        if (location >= 0) Rlgl.SetUniform(location, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    /// <summary>Draws an uploaded mesh at a world matrix (engine convention, row vectors).</summary>
    public unsafe void Draw(Raylib_cs.Mesh mesh, bool glossy, in DrawLook look, in Matrix4x4 world)
    {
        if (!_drawing) throw new InvalidOperationException("Draw outside Begin and End");
        if (mesh.VaoId == 0 || mesh.TriangleCount == 0) return;
        var s = glossy ? _glossy : _matte;
        var p = s.Program;
        if (_current != s)
        {
            Rlgl.EnableShader(p.Id);
            _current = s;
        }
        if (!s.HasWorld || s.World != world)
        {
            s.World = world;
            s.HasWorld = true;
            if (p.Mvp >= 0) Rlgl.SetUniformMatrix(p.Mvp, Matrix4x4.Transpose(world * _viewProjection));
            if (p.Model >= 0) Rlgl.SetUniformMatrix(p.Model, Matrix4x4.Transpose(world));
            if (p.Normal >= 0)
            {
                // raylib's matNormal: the transpose of the inverse of the model matrix, in its layout
                Matrix4x4.Invert(world, out var inverse);
                Rlgl.SetUniformMatrix(p.Normal, inverse);
            }
        }
        if (s.Source != look.Source)
        {
            s.Source = look.Source;
            float v = (float)look.Source;
            if (p.Source >= 0) Rlgl.SetUniform(p.Source, &v, (int)ShaderUniformDataType.Float, 1);
        }
        if (look.Source == ColorSource.Uniform)
        {
            if (s.Color != look.Color)
            {
                var c = look.Color;
                s.Color = c;
                if (p.Diffuse >= 0) Rlgl.SetUniform(p.Diffuse, &c, (int)ShaderUniformDataType.Vec4, 1);
            }
            if (s.Surface != look.Surface)
            {
                float v = look.Surface;
                s.Surface = v;
                if (p.Surface >= 0) Rlgl.SetUniform(p.Surface, &v, (int)ShaderUniformDataType.Float, 1);
            }
        }
        float textured = look.Texture != 0 ? 1f : 0f;
        if (s.Textured != textured)
        {
            s.Textured = textured;
            if (p.Textured >= 0) Rlgl.SetUniform(p.Textured, &textured, (int)ShaderUniformDataType.Float, 1);
        }
        if (look.Texture != 0)
        {
            // bound every time: a texture uploaded between two draws leaves its unit bound to nothing
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(look.Texture);
            _boundTexture = look.Texture;
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        // unbound at once: filling a stream binds its index buffer, which would land in whatever
        // vertex array was still bound
        Rlgl.DisableVertexArray();
        DrawCalls++;
    }

    /// <summary>
    /// Hands everything drawn so far to GL without waiting for it. A software rasterizer (llvmpipe)
    /// otherwise starts on the frame only at the buffer swap; flushed, its threads rasterize the city
    /// while this thread still prepares the moving parts and the UI. The run goes on after it.
    /// </summary>
    public void Submit()
    {
        if (!_drawing) return;
        Rlgl.DisableVertexArray();
        Rlgl.DrawRenderBatchActive();
        GlFlush.Now();
        // raylib's batch may have bound its own program: bind ours again at the next draw
        _current = null;
    }

    /// <summary>Ends the run: raylib finds the state it expects (no program, array or texture bound).</summary>
    public void End()
    {
        if (!_drawing) return;
        _drawing = false;
        if (_boundTexture != 0) Rlgl.DisableTexture();
        _boundTexture = 0;
        Rlgl.DisableShader();
        _current = null;
    }

    /// <summary>glFlush from the GL library raylib draws with (rlgl has no call for it).</summary>
    private static class GlFlush
    {
        private static bool _missing;

        [DllImport("libGL.so.1", EntryPoint = "glFlush")]
        private static extern void Flush();

        public static void Now()
        {
            if (_missing) return;
            try { Flush(); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // another platform's GL library: the swap flushes anyway
                _missing = true;
            }
        }
    }

    public void Dispose()
    {
        _matte.Program.Dispose();
        _glossy.Program.Dispose();
    }
}
