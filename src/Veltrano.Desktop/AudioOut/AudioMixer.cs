using Veltrano.Engine;
using Veltrano.Engine.Audio;

namespace Veltrano.Desktop.AudioOut;

/// <summary>A playing instance of a clip on the sound device.</summary>
public interface IVoice : IDisposable
{
    void Play();
    void Stop();
    void Pause();
    void Resume();
    void SetVolume(float volume);
    void SetPitch(float pitch);
    /// <summary>Feeds streamed clips; called once per frame.</summary>
    void Update();
}

/// <summary>Makes voices for clips. Null answers mean "no such clip" or "no device": the source plays silently.</summary>
public interface IVoiceBank : IDisposable
{
    /// <summary>True when sound is really heard.</summary>
    bool Audible { get; }
    /// <summary>A voice that repeats its clip until stopped.</summary>
    IVoice? CreateLoop(string clip);
    /// <summary>A voice that plays its clip once per <see cref="IVoice.Play"/>.</summary>
    IVoice? CreateOnce(string clip);
    /// <summary>Plays a clip once, overlapping earlier plays.</summary>
    void PlayOneShot(string clip, float volume, float pitch);
}

/// <summary>
/// Voices the runtime's audio sources once per frame: play, pause, un-pause and stop of each source,
/// its volume and pitch, its one-shots, and the global audio pause, which holds every voice and drops
/// one-shots asked for while it lasts. A source that is hidden, disabled or destroyed falls silent.
/// </summary>
public sealed class AudioMixer : IDisposable
{
    private sealed class Channel
    {
        public IVoice? Voice;
        public string Clip = "";
        public bool Loop;
        public int PlayCount;
        public bool Playing;
        public bool Paused;
        public bool Seen;
    }

    private readonly Runtime _runtime;
    private readonly IVoiceBank _bank;
    private readonly Func<IReadOnlyList<AudioSource>> _sources;
    private readonly Dictionary<AudioSource, Channel> _channels = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    private bool _globalPaused;

    public AudioMixer(Runtime runtime, IVoiceBank bank, Func<IReadOnlyList<AudioSource>> sources)
    {
        _runtime = runtime;
        _bank = bank;
        _sources = sources;
    }

    public bool Audible => _bank.Audible;
    public int ChannelCount => _channels.Count;

    /// <summary>Whether the source's voice is sounding now (tests read this).</summary>
    public bool IsSounding(AudioSource s) => _channels.TryGetValue(s, out var c) && c.Playing && !c.Paused && !_globalPaused;

    public void Update()
    {
        bool paused = _runtime.Audio.Paused;
        float master = Math.Clamp(_runtime.Audio.MasterVolume, 0f, 1f);
        if (paused != _globalPaused)
        {
            _globalPaused = paused;
            foreach (var c in _channels.Values)
                if (c.Playing && !c.Paused) { if (paused) c.Voice?.Pause(); else c.Voice?.Resume(); }
        }

        foreach (var c in _channels.Values) c.Seen = false;
        var sources = _sources();
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (!s.IsActiveAndEnabled) continue;
            if (!_channels.TryGetValue(s, out var ch))
            {
                ch = new Channel();
                _channels[s] = ch;
            }
            ch.Seen = true;
            Follow(s, ch, master);
        }

        // sources that left (destroyed, hidden, disabled) stop
        foreach (var (s, c) in _channels) if (!c.Seen) _gone.Add(s);
        foreach (var s in _gone)
        {
            _channels[s].Voice?.Dispose();
            _channels.Remove(s);
        }
        _gone.Clear();

        foreach (var c in _channels.Values) c.Voice?.Update();
    }

    private void Follow(AudioSource s, Channel ch, float master)
    {
        if (ch.Voice == null || ch.Clip != s.Clip || ch.Loop != s.Loop)
        {
            ch.Voice?.Dispose();
            ch.Clip = s.Clip;
            ch.Loop = s.Loop;
            ch.Voice = s.Clip.Length == 0 ? null : s.Loop ? _bank.CreateLoop(s.Clip) : _bank.CreateOnce(s.Clip);
            ch.Playing = ch.Paused = false;
            ch.PlayCount = -1;
        }
        var v = ch.Voice;
        v?.SetVolume(Math.Clamp(s.Volume, 0f, 1f) * master);
        v?.SetPitch(Math.Clamp(s.Pitch, 0.05f, 4f));

        if (s.IsPlaying)
        {
            if (!ch.Playing || ch.PlayCount != s.PlayCount)
            {
                // a new Play() starts the clip from the beginning
                if (ch.Playing) v?.Stop();
                v?.Play();
                if (_globalPaused) v?.Pause();
                ch.Playing = true;
                ch.Paused = false;
                ch.PlayCount = s.PlayCount;
            }
            else if (ch.Paused)
            {
                if (!_globalPaused) v?.Resume();
                ch.Paused = false;
            }
        }
        else if (s.IsPaused)
        {
            if (ch.Playing && !ch.Paused)
            {
                v?.Pause();
                ch.Paused = true;
            }
        }
        else if (ch.Playing)
        {
            v?.Stop();
            ch.Playing = ch.Paused = false;
        }

        while (s.OneShots.Count > 0)
        {
            var clip = s.OneShots.Dequeue();
            if (!_globalPaused) _bank.PlayOneShot(clip, Math.Clamp(s.Volume, 0f, 1f) * master, Math.Clamp(s.Pitch, 0.05f, 4f));
        }
    }

    public void Dispose()
    {
        foreach (var c in _channels.Values) c.Voice?.Dispose();
        _channels.Clear();
        _bank.Dispose();
    }
}

/// <summary>A bank without a device: every source plays silently.</summary>
public sealed class SilentVoiceBank : IVoiceBank
{
    public bool Audible => false;
    public IVoice? CreateLoop(string clip) => null;
    public IVoice? CreateOnce(string clip) => null;
    public void PlayOneShot(string clip, float volume, float pitch) { }
    public void Dispose() { }
}
