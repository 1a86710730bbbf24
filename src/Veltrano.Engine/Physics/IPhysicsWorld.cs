using System.Numerics;

namespace Veltrano.Engine.Physics;

/// <summary>The physics simulation the runtime steps at a fixed rate, and the queries the game asks of it.</summary>
public interface IPhysicsWorld
{
    /// <summary>Advances the simulation by one fixed step and delivers its contact callbacks.</summary>
    void Step(float dt);

    /// <summary>
    /// Before a frame's fixed steps: every body whose transform shows a pose blended between two steps
    /// (<see cref="Rigidbody.Interpolate"/>) gets its simulated pose back, unless the game has moved it since.
    /// </summary>
    void RestoreSimulatedPoses() { }

    /// <summary>
    /// After a frame's fixed steps: every interpolated body's transform shows its pose blended between
    /// the previous step and the latest one, <paramref name="fraction"/> (0..1) of the way.
    /// </summary>
    void ShowInterpolatedPoses(float fraction) { }

    /// <summary>Drops every body of objects that are gone (called after a scene load or destroys).</summary>
    void Sync();

    /// <summary>
    /// The nearest collider along a ray within <paramref name="maxDistance"/>. Triggers are skipped unless
    /// <paramref name="includeTriggers"/>; colliders of <paramref name="ignore"/> (a car's own body, for its
    /// wheels) and those the filter rejects are passed through. A ray that starts inside a collider does not hit it.
    /// </summary>
    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        Func<Collider, bool>? filter = null, Rigidbody? ignore = null, bool includeTriggers = false);

    /// <summary>
    /// The first collider a sphere swept from <paramref name="origin"/> along <paramref name="direction"/> meets
    /// within <paramref name="maxDistance"/>; the distance is how far its centre travels first (0 when it starts
    /// overlapping). Filters as for <see cref="Raycast"/>. A world without sweeps answers with a ray of the centre.
    /// </summary>
    bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, out RaycastHit hit,
        Func<Collider, bool>? filter = null, Rigidbody? ignore = null, bool includeTriggers = false)
        => Raycast(origin, direction, maxDistance, out hit, filter, ignore, includeTriggers);

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders that overlap an oriented box
    /// and returns their number. Triggers only when <paramref name="includeTriggers"/>.
    /// </summary>
    int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results,
        bool includeTriggers = false, Rigidbody? ignore = null);
}
