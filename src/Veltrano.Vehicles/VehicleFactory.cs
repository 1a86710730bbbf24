using System.Globalization;
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Audio;
using Veltrano.Engine.Physics;
using Veltrano.Engine.Rendering;

namespace Veltrano.Vehicles;

/// <summary>Choices for <see cref="VehicleFactory.AddVehicle"/>; every one has a default.</summary>
public sealed class VehicleBuildOptions
{
    /// <summary>Wheel centres at rest (local: +Z front, y = 0 the ground), front left, front right, rear left, rear right.
    /// Unset: from the setup's wheelbase, track and wheel radius.</summary>
    public IReadOnlyList<Vector3>? WheelCentres { get; init; }
    /// <summary>Objects at the exhaust tips (facing backwards) where the flames burn. Unset: two tips at the rear bumper.</summary>
    public IReadOnlyList<GameObject>? ExhaustPoints { get; init; }
    /// <summary>Builds the look of one wheel under its (spinning, steering) wheel object; unset: plain tyre, rim and spokes.</summary>
    public Action<GameObject, int>? BuildWheelVisual { get; init; }
    /// <summary>The object that crumples when the car is damaged (the body model's root); unset: a child named "Body".</summary>
    public GameObject? BodyRoot { get; init; }
    /// <summary>A traffic car: no smoke, flames, sound or damage (<see cref="VehicleController.SimpleMode"/>).</summary>
    public bool Simple { get; init; }
    public float WheelWidth { get; init; } = 0.26f;
}

/// <summary>
/// Adds the running gear to a car's root object: the rigid body, the body's box collider, four wheels
/// with their visuals, wheel-smoke and exhaust-flame emitters, the engine and screech sounds, the
/// <see cref="VehicleController"/> and (for all but traffic cars) the <see cref="PlayerDriver"/> that turns
/// keys, pad and HUD into its input. The car's look (body meshes) is the caller's; so is the root's tag
/// ("Player" for the player's car), which the body collider shares by sitting on the root.
/// Works while a scene or template is being built and on a live object alike.
/// </summary>
public static class VehicleFactory
{
    private static readonly string[] WheelNames = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };

    /// <summary>Shared wheel materials (they never change colour).</summary>
    public static readonly Material TyreMaterial = new("Vehicle Tyre", new Color(0.07f, 0.07f, 0.08f));
    public static readonly Material RimMaterial = new("Vehicle Rim", new Color(0.72f, 0.74f, 0.78f)) { Gloss = 0.8f };

    public static VehicleController AddVehicle(GameObject carRoot, VehicleSetup setup, VehicleBuildOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(carRoot);
        ArgumentNullException.ThrowIfNull(setup);
        options ??= new VehicleBuildOptions();
        var rt = carRoot.Runtime;
        var size = setup.BodySize;
        float r = setup.WheelRadius;

        var body = carRoot.AddComponent<Rigidbody>();
        body.Mass = setup.Mass;
        // the centre of mass sits between the axles by the weight split
        var centres = options.WheelCentres ?? DefaultWheelCentres(setup);
        float midAxles = (centres[0].Z + centres[2].Z) * 0.5f, wheelbase = centres[0].Z - centres[2].Z;
        body.CenterOfMass = new Vector3(0f, r + setup.CenterOfMassHeight, midAxles + wheelbase * (0.5f - Math.Clamp(setup.RearWeightShare, 0.3f, 0.7f)));
        body.AngularDrag = 0.05f;

        // the body box stands clear of the ground so the wheels carry the car
        float bottom = r * 0.85f;
        var box = carRoot.AddComponent<BoxCollider>();
        box.Size = new Vector3(size.X * 0.96f, MathF.Max(0.3f, size.Y - bottom), size.Z * 0.98f);
        box.Center = new Vector3(0f, bottom + box.Size.Y * 0.5f, 0f);

        var wheels = new Transform[4];
        for (int i = 0; i < 4; i++)
        {
            var wheel = rt.CreateObject(WheelNames[i], carRoot);
            wheel.Transform.LocalPosition = centres[i];
            if (options.BuildWheelVisual != null) options.BuildWheelVisual(wheel, i);
            else BuildPlainWheel(wheel, r, options.WheelWidth, centres[i].X < 0f ? -1f : 1f);
            wheels[i] = wheel.Transform;
        }

        ParticleEmitter[] smoke = Array.Empty<ParticleEmitter>();
        ParticleEmitter[] flames = Array.Empty<ParticleEmitter>();
        AudioSource? engine = null, screech = null;
        if (!options.Simple)
        {
            smoke = new[] { Smoke(carRoot, "SmokeRL", centres[2]), Smoke(carRoot, "SmokeRR", centres[3]) };
            var tips = options.ExhaustPoints;
            if (tips == null || tips.Count == 0)
            {
                var list = new List<GameObject>();
                for (int s = -1; s <= 1; s += 2)
                {
                    var tip = rt.CreateObject(s < 0 ? "ExhaustTipL" : "ExhaustTipR", carRoot);
                    tip.Transform.LocalPosition = new Vector3(s * size.X * 0.22f, r * 0.75f, -size.Z * 0.5f - 0.05f);
                    tip.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                    list.Add(tip);
                }
                tips = list;
            }
            flames = new ParticleEmitter[tips.Count];
            for (int i = 0; i < tips.Count; i++) flames[i] = Flame(tips[i], i);

            CrashSparks.AddTo(carRoot);
            engine = Sound(carRoot, "EngineSound", "engine");
            screech = Sound(carRoot, "ScreechSound", "screech");
        }

        var controller = carRoot.AddComponent<VehicleController>();
        controller.SimpleMode = options.Simple;
        controller.Body = body;
        controller.SetWheelCentres(centres);
        controller.Setup = setup;
        for (int i = 0; i < 4; i++) controller.WheelVisuals[i] = wheels[i];
        controller.SmokeEmitters = smoke;
        controller.ExhaustFlames = flames;
        controller.EngineSound = engine;
        controller.ScreechSound = screech;
        controller.BodyRoot = options.BodyRoot;
        // the player's hands (a car driven from outside, by traffic or the autopilot, ignores them)
        if (!options.Simple) carRoot.AddComponent<PlayerDriver>();
        return controller;
    }

    /// <summary>Wheel centres from the setup: track and wheelbase about the origin, at the wheel radius.</summary>
    public static Vector3[] DefaultWheelCentres(VehicleSetup setup)
    {
        float x = setup.TrackWidth * 0.5f, z = setup.Wheelbase * 0.5f, y = setup.WheelRadius;
        return new[] { new Vector3(-x, y, z), new Vector3(x, y, z), new Vector3(-x, y, -z), new Vector3(x, y, -z) };
    }

    private static void BuildPlainWheel(GameObject wheel, float radius, float width, float side)
    {
        var rt = wheel.Runtime;
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        float d = radius * 2f;
        Part(rt, wheel, "Tyre", Mesh.Cylinder, TyreMaterial, Vector3.Zero, turned, new Vector3(d, width, d));
        Part(rt, wheel, "Rim", Mesh.Cylinder, RimMaterial, new Vector3(side * 0.015f, 0, 0), turned, new Vector3(d * 0.66f, width * 0.9f, d * 0.66f));
        // spokes show the wheel turning
        for (int k = 0; k < 3; k++)
        {
            Part(rt, wheel, "Spoke" + k.ToString(CultureInfo.InvariantCulture), Mesh.Box, TyreMaterial,
                new Vector3(side * width * 0.47f, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, k * MathF.PI / 3f),
                new Vector3(0.02f, d * 0.6f, 0.06f));
        }
    }

    private static void Part(Runtime rt, GameObject parent, string name, Mesh mesh, Material material, Vector3 pos, Quaternion rot, Vector3 size)
    {
        var go = rt.CreateObject(name, parent);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalRotation = rot;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = material;
        mr.Size = size;
    }

    private static ParticleEmitter Smoke(GameObject carRoot, string name, Vector3 wheelCentre)
    {
        var go = carRoot.Runtime.CreateObject(name, carRoot);
        go.Transform.LocalPosition = new Vector3(wheelCentre.X, 0.08f, wheelCentre.Z - 0.1f);
        var e = go.AddComponent(new ParticleEmitter(160));
        e.Rate = 42f;
        e.Lifetime = 1.5f;
        e.StartSize = 0.5f;
        e.EndSize = 2.8f;
        e.StartVelocity = new Vector3(0f, 0.7f, 0f);
        e.Spread = 0.9f;
        e.Gravity = new Vector3(0f, 0.25f, 0f);
        e.Emitting = false;
        return e;
    }

    private static ParticleEmitter Flame(GameObject tip, int index)
    {
        var go = tip.Runtime.CreateObject("ExhaustFlame" + index.ToString(CultureInfo.InvariantCulture), tip);
        var e = go.AddComponent(new ParticleEmitter(48));
        e.Additive = true;
        e.Rate = 80f;
        e.Lifetime = 0.16f;
        e.StartSize = 0.3f;
        e.EndSize = 0.06f;
        e.StartColor = new Color(1f, 0.62f, 0.18f, 0.95f);
        e.EndColor = new Color(1f, 0.15f, 0.02f, 0f);
        e.Spread = 0.25f;
        e.Gravity = Vector3.Zero;
        e.Emitting = false;
        return e;
    }

    private static AudioSource Sound(GameObject carRoot, string name, string clip)
    {
        var go = carRoot.Runtime.CreateObject(name, carRoot);
        var a = go.AddComponent<AudioSource>();
        a.Clip = clip;
        a.Loop = true;
        a.Volume = 0.6f;
        return a;
    }
}
