using System.Numerics;
using Veltrano.Desktop.Ads;
using Veltrano.Desktop.Window;
using Veltrano.Engine;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Input;
using Veltrano.Engine.Saving;
using Veltrano.Game.ads;
using Veltrano.Game.core;
using Veltrano.Game.driving;
using Veltrano.Game.platform;
using Veltrano.Vehicles;

namespace Veltrano.Desktop.Tests.E2e;

/// <summary>
/// A full-screen advert in the real window stops the drift run under it: for the five seconds it shows,
/// the 100-second clock, the car and the advert countdown stand still, and the throttle held all along
/// does nothing; once it is closed the run goes on from where it was.
/// </summary>
public sealed class InterstitialWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [WindowFact]
    public void An_interstitial_in_the_drift_arena_costs_the_run_no_time_and_the_car_no_distance()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "veltrano-window-ad-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            using var log = new DebugLog(Path.Combine(dataDir, "veltrano.log"));
            var store = new SavedState(Path.Combine(dataDir, SavedState.FileName), log);
            store.SetString(SaveKeys.Language, "ENG");
            using var runtime = new Runtime(store, log);
            runtime.Lifecycle.RethrowExceptions = true;
            var settings = WindowGame.Install(runtime, dataDir, log, """{ "adverts": { "adsEnabled": true, "interstitialLoadTimeSeconds": 1 } }""");
            // the advert service as shipped, online: the first frame's request loads one second later
            var ads = new AdService(runtime, settings.Adverts, () => true);
            runtime.Services.Set<IAdService>(ads);

            using var window = new GameWindow(runtime, new WindowSettings(1280, 720, "Veltrano advert test") { VSync = false, Audio = false });
            runtime.Scenes.LoadNow(SceneNames.DriftArena);
            void Frames(int n, bool throttle)
            {
                // the window copies the real keyboard in before each frame: the held key goes in each time
                for (int i = 0; i < n; i++)
                {
                    if (throttle) runtime.Input.SetKey(Key.Up, true);
                    WindowFocus.Keep();
                    window.Step(1f / 60f);
                }
            }

            Frames(1, throttle: true);
            var car = runtime.FindWithTag(Tags.Player)!;
            var drift = car.GetComponent<CarDrifting>()!;
            var controller = car.GetComponent<VehicleController>()!;
            var counter = runtime.FindObjectOfType<counterInGame>()!;

            // full throttle from the start; the advert comes up about a second in, the car already rolling
            int waited = 0;
            while (!ads.InterstitialShowing && waited++ < 180) Frames(1, throttle: true);
            Assert.True(ads.InterstitialShowing, "no interstitial came up in the arena");
            Frames(1, throttle: true);
            float clock = drift.time, countdown = counter.timer, speed = controller.Speed;
            var position = car.Transform.Position;
            output.WriteLine(FormattableString.Invariant($"advert up: clock {clock:F2} s, car at {speed:F1} km/h"));
            Assert.True(speed > 3f, "the car should be moving when the advert comes");

            Frames(300, throttle: true);   // five seconds of the advert, the throttle held
            Assert.True(ads.InterstitialShowing);
            Assert.Equal(clock, drift.time);
            Assert.Equal(countdown, counter.timer);
            Assert.True(Vector3.Distance(position, car.Transform.Position) < 1e-4f,
                $"the car moved {Vector3.Distance(position, car.Transform.Position):F3} m under the advert");
            Assert.Equal(speed, controller.Speed, 3);

            // closed with the pointer, as the player does: the run goes on from the same second
            var close = runtime.Ui.ScreenCenterOf(ads.CloseButton);
            runtime.Input.SetPointer(90, close, true);
            Frames(1, throttle: false);
            runtime.Input.SetPointer(90, close, false);
            Frames(1, throttle: false);
            Assert.False(ads.InterstitialShowing);
            Frames(120, throttle: true);
            Assert.InRange(clock - drift.time, 1.9f, 2.1f);
            Assert.True(Vector3.Distance(position, car.Transform.Position) > 2f, "the car should drive on once the advert is closed");
        }
        finally
        {
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
