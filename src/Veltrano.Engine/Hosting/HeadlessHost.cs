using System.Numerics;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Input;
using Veltrano.Engine.Saving;
using Veltrano.Engine.Services;
using Veltrano.Engine.UI;

namespace Veltrano.Engine.Hosting;

/// <summary>
/// Runs a runtime without a window on a fixed clock (1/60 s a frame by default), as fast as the
/// machine allows. Tests drive it as a player would: tap controls, press keys, step frames.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(SavedState? savedState = null, DebugLog? log = null, float frameSeconds = 1f / 60f)
    {
        Log = log ?? new DebugLog();
        Runtime = new Runtime(savedState ?? new SavedState(null, Log), Log);
        FrameSeconds = frameSeconds;
        Runtime.Lifecycle.RethrowExceptions = true;
        Device = new FixedDevice();
        Runtime.Services.Set<IDevice>(Device);
        Urls = new RecordingUrlOpener();
        Runtime.Services.Set<IUrlOpener>(Urls);
    }

    public Runtime Runtime { get; }
    public DebugLog Log { get; }
    public FixedDevice Device { get; }
    public RecordingUrlOpener Urls { get; }
    public SavedState SavedState => Runtime.SavedState;
    public InputState Input => Runtime.Input;
    public float FrameSeconds { get; set; }

    /// <summary>Loads the first scene at once (creation, scene-loaded and start steps run now).</summary>
    public void Start(string scene) => Runtime.Scenes.LoadNow(scene);

    public void RunFrames(int n)
    {
        for (int i = 0; i < n && !Runtime.QuitRequested; i++) Runtime.Frame(FrameSeconds);
    }

    /// <summary>Steps frames until the condition holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Runtime.Frame(FrameSeconds);
        }
        return condition();
    }

    /// <summary>Steps frames for this many seconds of the host clock.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Round(seconds / FrameSeconds));

    /// <summary>
    /// Taps a control as a finger would: at its centre, through the same hit test the window uses.
    /// Returns false (and taps nothing) when something else is on top there or the control is not
    /// interactable. The press lands in the next frame and the release in the one after.
    /// </summary>
    public bool Tap(Component control)
    {
        Runtime.Ui.Invalidate();
        var pos = Runtime.Ui.ScreenCenterOf(control);
        var sel = control as Selectable ?? control.GameObject.GetComponent<Selectable>();
        var hit = Runtime.Ui.HitTest(pos);
        if (hit == null || hit != sel) return false;
        TapAt(pos);
        return true;
    }

    /// <summary>A tap at a window position: pointer down for one frame, then up.</summary>
    public void TapAt(Vector2 screenPosition)
    {
        const int finger = 90;
        Input.SetPointer(finger, screenPosition, true);
        RunFrames(1);
        Input.SetPointer(finger, screenPosition, false);
        RunFrames(1);
    }

    /// <summary>Presses a pointer at a control's centre and keeps it held (pedals); release with <see cref="ReleaseHold"/>.</summary>
    public bool Hold(Component control)
    {
        Runtime.Ui.Invalidate();
        var pos = Runtime.Ui.ScreenCenterOf(control);
        var sel = control as Selectable ?? control.GameObject.GetComponent<Selectable>();
        if (Runtime.Ui.HitTest(pos) != sel) return false;
        Input.SetPointer(91, pos, true);
        return true;
    }

    public void ReleaseHold() => Input.SetPointer(91, Vector2.Zero, false);

    /// <summary>Drags a pointer from one window position to another over a few frames.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 6)
    {
        const int finger = 92;
        Input.SetPointer(finger, from, true);
        RunFrames(1);
        for (int i = 1; i <= frames; i++)
        {
            Input.SetPointer(finger, Vector2.Lerp(from, to, i / (float)frames), true);
            RunFrames(1);
        }
        Input.SetPointer(finger, to, false);
        RunFrames(1);
    }

    /// <summary>
    /// Presses a key for one frame and steps that frame and the release frame, so two presses in a
    /// row count as two.
    /// </summary>
    public void PressKey(Key key)
    {
        Input.TapKey(key);
        RunFrames(2);
    }

    /// <summary>Runs the application-quit steps and flushes the store.</summary>
    public void Quit() => Runtime.RunQuit();

    public GameObject Find(string name) =>
        Runtime.FindIncludingHidden(name) ?? throw new InvalidOperationException($"no object named '{name}' in scene '{Runtime.ActiveSceneName}'");

    public T Get<T>(string objectName) where T : class =>
        Find(objectName).GetComponent<T>() ?? throw new InvalidOperationException($"'{objectName}' has no {typeof(T).Name}");

    public void Dispose()
    {
        Runtime.Dispose();
        Log.Dispose();
    }
}
