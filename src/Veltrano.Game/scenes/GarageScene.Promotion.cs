using System.Numerics;
using Veltrano.Engine.UI;
using Veltrano.Game.ads;

namespace Veltrano.Game.scenes;

public static partial class GarageScene
{
    /// <summary>The rewarded-video button with its cooldown, the promotion panel and the banner switch.</summary>
    private static void BuildPromotion(GarageSceneContext ctx)
    {
        var rt = ctx.Runtime;
        AdsUi.AddStratoAdsTimer(rt);
        AdsUi.AddVideoButton(ctx.MainButtons, Ui.TopRight, new Vector2(-48, 170));
        var promotion = AdsUi.AddPromotionPanel(ctx.OverlayCanvas, ctx.Menu.dailyRewardPanel);
        ctx.Menu.advertisementPanel = promotion.advPanel!;
        // the back action hides the banner when these panels close; opening them shows it
        var showAdv = AdsUi.AddShowAdv(rt);
        foreach (var name in new[] { "DriveButton", "OptionsButton", "CreditsButton" })
            rt.FindIncludingHidden(name)?.GetComponent<Button>()?.OnClick.AddListener(showAdv.bannerGoster);
    }
}
