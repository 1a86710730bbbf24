using System.Numerics;
using Veltrano.Desktop.Window;
using Veltrano.Engine;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Physics;
using Veltrano.Engine.Saving;
using Veltrano.Game.content;
using Veltrano.Game.core;
using Veltrano.Tests.Shared;

namespace Veltrano.Desktop.Tests.E2e;

/// <summary>
/// The drive's first coin and first package in the real window: the frames they are collected on
/// (the renderers change, the reward's label is shown for the first time, the car's ground patches
/// are found again) allocate nothing on the game's thread.
/// </summary>
[Collection(AllocationCounting.Name)]
public sealed class SteadyWindowDriveTests
{
    [WindowFact]
    public void The_first_coin_and_package_taken_in_the_window_allocate_nothing()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "veltrano-window-coin-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            using var log = new DebugLog(Path.Combine(dataDir, "veltrano.log"));
            // the store as the game makes it, its writer kept for the whole run
            var store = new SavedState(Path.Combine(dataDir, SavedState.FileName), log) { KeepsWriter = true };
            store.SetString(SaveKeys.Language, "ENG");
            store.SetInt(SaveKeys.Money, 0);
            using var runtime = new Runtime(store, log);
            runtime.Lifecycle.RethrowExceptions = true;
            WindowGame.Install(runtime, dataDir, log, """{ "adverts": { "adsEnabled": false } }""");
            using var window = new GameWindow(runtime, new WindowSettings(1280, 720, "Veltrano coin test") { VSync = false, Audio = false });
            runtime.Scenes.LoadNow(SceneNames.City);
            void Frames(int n)
            {
                for (int i = 0; i < n; i++)
                {
                    WindowFocus.Keep();
                    window.Step(1f / 60f);
                }
            }
            Frames(180); // the scene's first seconds: code runs for the first time, lists take their size

            var car = runtime.FindWithTag(Tags.Player)!;
            var coin = runtime.FindIncludingHidden("City_Money_07")!;
            var package = runtime.FindIncludingHidden(CityMapBuilder.PackagesName)!.Children[0];
            long allocated = 0;
            foreach (var target in new[] { coin.Transform.Position, package.Transform.Position })
            {
                car.Transform.Position = new Vector3(target.X, 0.1f, target.Z);
                var body = car.GetComponent<Rigidbody>()!;
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                long before = GC.GetAllocatedBytesForCurrentThread();
                Frames(300); // collected, the amount shown and hidden again by its timer
                allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            Assert.True(coin.IsDestroyed, "the coin was not taken");
            Assert.False(package.ActiveSelf, "the package was not taken");
            Assert.Equal(1, store.GetInt("City_Money_07"));
            Assert.Equal(0, allocated);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }
}
