using Veltrano.Engine.Hosting;

namespace Veltrano.Game.Tests.driving;

/// <summary>Leaving a driving scene as a player does, for every fixture that drives one.</summary>
internal static class SceneLeaving
{
    /// <summary>
    /// Runs <paramref name="tap"/> on a button that leaves the scene (Restart, Return to Menu): the frame
    /// of the tap is drawn with the loading overlay over the scene still there, and the next frame brings
    /// in <paramref name="scene"/>.
    /// </summary>
    public static void Leave(HeadlessHost host, Action tap, string button, string scene)
    {
        var runtime = host.Runtime;
        string from = runtime.ActiveSceneName;
        int loads = runtime.Scenes.LoadCount;
        tap();
        Assert.Equal(from, runtime.ActiveSceneName);
        Assert.Equal(loads, runtime.Scenes.LoadCount);
        Assert.True(host.Find("LoadingScreen").ActiveInHierarchy, $"no loading overlay after '{button}'");
        host.RunFrames(1);
        Assert.Equal(loads + 1, runtime.Scenes.LoadCount);
        Assert.Equal(scene, runtime.ActiveSceneName);
    }
}
