using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Input;
using Veltrano.Engine.Physics;
using Veltrano.Engine.Saving;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.driving;
using Veltrano.Game.garage;
using Veltrano.Game.platform;
using Veltrano.Game.scenes;
using Veltrano.Game.Tests.driving;
using Veltrano.Vehicles;

namespace Veltrano.Game.Tests.drift;

/// <summary>
/// A car whose slide and speed the test sets, frame by frame: no tyres, no driver, the same controller
/// surface the drift scorer and the results read. It floats just above the arena floor on a body without
/// gravity, so it touches nothing until the test sends it into a wall.
/// </summary>
public sealed class DriftFixtureCar : VehicleController
{
    /// <summary>The drifting flag the scorer reads.</summary>
    public bool Drift { get => IsDrifting; set => IsDrifting = value; }
    /// <summary>The speed (km/h) the results read.</summary>
    public float SpeedKmh { get => Speed; set => Speed = value; }
    /// <summary>A crash ends the slide in the same contact (as a real car's does when it stops dead).</summary>
    public bool CrashEndsDrift;
    /// <summary>Collisions the car has heard.</summary>
    public int Crashes;

    protected override void Update() { }

    protected override void FixedUpdate() { }

    protected override void OnCollisionEnter(Collision collision)
    {
        Crashes++;
        if (CrashEndsDrift) IsDrifting = false;
    }
}

/// <summary>
/// The real "DriftArena" in a headless game (scenes, settings and a recording advert service installed),
/// with the car list replaced by one <see cref="DriftFixtureCar"/> template unless <c>realCars</c> is set.
/// Read the labels and canvases by name; step frames; tap the buttons through the UI hit test.
/// </summary>
public sealed class ArenaFixture : IDisposable
{
    public const string FixtureCarName = "Fixture Drift Car";

    public ArenaFixture(Action<SavedState>? seed = null, bool realCars = false, float runSeconds = 100f,
        Action<GameObject>? dressCar = null, float frameSeconds = 1f / 60f)
    {
        Host = new HeadlessHost(frameSeconds: frameSeconds);
        // a player who has been through the garage before: no first-run set-up, today's reward taken
        var saved = Host.SavedState;
        saved.SetInt(SaveKeys.FirstPlay, 1);
        saved.SetInt(SaveKeys.ChangedCars, 1);
        saved.SetString(SaveKeys.LastGiftDateTime, dailyRewardSystem.WriteDate(Host.Device.Now.Date, Host.Device.RegionalFormat));
        saved.SetInt(SaveKeys.NumberOfDays, 1);
        seed?.Invoke(saved);
        VeltranoGame.Install(Host.Runtime);
        Host.Runtime.Services.Set<IAdService>(Ads);
        if (!realCars)
        {
            var template = new Prefab(FixtureCarName, rt => BuildFixtureCar(rt, runSeconds, dressCar));
            Host.Runtime.Scenes.Register(SceneNames.DriftArena, rt => DriftArenaScene.Build(rt, new[] { template }));
        }
        Host.Start(SceneNames.DriftArena);
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public SavedState Saved => Host.SavedState;
    public RecordingAdService Ads { get; } = new();

    public GameObject Car => Runtime.FindWithTag(Tags.Player) ?? throw new InvalidOperationException("no car tagged Player");
    public CarDrifting Drifting => Car.GetComponent<CarDrifting>()!;
    public DriftFixtureCar Scripted => Car.GetComponent<DriftFixtureCar>() ?? throw new InvalidOperationException("the car is not scripted");
    public VehicleController Controller => Car.GetComponent<VehicleController>()!;
    public PauseMenu Menu => Host.Get<PauseMenu>(DriftArenaScene.MenuObjectName);
    public GameOverMenu Results => Host.Get<GameOverMenu>(DriftArenaScene.MenuObjectName);

    public Text Label(string name) => Host.Get<Text>(name);
    public string Shown(string name) => Label(name).Value;
    public bool IsShown(string name) => Host.Find(name).ActiveInHierarchy;
    public bool HudShown => Host.Find("VektaCanvas").ActiveSelf;
    public bool ResultsShown => Host.Find(DriftArenaScene.ResultsCanvasName).ActiveSelf;
    public bool PauseShown => Host.Find("PauseCanvas").ActiveSelf;

    /// <summary>Slides for a number of frames, then lets the slide end (one more frame banks it).</summary>
    public void Drift(int frames)
    {
        Scripted.Drift = true;
        Host.RunFrames(frames);
        Scripted.Drift = false;
        Host.RunFrames(1);
    }

    /// <summary>Puts the scripted car a few metres in front of the south wall, moving into it.</summary>
    public void SendIntoSouthWall(float metresPerSecond = 12f)
    {
        var car = Car;
        car.Transform.Position = new Vector3(10f, 0.05f, -DriftArenaScene.HalfSize + 4f);
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0f, 0f, -metresPerSecond);
    }

    /// <summary>Brings the scripted car to a stop where it is.</summary>
    public void Stop()
    {
        var body = Car.GetComponent<Rigidbody>()!;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }

    /// <summary>Steps until the run is over (within its length plus a margin).</summary>
    public void RunToTimeOut()
    {
        int limit = (int)(Drifting.time / Host.FrameSeconds) + 10;
        Assert.True(Host.RunUntil(() => Drifting.isGameOver, limit), $"no time-out within {limit} frames (time {Drifting.time})");
    }

    /// <summary>Taps the button on the named object; fails when it is hidden, covered or not interactable.</summary>
    public void Tap(string objectName)
    {
        var go = Host.Find(objectName);
        Assert.True(go.ActiveInHierarchy, $"'{objectName}' is not shown");
        var control = go.GetComponent<Selectable>() ?? throw new InvalidOperationException($"'{objectName}' is not a control");
        Assert.True(Host.Tap(control), $"'{objectName}' could not be tapped (covered or not interactable)");
    }

    /// <summary>
    /// Taps a button that leaves the scene (Restart, Return to Menu) as a player does: the frame of the tap
    /// is drawn with the loading overlay over the scene still there, and the next frame brings in
    /// <paramref name="scene"/>.
    /// </summary>
    public void Leave(string button, string scene) => SceneLeaving.Leave(Host, () => Tap(button), button, scene);

    /// <summary>Escape, and the release frame.</summary>
    public void Escape() => Host.PressKey(Key.Escape);

    public void Dispose() => Host.Dispose();

    /// <summary>The fixture template: the scripted car with the drift scorer, tagged "Player", on a floating body.</summary>
    private static GameObject BuildFixtureCar(Runtime rt, float runSeconds, Action<GameObject>? dress)
    {
        var root = rt.CreateObject(FixtureCarName);
        root.Tag = Tags.Player;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 1200f;
        body.UseGravity = false;
        var box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1f, 4.2f);
        box.Center = new Vector3(0f, 0.9f, 0f);
        root.AddComponent<DriftFixtureCar>().Body = body;
        root.AddComponent<CarDrifting>().time = runSeconds;
        dress?.Invoke(root);
        return root;
    }
}
