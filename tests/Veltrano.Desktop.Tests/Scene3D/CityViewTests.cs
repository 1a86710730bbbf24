using System.Numerics;
using Veltrano.Desktop.Tests.E2e;
using Veltrano.Desktop.Window;
using Veltrano.Engine;
using Veltrano.Engine.Physics;
using Veltrano.Engine.Rendering;
using Veltrano.Game.content;
using Camera = Veltrano.Engine.Rendering.Camera;
using Color = Veltrano.Engine.Rendering.Color;
using Material = Veltrano.Engine.Rendering.Material;
using Mesh = Veltrano.Engine.Rendering.Mesh;

namespace Veltrano.Desktop.Tests.Scene3D;

/// <summary>The game's own cities in a real window, seen from their streets as a driver sees them.</summary>
public sealed class CityViewTests
{
    /// <summary>The city of a map with the city scenes' sky and fog, a camera, and cars standing on some road cells.</summary>
    private static void City(Runtime rt, string map, List<Vector3> roads)
    {
        PhysicsWorld.AttachTo(rt);
        var data = CityMapData.Load(map);
        rt.Environment = new SceneEnvironment
        {
            SkyTop = Color.FromBytes(74, 132, 206),
            SkyHorizon = Color.FromBytes(196, 218, 236),
            Ambient = new Color(0.42f, 0.44f, 0.5f),
            FogColor = Color.FromBytes(196, 212, 228),
            FogStart = 160f,
            FogEnd = MathF.Max(data.Width, data.Depth) * 1.4f,
        };
        var sun = rt.CreateObject("Sun");
        sun.AddComponent<Light>().Intensity = 1.15f;
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.95f, 0f);
        CityMapBuilder.Build(rt, data);
        var cam = rt.CreateObject("Camera").AddComponent<Camera>();
        cam.FarClip = 900f;
        cam.FieldOfView = 62f;

        for (int r = 0; r < data.Rows; r++)
            for (int c = 0; c < data.Columns; c++)
                if (data.IsRoad(r, c)) roads.Add(data.CellCenter(r, c));
        // moving boxes the size of cars on every seventh road cell, some of them behind buildings from anywhere
        var paint = new Material("Car", new Color(0.8f, 0.15f, 0.1f)) { Gloss = 0.8f };
        for (int i = 0; i < roads.Count; i += 7)
        {
            var car = rt.CreateObject("Car").AddComponent<MeshRenderer>();
            car.Mesh = Mesh.Box;
            car.Material = paint;
            car.Transform.Position = roads[i] + new Vector3(0, 0.8f, 0);
            car.Transform.LocalScale = new Vector3(1.8f, 1.4f, 4.2f);
        }
    }

    private static int DifferentPixels(FrameCapture a, FrameCapture b)
    {
        int n = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
        {
            int d = Math.Max(Math.Abs(a.Rgba[i] - b.Rgba[i]), Math.Max(Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]), Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2])));
            if (d > 24) n++;
        }
        return n;
    }

    [WindowTheory]
    [InlineData("city1")]
    [InlineData("city2")]
    public void What_the_buildings_hide_is_left_out_without_changing_the_picture(string map)
    {
        var roads = new List<Vector3>();
        using var w = new TestWindow(rt => City(rt, map, roads));
        // the pickups spin: stopped, two frames of one view show the same picture
        foreach (var spinner in w.Runtime.FindObjectsOfType<MapsSpinner>()) spinner.Enabled = false;
        w.Frames(2);
        var scene = w.Window.Scene;
        var cam = w.Runtime.FindObjectOfType<Camera>()!;
        var random = new Random(7);
        int hiddenViews = 0, views = 0;
        var report = new List<string>();
        for (int i = 0; i < 14; i++)
        {
            // a driver's eye or a chase camera over a road cell, looking along the road or anywhere
            var at = roads[random.Next(roads.Count)] + new Vector3((float)random.NextDouble() * 4 - 2, 1.2f + (float)random.NextDouble() * 5f, (float)random.NextDouble() * 4 - 2);
            float yaw = i % 2 == 0 ? random.Next(4) * MathF.PI / 2 : (float)random.NextDouble() * MathF.Tau;
            cam.Transform.Position = at;
            cam.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw, 0.08f, 0f);

            scene.Occlusion = false;
            var all = w.Capture();
            int drawnAll = scene.Triangles;
            scene.Occlusion = true;
            var culled = w.Capture();
            views++;
            if (scene.HiddenChunks + scene.HiddenRenderers > 0) hiddenViews++;
            int diff = DifferentPixels(all, culled);
            report.Add($"view {i} at {at} yaw {yaw:F2}: {scene.HiddenChunks} chunks and {scene.HiddenRenderers} renderers hidden, triangles {drawnAll} -> {scene.Triangles}, {diff} pixels differ");
            // a pixel or two of rounding where two surfaces meet is allowed; a missing wall or car is not
            if (diff > 40)
            {
                var dir = Path.Combine(AppContext.BaseDirectory, "city-view-failures");
                Directory.CreateDirectory(dir);
                all.SavePng(Path.Combine(dir, $"{map}-{i}-all.png"));
                culled.SavePng(Path.Combine(dir, $"{map}-{i}-culled.png"));
                report.Add("pictures in " + dir);
            }
            Assert.True(diff <= 40, string.Join("\n", report));
        }
        Assert.True(hiddenViews >= views / 2, string.Join("\n", report));
    }
}
