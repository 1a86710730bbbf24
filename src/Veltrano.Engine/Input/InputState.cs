using System.Numerics;

namespace Veltrano.Engine.Input;

/// <summary>Keys the game reads. The desktop maps its keyboard onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Up, Down, Left, Right,
    Space, Enter, Escape, Tab, Backspace,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count
}

/// <summary>Gamepad buttons, named by position (south = A on most pads).</summary>
public enum PadButton
{
    South, East, West, North, LeftBumper, RightBumper, Back, Start, LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight, Count
}

public enum PadAxis { LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger, Count }

/// <summary>A mouse or a finger on the screen, in window pixels.</summary>
public struct Pointer
{
    public int Id;
    public Vector2 Position;
    public bool IsDown;
    public bool WentDown;
    public bool WentUp;
    internal bool WasDown;
    /// <summary>Pressed since the last frame began, even if released again before it (a quick tap).</summary>
    internal bool PressedSinceLastFrame;
    /// <summary>Held for this one frame only because its press and release both came before it.</summary>
    internal bool ReleaseAfterFrame;
}

/// <summary>
/// What the player pressed this frame. The window (or a test) sets the raw state; the runtime
/// turns it into "went down", "held" and "went up" at the start of each frame.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.Count;
    private readonly bool[] _raw = new bool[KeyCount];
    private readonly bool[] _held = new bool[KeyCount];
    private readonly bool[] _prev = new bool[KeyCount];
    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _up = new bool[KeyCount];
    private readonly bool[] _releaseAfterFrame = new bool[KeyCount];
    private readonly bool[] _pressedSinceLastFrame = new bool[KeyCount];

    private readonly bool[] _padRaw = new bool[(int)PadButton.Count];
    private readonly bool[] _padPrev = new bool[(int)PadButton.Count];
    private readonly bool[] _padHeld = new bool[(int)PadButton.Count];
    private readonly bool[] _padDown = new bool[(int)PadButton.Count];
    private readonly float[] _axes = new float[(int)PadAxis.Count];

    private readonly Pointer[] _pointers = new Pointer[10];
    private int _pointerCount;

    // ---- raw state, set by the window or a test ------------------------------------------------------

    /// <summary>Sets a key held or released (the window does this from the keyboard).</summary>
    public void SetKey(Key key, bool held)
    {
        _raw[(int)key] = held;
        if (held) _pressedSinceLastFrame[(int)key] = true;
    }

    /// <summary>Holds a key from the next frame on until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(Key key) => SetKey(key, true);
    public void ReleaseKey(Key key) => SetKey(key, false);

    /// <summary>Presses a key for exactly one frame: down in the next frame, up in the one after.</summary>
    public void TapKey(Key key)
    {
        SetKey(key, true);
        _releaseAfterFrame[(int)key] = true;
    }

    public void SetPadButton(PadButton b, bool held) => _padRaw[(int)b] = held;
    public void SetAxis(PadAxis axis, float value) => _axes[(int)axis] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    public bool GamepadConnected { get; set; }

    /// <summary>Replaces the pointers now touching (mouse: id 0). Positions in window pixels.</summary>
    /// <remarks>
    /// A press and release that both come before the next frame (a touchpad tap, a quick click) still
    /// counts: that frame sees the pointer go down where it was pressed, and the next frame sees it go up.
    /// </remarks>
    public void SetPointer(int id, Vector2 position, bool isDown)
    {
        for (int i = 0; i < _pointerCount; i++)
        {
            ref var p = ref _pointers[i];
            if (p.Id != id) continue;
            // once pressed since the last frame, the press's place is where the tap lands
            if (!(p.PressedSinceLastFrame && !isDown)) p.Position = position;
            p.IsDown = isDown;
            if (isDown) p.PressedSinceLastFrame = true;
            return;
        }
        if (_pointerCount < _pointers.Length)
            _pointers[_pointerCount++] = new Pointer { Id = id, Position = position, IsDown = isDown, PressedSinceLastFrame = isDown };
    }

    /// <summary>A quick tap: a pointer pressed and released at one place before the next frame.</summary>
    public void TapPointer(int id, Vector2 position)
    {
        SetPointer(id, position, true);
        SetPointer(id, position, false);
    }

    public void RemovePointer(int id)
    {
        for (int i = 0; i < _pointerCount; i++)
        {
            if (_pointers[i].Id != id) continue;
            _pointers[i].IsDown = false;
        }
    }

    /// <summary>Mouse wheel movement this frame.</summary>
    public float Scroll { get; set; }

    /// <summary>Text typed this frame (for rebinding screens).</summary>
    public Key LastKeyPressed { get; private set; }

    // ---- frame edges -------------------------------------------------------------------------------

    internal void BeginFrame()
    {
        LastKeyPressed = Key.None;
        for (int i = 0; i < KeyCount; i++)
        {
            // a press and release between two frames still counts as one press
            bool held = _raw[i] || _pressedSinceLastFrame[i];
            _held[i] = held;
            _down[i] = held && !_prev[i];
            _up[i] = !held && _prev[i];
            if (_down[i] && LastKeyPressed == Key.None) LastKeyPressed = (Key)i;
            _pressedSinceLastFrame[i] = false;
        }
        for (int i = 0; i < _padRaw.Length; i++)
        {
            _padHeld[i] = _padRaw[i];
            _padDown[i] = _padRaw[i] && !_padPrev[i];
        }
        for (int i = 0; i < _pointerCount; i++)
        {
            ref var p = ref _pointers[i];
            if (p.PressedSinceLastFrame && !p.IsDown)
            {
                if (p.WasDown)
                {
                    // held, released, pressed and released again between two frames: this frame sees the
                    // release, and the second press comes down in the next one
                    p.WentUp = true;
                    p.WentDown = false;
                    p.PressedSinceLastFrame = true;
                    p.ReleaseAfterFrame = false;
                    continue;
                }
                // pressed and released before this frame: down now, up in the next
                p.IsDown = true;
                p.ReleaseAfterFrame = true;
            }
            p.PressedSinceLastFrame = false;
            p.WentDown = p.IsDown && !p.WasDown;
            p.WentUp = !p.IsDown && p.WasDown;
        }
    }

    internal void EndFrame()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            _prev[i] = _held[i];
            if (_releaseAfterFrame[i])
            {
                _raw[i] = false;
                _releaseAfterFrame[i] = false;
            }
        }
        for (int i = 0; i < _padRaw.Length; i++) _padPrev[i] = _padHeld[i];
        int w = 0;
        for (int i = 0; i < _pointerCount; i++)
        {
            ref var p = ref _pointers[i];
            p.WasDown = p.IsDown;
            p.WentDown = p.WentUp = false;
            if (p.ReleaseAfterFrame)
            {
                p.IsDown = false;
                p.ReleaseAfterFrame = false;
            }
            // lifted fingers leave once their release was seen; the mouse stays
            if (p.IsDown || p.WasDown || p.PressedSinceLastFrame || p.Id == 0) _pointers[w++] = p;
        }
        _pointerCount = w;
        Scroll = 0f;
    }

    // ---- what the game reads ------------------------------------------------------------------------

    public bool GetKey(Key key) => _captors.Count == 0 && _held[(int)key];
    public bool GetKeyDown(Key key) => _captors.Count == 0 && _down[(int)key];
    public bool GetKeyUp(Key key) => _captors.Count == 0 && _up[(int)key];
    public bool GetPadButton(PadButton b) => _captors.Count == 0 && _padHeld[(int)b];
    public bool GetPadButtonDown(PadButton b) => _captors.Count == 0 && _padDown[(int)b];
    public float GetAxis(PadAxis axis) => _captors.Count == 0 ? _axes[(int)axis] : 0f;

    // ---- capture: a screen that listens for the next key (rebinding) or a modal overlay ---------------

    private readonly HashSet<object> _captors = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// While anyone holds the capture, the reads above see no keys, pad buttons or sticks (pointers go
    /// on), so a key pressed to rebind or to close an overlay does not also drive, pause or go back.
    /// The holder reads with <see cref="GetKeyDownIgnoringCapture"/> and <see cref="GetPadButtonDownIgnoringCapture"/>.
    /// </summary>
    public bool IsCaptured => _captors.Count > 0;
    public void Capture(object owner) => _captors.Add(owner);
    public void Release(object owner) => _captors.Remove(owner);
    public bool GetKeyDownIgnoringCapture(Key key) => _down[(int)key];
    public bool GetPadButtonDownIgnoringCapture(PadButton b) => _padDown[(int)b];

    public int PointerCount => _pointerCount;
    public ref readonly Pointer GetPointer(int index) => ref _pointers[index];

    /// <summary>Position of the mouse (pointer 0) in window pixels.</summary>
    public Vector2 MousePosition
    {
        get
        {
            for (int i = 0; i < _pointerCount; i++) if (_pointers[i].Id == 0) return _pointers[i].Position;
            return new Vector2(-1, -1);
        }
    }
}
