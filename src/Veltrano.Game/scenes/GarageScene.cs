using Veltrano.Engine;
using Veltrano.Engine.Audio;
using Veltrano.Engine.UI;
using Veltrano.Game.content;
using Veltrano.Game.core;
using Veltrano.Game.garage;
using Veltrano.Game.localisation;
using Veltrano.Game.menu;

namespace Veltrano.Game.scenes;

/// <summary>
/// Builds "Garage": the 3D garage with the car on its turntable and the menu's panels. The customisation,
/// calendar, promotion and outbound-link parts are added by hooks in their own partial files; whatever a
/// missing hook would have supplied is filled with hidden stand-ins so the menu always runs.
/// </summary>
public static partial class GarageScene
{
    public static void Build(Runtime rt)
    {
        var ctx = new GarageSceneContext(rt);

        // a copy of the music object: it destroys itself when the launch scene's music plays on
        BuildMusic(rt);

        BuildCameraAndAnchors(ctx);
        BuildRoom(ctx);
        BuildTurntableAndCars(ctx);

        ctx.Canvas = Ui.Canvas(rt, "Canvas", sortOrder: 0);
        ctx.OverlayCanvas = Ui.Canvas(rt, "OverlayCanvas", sortOrder: 10);

        BuildScripts(ctx);
        BuildHeaderAndMainButtons(ctx);
        BuildOptions(ctx);
        BuildCredits(ctx);
        BuildModeAndMapChoice(ctx);
        BuildGaragePanel(ctx);

        BuildCustomisation(ctx);
        BuildCalendar(ctx);
        BuildPromotion(ctx);
        WireLinks(ctx);
        BuildControlsScreen(ctx);
        BuildLoadingScreen(ctx);
    }

    /// <summary>The music object: tagged "Music", playing the music loop from its creation.</summary>
    public static GameObject BuildMusic(Runtime rt)
    {
        var go = rt.CreateObject("Music");
        go.Tag = Tags.Music;
        go.AddComponent<SingletonMusic>();
        var source = go.AddComponent<AudioSource>();
        source.Clip = "music";
        source.Loop = true;
        source.PlayOnAwake = true;
        source.Volume = 0.55f;
        return go;
    }

    /// <summary>The "Scripts" object: menu controller, car carousel, ownership controller, languages and the settings applier.</summary>
    private static void BuildScripts(GarageSceneContext ctx)
    {
        var rt = ctx.Runtime;
        var scripts = rt.CreateObject("Scripts");
        scripts.Tag = Tags.Scripts;
        ctx.Scripts = scripts;
        var menu = scripts.AddComponent<MenuScript>();
        var carousel = scripts.AddComponent<CarSelectSystem>();
        var prefs = scripts.AddComponent<PlayerPrefsController>();
        ctx.Language = scripts.AddComponent<languageSystem>();
        scripts.AddComponent<CheckSettings>();
        ctx.Menu = menu;
        ctx.CarSelect = carousel;
        ctx.Prefs = prefs;

        menu.sceneCamera = ctx.Camera;
        menu.cameraAnimator = ctx.Camera.GetComponent<MenuCameraAnimator>()!;
        menu.firstCamTransform = ctx.FirstCamAnchor;
        menu.garageCameraTransform = ctx.GarageCamAnchor;
        menu.customizeCamTransform = ctx.CustomizeCamAnchor;
        menu.wheelSmokeTransform = ctx.WheelSmokeCamAnchor;
        carousel.cars = ctx.Cars.ToList();
        carousel.playerPrefsController = prefs;
        ctx.Turntable.GetComponent<GarageTurntable>()!.menu = menu;

        prefs.currentCar = 0;
        prefs.neededMoney = content.CarCatalog.Cars.Select(c => c.NeededMoney).ToList();
        prefs.neededKm = content.CarCatalog.Cars.Select(c => c.NeededKm).ToList();
    }
}
