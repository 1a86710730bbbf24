using System.Numerics;
using Veltrano.Engine;

namespace Veltrano.Game.menu;

/// <summary>
/// The menu's idle camera: while enabled it sways the camera slowly around the car on the turntable,
/// looking at <see cref="Target"/>. The menu disables it for good when the garage view opens.
/// </summary>
public sealed class MenuCameraAnimator : Component
{
    /// <summary>The point the camera keeps looking at (the car).</summary>
    public Vector3 Target { get; set; } = new(0, 0.7f, 0);
    /// <summary>Half the sway angle in degrees.</summary>
    public float SwayDegrees { get; set; } = 14f;
    /// <summary>Seconds of one full sway.</summary>
    public float Period { get; set; } = 16f;
    /// <summary>Height bob in metres.</summary>
    public float Bob { get; set; } = 0.12f;

    private float _t;
    private Vector3 _offset;
    private float _baseHeight;
    private bool _captured;

    protected override void OnEnable() => _captured = false;

    protected override void LateUpdate()
    {
        if (!_captured)
        {
            // sway around wherever the camera stands when the animation (re)starts
            var flat = Transform.Position - Target;
            _baseHeight = flat.Y;
            _offset = new Vector3(flat.X, 0, flat.Z);
            _t = 0;
            _captured = true;
        }
        _t += Time.DeltaTime;
        float phase = _t / MathF.Max(0.1f, Period) * MathF.Tau;
        float angle = MathF.Sin(phase) * SwayDegrees * MathUtil.Deg2Rad;
        var turned = Vector3.Transform(_offset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle));
        Transform.Position = Target + turned + new Vector3(0, _baseHeight + MathF.Sin(phase * 2f) * Bob, 0);
        Transform.LookAt(Target);
    }
}
