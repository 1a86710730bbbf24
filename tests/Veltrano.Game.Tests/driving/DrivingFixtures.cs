using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Physics;
using Veltrano.Engine.UI;
using Veltrano.Game.content;
using Veltrano.Game.core;
using Veltrano.Game.driving;
using Veltrano.Vehicles;
using Veltrano.Game.scenes;

namespace Veltrano.Game.Tests.driving;

/// <summary>A car whose speed and drifting flag the test sets; it does not drive itself.</summary>
public sealed class ScriptedCar : VehicleController
{
    public float ScriptedSpeed { set => Speed = value; }
    public bool ScriptedDrifting { set => IsDrifting = value; }
    public int ScriptedDirection { set => Direction = value; }
    protected override void Update() { }
    protected override void FixedUpdate() { }
}

/// <summary>A body that remembers the forces added to it.</summary>
public sealed class RecordingBody : Rigidbody
{
    public List<(Vector3 Force, ForceMode Mode)> Forces { get; } = new();

    public override void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        Forces.Add((force, mode));
        base.AddForce(force, mode);
    }
}

/// <summary>Small scenes that hold just what one rule needs.</summary>
public static class DrivingFixtures
{
    public const string RampScene = "Ramp Fixture";
    public const string DistanceScene = "Distance Fixture";

    /// <summary>Foot of the fixture ramp (it rises along +Z) and its size.</summary>
    public static readonly Vector3 RampCenter = new(0f, 0f, 20f);

    /// <summary>Flat ground, a ramp tagged "Ramp" and a scripted car with the templates' detector, moved by the test.</summary>
    public static void RegisterRamp(Runtime rt) => rt.Scenes.Register(RampScene, r =>
    {
        PhysicsWorld.AttachTo(r);
        var ground = r.CreateObject("Ground");
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(400f, 2f, 400f);
        box.Center = new Vector3(0f, -1f, 0f);

        var ramp = r.CreateObject("Ramp");
        ramp.Tag = Tags.Ramp;
        ramp.Transform.Position = RampCenter;
        ramp.AddComponent<WedgeCollider>().Size = CityMapBuilder.RampSize;

        var car = r.CreateObject("Scripted Car");
        car.Tag = Tags.Player;
        var body = car.AddComponent<RecordingBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        body.Mass = 1300f;
        var setup = new VehicleSetup();
        var collider = car.AddComponent<BoxCollider>();
        collider.Size = new Vector3(1.8f, 0.9f, 4.2f);
        collider.Center = new Vector3(0f, setup.WheelRadius * 0.85f + 0.45f, 0f);
        car.AddComponent<ScriptedCar>();
        CarTemplates.AddDetector(r, car, setup);
    });

    /// <summary>Height of the fixture ramp's surface at <paramref name="z"/> (0 before it, the lip height after it).</summary>
    public static float RampHeight(float z)
    {
        var size = CityMapBuilder.RampSize;
        float t = (z - (RampCenter.Z - size.Z * 0.5f)) / size.Z;
        return Math.Clamp(t, 0f, 1f) * size.Y;
    }

    /// <summary>An object that only counts distance, moved by the test.</summary>
    public static void RegisterDistance(Runtime rt) => rt.Scenes.Register(DistanceScene, r =>
    {
        var car = r.CreateObject("Car");
        car.Tag = Tags.Player;
        car.AddComponent<DistanceCalculator>();
    });

    /// <summary>
    /// A bare "DriftArena" standing in for the arena scene: a floor, the car spawner with the real templates,
    /// the drift labels and the menu object with the pause menu.
    /// </summary>
    public static void RegisterArena(Runtime rt, Func<Runtime, GameObject>? car = null) => rt.Scenes.Register(SceneNames.DriftArena, r =>
    {
        PhysicsWorld.AttachTo(r);
        var ground = r.CreateObject("Ground");
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(400f, 2f, 400f);
        box.Center = new Vector3(0f, -1f, 0f);

        var canvas = Ui.Canvas(r, "ArenaHud");
        var km = Ui.Label(canvas, "KM_Text", "", Ui.TopLeft, new Vector2(20, 20), new Vector2(300, 60));
        Ui.Label(canvas, CarDrifting.CurrentPointName, "", Ui.Top, new Vector2(0, 200), new Vector2(400, 80));
        Ui.Label(canvas, CarDrifting.TotalPointName, "", Ui.TopLeft, new Vector2(20, 100), new Vector2(400, 80));
        Ui.Label(canvas, CarDrifting.TimeLeftName, "", Ui.TopRight, new Vector2(-20, 100), new Vector2(400, 80));

        if (car != null)
        {
            car(r);
        }
        else
        {
            var spawn = r.CreateObject("SpawnPoint").At(new Vector3(0f, 0.1f, 0f));
            var spawner = r.CreateObject("CarSpawner").AddComponent<CarSpawner>();
            spawner.spawnTransform = spawn;
            spawner.cars = CarTemplates.All();
            spawner.distanceText = km;
        }
        var loading = r.CreateObject("LoadingScreen");
        loading.SetActive(false);
        var menu = r.CreateObject("PauseMenu").AddComponent<PauseMenu>();
        menu.loadingScreen = loading;
    });

    /// <summary>A scripted car with the drift scorer, for the arena fixture.</summary>
    public static GameObject ScriptedDriftCar(Runtime r)
    {
        var car = r.CreateObject("Drift Car");
        car.Tag = Tags.Player;
        car.AddComponent<ScriptedCar>();
        car.AddComponent<CarDrifting>();
        return car;
    }
}
