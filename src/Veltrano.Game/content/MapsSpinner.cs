using System.Numerics;
using Veltrano.Engine;

namespace Veltrano.Game.content;

/// <summary>
/// A pickup's slow turn and bob, so pickups catch the eye. It does not run by itself: the
/// <see cref="MapsSpinnerGroup"/> on the pickups' parent turns the ones near the car, all from the same
/// game clock, so a pickup reached looks as if it had been turning all along. Disabled, it keeps still.
/// </summary>
public sealed class MapsSpinner : Component
{
    public Transform? Target;
    /// <summary>Turns per second.</summary>
    public float Speed = 0.4f;
    public float Bob = 0.25f;
    public float Phase;

    private bool _hasBase;
    private Quaternion _base = Quaternion.Identity;
    private Vector3 _basePosition;

    /// <summary>Sets the look's turn and height for game time <paramref name="time"/>.</summary>
    internal void Turn(float time)
    {
        if (Target == null || Target.GameObject.IsDestroyed) return;
        if (!_hasBase)
        {
            // the pose it was built with is the one it turns and bobs about
            _base = Target.LocalRotation;
            _basePosition = Target.LocalPosition;
            _hasBase = true;
        }
        float t = time + Phase;
        Target.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * Speed * MathF.Tau) * _base;
        Target.LocalPosition = _basePosition + new Vector3(0f, MathF.Sin(t * 2f) * Bob, 0f);
    }
}
