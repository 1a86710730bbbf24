using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Input;

namespace Veltrano.Game.driving;

/// <summary>
/// On the car: the J key lifts the car straight up by <see cref="jumpDistance"/> units. The lift earns no
/// KM; in a city the tall invisible walls behind the boundary keep a lifted car inside the map.
/// </summary>
public sealed class CarJumper : Component
{
    /// <summary>World units per press.</summary>
    public int jumpDistance = 10;

    private DistanceCalculator? _distance;

    protected override void Start() => _distance = GetComponent<DistanceCalculator>();

    protected override void Update()
    {
        if (!Input.GetKeyDown(Key.J)) return;
        var lift = new Vector3(0f, jumpDistance, 0f);
        Transform.Position += lift;
        _distance?.Moved(lift);
    }
}
