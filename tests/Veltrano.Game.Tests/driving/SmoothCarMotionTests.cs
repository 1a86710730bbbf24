using System.Numerics;
using Veltrano.Engine.Input;
using Veltrano.Engine.Physics;
using Veltrano.Game.core;
using Veltrano.Vehicles;

namespace Veltrano.Game.Tests.driving;

/// <summary>The player's car as the window draws it: blended between physics steps, driven exactly as without.</summary>
public class SmoothCarMotionTests
{
    private const float Frame = 1f / 144f;

    private static DrivingTestHost Drive(bool windowed)
    {
        var game = new DrivingTestHost(frameSeconds: Frame);
        if (windowed) Rigidbody.RequestInterpolation(game.Runtime);
        game.Start(SceneNames.City);
        game.Host.Input.HoldKey(Key.W);
        return game;
    }

    /// <summary>
    /// How unevenly the drawn car and the camera move over <paramref name="frames"/> frames: the largest
    /// change from one frame's travel to the next, as a share of the mean travel in a frame.
    /// </summary>
    private static (float car, float camera) Judder(DrivingTestHost game, int frames)
    {
        var camera = game.Runtime.FindObjectOfType<FollowCamera>()!.Transform;
        var car = game.Car.Transform;
        Vector3 lastCar = car.Position, lastCam = camera.Position;
        float prevCarStep = -1f, prevCamStep = -1f, carJump = 0f, camJump = 0f, carSum = 0f, camSum = 0f;
        for (int i = 0; i < frames; i++)
        {
            game.Host.RunFrames(1);
            float c = Vector3.Distance(car.Position, lastCar), m = Vector3.Distance(camera.Position, lastCam);
            if (prevCarStep >= 0f)
            {
                carJump = MathF.Max(carJump, MathF.Abs(c - prevCarStep));
                camJump = MathF.Max(camJump, MathF.Abs(m - prevCamStep));
            }
            carSum += c;
            camSum += m;
            prevCarStep = c;
            prevCamStep = m;
            lastCar = car.Position;
            lastCam = camera.Position;
        }
        return (carJump / (carSum / frames), camJump / (camSum / frames));
    }

    [Fact]
    public void Headless_runs_keep_the_car_drawn_at_its_physics_pose()
    {
        using var game = Drive(windowed: false);
        Assert.False(game.Car.GetComponent<Rigidbody>()!.Interpolate);
    }

    [Fact]
    public void In_the_window_the_car_and_camera_glide_at_speed_and_the_car_drives_exactly_as_without()
    {
        using var smooth = Drive(windowed: true);
        using var plain = Drive(windowed: false);
        var body = smooth.Car.GetComponent<Rigidbody>()!;
        Assert.True(body.Interpolate, "the player's car was not set to interpolate");

        // get up to speed, then watch a second of straight driving
        smooth.Host.RunFrames(360);
        plain.Host.RunFrames(360);
        Assert.True(smooth.Controller.Speed > 40f, $"only {smooth.Controller.Speed} km/h");
        var (smoothCar, smoothCamera) = Judder(smooth, 144);
        var (plainCar, plainCamera) = Judder(plain, 144);

        // drawn between steps the car moves nearly the same distance every frame (it is still speeding
        // up a little); drawn at its steps it moves nothing in some frames and a whole step in others,
        // and the camera judders with it
        Assert.True(smoothCar < 0.05f, $"interpolated car: travel changed by {smoothCar:P0} of a frame's travel");
        Assert.True(smoothCamera < 0.1f, $"camera behind the interpolated car: travel changed by {smoothCamera:P0}");
        Assert.True(plainCar > 0.8f, $"plain car: travel changed by only {plainCar:P0}");
        Assert.True(plainCamera > 0.5f, $"camera behind the plain car: travel changed by only {plainCamera:P0}");

        // the wheels, forces and contacts saw the true pose all along: the same drive to the last digit
        var plainBody = plain.Car.GetComponent<Rigidbody>()!;
        Assert.Equal(plainBody.WorldCenterOfMass, body.WorldCenterOfMass);
        Assert.Equal(plainBody.Velocity, body.Velocity);
        Assert.Equal(plain.Controller.Speed, smooth.Controller.Speed);
        float behind = Vector3.Distance(plain.Car.Transform.Position, smooth.Car.Transform.Position);
        Assert.True(behind <= body.Velocity.Length() * 0.01f + 1e-3f, $"the drawn car is {behind} m from the simulated one");
    }

    [Fact]
    public void The_reset_key_puts_the_interpolated_car_upright_at_once_with_no_slide_from_where_it_lay()
    {
        using var game = Drive(windowed: true);
        game.Host.RunFrames(200);
        game.Host.Input.ReleaseKey(Key.W);
        var car = game.Car.Transform;
        var before = car.Position;
        float speed = game.Car.GetComponent<Rigidbody>()!.Velocity.Length();

        game.Host.Input.TapKey(Key.R);
        // the reset lifts the car 3 m: from the frame of the key press on it is drawn up there, not sliding
        // up to it from where it lay, and it carries on over the same spot of road
        for (int i = 1; i <= 12; i++)
        {
            game.Host.RunFrames(1);
            var p = car.Position;
            Assert.True(p.Y > before.Y + 2.5f, $"frame {i}: drawn at {p}, lay at {before}");
            float flat = Vector3.Distance(new Vector3(p.X, 0f, p.Z), new Vector3(before.X, 0f, before.Z));
            Assert.True(flat < speed * (i + 1) * Frame + 0.1f, $"frame {i}: drawn {flat} m away from where it lay, rolling at {speed} m/s");
        }
    }
}
