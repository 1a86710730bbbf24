using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Physics;
using Veltrano.Engine.Rendering;
using Veltrano.Game.ads;
using Veltrano.Game.content;
using Veltrano.Game.driving;
using Veltrano.Game.menu;
using Veltrano.Vehicles;
using Veltrano.Vehicles.Hud;

namespace Veltrano.Game.scenes;

/// <summary>
/// Builds "DriftArena": a walled, paved square of 200 by 200 m with two painted drift circles, a cone
/// slalom, concrete blocks and tyre stacks, held in by tall invisible walls; the garage's car at the
/// start box; the driving HUD with the three drift labels; the results screen; the pause screen with the
/// car utilities; the settings applier and the adverts.
/// <para>
/// Object order matters for the frame: the car is spawned (by the spawner's creation step) before the
/// menu object is created, and on the menu object the pause menu comes before the results component, so
/// each frame runs the car's drift scoring, then the pause menu (which shows the HUD), then the results
/// (which hide it again once the run is over).
/// </para>
/// </summary>
public static partial class DriftArenaScene
{
    public const string MenuObjectName = DrivingSceneKit.MenuObjectName;
    public const string DistanceLabelName = "KM_Text";
    public const string ResultsCanvasName = "GameOverCanvas";
    public const string RestartButtonName = "GameOverRestartButton";
    public const string ReturnButtonName = "GameOverReturnButton";
    public const int ResultsSortOrder = 30;
    public const int CountdownSortOrder = 35;

    /// <summary>Half the side of the paved square (m); the walls stand on its edge.</summary>
    public const float HalfSize = 100f;
    /// <summary>The start box: the car faces +Z down the long open lane.</summary>
    public static readonly Vector3 SpawnPoint = new(0f, 0.05f, -80f);

    /// <summary>The arena with the garage's car list.</summary>
    public static void Build(Runtime rt) => Build(rt, CarTemplates.All());

    /// <summary>The arena with the given car templates in garage order (tests pass fixture cars).</summary>
    public static void Build(Runtime rt, Prefab[] cars)
    {
        PhysicsWorld.AttachTo(rt);
        BuildSky(rt);
        BuildArena(rt);
        // tall invisible walls on the square's edge hold a car lifted with J or thrown by a crash; one
        // that gets out anyway is put back on the recovery pad
        MapContainment.InstallArena(rt, HalfSize, CarDrifting.ArenaRespawn, CarDrifting.FallHeight);

        var hud = VehicleHud.Build(rt);
        hud.GameObject.AddComponent<HudCaptions>();
        var drift = BuildDriftLabels(hud);

        var spawnPoint = rt.CreateObject("SpawnPoint");
        spawnPoint.Transform.Position = SpawnPoint;
        var spawnerObject = rt.CreateObject("CarSpawner");
        spawnerObject.Transform.Position = SpawnPoint;
        spawnerObject.Transform.Rotation = Quaternion.Identity;
        var spawner = spawnerObject.AddComponent<CarSpawner>();
        spawner.spawnTransform = spawnPoint;
        spawner.cars = cars;
        spawner.distanceText = drift.Distance;

        var camera = rt.CreateObject("Main Camera");
        var cam = camera.AddComponent<Camera>();
        cam.FarClip = 800f;
        cam.FieldOfView = 62f;
        camera.AddComponent<FollowCamera>();

        var settings = rt.CreateObject("CheckSettings");
        settings.AddComponent<CheckSettings>().gear = hud.GearLever;

        var loading = DrivingSceneKit.BuildLoadingScreen(rt);
        var pause = DrivingSceneKit.BuildPauseMenu(rt, hud, loading);
        BuildResults(rt, hud, pause);

        hud.PauseButton.OnClick.AddListener(pause.Menu.PauseButton);
        hud.RepairButton.OnClick.AddListener(pause.Repair.RepairCar);
        hud.ResetButton.OnClick.AddListener(pause.Reset.resetCarButton);

        AdsUi.AddShowAdv(rt);
        // above the results card (sort order 30): a countdown that runs out while the results show is read,
        // not hidden under the card the advert is about to cover
        var adCanvas = Engine.UI.Ui.Canvas(rt, "AdCanvas", sortOrder: CountdownSortOrder);
        AdsUi.AddCountdown(adCanvas);
    }

    private static void BuildSky(Runtime rt)
    {
        rt.Environment = new SceneEnvironment
        {
            SkyTop = Color.FromBytes(70, 128, 204),
            SkyHorizon = Color.FromBytes(204, 222, 238),
            Ambient = new Color(0.46f, 0.47f, 0.52f),
            FogColor = Color.FromBytes(200, 214, 230),
            FogStart = 220f,
            FogEnd = 900f,
        };
        var sun = rt.CreateObject("Sun");
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.15f;
        light.Color = new Color(1f, 0.97f, 0.9f);
        sun.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.55f, 0.9f, 0f);
    }
}
