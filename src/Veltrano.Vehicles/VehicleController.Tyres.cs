using System.Numerics;
using Veltrano.Engine;
using Veltrano.Vehicles.Model;

namespace Veltrano.Vehicles;

/// <summary>
/// The suspension and tyres phases: four ray-cast wheels on springs and dampers with anti-roll bars,
/// each wheel's spin solved against its tyre's grip, and the forces they put on the body.
/// </summary>
public partial class VehicleController
{
    private const float RollingResistance = 0.012f;
    /// <summary>The ground rising under a wheel faster than the body moves (m in a step) is a kerb or step edge, not a slope.</summary>
    private const float EdgeThreshold = 0.012f;
    /// <summary>How fast tyre and suspension soak up an edge (m/s): the body rises over it instead of being thrown up.</summary>
    private const float EdgeAbsorbSpeed = 1.0f;
    /// <summary>Share of a corner's speed an edge as high as the wheel's radius takes away.</summary>
    private const float EdgeSpeedLoss = 0.3f;
    /// <summary>Fastest the dampers are taken to move (m/s); a ray that jumps onto a step is not a damper moving at 20 m/s.</summary>
    private const float MaxDamperSpeed = 1.5f;

    private struct Wheel
    {
        public Vector3 Centre;      // local, at rest
        public Vector3 Mount;       // local, top of the travel
        public bool Front, Left;
        public float Omega, Compression, SpinAngle, Load;
        /// <summary>Compression with the car at rest on level ground (m).</summary>
        public float RestCompression;
        /// <summary>Part of the compression that is a step edge still being soaked up (m).</summary>
        public float Edge;
        public float EdgeHit;
        public bool Grounded;
        public int GroundMaterial;
        public float SurfaceGrip;
        public float SlipVelocity;
        public Vector3 Contact;
        public WheelInfo Info;
    }

    private readonly Wheel[] _wheels = new Wheel[4];
    private Vector3[]? _customCentres;
    private float _dragCoefficient;

    /// <summary>Places the wheels at these centres (local, at rest): front left, front right, rear left, rear right.</summary>
    public void SetWheelCentres(IReadOnlyList<Vector3> centres)
    {
        if (centres.Count != 4) throw new ArgumentException("four wheel centres", nameof(centres));
        _customCentres = new[] { centres[0], centres[1], centres[2], centres[3] };
        InitWheels();
    }

    /// <summary>Wheel centre at rest, local to the car.</summary>
    public Vector3 WheelCentre(int index) => _wheels[index].Centre;

    private void InitWheels()
    {
        var s = _setup;
        float k = MathF.Max(1f, s.SpringStrength);
        float rearShare = Math.Clamp(s.RearWeightShare, 0.3f, 0.7f);
        for (int i = 0; i < 4; i++)
        {
            bool front = i < 2, left = i % 2 == 0;
            var centre = _customCentres?[i] ?? new Vector3((left ? -0.5f : 0.5f) * s.TrackWidth, s.WheelRadius, (front ? 0.5f : -0.5f) * s.Wheelbase);
            ref var w = ref _wheels[i];
            // each spring is set so the car sits level on it at rest
            float share = (front ? 1f - rearShare : rearShare) * 0.5f;
            float sag = Math.Clamp(s.Mass * Gravity * share / k, s.SuspensionTravel * 0.15f, s.SuspensionTravel * 0.85f);
            w.Centre = centre;
            w.Mount = centre + Vector3.UnitY * (s.SuspensionTravel - sag);
            w.Front = front;
            w.Left = left;
            w.Compression = sag;
            w.RestCompression = sag;
            w.Edge = 0f;
        }
        // drag set so that the fading pull of the top gear (turbo half spooled) meets it at the top speed
        var dt = Drivetrain;
        float vTop = MathF.Max(5f, s.TopSpeed / 3.6f);
        float pull = dt.GearForceAt(dt.GearCount, vTop) * (1f + Drivetrain.TurboGain * 0.5f * PowerAtTopSpeed) * PowerAtTopSpeed
            - RollingResistance * s.Mass * Gravity;
        _dragCoefficient = MathF.Max(0.05f, pull / (vTop * vTop));
    }

    private void StepSuspension(ref StepFrame f)
    {
        var s = _setup;
        var body = Body!;
        float dt = f.Dt;
        float travel = s.SuspensionTravel, radius = s.WheelRadius;
        float rayLength = travel + radius;
        for (int i = 0; i < 4; i++)
        {
            ref var w = ref _wheels[i];
            var mount = f.Position + Vector3.Transform(w.Mount, f.Rotation);
            float prevCompression = w.Compression;
            bool wasGrounded = w.Grounded;
            float edgeBefore = w.Edge;
            if (CastWheel(mount, -f.Up, rayLength, out float dist, out var surface))
            {
                w.Grounded = true;
                w.GroundMaterial = surface?.Material ?? 0;
                w.SurfaceGrip = surface?.Grip ?? 1f;
                w.Compression = MathF.Min(rayLength - dist, travel + radius * 0.5f);
            }
            else
            {
                w.Grounded = false;
                w.Compression = 0f;
            }
            w.Contact = mount - f.Up * (rayLength - w.Compression);

            // the ground rising faster than the body sinks onto it is an edge: soak it up over a few steps
            w.EdgeHit = 0f;
            if (w.Grounded && wasGrounded)
            {
                float bodySink = -Vector3.Dot(body.GetPointVelocity(mount), f.Up) * dt;
                float edge = (w.Compression - prevCompression) - MathF.Max(0f, bodySink);
                if (edge > EdgeThreshold)
                {
                    w.Edge += edge;
                    w.EdgeHit = edge;
                }
            }
            if (!w.Grounded) w.Edge = 0f;
            float prevEffective = prevCompression - edgeBefore;
            w.Edge = MathF.Max(0f, MathF.Min(w.Edge, w.Compression) - EdgeAbsorbSpeed * dt);
            float effective = w.Compression - w.Edge;

            float load = 0f;
            if (w.Grounded)
            {
                float compVel = Math.Clamp((effective - prevEffective) / dt, -MaxDamperSpeed, MaxDamperSpeed);
                // stiffer on rebound than on bump, so a landing settles instead of bouncing the car back up
                load = s.SpringStrength * effective + s.DamperStrength * compVel * (compVel < 0f ? 1.7f : 1f);
                if (effective > travel) load += s.SpringStrength * 4f * (effective - travel); // bump stop
                load = MathF.Max(0f, load);
            }
            w.Load = load;
        }

        // anti-roll bars share load across each axle
        float antiRoll = s.SpringStrength * 0.6f;
        for (int axle = 0; axle < 4; axle += 2)
        {
            ref var l = ref _wheels[axle];
            ref var r = ref _wheels[axle + 1];
            if (!l.Grounded || !r.Grounded) continue;
            float force = antiRoll * ((l.Compression - l.Edge) - (r.Compression - r.Edge));
            l.Load = MathF.Max(0f, l.Load + force);
            r.Load = MathF.Max(0f, r.Load - force);
        }
    }

    private void StepTyres(ref StepFrame f)
    {
        var s = _setup;
        var body = Body!;
        float dt = f.Dt;
        float radius = s.WheelRadius;
        float front = Math.Clamp(s.FrontDriveShare, 0f, 1f);
        float gripScale = BaseFriction * s.Grip;
        float cornerMass = s.Mass * 0.25f;
        int onGround = 0, rearCount = 0;
        float rearSlip = 0f;
        for (int i = 0; i < 4; i++)
        {
            ref var w = ref _wheels[i];
            var contact = w.Contact;

            // wheel axes on the ground
            var wheelFwd = w.Front && _steerAngle != 0f
                ? Vector3.Transform(f.Forward, Quaternion.CreateFromAxisAngle(f.Up, _steerAngle * MathUtil.Deg2Rad))
                : f.Forward;
            var n = f.Up;
            var fwdOnGround = wheelFwd - n * Vector3.Dot(wheelFwd, n);
            fwdOnGround = fwdOnGround.LengthSquared() > 1e-8f ? Vector3.Normalize(fwdOnGround) : f.Forward;
            var side = Vector3.Cross(n, fwdOnGround);

            var pv = body.GetPointVelocity(contact);
            var step = new WheelStep
            {
                ForwardSpeed = Vector3.Dot(pv, fwdOnGround),
                SideSpeed = Vector3.Dot(pv, side),
                Radius = radius,
                LateralPeakScale = 1f,
            };
            float mu = gripScale * w.SurfaceGrip;
            if (!w.Front)
            {
                // the drift behaviour loosens the tail but lets it slide progressively, up to larger angles
                mu *= s.RearGripBias * (f.Drift ? DriftRearGrip : 1f);
                if (f.Drift) step.LateralPeakScale = 1.35f;
            }
            step.PeakForce = w.Grounded ? w.Load * mu : 0f;

            // pulling the handbrake declutches the rear wheels, so it locks them even under power
            float share = w.Front ? front * 0.5f : f.Handbrake > 0.1f ? 0f : (1f - front) * 0.5f;
            step.DriveTorque = f.EngineTorque * share;
            step.Inertia = WheelInertia + f.ReflectedInertia * share;
            float footBrake = f.Brake * s.BrakeTorque * (w.Front ? 1f : 0.65f);
            step.BrakeTorque = footBrake;
            step.RollingTorque = RollingResistance * w.Load * radius;
            step.HandbrakeTorque = w.Front ? 0f : f.Handbrake * s.HandbrakeTorque;
            step.AntiLock = ABS && footBrake > 0f;
            step.TractionControl = TCS;

            w.Omega = WheelSolver.Step(ref step, w.Omega, dt);
            w.SpinAngle = (w.SpinAngle + w.Omega * dt) % (2f * MathF.PI);
            w.SlipVelocity = w.Omega * radius - step.ForwardSpeed;
            float slipAngle = MathF.Atan2(MathF.Abs(step.SideSpeed), MathF.Max(MathF.Abs(step.ForwardSpeed), 0.5f)) * MathUtil.Rad2Deg;

            if (w.Grounded)
            {
                onGround++;
                body.AddForceAtPosition(f.Up * w.Load, contact);
                // drive and brake forces act at the ground, so the weight shifts back under power and forward
                // under the brakes; side forces act a little above it, which keeps the car from tripping over its tyres
                body.AddForceAtPosition(fwdOnGround * step.Fx, contact);
                body.AddForceAtPosition(side * step.Fy, contact + f.Up * (radius * 0.6f));
                if (w.EdgeHit > 0f)
                {
                    // running into an edge costs the corner some of its speed
                    float loss = step.ForwardSpeed * Math.Clamp(w.EdgeHit / radius, 0f, 1f) * EdgeSpeedLoss;
                    body.AddForceAtPosition(-fwdOnGround * (cornerMass * loss / dt), contact + f.Up * radius);
                }
                if (!w.Front)
                {
                    rearSlip += slipAngle;
                    rearCount++;
                }
            }
            w.Info = new WheelInfo(w.Grounded, w.Omega, step.SlipRatio, w.Grounded ? slipAngle : 0f, step.CombinedSlip, w.Load,
                w.Compression, step.AppliedDrive, step.AppliedBrake, step.ForwardSpeed, w.GroundMaterial);
            if (w.Grounded && !SimpleMode) MarkSkid(i, contact, side, MathF.Abs(w.SlipVelocity), step.CombinedSlip);
        }
        WheelsOnGround = onGround;
        RearSlipAngle = rearCount > 0 ? rearSlip / rearCount : 0f;
        _rearCount = rearCount;
    }
}
