using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Physics;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;
using Veltrano.Game.ads;
using Veltrano.Game.content;
using Veltrano.Game.core;
using Veltrano.Game.driving;
using Veltrano.Game.menu;
using Veltrano.Vehicles;
using Veltrano.Vehicles.Hud;

namespace Veltrano.Game.scenes;

/// <summary>
/// Builds a city driving scene ("City", "City With Traffic", "City2", "City2 With Traffic") from its map:
/// the city, the car spawner with the garage's car, the mode set-up, the follow camera, the driving HUD
/// with the earnings labels, the pause screen, the loading overlay, the settings applier and the
/// adverts. The traffic choice travels in the scene name; <see cref="GameModeController"/> reads it.
/// </summary>
public static partial class CityScene
{
    public const string DistanceLabelName = "KM_Text";
    public const string MenuObjectName = DrivingSceneKit.MenuObjectName;

    public static void Build(Runtime rt, string map, bool traffic)
    {
        _ = traffic; // the scene's name carries the choice to the components
        PhysicsWorld.AttachTo(rt);
        var data = CityMapData.Load(map);
        BuildSky(rt, data);

        var city = CityMapBuilder.Build(rt, data);
        MapContainment.Install(rt, data, city.Roads);
        TrafficRoads.Install(rt, city.Roads);
        // every key the drive may write for the first time: one per pickup and package, the counters
        // and the fixed keys (money, KM, ...); the store then never grows on the frame of a pickup
        rt.SavedState.ReserveNewKeys(city.MoneyBonuses.Children.Count + city.Packages.Children.Count
            + SaveKeys.PackageColours.Count + SaveKeys.FixedKeys.Count);

        var hud = VehicleHud.Build(rt);
        hud.GameObject.AddComponent<HudCaptions>();
        var gameHud = BuildGameHud(rt);

        var spawnerObject = rt.CreateObject("CarSpawner");
        spawnerObject.Transform.Position = city.SpawnPoint.Transform.Position;
        spawnerObject.Transform.Rotation = city.SpawnRotation;
        var spawner = spawnerObject.AddComponent<CarSpawner>();
        spawner.spawnTransform = city.SpawnPoint;
        spawner.cars = CarTemplates.All();
        spawner.distanceText = gameHud.Distance;

        var modes = rt.CreateObject("GameModeController");
        modes.AddComponent<GameModeController>().checkpointObjects = city.CheckPoints;
        var detector = rt.CreateObject("ModeDetector");
        detector.AddComponent<ModeDetector>().moneyBonus = city.MoneyBonuses;

        var camera = rt.CreateObject("Main Camera");
        var cam = camera.AddComponent<Camera>();
        cam.FarClip = 900f;
        cam.FieldOfView = 62f;
        camera.AddComponent<FollowCamera>();
        foreach (var billboard in city.Billboards) billboard.cameraObject = camera;

        BuildGuide(rt, gameHud);

        var settings = rt.CreateObject("CheckSettings");
        settings.AddComponent<CheckSettings>().gear = hud.GearLever;

        var loading = DrivingSceneKit.BuildLoadingScreen(rt);
        var pause = DrivingSceneKit.BuildPauseMenu(rt, hud, loading);

        hud.PauseButton.OnClick.AddListener(pause.Menu.PauseButton);
        hud.RepairButton.OnClick.AddListener(pause.Repair.RepairCar);
        hud.ResetButton.OnClick.AddListener(pause.Reset.resetCarButton);

        AdsUi.AddShowAdv(rt);
        // the countdown sits above the banner at the bottom centre, clear of the speedometer and the pedals
        AdsUi.AddCountdown(gameHud.Canvas);
    }

    private static void BuildSky(Runtime rt, CityMapData map)
    {
        rt.Environment = new SceneEnvironment
        {
            SkyTop = Color.FromBytes(74, 132, 206),
            SkyHorizon = Color.FromBytes(196, 218, 236),
            Ambient = new Color(0.42f, 0.44f, 0.5f),
            FogColor = Color.FromBytes(196, 212, 228),
            FogStart = 160f,
            FogEnd = MathF.Max(map.Width, map.Depth) * 1.4f,
        };
        var sun = rt.CreateObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.15f;
        light.Color = new Color(1f, 0.96f, 0.88f);
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.95f, 0f);
    }
}
