/*
 * Follows car ownership through the garage: requirements, purchase, selection, the gift car and
 * the one-time move of cars to new indices. Tests seed money, KM, packages and owned cars, page to
 * a car, tap its buttons, and check the saved values and the panel. The panel is refreshed as
 * frames run, so a frame is usually run between a change and the check of what is shown. Buying
 * and selecting are separate steps: a purchase leaves the selected car as it was.
 */
using Veltrano.Engine.Rendering;
using Veltrano.Engine.Saving;
using Veltrano.Game.core;
using Veltrano.Game.garage;
using Veltrano.Game.Tests.menu;

namespace Veltrano.Game.Tests.garage;

/// <summary>Owning, buying and selecting cars in the garage, as the player pages and taps.</summary>
public class OwnershipTests
{
    /// <summary>An established save owning car 0.</summary>
    private static Action<SavedState> Save(int money, int km, params int[] owned) => s =>
    {
        // ChangedCars marks the move of car indices as done. Without it a seeded Car3 would become
        // Car4 when the garage loads, and the tests would look at the wrong car. The helper
        // returns a delegate, so a test can apply it and then add values of its own.
        s.SetInt("FirstPlay", 1);
        s.SetInt("ChangedCars", 1);
        s.SetInt("Car0", 1);
        foreach (int car in owned) s.SetInt("Car" + car, 1);
        s.SetInt("Money", money);
        s.SetInt("KM", km);
    };

    private static MenuTestHost OpenGarage(Action<SavedState> seed)
    {
        var game = new MenuTestHost(seed).StartGarage();
        game.Tap("GarageButton");
        return game;
    }

    /// <summary>
    /// Taps only to the right and relies on wrapping to reach lower indices. The loop ends only on
    /// a match, so the car must exist and the garage view must be open. The extra frame lets the
    /// panel catch up with the new car.
    /// </summary>
    private static void PageTo(MenuTestHost game, int car)
    {
        while (game.Carousel.currentCar != car) game.Tap("RightArrowButton");
        game.Host.RunFrames(1);
    }

    /// <summary>
    /// Both limits are inclusive. The first case has exactly 4000 and 20 and ends with no money;
    /// the second has 5000, leaving 1000, while its 500 KM stay untouched because KM is a threshold
    /// and not a price.
    /// </summary>
    [Theory]
    [InlineData(4000, 20, 0, 20)]
    [InlineData(5000, 500, 1000, 500)]
    public void Money_and_KM_exactly_at_the_price_and_threshold_buy_the_car_and_only_money_is_spent(int money, int km, int moneyAfter, int kmAfter)
    {
        using var game = OpenGarage(Save(money, km));
        PageTo(game, 2); // Toro: 4000 money, 20 KM
        Assert.True(game.Shown("LockImage"));
        Assert.True(game.Shown("BuyButton"));
        Assert.Equal("4000", game.Label("NeededMoneyText"));
        Assert.Equal("20 KM", game.Label("NeededKmText"));

        game.Tap("BuyButton");
        Assert.Equal(1, game.Saved.GetInt("Car2"));
        Assert.Equal(moneyAfter, game.Saved.GetInt("Money"));
        Assert.Equal(kmAfter, game.Saved.GetInt("KM"));
        // The purchase requests one interstitial, and selecting the car below brings the total to
        // two.
        Assert.Equal(1, game.Ads.Interstitials);
        Assert.Equal(0, game.Saved.GetInt("SelectedCar"));

        // owned now: the lock goes, Select shows; selecting saves the car
        game.Host.RunFrames(1);
        Assert.False(game.Shown("LockImage"));
        Assert.False(game.Shown("BuyButton"));
        Assert.Equal(moneyAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Label("MoneyText"));
        game.Tap("SelectButton");
        Assert.Equal(2, game.Saved.GetInt("SelectedCar"));
        Assert.Equal(2, game.Ads.Interstitials);
        game.Host.RunFrames(1);
        Assert.True(game.Shown("SelectedIcon"));
        Assert.False(game.Shown("SelectButton"));
        Assert.True(game.Shown("CustomizeButton"));
    }

    /// <summary>
    /// Each case misses one limit by one: 3999 against 4000, then 19 against 20. The 100000 money
    /// in the second shows that money cannot stand in for missing KM.
    /// </summary>
    [Theory]
    [InlineData(3999, 20)]
    [InlineData(100000, 19)]
    public void A_refused_purchase_shows_the_note_changes_nothing_and_requests_no_interstitial(int money, int km)
    {
        using var game = OpenGarage(Save(money, km));
        PageTo(game, 2);
        game.Tap("BuyButton");
        Assert.True(game.Shown("InsufficientMoneyText"));
        Assert.Equal(0, game.Saved.GetInt("Car2"));
        Assert.Equal(money, game.Saved.GetInt("Money"));
        Assert.Equal(km, game.Saved.GetInt("KM"));
        Assert.Equal(0, game.Ads.Interstitials);

        // the note stays until the carousel moves
        game.Host.RunFrames(30);
        Assert.True(game.Shown("InsufficientMoneyText"));
        game.Tap("RightArrowButton");
        Assert.False(game.Shown("InsufficientMoneyText"));
    }

    [Fact]
    public void Leaving_the_garage_view_hides_the_refusal_note()
    {
        using var game = OpenGarage(Save(0, 0));
        PageTo(game, 2);
        game.Tap("BuyButton");
        Assert.True(game.Shown("InsufficientMoneyText"));
        game.Escape();
        // Reads the note's own active flag, so the check does not pass merely because the panel
        // around it is hidden.
        Assert.False(game.Prefs.insufficientMoneyText.ActiveSelf);
    }

    [Fact]
    public void A_package_car_needing_packages_the_player_lacks_only_logs_Not_worked()
    {
        // Money and KM are plentiful, so only the missing packages can stop the purchase.
        using var game = OpenGarage(Save(100000, 1000));
        PageTo(game, 3); // Brezza: five blue packages
        Assert.True(game.Shown("NeededPackageText"));
        Assert.False(game.Shown("NeededMoneyText"));
        Assert.False(game.Shown("ReachText"));
        Assert.Equal("Collect 5 Blue packages.(0/5)", game.Label("NeededPackageText"));
        // The text takes the colour of the package type: cyan here for blue, pure green for the
        // green ones.
        Assert.Equal(new Color(0, 1, 1, 1), game.Prefs.neededPackageText.Color);

        game.Tap("BuyButton");
        Assert.Equal(1, game.LogCount("Not worked"));
        Assert.Equal(0, game.Saved.GetInt("Car3"));
        Assert.Equal(100000, game.Saved.GetInt("Money"));
        // The money note belongs to money cars; a refusal for missing packages leaves it hidden.
        Assert.False(game.Shown("InsufficientMoneyText"));
        Assert.Equal(0, game.Ads.Interstitials);
    }

    /// <summary>
    /// The player holds no packages, and 0 already reaches a need of 0 or of -2, so a negative
    /// quantity acts like none.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void A_package_car_needing_no_packages_is_bought_at_once_without_money(int quantity)
    {
        using var game = OpenGarage(Save(500, 0));
        var info = game.Carousel.cars[6].GetComponent<CarInfo>()!; // Mulo: green packages
        // Changed before paging, so the panel and the purchase both work with the new quantity.
        info.packageQuantity = quantity;
        PageTo(game, 6);
        game.Tap("BuyButton");
        Assert.Equal(1, game.Saved.GetInt("Car6"));
        Assert.Equal(500, game.Saved.GetInt("Money"));
        Assert.Equal(0, game.LogCount("Not worked"));
        Assert.Equal(1, game.Ads.Interstitials);
    }

    [Fact]
    public void Enough_packages_buy_the_car_and_the_packages_stay()
    {
        // Applies the common seed to the same state and then adds the packages. Eight held against
        // eight needed is just enough, and the count is still 8 afterwards because packages are
        // not spent.
        using var game = OpenGarage(s => { Save(0, 0)(s); s.SetInt("GreenPackages", 8); });
        PageTo(game, 6);
        Assert.Equal("Collect 8 Green packages.(8/8)", game.Label("NeededPackageText"));
        Assert.Equal(new Color(0, 1, 0, 1), game.Prefs.neededPackageText.Color);
        game.Tap("BuyButton");
        Assert.Equal(1, game.Saved.GetInt("Car6"));
        Assert.Equal(8, game.Saved.GetInt("GreenPackages"));
        Assert.Equal(0, game.Saved.GetInt("Money"));
    }

    [Fact]
    public void A_fresh_save_owns_car_0_selected_with_1000_money_and_the_migration_follows_at_the_next_visit()
    {
        using var game = new MenuTestHost().StartGarage();
        Assert.Equal(1, game.Saved.GetInt("Car0"));
        Assert.Equal(1000, game.Saved.GetInt("Money"));
        Assert.Equal(0, game.Saved.GetInt("DownloadGame"));
        // The first visit sets up the new save without this key, so the move of car indices is
        // still to come at the next load.
        Assert.False(game.Saved.HasKey("ChangedCars"));
        game.Tap("GarageButton");
        game.Host.RunFrames(1);
        Assert.Equal("1000", game.Label("MoneyText"));
        Assert.Equal("0", game.Label("KmText"));
        Assert.True(game.Shown("SelectedIcon"));
        Assert.False(game.Shown("LockImage"));
        Assert.Equal("Download the new game", game.Menu.downloadNewGameText.Value);

        // a car bought in this first visit under an old index moves at the second visit
        game.Saved.SetInt("Money", 20000);
        game.Saved.SetInt("KM", 100);
        PageTo(game, 5);
        game.Tap("BuyButton");
        Assert.Equal(1, game.Saved.GetInt("Car5"));
        // Loading the scene again is the second visit. It moves the ownership from index 5 to 8,
        // clears the old key and marks the move as done.
        game.Runtime.Scenes.LoadScene(SceneNames.Garage);
        game.Host.RunFrames(1);
        Assert.Equal(1, game.Saved.GetInt("ChangedCars"));
        Assert.Equal(1, game.Saved.GetInt("Car8"));
        Assert.Equal(0, game.Saved.GetInt("Car5"));
    }

    [Fact]
    public void The_migration_moves_only_the_first_matching_car_and_keeps_the_selection()
    {
        using var game = new MenuTestHost(s =>
        {
            s.SetInt("FirstPlay", 1);
            s.SetInt("Car0", 1);
            // Cars 3 and 5 both have a new index, 4 and 8. Car 3 is matched first and ends the
            // search, so car 5 stays where it is.
            s.SetInt("Car3", 1);
            s.SetInt("Car5", 1);
            s.SetInt("SelectedCar", 3);
        }).StartGarage();
        Assert.Equal(1, game.Saved.GetInt("Car4"));
        Assert.Equal(0, game.Saved.GetInt("Car3"));
        Assert.Equal(1, game.Saved.GetInt("Car5"));
        Assert.Equal(0, game.Saved.GetInt("Car8"));
        // Only ownership moves: the selection still says 3 although the car is now recorded under
        // 4.
        Assert.Equal(3, game.Saved.GetInt("SelectedCar"));
        Assert.Equal(1, game.Saved.GetInt("ChangedCars"));
    }

    [Fact]
    public void The_gift_car_note_shows_at_car_10_owned_or_not_and_the_gift_owns_it()
    {
        using var game = OpenGarage(Save(0, 0));
        // Stops one car short, so that the note is seen to appear on the step to 10 and to vanish
        // again on the step to 11.
        PageTo(game, 9);
        Assert.False(game.Shown("GiftCarText"));
        game.Tap("RightArrowButton");
        game.Host.RunFrames(1);
        Assert.True(game.Shown("GiftCarText"));
        Assert.True(game.Shown("LockImage"));
        // Called directly, without paying. The lock goes on the next frame but the note stays,
        // since it depends on the car in view and not on ownership.
        game.Prefs.GiftCar();
        game.Host.RunFrames(1);
        Assert.Equal(1, game.Saved.GetInt("Car10"));
        Assert.True(game.Shown("GiftCarText"));
        Assert.False(game.Shown("LockImage"));
        game.Tap("RightArrowButton");
        game.Host.RunFrames(1);
        Assert.False(game.Shown("GiftCarText"));
    }

    [Fact]
    public void The_panel_follows_money_changed_by_another_component_the_next_frame()
    {
        using var game = OpenGarage(Save(50, 7));
        game.Saved.SetInt("Money", 12345);
        // A negative value shows that the label prints what is saved without clamping it to zero.
        game.Saved.SetInt("KM", -3);
        game.Host.RunFrames(1);
        Assert.Equal("12345", game.Label("MoneyText"));
        Assert.Equal("-3", game.Label("KmText"));
    }

    [Fact]
    public void Owned_cars_show_their_controls_by_view()
    {
        // Cars 0 and 1 are owned and no selection is seeded, so car 1 is owned but not the
        // selected one.
        using var game = OpenGarage(Save(0, 0, 1));
        PageTo(game, 1);
        // garage view, owned, not selected
        Assert.True(game.Shown("SelectButton"));
        Assert.False(game.Shown("SelectedIcon"));
        Assert.True(game.Shown("CustomizeButton"));
        Assert.True(game.Shown("Colors"));

        // customise view: never a Select button, the customisation panel shows
        game.Menu.garageOn = false;
        game.Menu.customizeOn = true;
        game.Host.RunFrames(1);
        Assert.False(game.Prefs.selectButton.GameObject.ActiveSelf);
        Assert.False(game.Prefs.customizeButton.GameObject.ActiveSelf);
        Assert.True(game.Prefs.customizeMenu.ActiveSelf);

        // a locked car in view hides every owner's control
        game.Menu.customizeOn = false;
        game.Menu.garageOn = true;
        PageTo(game, 2);
        Assert.False(game.Shown("SelectButton"));
        Assert.False(game.Shown("CustomizeButton"));
        Assert.False(game.Shown("SelectedIcon"));
        Assert.False(game.Prefs.colors.ActiveSelf);
        Assert.True(game.Shown("RequirementsPanel"));
    }
}
