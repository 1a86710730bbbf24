/*
 * Opens driving scenes from prepared saves and checks what the player finds there: the car, its
 * driving assists, checkpoints, traffic and pickups. Each test writes the save before Start,
 * because the scene takes its car, mode and collected pickups from it while opening. The last test
 * also goes the other way: it collects a package, then reloads the scene to see that the save
 * keeps it away.
 */
using System.Numerics;
using Veltrano.Game.content;
using Veltrano.Game.core;
using Veltrano.Game.driving;
using Veltrano.Vehicles;
using Veltrano.Vehicles.Traffic;

namespace Veltrano.Game.Tests.driving;

/// <summary>What the player finds when a driving scene opens: the chosen car, its assists, the mode.</summary>
public class SpawnAndModeTests
{
    [Fact]
    public void The_selected_car_appears_at_the_spawn_point_facing_the_spawners_way_named_exactly_like_its_template()
    {
        using var game = new DrivingTestHost(s => s.SetInt(SaveKeys.SelectedCar, 3)).Start(SceneNames.City);
        var car = game.Car;
        var entry = CarCatalog.Cars[3];
        Assert.Equal(entry.TemplateName, car.Name);
        // The spawned car carries its catalogue entry itself, not a copy, as its user data.
        Assert.Same(entry, car.UserData);
        Assert.Equal(entry.Setup, game.Controller.Setup);

        var spawner = game.Host.Find("CarSpawner").GetComponent<CarSpawner>()!;
        Assert.Equal(3, spawner.carNumber);
        Assert.Same(car, spawner.car);
        var spawn = game.Host.Find("SpawnPoint").Transform;
        // Heights are set to 0 on both sides, so only the distance along the ground counts, and
        // the car may sit higher or lower than the spawn point.
        Assert.True(Vector3.Distance(new Vector3(spawn.Position.X, 0, spawn.Position.Z), new Vector3(car.Transform.Position.X, 0, car.Transform.Position.Z)) < 0.5f,
            $"car at {car.Transform.Position}, spawn point at {spawn.Position}");
        // the spawner faces east on city1; the car's forward follows it
        Assert.True(Vector3.Dot(car.Transform.Forward, spawner.Transform.Forward) > 0.99f);
        // one player car only: the garage's other cars are not in a driving scene
        Assert.Single(game.Runtime.FindGameObjectsWithTag(Tags.Player), o => o.GetComponent<VehicleController>() != null);
    }

    [Theory]
    [InlineData(SceneNames.City, true)]
    [InlineData(SceneNames.CityWithTraffic, true)]
    [InlineData(SceneNames.City2, true)]
    [InlineData(SceneNames.City2WithTraffic, true)]
    [InlineData(SceneNames.DriftArena, false)]
    public void The_driving_assists_are_on_in_the_cities_and_off_in_the_arena_but_the_traction_helper_always(string scene, bool assists)
    {
        using var game = new DrivingTestHost(s => s.SetInt(SaveKeys.SelectedCar, 5));
        // The arena is a fixture that has to be registered before Start can open it; the city
        // scenes need no such step.
        if (scene == SceneNames.DriftArena) DrivingFixtures.RegisterArena(game.Runtime);
        game.Start(scene);
        var c = game.Controller;
        // The four assists are compared as one array, so a failure shows which of them differs. In
        // the arena all four must be off, while the traction helper below stays on.
        Assert.Equal(new[] { assists, assists, assists, assists }, new[] { c.ABS, c.TCS, c.ESP, c.SteeringHelper });
        Assert.True(c.TractionHelper);
        Assert.True(c.UseNOS && c.UseTurbo);
        Assert.Equal(CarCatalog.Cars[5].TemplateName, game.Car.Name);
    }

    [Fact]
    public void The_distance_label_reads_the_saved_km_in_the_city_and_is_hidden_in_the_arena()
    {
        using (var city = new DrivingTestHost(s => s.SetInt(SaveKeys.KM, 12)).Start(SceneNames.City))
            Assert.Equal("KM : 12", city.Shown(scenes.CityScene.DistanceLabelName));

        using var arena = new DrivingTestHost(s => s.SetInt(SaveKeys.KM, 12));
        DrivingFixtures.RegisterArena(arena.Runtime);
        arena.Start(SceneNames.DriftArena);
        Assert.Null(arena.Shown("KM_Text"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_checkpoints_are_shown_only_in_the_checkpoint_run(int mode, bool shown)
    {
        using var game = new DrivingTestHost(s => s.SetInt(SaveKeys.CheckPointMode, mode)).Start(SceneNames.City);
        Assert.Equal(shown, game.Host.Find(checkpointSystem.CheckPointsName).ActiveInHierarchy);
        var run = game.Car.GetComponent<checkpointSystem>()!;
        Assert.Equal(shown, run.Enabled);
        // Outside the checkpoint run the component is still on the car, but disabled and with an
        // empty array rather than null.
        Assert.Equal(shown ? 8 : 0, run.checkPoints.Length);
    }

    [Theory]
    [InlineData(SceneNames.City, false)]
    [InlineData(SceneNames.CityWithTraffic, true)]
    [InlineData(SceneNames.City2, false)]
    [InlineData(SceneNames.City2WithTraffic, true)]
    public void Traffic_runs_only_in_the_scenes_with_traffic(string scene, bool traffic)
    {
        using var game = new DrivingTestHost().Start(scene);
        // The spawner is found in every one of these scenes, even where it is inactive, so it is
        // the active state and not its presence that decides whether traffic runs.
        var spawnerObject = GameModeController.FindTrafficSpawner(game.Car)!;
        Assert.Equal(traffic, spawnerObject.ActiveInHierarchy);
        // Two seconds at 60 frames a second give the spawner time to fill the road; without
        // traffic the count must still be 0 after them.
        game.Host.RunFrames(120);
        var spawner = spawnerObject.GetComponent<TrafficSpawner>()!;
        if (traffic) Assert.True(spawner.OnRoadCount >= 30, $"{spawner.OnRoadCount} cars on the road");
        else Assert.Equal(0, spawner.OnRoadCount);
    }

    [Fact]
    public void In_City_a_pickup_collected_on_an_earlier_drive_stays_away_and_the_rest_are_there()
    {
        using var game = new DrivingTestHost(s =>
        {
            s.SetInt("City_Money_01", 1);
            // Only the value 1 hides a pickup: 01 goes away, while 02, saved as 2, stays. That is
            // why exactly one fewer than the total is active below.
            s.SetInt("City_Money_02", 2);
        }).Start(SceneNames.City);
        var pickups = game.Host.Find(CityMapBuilder.MoneyBonusesName).Children;
        Assert.False(pickups.Single(p => p.Name == "City_Money_01").ActiveSelf);
        Assert.True(pickups.Single(p => p.Name == "City_Money_02").ActiveSelf);
        Assert.Equal(pickups.Count - 1, pickups.Count(p => p.ActiveSelf));
        // The detector's array holds the hidden pickup too, so its length equals the full number
        // of children.
        Assert.Equal(pickups.Count, game.Host.Find("ModeDetector").GetComponent<ModeDetector>()!.moneyBonusObjects.Length);
    }

    [Fact]
    public void Outside_City_the_mode_detector_leaves_the_pickups_alone()
    {
        using var game = new DrivingTestHost(s => s.SetInt("City2_Money_01", 1)).Start(SceneNames.City2);
        var pickups = game.Host.Find(CityMapBuilder.MoneyBonusesName).Children;
        Assert.All(pickups, p => Assert.True(p.ActiveSelf));
        // In City2 the detector has no pickups listed, so the saved 1 for City2_Money_01 has no
        // effect.
        Assert.Empty(game.Host.Find("ModeDetector").GetComponent<ModeDetector>()!.moneyBonusObjects);
    }

    [Fact]
    public void Driving_into_a_package_collects_it_for_good_and_counts_its_colour()
    {
        Engine.Saving.SavedState? saved = null;
        using (var game = new DrivingTestHost(s => s.SetInt("BluePackages", 2)).Start(SceneNames.City))
        {
            saved = game.Saved;
            var package = game.Host.Find(CityMapBuilder.PackagesName).Children.First(p => p.GetComponent<PackageType>()!._packageType == Package.Blue);
            var mats = MapMaterials.For(game.Runtime);
            Assert.Same(mats.BluePackage, package.GetComponentInChildren<Engine.Rendering.MeshRenderer>()!.Material);
            // Places the car directly over the package near road height, so that their colliders
            // meet within the next frames.
            game.Teleport(new Vector3(package.Transform.Position.X, 0.1f, package.Transform.Position.Z));
            Assert.True(game.Host.RunUntil(() => !package.ActiveSelf, 30), "the package was not collected");
            // The package's own name is its key in the save, so names must be unique for each to
            // be remembered separately. The colour count rises from the prepared 2 to 3.
            Assert.Equal(1, game.Saved.GetInt(package.Name));
            Assert.Equal(3, game.Saved.GetInt("BluePackages"));
            // touching it again, or another collider of the car touching it, counts nothing more
            game.Host.RunFrames(30);
            Assert.Equal(3, game.Saved.GetInt("BluePackages"));

            // Loading the scene again within the same game keeps the save, so the new package
            // object has to learn from it that it was already collected.
            game.Runtime.Scenes.LoadScene(SceneNames.City);
            game.Host.RunFrames(2);
            var again = game.Host.Find(package.Name);
            Assert.False(again.ActiveSelf);
            Assert.True(again.GetComponent<PackageType>()!.isCollected);
            // The package is inactive by now, so its renderer is found only when hidden objects
            // are included. It must have its colour even though it is not shown.
            Assert.Same(mats.BluePackage, again.GetComponentInChildren<Engine.Rendering.MeshRenderer>(includeHidden: true)!.Material);
        }
    }
}
