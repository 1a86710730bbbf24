using System.Numerics;
using Veltrano.Engine.Input;
using Veltrano.Engine.Saving;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.platform;
using Veltrano.Reliability.Tests.Support;
using Veltrano.Vehicles.Traffic;
using Xunit.Abstractions;

namespace Veltrano.Reliability.Tests.Monkey;

/// <summary>
/// A seeded monkey plays the whole game headless from the launch scene: 20,000 random actions of taps on
/// random points of the screen and on random shown controls (through the same hit test the window uses),
/// presses, holds, keys, runs of frames, the odd forced load of a scene and now and then a new day on the
/// device's clock. No component may throw, every saved key must keep its type and range, and every change
/// of money must be a payment the game makes (<see cref="MoneyLedger"/>).
/// </summary>
public class MonkeyTests(ITestOutputHelper output) : IDisposable
{
    private const int Actions = 20_000;
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    private static readonly Key[] Keys =
    {
        Key.Escape, Key.Escape, Key.J, Key.Up, Key.Down, Key.Left, Key.Right, Key.W, Key.A, Key.S, Key.D,
        Key.Space, Key.Enter, Key.R, Key.F1, Key.Tab, Key.Backspace, Key.LeftShift, Key.Digit1, Key.F3,
    };

    private static readonly string[] Scenes =
        { SceneNames.Garage, SceneNames.City, SceneNames.CityWithTraffic, SceneNames.City2, SceneNames.City2WithTraffic, SceneNames.DriftArena, SceneNames.TestTrack, SceneNames.Launch };

    [Theory]
    [InlineData(1)]
    public void Twenty_thousand_random_actions_throw_nothing_keep_every_saved_key_in_range_and_move_money_only_by_payments(int seed)
    {
        var video = new ChancyVideoService(seed);
        using var game = new GameHost(_folder.Path);
        game.Runtime.Services.Set<IRewardedVideoService>(video);
        var rng = new Random(seed);
        var scenesSeen = new HashSet<string>(StringComparer.Ordinal);
        var tapped = new Dictionary<string, int>(StringComparer.Ordinal);

        game.Host.Start(SceneNames.Launch);
        var ledger = new MoneyLedger(game.Runtime, () => video.Watched);
        var screen = game.Runtime.Screen;

        for (int action = 0; action < Actions; action++)
        {
            scenesSeen.Add(game.Scene);
            int roll = rng.Next(1000);
            if (roll < 380)
            {
                // a shown control, through the hit test
                var control = RandomControl(game, rng);
                if (control != null && game.Host.Tap(control))
                    tapped[control.Name] = tapped.GetValueOrDefault(control.Name) + 1;
                else game.Host.RunFrames(1);
            }
            else if (roll < 560)
            {
                game.Host.TapAt(new Vector2(rng.NextSingle() * screen.Width, rng.NextSingle() * screen.Height));
            }
            else if (roll < 590)
            {
                // a held control (a pedal, the handbrake) for a moment
                var control = RandomControl(game, rng);
                if (control != null && game.Host.Hold(control))
                {
                    game.Host.RunFrames(rng.Next(5, 40));
                    game.Host.ReleaseHold();
                }
                game.Host.RunFrames(1);
            }
            else if (roll < 730)
            {
                game.Host.PressKey(Keys[rng.Next(Keys.Length)]);
            }
            else if (roll < 760)
            {
                var key = Keys[rng.Next(3, 11)];
                game.Host.Input.SetKey(key, true);
                game.Host.RunFrames(rng.Next(5, 40));
                game.Host.Input.SetKey(key, false);
                game.Host.RunFrames(1);
            }
            else if (roll < 990)
            {
                game.Host.RunFrames(rng.Next(1, 8));
            }
            else if (roll < 995)
            {
                // the autopilot on or off from the next driving scene on: long drives, pickups, kilometres
                Autopilot.Request(game.Runtime, !Autopilot.IsRequested(game.Runtime));
                game.Host.RunFrames(1);
            }
            else if (roll < 998)
            {
                game.Runtime.Scenes.LoadScene(Scenes[rng.Next(Scenes.Length)]);
                game.Host.RunFrames(1);
            }
            else
            {
                // the player comes back the next day
                game.Host.Device.Now = game.Host.Device.Now.AddDays(1);
            }
        }
        game.Host.Quit();

        output.WriteLine($"seed {seed}: {ledger.Frames} frames; scenes {string.Join(", ", scenesSeen.Order(StringComparer.Ordinal))}");
        output.WriteLine("payments: " + string.Join(", ", ledger.Payments.OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => $"{p.Key} x{p.Value}")));
        output.WriteLine("most tapped: " + string.Join(", ", tapped.OrderByDescending(p => p.Value).Take(25).Select(p => $"{p.Key} x{p.Value}")));
        output.WriteLine($"money {game.Saved.GetInt("Money")}, KM {game.Saved.GetInt("KM")}, videos shown {video.Shown}, watched {video.Watched}");

        Assert.Equal(0, game.Runtime.Lifecycle.ExceptionCount);
        Assert.True(ledger.Failures.Count == 0, string.Join("\n", ledger.Failures.Take(20)));
        var problems = SavedGameRules.Violations(game.Saved, gameWritten: true, game.Host.Device.RegionalFormat);
        Assert.True(problems.Count == 0, string.Join("\n", problems));

        // the monkey went everywhere, and the ledger had payments to check
        Assert.True(scenesSeen.IsSupersetOf(Scenes), "scenes not reached: " + string.Join(", ", Scenes.Except(scenesSeen)));
        Assert.True(ledger.Payments.Count >= 3, "payments seen: " + string.Join(", ", ledger.Payments.Keys));

        // what the game flushed at quit is what it held
        var (reloaded, log) = SaveFiles.Load(game.Saved.FilePath!);
        Assert.Empty(log);
        Assert.Equal(Describe(game.Saved), Describe(reloaded));
    }

    private static Selectable? RandomControl(GameHost game, Random rng)
    {
        var shown = game.Runtime.FindObjectsOfType<Selectable>().Where(s => s.Interactable && !s.GameObject.IsDestroyed).ToList();
        return shown.Count == 0 ? null : shown[rng.Next(shown.Count)];
    }

    private static string Describe(SavedState s) =>
        string.Join("\n", s.Snapshot().Where(p => p.Value.Kind != SavedValueKind.Float || float.IsFinite(p.Value.FloatValue))
            .OrderBy(p => p.Key, StringComparer.Ordinal).Select(p => p.Key + "=" + p.Value));
}

/// <summary>A rewarded-video service that finishes, skips or fails at random (seeded) and counts the videos watched to the end.</summary>
public sealed class ChancyVideoService(int seed) : IRewardedVideoService
{
    private readonly Random _rng = new(seed * 7919);

    public int Shown { get; private set; }
    public int Watched { get; private set; }

    public void Show(string? placementId, Action<ShowResult> resultCallback)
    {
        Shown++;
        var result = (ShowResult)_rng.Next(3);
        if (result == ShowResult.Finished) Watched++;
        resultCallback(result);
    }
}
