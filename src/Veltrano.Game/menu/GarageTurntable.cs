using System.Numerics;
using Veltrano.Engine;

namespace Veltrano.Game.menu;

/// <summary>
/// Turns the garage's turntable slowly while the player looks at the car; in the customise view it
/// settles at its resting angle so the customise cameras see the car from the side they were set for.
/// </summary>
public sealed class GarageTurntable : Component
{
    public MenuScript? menu;
    /// <summary>Degrees per second while turning.</summary>
    public float Speed = 9f;
    /// <summary>The resting heading (degrees) the customise view settles at.</summary>
    public float RestAngle;

    private float _angle;

    /// <summary>The current heading in degrees.</summary>
    public float Angle => _angle;

    protected override void Awake() => _angle = RestAngle;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (menu != null && menu.customizeOn)
        {
            float delta = Wrap(RestAngle - _angle);
            _angle += delta * MathF.Min(1f, dt * 3f);
        }
        else
        {
            _angle = Wrap(_angle + Speed * dt);
        }
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _angle * MathUtil.Deg2Rad);
    }

    private static float Wrap(float degrees)
    {
        degrees %= 360f;
        if (degrees > 180f) degrees -= 360f;
        if (degrees < -180f) degrees += 360f;
        return degrees;
    }
}
