using System.Numerics;

namespace Veltrano.Engine.Rendering;

/// <summary>One live particle, drawn by the window as a camera-facing quad.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
}

/// <summary>
/// Emits billboard particles (wheel smoke, exhaust flames) from its object. The simulation runs here,
/// in game time, into a fixed pool, so emitting allocates nothing.
/// </summary>
public sealed class ParticleEmitter : Component
{
    private readonly Particle[] _pool;
    private int _count;
    private float _carry;
    private uint _rng = 2463534242;

    public ParticleEmitter() : this(256) { }
    public ParticleEmitter(int capacity) { _pool = new Particle[Math.Max(1, capacity)]; }

    public bool Emitting { get; set; }
    /// <summary>Particles per second while emitting.</summary>
    public float Rate { get; set; } = 40f;
    public float Lifetime { get; set; } = 1.2f;
    public float StartSize { get; set; } = 0.4f;
    public float EndSize { get; set; } = 2.0f;
    public Color StartColor { get; set; } = new(0.9f, 0.9f, 0.9f, 0.6f);
    public Color EndColor { get; set; } = new(0.9f, 0.9f, 0.9f, 0f);
    /// <summary>Initial velocity in world space, plus a random spread of this size.</summary>
    public Vector3 StartVelocity { get; set; } = new(0, 1f, 0);
    public float Spread { get; set; } = 0.6f;
    public Vector3 Gravity { get; set; } = new(0, 0.3f, 0);
    /// <summary>Glowing particles (flames) are drawn additively.</summary>
    public bool Additive { get; set; }

    public int Count => _count;
    public ReadOnlySpan<Particle> Particles => _pool.AsSpan(0, _count);

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        // age and move
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            var p = _pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime) continue;
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            float t = p.Age / p.Lifetime;
            p.Size = StartSize + (EndSize - StartSize) * t;
            _pool[w++] = p;
        }
        _count = w;
        if (!Emitting) { _carry = 0; return; }
        _carry += Rate * dt;
        var origin = Transform.Position;
        while (_carry >= 1f)
        {
            _carry -= 1f;
            if (_count >= _pool.Length) break;
            _pool[_count++] = new Particle
            {
                Position = origin,
                Velocity = StartVelocity + new Vector3(Rand(), Rand() * 0.5f, Rand()) * Spread,
                Age = 0,
                Lifetime = Lifetime * (0.8f + 0.4f * (Rand() * 0.5f + 0.5f)),
                Size = StartSize,
            };
        }
    }

    public void Clear() { _count = 0; _carry = 0; }

    /// <summary>Colour of a particle by its age.</summary>
    public Color ColorAt(in Particle p) => Color.Lerp(StartColor, EndColor, p.Age / p.Lifetime);

    private float Rand()
    {
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        return (_rng & 0xFFFFFF) / (float)0xFFFFFF * 2f - 1f;
    }
}
