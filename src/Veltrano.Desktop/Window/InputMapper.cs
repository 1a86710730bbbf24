using System.Numerics;
using Raylib_cs;
using Veltrano.Engine.Input;

namespace Veltrano.Desktop.Window;

/// <summary>
/// Copies the keyboard, mouse, touch points and the first gamepad from raylib into the runtime's
/// input model once per frame, before the runtime's frame runs.
/// </summary>
public sealed class InputMapper
{
    /// <summary>Each game key and the physical keys that hold it.</summary>
    public static readonly IReadOnlyList<(Key Key, KeyboardKey[] Keys)> KeyTable = BuildKeyTable();

    public static readonly IReadOnlyList<(PadButton Button, GamepadButton Raylib)> PadTable = new[]
    {
        (PadButton.South, GamepadButton.RightFaceDown),
        (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft),
        (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftBumper, GamepadButton.LeftTrigger1),
        (PadButton.RightBumper, GamepadButton.RightTrigger1),
        (PadButton.Back, GamepadButton.MiddleLeft),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.LeftStick, GamepadButton.LeftThumb),
        (PadButton.RightStick, GamepadButton.RightThumb),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    };

    /// <summary>Touch points are pointers 1 and up; the mouse is pointer 0.</summary>
    public const int FirstTouchId = 1;
    private const int MaxTouch = 8;
    private readonly bool[] _touchWasDown = new bool[MaxTouch];
    private readonly Vector2[] _touchLast = new Vector2[MaxTouch];
    private readonly Dictionary<KeyboardKey, Key> _byRaylib = new();

    public InputMapper()
    {
        foreach (var (key, keys) in KeyTable)
            foreach (var k in keys) _byRaylib[k] = key;
    }

    private static (Key, KeyboardKey[])[] BuildKeyTable()
    {
        var list = new List<(Key, KeyboardKey[])>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, new[] { KeyboardKey.A + i }));
        for (int i = 0; i < 10; i++) list.Add((Key.Digit0 + i, new[] { KeyboardKey.Zero + i, KeyboardKey.Kp0 + i }));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, new[] { KeyboardKey.F1 + i }));
        list.Add((Key.Up, new[] { KeyboardKey.Up }));
        list.Add((Key.Down, new[] { KeyboardKey.Down }));
        list.Add((Key.Left, new[] { KeyboardKey.Left }));
        list.Add((Key.Right, new[] { KeyboardKey.Right }));
        list.Add((Key.Space, new[] { KeyboardKey.Space }));
        list.Add((Key.Enter, new[] { KeyboardKey.Enter, KeyboardKey.KpEnter }));
        list.Add((Key.Escape, new[] { KeyboardKey.Escape }));
        list.Add((Key.Tab, new[] { KeyboardKey.Tab }));
        list.Add((Key.Backspace, new[] { KeyboardKey.Backspace }));
        list.Add((Key.LeftShift, new[] { KeyboardKey.LeftShift }));
        list.Add((Key.RightShift, new[] { KeyboardKey.RightShift }));
        list.Add((Key.LeftControl, new[] { KeyboardKey.LeftControl }));
        list.Add((Key.RightControl, new[] { KeyboardKey.RightControl }));
        list.Add((Key.LeftAlt, new[] { KeyboardKey.LeftAlt }));
        list.Add((Key.RightAlt, new[] { KeyboardKey.RightAlt }));
        return list.ToArray();
    }

    /// <summary>The game key a physical key holds, or <see cref="Key.None"/>.</summary>
    public Key Map(KeyboardKey k) => _byRaylib.TryGetValue(k, out var key) ? key : Key.None;

    private readonly HashSet<KeyboardKey> _pressed = new();
    private readonly List<QueuedMouseButtons.ButtonEvent> _buttonEvents = new();

    /// <summary>Whether the key went down since the last frame, even if it is already up again.</summary>
    public bool WentDown(KeyboardKey k) => _pressed.Contains(k);

    public void Apply(InputState input)
    {
        // a key pressed and released between two frames is in raylib's press queue only:
        // count it as held for this frame so the game still sees the press
        _pressed.Clear();
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
        {
            _pressed.Add(k);
            var key = Map(k);
            if (key != Key.None) input.SetKey(key, true);
        }
        // index loops: the tables are read through IReadOnlyList, whose enumerators are boxed every frame
        for (int i = 0; i < KeyTable.Count; i++)
        {
            var (key, keys) = KeyTable[i];
            bool held = false;
            foreach (var k in keys) held |= Raylib.IsKeyDown(k);
            input.SetKey(key, held);
        }

        // every press and release since the last frame in order, then the button as it is now: a click
        // that came and went between two frames still reaches the game as a tap
        _buttonEvents.Clear();
        QueuedMouseButtons.Drain(_buttonEvents);
        foreach (var e in _buttonEvents) input.SetPointer(0, e.Position, e.Edge == QueuedMouseButtons.Edge.Press);
        var mouse = Raylib.GetMousePosition();
        bool mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        input.SetPointer(0, mouse, mouseDown);
        input.Scroll = Raylib.GetMouseWheelMove();

        ApplyTouch(input, mouse, mouseDown);
        ApplyGamepad(input);
    }

    private void ApplyTouch(InputState input, Vector2 mouse, bool mouseDown)
    {
        int count = Math.Min(Raylib.GetTouchPointCount(), MaxTouch);
        for (int i = 0; i < MaxTouch; i++)
        {
            bool down = i < count;
            Vector2 pos = down ? Raylib.GetTouchPosition(i) : _touchLast[i];
            // on a desktop raylib reports the held left mouse button as touch point 0 too;
            // that one is already pointer 0
            if (down && mouseDown && Vector2.DistanceSquared(pos, mouse) < 1f) down = false;
            if (down)
            {
                input.SetPointer(FirstTouchId + i, pos, true);
                _touchLast[i] = pos;
            }
            else if (_touchWasDown[i])
            {
                input.SetPointer(FirstTouchId + i, _touchLast[i], false);
            }
            _touchWasDown[i] = down;
        }
    }

    private static void ApplyGamepad(InputState input)
    {
        bool connected = Raylib.IsGamepadAvailable(0);
        input.GamepadConnected = connected;
        if (!connected)
        {
            for (int i = 0; i < (int)PadAxis.Count; i++) input.SetAxis((PadAxis)i, 0f);
            for (int i = 0; i < PadTable.Count; i++) input.SetPadButton(PadTable[i].Button, false);
            return;
        }
        input.SetAxis(PadAxis.LeftX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
        input.SetAxis(PadAxis.LeftY, Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        input.SetAxis(PadAxis.RightX, Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX));
        input.SetAxis(PadAxis.RightY, Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        // triggers rest at -1 and pull to +1; the game reads them from 0 to 1
        input.SetAxis(PadAxis.LeftTrigger, TriggerValue(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger)));
        input.SetAxis(PadAxis.RightTrigger, TriggerValue(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger)));
        for (int i = 0; i < PadTable.Count; i++) input.SetPadButton(PadTable[i].Button, Raylib.IsGamepadButtonDown(0, PadTable[i].Raylib));
    }

    public static float TriggerValue(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
}
