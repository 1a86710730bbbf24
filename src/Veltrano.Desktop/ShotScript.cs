using System.Globalization;
using Veltrano.Engine;
using Veltrano.Engine.Input;
using Veltrano.Engine.UI;

namespace Veltrano.Desktop;

/// <summary>
/// A few player steps the game performs by itself, for screenshots and prepared saves
/// (<c>--shot-script</c>): "wait:N" frames, "until:NAME" an object of that name is shown, "tap:NAME"
/// the named control at its centre (through the same hit test a finger uses), "key:KEY" for one frame,
/// "hold:KEY" and "release:KEY". Steps are
/// separated by ';' and run one after another at the end of frames, so their effect lands in the next
/// frame; after the last one the game quits (so <c>--screenshot</c> shows the screen the steps led to). A step that cannot be done (no such control, covered, unknown key) stops the game with a
/// message instead of taking a picture of the wrong screen.
/// </summary>
public sealed class ShotScript
{
    private const int Finger = 95;
    private readonly Runtime _runtime;
    private readonly List<(string Verb, string Argument)> _steps;
    private int _next;
    private int _waitFrames;
    private System.Numerics.Vector2? _releaseAt;
    // the window reads the real keyboard every frame, so a held key is pressed again before each frame
    private readonly HashSet<Key> _held = new();

    private ShotScript(Runtime runtime, List<(string, string)> steps)
    {
        _runtime = runtime;
        _steps = steps;
    }

    /// <summary>When the last tap was let go (a <see cref="System.Diagnostics.Stopwatch"/> timestamp; 0 before any): the button acts from that moment.</summary>
    public long LastTapReleasedAt { get; private set; }

    /// <summary>Set when a step failed; the game has been asked to quit.</summary>
    public string? Error { get; private set; }
    public bool Finished => _next >= _steps.Count && _releaseAt == null && _waitFrames == 0;

    /// <summary>Checks the text; null and a reason when a step is malformed.</summary>
    public static List<(string, string)>? Parse(string text, out string? error)
    {
        error = null;
        var steps = new List<(string, string)>();
        foreach (var raw in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = raw.IndexOf(':', StringComparison.Ordinal);
            string verb = colon < 0 ? raw : raw[..colon];
            string arg = colon < 0 ? "" : raw[(colon + 1)..].Trim();
            switch (verb)
            {
                case "wait":
                    if (!int.TryParse(arg, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    { error = $"'{raw}': wait needs a positive number of frames"; return null; }
                    break;
                case "tap":
                case "until":
                    if (arg.Length == 0) { error = $"'{raw}': {verb} needs an object's name"; return null; }
                    break;
                case "key":
                case "hold":
                case "release":
                    if (!TryKey(arg, out _)) { error = $"'{raw}': no key named '{arg}'"; return null; }
                    break;
                default:
                    error = $"'{raw}': steps are wait:N, until:NAME, tap:NAME, key:KEY, hold:KEY, release:KEY";
                    return null;
            }
            steps.Add((verb, arg));
        }
        return steps;
    }

    /// <summary>Starts running the steps at the end of the runtime's frames.</summary>
    public static ShotScript Attach(Runtime runtime, List<(string, string)> steps)
    {
        var script = new ShotScript(runtime, steps);
        runtime.FrameEnded += script.OnFrameEnded;
        return script;
    }

    private void OnFrameEnded()
    {
        if (Error != null) return;
        foreach (var k in _held) _runtime.Input.SetKey(k, true);
        if (_releaseAt is { } at)
        {
            _runtime.Input.SetPointer(Finger, at, false);
            _releaseAt = null;
            LastTapReleasedAt = System.Diagnostics.Stopwatch.GetTimestamp();
            return;
        }
        if (_waitFrames > 0)
        {
            _waitFrames--;
            return;
        }
        if (_next >= _steps.Count)
        {
            // done: the game quits, and a screenshot asked for shows this last frame
            _runtime.Quit();
            return;
        }
        var (verb, arg) = _steps[_next++];
        switch (verb)
        {
            case "wait":
                _waitFrames = int.Parse(arg, CultureInfo.InvariantCulture) - 1;
                break;
            case "tap":
                Tap(arg);
                break;
            case "until":
                // stays on this step until the object is shown (the frame limit ends a wait that never ends)
                if (_runtime.FindIncludingHidden(arg)?.ActiveInHierarchy != true) _next--;
                break;
            case "key":
                TryKey(arg, out var k);
                _runtime.Input.TapKey(k);
                break;
            case "hold":
                TryKey(arg, out var h);
                _held.Add(h);
                _runtime.Input.HoldKey(h);
                break;
            case "release":
                TryKey(arg, out var r);
                _held.Remove(r);
                _runtime.Input.ReleaseKey(r);
                break;
        }
    }

    private void Tap(string name)
    {
        var go = _runtime.FindIncludingHidden(name);
        var control = go?.GetComponent<Selectable>();
        if (go == null || control == null || !go.ActiveInHierarchy)
        {
            Fail($"no shown control named '{name}' in scene '{_runtime.ActiveSceneName}'");
            return;
        }
        _runtime.Ui.Invalidate();
        var at = _runtime.Ui.ScreenCenterOf(control);
        if (_runtime.Ui.HitTest(at) != control)
        {
            Fail($"'{name}' is covered or not interactable in scene '{_runtime.ActiveSceneName}'");
            return;
        }
        _runtime.Input.SetPointer(Finger, at, true);
        _releaseAt = at;
    }

    private void Fail(string message)
    {
        Error = message;
        Console.Error.WriteLine("veltrano: shot script: " + message);
        _runtime.Quit();
    }

    private static bool TryKey(string name, out Key key) =>
        Enum.TryParse(name, ignoreCase: false, out key) && key is not (Key.None or Key.Count)
        && string.Equals(key.ToString(), name, StringComparison.Ordinal);
}
