using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Input;

namespace Veltrano.Vehicles;

/// <summary>
/// The camera behind the player's car: a smooth chase view that swings round after the car's heading,
/// and a hood view fixed to the car. C (or the pad's north button, or the HUD's camera button) switches
/// between them (the key and button as bound in <see cref="DrivingBindings"/>). Runs in the late step, after the car has moved.
/// </summary>
public sealed class FollowCamera : Component
{
    /// <summary>The car followed; when unset the camera picks up the car tagged "Player".</summary>
    public Transform? Target { get; set; }
    /// <summary>Chase distance behind and height above the car (m); 0 means "from the car's size".</summary>
    public float Distance { get; set; }
    public float Height { get; set; }
    /// <summary>Seconds the chase position takes to settle.</summary>
    public float PositionSmoothTime { get; set; } = 0.25f;
    /// <summary>How quickly the chase view swings after the car's heading (1/s).</summary>
    public float HeadingFollowRate { get; set; } = 5f;

    public bool IsHoodView { get; private set; }

    private Vector3 _velocity, _offset;
    private float _heading;
    private bool _placed;

    public void ToggleView() => SetHoodView(!IsHoodView);

    public void SetHoodView(bool hood)
    {
        IsHoodView = hood;
        _placed = false;
    }

    /// <summary>Moves the camera by an offset at once (the car's manual reset lifts both).</summary>
    public void MoveBy(Vector3 offset) => Transform.Position += offset;

    /// <summary>Puts the chase view straight behind the car at once.</summary>
    public void Snap() => _placed = false;

    protected override void LateUpdate()
    {
        if (DrivingBindings.For(Runtime).Pressed(Input, DrivingAction.Camera)) ToggleView();
        if (Target == null || Target.GameObject.IsDestroyed)
        {
            Target = Runtime.FindWithTag("Player")?.Transform;
            _placed = false;
            if (Target == null) return;
        }

        var size = Target.GameObject.GetComponent<VehicleController>()?.Setup.BodySize ?? new Vector3(1.9f, 1.25f, 4.4f);
        if (IsHoodView)
        {
            Transform.Position = Target.TransformPoint(new Vector3(0f, size.Y * 0.92f, size.Z * 0.12f));
            Transform.Rotation = Target.Rotation;
            return;
        }

        float distance = Distance > 0f ? Distance : size.Z * 1.2f + 2.2f;
        float height = Height > 0f ? Height : size.Y * 1.2f + 0.9f;
        float carHeading = MathUtil.Yaw(Target.Rotation);
        float dt = Time.DeltaTime;
        if (!_placed) _heading = carHeading;
        else _heading += WrapAngle(carHeading - _heading) * MathUtil.Clamp01(HeadingFollowRate * dt);

        var back = new Vector3(MathF.Sin(_heading), 0f, MathF.Cos(_heading));
        // the offset from the car is what is smoothed, so the camera never falls behind at speed;
        // it only pulls back a little as the car goes faster
        float speed = Target.GameObject.GetComponent<VehicleController>()?.Speed ?? 0f;
        var desiredOffset = -back * (distance + speed * 0.006f) + Vector3.UnitY * height;
        if (!_placed)
        {
            _offset = desiredOffset;
            _velocity = Vector3.Zero;
            _placed = true;
        }
        else if (dt > 0f)
        {
            _offset = MathUtil.SmoothDamp(_offset, desiredOffset, ref _velocity, PositionSmoothTime, dt);
        }
        Transform.Position = Target.Position + _offset;
        Transform.LookAt(Target.Position + Vector3.UnitY * (size.Y * 0.9f) + back * (size.Z * 0.5f));
    }

    private static float WrapAngle(float a)
    {
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }
}
