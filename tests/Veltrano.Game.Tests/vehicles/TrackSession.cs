using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Input;
using Veltrano.Engine.Saving;
using Veltrano.Game.core;
using Veltrano.Game.scenes;
using Veltrano.Vehicles.Hud;
using Veltrano.Vehicles;

namespace Veltrano.Game.Tests.vehicles;

/// <summary>
/// The "TestTrack" scene running headless with one catalogue car, and the player's hands: keys held
/// and released, HUD controls held, frames stepped with a limit on every wait.
/// </summary>
internal sealed class TrackSession : IDisposable
{
    public TrackSession(int carIndex = 0, SavedState? store = null)
    {
        Host = new HeadlessHost(store);
        Runtime.SavedState.SetInt(SaveKeys.SelectedCar, carIndex);
        // the touch controls always up, as on a phone: these sessions drive the car through them
        OnScreenControlsSetting.Set(Runtime, Engine.Settings.OnScreenControls.On);
        Runtime.Scenes.Register(SceneNames.TestTrack, TestTrackScene.Build);
        Host.Start(SceneNames.TestTrack);
        Car = Runtime.FindWithTag(Tags.Player)!.GetComponent<VehicleController>()!;
        Hud = Runtime.FindObjectOfType<VehicleHud>()!;
        Camera = Runtime.FindObjectOfType<FollowCamera>()!;
        Host.RunSeconds(0.5f); // settle on the springs
    }

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public VehicleController Car { get; }
    public VehicleHud Hud { get; }
    public FollowCamera Camera { get; }
    public VehicleSettings Settings => VehicleSettings.For(Runtime);

    /// <summary>Heading in degrees (0 along +Z, positive turning right).</summary>
    public float Heading => MathUtil.Yaw(Car.Transform.Rotation) * MathUtil.Rad2Deg;
    public Vector3 Position => Car.Transform.Position;

    /// <summary>Puts the car at rest at a point, facing a heading, and lets it settle.</summary>
    public void Place(Vector3 position, float headingDegrees = 0f)
    {
        var body = Car.Body!;
        body.Teleport(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, headingDegrees * MathUtil.Deg2Rad));
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        Host.RunSeconds(0.4f);
    }

    public void Hold(params Key[] keys)
    {
        foreach (var k in keys) Host.Input.HoldKey(k);
    }

    public void Release(params Key[] keys)
    {
        foreach (var k in keys) Host.Input.ReleaseKey(k);
    }

    public void Seconds(float seconds) => Host.RunSeconds(seconds);

    /// <summary>Steps frames until the condition holds or the seconds run out; false when they ran out.</summary>
    public bool Until(Func<bool> condition, float maxSeconds) => Host.RunUntil(condition, (int)(maxSeconds * 60f));

    /// <summary>Full throttle (W) until the speed (km/h) is reached, then lets go of W.</summary>
    public void ReachSpeed(float kmh, float maxSeconds = 20f)
    {
        Hold(Key.W);
        Assert.True(Until(() => Car.Speed >= kmh, maxSeconds), $"never reached {kmh} km/h (speed {Car.Speed:F1})");
        Release(Key.W);
    }

    /// <summary>Largest value a reading takes over some seconds of frames.</summary>
    public float MaxOver(float seconds, Func<float> reading)
    {
        float max = float.MinValue;
        int frames = (int)(seconds * 60f);
        for (int i = 0; i < frames; i++)
        {
            Host.RunFrames(1);
            max = MathF.Max(max, reading());
        }
        return max;
    }

    public void Dispose() => Host.Dispose();
}
