using Veltrano.Engine;
using Veltrano.Game.core;

namespace Veltrano.Game.driving;

/// <summary>
/// Arms a driving scene for the chosen mode: the checkpoint objects are shown only in the checkpoint
/// run, and the car's traffic spawner runs only in the scenes with traffic.
/// </summary>
public sealed class GameModeController : Component
{
    /// <summary>Name of the traffic spawner's object on every car template.</summary>
    public const string TrafficSpawnerName = "TrafficSpawner";

    /// <summary>The parent of the scene's checkpoint objects.</summary>
    public GameObject? checkpointObjects;
    /// <summary>The spawned car, found by the tag "Player".</summary>
    public GameObject? playerCar;

    protected override void Awake()
    {
        checkpointObjects?.SetActive(SavedState.GetInt(SaveKeys.CheckPointMode) == 1);
    }

    protected override void Start()
    {
        playerCar = Runtime.FindWithTag(Tags.Player);
        var spawner = FindTrafficSpawner(playerCar);
        if (spawner == null) return;
        // the traffic choice travels in the scene name: both maps have a scene with and one without
        switch (Runtime.ActiveSceneName)
        {
            case SceneNames.CityWithTraffic:
            case SceneNames.City2WithTraffic:
                spawner.SetActive(true);
                break;
            case SceneNames.City:
            case SceneNames.City2:
                spawner.SetActive(false);
                break;
        }
    }

    /// <summary>The traffic spawner's object on the car (the car itself or a descendant), shown or not.</summary>
    public static GameObject? FindTrafficSpawner(GameObject? car)
    {
        if (car == null) return null;
        return car.Name == TrafficSpawnerName ? car : car.FindDescendant(TrafficSpawnerName);
    }
}
