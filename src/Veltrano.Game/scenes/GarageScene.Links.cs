namespace Veltrano.Game.scenes;

public static partial class GarageScene
{
    /// <summary>The main menu's new-game, more-games and social buttons call the menu's link operations.</summary>
    private static void WireLinks(GarageSceneContext ctx)
    {
        var menu = ctx.Menu;
        ctx.NewGameButton.OnClick.AddListener(menu.DownloadNewGame);
        ctx.MoreGamesButton.OnClick.AddListener(menu.MoreGames);
        ctx.SocialButton.OnClick.AddListener(menu.Facebook);
    }
}
