/*
 * Drives cars through simulated input, frame by frame, and checks what the player gets back. The
 * brake light test runs in the city and reads the colour of the taillights' material before,
 * during and after braking. The drift test runs in the arena: ArenaPoints calls a scripted driver
 * once before each frame and returns the banked points, so a fast flick and a slow doughnut can be
 * compared for the same car.
 */
using Veltrano.Engine.Input;
using Veltrano.Engine.Rendering;
using Veltrano.Game.driving;
using Veltrano.Game.core;
using Veltrano.Game.Tests.drift;

namespace Veltrano.Game.Tests.driving;

/// <summary>What the player sees and scores of the car's feel: the brake lights and the drift points of real drives.</summary>
public class DrivingFeelTests
{
    public enum BrakeBy { Key, SecondKey, PadTrigger }

    [Theory]
    [InlineData(BrakeBy.Key)]
    [InlineData(BrakeBy.SecondKey)]
    [InlineData(BrakeBy.PadTrigger)]
    public void The_brake_lights_light_for_any_brake_while_driving_forward_and_go_grey_again(BrakeBy by)
    {
        using var game = new DrivingTestHost().Start(SceneNames.City);
        var lights = game.Car.FindDescendant(Fren.TaillightsName)!.GetComponent<MeshRenderer>()!;
        var input = game.Host.Input;
        input.HoldKey(Key.W);
        Assert.True(game.Host.RunUntil(() => game.Controller.Speed > 40f, 900), $"only {game.Controller.Speed:F0} km/h");
        input.ReleaseKey(Key.W);
        // Rolling with no pedal pressed must show grey, so the red seen later comes from the brake
        // and not from lifting off the throttle.
        game.Host.RunFrames(2);
        Assert.Equal(Fren.Grey, lights.Material.Color);

        void Brake(bool on)
        {
            switch (by)
            {
                case BrakeBy.Key: input.SetKey(Key.S, on); break;
                case BrakeBy.SecondKey: input.SetKey(Key.Down, on); break;
                default:
                    // The pad stays connected after release; only the trigger's axis goes back to
                    // 0.
                    input.GamepadConnected = true;
                    input.SetAxis(PadAxis.LeftTrigger, on ? 0.6f : 0f);
                    break;
            }
        }
        Brake(true);
        game.Host.RunFrames(3);
        // Makes sure the red is read while the car still rolls forward, not at a standstill or in
        // reverse.
        Assert.True(game.Controller.ForwardSpeed > 5f, "still driving forward");
        Assert.Equal(Fren.Red, lights.Material.Color);
        Brake(false);
        game.Host.RunFrames(3);
        Assert.Equal(Fren.Grey, lights.Material.Color);
    }

    /// <summary>Banked points of 8 s of a scripted drive in the arena and 3 s to let the last drift end.</summary>
    private static float ArenaPoints(int car, Action<ArenaFixture, int> drive)
    {
        using var arena = new ArenaFixture(s => s.SetInt(SaveKeys.SelectedCar, car), realCars: true);
        arena.Host.RunFrames(30);
        for (int frame = 0; frame < 8 * 60; frame++)
        {
            drive(arena, frame);
            arena.Host.RunFrames(1);
        }
        // Only banked points are returned, so the keys are let go whatever the script left held,
        // and the last drift gets time to end and be counted.
        foreach (var k in new[] { Key.W, Key.A, Key.D, Key.Space }) arena.Host.Input.ReleaseKey(k);
        arena.Host.RunFrames(180);
        return arena.Drifting.totalDriftPoint;
    }

    [Theory]
    [InlineData(1)] // the first car on sale, rear-wheel drive
    [InlineData(5)] // all-wheel drive
    public void In_the_arena_a_handbrake_flick_at_60_scores_and_a_slow_doughnut_scores_nothing(int car)
    {
        // Frame at which the car first reaches 60 km/h, or -1 until then. The steps below count
        // from it: with a start at frame 200, the handbrake is released at 224, the steering swaps
        // sides at 260 and straightens at 300.
        int start = -1;
        float flick = ArenaPoints(car, (a, frame) =>
        {
            var input = a.Host.Input;
            input.HoldKey(Key.W);
            if (start < 0)
            {
                if (a.Controller.Speed < 60f) return;
                start = frame;
                input.HoldKey(Key.D);
                input.HoldKey(Key.Space);
            }
            int t = frame - start;
            if (t == 24) input.ReleaseKey(Key.Space);
            if (t == 60) { input.ReleaseKey(Key.D); input.HoldKey(Key.A); }
            if (t == 100) input.ReleaseKey(Key.A);
        });
        float slowest = float.MaxValue, fastest = 0f;
        float doughnut = ArenaPoints(car, (a, frame) =>
        {
            var input = a.Host.Input;
            input.HoldKey(Key.A);
            // Pulls the handbrake for 20 frames out of every 120, first in frames 60 to 79, then
            // 180 to 199.
            input.SetKey(Key.Space, frame % 120 is >= 60 and < 80);
            // Throttle only below 28 km/h, which holds the doughnut at a low speed.
            input.SetKey(Key.W, a.Controller.Speed < 28f);
            if (frame > 120)
            {
                slowest = MathF.Min(slowest, a.Controller.Speed);
                fastest = MathF.Max(fastest, a.Controller.Speed);
            }
        });
        // Checked first, because a score of zero proves something about slow doughnuts only if the
        // car really stayed slow.
        Assert.True(fastest < 36f, $"the doughnut ran up to {fastest:F0} km/h");
        Assert.True(flick > 20f, $"the flick banked {flick:F1} points");
        Assert.Equal(0f, doughnut);
    }
}
