namespace Veltrano.Engine;

/// <summary>Frame time as the game sees it. Scaled time stops at time scale 0; unscaled time does not.</summary>
public sealed class TimeState
{
    private float _timeScale = 1f;

    /// <summary>Scaled seconds of this frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Real seconds of this frame.</summary>
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the runtime started (double, so long runs keep their precision).</summary>
    public double Time { get; private set; }
    public double UnscaledTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>The global time scale; 0 pauses scaled time, timed calls, routines' waits and physics.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) ? Math.Max(0f, value) : 1f;
    }

    private readonly HashSet<object> _suspenders = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// True while something covers the whole game (a full-screen advert): the scene stands still entirely,
    /// whatever the time scale says. Its time does not move, no physics step runs, and its components'
    /// per-frame steps, timed calls and routines are not run at all (only objects marked
    /// <see cref="GameObject.RunsWhileSuspended"/>, the cover itself, are); the UI still takes the pointer.
    /// Unlike a time scale of 0 (the pause screen, which every unpaused frame sets back to 1) it is held by
    /// its owners and lasts until the last one lets go. Real time goes on, so the cover can count its seconds.
    /// </summary>
    public bool Suspended => _suspenders.Count > 0;

    /// <summary>Stops the scene's time from the next frame on, until <paramref name="owner"/> calls <see cref="Unsuspend"/>.</summary>
    public void Suspend(object owner) => _suspenders.Add(owner);
    public void Unsuspend(object owner) => _suspenders.Remove(owner);

    /// <summary>Physics step length in seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.01f;
    /// <summary>Catch-up steps allowed in one frame; the rest of a long frame is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 4;
    /// <summary>A frame longer than this (a hitch, a debugger) counts as this long.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Scaled time not yet consumed by fixed steps.</summary>
    internal float FixedAccumulator;

    /// <summary>
    /// How far this frame has gone into the next fixed step, 0..1: the time left over after the frame's
    /// fixed steps, in steps. Interpolated bodies are drawn this far from their pose after the previous
    /// step towards their pose after the latest one. Set once the frame's fixed steps have run.
    /// </summary>
    public float FixedInterpolation { get; private set; }

    internal void UpdateFixedInterpolation()
    {
        float f = FixedDeltaTime > 0f ? FixedAccumulator / FixedDeltaTime : 0f;
        FixedInterpolation = float.IsFinite(f) ? Math.Clamp(f, 0f, 1f) : 0f;
    }
    /// <summary>True while the fixed steps of a frame run.</summary>
    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float unscaledDt)
    {
        if (!float.IsFinite(unscaledDt) || unscaledDt < 0f) unscaledDt = 0f;
        unscaledDt = Math.Min(unscaledDt, MaximumDeltaTime);
        UnscaledDeltaTime = unscaledDt;
        DeltaTime = Suspended ? 0f : unscaledDt * _timeScale;
        Time += DeltaTime;
        UnscaledTime += unscaledDt;
        FrameCount++;
    }
}
