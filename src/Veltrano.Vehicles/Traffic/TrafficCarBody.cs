/*
 * Assembles a car's visible shape from box and cylinder renderers under one new object, in metres,
 * with +Z forward and y = 0 on the road. Build picks the paint by index, lays out the body boxes
 * through Box, then adds the wheels itself. Only renderers are added here; the spawner puts the
 * collider and rigidbody on the car's own root. Materials are static and shared, so altering one
 * changes every car that uses it.
 */
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;

namespace Veltrano.Vehicles.Traffic;

/// <summary>
/// The plain look of a traffic car when the game passes no models: a painted body, a glass cabin with
/// a painted roof, four wheels and the lights. The paint cycles through a palette by pool index.
/// </summary>
public static class TrafficCarBody
{
    // Shared for the run: traffic paint is never changed, so every runtime may use the same materials.
    private static readonly Material[] Paints =
    {
        new("Traffic White", new Color(0.90f, 0.90f, 0.88f)) { Gloss = 0.8f },
        new("Traffic Red", new Color(0.70f, 0.08f, 0.07f)) { Gloss = 0.8f },
        new("Traffic Blue", new Color(0.10f, 0.22f, 0.55f)) { Gloss = 0.8f },
        new("Traffic Silver", new Color(0.62f, 0.64f, 0.67f)) { Gloss = 0.9f },
        new("Traffic Black", new Color(0.06f, 0.06f, 0.07f)) { Gloss = 0.9f },
        new("Traffic Yellow", new Color(0.92f, 0.72f, 0.10f)) { Gloss = 0.8f },
        new("Traffic Green", new Color(0.12f, 0.40f, 0.22f)) { Gloss = 0.8f },
        new("Traffic Orange", new Color(0.88f, 0.40f, 0.08f)) { Gloss = 0.8f },
        new("Traffic Teal", new Color(0.08f, 0.45f, 0.50f)) { Gloss = 0.8f },
        new("Traffic Maroon", new Color(0.35f, 0.06f, 0.10f)) { Gloss = 0.8f },
    };

    private static readonly Material Glass = new("Traffic Glass", new Color(0.10f, 0.13f, 0.17f)) { Gloss = 1f };
    private static readonly Material Tyre = new("Traffic Tyre", new Color(0.06f, 0.06f, 0.07f));
    private static readonly Material Tail = new("Traffic Taillight", new Color(0.6f, 0.04f, 0.04f)) { Emissive = true };
    private static readonly Material Head = new("Traffic Headlight", new Color(1f, 0.96f, 0.85f)) { Emissive = true };

    /// <summary>
    /// Pool indexes this far apart share a paint: with ten entries, car 10 looks like car 0.
    /// </summary>
    public static int PaintCount => Paints.Length;

    /// <summary>The paint pool car <paramref name="index"/> gets.</summary>
    public static Material PaintFor(int index) => Paints[((index % Paints.Length) + Paints.Length) % Paints.Length];

    /// <summary>
    /// The returned object has no parent yet; the spawner hangs it under the car's root, so all
    /// positions here are local to that root.
    /// </summary>
    public static GameObject Build(Runtime rt, int index)
    {
        var paint = PaintFor(index);
        var body = rt.CreateObject("Body");
        Box(rt, body, "Lower", paint, new Vector3(0f, 0.62f, 0f), new Vector3(1.86f, 0.62f, 4.3f));
        // Spans y 0.91 to 1.41, sinking 0.02 into the lower box (top at 0.93) so no gap shows.
        Box(rt, body, "Cabin", Glass, new Vector3(0f, 1.16f, -0.25f), new Vector3(1.62f, 0.5f, 2.2f));
        Box(rt, body, "Roof", paint, new Vector3(0f, 1.43f, -0.3f), new Vector3(1.58f, 0.06f, 1.9f));
        // The lower box ends at z = -2.15, so the lamp reaches 0.03 beyond it and stays visible.
        Box(rt, body, "Taillights", Tail, new Vector3(0f, 0.75f, -2.16f), new Vector3(1.6f, 0.14f, 0.04f));
        Box(rt, body, "Headlights", Head, new Vector3(0f, 0.72f, 2.16f), new Vector3(1.5f, 0.12f, 0.04f));
        // A quarter turn about Z lays the cylinder's Y axis along X, the axle direction.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        for (int i = 0; i < 4; i++)
        {
            // Even i is the -X side and i below 2 the front: i = 2 gives (-0.82, -1.35).
            float x = (i % 2 == 0 ? -1f : 1f) * 0.82f;
            float z = i < 2 ? 1.35f : -1.35f;
            var wheel = rt.CreateObject("Wheel", body);
            // The centre height is half the 0.68 diameter, so the tyre just touches the road.
            wheel.Transform.LocalPosition = new Vector3(x, 0.34f, z);
            wheel.Transform.LocalRotation = turn;
            var r = wheel.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Cylinder;
            r.Material = Tyre;
            r.Size = new Vector3(0.68f, 0.24f, 0.68f);
        }
        return body;
    }

    private static void Box(Runtime rt, GameObject parent, string name, Material material, Vector3 position, Vector3 size)
    {
        var part = rt.CreateObject(name, parent);
        part.Transform.LocalPosition = position;
        var r = part.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.Material = material;
        r.Size = size;
    }
}
