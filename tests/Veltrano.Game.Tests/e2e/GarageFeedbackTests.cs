using Veltrano.Engine.Services;
using Veltrano.Engine.UI;
using Veltrano.Game.ads;
using Veltrano.Game.core;
using Veltrano.Game.garage;
using Veltrano.Game.platform;
using Veltrano.Game.scenes;

namespace Veltrano.Game.Tests.e2e;

/// <summary>
/// What the menu and the garage tell the player about money: the main menu shows it (the video's reward
/// shows at once), BUY looks dimmed while the car in view is out of reach and still answers with the
/// refusal, and a car that only packages unlock says on its BUY button which packages it takes.
/// </summary>
public sealed class GarageFeedbackTests
{
    [Fact]
    public void The_main_menu_shows_the_money_and_the_video_reward_at_once()
    {
        using var s = Screens.Open("main-menu", SystemLanguage.English, 1280, 720);
        Assert.Equal(s.Money.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Label(GarageScene.MenuMoneyLabelName));
        int before = s.Money;

        s.Runtime.Services.Set<IRewardedVideoService>(new FakeRewardedVideoService { NextResult = ShowResult.Finished });
        s.Host.RunUntil(() => s.Find(stratoAdsTimer.ButtonName).GetComponent<Button>()!.Interactable, 60 * 15);
        s.Tap(stratoAdsTimer.ButtonName);
        Assert.Equal(before + 5000, s.Money);
        Assert.Equal((before + 5000).ToString(System.Globalization.CultureInfo.InvariantCulture), s.Label(GarageScene.MenuMoneyLabelName));
    }

    public enum Car { Toro = 2, PackageBlue5 = 3 }

    [Theory]
    [InlineData(Car.Toro, 5000, 25, 0, false)]
    [InlineData(Car.Toro, 4000, 20, 0, false)]     // exactly enough
    [InlineData(Car.Toro, 3999, 25, 0, true)]      // money short
    [InlineData(Car.Toro, 9000, 19, 0, true)]      // KM short
    [InlineData(Car.PackageBlue5, 0, 0, 5, false)]
    [InlineData(Car.PackageBlue5, 99999, 999, 4, true)]   // money does not buy it
    public void Buy_is_dimmed_while_the_car_is_out_of_reach_and_still_answers_the_tap(Car car, int money, int km, int bluePackages, bool dimmed)
    {
        using var s = Screens.Open("garage", SystemLanguage.English, 1280, 720);
        s.Saved.SetInt(SaveKeys.Money, money);
        s.Saved.SetInt(SaveKeys.KM, km);
        s.Saved.SetInt(SaveKeys.PackageKey("Blue"), bluePackages);
        for (int i = 0; i < (int)car; i++) s.Tap("RightArrowButton");
        s.Host.RunFrames(2);

        var prefs = s.Runtime.FindObjectOfType<PlayerPrefsController>()!;
        Assert.Equal((int)car, prefs.currentCar);
        var buy = s.Find("BuyButton").GetComponent<Button>()!;
        Assert.Equal(dimmed, prefs.BuyDimmed);
        Assert.Equal(dimmed, buy.StateTint.R < 0.7f);
        Assert.True(buy.Interactable, "a dimmed BUY still takes the tap");

        bool package = car == Car.PackageBlue5;
        Assert.Equal(package, s.Shown("BuyPackagesText"));
        Assert.Equal(!package, s.Shown(prefs.buyCaption!.GameObject.Name));
        if (package) Assert.Equal("5 × PACKAGES", s.Label("BuyPackagesText"));

        s.Tap("BuyButton");
        s.Host.RunFrames(1);
        bool bought = s.Saved.GetInt(SaveKeys.CarKey((int)car)) == 1;
        Assert.Equal(!dimmed, bought);
        if (!package) Assert.Equal(dimmed, s.Shown("InsufficientMoneyText"));
        Assert.Equal(dimmed ? money : package ? money : money - 4000, s.Money);
    }

    [Theory]
    [InlineData(SystemLanguage.Turkish, "5 × PAKET")]
    [InlineData(SystemLanguage.German, "5 × PAKETE")]
    public void The_package_buy_button_speaks_the_language(SystemLanguage language, string expected)
    {
        using var s = Screens.Open("garage", language, 1280, 720);
        for (int i = 0; i < (int)Car.PackageBlue5; i++) s.Tap("RightArrowButton");
        s.Host.RunFrames(2);
        Assert.Equal(expected, s.Label("BuyPackagesText"));
    }
}
