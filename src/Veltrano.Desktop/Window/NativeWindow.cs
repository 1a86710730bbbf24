using Raylib_cs;

namespace Veltrano.Desktop.Window;

/// <summary>
/// The desktop window and its GL context, open before the game's drawing parts are made, so the program
/// can open it while the game sets itself up on another thread. Held with the display connection it was
/// opened through; <see cref="GameWindow"/> takes it over and closes both.
/// </summary>
public sealed class NativeWindow : IDisposable
{
    private readonly IDisposable _display;
    private bool _disposed;

    private NativeWindow(IDisposable display) => _display = display;

    /// <summary>Opens the window, or null with the reason when no display answers.</summary>
    public static NativeWindow? TryOpen(WindowSettings settings, out string reason)
    {
        // asked right before opening, and held: raylib takes the whole process down when no display
        // answers, and a virtual X server with no client left resets and refuses a moment
        var display = DisplayCheck.Open(out reason);
        if (display == null) return null;
        // before the GL driver makes its first buffers
        NativeHeap.KeepLargeBlocksApart();
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow;
            if (settings.VSync) flags |= ConfigFlags.VSyncHint;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
            if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window did not open");
            Raylib.SetWindowMinSize(320, 240);
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game (back, pause)
            Raylib.SetTargetFPS(0);              // vsync paces the frames where there is one
        }
        catch
        {
            display.Dispose();
            throw;
        }
        return new NativeWindow(display);
    }

    /// <summary>Opens the window, or throws when no display answers.</summary>
    public static NativeWindow Open(WindowSettings settings) =>
        TryOpen(settings, out string reason) ?? throw new InvalidOperationException(reason);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Raylib.CloseWindow();
        _display.Dispose();
    }
}
