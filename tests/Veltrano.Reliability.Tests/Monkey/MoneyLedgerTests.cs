/*
 * Runs a hosted game from a prepared save into the garage with a MoneyLedger listening to its
 * frames. InGarage builds both, and the caller disposes the game. One test earns and spends
 * through the buttons and expects no failures; the other writes to the saved state directly and
 * expects exactly one.
 */
using Veltrano.Engine.Saving;
using Veltrano.Game.core;
using Veltrano.Reliability.Tests.Support;

namespace Veltrano.Reliability.Tests.Monkey;

/// <summary>The monkey's ledger explains the game's real payments and catches money nobody paid.</summary>
public class MoneyLedgerTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private (GameHost Game, MoneyLedger Ledger) InGarage()
    {
        var values = SaveFiles.PlayedGame(money: 10_000);
        // With no last gift date the calendar offers day 1, and with car 0 selected, car 2 is two
        // taps of the right arrow away.
        values.Remove("LastGiftDateTime");
        values["SelectedCar"] = SavedValue.OfInt(0);
        SaveFiles.Write(_folder.File(SavedState.FileName), values);
        var game = new GameHost(_folder.Path);
        game.Host.Start(SceneNames.Launch);
        // The constructor takes the ledger's first snapshot, so building it before the wait puts
        // the frames into the garage under its check as well.
        var ledger = new MoneyLedger(game.Runtime, () => game.Video.ShowCount);
        game.WaitForScene(SceneNames.Garage, 120);
        game.Host.RunFrames(2);
        return (game, ledger);
    }

    [Fact]
    public void A_calendar_day_and_a_car_bought_through_the_buttons_are_all_explained()
    {
        var (game, ledger) = InGarage();
        using (game)
        {
            game.Tap("WinRewardButton1");
            game.Host.RunFrames(2);
            game.Tap("DailyRewardCloseButton");
            game.Host.RunFrames(2);
            game.Tap("GarageButton");
            game.Host.RunFrames(30);
            // car 2 costs 4000 and needs 20 KM; the played game has 321
            game.Tap("RightArrowButton");
            game.Host.RunFrames(2);
            game.Tap("RightArrowButton");
            game.Host.RunFrames(2);
            game.Tap("BuyButton");
            game.Host.RunFrames(2);

            Assert.Equal(10_000 + 1000 - 4000, game.Saved.GetInt("Money"));
            Assert.Empty(ledger.Failures);
            Assert.Equal(1, ledger.Payments["calendar day 1"]);
            Assert.Equal(1, ledger.Payments["car bought"]);
        }
    }

    [Theory]
    [InlineData("a stray payment", "Money", 1, null)]
    [InlineData("a pickup that pays twice", "Money", 1000, "city1_Money_07")]
    [InlineData("KM out of nowhere", "KM", 5, null)]
    [InlineData("money taken", "Money", -300, null)]
    public void Money_or_KM_that_no_payment_explains_is_a_failure(string what, string key, int change, string? alongWith)
    {
        var (game, ledger) = InGarage();
        using (game)
        {
            game.Saved.SetInt(key, game.Saved.GetInt(key) + change);
            // Written before the frame ends, so the ledger sees both changes together: +1000 with
            // the pickup's key explains 500 and leaves 500, one failure. Split over two frames,
            // they would give two.
            if (alongWith != null) game.Saved.SetInt(alongWith, 1);
            game.Host.RunFrames(1);
            Assert.True(ledger.Failures.Count == 1, $"{what}: {string.Join(" | ", ledger.Failures)}");
        }
    }
}
