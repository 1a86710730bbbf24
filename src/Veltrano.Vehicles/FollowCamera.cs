using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Input;

namespace Veltrano.Vehicles;

/// <summary>
/// The camera behind the player's car: a smooth chase view that swings round after the car's heading,
/// and a hood view fixed to the car. C (or the pad's north button, or the HUD's camera button) switches
/// between them (the key and button as bound in <see cref="DrivingBindings"/>). Runs in the late step, after the car has moved.
/// The chase view keeps out of buildings and walls: a sphere is swept from high over the car's roof to where the
/// camera wants to be, and the camera comes in to where the sphere first touches static geometry. It draws in
/// smoothly before a wall the view is swinging towards, at once when a wall is already across its way, and eases
/// back out when the wall has gone. Traffic, other moving bodies, posts and tree trunks are not avoided.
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

    /// <summary>Radius of the room kept around the camera (m): wider than the corners of its near plane.</summary>
    public float CollisionRadius { get; set; } = 0.35f;
    /// <summary>Seconds the chase view takes to ease back out once a wall no longer stands in its way.</summary>
    public float ClearSmoothTime { get; set; } = 0.45f;
    /// <summary>Seconds the chase view takes to draw in before a wall the view is swinging towards.</summary>
    public float PullInSmoothTime { get; set; } = 0.12f;

    public bool IsHoodView { get; private set; }

    /// <summary>Share of the chase distance the camera keeps now (1: clear; less: pulled in by a wall).</summary>
    public float Clearance => _placed && !IsHoodView ? _reach : 1f;

    private Vector3 _velocity, _offset;
    private float _heading;
    private bool _placed;
    private float _reach = 1f, _reachVelocity;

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
            _reach = 1f;
            _reachVelocity = 0f;
            _placed = true;
        }
        else if (dt > 0f)
        {
            _offset = MathUtil.SmoothDamp(_offset, desiredOffset, ref _velocity, PositionSmoothTime, dt);
        }
        // where the view is swinging to: straight behind the car as it heads now
        var ahead = new Vector3(MathF.Sin(carHeading), 0f, MathF.Cos(carHeading));
        var comingOffset = -ahead * (distance + speed * 0.006f) + Vector3.UnitY * height;
        Transform.Position = KeepOutOfWalls(Target, size, height, _offset, comingOffset, dt);
        // pulled in close, the camera looks further ahead and over the roof rather than down at it
        float closeIn = 1f - _reach;
        Transform.LookAt(Target.Position + Vector3.UnitY * (size.Y * 0.9f + closeIn * 0.5f) + back * (size.Z * 0.5f + closeIn * 8f));
    }

    /// <summary>
    /// Where the camera may stand on its way from the car out to <paramref name="offset"/>. The sweep starts above
    /// the roof, so the camera pulled in close never sits inside the car either. A wall across the way the view is
    /// swinging to (<paramref name="comingOffset"/>) draws it in early and smoothly; a wall across its way now
    /// holds it at once.
    /// </summary>
    private Vector3 KeepOutOfWalls(Transform target, Vector3 size, float height, Vector3 offset, Vector3 comingOffset, float dt)
    {
        var wanted = target.Position + offset;
        var physics = Runtime.Physics;
        if (physics == null || !(CollisionRadius > 0f)) return wanted;
        // high over the roof: pulled all the way in, the camera still sees the road over the car
        var pivot = target.Position + Vector3.UnitY * MathF.Max(size.Y + CollisionRadius + 0.15f, height - 0.3f);
        var toCamera = wanted - pivot;
        float full = toCamera.Length();
        if (!(full > 1e-3f) || !float.IsFinite(full)) return wanted;
        var ownBody = target.GameObject.GetComponent<Engine.Physics.Rigidbody>();
        float free = full;
        if (physics.SphereCast(pivot, CollisionRadius, toCamera, full, out var hit, StaticOnly, ownBody))
            free = hit.Distance;
        float allowed = free / full;
        // the share of the way that will be free once the view has swung round
        float coming = allowed;
        var toComing = target.Position + comingOffset - pivot;
        float comingLength = toComing.Length();
        if (comingLength > 1e-3f && float.IsFinite(comingLength)
            && physics.SphereCast(pivot, CollisionRadius, toComing, comingLength, out var ahead, StaticOnly, ownBody))
            coming = MathF.Min(allowed, ahead.Distance / comingLength);

        if (allowed < _reach || dt <= 0f)
        {
            // a wall in the way is answered in the same frame: easing in would show its inside
            _reach = allowed;
            _reachVelocity = 0f;
        }
        else
        {
            // towards a wall that is coming: quickly; out into the open: gently
            float smooth = coming < _reach ? PullInSmoothTime : ClearSmoothTime;
            _reach = MathUtil.SmoothDamp(_reach, coming, ref _reachVelocity, smooth, dt);
            if (_reach > allowed) { _reach = allowed; _reachVelocity = 0f; }
        }
        return pivot + toCamera * _reach;
    }

    /// <summary>Posts and tree trunks thinner than this (m) are let through: ducking in for each would make the view twitch.</summary>
    public const float ThinObstacle = 1.2f;

    private static readonly Func<Engine.Physics.Collider, bool> StaticOnly = c =>
    {
        if (c.AttachedRigidbody != null) return false;
        if (c is not Engine.Physics.BoxCollider box) return true;
        var size = box.Size * box.Transform.LossyScale;
        return MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Z)) >= ThinObstacle;
    };

    private static float WrapAngle(float a)
    {
        while (a > MathF.PI) a -= 2f * MathF.PI;
        while (a < -MathF.PI) a += 2f * MathF.PI;
        return a;
    }
}
