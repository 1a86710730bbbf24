using Veltrano.Engine.Services;
using Veltrano.Engine.UI;
using Veltrano.Game.ads;
using Veltrano.Game.scenes;

namespace Veltrano.Game.Tests.e2e;

/// <summary>
/// The advert countdown where the player can read it: in the drift arena it is drawn above the results
/// card and clear of it, so an advert due while the results show is announced; on the road it stays clear
/// of the speedometer.
/// </summary>
public sealed class CountdownPlacementTests
{
    [Theory]
    [InlineData(1024, 600)]
    [InlineData(1920, 1080)]
    public void Over_the_drift_results_the_countdown_is_drawn_above_the_card_and_beside_it(int width, int height)
    {
        using var s = Screens.Open("drift-results", SystemLanguage.English, width, height);
        var counter = s.Runtime.FindObjectsOfType<counterInGame>(includeHidden: true).Single();
        counter.timer = counterInGame.CountdownFrom + 2.5f;
        s.Host.RunFrames(1);

        var label = counter.sayac!;
        Assert.True(label.GameObject.ActiveInHierarchy);
        Assert.Equal("Ad in .. 3", label.Value);
        s.Runtime.Ui.Invalidate();
        var drawn = s.Runtime.Ui.DrawList.ToList();
        var card = s.Find("GameOverPanel").GetComponent<Image>()!;
        Assert.True(drawn.IndexOf(label) > drawn.IndexOf(card), "the countdown is drawn under the results card");
        var a = label.Rect;
        var b = card.Rect;
        bool overlap = MathF.Min(a.X + a.Width, b.X + b.Width) > MathF.Max(a.X, b.X) && MathF.Min(a.Y + a.Height, b.Y + b.Height) > MathF.Max(a.Y, b.Y);
        Assert.False(overlap, $"the countdown {a} lies on the results card {b}");
    }

    [Fact]
    public void On_the_road_the_countdown_is_clear_of_the_speedometer()
    {
        using var s = Screens.Open("city-hud", SystemLanguage.Turkish, 1024, 600);
        var counter = s.Runtime.FindObjectsOfType<counterInGame>(includeHidden: true).Single();
        counter.timer = counterInGame.CountdownFrom + 0.5f;
        s.Host.RunFrames(1);
        var label = counter.sayac!;
        Assert.Equal("5 saniye içinde reklam", label.Value);
        var gauge = s.Find("Speedometer").GetComponent<Image>()!.Rect;
        Assert.True(label.Rect.Y > gauge.Y + gauge.Height, $"the countdown {label.Rect} is not below the speedometer {gauge}");
    }
}
