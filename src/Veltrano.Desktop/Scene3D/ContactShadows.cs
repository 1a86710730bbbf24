using System.Numerics;
using Raylib_cs;
using Veltrano.Engine;
using Veltrano.Engine.Physics;
using Veltrano.Vehicles;
using Veltrano.Vehicles.Traffic;
using RlColor = Raylib_cs.Color;
using Transform = Veltrano.Engine.Transform;

namespace Veltrano.Desktop.Scene3D;

/// <summary>
/// A soft dark patch on the ground under every car near the eye: where the sky's light cannot reach
/// under the body. It grounds the cars where the sun's shadow falls beside them, at low quality
/// where there is no shadow map, and beyond the map's square. One batched draw for all the cars.
/// </summary>
public sealed class ContactShadows : IDisposable
{
    /// <summary>Cars further than this from the eye get no patch (metres).</summary>
    public const float Reach = 70f;

    private readonly Texture2D _blob;
    private readonly List<(Transform Car, Vector2 Half, Vector2 Centre)> _cars = new();
    private readonly List<VehicleController> _players = new();
    private readonly List<TrafficCar> _traffic = new();
    private int _version = -1;

    public ContactShadows() { _blob = MakeBlob(64); }

    /// <summary>Patches drawn in the last frame.</summary>
    public int Drawn { get; private set; }
    public int Cars => _cars.Count;

    /// <summary>Finds the scene's cars again when the set of renderers changed (a scene loaded, cars made).</summary>
    public void Refresh(Runtime runtime, int renderersVersion)
    {
        if (renderersVersion == _version) return;
        _version = renderersVersion;
        _cars.Clear();
        // into kept lists: a coin taken mid-drive changes the renderers too
        _players.Clear();
        _traffic.Clear();
        runtime.FindObjectsOfType(_players, includeHidden: true);
        runtime.FindObjectsOfType(_traffic, includeHidden: true);
        foreach (var v in _players) Add(v.GameObject);
        foreach (var t in _traffic) Add(t.GameObject);
        _players.Clear();
        _traffic.Clear();
    }

    private void Add(GameObject car)
    {
        var box = car.GetComponent<BoxCollider>();
        var half = box != null ? new Vector2(box.Size.X, box.Size.Z) * 0.5f : new Vector2(0.9f, 2.1f);
        var centre = box != null ? new Vector2(box.Center.X, box.Center.Z) : Vector2.Zero;
        _cars.Add((car.Transform, half, centre));
    }

    /// <summary>Draws the patches inside the 3D view, over the ground and under the see-through parts.</summary>
    public void Draw(Vector3 eye, in Frustum frustum)
    {
        Drawn = 0;
        if (_cars.Count == 0) return;
        bool started = false;
        for (int i = 0; i < _cars.Count; i++)
        {
            var (t, half, centre) = _cars[i];
            if (!t.GameObject.ActiveInHierarchy) continue;
            var pos = t.Position;
            if (Vector3.DistanceSquared(pos, eye) > Reach * Reach) continue;
            float radius = half.Length() * 1.3f;
            if (!frustum.Sees(pos, radius)) continue;
            var right = t.Right;
            var forward = t.Forward;
            // a car on its side or its roof has no body over the ground
            if (t.Up.Y < 0.5f) continue;
            right = Vector3.Normalize(new Vector3(right.X, 0f, right.Z));
            forward = Vector3.Normalize(new Vector3(forward.X, 0f, forward.Z));
            var c = pos + right * centre.X + forward * centre.Y + new Vector3(0f, 0.03f, 0f);
            var rx = right * (half.X * 1.25f);
            var fz = forward * (half.Y * 1.12f);
            if (!started)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetTexture(_blob.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(0, 0, 0, 150);
                started = true;
            }
            Vertex(c - rx - fz, 0, 0);
            Vertex(c + rx - fz, 1, 0);
            Vertex(c + rx + fz, 1, 1);
            Vertex(c - rx + fz, 0, 1);
            Drawn++;
        }
        if (!started) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>A rounded rectangle of shade: full in the middle, fading to nothing at the rim.</summary>
    private static unsafe Texture2D MakeBlob(int size)
    {
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float u = MathF.Abs((x + 0.5f) / size * 2f - 1f), v = MathF.Abs((y + 0.5f) / size * 2f - 1f);
                // a superellipse: nearly the car's rectangle, soft at the edges
                float d = MathF.Pow(MathF.Pow(u, 4f) + MathF.Pow(v, 4f), 0.25f);
                float a = Math.Clamp((1f - d) / 0.45f, 0f, 1f);
                a = a * a * (3f - 2f * a);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        Texture2D tex;
        fixed (byte* p = px)
        {
            var img = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    public void Dispose() => Raylib.UnloadTexture(_blob);
}
