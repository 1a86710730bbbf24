using System.Numerics;
using Veltrano.Desktop.Scene3D;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Color = Veltrano.Engine.Rendering.Color;
using Material = Veltrano.Engine.Rendering.Material;
using Mesh = Veltrano.Engine.Rendering.Mesh;
using Camera = Veltrano.Engine.Rendering.Camera;

namespace Veltrano.Desktop.Tests.Scene3D;

/// <summary>
/// What the scene keeps of its meshes once they are on the GPU (under software GL a buffer is memory
/// too), checked together with the picture it must still draw.
/// </summary>
public sealed class GpuMemoryTests
{
    private static void Stage(Runtime rt)
    {
        rt.Environment = new SceneEnvironment
        {
            SkyTop = new Color(0.1f, 0.2f, 0.8f), SkyHorizon = new Color(0.3f, 0.5f, 0.95f), FogEnabled = false,
            Ambient = new Color(0.4f, 0.4f, 0.4f),
        };
        var cam = rt.CreateObject("Camera");
        cam.AddComponent<Camera>().FieldOfView = 60f;
        cam.Transform.Position = new Vector3(0, 1, -10);
        cam.Transform.LookAt(new Vector3(0, 1, 0));
        var sun = rt.CreateObject("Sun");
        sun.AddComponent<Light>();
        sun.Transform.LookAt(new Vector3(0.2f, -0.5f, 1f));
        Shape(rt, "Ground", Mesh.Plane, new Material("Grass", new Color(0.2f, 0.7f, 0.2f)), Vector3.Zero, new Vector3(200, 1, 200), true);
    }

    private static MeshRenderer Shape(Runtime rt, string name, Mesh mesh, Material m, Vector3 pos, Vector3 scale, bool isStatic)
    {
        var go = rt.CreateObject(name);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = m;
        r.IsStatic = isStatic;
        go.Transform.Position = pos;
        go.Transform.LocalScale = scale;
        return r;
    }

    private static bool Reddish((double R, double G, double B) c) => c.R > 2 * c.G && c.R > 2 * c.B && c.R > 60;

    private static (int X, int Y) ScreenOf(TestWindow w, Vector3 world)
    {
        var t = w.Runtime.FindObjectOfType<Camera>()!.Transform;
        var d = world - t.Position;
        float z = Vector3.Dot(d, t.Forward), x = Vector3.Dot(d, t.Right), y = Vector3.Dot(d, t.Up);
        float k = 1f / MathF.Tan(60f * MathF.PI / 360f);
        float aspect = TestWindow.Width / (float)TestWindow.Height;
        return ((int)(TestWindow.Width * 0.5f * (1 + x / z * k / aspect)), (int)(TestWindow.Height * 0.5f * (1 - y / z * k)));
    }

    [WindowFact]
    public void Static_chunks_keep_only_their_GL_buffers_and_still_draw_and_hide_their_parts()
    {
        var red = new Material("Red", new Color(0.9f, 0.1f, 0.1f));
        var grey = new Material("Grey", new Color(0.5f, 0.5f, 0.5f));
        MeshRenderer? marker = null;
        // coloured vertices, so the chunk has a colour buffer to fill from its own list too
        var box = Primitives.Box;
        var tinted = Mesh.Custom("Tinted", box.Positions.ToArray(), box.Normals.ToArray(), box.Indices.ToArray(),
            colors: Enumerable.Repeat(new Color(1f, 0.9f, 0.9f), box.VertexCount).ToArray());
        using var w = new TestWindow(rt =>
        {
            Stage(rt);
            for (int i = 0; i < 40; i++) Shape(rt, "Block", tinted, grey, new Vector3(-30 + i * 1.5f, 0.5f, 25), Vector3.One, isStatic: true);
            marker = Shape(rt, "Marker", Mesh.Box, red, new Vector3(0, 1, 0), Vector3.One * 2, isStatic: true);
        });
        var at = ScreenOf(w, new Vector3(0, 1, -1));
        Assert.True(Reddish(Pixels.Mean(w.Capture(), at.X, at.Y)), "the marker in its chunk");
        var chunks = w.Window.Scene.Batcher.Chunks.Where(c => c.Gpu != null).ToList();
        Assert.NotEmpty(chunks);
        Assert.All(chunks, c => Assert.False(c.Gpu!.HoldsCpuArrays, "a chunk kept a CPU copy of its vertices"));

        // hiding a member rewrites the chunk from its lists: the rest draws, the hidden one is gone
        marker!.GameObject.SetActive(false);
        var hidden = Pixels.Mean(w.Capture(), at.X, at.Y);
        Assert.False(Reddish(hidden), "the hidden marker " + Pixels.Describe(hidden));
        marker.GameObject.SetActive(true);
        Assert.True(Reddish(Pixels.Mean(w.Capture(), at.X, at.Y)), "the marker shown again");
    }

    [WindowFact]
    public void A_poster_s_stream_is_as_big_as_what_it_holds_and_grows_when_more_of_it_comes_on_screen()
    {
        var px = new byte[4 * 4 * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = 230; px[i + 1] = 20; px[i + 2] = 20; px[i + 3] = 255; }
        var poster = new Material("Poster", Color.White) { Texture = new Veltrano.Engine.Services.Texture2D(4, 4, px) };
        var body = new Material("Body", new Color(0.2f, 0.2f, 0.9f));
        var more = new List<MeshRenderer>();
        using var w = new TestWindow(rt =>
        {
            Stage(rt);
            Shape(rt, "Poster", Mesh.Box, poster, new Vector3(-3, 1, 0), Vector3.One, isStatic: false);
            Shape(rt, "Car", Mesh.Box, body, new Vector3(3, 1, 0), Vector3.One, isStatic: false);
            // a row of posters that comes into view later: 120 boxes, far more vertices than a small stream holds
            for (int i = 0; i < 120; i++)
            {
                var r = Shape(rt, "More", Mesh.Box, poster, new Vector3(-6f + i * 0.1f, 2.5f, 0), Vector3.One * 0.08f, isStatic: false);
                r.GameObject.SetActive(false);
                more.Add(r);
            }
        });
        w.Frames(2);
        var streams = w.Window.Scene.Streams;
        // two groups of one box each: two small streams, not two with room for a street of cars
        Assert.True(streams.StreamRoom <= 2048, $"{streams.StreamRoom} vertices of streams for two boxes");

        foreach (var r in more) r.GameObject.SetActive(true);
        var f = w.Capture();
        int vertices = 121 * Primitives.Box.VertexCount;
        Assert.True(streams.StreamRoom >= vertices, $"{streams.StreamRoom} vertices of room for {vertices} streamed");
        Assert.True(streams.StreamRoom <= 4 * vertices, $"{streams.StreamRoom} vertices of room for {vertices} streamed");
        // the grown stream draws every one of them: the first, the middle and the last of the row
        foreach (int i in new[] { 0, 60, 119 })
        {
            var p = ScreenOf(w, new Vector3(-6f + i * 0.1f, 2.5f, -0.05f));
            Assert.True(Reddish(Pixels.Mean(f, p.X, p.Y, 1)), $"poster {i} of the row " + Pixels.Describe(Pixels.Mean(f, p.X, p.Y, 1)));
        }
        var first = ScreenOf(w, new Vector3(-3, 1, -0.6f));
        Assert.True(Reddish(Pixels.Mean(f, first.X, first.Y)), "the first poster");
    }
}
