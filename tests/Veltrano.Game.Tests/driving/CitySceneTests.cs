/*
 * Plays the city scenes in a headless game and judges them by what comes out: car position, log,
 * scene objects and label texts. Each test makes its own DrivingTestHost, which applies any saved
 * values before the game is installed; Start then loads the scene and runs one frame. From there a
 * test holds keys or teleports the car, and nothing moves on until it steps frames. At the default
 * 1/60 s a frame, 300 frames are 5 seconds.
 */
using System.Numerics;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Input;
using Veltrano.Engine.Rendering;
using Veltrano.Game.core;

namespace Veltrano.Game.Tests.driving;

/// <summary>The four city scenes as a player finds them.</summary>
public class CitySceneTests
{
    [Fact]
    public void Holding_the_gas_key_drives_the_car_down_the_road()
    {
        using var game = new DrivingTestHost().Start(SceneNames.City);
        var start = game.Car.Transform.Position;
        game.Host.Input.HoldKey(Key.W);
        game.Host.RunFrames(300);
        game.Host.Input.ReleaseKey(Key.W);
        float moved = Vector3.Distance(start, game.Car.Transform.Position);
        // 20 m in 5 s is an average of only 4 m/s, so this proves that the car drives, not how
        // fast it is.
        Assert.True(moved > 20f, $"moved {moved} m in 5 s, speed {game.Controller.Speed} km/h, at {game.Car.Transform.Position}");
    }

    [Theory]
    [InlineData(SceneNames.City)]
    [InlineData(SceneNames.CityWithTraffic)]
    [InlineData(SceneNames.City2)]
    [InlineData(SceneNames.City2WithTraffic)]
    public void Ten_seconds_of_driving_run_clean(string scene)
    {
        using var game = new DrivingTestHost().Start(scene);
        game.Host.Input.HoldKey(Key.W);
        game.Host.RunFrames(300);
        // W is still held, so the second five seconds are driven with gas and steering together.
        game.Host.Input.HoldKey(Key.D);
        game.Host.RunFrames(300);
        Assert.Equal(0, game.Runtime.Lifecycle.ExceptionCount);
        Assert.DoesNotContain(game.Host.Log.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(scene, game.Runtime.ActiveSceneName);
    }

    [Theory]
    [InlineData(SceneNames.City)]
    [InlineData(SceneNames.City2)]
    public void Level_geometry_is_static_and_the_map_is_lit_under_a_sky(string scene)
    {
        using var game = new DrivingTestHost().Start(scene);
        var map = game.Host.Find("Map");
        var renderers = map.GetComponentsInChildren<MeshRenderer>(includeHidden: true);
        Assert.True(renderers.Count > 500, $"only {renderers.Count} renderers in the city");
        // Up to 40 renderers may be non-static: of 600, at least 560 must be static.
        Assert.True(renderers.Count(r => r.IsStatic) >= renderers.Count - 40, "moving city parts beyond the billboards");
        Assert.NotNull(game.Runtime.FindObjectOfType<Light>());
        Assert.NotNull(game.Host.Find("Main Camera").GetComponent<Camera>());
    }

    [Fact]
    public void In_the_checkpoint_run_an_arrow_over_the_car_points_to_the_gate_now_shown()
    {
        using var game = new DrivingTestHost(s => s.SetInt(SaveKeys.CheckPointMode, 1)).Start(SceneNames.City);
        game.Host.RunFrames(2);
        var guide = game.Runtime.FindObjectOfType<Veltrano.Game.driving.CheckpointGuide>()!;
        var gates = game.Host.Find(Veltrano.Game.driving.checkpointSystem.CheckPointsName).Children;
        Assert.Same(gates[0], guide.Target);
        var arrow = guide.arrow!;
        var toGate = gates[0].Transform.Position - game.Car.Transform.Position;
        // Dropping the height leaves the heading alone to be compared; 0.99 then allows the arrow
        // to be about 8 degrees off.
        toGate.Y = 0;
        Assert.True(Vector3.Dot(arrow.Transform.Forward, Vector3.Normalize(toGate)) > 0.99f);
        Assert.StartsWith("1/8   ", game.Shown("Checkpoint_Text"));

        var p = gates[0].Transform.Position;
        // The gate gives only X and Z; the car is set down just above the road, whatever the
        // height of the gate's own origin.
        game.Teleport(new Vector3(p.X, 0.1f, p.Z));
        game.Host.RunFrames(2);
        Assert.Same(gates[1], guide.Target);
        Assert.StartsWith("2/8   ", game.Shown("Checkpoint_Text"));
    }

    [Fact]
    public void In_free_roam_there_is_no_arrow()
    {
        using var game = new DrivingTestHost().Start(SceneNames.City);
        game.Host.RunFrames(2);
        // The arrow object exists in free roam too and is merely inactive, so Find still returns
        // it.
        Assert.False(game.Host.Find("Checkpoint Arrow").ActiveSelf);
        Assert.Null(game.Shown("Checkpoint_Text"));
    }
}
