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
    /// <summary>Height of the ground under the particle where it was emitted (smoke fades out towards it).</summary>
    public float Floor;
}

/// <summary>
/// Emits billboard particles (wheel smoke, exhaust flames, crash sparks) from its object, steadily
/// while <see cref="Emitting"/> or in bursts. The simulation runs here, in game time, into a fixed
/// pool, so emitting allocates nothing.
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
    /// <summary>How far below the emitter the ground lies (metres): puffs fade out towards it instead of cutting into it.</summary>
    public float GroundBelow { get; set; } = 0.1f;
    /// <summary>
    /// Streaks instead of puffs: each particle is drawn stretched along its motion over this many
    /// seconds of travel (sparks); 0 draws round puffs.
    /// </summary>
    public float Stretch { get; set; }
    /// <summary>A particle that falls to the ground bounces back up with this share of its speed (0: it passes through).</summary>
    public float Bounce { get; set; }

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
            if (Bounce > 0f && p.Position.Y < p.Floor && p.Velocity.Y < 0f)
            {
                p.Position.Y = p.Floor;
                p.Velocity = new Vector3(p.Velocity.X * 0.6f, -p.Velocity.Y * Bounce, p.Velocity.Z * 0.6f);
            }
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
                Floor = origin.Y - GroundBelow,
            };
        }
    }

    /// <summary>
    /// Throws out up to <paramref name="count"/> particles at once from a world point (what the pool
    /// has room for), moving at <paramref name="velocity"/> plus a random spread of
    /// <paramref name="spread"/> in every direction; whether or not the emitter is emitting.
    /// </summary>
    /// <returns>How many were thrown out.</returns>
    public int Burst(int count, Vector3 at, Vector3 velocity, float spread)
    {
        if (!float.IsFinite(at.X + at.Y + at.Z + velocity.X + velocity.Y + velocity.Z + spread)) return 0;
        int made = 0;
        float floor = Transform.Position.Y - GroundBelow;
        for (; made < count && _count < _pool.Length; made++)
        {
            _pool[_count++] = new Particle
            {
                Position = at,
                Velocity = velocity + new Vector3(Rand(), Rand(), Rand()) * spread,
                Age = 0,
                Lifetime = Lifetime * (0.6f + 0.8f * (Rand() * 0.5f + 0.5f)),
                Size = StartSize,
                Floor = MathF.Min(floor, at.Y),
            };
        }
        return made;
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
