/*
 * Pairs each scene name with a builder delegate that takes the runtime, so scenes can be loaded by
 * name.
 */
using Veltrano.Engine;
using Veltrano.Game.core;

namespace Veltrano.Game.scenes;

/// <summary>Every scene of the game and the builder that makes it.</summary>
public static class SceneCatalog
{
    public static void RegisterAll(Runtime rt)
    {
        rt.Scenes.Register(SceneNames.Launch, LaunchScene.Build);
        rt.Scenes.Register(SceneNames.Garage, GarageScene.Build);
        // The four city scenes share one builder; the lambdas fix its map and traffic arguments,
        // so a change in CityScene.Build reaches all four.
        rt.Scenes.Register(SceneNames.City, r => CityScene.Build(r, "city1", traffic: false));
        rt.Scenes.Register(SceneNames.CityWithTraffic, r => CityScene.Build(r, "city1", traffic: true));
        rt.Scenes.Register(SceneNames.City2, r => CityScene.Build(r, "city2", traffic: false));
        rt.Scenes.Register(SceneNames.City2WithTraffic, r => CityScene.Build(r, "city2", traffic: true));
        rt.Scenes.Register(SceneNames.DriftArena, DriftArenaScene.Build);
        rt.Scenes.Register(SceneNames.TestTrack, TestTrackScene.Build);
    }
}
