using Veltrano.Engine;
using Veltrano.Engine.Input;
using Veltrano.Vehicles.Hud;

namespace Veltrano.Vehicles;

/// <summary>
/// The player's hands on the car: every frame the keys and pad buttons of <see cref="DrivingBindings"/>,
/// the pad's stick and triggers and the on-screen HUD (pedals, steer buttons, wheel) become one
/// <see cref="VehicleInput"/> that the car's <see cref="VehicleController"/> drives by. The gear, reset
/// and camera presses are handed to the car as they come.
/// <para>
/// The keys and the stick answer at once in every steering choice: the keys turn the wheels at a short
/// steering rate (full lock in <see cref="KeyFullLockSeconds"/>, back to the centre in
/// <see cref="KeyReturnSeconds"/>), the stick steers where it stands (dead zone and sensitivity of the
/// bindings). Only the on-screen controls keep the feel of a phone: the steer buttons ramp the way a
/// thumb does, and with tilt steering chosen they follow like a tilted phone.
/// </para>
/// </summary>
public sealed class PlayerDriver : Component
{
    /// <summary>Seconds a steering key takes from the centre to full lock (at sensitivity 1).</summary>
    public const float KeyFullLockSeconds = 0.1f;
    /// <summary>Seconds the steering takes back to the centre once the keys are let go.</summary>
    public const float KeyReturnSeconds = 0.08f;
    /// <summary>Seconds the tilt steering of the on-screen controls takes to follow (a phone's sensor is not instant).</summary>
    public const float TiltSmoothing = 0.3f;
    private const float HudButtonRampRate = 3.2f, HudButtonReturnRate = 6f;
    /// <summary>Pedal travel below this counts as not pressed.</summary>
    private const float PedalDeadZone = 0.05f;

    private VehicleController? _car;
    private float _keySteer, _hudSteer;

    /// <summary>What the driver asked for in the last frame.</summary>
    public VehicleInput Current { get; private set; }

    protected override void Awake() => _car = GetComponent<VehicleController>();

    protected override void Update()
    {
        var car = _car;
        if (car == null || car.UseExternalInput)
        {
            _keySteer = _hudSteer = 0f;
            return;
        }
        Current = Read(Time.DeltaTime);
        car.PlayerInput = Current;

        if (car.CustomizationMode) return;
        var input = Input;
        var bind = DrivingBindings.For(Runtime);
        if (bind.Pressed(input, DrivingAction.ShiftUp)) car.ShiftUp();
        if (bind.Pressed(input, DrivingAction.ShiftDown)) car.ShiftDown();
        if (bind.Pressed(input, DrivingAction.Reset)) car.ResetCar();
    }

    private VehicleInput Read(float dt)
    {
        var input = Input;
        var settings = VehicleSettings.For(Runtime);
        var hud = VehicleHud.Active(Runtime);
        var bind = DrivingBindings.For(Runtime);
        bool pad = input.GamepadConnected;

        // keys: a short steering rate, the same in every steering choice
        float keys = (bind.Held(input, DrivingAction.SteerRight) ? 1f : 0f) - (bind.Held(input, DrivingAction.SteerLeft) ? 1f : 0f);
        float keyRate = Returning(keys, _keySteer) ? 1f / KeyReturnSeconds : bind.Sensitivity / KeyFullLockSeconds;
        _keySteer = MathUtil.MoveTowards(_keySteer, keys, keyRate * dt);

        // the stick: where it stands
        float stick = pad ? bind.Stick(input.GetAxis(PadAxis.LeftX)) : 0f;

        // the on-screen controls keep their own feel
        float buttons = hud != null ? hud.SteerRight.Value - hud.SteerLeft.Value : 0f;
        if (settings.UseAccelerometerForSteering)
            _hudSteer += (buttons - _hudSteer) * (1f - MathF.Exp(-dt / TiltSmoothing));
        else
            _hudSteer = MathUtil.MoveTowards(_hudSteer, buttons, (Returning(buttons, _hudSteer) ? HudButtonReturnRate : HudButtonRampRate) * dt);
        float wheel = hud?.SteeringWheel.Value ?? 0f;

        float steer = Math.Clamp(_keySteer + stick + _hudSteer + wheel, -1f, 1f);

        float gas = MathF.Max(bind.Held(input, DrivingAction.Throttle) ? 1f : 0f, hud?.Gas.Value ?? 0f);
        float brake = MathF.Max(bind.Held(input, DrivingAction.Brake) ? 1f : 0f, hud?.BrakeControl.Value ?? 0f);
        if (pad)
        {
            gas = MathF.Max(gas, Trigger(input.GetAxis(PadAxis.RightTrigger)));
            brake = MathF.Max(brake, Trigger(input.GetAxis(PadAxis.LeftTrigger)));
        }
        bool handbrake = bind.Held(input, DrivingAction.Handbrake) || (hud?.Handbrake.Value ?? 0f) > 0f;
        bool boost = bind.Held(input, DrivingAction.Boost) || (hud?.Boost.Value ?? 0f) > 0f;

        // one pedal alone drives (the brake pedal reverses once stopped); both together are gas against the brake
        var result = new VehicleInput(gas - brake, steer, handbrake: handbrake ? 1f : 0f, boost: boost);
        if (gas > PedalDeadZone && brake > PedalDeadZone)
        {
            result.Throttle = gas;
            result.Brake = brake;
        }
        return result;
    }

    private static bool Returning(float target, float current) => MathF.Abs(target) < MathF.Abs(current) || target * current < 0f;

    private static float Trigger(float raw) => float.IsFinite(raw) ? Math.Clamp(raw, 0f, 1f) : 0f;
}
