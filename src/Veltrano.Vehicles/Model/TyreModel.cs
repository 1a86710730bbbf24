namespace Veltrano.Vehicles.Model;

/// <summary>
/// Tyre grip from slip. Longitudinal slip (wheel surface speed against ground speed) and lateral slip
/// (sideways against forward ground speed) are each divided by the slip where grip peaks; their
/// combined length sets how much of the peak grip the tyre gives: linear up to the peak, then falling
/// to the sliding share. The force points against the combined slip, so a spinning or locked wheel
/// also loses its side grip (that is what lets the handbrake swing the tail).
/// </summary>
public static class TyreModel
{
    /// <summary>Longitudinal slip ratio where grip peaks.</summary>
    public const float PeakSlipRatio = 0.10f;
    /// <summary>Tangent of the slip angle where grip peaks (about 8 degrees).</summary>
    public const float PeakSlipTan = 0.14f;
    /// <summary>Share of the peak grip a fully sliding tyre keeps.</summary>
    public const float SlideShare = 0.82f;
    /// <summary>Normalised slip past which the tyre is fully sliding.</summary>
    public const float FullSlide = 3f;
    /// <summary>Ground speed below which slips are measured against this speed instead (m/s), so a car at rest stays calm.</summary>
    public const float ReferenceSpeedFloor = 3f;

    /// <summary>Share of the peak grip for a combined normalised slip.</summary>
    public static float GripShare(float combined)
    {
        if (combined <= 1f) return combined;
        float t = MathF.Min(combined, FullSlide) - 1f;
        return 1f - (1f - SlideShare) * t / (FullSlide - 1f);
    }

    public static float ReferenceSpeed(float forwardSpeed) => MathF.Max(MathF.Abs(forwardSpeed), ReferenceSpeedFloor);

    /// <summary>
    /// Forces of one tyre on the car along the wheel's forward and side axes.
    /// </summary>
    /// <param name="slipVelocity">Wheel surface speed minus forward ground speed (m/s).</param>
    /// <param name="sideSpeed">Ground speed along the wheel's side axis (m/s).</param>
    /// <param name="refSpeed">From <see cref="ReferenceSpeed"/>.</param>
    /// <param name="peakForce">Load times grip (N).</param>
    /// <param name="lateralPeakScale">Scales the lateral peak slip (above 1: the tyre grips up to larger angles).</param>
    public static void Forces(float slipVelocity, float sideSpeed, float refSpeed, float peakForce, float lateralPeakScale,
        out float fx, out float fy, out float combined)
    {
        float sx = slipVelocity / (refSpeed * PeakSlipRatio);
        float sy = sideSpeed / (refSpeed * PeakSlipTan * lateralPeakScale);
        combined = MathF.Sqrt(sx * sx + sy * sy);
        if (combined < 1e-6f) { fx = 0; fy = 0; return; }
        float f = peakForce * GripShare(combined) / combined;
        fx = f * sx;
        fy = -f * sy;
    }
}
