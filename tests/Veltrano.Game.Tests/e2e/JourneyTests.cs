using Veltrano.Engine;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Input;
using Veltrano.Engine.Saving;
using Veltrano.Engine.Services;
using Veltrano.Game.core;
using Veltrano.Game.localisation;

namespace Veltrano.Game.Tests.e2e;

/// <summary>
/// The first session of a new player, headless, in the three languages the device can ask for: the
/// calendar, a purchase, paint, a minute of city driving with the autopilot, the pause screen, a full
/// drift run and the way back; money and KM must be exactly what the steps earned, on screen and on disk.
/// </summary>
public class JourneyTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>The session's hands: the headless host.</summary>
    private sealed class HeadlessHands(GameSession session) : IPlayerHands
    {
        public Runtime Runtime => session.Runtime;
        public void Frames(int n) => session.Host.RunFrames(n);
        public bool FramesUntil(Func<bool> condition, int maxFrames) => session.Host.RunUntil(condition, maxFrames);
        public void Tap(string name) => session.Tap(name);
        public void Press(Key key) => session.Press(key);
        public void Hold(Key key) => session.Hold(key);
        public void Release(Key key) => session.Release(key);
        public void Shot(string name) { }
    }

    [Theory]
    [InlineData(SystemLanguage.English, GameLanguage.English, "ENG")]
    [InlineData(SystemLanguage.Turkish, GameLanguage.Turkish, "TR")]
    [InlineData(SystemLanguage.German, GameLanguage.German, "ALM")]
    public void A_first_session_adds_up_to_exactly_what_the_player_earned(SystemLanguage device, GameLanguage language, string code)
    {
        using var s = new GameSession(device);
        s.Start(SceneNames.Launch);
        Assert.Equal(PlayerJourney.Say(language, "Yükleniyor...", "Laden...", "Loading..."), s.Label("LoadingText"));

        var journey = new PlayerJourney(new HeadlessHands(s), language, driveSeconds: 60f);
        journey.Run();
        output.WriteLine(journey.Ledger.ToString());
        Assert.Equal(code, s.Saved.GetString(SaveKeys.Language));
        Assert.Equal(0, s.Log.Lines.Count(l => l.Level == LogLevel.Error));

        // quit as the window would: the store on disk holds the same totals
        s.Host.Quit();
        var reread = new SavedState(Path.Combine(s.DataDir, SavedState.FileName), new DebugLog());
        Assert.Equal(journey.Ledger.ExpectedMoney, reread.GetInt(SaveKeys.Money));
        Assert.Equal(journey.Ledger.ExpectedKm, reread.GetInt(SaveKeys.KM));
        Assert.Equal(1, reread.GetInt(SaveKeys.CarKey(1)));
        Assert.Equal(1, reread.GetInt(SaveKeys.SelectedCar));
        Assert.Equal(1, reread.GetInt(SaveKeys.NumberOfDays));
    }
}
