/*
 * Checks paging in the garage: the arrows step through cars or spoilers depending on which view is
 * open. A test seeds the saved values, loads the garage through MenuTestHost, taps or calls the
 * arrows, and then compares the carousel's index with the objects that are really active. Seeding
 * has to come before StartGarage, because the scene takes its starting car and spoiler from the
 * saved values. The spoiler tests first let a frame run and then work on buildCarSystem, which
 * belongs to the car in view.
 */
using Veltrano.Engine;
using Veltrano.Engine.UI;
using Veltrano.Game.garage;
using Veltrano.Game.Tests.menu;

namespace Veltrano.Game.Tests.garage;

/// <summary>The car carousel and each car's spoiler carousel.</summary>
public class CarouselTests
{
    /// <summary>
    /// Seeds the save, loads the garage scene and enters the garage view from the main menu.
    /// ChangedCars is set to 1 so that the one-time move of car indices does not run and disturb
    /// the seeded ownership. The caller owns the returned host and disposes it.
    /// </summary>
    private static MenuTestHost OpenGarage(int selected = 0, int idSpoiler = 0)
    {
        var game = new MenuTestHost(s =>
        {
            s.SetInt("FirstPlay", 1);
            s.SetInt("ChangedCars", 1);
            s.SetInt("Car0", 1);
            s.SetInt("SelectedCar", selected);
            s.SetInt("idSpoiler", idSpoiler);
        }).StartGarage();
        game.Tap("GarageButton");
        return game;
    }

    /// <summary>
    /// Pairs the cars with their indices and keeps the active ones. Assert.Single makes each call
    /// check exclusivity as well: no active car, or two at once, fails here before an index is
    /// returned.
    /// </summary>
    private static int ShownCar(MenuTestHost game)
    {
        var shown = game.Carousel.cars.Select((c, i) => (c, i)).Where(p => p.c.ActiveSelf).Select(p => p.i).ToList();
        Assert.Single(shown);
        return shown[0];
    }

    [Fact]
    public void The_arrows_wrap_from_the_last_car_to_the_first_and_back()
    {
        // Index 12 is the last car, so one step right must give 0 and one step left must give 12
        // again. The index and the active object are compared separately because they can differ.
        using var game = OpenGarage(selected: 12);
        Assert.Equal(12, ShownCar(game));
        game.Tap("RightArrowButton");
        Assert.Equal(0, game.Carousel.currentCar);
        Assert.Equal(0, ShownCar(game));
        game.Tap("LeftArrowButton");
        Assert.Equal(12, game.Carousel.currentCar);
        Assert.Equal(12, ShownCar(game));
        game.Tap("LeftArrowButton");
        Assert.Equal(11, ShownCar(game));
    }

    [Fact]
    public void Paging_updates_the_requirement_between_money_and_packages()
    {
        // Starting at car 2 means one tap lands on a package car and the next on a money car, so
        // both directions of the switch are seen.
        using var game = OpenGarage(selected: 2);
        game.Tap("RightArrowButton"); // 3: packages
        Assert.True(game.Shown("NeededPackageText"));
        Assert.False(game.Shown("NeededKmText"));
        Assert.False(game.Shown("ReachMoneyIcon"));
        game.Tap("RightArrowButton"); // 4: money
        Assert.False(game.Shown("NeededPackageText"));
        Assert.True(game.Shown("NeededKmText"));
        Assert.True(game.Shown("NeededMoneyText"));
        Assert.True(game.Shown("ReachText"));
        Assert.True(game.Shown("ReachMoneyIcon"));
    }

    [Fact]
    public void With_a_single_car_either_arrow_shows_the_same_car_and_checks_its_requirement_again()
    {
        using var game = OpenGarage();
        var carousel = game.Carousel;
        var only = carousel.cars[0];
        // With one entry both arrows wrap from 0 to 0, so the index alone cannot show that
        // anything happened.
        carousel.cars = new List<GameObject> { only };
        // The two texts are put in the wrong state for car 0, which is bought with money. Only a
        // fresh requirement check can turn them round, so the assertions after the tap prove that
        // paging to the same car still runs it.
        game.Prefs.neededPackageText.GameObject.SetActive(true);
        game.Prefs.neededKmText.GameObject.SetActive(false);

        game.Tap("RightArrowButton");
        Assert.Equal(0, carousel.currentCar);
        Assert.True(only.ActiveSelf);
        Assert.False(game.Prefs.neededPackageText.GameObject.ActiveSelf);
        Assert.True(game.Prefs.neededKmText.GameObject.ActiveSelf);

        game.Tap("LeftArrowButton");
        Assert.Equal(0, carousel.currentCar);
        Assert.True(only.ActiveSelf);
    }

    [Theory]
    [InlineData("Car")]
    [InlineData("Spoiler")]
    [InlineData("anything")]
    public void The_view_decides_what_the_arrows_page_whatever_the_argument(string argument)
    {
        using var game = OpenGarage();
        var carousel = game.Carousel;
        carousel.RightArrowButton(argument);
        Assert.Equal(1, carousel.currentCar); // garage view: cars

        // Back to car 0, followed by a frame, so that the spoiler carousel read next is that of
        // car 0.
        carousel.LeftArrowButton(argument);
        game.Host.RunFrames(1);
        var spoilers = carousel.buildCarSystem!;
        // The view flags are set directly, without the customise button, because they are what the
        // arrows consult. The car index must then stay at 0 while the spoiler index goes from 0 to
        // 1, even when the argument is "Car".
        game.Menu.garageOn = false;
        game.Menu.customizeOn = true;
        carousel.RightArrowButton(argument);
        Assert.Equal(0, carousel.currentCar);
        Assert.Equal(1, spoilers.currentSpoiler); // customise view: spoilers
    }

    [Fact]
    public void Outside_the_garage_views_the_argument_chooses_and_unknown_ones_do_nothing()
    {
        // The garage button is not tapped here, so neither garage view is open and the argument
        // decides.
        using var game = new MenuTestHost().StartGarage();
        game.Host.RunFrames(1);
        var carousel = game.Carousel;
        carousel.RightArrowButton("Car");
        Assert.Equal(1, carousel.currentCar);
        // Matching is case-sensitive: "car" and the empty string are both ignored. Had either one
        // counted, the index would have dropped from 1 to 0.
        carousel.LeftArrowButton("car");
        carousel.LeftArrowButton("");
        Assert.Equal(1, carousel.currentCar);
        game.Host.RunFrames(1);
        // Car 1 is in view by now, so it is that car's spoiler carousel that moves from 0 to 1.
        carousel.RightArrowButton("Spoiler");
        Assert.Equal(1, carousel.buildCarSystem!.currentSpoiler);
    }

    [Fact]
    public void Moving_to_another_car_hides_the_colour_picker()
    {
        using var game = OpenGarage();
        game.Menu.palette.SetActive(true);
        game.Tap("RightArrowButton");
        Assert.False(game.Menu.palette.ActiveSelf);
    }

    [Fact]
    public void Leaving_the_garage_shows_the_saved_car_but_keeps_the_paged_index_until_the_garage_opens_again()
    {
        // Two steps from the saved car 4 give 6 without selecting it. After Escape the active car
        // is 4 while currentCar still says 6, so code running outside the garage view must not
        // take currentCar for the visible car. Opening the garage again brings the two together.
        using var game = OpenGarage(selected: 4);
        game.Tap("RightArrowButton");
        game.Tap("RightArrowButton");
        Assert.Equal(6, ShownCar(game));
        game.Escape();
        Assert.Equal(4, ShownCar(game));
        Assert.Equal(6, game.Carousel.currentCar);
        game.Tap("GarageButton");
        Assert.Equal(4, game.Carousel.currentCar);
    }

    /// <summary>
    /// Turns the active flags into a list in carousel order, so one comparison checks both which
    /// spoiler shows and that the others are hidden.
    /// </summary>
    private static List<bool> SpoilersShown(BuildCarSystem spoilers) => spoilers.spoilers.Select(s => s.ActiveSelf).ToList();

    [Fact]
    public void Spoilers_page_both_ways_with_wrapping_and_show_one_at_a_time()
    {
        // The saved entry 2 is the starting point. With four entries the path is 2, 3, 0 by
        // stepping forward and then 3 by stepping back, which crosses the wrap in both directions.
        using var game = OpenGarage(idSpoiler: 2);
        game.Host.RunFrames(1);
        var spoilers = game.Carousel.buildCarSystem!;
        Assert.Equal(4, spoilers.spoilers.Count);
        Assert.Equal(new[] { false, false, true, false }, SpoilersShown(spoilers));

        spoilers.nextSpoiler();
        Assert.Equal(new[] { false, false, false, true }, SpoilersShown(spoilers));
        spoilers.nextSpoiler();
        Assert.Equal(0, spoilers.currentSpoiler);
        Assert.Equal(new[] { true, false, false, false }, SpoilersShown(spoilers));
        spoilers.backSpoiler();
        Assert.Equal(3, spoilers.currentSpoiler);
        Assert.Equal(new[] { false, false, false, true }, SpoilersShown(spoilers));
        Assert.Equal(2, game.Saved.GetInt("idSpoiler")); // paging saves nothing
    }

    [Fact]
    public void A_previewed_spoiler_is_replaced_by_the_saved_one_when_the_car_is_shown_again_with_one_test_line_per_showing()
    {
        using var game = OpenGarage(idSpoiler: 1);
        game.Host.RunFrames(1);
        // The baseline is taken after the first showing of car 0, so only later showings are
        // counted.
        int tests = game.LogCount("test");
        var spoilers = game.Carousel.buildCarSystem!;
        spoilers.nextSpoiler();
        spoilers.nextSpoiler();
        Assert.Equal(3, spoilers.currentSpoiler);

        // Showing car 1 adds one line and showing car 0 again adds the second. That second showing
        // also resets car 0's carousel from the previewed entry 3 to the saved entry 1.
        game.Tap("RightArrowButton");
        Assert.Equal(tests + 1, game.LogCount("test"));
        game.Tap("LeftArrowButton");
        Assert.Equal(tests + 2, game.LogCount("test"));
        Assert.Equal(1, spoilers.currentSpoiler);
        Assert.Equal(new[] { false, true, false, false }, SpoilersShown(spoilers));
    }

    [Fact]
    public void A_car_without_spoilers_pages_nothing_and_shows_nothing()
    {
        // The saved spoiler 2 has no counterpart on this car, whose list is empty. Paging must
        // leave the index at 2 and not wrap it against a count of zero.
        using var game = OpenGarage(selected: 6, idSpoiler: 2);
        game.Host.RunFrames(1);
        var spoilers = game.Carousel.buildCarSystem!;
        Assert.Empty(spoilers.spoilers);
        Assert.False(game.Carousel.cars[6].GetComponent<hasSpoiler>()!.Spoiler);
        spoilers.nextSpoiler();
        spoilers.backSpoiler();
        Assert.Equal(2, spoilers.currentSpoiler);
    }

    /// <summary>A spoiler button with an image and a caption, as the customise panel has.</summary>
    private static Button SpoilerButton(MenuTestHost game)
    {
        var canvas = game.Host.Find("Canvas");
        var b = Ui.Button(canvas, "TestSpoilerButton", "?", Ui.Center, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(10, 10),
            Engine.Rendering.Color.White);
        // Hands the new button to the menu, which is where spoiler paging looks for the button it
        // recolours and relabels.
        game.Menu.selectSpoilerButton = b.GameObject;
        return b;
    }

    /// <summary>
    /// The two cases start at either end of the list. From 0 the steps visit 1, 2, 3 and from 3
    /// they visit 0, 1, 2, so the wrap falls at a different step in each.
    /// </summary>
    [Theory]
    [InlineData(0, "Removed", 1f, "Select Spoiler", 0f)]
    [InlineData(3, "Selected", 1f, "Select Spoiler", 0f)]
    public void Paging_tells_the_spoiler_button_whether_the_saved_spoiler_and_the_no_spoiler_entry_are_in_view(
        int saved, string savedText, float savedRed, string otherText, float otherRed)
    {
        using var game = OpenGarage(idSpoiler: saved);
        game.Host.RunFrames(1);
        var button = SpoilerButton(game);
        var spoilers = game.Carousel.buildCarSystem!;
        var image = button.TargetGraphic!;
        var caption = Ui.TextIn(button.GameObject)!;

        // go all the way round: every entry other than the saved one reads as not chosen
        for (int step = 0; step < 3; step++)
        {
            spoilers.nextSpoiler();
            Assert.Equal(otherText, caption.Value);
            Assert.Equal(otherRed, image.Color.R);
            Assert.Equal(0.4f, image.Color.A);
        }
        // There are four entries, so the fourth step returns to the saved one and the chosen text
        // and red must come back.
        spoilers.nextSpoiler();
        Assert.Equal(saved, spoilers.currentSpoiler);
        Assert.Equal(savedText, caption.Value);
        Assert.Equal(savedRed, image.Color.R);
    }

    [Fact]
    public void The_no_spoiler_entry_when_another_is_saved_reads_remove_in_german()
    {
        using var game = new MenuTestHost(s =>
        {
            s.SetInt("FirstPlay", 1);
            s.SetInt("Car0", 1);
            s.SetInt("idSpoiler", 1);
            s.SetString("Language", "ALM");
        }).StartGarage();
        game.Tap("GarageButton");
        game.Host.RunFrames(1);
        var button = SpoilerButton(game);
        // One step back from the saved entry 1 reaches entry 0, which in German has its own
        // wording, different from that of other unsaved spoilers.
        game.Carousel.buildCarSystem!.backSpoiler();
        Assert.Equal("Spoiler Entfernen", Ui.TextIn(button.GameObject)!.Value);
    }

    [Fact]
    public void With_physics_running_the_garage_car_stays_on_its_turntable_and_its_controller_stays_off()
    {
        using var game = new MenuTestHost(s => { s.SetInt("FirstPlay", 1); s.SetInt("Car0", 1); });
        // The physics world is attached before the garage loads, so the garage car is set up with
        // physics already present.
        Engine.Physics.PhysicsWorld.AttachTo(game.Runtime); // left behind by a drive, as after a return from the city
        game.StartGarage();
        var car = game.Carousel.cars[0];
        var start = car.Transform.Position;
        // Many frames are run because a car that falls or rolls may have moved too little after
        // one frame to exceed the 0.01 tolerance.
        game.Host.RunFrames(120);
        Assert.True(System.Numerics.Vector3.Distance(start, car.Transform.Position) < 0.01f, $"car moved to {car.Transform.Position}");
        var vehicle = car.GetComponent<Vehicles.VehicleController>()!;
        Assert.False(vehicle.Enabled);
        Assert.True(vehicle.CustomizationMode);
    }
}
