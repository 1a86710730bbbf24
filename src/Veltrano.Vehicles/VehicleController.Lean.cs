using System.Numerics;
using Veltrano.Engine;

namespace Veltrano.Vehicles;

/// <summary>
/// The drawn body's weight: it rolls out of a corner and pitches under the brakes and the throttle by
/// the car's own centre-of-mass height and roll and pitch stiffness, on a sprung, damped lean that
/// overshoots a little. The physics body stays stiffer (that keeps it stable); only the look leans,
/// about a roll axis near the ground. The skid marks the sliding tyres lay are fed here too.
/// </summary>
public partial class VehicleController
{
    /// <summary>Height of the roll axis above the ground (m).</summary>
    private const float RollAxisHeight = 0.12f;
    private const float LeanFrequency = 1.7f, LeanDamping = 0.6f, LeanLimit = 7f;
    private const float AccelerationSmoothing = 0.06f;

    private Vector3 _lastVelocity;
    private bool _haveLastVelocity;
    private float _lateralG, _longitudinalG;
    private float _rollRate, _pitchRate;
    private Quaternion _bodyRestRotation = Quaternion.Identity;
    private SkidMarks? _skids;

    /// <summary>The drawn body's roll relative to the car (degrees, positive leaning to the left, as in a right-hand bend).</summary>
    public float BodyRoll { get; private set; }
    /// <summary>The drawn body's pitch relative to the car (degrees, positive nose down, as under the brakes).</summary>
    public float BodyPitch { get; private set; }
    /// <summary>Sideways acceleration the body leans by (g, positive towards the car's right).</summary>
    public float LateralG => _lateralG;
    /// <summary>Acceleration along the car the body pitches by (g, positive speeding up).</summary>
    public float LongitudinalG => _longitudinalG;

    /// <summary>Lever of the car's weight about the roll axis (m).</summary>
    private float LeanLever => MathF.Max(0.1f, _setup.WheelRadius + _setup.CenterOfMassHeight - RollAxisHeight + 0.25f);

    /// <summary>Degrees the drawn body rolls per g of cornering, against the road (the springs' own roll included).</summary>
    public float RollPerG => _setup.Mass * Gravity * LeanLever / MathF.Max(100f, _setup.RollStiffness);

    /// <summary>Degrees the drawn body pitches per g of braking or acceleration, against the road (the springs' own pitch included).</summary>
    public float PitchPerG => _setup.Mass * Gravity * LeanLever / MathF.Max(100f, _setup.PitchStiffness);

    private void MeasureLean(ref StepFrame f)
    {
        float dt = f.Dt;
        var vel = f.Velocity;
        float lat = 0f, lon = 0f;
        if (_haveLastVelocity && WheelsOnGround >= 3)
        {
            var a = (vel - _lastVelocity) / dt;
            lat = Vector3.Dot(a, f.Right) / Gravity;
            lon = Vector3.Dot(a, f.Forward) / Gravity;
        }
        _lastVelocity = vel;
        _haveLastVelocity = true;
        float k = 1f - MathF.Exp(-dt / AccelerationSmoothing);
        _lateralG += (Math.Clamp(lat, -2.5f, 2.5f) - _lateralG) * k;
        _longitudinalG += (Math.Clamp(lon, -2.5f, 2.5f) - _longitudinalG) * k;

        // the springs already tilt the car a little on the road: the drawn body adds the rest of the lean
        float rollTarget = 0f, pitchTarget = 0f;
        if (WheelsOnGround == 4)
        {
            float track = MathF.Max(0.5f, _wheels[1].Centre.X - _wheels[0].Centre.X);
            float wheelbase = MathF.Max(0.5f, _wheels[0].Centre.Z - _wheels[2].Centre.Z);
            float c0 = Sink(0), c1 = Sink(1), c2 = Sink(2), c3 = Sink(3);
            float left = c0 + c2, right = c1 + c3, front = c0 + c1, rear = c2 + c3;
            float springRoll = MathF.Atan((left - right) * 0.5f / track) * MathUtil.Rad2Deg;
            float springPitch = MathF.Atan((front - rear) * 0.5f / wheelbase) * MathUtil.Rad2Deg;
            rollTarget = RollPerG * _lateralG - springRoll;
            pitchTarget = -PitchPerG * _longitudinalG - springPitch;
        }
        float w = 2f * MathF.PI * LeanFrequency;
        _rollRate += (w * w * (rollTarget - BodyRoll) - 2f * LeanDamping * w * _rollRate) * dt;
        _pitchRate += (w * w * (pitchTarget - BodyPitch) - 2f * LeanDamping * w * _pitchRate) * dt;
        BodyRoll = Math.Clamp(BodyRoll + _rollRate * dt, -LeanLimit, LeanLimit);
        BodyPitch = Math.Clamp(BodyPitch + _pitchRate * dt, -LeanLimit, LeanLimit);
    }

    /// <summary>How much deeper than at rest a wheel's spring is pressed (m).</summary>
    private float Sink(int wheel) => _wheels[wheel].Compression - _wheels[wheel].RestCompression;

    /// <summary>Puts the drawn body at its lean and its dents.</summary>
    private void ApplyBodyPose()
    {
        var root = BodyRoot;
        if (!_bodyCaptured || root == null) return;
        var size = _setup.BodySize;
        var d = Dent;
        // crumple towards a hit: shorter along the hit axis, shifted away from it
        var shrink = new Vector3(
            1f - MathF.Abs(d.X) / MathF.Max(0.5f, size.X),
            1f - MathF.Abs(d.Y) / MathF.Max(0.5f, size.Y),
            1f - MathF.Abs(d.Z) / MathF.Max(0.5f, size.Z));
        var lean = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, BodyRoll * MathUtil.Deg2Rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitX, BodyPitch * MathUtil.Deg2Rad);
        var pivot = new Vector3(0f, RollAxisHeight, (_wheels[0].Centre.Z + _wheels[2].Centre.Z) * 0.5f);
        var rest = _bodyRestPosition - d * 0.5f;
        var t = root.Transform;
        t.LocalScale = _bodyRestScale * shrink;
        t.LocalPosition = pivot + Vector3.Transform(rest - pivot, lean);
        t.LocalRotation = lean * _bodyRestRotation;
    }

    /// <summary>
    /// A wheel on the ground slides (spins, locks or goes sideways well past its grip peak) enough to mark
    /// the road; a tyre working at its peak, under traction control or anti-lock braking, leaves none.
    /// </summary>
    private void MarkSkid(int wheel, Vector3 contact, Vector3 side, float slipSpeed, float combinedSlip)
    {
        var skids = _skids;
        if (skids == null) return;
        int track = SkidMarks.TrackOf(0, wheel);
        float strength = slipSpeed > 4f || Speed > 12f ? Math.Clamp((combinedSlip - 1.4f) / 1.2f, 0f, 1f) : 0f;
        if (strength <= 0f) skids.EndMark(track);
        else skids.Lay(track, contact, side, 0.24f, 0.35f + 0.65f * strength);
    }
}
