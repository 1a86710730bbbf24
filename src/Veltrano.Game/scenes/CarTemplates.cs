using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Physics;
using Veltrano.Game.content;
using Veltrano.Game.core;
using Veltrano.Game.driving;
using Veltrano.Game.garage;
using Veltrano.Vehicles;
using Veltrano.Vehicles.Traffic;

namespace Veltrano.Game.scenes;

/// <summary>
/// The driving scenes' car templates, one per catalogue car in garage order, each named exactly like its
/// entry's template name (the car's saved customisation is kept under that name). A template is the
/// car's body and running gear, tagged "Player" with its colliders, carrying the road components
/// (checkpoints, pickups and packages, distance, the jump key, drift scoring, the spoiler in use), the
/// detector under the car that tells flights from driving, and the traffic spawner.
/// </summary>
public static class CarTemplates
{
    public const string DetectorName = "Detector";

    /// <summary>The templates in garage order: index = car number.</summary>
    public static Prefab[] All() => CarCatalog.Cars.Select(For).ToArray();

    public static Prefab For(CarEntry entry) => new(entry.TemplateName, rt => Build(rt, entry)) { Data = entry };

    /// <summary>Builds one car's tree (no steps run until it is instantiated).</summary>
    public static GameObject Build(Runtime rt, CarEntry entry)
    {
        var root = rt.CreateObject(entry.TemplateName);
        root.Tag = Tags.Player;
        root.UserData = entry;
        var parts = CarModel.Build(rt, entry, root);
        VehicleFactory.AddVehicle(root, entry.Setup, new VehicleBuildOptions
        {
            WheelCentres = parts.WheelAnchors,
            ExhaustPoints = parts.ExhaustPoints,
            BodyRoot = parts.Body,
            WheelWidth = parts.WheelWidth,
            BuildWheelVisual = parts.BuildWheel,
        }).SoundProfile = CarSounds.For(entry.Index);
        // every collider of the car carries the tag, so the detector never takes the car for ground
        foreach (var collider in root.GetComponentsInChildren<Collider>(includeHidden: true)) collider.GameObject.Tag = Tags.Player;

        // the earner hears a contact before the checkpoint run hides the gate it touched
        root.AddComponent<BonusEarner>();
        root.AddComponent<checkpointSystem>();
        root.AddComponent<DistanceCalculator>();
        root.AddComponent<CarJumper>();
        root.AddComponent<CarDrifting>();
        root.AddComponent<PackageCollector>();
        var spoilers = root.AddComponent<BuildCarSystem>();
        spoilers.spoilers = parts.Spoilers.ToList();
        root.AddComponent<hasSpoiler>().Spoiler = entry.HasSpoiler && parts.Spoilers.Count > 0;

        AddDetector(rt, root, entry.Setup);

        var traffic = rt.CreateObject(GameModeController.TrafficSpawnerName, root);
        // the scene's traffic roads give the spawner its lanes and the look of its cars
        traffic.AddComponent<TrafficSpawner>();
        // the nearest traffic's engines, heard while the traffic runs
        traffic.AddComponent<TrafficSound>();
        return root;
    }

    /// <summary>
    /// The detector: a thin trigger box just below the tyres' lowest point, touching the ground while the car
    /// is on its wheels. It rides on a kinematic body of its own that follows the car, so its contacts reach
    /// <see cref="FlyingCar"/> alone and never count as the car driving into a pickup or a checkpoint.
    /// </summary>
    public static FlyingCar AddDetector(Runtime rt, GameObject root, VehicleSetup setup)
    {
        var size = setup.BodySize;
        float bodyBottom = setup.WheelRadius * 0.85f;
        var detector = rt.CreateObject(DetectorName, root);
        var body = detector.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var trigger = detector.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // from 0.2 below the ground line to just under the body box, so it never overlaps the car itself
        float top = MathF.Min(0.25f, bodyBottom - 0.03f);
        trigger.Size = new Vector3(size.X * 0.6f, top + 0.2f, size.Z * 0.6f);
        trigger.Center = new Vector3(0f, (top - 0.2f) * 0.5f, 0f);
        return detector.AddComponent<FlyingCar>();
    }
}
