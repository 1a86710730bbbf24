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
        Assert.True(renderers.Count(r => r.IsStatic) >= renderers.Count - 40, "moving city parts beyond the billboards");
        Assert.NotNull(game.Runtime.FindObjectOfType<Light>());
        Assert.NotNull(game.Host.Find("Main Camera").GetComponent<Camera>());
    }
}
