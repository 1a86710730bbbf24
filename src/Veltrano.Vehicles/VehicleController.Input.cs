namespace Veltrano.Vehicles;

/// <summary>
/// What the car drives by: one <see cref="VehicleInput"/> a step. The player's keys, pad and HUD come
/// through the car's <see cref="PlayerDriver"/> as <see cref="PlayerInput"/>; traffic and the autopilot
/// set <see cref="ExternalInput"/>. The car itself reads no keys and no HUD.
/// </summary>
public partial class VehicleController
{
    /// <summary>The pedals as the driving step uses them.</summary>
    private struct Pedals
    {
        public float Forward;   // gas (reverse gear: brake)
        public float Back;      // brake, and reverse once stopped (automatic gear)
        public float Brake;     // brake only
        public float Steer, Handbrake;
        public bool Boost;
    }

    /// <summary>The player's request, written every frame by the car's <see cref="PlayerDriver"/>.</summary>
    public VehicleInput PlayerInput { get; set; }

    /// <summary>A brake is asked for: the brake key, the HUD pedal, the pad's trigger or the brake of an outside driver (what lights the brake lights).</summary>
    public bool IsBraking { get; private set; }

    /// <summary>The automatic gearbox changes direction below this speed (m/s).</summary>
    private const float DirectionChangeSpeed = 1.2f;

    /// <summary>Inputs phase: the pedals of this step, turned into gas and brake by the gear (reverse swaps them).</summary>
    private void ReadInputs(ref StepFrame f)
    {
        var input = CurrentPedals();
        f.Input = input;
        LastInput = new VehicleInput(input.Forward - input.Back, input.Steer, input.Brake, input.Handbrake, input.Boost);
        var dtrain = Drivetrain;
        float gas, brake;
        if (IsSemiAutomatic)
        {
            gas = input.Forward;
            brake = input.Back;
        }
        else
        {
            if (dtrain.Gear == 0) dtrain.SetGear(1);
            bool slow = MathF.Abs(ForwardSpeed) < DirectionChangeSpeed;
            if (dtrain.Gear > 0 && slow && input.Back > 0.1f && input.Forward < 0.1f) dtrain.SetGear(-1);
            else if (dtrain.Gear < 0 && slow && input.Forward > 0.1f) dtrain.SetGear(1);
            gas = dtrain.Gear < 0 ? input.Back : input.Forward;
            brake = dtrain.Gear < 0 ? input.Forward : input.Back;
        }
        f.Gas = gas;
        f.Brake = MathF.Max(brake, input.Brake);
        f.Handbrake = input.Handbrake;
        // the customisation mode's own hold on the car is no driver braking
        IsBraking = !CustomizationMode && (f.Brake > 0.05f || input.Back > 0.05f);
    }

    private Pedals CurrentPedals()
    {
        if (CustomizationMode) return new Pedals { Brake = 1f };
        var e = UseExternalInput ? ExternalInput : PlayerInput;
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
}
