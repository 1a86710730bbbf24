using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Input;
using Veltrano.Engine.Saving;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.driving;
using Veltrano.Game.platform;
using Veltrano.Vehicles;

namespace Veltrano.Game.Tests.driving;

/// <summary>
/// A headless game in a driving scene with a recording advert service: start the scene, tap controls by
/// object name, press keys, step frames, read labels and saved keys.
/// </summary>
public sealed class DrivingTestHost : IDisposable
{
    public DrivingTestHost(Action<SavedState>? seed = null, float frameSeconds = 1f / 60f)
    {
        Host = new HeadlessHost(frameSeconds: frameSeconds);
        seed?.Invoke(Host.SavedState);
        VeltranoGame.Install(Host.Runtime);
        Host.Runtime.Services.Set<IAdService>(Ads);
    }

    public HeadlessHost Host { get; }
    public RecordingAdService Ads { get; } = new();
    public SavedState Saved => Host.SavedState;
    public Runtime Runtime => Host.Runtime;

    /// <summary>Loads a scene (its creation and start steps run now) and lets the first frame run.</summary>
    public DrivingTestHost Start(string scene)
    {
        Host.Start(scene);
        Host.RunFrames(1);
        return this;
    }

    public GameObject Car => Runtime.FindWithTag(Tags.Player) ?? throw new InvalidOperationException("no car tagged Player");
    public VehicleController Controller => Car.GetComponent<VehicleController>()!;
    public PauseMenu Pause => Host.Find("PauseMenu").GetComponent<PauseMenu>()!;

    public Text Label(string name) => Host.Find(name).GetComponent<Text>() ?? throw new InvalidOperationException($"'{name}' is no label");

    /// <summary>The label's text while it is shown, null while it is hidden.</summary>
    public string? Shown(string labelName)
    {
        var label = Label(labelName);
        return label.GameObject.ActiveInHierarchy ? label.Value : null;
    }

    public void Tap(string objectName)
    {
        var go = Host.Find(objectName);
        var control = go.GetComponent<Selectable>() ?? throw new InvalidOperationException($"'{objectName}' is not a control");
        Assert.True(go.ActiveInHierarchy, $"'{objectName}' is not shown");
        Assert.True(Host.Tap(control), $"'{objectName}' could not be tapped (covered or not interactable)");
    }

    /// <summary>
    /// Taps a button that leaves the scene (Restart, Return to Menu) as a player does: the frame of the tap
    /// is drawn with the loading overlay over the scene still there, and the next frame brings in
    /// <paramref name="scene"/>.
    /// </summary>
    public void Leave(string button, string scene) => SceneLeaving.Leave(Host, () => Tap(button), button, scene);

    /// <summary>Presses a key for one frame, then steps the release frame.</summary>
    public void Press(Key key)
    {
        Host.PressKey(key);
        Host.RunFrames(1);
    }

    /// <summary>Moves the car at once (a teleport: the body jumps there, keeping its motion).</summary>
    public void Teleport(Vector3 position)
    {
        Car.Transform.Position = position;
        var body = Car.GetComponent<Engine.Physics.Rigidbody>();
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
    }

    public void Dispose() => Host.Dispose();
}
