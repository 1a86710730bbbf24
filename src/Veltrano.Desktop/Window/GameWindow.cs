using System.Numerics;
using Raylib_cs;
using Veltrano.Desktop.AudioOut;
using Veltrano.Desktop.DevTools;
using Veltrano.Desktop.Scene3D;
using Veltrano.Desktop.UiDrawing;
using Veltrano.Engine;
using Veltrano.Game.core;

namespace Veltrano.Desktop.Window;

/// <summary>How the window opens.</summary>
public sealed record WindowSettings(int Width = 1280, int Height = 720, string Title = GameBasics.Title)
{
    public bool VSync { get; init; } = true;
    /// <summary>False gives a bank that never opens the sound device (window tests that do not listen).</summary>
    public bool Audio { get; init; } = true;
}

/// <summary>
/// The game's window: one per process, used from the thread that made it. A frame is: the host's
/// frame time, input into the runtime, the runtime's frame, drawing (3D scene, UI, overlay), audio.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly Runtime _runtime;
    private readonly InputMapper _input = new();
    private readonly TextureCache _textures = new();
    private readonly DebugOverlay _overlay;
    private readonly IDisposable _display;
    private float? _requestedScale;
    private bool _disposed;

    public GameWindow(Runtime runtime, WindowSettings settings)
    {
        _runtime = runtime;
        // asked again right before opening, and held: raylib takes the whole process down when no
        // display answers, and a virtual X server with no client left resets and refuses a moment
        _display = DisplayCheck.Open(out var reason) ?? throw new InvalidOperationException(reason);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window did not open");
        Raylib.SetWindowMinSize(320, 240);
        WindowIcon.Apply(runtime.Log.LogWarning);
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back, pause)
        Raylib.SetTargetFPS(0);              // vsync paces the frames where there is one
        // quick clicks (press and release between two frames) would otherwise be lost
        if (!QueuedMouseButtons.Install())
            runtime.Log.Log($"window: the mouse button is read once a frame ({QueuedMouseButtons.Reason})");

        Tracker = new SceneTracker(runtime);
        Fonts = new FontSet(FontSet.FindFontDirectory(), runtime.Log.LogWarning);
        Scene = new SceneRenderer(runtime, Tracker, _textures);
        Ui = new UiRenderer(runtime, Fonts, _textures);
        _overlay = new DebugOverlay(Fonts) { Shown = Environment.GetEnvironmentVariable(DebugOverlay.EnvironmentSwitch) == "1" };
        Raylib.SetTraceLogLevel(TraceLogLevel.Error); // the game says "no sound device" itself, once
        IVoiceBank bank = settings.Audio ? new RaylibVoiceBank(runtime.Log.Log) : new SilentVoiceBank();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Audio = new AudioMixer(runtime, bank, () => Tracker.AudioSources);
        runtime.Screen.ResolutionRequested += OnResolutionRequested;
        SyncScreenSize();
    }

    public SceneTracker Tracker { get; }
    public FontSet Fonts { get; }
    public SceneRenderer Scene { get; }
    public UiRenderer Ui { get; }
    public AudioMixer Audio { get; }
    /// <summary>The pixels of the last frame drawn with capture asked for.</summary>
    public FrameCapture? LastCapture { get; private set; }
    public bool ShouldClose => Raylib.WindowShouldClose();
    /// <summary>False when the last frame skipped the 3D scene because an opaque panel covered the window.</summary>
    public bool SceneDrawn { get; private set; }
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    /// <summary>Top-left corner of the window's drawing area on the X screen (for pointer tools).</summary>
    public Vector2 Position => Raylib.GetWindowPosition();
    public bool OverlayShown { get => _overlay.Shown; set => _overlay.Shown = value; }

    /// <summary>
    /// The game asked for a render size: relative to the screen size it captured, that is the render
    /// scale. The window keeps its size and never goes full screen because of it.
    /// </summary>
    private void OnResolutionRequested(int width, int height, bool fullScreen)
    {
        int cw = _runtime.SavedState.GetInt(SaveKeys.ScreenWidth);
        int ch = _runtime.SavedState.GetInt(SaveKeys.ScreenHeight);
        if (cw <= 0 || ch <= 0) { cw = _runtime.Screen.Width; ch = _runtime.Screen.Height; }
        _requestedScale = RenderQuality.ScaleOfRequest(width, height, cw, ch);
    }

    private void SyncScreenSize()
    {
        _runtime.Screen.Width = Math.Max(1, Raylib.GetScreenWidth());
        _runtime.Screen.Height = Math.Max(1, Raylib.GetScreenHeight());
        // the driving scenes pause when the window loses the keyboard to another window
        _runtime.Screen.Focused = Raylib.IsWindowFocused();
    }

    /// <summary>One whole frame. <paramref name="capture"/> is asked after the runtime's frame ran (it may have asked to quit).</summary>
    public void Step(float deltaSeconds, Func<bool>? capture = null)
    {
        _input.Apply(_runtime.Input);
        HandleWindowKeys();
        SyncScreenSize();
        _runtime.Frame(deltaSeconds);
        Draw(capture?.Invoke() ?? false, deltaSeconds);
        Audio.Update();
    }

    /// <summary>Draws the current state again without running a frame (the last picture before closing).</summary>
    public void Redraw(bool capture)
    {
        SyncScreenSize();
        Draw(capture, 0f);
    }

    private void HandleWindowKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt) ||
                   _input.WentDown(KeyboardKey.LeftAlt) || _input.WentDown(KeyboardKey.RightAlt);
        bool enter = _input.WentDown(KeyboardKey.Enter) || _input.WentDown(KeyboardKey.KpEnter);
        if (_input.WentDown(KeyboardKey.F11) || (alt && enter))
            Raylib.ToggleBorderlessWindowed(); // full screen at the desktop's own resolution
        if (_input.WentDown(KeyboardKey.F3)) _overlay.Shown = !_overlay.Shown;
    }

    private void Draw(bool capture, float deltaSeconds)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Scene.Quality = RenderQuality.For(_runtime.Screen.QualityLevel, _requestedScale);
        Raylib.BeginDrawing();
        SceneDrawn = !Ui.CoversWindow(w, h);
        if (SceneDrawn) Scene.Draw(w, h);
        else Raylib.ClearBackground(Raylib_cs.Color.Black);
        Ui.Draw();
        _overlay.Draw(_runtime, Scene, deltaSeconds);
        if (capture)
        {
            Rlgl.DrawRenderBatchActive(); // 2D drawing waits in raylib's batch until the frame ends
            LastCapture = FrameCapture.FromScreen();
        }
        Raylib.EndDrawing();
        _textures.EndFrame();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _runtime.Screen.ResolutionRequested -= OnResolutionRequested;
        Audio.Dispose();
        Ui.Dispose();
        Scene.Dispose();
        Fonts.Dispose();
        _textures.Dispose();
        Tracker.Dispose();
        QueuedMouseButtons.Uninstall();
        Raylib.CloseWindow();
        _display.Dispose();
    }
}

/// <summary>A frame's pixels copied off the GPU: RGBA, rows from the top.</summary>
public sealed class FrameCapture
{
    private FrameCapture(int width, int height, byte[] rgba) { Width = width; Height = height; Rgba = rgba; }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public static unsafe FrameCapture FromScreen()
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes);
            return new FrameCapture(img.Width, img.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    public Raylib_cs.Color Pixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return new Raylib_cs.Color(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>Writes a PNG (any absolute path); false when it could not be written.</summary>
    public unsafe bool SavePng(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        fixed (byte* p = Rgba)
        {
            var img = new Raylib_cs.Image { Data = p, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.ExportImage(img, Path.GetFullPath(path));
        }
    }
}
