using System.Globalization;
using Veltrano.Desktop.Window;
using Veltrano.Engine;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Input;
using Veltrano.Engine.Saving;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.localisation;
using Veltrano.Game.menu;
using Veltrano.Game.Tests.e2e;

namespace Veltrano.Desktop.Tests.E2e;

/// <summary>
/// The player's first session again, in the real window with the desktop's own services: the device's
/// language comes from the thread's culture as on a real desktop, the frames are drawn, and at each
/// step a screenshot is saved (next to the test assembly, in e2e-screenshots) and checked for content.
/// The drive is shorter (15 s) and the drift run's clock is cut to 10 s so a software renderer keeps up.
/// </summary>
public sealed class WindowJourneyTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>The window's hands: whole window frames at a fixed 1/60 s, taps and keys into the runtime's input.</summary>
    private sealed class WindowHands(GameWindow window, Runtime runtime, string shots, List<string> saved) : IPlayerHands
    {
        private const int Finger = 90;
        // the window reads the real keyboard before each frame; a held key is pressed again each frame
        private readonly HashSet<Key> _held = new();

        public Runtime Runtime => runtime;

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Step(null);
        }

        public bool FramesUntil(Func<bool> condition, int maxFrames)
        {
            for (int i = 0; i < maxFrames; i++)
            {
                if (condition()) return true;
                Step(null);
            }
            return condition();
        }

        private void Step(Func<bool>? capture)
        {
            foreach (var k in _held) runtime.Input.SetKey(k, true);
            WindowFocus.Keep();
            window.Step(1f / 60f, capture);
        }

        public void Tap(string name)
        {
            var go = runtime.FindIncludingHidden(name);
            Assert.True(go != null && go.ActiveInHierarchy, $"'{name}' is not shown in '{runtime.ActiveSceneName}'");
            var control = go!.GetComponent<Selectable>()!;
            runtime.Ui.Invalidate();
            var at = runtime.Ui.ScreenCenterOf(control);
            Assert.True(runtime.Ui.HitTest(at) == control, $"'{name}' is covered or not interactable in '{runtime.ActiveSceneName}'");
            runtime.Input.SetPointer(Finger, at, true);
            Frames(1);
            runtime.Input.SetPointer(Finger, at, false);
            Frames(1);
        }

        public void Press(Key key)
        {
            runtime.Input.TapKey(key);
            Frames(2);
        }

        public void Hold(Key key)
        {
            _held.Add(key);
            runtime.Input.HoldKey(key);
        }

        public void Release(Key key)
        {
            _held.Remove(key);
            runtime.Input.ReleaseKey(key);
        }

        public void Shot(string name)
        {
            Step(() => true);
            var frame = window.LastCapture!;
            string file = Path.Combine(shots, name + ".png");
            Assert.True(frame.SavePng(file), "could not write " + file);
            saved.Add(file);
            AssertNotBlank(frame, name);
        }
    }

    /// <summary>A real picture has many colours and light and dark parts, not one flat fill.</summary>
    private static void AssertNotBlank(FrameCapture f, string name)
    {
        var colours = new HashSet<int>();
        double sum = 0, sumSq = 0;
        int n = 0;
        for (int y = 0; y < f.Height; y += 4)
            for (int x = 0; x < f.Width; x += 4)
            {
                var c = f.Pixel(x, y);
                colours.Add((c.R >> 3) << 10 | (c.G >> 3) << 5 | (c.B >> 3));
                double l = 0.2126 * c.R + 0.7152 * c.G + 0.0722 * c.B;
                sum += l;
                sumSq += l * l;
                n++;
            }
        double mean = sum / n, sd = Math.Sqrt(Math.Max(0, sumSq / n - mean * mean));
        Assert.True(colours.Count >= 40 && sd >= 8, $"the '{name}' screenshot looks blank: {colours.Count} colours, brightness spread {sd:F1}");
    }

    [WindowTheory]
    [InlineData("en-GB", GameLanguage.English)]
    [InlineData("tr-TR", GameLanguage.Turkish)]
    [InlineData("de-DE", GameLanguage.German)]
    public void A_first_session_in_the_window_adds_up_and_every_step_has_a_picture(string culture, GameLanguage language)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "veltrano-window-e2e-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        var shots = Path.Combine(AppContext.BaseDirectory, "e2e-screenshots", culture);
        Directory.CreateDirectory(shots);
        var saved = new List<string>();
        var (ui, regional) = (CultureInfo.CurrentUICulture, CultureInfo.CurrentCulture);
        try
        {
            // the desktop takes the device's language and date format from the culture
            CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(culture);
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);

            using var log = new DebugLog(Path.Combine(dataDir, "veltrano.log"));
            var store = new SavedState(Path.Combine(dataDir, SavedState.FileName), log);
            using var runtime = new Runtime(store, log);
            runtime.Lifecycle.RethrowExceptions = true;
            WindowGame.Install(runtime, dataDir, log, """{ "adverts": { "adsEnabled": false } }""");
            ControlsOverlay.Ensure(runtime);

            using (var window = new GameWindow(runtime, new WindowSettings(1280, 720, "Veltrano journey") { VSync = false, Audio = false }))
            {
                runtime.Scenes.LoadNow(SceneNames.Launch);
                var journey = new PlayerJourney(new WindowHands(window, runtime, shots, saved), language, driveSeconds: 15f, driftSeconds: 10f);
                journey.Run();
                output.WriteLine(journey.Ledger.ToString());
            }
            runtime.RunQuit();

            Assert.Equal(Lang.Code(language), store.GetString(SaveKeys.Language));
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
            var reread = new SavedState(Path.Combine(dataDir, SavedState.FileName), new DebugLog());
            Assert.Equal(store.GetInt(SaveKeys.Money), reread.GetInt(SaveKeys.Money));
            Assert.Equal(new[] { "calendar", "garage", "city", "pause", "drift", "results", "garage-after" },
                saved.Select(Path.GetFileNameWithoutExtension));
            output.WriteLine("screenshots: " + shots);
        }
        finally
        {
            CultureInfo.CurrentUICulture = ui;
            CultureInfo.CurrentCulture = regional;
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}

/// <summary>A window test with cases; skipped, saying why, only where no X display can be opened.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!DisplayCheck.CanOpenDisplay(out var reason)) Skip = "needs a display (run under xvfb-run): " + reason;
    }
}
