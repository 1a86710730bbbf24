using System.Runtime.InteropServices;

namespace Veltrano.Desktop.Window;

/// <summary>
/// Whether a window can open. raylib's GLFW crashes the whole process when no X display answers,
/// so the game asks X itself first (Wayland desktops answer through XWayland).
/// </summary>
public static class DisplayCheck
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

    /// <summary>True when a display can be opened; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool CanOpenDisplay(out string reason)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            reason = "";
            return true; // other systems have no X server to ask; GLFW handles them itself
        }
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            reason = "no display: DISPLAY is not set (run under a desktop session or xvfb-run, or use --headless)";
            return false;
        }
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero)
            {
                reason = $"cannot open the display '{name}' (is the X server running? use --headless without one)";
                return false;
            }
            XCloseDisplay(d);
            reason = "";
            return true;
        }
        catch (DllNotFoundException)
        {
            reason = "libX11.so.6 is not installed, so no window can open (Debian: apt-get install libx11-6)";
            return false;
        }
    }
}
