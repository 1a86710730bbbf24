using System.Globalization;
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Game.core;
using Veltrano.Vehicles;

namespace Veltrano.Game.driving;

/// <summary>
/// On the car: turns the distance driven into whole kilometres saved under "KM" (one world unit is
/// 1.2 m), and lifts the car back up when it has fallen below the city.
/// <para>
/// Only driving counts: the game's own moves of the car (the J lift, the lift after a fall, being put
/// back on the road) earn nothing, a car with no wheel on the ground counts only the ground it covers,
/// not its height, and a car below the ground (falling off the map) counts nothing, nor does the step
/// that brings it back up (the drift arena puts a fallen car on its pad without telling this component).
/// </para>
/// </summary>
public sealed class DistanceCalculator : Component
{
    public const float MetresPerUnit = 1.2f;
    public const float FallHeight = -15f;
    public const float FallLift = 40f;
    /// <summary>Below this height the car is under the ground, falling: no distance counts.</summary>
    public const float BelowGround = -2f;

    /// <summary>World units moved since the component started.</summary>
    public float distanceTravelled;
    /// <summary>Metres: <see cref="distanceTravelled"/> × 1.2, rounded up.</summary>
    public int iDistance;
    /// <summary>The car's position at the previous frame.</summary>
    public Vector3 lastPosition;
    /// <summary>The saved "KM" read when the component started.</summary>
    public int KM;

    private VehicleController? _controller;

    protected override void Start()
    {
        lastPosition = Transform.Position;
        Log.Log("Distance : " + SavedState.GetInt(SaveKeys.KM).ToString(CultureInfo.InvariantCulture));
        KM = SavedState.GetInt(SaveKeys.KM);
        _controller = GetComponent<VehicleController>();
    }

    /// <summary>
    /// The game moved the car by <paramref name="offset"/> (a lift, a recovery): that move is not driving.
    /// Call it in the frame of the move, before or after this component's step.
    /// </summary>
    public void Moved(Vector3 offset) => lastPosition += offset;

    protected override void Update()
    {
        var position = Transform.Position;
        var step = position - lastPosition;
        // a step out of the ground is a recovery putting a fallen car back, not driving
        if (position.Y > BelowGround && lastPosition.Y > BelowGround)
        {
            // in the air (a jump, a flight, a fall) only the ground covered counts, not the height
            if (_controller != null && !_controller.IsGrounded) step.Y = 0f;
            distanceTravelled += step.Length();
        }
        lastPosition = position;
        iDistance = (int)MathF.Ceiling(distanceTravelled * MetresPerUnit);
        SavedState.SetInt(SaveKeys.KM, KM + iDistance / 1000);

        // the drift arena has a fall recovery of its own
        if (Runtime.ActiveSceneName != SceneNames.DriftArena && position.Y <= FallHeight)
        {
            var lift = new Vector3(0f, FallLift, 0f);
            Transform.Position = position + lift;
            Moved(lift);
        }
    }
}
