using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Audio;

namespace Veltrano.Vehicles.Traffic;

/// <summary>
/// The engines of the traffic nearest the player's car: a few engine voices, each handed to one of the
/// closest cars on the road and louder the nearer it is, playing the note of an automatic gearbox at that
/// car's speed (higher as it pulls away, dropping at each change up). Cars past <see cref="Reach"/> are not
/// heard. The voices are few and fixed, made with the component: the synthesis costs, not the cars, and a
/// frame hands them round without allocating.
/// </summary>
public sealed class TrafficSound : Component
{
    /// <summary>Traffic engines heard at once.</summary>
    public const int Voices = 2;
    /// <summary>Cars further than this from the player's car (m) are not heard.</summary>
    public const float Reach = 45f;
    /// <summary>Within this distance (m) a car is heard at <see cref="LoudestVolume"/>.</summary>
    public const float NearDistance = 5f;
    /// <summary>A traffic engine beside the player's car: well under the player's own.</summary>
    public const float LoudestVolume = 0.3f;
    /// <summary>Road speed (m/s) each gear of the traffic's gearbox spans before it changes up.</summary>
    public const float GearSpan = 8.5f;

    private static readonly EngineSoundProfile Engine = new(4, 800f, 6000f);

    // made in Awake, before any frame reads them
    private readonly AudioSource[] _sources = new AudioSource[Voices];
    private readonly CarSoundSynth[] _synths = new CarSoundSynth[Voices];
    private readonly TrafficCar?[] _heard = new TrafficCar?[Voices];
    private readonly float[] _lastSpeed = new float[Voices];
    private readonly TrafficCar?[] _nearest = new TrafficCar?[Voices];
    private readonly float[] _nearestSq = new float[Voices];
    private TrafficSpawner? _spawner;

    /// <summary>The car a voice plays for now, null while it is silent.</summary>
    public TrafficCar? HeardBy(int voice) => _heard[voice];

    /// <summary>A voice's sound source (its volume is the car's nearness).</summary>
    public AudioSource Source(int voice) => _sources[voice];

    /// <summary>A voice's engine note.</summary>
    public CarSoundSynth Synth(int voice) => _synths[voice];

    protected override void Awake()
    {
        _spawner = GetComponent<TrafficSpawner>();
        for (int i = 0; i < Voices; i++)
        {
            var go = Runtime.CreateObject("Traffic Engine " + i, GameObject);
            var source = go.AddComponent<AudioSource>();
            source.Loop = true;
            source.Volume = 0f;
            _synths[i] = new CarSoundSynth(Engine, 0x2545F491u * (uint)(i + 1));
            source.Generator = _synths[i];
            _sources[i] = source;
        }
    }

    protected override void OnDisable()
    {
        for (int i = 0; i < Voices; i++)
        {
            _heard[i] = null;
            _sources[i].Volume = 0f;
            _sources[i].Stop();
        }
    }

    protected override void Update()
    {
        if (_spawner == null) return;
        var listener = (_spawner.Player ?? GameObject).Transform.Position;
        FindNearest(_spawner.Cars, listener);

        // a voice keeps its car while that car is still among the nearest, so a note never jumps
        for (int v = 0; v < Voices; v++)
            if (_heard[v] is { } car && IndexInNearest(car) < 0) _heard[v] = null;
        for (int n = 0; n < Voices; n++)
        {
            var car = _nearest[n];
            if (car == null || IsHeard(car)) continue;
            for (int v = 0; v < Voices; v++)
            {
                if (_heard[v] != null) continue;
                _heard[v] = car;
                _lastSpeed[v] = car.Speed;
                // a new car: its note starts where that car is, not glided from the last one's
                _synths[v].Restart();
                break;
            }
        }

        float dt = Time.DeltaTime;
        for (int v = 0; v < Voices; v++)
        {
            var source = _sources[v];
            var car = _heard[v];
            if (car == null)
            {
                source.Volume = 0f;
                continue;
            }
            float distance = Vector3.Distance(car.Transform.Position, listener);
            source.Volume = VolumeAt(distance);
            float accel = dt > 0f ? (car.Speed - _lastSpeed[v]) / dt : 0f;
            _lastSpeed[v] = car.Speed;
            _synths[v].Set(Note(car.Speed, accel));
            if (!source.IsPlaying && !source.IsPaused) source.Play();
        }
    }

    /// <summary>How loud a traffic engine this far away is: full near, falling with distance, nothing at the reach.</summary>
    public static float VolumeAt(float distance)
    {
        if (!float.IsFinite(distance) || distance >= Reach) return 0f;
        float near = NearDistance / MathF.Max(distance, NearDistance);
        // the last few metres fade to nothing, so a car leaving the reach is not cut off
        float edge = Math.Clamp((Reach - distance) / (Reach * 0.25f), 0f, 1f);
        return LoudestVolume * near * edge;
    }

    /// <summary>
    /// What a traffic car's engine plays at this road speed (m/s) and change of speed (m/s²): the revs of an
    /// automatic gearbox (rising through each gear, falling at the change up), working while it speeds up.
    /// </summary>
    public static CarSoundInput Note(float speed, float acceleration)
    {
        speed = float.IsFinite(speed) ? MathF.Max(0f, speed) : 0f;
        float pulling = Math.Clamp(float.IsFinite(acceleration) ? acceleration / TrafficSpawner.Acceleration : 0f, 0f, 1f);
        float revs = 0f;
        if (speed > 0.3f)
        {
            float inGear = speed / GearSpan;
            float through = inGear - MathF.Floor(inGear);
            // first gear starts from idle; higher ones start part way up, where the change left them
            revs = inGear < 1f ? 0.55f * through : 0.25f + 0.35f * through;
        }
        return new CarSoundInput { Revs = revs, Throttle = 0.15f + 0.6f * pulling, Load = 0.1f + 0.7f * pulling };
    }

    private void FindNearest(IReadOnlyList<TrafficCar> cars, Vector3 listener)
    {
        for (int n = 0; n < Voices; n++) { _nearest[n] = null; _nearestSq[n] = Reach * Reach; }
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (!car.OnRoad || !car.GameObject.ActiveInHierarchy) continue;
            float d = Vector3.DistanceSquared(car.Transform.Position, listener);
            if (d >= _nearestSq[Voices - 1]) continue;
            // insert into the short sorted list
            int at = Voices - 1;
            while (at > 0 && _nearestSq[at - 1] > d)
            {
                _nearestSq[at] = _nearestSq[at - 1];
                _nearest[at] = _nearest[at - 1];
                at--;
            }
            _nearestSq[at] = d;
            _nearest[at] = car;
        }
    }

    private int IndexInNearest(TrafficCar car)
    {
        for (int n = 0; n < Voices; n++) if (ReferenceEquals(_nearest[n], car)) return n;
        return -1;
    }

    private bool IsHeard(TrafficCar car)
    {
        for (int v = 0; v < Voices; v++) if (ReferenceEquals(_heard[v], car)) return true;
        return false;
    }
}
