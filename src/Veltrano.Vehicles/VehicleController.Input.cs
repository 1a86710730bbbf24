using Veltrano.Engine.Input;
using Veltrano.Vehicles.Hud;

namespace Veltrano.Vehicles;

/// <summary>
/// The driver's controls. The keys and pad buttons of <see cref="DrivingBindings"/> (by default arrows
/// or WASD, Space handbrake, Shift boost, E/Q gears, R reset; left stick, triggers, south handbrake,
/// west boost, bumpers for gears) always drive; the HUD's pedals and steering add to them when the HUD is shown. Steering by tilt is, on the
/// desktop, the keys or stick smoothed the way a tilted phone feels.
/// </summary>
public partial class VehicleController
{
    /// <summary>Seconds the tilt steering takes to follow (a phone's sensor is not instant).</summary>
    public const float TiltSmoothing = 0.3f;
    private const float SteerRampRate = 3.2f, SteerReturnRate = 6f;

    /// <summary>The pedals as the driving step uses them.</summary>
    private struct Pedals
    {
        public float Forward;   // gas (reverse gear: brake)
        public float Back;      // brake, and reverse once stopped (automatic gear)
        public float Brake;     // brake only
        public float Steer, Handbrake;
        public bool Boost;
    }

    private Pedals _driver;
    private float _keySteer, _tiltSteer;

    private Pedals CurrentPedals()
    {
        if (CustomizationMode) return new Pedals { Brake = 1f };
        if (!UseExternalInput) return _driver;
        var e = ExternalInput;
        float throttle = float.IsFinite(e.Throttle) ? Math.Clamp(e.Throttle, -1f, 1f) : 0f;
        return new Pedals
        {
            Forward = MathF.Max(0f, throttle),
            Back = MathF.Max(0f, -throttle),
            Brake = float.IsFinite(e.Brake) ? Math.Clamp(e.Brake, 0f, 1f) : 0f,
            Steer = float.IsFinite(e.Steer) ? Math.Clamp(e.Steer, -1f, 1f) : 0f,
            Handbrake = float.IsFinite(e.Handbrake) ? Math.Clamp(e.Handbrake, 0f, 1f) : 0f,
            Boost = e.Boost,
        };
    }

    private void ReadDriverControls()
    {
        var input = Input;
        var settings = VehicleSettings.For(Runtime);
        var hud = VehicleHud.Active(Runtime);
        var bind = DrivingBindings.For(Runtime);
        bool pad = input.GamepadConnected;
        float dt = Time.DeltaTime;

        float keys = (bind.Held(input, DrivingAction.SteerRight) ? 1f : 0f) - (bind.Held(input, DrivingAction.SteerLeft) ? 1f : 0f);
        float buttons = hud != null ? hud.SteerRight.Value - hud.SteerLeft.Value : 0f;
        float stick = pad ? bind.Stick(input.GetAxis(PadAxis.LeftX)) : 0f;
        float wheel = hud?.SteeringWheel.Value ?? 0f;

        float steer;
        if (settings.UseAccelerometerForSteering)
        {
            float target = Math.Clamp(keys + buttons + stick, -1f, 1f);
            _tiltSteer += (target - _tiltSteer) * (1f - MathF.Exp(-dt / TiltSmoothing));
            _keySteer = 0f;
            steer = _tiltSteer;
        }
        else
        {
            float target = Math.Clamp(keys + buttons, -1f, 1f);
            bool returning = MathF.Abs(target) < MathF.Abs(_keySteer) || target * _keySteer < 0f;
            float ramp = returning ? SteerReturnRate : SteerRampRate * bind.Sensitivity;
            _keySteer = Engine.MathUtil.MoveTowards(_keySteer, target, ramp * dt);
            _tiltSteer = 0f;
            steer = _keySteer + stick;
        }
        steer = Math.Clamp(steer + wheel, -1f, 1f);

        float gas = MathF.Max(bind.Held(input, DrivingAction.Throttle) ? 1f : 0f, hud?.Gas.Value ?? 0f);
        float brake = MathF.Max(bind.Held(input, DrivingAction.Brake) ? 1f : 0f, hud?.BrakeControl.Value ?? 0f);
        bool handbrake = bind.Held(input, DrivingAction.Handbrake) || (hud?.Handbrake.Value ?? 0f) > 0f;
        bool boost = bind.Held(input, DrivingAction.Boost) || (hud?.Boost.Value ?? 0f) > 0f;
        if (pad)
        {
            gas = MathF.Max(gas, Math.Clamp(input.GetAxis(PadAxis.RightTrigger), 0f, 1f));
            brake = MathF.Max(brake, Math.Clamp(input.GetAxis(PadAxis.LeftTrigger), 0f, 1f));
        }
        _driver = new Pedals { Forward = gas, Back = brake, Steer = steer, Handbrake = handbrake ? 1f : 0f, Boost = boost };

        if (CustomizationMode) return;
        if (bind.Pressed(input, DrivingAction.ShiftUp)) ShiftUp();
        if (bind.Pressed(input, DrivingAction.ShiftDown)) ShiftDown();
        if (bind.Pressed(input, DrivingAction.Reset)) ResetCar();
    }
}
