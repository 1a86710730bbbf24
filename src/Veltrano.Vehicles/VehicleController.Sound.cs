using Veltrano.Engine.Audio;

namespace Veltrano.Vehicles;

/// <summary>
/// What the car's sound hears: revs, throttle and load, gear changes, tyre slip, speed and impacts, read from
/// the driving as it is and handed to the engine voice on <see cref="EngineSound"/> each frame.
/// </summary>
public partial class VehicleController
{
    /// <summary>Combined tyre slip (1: at the peak of grip) where a tyre starts to squeal, and where it is in a full slide.</summary>
    private const float SquealFromSlip = 0.9f, FullSlideSlip = 2.2f;
    /// <summary>Sliding speed of the contact patch (m/s) a squeal needs before it is heard in full.</summary>
    private const float SquealSlideSpeed = 2.5f;

    private EngineSoundProfile? _soundProfile;
    private int _soundGear = int.MinValue;

    /// <summary>The engine as the sound plays it; unless a car sets its own, four cylinders over the setup's idle and red line.</summary>
    public EngineSoundProfile SoundProfile
    {
        get => _soundProfile ??= new EngineSoundProfile(4, _setup.IdleRpm, _setup.MaxRpm);
        set
        {
            _soundProfile = value ?? throw new ArgumentNullException(nameof(value));
            if (EngineVoice != null && EngineVoice.Profile != value) EngineVoice = null;
        }
    }

    /// <summary>The engine voice playing on <see cref="EngineSound"/> (null until the car's first frame, and without a sound source).</summary>
    public CarSoundSynth? EngineVoice { get; private set; }

    /// <summary>Where the revs are in the engine's range: 0 at idle, 1 at the red line.</summary>
    public float RevsFraction => Drivetrain.RpmFraction;

    /// <summary>How hard the engine works, 0 (coasting or shifting) .. 1: the throttle it gets while it drives the wheels.</summary>
    public float EngineLoad => Drivetrain.IsShifting || Drivetrain.Gear == 0 ? AppliedThrottle * 0.3f : AppliedThrottle;

    /// <summary>Gear changes between forward gears so far (each one dips and blips the engine note).</summary>
    public int GearChanges { get; private set; }

    /// <summary>How much the tyres slide, 0 (gripping) .. 1 (a full slide): the worst grounded tyre.</summary>
    public float TyreSlip
    {
        get
        {
            float worst = 0f;
            for (int i = 0; i < 4; i++)
            {
                var w = _wheels[i].Info;
                if (!w.Grounded) continue;
                float slip = Math.Clamp((w.CombinedSlip - SquealFromSlip) / (FullSlideSlip - SquealFromSlip), 0f, 1f);
                if (slip <= 0f) continue;
                float side = MathF.Tan(Math.Clamp(w.SlipAngleDegrees, 0f, 80f) * Engine.MathUtil.Deg2Rad) * MathF.Max(MathF.Abs(w.ForwardSpeed), 0.5f);
                float slide = MathF.Sqrt(_wheels[i].SlipVelocity * _wheels[i].SlipVelocity + side * side);
                worst = MathF.Max(worst, slip * Math.Clamp(slide / SquealSlideSpeed, 0f, 1f));
            }
            return worst;
        }
    }

    /// <summary>Impacts heard so far, and the speed (m/s) of the last one.</summary>
    public int Impacts { get; private set; }
    public float LastImpactSpeed { get; private set; }

    /// <summary>What the sound gets this frame.</summary>
    public CarSoundInput SoundInput => new()
    {
        Revs = RevsFraction,
        Throttle = AppliedThrottle,
        Load = EngineLoad,
        Speed = Speed / 3.6f,
        TyreSlip = TyreSlip,
    };

    /// <summary>Feeds the engine voice (each frame, from the effects).</summary>
    private void UpdateSound()
    {
        if (EngineSound == null) return;
        if (EngineVoice == null || EngineSound.Generator != EngineVoice)
        {
            EngineVoice = new CarSoundSynth(SoundProfile);
            EngineSound.Generator = EngineVoice;
        }
        int gear = Drivetrain.Gear;
        if (gear != _soundGear)
        {
            // changes between forward gears dip and blip the note; into neutral or reverse is a quiet clunk
            if (_soundGear >= 1 && gear >= 1)
            {
                EngineVoice.ShiftGear(up: gear > _soundGear);
                GearChanges++;
            }
            _soundGear = gear;
        }
        EngineVoice.Set(SoundInput);
        if (!EngineSound.IsPlaying && !EngineSound.IsPaused) EngineSound.Play();
    }

    /// <summary>A hit the car felt, at this speed along the contact (m/s); the sound makes a crash of it.</summary>
    private void NoteImpact(float impactSpeed)
    {
        if (SimpleMode || !float.IsFinite(impactSpeed) || impactSpeed < CarSoundSynth.QuietestImpact) return;
        Impacts++;
        LastImpactSpeed = impactSpeed;
        EngineVoice?.Impact(impactSpeed);
    }
}
