using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Input;
using Veltrano.Engine.Physics;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;
using Veltrano.Game.content;
using Veltrano.Game.core;
using Veltrano.Vehicles;
using Veltrano.Vehicles.Hud;

namespace Veltrano.Game.scenes;

/// <summary>
/// Builds "TestTrack": a wide flat apron with a long straight, a ramp (tagged "Ramp") off to the side,
/// walls round the edge, and the car saved under "SelectedCar" (car 0 when none) with the driving HUD
/// and the follow camera. A place to feel each car: top speed on the straight, turns, brakes, drifts
/// and jumps.
/// </summary>
public static class TestTrackScene
{
    /// <summary>Half the width of the apron (m); the straight runs along +Z through the middle.</summary>
    public const float HalfSize = 1300f;
    /// <summary>Where the car starts, facing +Z.</summary>
    public static readonly Vector3 Start = new(0f, 0.05f, -1150f);
    /// <summary>The ramp: its foot, its size (width, height, length) and the lane leading to it (+Z).</summary>
    public static readonly Vector3 RampFoot = new(60f, 0f, -1000f);
    public static readonly Vector3 RampSize = new(7f, 1.6f, 11f);
    /// <summary>Distance from the spawn point the ramp lane starts at (a run-up to the ramp).</summary>
    public static readonly Vector3 RampRunUp = new(60f, 0.05f, -1140f);

    private static readonly Material Asphalt = new("Track Asphalt", new Color(0.2f, 0.21f, 0.23f));
    private static readonly Material Paint = new("Track Paint", new Color(0.92f, 0.92f, 0.88f)) { Emissive = false };
    private static readonly Material Wall = new("Track Wall", new Color(0.75f, 0.3f, 0.2f));
    private static readonly Material RampPaint = new("Track Ramp", new Color(0.95f, 0.75f, 0.1f));

    public static void Build(Runtime rt)
    {
        PhysicsWorld.AttachTo(rt);
        rt.Environment = new SceneEnvironment { FogStart = 250f, FogEnd = 900f };
        var sun = rt.CreateObject("Sun");
        sun.AddComponent<Light>().Intensity = 1.1f;
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.9f, 0f);

        BuildGround(rt);
        BuildRamp(rt);

        int index = rt.SavedState.GetInt(SaveKeys.SelectedCar);
        var car = BuildCar(rt, CarCatalog.Get(index), Start, Quaternion.Identity);

        var cam = rt.CreateObject("Main Camera");
        cam.AddComponent<Camera>().FarClip = 1500f;
        var follow = cam.AddComponent<FollowCamera>();
        follow.Target = car.Transform;

        var settings = VehicleSettings.For(rt);
        settings.ControllerType = ControllerType.Mobile;
        settings.BehaviorType = BehaviorType.Custom;

        var hud = VehicleHud.Build(rt);
        hud.Target = car;
        hud.RepairButton.OnClick.AddListener(() => car.RepairNow = true);
        hud.ResetButton.OnClick.AddListener(car.ResetCar);
        hud.PauseButton.OnClick.AddListener(() => rt.Time.TimeScale = rt.Time.TimeScale > 0f ? 0f : 1f);
        hud.GearLever.SetActive(false);
        Ui.Label(hud.GameObject, "Help", "WASD / arrows drive   Space handbrake   Shift boost   E/Q gears   C camera   R reset   Esc garage",
            Ui.Bottom, new Vector2(0, -8), new Vector2(1300, 40), 24, color: new Color(1, 1, 1, 0.75f));
        hud.GameObject.AddComponent<BackToGarageOnEscape>();
    }

    /// <summary>A catalogue car with its body, running gear, the tag "Player" and its saved customisation.</summary>
    public static VehicleController BuildCar(Runtime rt, CarEntry entry, Vector3 position, Quaternion rotation)
    {
        var root = rt.CreateObject(entry.TemplateName);
        root.Tag = Tags.Player;
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        var parts = CarModel.Build(rt, entry, root);
        var car = VehicleFactory.AddVehicle(root, entry.Setup, new VehicleBuildOptions
        {
            WheelCentres = parts.WheelAnchors,
            ExhaustPoints = parts.ExhaustPoints,
            BodyRoot = parts.Body,
            WheelWidth = parts.WheelWidth,
            BuildWheelVisual = parts.BuildWheel,
        });
        car.LoadCustomization();
        car.SoundProfile = CarSounds.For(entry.Index);
        car.UseNOS = true;
        car.UseTurbo = true;
        return car;
    }

    private static void BuildGround(Runtime rt)
    {
        var ground = rt.CreateObject("Ground");
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(HalfSize * 2f, 2f, HalfSize * 2f);
        box.Center = new Vector3(0f, -1f, 0f);
        var plane = ground.AddComponent<MeshRenderer>();
        plane.Mesh = Mesh.Plane;
        plane.Material = Asphalt;
        plane.IsStatic = true;
        plane.Size = new Vector3(HalfSize * 2f, 1f, HalfSize * 2f);

        // dashes down the straight, every 25 m, give a feel for the speed
        var marks = rt.CreateObject("Markings");
        for (float z = -HalfSize + 50f; z < HalfSize - 50f; z += 25f)
        {
            var dash = rt.CreateObject("Dash", marks);
            dash.Transform.Position = new Vector3(0f, 0.01f, z);
            var mr = dash.AddComponent<MeshRenderer>();
            mr.Mesh = Mesh.Box;
            mr.Material = Paint;
            mr.IsStatic = true;
            mr.Size = new Vector3(0.25f, 0.02f, 8f);
        }

        var walls = rt.CreateObject("Walls");
        for (int side = 0; side < 4; side++)
        {
            var wall = rt.CreateObject("Wall", walls);
            bool alongX = side < 2;
            float offset = (side % 2 == 0 ? -1f : 1f) * HalfSize;
            wall.Transform.Position = alongX ? new Vector3(0f, 1.5f, offset) : new Vector3(offset, 1.5f, 0f);
            var size = alongX ? new Vector3(HalfSize * 2f, 3f, 2f) : new Vector3(2f, 3f, HalfSize * 2f);
            wall.AddComponent<BoxCollider>().Size = size;
            var mr = wall.AddComponent<MeshRenderer>();
            mr.Mesh = Mesh.Box;
            mr.Material = Wall;
            mr.IsStatic = true;
            mr.Size = size;
        }
        // a short wall across the apron to drive into
        var barrier = rt.CreateObject("Barrier", walls);
        barrier.Transform.Position = new Vector3(-60f, 1.5f, -1000f);
        var bsize = new Vector3(20f, 3f, 2f);
        barrier.AddComponent<BoxCollider>().Size = bsize;
        var bmr = barrier.AddComponent<MeshRenderer>();
        bmr.Mesh = Mesh.Box;
        bmr.Material = Wall;
        bmr.IsStatic = true;
        bmr.Size = bsize;
    }

    private static void BuildRamp(Runtime rt)
    {
        var ramp = rt.CreateObject("Ramp");
        ramp.Tag = Tags.Ramp;
        ramp.Transform.Position = RampFoot + new Vector3(0f, 0f, RampSize.Z * 0.5f);
        var wedge = ramp.AddComponent<WedgeCollider>();
        wedge.Size = RampSize;
        var mr = ramp.AddComponent<MeshRenderer>();
        mr.Mesh = Mesh.Wedge;
        mr.Material = RampPaint;
        mr.IsStatic = true;
        mr.Size = RampSize;
        mr.Offset = new Vector3(0f, 0f, 0f);
    }
}

/// <summary>Escape on the test track goes back to the garage.</summary>
internal sealed class BackToGarageOnEscape : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Runtime.Scenes.LoadScene(SceneNames.Garage);
    }
}
