namespace Veltrano.Engine.Audio;

/// <summary>The global audio switch: while paused, no source is heard.</summary>
public sealed class AudioState
{
    public bool Paused { get; set; }
    public float MasterVolume { get; set; } = 1f;
}

/// <summary>A sound that plays at its object's position; the window's audio backend voices it.</summary>
public sealed class AudioSource : Component
{
    /// <summary>Name of the clip ("music", "engine", "screech", "pickup", "click", ...).</summary>
    public string Clip { get; set; } = "";
    /// <summary>
    /// Sound made as the game runs (a car's engine); when set, the source plays what it renders instead of its
    /// clip. Play, pause, stop and the volume work as for a clip; the pitch is the generator's own.
    /// </summary>
    public ISampleSource? Generator { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    /// <summary>True while playing and not paused.</summary>
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    /// <summary>Bumped by each <see cref="Play"/>, so the backend restarts the clip.</summary>
    public int PlayCount { get; private set; }
    /// <summary>One-shot clips asked for since the backend last looked.</summary>
    public Queue<string> OneShots { get; } = new();

    protected internal override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public void Play() { IsPlaying = true; IsPaused = false; PlayCount++; }
    public void Stop() { IsPlaying = false; IsPaused = false; }
    public void Pause() { if (IsPlaying) { IsPlaying = false; IsPaused = true; } }
    public void UnPause() { if (IsPaused) { IsPaused = false; IsPlaying = true; } }
    public void PlayOneShot(string clip) { if (OneShots.Count < 16) OneShots.Enqueue(clip); }
}
