using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Physics;
using Veltrano.Engine.Rendering;

namespace Veltrano.Vehicles;

/// <summary>
/// Sparks where the car hits something hard: a burst of short glowing streaks at the contact point,
/// thrown back off the surface and along the slide, more of them the harder the hit. Light knocks
/// (kerbs, a nudge from traffic) throw none.
/// </summary>
public sealed class CrashSparks : Component
{
    /// <summary>Impact speed along the contact normal (m/s) from which a hit throws sparks.</summary>
    public const float MinImpact = 5f;
    /// <summary>Sparks of the hardest hits (at <see cref="FullImpact"/> and over).</summary>
    public const int MaxSparks = 48;
    public const float FullImpact = 20f;

    public ParticleEmitter? Emitter { get; set; }
    /// <summary>Bursts thrown since the scene started.</summary>
    public int Bursts { get; private set; }

    /// <summary>Adds the sparks and their emitter to a car's root object.</summary>
    public static CrashSparks AddTo(GameObject carRoot)
    {
        var go = carRoot.Runtime.CreateObject("CrashSparks", carRoot);
        var e = go.AddComponent(new ParticleEmitter(MaxSparks * 2));
        e.Additive = true;
        e.Emitting = false;
        e.Lifetime = 0.5f;
        e.StartSize = 0.07f;
        e.EndSize = 0.03f;
        e.StartColor = new Color(1f, 0.9f, 0.55f, 1f);
        e.EndColor = new Color(1f, 0.35f, 0.05f, 0f);
        e.Gravity = new Vector3(0f, -9.81f, 0f);
        e.Stretch = 0.035f;
        e.Bounce = 0.35f;
        e.GroundBelow = 0f;
        var sparks = carRoot.AddComponent<CrashSparks>();
        sparks.Emitter = e;
        return sparks;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var n = collision.Normal;
        float impact = n.LengthSquared() > 0.5f
            ? MathF.Abs(Vector3.Dot(collision.RelativeVelocity, n))
            : collision.RelativeVelocity.Length();
        Hit(impact, collision.Point, n, collision.RelativeVelocity);
    }

    /// <summary>A hit of this speed (m/s) at a world point, the surface facing <paramref name="normal"/> (towards the car).</summary>
    public int Hit(float impactSpeed, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        if (Emitter == null || !float.IsFinite(impactSpeed) || impactSpeed < MinImpact) return 0;
        float k = Math.Clamp((impactSpeed - MinImpact) / (FullImpact - MinImpact), 0f, 1f);
        int count = 8 + (int)(k * (MaxSparks - 8));
        if (normal.LengthSquared() < 0.5f) normal = Vector3.UnitY;
        // off the surface towards the car, and along the way the car slid
        var along = relativeVelocity - normal * Vector3.Dot(relativeVelocity, normal);
        var velocity = normal * (1.5f + 2.5f * k) + along * 0.35f + new Vector3(0f, 1.5f, 0f);
        int made = Emitter.Burst(count, point, velocity, 2.5f + 2f * k);
        if (made > 0) Bursts++;
        return made;
    }
}
