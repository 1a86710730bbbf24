using System.Numerics;
using Veltrano.Game.content;
using Veltrano.Game.core;
using Veltrano.Game.driving;
using Veltrano.Tests.Shared;

namespace Veltrano.Game.Tests.driving;

/// <summary>What the player's first pickups cost a frame, once the scene has settled.</summary>
[Collection(AllocationCounting.Name)]
public class SteadyDriveTests
{
    [Fact]
    public void The_drives_first_pickup_and_first_package_allocate_nothing_from_the_frame_they_are_collected_on()
    {
        using var game = new DrivingTestHost(s => s.SetInt(SaveKeys.Money, 0)).Start(SceneNames.City);
        game.Host.RunFrames(120); // the scene's first seconds: code runs for the first time, lists take their size
        var pickup = game.Host.Find("City_Money_07");
        var package = game.Host.Find(CityMapBuilder.PackagesName).Children[0];
        string counter = package.GetComponent<PackageType>()!.CounterKey;
        var targets = new[] { pickup.Transform.Position, package.Transform.Position };

        long allocated = 0;
        foreach (var p in targets)
        {
            game.Teleport(new Vector3(p.X, 0.1f, p.Z));
            long before = GC.GetAllocatedBytesForCurrentThread();
            game.Host.RunFrames(300); // collected, the amount shown and hidden again by its timer
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, allocated);
        Assert.True(pickup.IsDestroyed);
        Assert.Equal(500, game.Saved.GetInt(SaveKeys.Money));
        Assert.Equal(1, game.Saved.GetInt("City_Money_07"));
        Assert.False(package.ActiveSelf);
        Assert.Equal(1, game.Saved.GetInt(counter));
        Assert.Equal(1, game.Saved.GetInt(package.Name));
    }
}
