using System.Runtime.InteropServices;

namespace Veltrano.Desktop.Window;

/// <summary>
/// Whether a window can open. raylib's GLFW crashes the whole process when no X display answers,
/// so the game asks X itself first (Wayland desktops answer through XWayland).
/// </summary>
public static partial class DisplayCheck
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial IntPtr XOpenDisplay(string name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);

    /// <summary>True when the display in DISPLAY can be opened; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool CanOpenDisplay(out string reason) =>
        CanOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"), out reason);

    /// <summary>True when the named X display (":0", "host:1") can be opened.</summary>
    public static bool CanOpenDisplay(string? name, out string reason)
    {
        using var connection = Open(name, out reason);
        return connection != null;
    }

    /// <summary>
    /// Opens a connection to the display in DISPLAY and keeps it until disposed, or null with the reason.
    /// A virtual X server resets when its last client leaves and refuses connections meanwhile, so the
    /// window keeps this one open from before it opens until after it closes.
    /// </summary>
    public static IDisposable? Open(out string reason) => Open(Environment.GetEnvironmentVariable("DISPLAY"), out reason);

    private static Connection? Open(string? name, out string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = "";
            return new Connection(IntPtr.Zero); // other systems have no X server to ask; GLFW handles them itself
        }
        if (string.IsNullOrEmpty(name))
        {
            reason = "no display: DISPLAY is not set (run under a desktop session or xvfb-run, or use --headless)";
            return null;
        }
        try
        {
            var d = XOpenDisplay(name);
            if (d == IntPtr.Zero)
            {
                reason = $"cannot open the display '{name}' (is the X server running? use --headless without one)";
                return null;
            }
            reason = "";
            return new Connection(d);
        }
        catch (DllNotFoundException)
        {
            reason = "libX11.so.6 is not installed, so no window can open (Debian: apt-get install libx11-6)";
            return null;
        }
    }

    private sealed class Connection : IDisposable
    {
        private IntPtr _display;
        public Connection(IntPtr display) { _display = display; }

        public void Dispose()
        {
            if (_display != IntPtr.Zero) _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }
}
