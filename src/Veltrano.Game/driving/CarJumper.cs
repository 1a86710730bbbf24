using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Input;

namespace Veltrano.Game.driving;

/// <summary>On the car: the J key lifts the car straight up by <see cref="jumpDistance"/> units.</summary>
public sealed class CarJumper : Component
{
    /// <summary>World units per press.</summary>
    public int jumpDistance = 10;

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.J)) Transform.Position += new Vector3(0f, jumpDistance, 0f);
    }
}
