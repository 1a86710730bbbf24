using System.Reflection;
using System.Runtime.CompilerServices;

namespace Veltrano.Desktop;

/// <summary>
/// Compiles the game's code on a background thread while the player is in the menus, so that loading a
/// driving scene does not wait for the JIT (three quarters of a first city load is compiling code that has
/// never run). Only the JIT's work is done here: no method is called and no game state is touched. The
/// assemblies warmed are the game's, the vehicles', the engine's and the physics library's, the ones a
/// scene load runs; the desktop's own drawing code is left to run the first time on the game's thread.
/// </summary>
public static class CodeWarmer
{
    /// <summary>Starts the warming thread (it ends by itself); the thread, for tests to wait on.</summary>
    public static Thread Start(IReadOnlyList<Assembly> assemblies, Action<string>? log = null)
    {
        var thread = new Thread(() => Warm(assemblies, log))
        {
            IsBackground = true,
            Priority = ThreadPriority.BelowNormal,
            Name = "code warmer",
        };
        thread.Start();
        return thread;
    }

    /// <summary>The assemblies a driving scene's load runs, in the order they matter.</summary>
    public static IReadOnlyList<Assembly> SceneCode() => new[]
    {
        typeof(Game.VeltranoGame).Assembly,
        typeof(Vehicles.VehicleController).Assembly,
        typeof(Engine.Runtime).Assembly,
        typeof(Jitter2.World).Assembly,
    };

    /// <summary>Methods compiled by the last warming (for the log).</summary>
    public static int Prepared { get; private set; }

    private static void Warm(IReadOnlyList<Assembly> assemblies, Action<string>? log)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        int prepared = 0;
        var started = System.Diagnostics.Stopwatch.StartNew();
        foreach (var assembly in assemblies)
        {
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var type in types)
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    if (method.IsAbstract || method.ContainsGenericParameters || method.IsStatic && method.IsConstructor) continue;
                    if ((method.Attributes & MethodAttributes.PinvokeImpl) != 0) continue;
                    if ((method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle);
                        prepared++;
                    }
                    catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException or MissingMethodException or InvalidOperationException or NotSupportedException)
                    {
                        // a method the runtime will not compile ahead (an odd signature): it compiles when it first runs
                    }
                }
            }
        }
        Prepared = prepared;
        log?.Invoke($"code warmer: {prepared} methods compiled in {started.Elapsed.TotalMilliseconds:F0} ms");
    }
}
