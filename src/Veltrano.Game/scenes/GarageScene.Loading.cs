namespace Veltrano.Game.scenes;

public static partial class GarageScene
{
    /// <summary>
    /// The overlay shown once a drive is chosen, over everything, with the menu's loading text in the
    /// player's language; the menu draws one frame of it before the driving scene is built.
    /// </summary>
    private static void BuildLoadingScreen(GarageSceneContext ctx)
    {
        var overlay = DrivingSceneKit.BuildLoadingScreen(ctx.Runtime);
        ctx.Menu.loadingScreen = overlay;
        ctx.Language.loadingText = Engine.UI.Ui.TextIn(overlay.FindChild("LoadingText")!);
    }
}
