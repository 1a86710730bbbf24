using Veltrano.Engine;

namespace Veltrano.Vehicles.Traffic;

/// <summary>
/// Carries the scene's <see cref="RoadGraph"/> so traffic and the autopilot find the roads of the
/// scene they are in (the graph goes with the scene). When the game runs with the autopilot, it also
/// hands the player's car, found by the tag "Player" once every object is created, to an
/// <see cref="Autopilot"/>.
/// </summary>
public sealed class RoadGraphHost : Component
{
    public RoadGraph? Graph { get; set; }

    /// <summary>The look of traffic cars in this scene (pool index to body), for spawners that have none of their own.</summary>
    public Func<Runtime, int, GameObject>? TrafficBodies { get; set; }

    /// <summary>The roads of the scene now running, or null when it has none.</summary>
    public static RoadGraph? Find(Runtime runtime) => runtime.FindObjectOfType<RoadGraphHost>()?.Graph;

    protected override void Start()
    {
        if (Graph == null || !Autopilot.IsRequested(Runtime)) return;
        var player = Runtime.FindWithTag("Player");
        if (player == null || player.GetComponentInChildren<Autopilot>(includeHidden: true) != null) return;
        player.AddComponent<Autopilot>();
    }
}
