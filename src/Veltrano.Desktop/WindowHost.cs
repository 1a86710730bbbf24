using Veltrano.Engine;

namespace Veltrano.Desktop;

/// <summary>Runs the game in a window (drawing, input and audio on Raylib).</summary>
public static class WindowHost
{
    public static int Run(Runtime runtime, CommandLine options, string firstScene)
    {
        Console.Error.WriteLine("veltrano: the window is not built yet; use --headless");
        _ = runtime; _ = options; _ = firstScene;
        return 2;
    }
}
