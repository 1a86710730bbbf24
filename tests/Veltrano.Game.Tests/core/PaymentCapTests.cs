using Veltrano.Engine.Settings;
using Veltrano.Game.ads;
using Veltrano.Game.core;
using Veltrano.Game.platform;
using Veltrano.Game.scenes;
using Veltrano.Game.Tests.ads;
using Veltrano.Game.Tests.menu;

namespace Veltrano.Game.Tests.core;

/// <summary>
/// Every way money comes in off the road stops at the largest sum instead of wrapping round to a debt,
/// as the road payments do: a player close to the limit who collects more keeps the limit.
/// </summary>
public class PaymentCapTests
{
    public static TheoryData<string, int> NearTheLimit => new()
    {
        // how the money comes in, money before
        { "video", int.MaxValue - 10 },
        { "video", int.MaxValue },
        { "calendar", int.MaxValue - 10 },
        { "new game", int.MaxValue - 10 },
        // far from the limit each pays its whole amount
        { "video", 1000 },
        { "calendar", 1000 },
        { "new game", 1000 },
    };

    [Theory]
    [MemberData(nameof(NearTheLimit))]
    public void A_payment_near_the_limit_keeps_the_largest_sum(string route, int before)
    {
        int amount;
        int after;
        switch (route)
        {
            case "video":
            {
                using var game = new AdScenes(s => s.SetInt(SaveKeys.Money, before));
                game.Load(SceneNames.Garage);
                game.Video.NextResult = ShowResult.Finished;
                Assert.True(game.Host.Tap(game.VideoButton));
                amount = Stratoads.Payout;
                after = game.Money;
                break;
            }
            case "calendar":
            {
                // FirstPlay set: the garage's first run would put the money back to 1000
                using var game = new MenuTestHost(s => { s.SetInt(SaveKeys.FirstPlay, 1); s.SetInt(SaveKeys.Money, before); }, rewardTakenToday: false);
                game.StartGarage();
                game.Tap("WinRewardButton1");
                amount = GarageScene.CalendarAmounts[0];
                after = game.Saved.GetInt(SaveKeys.Money);
                break;
            }
            default:
            {
                using var game = new MenuTestHost(s => { s.SetInt(SaveKeys.FirstPlay, 1); s.SetInt(SaveKeys.Money, before); });
                game.Runtime.Services.Set(new GameSettings { Links = new LinkSettings { PromotedGamePage = "https://store.test/new" } });
                game.StartGarage();
                game.Tap("DownloadNewGame");
                amount = Veltrano.Game.menu.MenuScript.NewGameBonusMoney;
                after = game.Saved.GetInt(SaveKeys.Money);
                break;
            }
        }
        Assert.Equal((int)Math.Min(int.MaxValue, (long)before + amount), after);
        Assert.True(after >= before, $"{route}: {before} became {after}");
    }
}
