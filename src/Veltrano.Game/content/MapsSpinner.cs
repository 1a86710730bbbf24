using System.Numerics;
using Veltrano.Engine;

namespace Veltrano.Game.content;

/// <summary>Turns a pickup's look slowly and lets it bob, so pickups catch the eye. Game time: it rests while paused.</summary>
public sealed class MapsSpinner : Component
{
    public Transform? Target;
    /// <summary>Turns per second.</summary>
    public float Speed = 0.4f;
    public float Bob = 0.25f;
    public float Phase;

    private Quaternion _base = Quaternion.Identity;
    private Vector3 _basePosition;

    protected override void Start()
    {
        if (Target == null) return;
        _base = Target.LocalRotation;
        _basePosition = Target.LocalPosition;
    }

    protected override void Update()
    {
        if (Target == null) return;
        float t = (float)Time.Time + Phase;
        Target.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * Speed * MathF.Tau) * _base;
        Target.LocalPosition = _basePosition + new Vector3(0f, MathF.Sin(t * 2f) * Bob, 0f);
    }
}
