using System.Numerics;
using Veltrano.Engine.Input;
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
}
