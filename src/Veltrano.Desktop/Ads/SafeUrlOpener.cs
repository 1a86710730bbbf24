using System.ComponentModel;
using System.Diagnostics;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Services;

namespace Veltrano.Desktop.Ads;

/// <summary>
/// Opens web pages with the desktop's own opener (xdg-open, open or explorer), never through a shell:
/// the address is one argument of the program. Only absolute http and https addresses are opened; any
/// other is refused and logged. The game does not wait for the browser or learn the outcome.
/// </summary>
public sealed class SafeUrlOpener : IUrlOpener
{
    private readonly DebugLog _log;
    private readonly Func<ProcessStartInfo, bool> _start;

    /// <param name="start">Starts the opener; the default starts a process. Tests pass a recorder.</param>
    public SafeUrlOpener(DebugLog log, Func<ProcessStartInfo, bool>? start = null, string? command = null)
    {
        _log = log;
        _start = start ?? StartProcess;
        Command = command ?? DefaultCommand();
    }

    /// <summary>The program that opens an address.</summary>
    public string Command { get; }

    public static string DefaultCommand() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    public void OpenUrl(string url)
    {
        if (!WebAddress.TryParse(url, out var uri))
        {
            _log.LogWarning($"url: refused to open {WebAddress.Printable(url)}: only http and https addresses are opened");
            return;
        }
        // the parsed, escaped form: no blanks or control characters reach the opener
        string address = uri.AbsoluteUri;
        var info = new ProcessStartInfo(Command) { UseShellExecute = false };
        info.ArgumentList.Add(address);
        try
        {
            if (_start(info)) _log.Log($"url: opened {address}");
            else _log.LogError($"url: {Command} did not start for {address}");
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            _log.LogError($"url: cannot run {Command} to open {address}: {e.Message}");
        }
    }

    private static bool StartProcess(ProcessStartInfo info)
    {
        using var process = Process.Start(info);
        return process != null;
    }
}
