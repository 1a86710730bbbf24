using Veltrano.Engine;

namespace Veltrano.Vehicles;

/// <summary>
/// The steering phase. Full input asks for as much front-wheel angle as the tyres can use at the
/// car's speed: the angle of the path the grip can hold (the wheelbase against the turning radius at
/// the grip limit) plus a small margin past the slip angle of peak grip. More input never gives less
/// angle. Pulling the handbrake (a flick) and steering into a slide to catch it reach further. The
/// steering helper only counter-steers a real slide.
/// </summary>
public partial class VehicleController
{
    /// <summary>Degrees of front-wheel angle past the limit path that full input adds (the tyres' slip at peak grip, and a little).</summary>
    public const float SteerSlipMargin = 2.4f;
    /// <summary>Sideslip (degrees) past which the car is in a slide the helper counter-steers.</summary>
    public const float HelperSlideAngle = 10f;
    /// <summary>Share of the sideslip the helper turns the front wheels into a slide.</summary>
    private const float HelperGain = 0.85f;
    /// <summary>Share of a slide the front wheels follow by themselves when the driver lets go of the steering.</summary>
    private const float SelfAligning = 0.55f;
    /// <summary>How fast the front wheels can turn (degrees per second).</summary>
    private const float SteerSlewRate = 360f;
    private const float DriftSteer = 1.35f;
    /// <summary>Share of the full lock full input reaches while the handbrake is pulled, at any speed.</summary>
    private const float HandbrakeSteerShare = 0.55f;
    /// <summary>Backwards above this speed (m/s) the steering calms down, so reversing does not swap ends.</summary>
    private const float ReverseCalmSpeed = 4f;

    private float _steerAngle;

    /// <summary>
    /// Front-wheel angle (degrees) full steering input gives at a speed (m/s): the full lock at walking pace,
    /// falling with speed to the angle the tyres can use.
    /// </summary>
    public float MaxSteerAt(float speed)
    {
        var s = _setup;
        float gain = Behavior == BehaviorType.Drift ? DriftSteer : 1f;
        float lockAngle = s.MaxSteerAngle * gain;
        float v = MathF.Abs(speed);
        if (v < 0.5f) return lockAngle;
        float grip = BaseFriction * s.Grip * Gravity;
        float path = MathF.Atan(MathF.Max(0.5f, s.Wheelbase) * grip / (v * v)) * MathUtil.Rad2Deg;
        float usable = (path + SteerSlipMargin) * gain;
        if (speed < -ReverseCalmSpeed) usable *= 0.6f;
        return MathF.Min(lockAngle, usable);
    }

    /// <summary>The front tyres' mean slip angle in the last step (degrees).</summary>
    private float FrontSlipAngle
    {
        get
        {
            float sum = 0f;
            int n = 0;
            for (int i = 0; i < 2; i++)
            {
                if (!_wheels[i].Grounded) continue;
                sum += _wheels[i].Info.SlipAngleDegrees;
                n++;
            }
            return n > 0 ? sum / n : 0f;
        }
    }

    private void StepSteering(ref StepFrame f)
    {
        float steer = f.Input.Steer;
        float slide = f.Sideslip;
        float lockLimit = _setup.MaxSteerAngle * (f.Drift ? DriftSteer : 1f);
        float cap = MaxSteerAt(ForwardSpeed);
        // a pulled handbrake is a flick: the driver throws the wheel further than the tyres would hold
        if (f.Handbrake > 0.1f) cap = MathF.Max(cap, lockLimit * HandbrakeSteerShare);
        // steering into a slide to catch it may go as far as the slide is wide
        if (steer * slide > 0f) cap += MathF.Abs(slide);
        float target = steer * MathF.Min(cap, lockLimit);
        if (f.Grounded && ForwardSpeed > 3f)
        {
            // a real slide: past the helper's angle, or the tail sliding clearly more than the nose;
            // and the tail swinging out (the car turns more than it travels), never the turn-in of a corner
            bool tailOut = slide * f.YawRate < 0f || MathF.Abs(slide) > 2f * HelperSlideAngle;
            bool sliding = MathF.Abs(slide) > HelperSlideAngle || (RearSlipAngle > FrontSlipAngle + 4f && MathF.Abs(slide) > 4f);
            if (SteeringHelper && sliding && tailOut) target += slide * HelperGain;
            else if (!SteeringHelper && MathF.Abs(steer) < 0.05f && MathF.Abs(slide) > 3f) target += slide * SelfAligning;
        }
        target = Math.Clamp(target, -lockLimit, lockLimit);
        _steerAngle = MathUtil.MoveTowards(_steerAngle, target, SteerSlewRate * f.Dt);
        SteerAngle = _steerAngle;
    }
}
