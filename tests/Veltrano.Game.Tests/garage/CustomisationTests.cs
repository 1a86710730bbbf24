/*
 * Drives the customisation part of the garage through its real controls and checks where a colour
 * or spoiler choice ends up. The same colour buttons and picker serve three targets: body paint in
 * the garage view, spoiler paint in the customise view, and wheel smoke in the smoke choice.
 * Helpers open these views in that order, since the smoke choice is reached only through the
 * customise view. Results are read back from the car materials, the vehicle controllers, the saved
 * values and the button captions. Save keeps a smoke preview, while Escape leaves it unsaved.
 */
using System.Globalization;
using System.Numerics;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;
using Veltrano.Game.content;
using Veltrano.Game.scenes;
using Veltrano.Game.Tests.menu;
using Veltrano.Vehicles;

namespace Veltrano.Game.Tests.garage;

/// <summary>Paint, spoiler and wheel smoke in the garage, tapped and dragged as a player would.</summary>
public class CustomisationTests
{
    /// <summary>Car 6 has no spoilers; every other car has them.</summary>
    private const int CarWithoutSpoilers = 6;

    /// <summary>The garage view of a game whose calendar reward was taken today, so the main menu is in front.</summary>
    private static MenuTestHost Garage(Action<Engine.Saving.SavedState>? seed = null, string? language = null)
    {
        // The language is written first and the seed runs after it, so a seed may override it.
        // Both are applied before the scene loads.
        var game = new MenuTestHost(s =>
        {
            if (language != null) s.SetString("Language", language);
            seed?.Invoke(s);
        });
        game.StartGarage();
        game.Tap("GarageButton");
        game.Host.RunFrames(1);
        return game;
    }

    /// <summary>
    /// Must be called from the garage view, where the customise button is. The assertion makes a
    /// failed change of view show up here and not in a later colour check.
    /// </summary>
    private static void OpenCustomise(MenuTestHost game)
    {
        game.Tap("CustomizeButton");
        game.Host.RunFrames(1);
        Assert.True(game.Menu.customizeOn);
    }

    /// <summary>
    /// Passes through the customise view first, so it also starts from the garage view, and ends
    /// with the smoke choice open.
    /// </summary>
    private static void OpenSmokeChoice(MenuTestHost game)
    {
        OpenCustomise(game);
        game.Tap("WheelSmokeButton");
        Assert.True(game.Menu.smokeOn);
    }

    /// <summary>
    /// Takes the car by index whether or not it is in view, and looks it up on each call, so it
    /// also works after the garage has been loaded again.
    /// </summary>
    private static VehicleController Vehicle(MenuTestHost game, int car) => game.Carousel.cars[car].GetComponent<VehicleController>()!;

    private static CarMaterials Materials(MenuTestHost game) => CarMaterials.For(game.Runtime);

    /// <summary>
    /// Reads the first spoiler material only; What_a_colour_button_paints_follows_the_view checks
    /// that the second gets the same paint.
    /// </summary>
    private static Color SpoilerPaint(MenuTestHost game) => Materials(game).Spoilers[0].Color;

    private static Image SpoilerButtonImage(MenuTestHost game) => game.Host.Find("SelectSpoilerButton").GetComponent<Image>()!;

    private static string SpoilerButtonText(MenuTestHost game) => Ui.TextIn(game.Host.Find("SelectSpoilerButton"))!.Value;

    [Theory]
    [InlineData("Black", 0f, 0f, 0f)]
    [InlineData("White", 1f, 1f, 1f)]
    [InlineData("Red", 1f, 0f, 0f)]
    [InlineData("Blue", 0f, 0f, 1f)]
    [InlineData("Orange", 1f, 127f / 255f, 0f)]
    [InlineData("Green", 0f, 1f, 0f)]
    public void A_colour_button_in_the_wheel_smoke_choice_sets_the_pure_smoke_colour(string name, float r, float g, float b)
    {
        using var game = Garage();
        OpenSmokeChoice(game);
        // Both paints are recorded after the smoke choice is open, so a difference later can come
        // only from the colour button.
        var body = Materials(game).Body(0).Color;
        var spoiler = SpoilerPaint(game);

        game.Tap("Color" + name);
        Assert.Equal(new Color(r, g, b, 1f), Vehicle(game, 0).SmokeColors[0]);
        // smoke only: neither body nor spoiler paint changes
        Assert.Equal(body, Materials(game).Body(0).Color);
        Assert.Equal(spoiler, SpoilerPaint(game));
    }

    [Fact]
    public void The_saved_smoke_colour_comes_back_and_an_unsaved_one_does_not()
    {
        using var game = Garage();
        OpenSmokeChoice(game);
        // Opening the smoke choice leaves the car's controller running, which the delayed
        // switch-off test further down relies on.
        Assert.True(Vehicle(game, 0).Enabled);
        game.Tap("ColorOrange");
        game.Tap("SaveButton");
        Assert.False(game.Menu.smokeOn);
        Assert.True(game.Shown("WheelSmokeButton"));
        Assert.False(game.Shown("SaveButton"));

        // try green, then leave with the back action: nothing saved
        game.Tap("WheelSmokeButton");
        game.Tap("ColorGreen");
        game.Escape();
        Assert.False(game.Menu.smokeOn);

        // Loads the garage again on the same host, so the cars are set up afresh from the saved
        // values. Orange coming back shows both that the save was kept and that the green preview
        // was not written.
        game.StartGarage();
        game.Tap("GarageButton");
        game.Host.RunFrames(1);
        OpenSmokeChoice(game);
        Assert.Equal(new Color(1f, 127f / 255f, 0f, 1f), Vehicle(game, 0).SmokeColors[0]);
    }

    [Fact]
    public void What_a_colour_button_paints_follows_the_view()
    {
        // Car 1 is owned because the colour buttons are hidden for a locked car.
        using var game = Garage(s => s.SetInt("Car1", 1));
        var mats = Materials(game);
        // This is car 0's smoke, but the final assertion compares it with car 1's, so the test
        // also relies on both cars starting with the same smoke colour.
        var smokeBefore = Vehicle(game, 0).SmokeColors[0];

        // garage view: the body of the car in view
        game.Tap("ColorRed");
        Assert.Equal(GarageScene.PaintColors[2], mats.Body(0).Color);
        game.Tap("RightArrowButton");
        game.Host.RunFrames(1);
        game.Tap("ColorBlue");
        Assert.Equal(GarageScene.PaintColors[3], mats.Body(1).Color);
        // Painting car 1 must leave car 0 red: body paint is kept per car, whereas the spoiler has
        // two materials that are painted together.
        Assert.Equal(GarageScene.PaintColors[2], mats.Body(0).Color);

        // customise view: both spoiler materials, not the body
        OpenCustomise(game);
        game.Tap("ColorGreen");
        Assert.Equal(GarageScene.PaintColors[5], mats.Spoilers[0].Color);
        Assert.Equal(GarageScene.PaintColors[5], mats.Spoilers[1].Color);
        Assert.Equal(GarageScene.PaintColors[3], mats.Body(1).Color);
        Assert.Equal(smokeBefore, Vehicle(game, 1).SmokeColors[0]);
    }

    [Theory]
    [InlineData("garage")]
    [InlineData("customise")]
    [InlineData("smoke")]
    public void The_palette_button_toggles_the_picker_and_paints_nothing(string view)
    {
        using var game = Garage();
        // "garage" matches neither condition and stays in the view that Garage() opened.
        if (view == "customise") OpenCustomise(game);
        if (view == "smoke") OpenSmokeChoice(game);
        var body = Materials(game).Body(0).Color;
        var spoiler = SpoilerPaint(game);
        var smoke = Vehicle(game, 0).SmokeColors[0];

        Assert.False(game.Shown("Palette"));
        game.Tap("ColorPalette");
        Assert.True(game.Shown("Palette"));
        game.Tap("ColorPalette");
        Assert.False(game.Shown("Palette"));

        // Opening and closing the picker must not count as choosing a colour, so the three
        // possible targets are compared with their values from before the first tap.
        Assert.Equal(body, Materials(game).Body(0).Color);
        Assert.Equal(spoiler, SpoilerPaint(game));
        Assert.Equal(smoke, Vehicle(game, 0).SmokeColors[0]);
    }

    /// <summary>A window position at a fraction of a control's rectangle.</summary>
    private static Vector2 At(MenuTestHost game, string objectName, float fx, float fy)
    {
        // Fractions run from the rectangle's left and top edges. For a control at X 100 with width
        // 200, fx 0.5 gives canvas X 200, which is then converted to window coordinates for the
        // simulated pointer.
        var r = game.Host.Find(objectName).GetComponent<RectTransform>()!.Rect;
        return game.Runtime.Ui.CanvasToScreen(new Vector2(r.X + r.Width * fx, r.Y + r.Height * fy));
    }

    /// <summary>
    /// Compares channel by channel with a tolerance, because a tap just inside the picker's edge
    /// gives nearly, not exactly, the full colour: 0.995 across the square is not quite 1.
    /// </summary>
    private static void AssertClose(Color expected, Color actual, float tolerance = 0.05f)
    {
        Assert.True(MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance && MathF.Abs(expected.A - actual.A) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    [Fact]
    public void The_picker_paints_the_body_in_the_garage_and_the_smoke_in_the_smoke_choice()
    {
        using var game = Garage();
        game.Tap("ColorPalette");

        // hue a third of the way down the bar is green; the square's top right is the full colour
        game.Host.TapAt(At(game, "PaletteHue", 0.5f, 1f / 3f));
        game.Host.TapAt(At(game, "PaletteSquare", 0.995f, 0.005f));
        AssertClose(new Color(0f, 1f, 0f), Materials(game).Body(0).Color);

        // dragging down the left edge ends on black
        game.Host.Drag(At(game, "PaletteSquare", 0.5f, 0.5f), At(game, "PaletteSquare", 0.005f, 0.995f));
        AssertClose(new Color(0f, 0f, 0f), Materials(game).Body(0).Color);
        var swatch = game.Host.Find("PalettePreview").GetComponent<Image>()!.Color;
        AssertClose(Materials(game).Body(0).Color, swatch);

        // the same picker sets the wheel smoke while that choice is open, and leaves the body alone
        var body = Materials(game).Body(0).Color;
        game.Tap("CustomizeButton");
        game.Tap("WheelSmokeButton");
        // The picker opened in the garage view stays open on the way to the smoke choice, so no
        // second tap on the palette button is needed.
        Assert.True(game.Shown("Palette"));
        // The very top of the hue bar is red. Changing the hue first matters, because it still
        // stands at green from the earlier tap.
        game.Host.TapAt(At(game, "PaletteHue", 0.5f, 0.005f));
        game.Host.TapAt(At(game, "PaletteSquare", 0.995f, 0.005f));
        AssertClose(new Color(1f, 0f, 0f), Vehicle(game, 0).SmokeColors[0]);
        Assert.Equal(body, Materials(game).Body(0).Color);
    }

    [Fact]
    public void Paging_to_another_car_hides_the_picker()
    {
        // Owning car 1 keeps its colour controls available, so the picker disappears because of
        // the paging and not because of a lock.
        using var game = Garage(s => s.SetInt("Car1", 1));
        game.Tap("ColorPalette");
        Assert.True(game.Shown("Palette"));
        game.Tap("RightArrowButton");
        Assert.False(game.Shown("Palette"));
    }

    /// <summary>
    /// Captions are compared letter for letter, so these spellings must match the game's exactly.
    /// In English the last two columns are equal; only the other languages tell an unsaved
    /// no-spoiler entry from an unsaved spoiler.
    /// </summary>
    public static TheoryData<string, string, string, string, string> SpoilerTexts => new()
    {
        // language, saved no-spoiler entry, saved spoiler, other spoiler, no-spoiler entry not saved
        { "ENG", "Removed", "Selected", "Select Spoiler", "Select Spoiler" },
        { "ALM", "Entfernt", "Ausgewahlt", "Spoiler Auswahlen", "Spoiler Entfernen" },
        { "TR", "Kaldırıldı", "Seçildi", "Spoileri Seç", "Spoileri Kaldır" },
    };

    [Theory]
    [MemberData(nameof(SpoilerTexts))]
    public void The_spoiler_button_shows_whether_the_spoiler_in_view_is_the_saved_one(string language, string removed, string selected, string select, string remove)
    {
        var red = new Color(1f, 0f, 0f, 0.4f);
        var black = new Color(0f, 0f, 0f, 0.4f);
        using var game = Garage(language: language);
        // Nothing is seeded for the spoiler, so entry 0 counts as the saved one and the button
        // starts out red.
        OpenCustomise(game);
        Assert.Equal(removed, SpoilerButtonText(game));
        Assert.Equal(red, SpoilerButtonImage(game).Color);

        game.Tap("RightArrowButton");
        Assert.Equal(select, SpoilerButtonText(game));
        Assert.Equal(black, SpoilerButtonImage(game).Color);

        // Counted just before the tap, so interstitials requested on the way here do not matter;
        // saving a spoiler must add exactly one.
        int interstitials = game.Ads.Interstitials;
        game.Tap("SelectSpoilerButton");
        Assert.Equal(1, game.Saved.GetInt("idSpoiler"));
        Assert.Equal(selected, SpoilerButtonText(game));
        Assert.Equal(red, SpoilerButtonImage(game).Color);
        Assert.Equal(interstitials + 1, game.Ads.Interstitials);

        // the left arrow wraps from entry 1 to entry 0, the car without spoiler
        game.Tap("LeftArrowButton");
        Assert.Equal(remove, SpoilerButtonText(game));
        Assert.Equal(black, SpoilerButtonImage(game).Color);

        game.Tap("SelectSpoilerButton");
        Assert.Equal(0, game.Saved.GetInt("idSpoiler"));
        Assert.Equal(removed, SpoilerButtonText(game));
        Assert.Equal(red, SpoilerButtonImage(game).Color);
    }

    [Fact]
    public void A_car_without_spoilers_offers_only_the_wheel_smoke_in_the_spoiler_buttons_place()
    {
        using var game = Garage(s =>
        {
            // Owning and selecting the car makes the garage open on it directly, with its
            // customise button available.
            s.SetInt("Car" + CarWithoutSpoilers.ToString(CultureInfo.InvariantCulture), 1);
            s.SetInt("SelectedCar", CarWithoutSpoilers);
        });
        // Guards the constant: if the catalogue gave this car spoilers, the rest of the test would
        // mean nothing.
        Assert.False(CarCatalog.Get(CarWithoutSpoilers).HasSpoiler);
        game.Tap("ColorPalette");
        Assert.True(game.Shown("Palette"));

        OpenCustomise(game);
        Assert.False(game.Shown("Palette"));
        Assert.False(game.Shown("Colors"));
        Assert.False(game.Shown("ArrowButtons"));
        Assert.False(game.Shown("SelectSpoilerButton"));
        var smoke = game.Host.Find("WheelSmokeButton").GetComponent<RectTransform>()!.Rect;
        // This object marks the place of the spoiler button. With that button hidden, the centre
        // of the wheel-smoke button has to coincide with it.
        var slot = game.Host.Find("SelectSpoilerButtonTransform").GetComponent<RectTransform>()!.Rect;
        Assert.True(Vector2.Distance(slot.Center, smoke.Center) < 0.01f, $"wheel-smoke button at {smoke.Center}, slot at {slot.Center}");

        // The colours were hidden because this car has no spoiler to paint. They return for the
        // smoke choice and must go again, together with the picker, once Save closes it.
        game.Tap("WheelSmokeButton");
        Assert.True(game.Shown("Colors"));
        game.Tap("ColorPalette");
        Assert.True(game.Shown("Palette"));
        game.Tap("SaveButton");
        Assert.False(game.Shown("Palette"));
        Assert.False(game.Shown("Colors"));
        Assert.False(game.Shown("ArrowButtons"));
        Assert.True(game.Shown("WheelSmokeButton"));
    }

    [Fact]
    public void The_vehicle_controller_switched_off_after_a_save_is_the_one_of_the_car_in_view_3_s_later()
    {
        using var game = Garage(s => s.SetInt("Car1", 1));

        // car 1's controller runs after a smoke preview left without saving
        game.Tap("RightArrowButton");
        OpenSmokeChoice(game);
        // The first Escape leaves the smoke choice and the second the customise view. Neither
        // stops car 1's controller, which makes it possible to see later which car the timer acts
        // on.
        game.Escape();
        game.Escape();
        Assert.True(game.Menu.garageOn);
        Assert.True(Vehicle(game, 1).Enabled);

        // car 0: preview, save, back to the garage, page to car 1 at once
        game.Tap("LeftArrowButton");
        OpenSmokeChoice(game);
        Assert.True(Vehicle(game, 0).Enabled);
        // Save starts the 3 s delay while car 0 is in view. The car to switch off is picked when
        // the delay ends, so paging in the meantime moves the effect to car 1.
        game.Tap("SaveButton");
        game.Escape();
        game.Tap("RightArrowButton");
        Assert.Equal(1, game.Carousel.currentCar);

        // the save was a few frames ago; just before 3 s both still run
        game.Host.RunSeconds(2.8f);
        Assert.True(Vehicle(game, 1).Enabled);
        Assert.True(Vehicle(game, 0).Enabled);
        Assert.True(game.Host.RunUntil(() => !Vehicle(game, 1).Enabled, 30));
        // Car 0, whose smoke was saved, keeps running because it was no longer in view when the
        // delay ended.
        Assert.True(Vehicle(game, 0).Enabled);
    }
}
