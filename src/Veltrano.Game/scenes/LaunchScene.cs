using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.localisation;
using Veltrano.Game.menu;
using Veltrano.Game.theme;

namespace Veltrano.Game.scenes;

/// <summary>
/// Builds the launch scene: the music object (created first, so the language step finds it), the
/// loading screen with its label, the push start-up and the settings applier that captures the screen
/// size before the garage marks the first run done.
/// </summary>
public static class LaunchScene
{
    public static void Build(Runtime rt)
    {
        GarageScene.BuildMusic(rt);

        var cam = rt.CreateObject("Main Camera");
        cam.AddComponent<Camera>();
        rt.Environment = new SceneEnvironment
        {
            SkyTop = new Color(0.04f, 0.045f, 0.06f),
            SkyHorizon = new Color(0.08f, 0.085f, 0.11f),
            FogEnabled = false,
        };

        var canvas = Ui.Canvas(rt, "Canvas");
        Ui.FillPanel(canvas, "Backdrop", new Color(0.045f, 0.05f, 0.07f)).GradientBottom = new Color(0.09f, 0.1f, 0.14f);
        var style = Theme.Accent;
        Theme.Label(canvas, "Brand", "VELTRANO", Ui.Center, new Vector2(0, -90), new Vector2(1200, 170), 150f, bold: true);
        Theme.AccentBar(canvas, "BrandBar", Ui.Center, new Vector2(0, 10), 260f);
        // the title's second word has a Turkish and an English form only
        Theme.Localised(canvas, "Subtitle", "Launch.Subtitle", Ui.Center, new Vector2(0, 64),
            new Vector2(900, 60), 40f, color: Theme.Muted, bold: true);
        var loading = Theme.Label(canvas, "LoadingText", "", Ui.Bottom, new Vector2(0, -120), new Vector2(800, 60), 36f, color: style);

        var scripts = rt.CreateObject("LaunchScripts");
        scripts.AddComponent<languageSystemForLoading>().loadingText = loading;
        scripts.AddComponent<bildirimatma>();
        scripts.AddComponent<CheckSettings>();
        ControlsOverlay.Ensure(rt);
    }
}
