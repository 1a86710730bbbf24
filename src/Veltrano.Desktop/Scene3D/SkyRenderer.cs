using System.Numerics;
using Raylib_cs;
using Veltrano.Engine.Rendering;
using RlColor = Raylib_cs.Color;

namespace Veltrano.Desktop.Scene3D;

/// <summary>
/// The sky behind the scene: a gradient from the horizon's colour (which the fog fades to, so far
/// buildings melt into it) up to the sky's top, a sun with a halo, and clouds drifting on a high
/// layer, from a tiling noise picture made at start. Everything in it is soft, so it is worked out
/// at a quarter of the view's size, down to the horizon only, and stretched over the view: a
/// sixteenth of the pixels to shade.
/// </summary>
public sealed class SkyRenderer : IDisposable
{
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string Fragment = """
        #version 330
        uniform sampler2D texture0;
        uniform vec3 camForward;
        uniform vec3 camRight;
        uniform vec3 camUp;
        // x, y: tangents of half the view's width and height; z, w: the target's size in pixels
        uniform vec4 view;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        // x: clouds on, y: time in seconds, z: how much of the view's height (from the top) the picture covers
        uniform vec3 cloudParams;
        out vec4 finalColor;
        void main()
        {
            float fromTop = (1.0 - gl_FragCoord.y / view.w) * cloudParams.z;
            vec2 ndc = vec2(gl_FragCoord.x / view.z * 2.0 - 1.0, 1.0 - 2.0 * fromTop);
            vec3 ray = normalize(camForward + camRight * (ndc.x * view.x) + camUp * (ndc.y * view.y));
            float h = max(ray.y, 0.0);
            vec3 c = mix(skyHorizon, skyTop, pow(h, 0.6));
            float toSun = max(dot(ray, -sunDir), 0.0);
            // clouds and the sun's glow belong to a day sky: a dark sky (a room, the night) has neither
            float day = clamp(dot(skyHorizon, vec3(0.3, 0.5, 0.2)) * 2.0, 0.0, 1.0);
            if (cloudParams.x > 0.5 && ray.y > 0.005)
            {
                vec2 uv = ray.xz / (ray.y + 0.1) * 0.05 + vec2(0.004, 0.0015) * cloudParams.y;
                float n = texture(texture0, uv).r * 0.62 + texture(texture0, uv * 2.3 + vec2(0.37, 0.11)).r * 0.38;
                float cover = smoothstep(0.5, 0.75, n) * smoothstep(0.005, 0.2, ray.y);
                float thick = smoothstep(0.55, 0.95, n);
                vec3 cloud = min(vec3(1.0), skyHorizon * mix(1.25, 0.95, thick)) + sunColor * (0.12 * pow(toSun, 4.0) * day);
                c = mix(c, cloud, cover * 0.9 * day);
            }
            c += sunColor * ((0.9 * pow(toSun, 900.0) + 0.12 * pow(toSun, 10.0)) * day);
            finalColor = vec4(c, 1.0);
        }
        """;

    private readonly Shader _shader;
    private readonly Texture2D _clouds;
    private readonly int _forward, _right, _up, _view, _top, _horizon, _sunDir, _sunColor, _cloudParams;
    private RenderTexture2D _target;
    private bool _hasTarget;
    private int _bottom;

    public SkyRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        _forward = Raylib.GetShaderLocation(_shader, "camForward");
        _right = Raylib.GetShaderLocation(_shader, "camRight");
        _up = Raylib.GetShaderLocation(_shader, "camUp");
        _view = Raylib.GetShaderLocation(_shader, "view");
        _top = Raylib.GetShaderLocation(_shader, "skyTop");
        _horizon = Raylib.GetShaderLocation(_shader, "skyHorizon");
        _sunDir = Raylib.GetShaderLocation(_shader, "sunDir");
        _sunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _cloudParams = Raylib.GetShaderLocation(_shader, "cloudParams");
        _clouds = MakeCloudTexture(256);
    }

    public bool Valid => Raylib.IsShaderValid(_shader);

    /// <summary>Whether the last <see cref="Prepare"/> made a sky (false when the view looks below the horizon).</summary>
    public bool Prepared => _bottom > 0 && _hasTarget;

    /// <summary>The prepared sky's picture; it covers the view's top down to <see cref="Cover"/> of its height.</summary>
    public Texture2D Texture => _target.Texture;

    /// <summary>How much of the view's height (from the top) the prepared picture covers.</summary>
    public float Cover { get; private set; }

    /// <summary>Render targets made for the sky so far: one per window size, not per horizon.</summary>
    public int PicturesMade { get; private set; }

    /// <summary>Rows of <see cref="Texture"/>, from its first, that hold the prepared sky (the rest is room for a lower horizon).</summary>
    public int UsedRows { get; private set; }

    /// <summary>
    /// Works the sky out for a w×h view into its own small picture; call before any other render
    /// target is bound (they do not nest).
    /// </summary>
    public void Prepare(SceneEnvironment env, Camera cam, Vector3 sunDirection, Vector3 sunColor, bool clouds, float time, int w, int h)
    {
        var t = cam.Transform;
        var forward = t.Forward;
        float tanV = MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float tanH = tanV * w / h;
        // where the horizon crosses the view: nothing below it needs the sky
        float pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        float horizon = h * 0.5f + h * 0.5f * MathF.Tan(pitch) / tanV;
        _bottom = (int)MathF.Min(h, horizon + 0.12f * h);
        Cover = _bottom / (float)h;
        if (_bottom <= 0) return;
        int tw = Math.Max(32, w / 4), th = Math.Max(8, _bottom / 4);
        // the picture is made for the whole view's height and only its lowest rows are worked out: made
        // again each time the horizon moved a few pixels (every hill), it would stall those frames.
        // One row more than used is worked out, so the filtered top row blends with sky, not an older frame.
        EnsureTarget(tw, Math.Max(8, h / 4) + 1);
        UsedRows = th;

        Raylib.BeginTextureMode(_target);
        Raylib.BeginShaderMode(_shader);
        Raylib.SetShaderValue(_shader, _forward, forward, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _right, t.Right, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _up, t.Up, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _view, new Vector4(tanH, tanV, tw, th), ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_shader, _top, RlConvert.ToVector(env.SkyTop), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _horizon, RlConvert.ToVector(env.SkyHorizon), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _sunDir, Vector3.Normalize(sunDirection), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _sunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_shader, _cloudParams, new Vector3(clouds ? 1f : 0f, time, _bottom / (float)h), ShaderUniformDataType.Vec3);
        // the picture bound is the clouds' noise; each pixel works out its own ray from its place. The
        // target's drawing space runs top down: its lowest th + 1 rows are the ones from y = height - th - 1.
        int tall = _target.Texture.Height;
        Raylib.DrawTexturePro(_clouds, new Rectangle(0, 0, 1, 1), new Rectangle(0, tall - th - 1, tw, th + 1), Vector2.Zero, 0f, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>Stretches the prepared sky over the top of the w×h view, down to a little past the horizon.</summary>
    public void Draw(int w, int h)
    {
        if (_bottom <= 0 || !_hasTarget) return;
        var tex = _target.Texture;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -UsedRows), new Rectangle(0, 0, w, _bottom), Vector2.Zero, 0f, RlColor.White);
        Rlgl.DrawRenderBatchActive();
    }

    private void EnsureTarget(int w, int h)
    {
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h) return;
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        PicturesMade++;
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_target.Texture, TextureWrap.Clamp);
        _hasTarget = true;
    }

    /// <summary>Tiling value noise in a few octaves: soft blobs that wrap at the edges.</summary>
    private static unsafe Texture2D MakeCloudTexture(int size)
    {
        var lattice = new float[4][];
        uint seed = 0x9E3779B9;
        int[] cells = { 4, 8, 16, 32 };
        for (int o = 0; o < cells.Length; o++)
        {
            var l = lattice[o] = new float[cells[o] * cells[o]];
            for (int i = 0; i < l.Length; i++)
            {
                seed ^= seed << 13; seed ^= seed >> 17; seed ^= seed << 5;
                l[i] = (seed & 0xFFFF) / 65535f;
            }
        }
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float v = 0f, amp = 0.5f, total = 0f;
                for (int o = 0; o < cells.Length; o++)
                {
                    int n = cells[o];
                    float fx = x * n / (float)size, fy = y * n / (float)size;
                    int x0 = (int)fx, y0 = (int)fy;
                    float tx = fx - x0, ty = fy - y0;
                    tx = tx * tx * (3 - 2 * tx);
                    ty = ty * ty * (3 - 2 * ty);
                    var l = lattice[o];
                    float a = l[(y0 % n) * n + x0 % n], b = l[(y0 % n) * n + (x0 + 1) % n];
                    float c = l[((y0 + 1) % n) * n + x0 % n], d = l[((y0 + 1) % n) * n + (x0 + 1) % n];
                    v += amp * (a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty);
                    total += amp;
                    amp *= 0.5f;
                }
                byte g = (byte)Math.Clamp(v / total * 255f, 0f, 255f);
                int i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = g;
                pixels[i + 3] = 255;
            }
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var img = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    public void Dispose()
    {
        if (_hasTarget) Raylib.UnloadRenderTexture(_target);
        Raylib.UnloadTexture(_clouds);
        Raylib.UnloadShader(_shader);
    }
}
