using System.Numerics;
using Veltrano.Engine;
using Veltrano.Vehicles.Model;

namespace Veltrano.Vehicles;

/// <summary>The driving: suspension, tyres, drivetrain and assists, one fixed step at a time.</summary>
public partial class VehicleController
{
    /// <summary>Friction of an ordinary tyre on dry asphalt; the setup's grip scales it.</summary>
    public const float BaseFriction = 1.1f;
    private const float Gravity = 9.81f;
    private const float WheelInertia = 1.3f;
    private const float EngineInertia = 0.1f;
    private const float RollingResistance = 0.012f;
    /// <summary>The automatic gearbox changes direction below this speed (m/s).</summary>
    private const float DirectionChangeSpeed = 1.2f;
    private const float DriftEnterAngle = 13f, DriftExitAngle = 6f;
    private const float DriftEnterSpeed = 22f, DriftExitSpeed = 12f; // km/h
    private const float DriftRearGrip = 0.95f, DriftSteer = 1.35f, DriftAngleLimit = 24f;
    /// <summary>Share of a slide the front wheels follow by themselves when the driver lets go of the steering.</summary>
    private const float SelfAligning = 0.55f;
    private const float NitrousSeconds = 4f, NitrousRefillSeconds = 14f, NitrousGain = 0.6f, NitrousTopSpeed = 1.05f;

    private struct Wheel
    {
        public Vector3 Centre;      // local, at rest
        public Vector3 Mount;       // local, top of the travel
        public bool Front, Left;
        public float Omega, Compression, SpinAngle, Load;
        public bool Grounded;
        public int GroundMaterial;
        public float SurfaceGrip;
        public float SlipVelocity;
        public WheelInfo Info;
    }

    private readonly Wheel[] _wheels = new Wheel[4];
    private Vector3[]? _customCentres;
    private float _steerAngle;
    private float _dragCoefficient;
    private float _boostRefillDelay;
    private float _rearAirTime;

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
        }
        // drag set so that, without the limiter, the top gear would run out of pull a little past the top speed
        var dt = Drivetrain;
        float vTop = MathF.Max(5f, s.TopSpeed / 3.6f) * 1.15f;
        float pull = dt.TopGearForce - RollingResistance * s.Mass * Gravity;
        _dragCoefficient = MathF.Max(0.05f, pull / (vTop * vTop));
    }

    private float YawInertia => _setup.Mass * (_setup.BodySize.Z * _setup.BodySize.Z + _setup.BodySize.X * _setup.BodySize.X) / 12f;

    /// <summary>Largest steer angle at a speed (m/s): less lock at speed keeps the car stable on the keys.</summary>
    public float MaxSteerAt(float speed)
    {
        float angle = _setup.MaxSteerAngle * (Behavior == BehaviorType.Drift ? DriftSteer : 1f);
        return angle * MathF.Max(0.22f, 1f / (1f + MathF.Abs(speed) / 20f));
    }

    private BehaviorType Behavior => VehicleSettings.For(Runtime).BehaviorType;

    /// <summary>One fixed step of the driving (the runtime calls it through <c>FixedUpdate</c>).</summary>
    internal void StepDriving(float dt)
    {
        var body = Body;
        if (body == null || dt <= 0f) return;
        var tr = Transform;
        var pos = tr.Position;
        var rot = tr.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var vel = body.Velocity;
        ForwardSpeed = Vector3.Dot(vel, fwd);
        Speed = vel.Length() * 3.6f;
        // the way the car travels; a car at rest is not driving backwards, whatever its gear
        Direction = ForwardSpeed < -0.5f ? -1 : 1;

        if (body.IsKinematic)
        {
            WheelsOnGround = 0;
            IsDrifting = false;
            return;
        }

        var input = CurrentPedals();
        LastInput = new VehicleInput(input.Forward - input.Back, input.Steer, input.Brake, input.Handbrake, input.Boost);
        var s = _setup;
        var dtrain = Drivetrain;
        bool drift = Behavior == BehaviorType.Drift;

        // ---- pedals and gear -------------------------------------------------------------------------
        float forwardPedal = input.Forward;
        float backPedal = input.Back;
        float gas, brake;
        if (IsSemiAutomatic)
        {
            gas = forwardPedal;
            brake = backPedal;
        }
        else
        {
            if (dtrain.Gear == 0) dtrain.SetGear(1);
            bool slow = MathF.Abs(ForwardSpeed) < DirectionChangeSpeed;
            if (dtrain.Gear > 0 && slow && backPedal > 0.1f && forwardPedal < 0.1f) dtrain.SetGear(-1);
            else if (dtrain.Gear < 0 && slow && forwardPedal > 0.1f) dtrain.SetGear(1);
            gas = dtrain.Gear < 0 ? backPedal : forwardPedal;
            brake = dtrain.Gear < 0 ? forwardPedal : backPedal;
        }
        brake = MathF.Max(brake, Math.Clamp(input.Brake, 0f, 1f));
        float handbrake = Math.Clamp(input.Handbrake, 0f, 1f);

        // ---- sideslip, for the helpers -----------------------------------------------------------------
        var localVel = new Vector3(Vector3.Dot(vel, right), 0f, ForwardSpeed);
        float sideslip = localVel.Z > 3f ? MathF.Atan2(localVel.X, localVel.Z) * MathUtil.Rad2Deg : 0f;
        bool grounded = WheelsOnGround >= 2;

        if (TractionHelper && grounded)
        {
            // less power while the car slides sideways, and while the driven wheels spin in a corner;
            // the drift behaviour keeps more of it while the driver steers, since a drift lives on the throttle
            bool holding = drift && MathF.Abs(input.Steer) > 0.2f;
            if (MathF.Abs(sideslip) > 4f) gas *= Math.Clamp(1f - (MathF.Abs(sideslip) - 4f) / 18f, holding ? 0.45f : 0.25f, 1f);
            float spin = DrivenCorneringSlip();
            if (spin > 1.05f) gas *= Math.Clamp(1f - (spin - 1.05f) * 0.9f, holding ? 0.6f : 0.35f, 1f);
        }

        // ---- steering ---------------------------------------------------------------------------------------
        float maxSteer = MaxSteerAt(ForwardSpeed);
        float steerTarget = Math.Clamp(input.Steer, -1f, 1f) * maxSteer;
        if (grounded && MathF.Abs(sideslip) > 3f)
        {
            // the helper steers into a slide for the driver; with no hands on the wheel the castor does some of it anyway
            if (SteeringHelper) steerTarget += sideslip * 0.9f;
            else if (MathF.Abs(input.Steer) < 0.05f) steerTarget += sideslip * SelfAligning;
        }
        float lockLimit = s.MaxSteerAngle * (drift ? DriftSteer : 1f);
        steerTarget = Math.Clamp(steerTarget, -lockLimit, lockLimit);
        _steerAngle = MathUtil.MoveTowards(_steerAngle, steerTarget, 320f * dt);
        SteerAngle = _steerAngle;

        // ---- boost -------------------------------------------------------------------------------------------
        IsBoosting = UseNOS && input.Boost && BoostMeter > 0f && gas > 0.1f && dtrain.Gear > 0;
        if (IsBoosting)
        {
            BoostMeter = MathF.Max(0f, BoostMeter - dt / NitrousSeconds);
            _boostRefillDelay = 1f;
        }
        else if ((_boostRefillDelay -= dt) <= 0f)
        {
            BoostMeter = MathF.Min(1f, BoostMeter + dt / NitrousRefillSeconds);
        }

        // ---- the drift behaviour's own limit: the tail swings wide but comes back rather than spinning round ----
        float yawRate = Vector3.Dot(body.AngularVelocity, up);
        // (let go of the steering and it straightens up)
        float driftLimit = MathF.Abs(input.Steer) > 0.2f ? DriftAngleLimit : 4f;
        if (drift && grounded && ForwardSpeed > 3f && sideslip * yawRate < 0f && MathF.Abs(sideslip) > driftLimit)
        {
            float over = Math.Clamp((MathF.Abs(sideslip) - driftLimit) / 15f, 0f, 1f);
            body.AddTorque(up * (-yawRate * YawInertia * 6f * over));
        }

        // ---- stability control -----------------------------------------------------------------------------
        StabilityTorque = 0f;
        if (ESP && grounded && ForwardSpeed > 4f)
        {
            float wanted = ForwardSpeed * MathF.Tan(_steerAngle * MathUtil.Deg2Rad) / MathF.Max(0.5f, s.Wheelbase);
            float limit = BaseFriction * s.Grip * Gravity / MathF.Max(1f, ForwardSpeed);
            wanted = Math.Clamp(wanted, -limit, limit);
            float excess = yawRate - wanted;
            if (MathF.Abs(yawRate) > MathF.Abs(wanted) + 0.03f || yawRate * wanted < 0f)
            {
                float gain = handbrake > 0.1f ? 1.2f : 5f;
                float maxTorque = s.Mass * 9f;
                StabilityTorque = Math.Clamp(-excess * YawInertia * gain, -maxTorque, maxTorque);
                body.AddTorque(up * StabilityTorque);
                gas *= 1f - Math.Clamp(MathF.Abs(excess) * 1.2f, 0f, 0.5f);
            }
        }
        // the speed governor sets the top speed; nitrous lets the car run a little past it
        if (dtrain.Gear > 0)
        {
            float limit = s.TopSpeed * (IsBoosting ? NitrousTopSpeed : 1f);
            gas *= Math.Clamp((limit + 1f - ForwardSpeed * 3.6f) * 0.5f, 0f, 1f);
        }
        AppliedThrottle = gas;

        // ---- drivetrain ---------------------------------------------------------------------------------------
        float front = Math.Clamp(s.FrontDriveShare, 0f, 1f);
        float drivenOmega = front * 0.5f * (_wheels[0].Omega + _wheels[1].Omega) + (1f - front) * 0.5f * (_wheels[2].Omega + _wheels[3].Omega);
        if (!IsSemiAutomatic) dtrain.AutoShift(gas);
        float engineTorque = dtrain.Step(gas, drivenOmega, dt, IsBoosting ? 1f + NitrousGain : 1f, UseTurbo);
        Gear = dtrain.Gear;
        float ratio = dtrain.Ratio(dtrain.Gear);
        float reflected = gas > 0.05f && !dtrain.IsShifting ? EngineInertia * ratio * ratio : 0f;

        // ---- wheels ----------------------------------------------------------------------------------------------
        int onGround = 0;
        float rearSlip = 0f;
        int rearCount = 0;
        float travel = s.SuspensionTravel, radius = s.WheelRadius;
        float rayLength = travel + radius;
        var gripScale = BaseFriction * s.Grip;
        for (int i = 0; i < 4; i++)
        {
            ref var w = ref _wheels[i];
            var mount = pos + Vector3.Transform(w.Mount, rot);
            float prevCompression = w.Compression;
            if (CastWheel(mount, -up, rayLength, out float dist, out var surface))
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

            float load = 0f;
            if (w.Grounded)
            {
                float compVel = (w.Compression - prevCompression) / dt;
                // stiffer on rebound than on bump, so a landing settles instead of bouncing the car back up
                load = s.SpringStrength * w.Compression + s.DamperStrength * compVel * (compVel < 0f ? 1.7f : 1f);
                if (w.Compression > travel) load += s.SpringStrength * 4f * (w.Compression - travel); // bump stop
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
            float f = antiRoll * (l.Compression - r.Compression);
            l.Load = MathF.Max(0f, l.Load + f);
            r.Load = MathF.Max(0f, r.Load - f);
        }

        for (int i = 0; i < 4; i++)
        {
            ref var w = ref _wheels[i];
            var mount = pos + Vector3.Transform(w.Mount, rot);
            float dist = rayLength - w.Compression;
            var contact = mount - up * dist;

            // wheel axes on the ground
            var wheelFwd = w.Front && _steerAngle != 0f
                ? Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, _steerAngle * MathUtil.Deg2Rad))
                : fwd;
            var n = up;
            var fwdOnGround = wheelFwd - n * Vector3.Dot(wheelFwd, n);
            fwdOnGround = fwdOnGround.LengthSquared() > 1e-8f ? Vector3.Normalize(fwdOnGround) : fwd;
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
                mu *= s.RearGripBias * (drift ? DriftRearGrip : 1f);
                if (drift) step.LateralPeakScale = 1.35f;
            }
            step.PeakForce = w.Grounded ? w.Load * mu : 0f;

            // pulling the handbrake declutches the rear wheels, so it locks them even under power
            float share = w.Front ? front * 0.5f : handbrake > 0.1f ? 0f : (1f - front) * 0.5f;
            step.DriveTorque = engineTorque * share;
            step.Inertia = WheelInertia + reflected * share;
            float footBrake = brake * s.BrakeTorque * (w.Front ? 1f : 0.65f);
            float roll = RollingResistance * w.Load * radius;
            step.BrakeTorque = footBrake;
            step.RollingTorque = roll;
            step.HandbrakeTorque = w.Front ? 0f : handbrake * s.HandbrakeTorque;
            step.AntiLock = ABS && footBrake > 0f;
            step.TractionControl = TCS;

            w.Omega = WheelSolver.Step(ref step, w.Omega, dt);
            w.SpinAngle = (w.SpinAngle + w.Omega * dt) % (2f * MathF.PI);
            w.SlipVelocity = w.Omega * radius - step.ForwardSpeed;
            float slipAngle = MathF.Atan2(MathF.Abs(step.SideSpeed), MathF.Max(MathF.Abs(step.ForwardSpeed), 0.5f)) * MathUtil.Rad2Deg;

            if (w.Grounded)
            {
                onGround++;
                body.AddForceAtPosition(up * w.Load, contact);
                // drive and brake forces act at the ground, so the weight shifts back under power and forward
                // under the brakes; side forces act a little above it, which keeps the car from tripping over its tyres
                body.AddForceAtPosition(fwdOnGround * step.Fx, contact);
                body.AddForceAtPosition(side * step.Fy, contact + up * (radius * 0.6f));
                if (!w.Front)
                {
                    rearSlip += slipAngle;
                    rearCount++;
                }
            }
            w.Info = new WheelInfo(w.Grounded, w.Omega, step.SlipRatio, w.Grounded ? slipAngle : 0f, step.CombinedSlip, w.Load,
                w.Compression, step.AppliedDrive, step.AppliedBrake, step.ForwardSpeed, w.GroundMaterial);
        }
        WheelsOnGround = onGround;

        // ---- air, drag, downforce -----------------------------------------------------------------------------
        float speed = vel.Length();
        if (speed > 0.01f) body.AddForce(-vel * (_dragCoefficient * speed));
        if (onGround > 0) body.AddForce(-up * (0.25f * _dragCoefficient * ForwardSpeed * ForwardSpeed));
        if (onGround == 0) StabiliseInAir(body, up);

        // ---- drifting flag ------------------------------------------------------------------------------------
        RearSlipAngle = rearCount > 0 ? rearSlip / rearCount : 0f;
        _rearAirTime = rearCount > 0 ? 0f : _rearAirTime + dt;
        if (!IsDrifting)
        {
            if (rearCount > 0 && RearSlipAngle > DriftEnterAngle && Speed > DriftEnterSpeed) IsDrifting = true;
        }
        else if ((rearCount > 0 && RearSlipAngle < DriftExitAngle) || Speed < DriftExitSpeed || _rearAirTime > 0.25f)
        {
            IsDrifting = false;
        }

        StepAutoReset(up, dt);
    }

    /// <summary>Largest combined slip, last step, of a driven rear wheel that is also slipping sideways (0 when none is).</summary>
    private float DrivenCorneringSlip()
    {
        float front = _setup.FrontDriveShare, worst = 0f;
        for (int i = 0; i < 4; i++)
        {
            ref var w = ref _wheels[i];
            // a spinning front tyre only runs the car wide; the rear ones are what swing the tail
            bool driven = !w.Front && front < 0.99f;
            if (!driven || !w.Grounded || w.Info.SlipAngleDegrees < 2f) continue;
            worst = MathF.Max(worst, w.Info.CombinedSlip);
        }
        return worst;
    }

    /// <summary>In the air the car levels itself gently, so a jump ends on the wheels.</summary>
    private void StabiliseInAir(Engine.Physics.Rigidbody body, Vector3 up)
    {
        var w = body.AngularVelocity;
        var yaw = up * Vector3.Dot(w, up);
        var tumble = w - yaw;
        float inertia = YawInertia;
        var level = Vector3.Cross(up, Vector3.UnitY); // axis that turns up towards the sky
        body.AddTorque((level * 2.5f - tumble * 1.5f) * inertia);
    }

}
