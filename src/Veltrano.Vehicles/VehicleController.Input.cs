using Veltrano.Engine.Input;
using Veltrano.Vehicles.Hud;

namespace Veltrano.Vehicles;

/// <summary>
/// The driver's controls. The keyboard (arrows or WASD, Space handbrake, Shift boost, E/Q gears,
/// R reset) and a pad (left stick, triggers, south handbrake, west boost, bumpers for gears) always
/// drive; the HUD's pedals and steering add to them when the HUD is shown. Steering by tilt is, on the
/// desktop, the keys or stick smoothed the way a tilted phone feels.
/// </summary>
public partial class VehicleController
{
    /// <summary>Seconds the tilt steering takes to follow (a phone's sensor is not instant).</summary>
    public const float TiltSmoothing = 0.3f;
    private const float SteerRampRate = 3.2f, SteerReturnRate = 6f;
    private const float StickDeadZone = 0.12f;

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
        bool pad = input.GamepadConnected;
        float dt = Time.DeltaTime;

        float keys = (input.GetKey(Key.D) || input.GetKey(Key.Right) ? 1f : 0f) - (input.GetKey(Key.A) || input.GetKey(Key.Left) ? 1f : 0f);
        float buttons = hud != null ? hud.SteerRight.Value - hud.SteerLeft.Value : 0f;
        float stick = pad ? DeadZone(input.GetAxis(PadAxis.LeftX)) : 0f;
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
            _keySteer = Engine.MathUtil.MoveTowards(_keySteer, target, (returning ? SteerReturnRate : SteerRampRate) * dt);
            _tiltSteer = 0f;
            steer = _keySteer + stick;
        }
        steer = Math.Clamp(steer + wheel, -1f, 1f);

        float gas = MathF.Max(input.GetKey(Key.W) || input.GetKey(Key.Up) ? 1f : 0f, hud?.Gas.Value ?? 0f);
        float brake = MathF.Max(input.GetKey(Key.S) || input.GetKey(Key.Down) ? 1f : 0f, hud?.BrakeControl.Value ?? 0f);
        bool handbrake = input.GetKey(Key.Space) || (hud?.Handbrake.Value ?? 0f) > 0f;
        bool boost = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift) || (hud?.Boost.Value ?? 0f) > 0f;
        if (pad)
        {
            gas = MathF.Max(gas, Math.Clamp(input.GetAxis(PadAxis.RightTrigger), 0f, 1f));
            brake = MathF.Max(brake, Math.Clamp(input.GetAxis(PadAxis.LeftTrigger), 0f, 1f));
            handbrake |= input.GetPadButton(PadButton.South);
            boost |= input.GetPadButton(PadButton.West);
        }
        _driver = new Pedals { Forward = gas, Back = brake, Steer = steer, Handbrake = handbrake ? 1f : 0f, Boost = boost };

        if (CustomizationMode) return;
        if (input.GetKeyDown(Key.E) || (pad && input.GetPadButtonDown(PadButton.RightBumper))) ShiftUp();
        if (input.GetKeyDown(Key.Q) || (pad && input.GetPadButtonDown(PadButton.LeftBumper))) ShiftDown();
        if (input.GetKeyDown(Key.R)) ResetCar();
    }

    private static float DeadZone(float v)
    {
        if (!float.IsFinite(v) || MathF.Abs(v) < StickDeadZone) return 0f;
        return MathF.Sign(v) * (MathF.Abs(v) - StickDeadZone) / (1f - StickDeadZone);
    }
}
