using Veltrano.Engine;
using Veltrano.Game.core;
using Veltrano.Game.platform;

namespace Veltrano.Game.ads;

/// <summary>Puts the banner up when a driving scene starts; its two operations are bound to controls in the scene.</summary>
public sealed class ShowAdv : Component
{
    protected override void Start()
    {
        // the menu shows its banner only while certain panels are open
        if (Runtime.ActiveSceneName != SceneNames.Garage) Runtime.Ads()?.ShowBanner();
    }

    public void bannerGoster() => Runtime.Ads()?.ShowBanner();

    public void bannerGizle() => Runtime.Ads()?.HideBanner();
}
