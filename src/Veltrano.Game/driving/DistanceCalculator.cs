using System.Globalization;
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Game.core;

namespace Veltrano.Game.driving;

/// <summary>
/// On the car: turns the distance driven into whole kilometres saved under "KM" (one world unit is
/// 1.2 m), and lifts the car back up when it has fallen below the city.
/// </summary>
public sealed class DistanceCalculator : Component
{
    public const float MetresPerUnit = 1.2f;
    public const float FallHeight = -15f;
    public const float FallLift = 40f;

    /// <summary>World units moved since the component started.</summary>
    public float distanceTravelled;
    /// <summary>Metres: <see cref="distanceTravelled"/> × 1.2, rounded up.</summary>
    public int iDistance;
    /// <summary>The car's position at the previous frame.</summary>
    public Vector3 lastPosition;
    /// <summary>The saved "KM" read when the component started.</summary>
    public int KM;

    protected override void Start()
    {
        lastPosition = Transform.Position;
        Log.Log("Distance : " + SavedState.GetInt(SaveKeys.KM).ToString(CultureInfo.InvariantCulture));
        KM = SavedState.GetInt(SaveKeys.KM);
    }

    protected override void Update()
    {
        var position = Transform.Position;
        distanceTravelled += Vector3.Distance(position, lastPosition);
        lastPosition = position;
        iDistance = (int)MathF.Ceiling(distanceTravelled * MetresPerUnit);
        SavedState.SetInt(SaveKeys.KM, KM + iDistance / 1000);

        // the drift arena has a fall recovery of its own
        if (Runtime.ActiveSceneName != SceneNames.DriftArena && position.Y <= FallHeight)
            Transform.Position = position + new Vector3(0f, FallLift, 0f);
    }
}
