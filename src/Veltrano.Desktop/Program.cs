using System.Diagnostics;
using Veltrano.Desktop.Window;
using Veltrano.Engine;
using Veltrano.Engine.Diagnostics;
using Veltrano.Engine.Saving;
using Veltrano.Engine.Services;
using Veltrano.Engine.Settings;
using Veltrano.Game.core;
using Veltrano.Game;

namespace Veltrano.Desktop;

public static class Program
{
    /// <summary>Exit code when the game ended but the last write of the saved game failed: this run's progress is not on the disk.</summary>
    public const int UnsavedExitCode = 3;

    /// <summary>Exit code after a fault the game could not handle (it is in the log, and the saved game was flushed).</summary>
    public const int FaultExitCode = 70;

    public static int Main(string[] args)
    {
        StartupPhases.Mark("main");
        // every option is checked before anything is opened: a bad one touches no file
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"veltrano: {error}");
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Headless)
        {
            using var start = Prepare(options);
            return start.Game == null ? start.ExitCode : RunGuarded(options, start, null);
        }

        // the window and its GL context take the driver a good while to open, and nothing else in the
        // start needs them: the data folder, the log, the game's files, the settings, the saved game and
        // the scenes are made ready on a second thread meanwhile
        var preparing = Task.Factory.StartNew(() => Prepare(options), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        NativeWindow? native = null;
        Exception? windowFault = null;
        try
        {
            native = WindowHost.Open(options);
        }
        catch (Exception e)
        {
            windowFault = e;
        }
        using (var start = preparing.GetAwaiter().GetResult())
        {
            if (windowFault != null)
            {
                start.LastResort?.Report(windowFault);
                if (start.LastResort == null) Console.Error.WriteLine($"veltrano: the window did not open: {windowFault.Message}");
                return FaultExitCode;
            }
            if (start.Game == null)
            {
                native?.Dispose();
                return start.ExitCode;
            }
            return RunGuarded(options, start, native);
        }
    }

    /// <summary>
    /// What a start made ready before its first scene: the log and the fault handler, then the game; or the
    /// exit code that ends the start before the game (the data folder unusable, the game's files missing).
    /// </summary>
    private sealed class Prepared : IDisposable
    {
        public DebugLog? Log;
        public LastResort? LastResort;
        public InstalledGame? Game;
        public int ExitCode;

        public void Dispose()
        {
            LastResort?.Dispose();
            Log?.Dispose();
        }
    }

    /// <summary>Everything of the start but the window; a fault while installing the game is logged and gives its exit code.</summary>
    private static Prepared Prepare(CommandLine options)
    {
        var start = new Prepared();
        try
        {
            Directory.CreateDirectory(options.DataDir);
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"veltrano: cannot use the data folder '{options.DataDir}': {e.Message}");
            start.ExitCode = 2;
            return start;
        }

        var log = start.Log = new DebugLog(Path.Combine(options.DataDir, "veltrano.log"), echoToStdout: options.Verbose, errorsToStderr: true);
        var lastResort = start.LastResort = LastResort.Install(log);
        Console.Error.WriteLine($"veltrano: data folder {options.DataDir}; log {log.FilePath ?? "(not written: the file cannot be opened)"}");
        // a game folder that lost its assets stops here, before the settings or the saved game are opened
        var missing = GameAssets.Missing(window: !options.Headless);
        if (missing.Count > 0)
        {
            log.LogError(GameAssets.Describe(missing));
            start.ExitCode = GameAssets.MissingExitCode;
            return start;
        }
        try
        {
            start.Game = Install(options, log, lastResort);
        }
        catch (Exception e)
        {
            lastResort.Report(e);
            start.ExitCode = FaultExitCode;
        }
        return start;
    }

    private static int RunGuarded(CommandLine options, Prepared start, NativeWindow? native)
    {
        try
        {
            return Run(options, start.Log!, start.Game!, native);
        }
        catch (Exception e)
        {
            start.LastResort!.Report(e);
            return FaultExitCode;
        }
    }

    /// <summary>What the game's set-up made: the saved game, the runtime with the game in it, the signal hook and the shot script.</summary>
    private sealed record InstalledGame(SavedState Store, Runtime Runtime, IDisposable Shutdown, ShotScript? Script);

    private static int Run(CommandLine options, DebugLog log, InstalledGame game, NativeWindow? native)
    {
        using var shutdown = game.Shutdown;
        var (store, runtime, script) = (game.Store, game.Runtime, game.Script);
        StartupPhases.Mark("game installed");

        string first = options.Scene ?? SceneNames.Launch;
        if (!runtime.Scenes.Has(first) || options.ExitAfterFirstFrameOf != null && !runtime.Scenes.Has(options.ExitAfterFirstFrameOf))
        {
            native?.Dispose();
            Console.Error.WriteLine($"veltrano: {(runtime.Scenes.Has(first) ? CommandLine.UnknownScene(options.ExitAfterFirstFrameOf!, "--exit-after-first-frame") : CommandLine.UnknownScene(first))}");
            return 2;
        }

        int code;
        if (options.Headless) code = RunHeadless(runtime, options, first);
        else if (native == null) code = WindowHost.NoDisplayExitCode; // the reason is printed
        else code = WindowHost.Run(runtime, options, native, first, script != null ? () => script.LastTapReleasedAt : null);
        if (store.CannotSave)
        {
            log.LogError($"saved state: the game ends with progress that could not be written to {store.FilePath}");
            if (code == 0) code = UnsavedExitCode;
        }
        if (script?.Error != null) code = 1;
        else if (script is { Finished: false })
        {
            Console.Error.WriteLine("veltrano: shot script: the frames ran out before its last step");
            code = 1;
        }
        log.Log(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"quit: the quit steps ran; exit code {code}"));
        return code;
    }

    /// <summary>Opens the settings and the saved game, and installs the game and its services in a new runtime.</summary>
    private static InstalledGame Install(CommandLine options, DebugLog log, LastResort lastResort)
    {
        var settings = GameSettings.Load(Path.Combine(options.DataDir, GameSettings.FileName), log);
        var store = new SavedState(Path.Combine(options.DataDir, SavedState.FileName), log) { KeepsWriter = true };
        lastResort.Store = store;
        StartupPhases.Mark("saved game");
        var runtime = new Runtime(store, log);
        // a termination signal asks the loop to quit at the end of its frame, so the quit steps run
        // and the store is flushed on the main thread
        var shutdown = SavedStateShutdownHook.Install(store, runtime.Quit, log);
        DesktopServices.Install(runtime, options, settings);
        settings.FilePath = Path.Combine(options.DataDir, GameSettings.FileName);
        VeltranoGame.Install(runtime, settings);
        DevTools.RenderCheckScene.Register(runtime);
        if (options.Autopilot) Vehicles.Traffic.Autopilot.Request(runtime);
        // the F1 help lives through every scene, whichever one the game starts in
        Game.menu.ControlsOverlay.Ensure(runtime);
        // and so does the notice that progress is not reaching the disk
        Game.menu.SaveNotice.Ensure(runtime);
        if (options.Language != null) store.SetString(SaveKeys.Language, options.Language);
        var script = options.ShotScript != null ? ShotScript.Attach(runtime, ShotScript.Parse(options.ShotScript, out _)!) : null;
        return new InstalledGame(store, runtime, shutdown, script);
    }

    private static int RunHeadless(Runtime runtime, CommandLine options, string first)
    {
        var stats = options.PrintFps ? new FrameStats() : null;
        var firstFrame = options.ExitAfterFirstFrameOf != null ? new StartupClock(options.ExitAfterFirstFrameOf) : null;
        runtime.Scenes.LoadNow(first);
        long frames = 0;
        var sw = new Stopwatch();
        // No frame limit means running until a quit is requested; a limit of 0 still loads the
        // scene and runs the quit steps.
        while (!runtime.QuitRequested && (options.Frames == null || frames < options.Frames))
        {
            sw.Restart();
            // Game time moves a fixed step however long the frame took, so 600 frames are 10 game
            // seconds.
            runtime.Frame(1f / 60f);
            frames++;
            stats?.Add(sw.Elapsed.TotalMilliseconds);
            if (firstFrame != null && firstFrame.AfterFrame(runtime, drawn: false)) break;
        }
        runtime.RunQuit();
        if (stats != null) Console.WriteLine(stats.Summary());
        return 0;
    }
}

/// <summary>
/// The last resort for a fault nothing else caught, on any thread: the exception goes to the log, and the
/// saved game is flushed so the player's progress up to that moment is kept. Installed for the whole run.
/// </summary>
public sealed class LastResort : IDisposable
{
    private readonly DebugLog _log;
    private int _reported;

    private LastResort(DebugLog log) => _log = log;

    /// <summary>The saved game to flush, once it is open.</summary>
    public SavedState? Store { get; set; }

    /// <summary>Hooks the process's unhandled-exception event until disposed.</summary>
    public static LastResort Install(DebugLog log)
    {
        var handler = new LastResort(log);
        AppDomain.CurrentDomain.UnhandledException += handler.OnUnhandledException;
        return handler;
    }

    private void OnUnhandledException(object? sender, UnhandledExceptionEventArgs e) => Report(e.ExceptionObject as Exception);

    /// <summary>Logs the fault and flushes the saved game; only the first fault of a run is reported.</summary>
    public void Report(Exception? e)
    {
        if (Interlocked.Exchange(ref _reported, 1) != 0) return;
        try
        {
            _log.LogError("the game stopped on a fault it could not handle: " + (e?.ToString() ?? "(no exception)"));
        }
        catch (Exception) { /* the log itself may be what failed */ }
        try
        {
            if (Store != null && !Store.Flush() && Store.CannotSave)
                _log.LogError("saved state: the last progress could not be written");
        }
        catch (Exception flushFault)
        {
            try { _log.LogError("saved state: the flush after the fault failed too: " + flushFault.Message); }
            catch (Exception) { }
        }
        _log.FlushFile();
    }

    public void Dispose() => AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException;
}
