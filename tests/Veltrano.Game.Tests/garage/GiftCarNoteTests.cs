using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.Tests.e2e;
using Veltrano.Game.Tests.menu;

namespace Veltrano.Game.Tests.garage;

/// <summary>The gift car (car 10) in the garage: its note is readable beside the lock, in every language.</summary>
public class GiftCarNoteTests
{
    /// <summary>Opens the garage and pages right to car 10, as a player does.</summary>
    private static MenuTestHost AtTheGiftCar(string language, bool owned)
    {
        var game = new MenuTestHost(s =>
        {
            s.SetString(SaveKeys.Language, language);
            s.SetInt(SaveKeys.FirstPlay, 1);
            s.SetInt(SaveKeys.ChangedCars, 1);
            s.SetInt(SaveKeys.CarKey(0), 1);
            if (owned) s.SetInt(SaveKeys.CarKey(10), 1);
        }).StartGarage();
        game.Tap("GarageButton");
        for (int i = 0; i < 10; i++) game.Tap("RightArrowButton");
        game.Host.RunFrames(2);
        Assert.Equal(10, game.Carousel.currentCar);
        return game;
    }

    [Theory]
    [InlineData("TR", "ya da", "7 günlük takvimin hediye arabası")]
    [InlineData("ALM", "oder", "Geschenkauto des 7-Tage-Kalenders")]
    [InlineData("ENG", "or", "Gift car of the 7-day calendar")]
    public void The_locked_gift_car_shows_its_note_clear_of_the_lock(string language, string or, string note)
    {
        using var game = AtTheGiftCar(language, owned: false);
        Assert.True(game.Shown("LockImage"));
        Assert.True(game.Shown("GiftCarText"));
        Assert.Equal(note, game.Label("GiftCarLabel"));
        Assert.Equal(or, game.Label("GiftCarOrText"));
        Assert.True(game.Shown("GiftCarOrText"));

        var lockBox = game.Host.Get<Image>("LockImage").Rect;
        var card = game.Host.Get<Image>("GiftCarText").Rect;
        Assert.False(lockBox.Overlaps(card), $"the lock {lockBox} lies on the note {card}");
        // both texts fit the card, the "or" on a line of its own over the note, both centred under the lock
        var noteDrawn = LayoutInspector.Draw(game.Host.Get<Text>("GiftCarLabel"));
        var orDrawn = LayoutInspector.Draw(game.Host.Get<Text>("GiftCarOrText"));
        Assert.True(noteDrawn.Fits && orDrawn.Fits);
        Assert.False(noteDrawn.Box.Overlaps(orDrawn.Box), $"\"{or}\" {orDrawn.Box} runs into the note {noteDrawn.Box}");
        Assert.True(orDrawn.Box.Max.Y <= noteDrawn.Box.Min.Y + 0.5f, $"\"{or}\" {orDrawn.Box} is not over the note {noteDrawn.Box}");
        Assert.InRange(orDrawn.Box.Center.X - lockBox.Center.X, -2f, 2f);
        Assert.InRange(noteDrawn.Box.Center.X - lockBox.Center.X, -2f, 2f);
        Assert.True(card.ContainsRect(noteDrawn.Box) && card.ContainsRect(orDrawn.Box));
        Assert.DoesNotContain(LayoutInspector.Inspect(game.Runtime), f => f.Where.Contains("GiftCar", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("TR")]
    [InlineData("ENG")]
    public void Once_the_gift_car_is_owned_its_note_stands_alone(string language)
    {
        using var game = AtTheGiftCar(language, owned: true);
        Assert.False(game.Shown("LockImage"));
        Assert.True(game.Shown("GiftCarText"));
        Assert.False(game.Shown("GiftCarOrText"));
        // the card closes round the note alone: no empty line where the "or" stood
        var card = game.Host.Get<Image>("GiftCarText").Rect;
        var noteDrawn = LayoutInspector.Draw(game.Host.Get<Text>("GiftCarLabel"));
        Assert.True(noteDrawn.Fits && card.ContainsRect(noteDrawn.Box), $"the note {noteDrawn.Box} in the card {card}");
        Assert.InRange(noteDrawn.Box.Center.Y - card.Center.Y, -3f, 3f);

        // paging on hides the note with the car
        game.Tap("RightArrowButton");
        game.Host.RunFrames(1);
        Assert.False(game.Shown("GiftCarText"));
    }
}
