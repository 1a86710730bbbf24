using Veltrano.Engine;
using Veltrano.Engine.Physics;

namespace Veltrano.Vehicles.Traffic;

/// <summary>
/// One car of the traffic pool. It has no steps of its own: the spawner moves every car in one loop
/// along its lane (a kinematic body, so the player can hit it but not shove it). A knock from the
/// player stops it for a moment, as a shaken driver would.
/// </summary>
public sealed class TrafficCar : Component
{
    /// <summary>Seconds a car stands still after the player hits it.</summary>
    public const float ShakenSeconds = 2.5f;

    /// <summary>Set by the spawner when it makes the car.</summary>
    public LaneDriver Driver { get; internal set; } = null!;
    public RoadAgent Agent => Driver.Agent;
    /// <summary>Metres per second along the lane.</summary>
    public float Speed { get; internal set; }
    /// <summary>Position in the spawner's pool; picks the colour.</summary>
    public int PoolIndex { get; internal set; }
    /// <summary>Driving now (false while parked out of the game, hidden).</summary>
    public bool OnRoad { get; internal set; }
    public Rigidbody? Body { get; internal set; }
    /// <summary>Seconds left standing still after a knock.</summary>
    public float ShakenFor { get; internal set; }
    /// <summary>Seconds spent standing still in a row (for clearing jams nobody would untangle).</summary>
    internal float StillFor;
    /// <summary>The last plan's speed and the gap to what was ahead then, less the way come since (m).</summary>
    internal float PlannedSpeed, GapLeft = float.PositiveInfinity;
    internal bool HasPlan;
    /// <summary>Times this car was put on the road around the player.</summary>
    public int Respawns { get; internal set; }

    /// <summary>Makes the car stand still for a while (it then drives on by itself).</summary>
    public void StopFor(float seconds) => ShakenFor = MathF.Max(ShakenFor, seconds);

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject.Root;
        if (other.CompareTag("Player")) StopFor(ShakenSeconds);
    }
}
