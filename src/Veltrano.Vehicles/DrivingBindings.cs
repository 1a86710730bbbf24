using Veltrano.Engine;
using Veltrano.Engine.Input;
using Veltrano.Engine.Settings;

namespace Veltrano.Vehicles;

/// <summary>What the driver can do with a key or a pad button.</summary>
public enum DrivingAction { Throttle, Brake, SteerLeft, SteerRight, Handbrake, Boost, ShiftUp, ShiftDown, Reset, Camera }

/// <summary>
/// The driving keys and pad buttons, the stick's dead zone and the steering sensitivity, one set per
/// runtime. Every action has two key slots and the actions that are buttons on a pad have one pad slot;
/// steering, gas and brake on a pad are the left stick and the triggers. The defaults are the game's
/// classic layout: arrows and WASD, Space handbrake, Shift boost, E/Q gears, R reset, C camera; on a pad
/// south handbrake, west boost, bumpers for gears, north camera, back (view) reset.
/// <para>
/// The controls screen changes them and writes them to settings.json (<see cref="ControlSettings"/>):
/// an action's keys under its name ("SteerLeft": "Left,A"), its pad button under "Pad." and the name
/// ("Pad.Handbrake": "South"). The car and the camera read them every frame, so a change applies at once.
/// </para>
/// </summary>
public sealed class DrivingBindings
{
    public const int KeySlots = 2;
    public const string PadPrefix = "Pad.";
    /// <summary>Largest dead zone the controls screen offers (the file takes up to, not including, 1).</summary>
    public const float MaxDeadZone = 0.5f;
    public const float MinSensitivity = 0.25f;
    public const float MaxSensitivity = 3f;

    private static readonly DrivingAction[] AllActions = Enum.GetValues<DrivingAction>();
    private const PadButton NoButton = PadButton.Count;

    private readonly Key[,] _keys = new Key[AllActions.Length, KeySlots];
    private readonly PadButton[] _pad = new PadButton[AllActions.Length];

    public DrivingBindings() => ResetToDefaults();

    /// <summary>Every action, in the order the screens list them.</summary>
    public static IReadOnlyList<DrivingAction> Actions => AllActions;

    /// <summary>Share of the stick's range ignored around the centre (0..<see cref="MaxDeadZone"/>).</summary>
    public float DeadZone { get; set; } = ControlSettings.DefaultDeadZone;

    /// <summary>Multiplies how far the stick steers and how fast steering keys turn the wheels (1 = as shipped).</summary>
    public float Sensitivity { get; set; } = ControlSettings.DefaultSensitivity;

    /// <summary>Bumped at every change, so screens know when to redraw their labels.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// The bindings of a runtime: on first use they are read from the runtime's <see cref="GameSettings"/>
    /// (its controls section), or the defaults when there are none.
    /// </summary>
    public static DrivingBindings For(Runtime runtime)
    {
        if (runtime.Services.Get<DrivingBindings>() is { } b) return b;
        b = new DrivingBindings();
        var controls = runtime.Services.Get<GameSettings>()?.Controls;
        if (controls != null) b.ReadFrom(controls, runtime.Log.LogWarning);
        runtime.Services.Set(b);
        return b;
    }

    // ---- defaults -----------------------------------------------------------------------------------

    public static Key DefaultKey(DrivingAction action, int slot) => (action, slot) switch
    {
        (DrivingAction.Throttle, 0) => Key.Up,
        (DrivingAction.Throttle, 1) => Key.W,
        (DrivingAction.Brake, 0) => Key.Down,
        (DrivingAction.Brake, 1) => Key.S,
        (DrivingAction.SteerLeft, 0) => Key.Left,
        (DrivingAction.SteerLeft, 1) => Key.A,
        (DrivingAction.SteerRight, 0) => Key.Right,
        (DrivingAction.SteerRight, 1) => Key.D,
        (DrivingAction.Handbrake, 0) => Key.Space,
        (DrivingAction.Boost, 0) => Key.LeftShift,
        (DrivingAction.Boost, 1) => Key.RightShift,
        (DrivingAction.ShiftUp, 0) => Key.E,
        (DrivingAction.ShiftDown, 0) => Key.Q,
        (DrivingAction.Reset, 0) => Key.R,
        (DrivingAction.Camera, 0) => Key.C,
        _ => Key.None,
    };

    /// <summary>The default pad button, or null for the actions that are on the stick and triggers or have none.</summary>
    public static PadButton? DefaultPadButton(DrivingAction action) => action switch
    {
        DrivingAction.Handbrake => PadButton.South,
        DrivingAction.Boost => PadButton.West,
        DrivingAction.ShiftUp => PadButton.RightBumper,
        DrivingAction.ShiftDown => PadButton.LeftBumper,
        DrivingAction.Camera => PadButton.North,
        DrivingAction.Reset => PadButton.Back,
        _ => null,
    };

    /// <summary>Steering, gas and brake are analogue on a pad (stick and triggers); the rest take a button.</summary>
    public static bool TakesPadButton(DrivingAction action) =>
        action is not (DrivingAction.Throttle or DrivingAction.Brake or DrivingAction.SteerLeft or DrivingAction.SteerRight);

    /// <summary>
    /// Keys that keep their own job and cannot be bound: Escape (back, pause, cancel), the F keys
    /// (help overlay, window keys) and J (lifts the car).
    /// </summary>
    public static bool IsReserved(Key key) =>
        key is Key.None or Key.Escape or Key.J or Key.Count || (key >= Key.F1 && key <= Key.F12);

    /// <summary>Pad buttons that keep their own job: Start (pause on a pad, as Escape).</summary>
    public static bool IsReserved(PadButton button) => button is PadButton.Start or PadButton.Count;

    public void ResetToDefaults()
    {
        foreach (var a in AllActions)
        {
            for (int s = 0; s < KeySlots; s++) _keys[(int)a, s] = DefaultKey(a, s);
            _pad[(int)a] = DefaultPadButton(a) ?? NoButton;
        }
        DeadZone = ControlSettings.DefaultDeadZone;
        Sensitivity = ControlSettings.DefaultSensitivity;
        Version++;
    }

    public bool IsDefault
    {
        get
        {
            foreach (var a in AllActions)
            {
                for (int s = 0; s < KeySlots; s++) if (_keys[(int)a, s] != DefaultKey(a, s)) return false;
                if (GetPadButton(a) != DefaultPadButton(a)) return false;
            }
            return DeadZone == ControlSettings.DefaultDeadZone && Sensitivity == ControlSettings.DefaultSensitivity;
        }
    }

    // ---- reading and changing ------------------------------------------------------------------------

    public Key GetKey(DrivingAction action, int slot) => _keys[(int)action, slot];

    public PadButton? GetPadButton(DrivingAction action) => _pad[(int)action] == NoButton ? null : _pad[(int)action];

    /// <summary>
    /// Binds a key to one slot of an action. A key does one thing: wherever else it was bound, that slot
    /// is emptied. Reserved keys are refused (false).
    /// </summary>
    public bool SetKey(DrivingAction action, int slot, Key key)
    {
        if (slot < 0 || slot >= KeySlots || IsReserved(key)) return false;
        foreach (var a in AllActions)
            for (int s = 0; s < KeySlots; s++)
                if (_keys[(int)a, s] == key) _keys[(int)a, s] = Key.None;
        _keys[(int)action, slot] = key;
        Version++;
        return true;
    }

    /// <summary>Empties one key slot.</summary>
    public void ClearKey(DrivingAction action, int slot)
    {
        _keys[(int)action, slot] = Key.None;
        Version++;
    }

    /// <summary>Binds a pad button to an action that takes one; the button leaves any other action.</summary>
    public bool SetPadButton(DrivingAction action, PadButton button)
    {
        if (!TakesPadButton(action) || IsReserved(button)) return false;
        for (int i = 0; i < _pad.Length; i++) if (_pad[i] == button) _pad[i] = NoButton;
        _pad[(int)action] = button;
        Version++;
        return true;
    }

    public void SetDeadZone(float value)
    {
        DeadZone = float.IsFinite(value) ? Math.Clamp(value, 0f, MaxDeadZone) : ControlSettings.DefaultDeadZone;
        Version++;
    }

    public void SetSensitivity(float value)
    {
        Sensitivity = float.IsFinite(value) ? Math.Clamp(value, MinSensitivity, MaxSensitivity) : ControlSettings.DefaultSensitivity;
        Version++;
    }

    // ---- what the car reads ---------------------------------------------------------------------------

    /// <summary>Any key of the action is held, or its pad button while a pad is connected.</summary>
    public bool Held(InputState input, DrivingAction action)
    {
        for (int s = 0; s < KeySlots; s++)
        {
            var k = _keys[(int)action, s];
            if (k != Key.None && input.GetKey(k)) return true;
        }
        var b = _pad[(int)action];
        return b != NoButton && input.GamepadConnected && input.GetPadButton(b);
    }

    /// <summary>A key of the action or its pad button went down this frame.</summary>
    public bool Pressed(InputState input, DrivingAction action)
    {
        for (int s = 0; s < KeySlots; s++)
        {
            var k = _keys[(int)action, s];
            if (k != Key.None && input.GetKeyDown(k)) return true;
        }
        var b = _pad[(int)action];
        return b != NoButton && input.GamepadConnected && input.GetPadButtonDown(b);
    }

    /// <summary>The stick's steering: the dead zone cut out and the rest stretched to the full range, times the sensitivity.</summary>
    public float Stick(float raw)
    {
        if (!float.IsFinite(raw)) return 0f;
        float dz = Math.Clamp(DeadZone, 0f, 0.99f);
        float m = MathF.Abs(raw);
        if (m <= dz) return 0f;
        float v = MathF.Sign(raw) * (MathF.Min(m, 1f) - dz) / (1f - dz);
        return Math.Clamp(v * Sensitivity, -1f, 1f);
    }

    // ---- settings.json ------------------------------------------------------------------------------------

    /// <summary>Takes the bindings, dead zone and sensitivity from the settings; unknown names are reported and skipped.</summary>
    public void ReadFrom(ControlSettings controls, Action<string>? warn = null)
    {
        ResetToDefaults();
        foreach (var (name, value) in controls.Bindings)
        {
            bool pad = name.StartsWith(PadPrefix, StringComparison.Ordinal);
            string actionName = pad ? name[PadPrefix.Length..] : name;
            if (!TryParseName(actionName, out DrivingAction action))
            {
                warn?.Invoke($"settings: controls.bindings: no driving action \"{name}\"; it is ignored");
                continue;
            }
            if (pad)
            {
                if (value.Length == 0) { _pad[(int)action] = NoButton; continue; }
                if (!TryParseName(value, out PadButton button) || !SetPadButton(action, button))
                    warn?.Invoke($"settings: controls.bindings.{name}: \"{value}\" is no pad button this action takes; it keeps its default");
                continue;
            }
            var parts = value.Split(',', StringSplitOptions.TrimEntries);
            if (parts.Length > KeySlots)
            {
                warn?.Invoke($"settings: controls.bindings.{name}: at most {KeySlots} keys; it keeps its default");
                continue;
            }
            var keys = new Key[KeySlots];
            bool ok = true;
            for (int s = 0; s < parts.Length; s++)
            {
                if (parts[s].Length == 0) continue;
                if (!TryParseName(parts[s], out keys[s]) || IsReserved(keys[s])) ok = false;
            }
            if (!ok)
            {
                warn?.Invoke($"settings: controls.bindings.{name}: \"{value}\" holds a key that does not exist or cannot be bound; it keeps its default");
                continue;
            }
            for (int s = 0; s < KeySlots; s++)
            {
                if (keys[s] == Key.None) ClearKey(action, s);
                else SetKey(action, s, keys[s]);
            }
        }
        SetDeadZone(controls.DeadZone);
        SetSensitivity(controls.Sensitivity);
    }

    /// <summary>Writes every action's keys and pad button, the dead zone and the sensitivity into the settings.</summary>
    public void WriteTo(ControlSettings controls)
    {
        foreach (var a in AllActions)
        {
            var names = new List<string>(KeySlots);
            for (int s = 0; s < KeySlots; s++)
                names.Add(_keys[(int)a, s] == Key.None ? "" : _keys[(int)a, s].ToString());
            controls.Bindings[a.ToString()] = string.Join(",", names).TrimEnd(',');
            if (TakesPadButton(a)) controls.Bindings[PadPrefix + a] = GetPadButton(a)?.ToString() ?? "";
        }
        controls.DeadZone = DeadZone;
        controls.Sensitivity = Sensitivity;
    }

    // names are the enum names exactly ("LeftShift", "South"): no numbers, no lists, no other case
    private static bool TryParseName<T>(string text, out T value) where T : struct, Enum =>
        Enum.TryParse(text, ignoreCase: false, out value) && string.Equals(value.ToString(), text, StringComparison.Ordinal);
}
