using System.Numerics;
using Veltrano.Engine.Physics;

namespace Veltrano.Vehicles;

/// <summary>The wheels' queries of the physics world.</summary>
public partial class VehicleController
{
    private Collider? _lastGround;
    private GroundSurface? _lastSurface;

    /// <summary>Casts a wheel's ray past the car's own colliders; reports the distance to the ground and its surface.</summary>
    private bool CastWheel(Vector3 origin, Vector3 direction, float length, out float distance, out GroundSurface? surface)
    {
        surface = null;
        distance = length;
        var world = Runtime.Physics;
        if (world == null || !world.Raycast(origin, direction, length, out var hit, null, Body)) return false;
        distance = hit.Distance;
        if (!ReferenceEquals(hit.Collider, _lastGround))
        {
            _lastGround = hit.Collider;
            _lastSurface = hit.Collider.GameObject.GetComponent<GroundSurface>();
        }
        surface = _lastSurface;
        return true;
    }
}
