using System.Runtime.InteropServices;

namespace Veltrano.Engine.Saving;

/// <summary>
/// Flushes a <see cref="SavedState"/> when the process ends: at normal exit (ProcessExit) and on
/// SIGTERM, SIGINT and SIGHUP (the terminal that started the game was closed). The desktop program installs it once at start-up and disposes it at the end.
/// </summary>
public sealed class SavedStateShutdownHook : IDisposable
{
    private readonly SavedState _store;
    private readonly Action? _requestQuit;
    private readonly Diagnostics.DebugLog? _log;
    private readonly List<PosixSignalRegistration> _signals = new();
    private bool _disposed;

    private SavedStateShutdownHook(SavedState store, Action? requestQuit, Diagnostics.DebugLog? log)
    {
        _store = store;
        _requestQuit = requestQuit;
        _log = log;
    }

    /// <summary>
    /// Hooks process exit and the termination signals. Without <paramref name="requestQuit"/> a signal
    /// flushes the store and then ends the process as usual; with it, the signal flushes, is cancelled
    /// and <paramref name="requestQuit"/> is called (on a pool thread) so the host can quit at the end
    /// of its frame. With <paramref name="log"/>, each signal that arrives is logged.
    /// </summary>
    public static SavedStateShutdownHook Install(SavedState store, Action? requestQuit = null, Diagnostics.DebugLog? log = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        var hook = new SavedStateShutdownHook(store, requestQuit, log);
        AppDomain.CurrentDomain.ProcessExit += hook.OnProcessExit;
        foreach (PosixSignal signal in new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP })
        {
            try
            {
                hook._signals.Add(PosixSignalRegistration.Create(signal, hook.OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // No such signal here: process exit still flushes.
            }
        }
        return hook;
    }

    private void OnProcessExit(object? sender, EventArgs e) => _store.Flush();

    private void OnSignal(PosixSignalContext context)
    {
        _log?.Log($"{context.Signal} received: the game saves and quits");
        _store.Flush();
        if (_requestQuit != null)
        {
            context.Cancel = true;
            _requestQuit();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        foreach (PosixSignalRegistration registration in _signals) registration.Dispose();
        _signals.Clear();
    }
}
