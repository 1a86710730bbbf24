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

/// <summary>
/// A stream the game writes samples into as the device plays them (mono, -1..1): the sound made as the game
/// runs, from every source with a generator, mixed.
/// </summary>
public interface IStreamVoice : IDisposable
{
    int SampleRate { get; }
    /// <summary>How many samples the device can take now (0 while its buffers are full).</summary>
    int Wanted { get; }
    void Write(ReadOnlySpan<float> samples);
    void Pause();
    void Resume();
}

/// <summary>Makes voices for clips. Null answers mean "no such clip" or "no device": the source plays silently.</summary>
public interface IVoiceBank : IDisposable
{
    /// <summary>The one stream for generated sound, or null without a device.</summary>
    IStreamVoice? CreateStream() => null;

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
/// its volume and pitch, its one-shots, and the global audio pause (the sound toggle), which holds every voice
/// and drops one-shots asked for while it lasts. A source that is hidden, disabled or destroyed falls silent.
/// Sources with a generator (the cars) are rendered here, on the game's thread, as the device asks for samples,
/// mixed into one stream under a peak limiter. They fade out while the game is paused (time stands still, so
/// does the car) and are held with everything else by the global audio pause.
/// A full-screen advert suspends the game, and its sound waits with it: every clip voice is held and the
/// generated sound fades out, until the advert closes and all of it goes on from where it was. The sound
/// toggle, the music toggle and the pause screen's silence are the game's own and are left as they were.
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
        // a generated source: what it renders, whether it sounds, the gain it was last mixed at
        public ISampleSource? Generator;
        public bool Sounding;
        public float Target, Gain;
    }

    /// <summary>Largest block rendered at once; the device asks for about a frame's worth.</summary>
    public const int MaxBlock = 4096;

    private readonly Runtime _runtime;
    private readonly IVoiceBank _bank;
    private readonly Func<IReadOnlyList<AudioSource>> _sources;
    private readonly Dictionary<AudioSource, Channel> _channels = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    // the sound toggle: the stream itself stops
    private bool _muted;
    // the sound toggle or a suspended game: clip voices are held and one-shots dropped
    private bool _held;
    private readonly List<Channel> _live = new();
    private readonly float[] _bus = new float[MaxBlock], _scratch = new float[MaxBlock];
    private PeakLimiter _busLimiter;
    private IStreamVoice? _stream;
    private bool _noStream, _streamPaused;

    public AudioMixer(Runtime runtime, IVoiceBank bank, Func<IReadOnlyList<AudioSource>> sources)
    {
        _runtime = runtime;
        _bank = bank;
        _sources = sources;
    }

    public bool Audible => _bank.Audible;
    public int ChannelCount => _channels.Count;

    /// <summary>Whether the source's voice is sounding now (tests read this).</summary>
    public bool IsSounding(AudioSource s) => _channels.TryGetValue(s, out var c)
        && (c.Generator != null ? c.Sounding && !_muted : c.Playing && !c.Paused && !_held);

    public void Update()
    {
        _muted = _runtime.Audio.Paused;
        bool held = _muted || _runtime.Time.Suspended;
        float master = Math.Clamp(_runtime.Audio.MasterVolume, 0f, 1f);
        if (held != _held)
        {
            _held = held;
            foreach (var c in _channels.Values)
                if (c.Playing && !c.Paused) { if (held) c.Voice?.Pause(); else c.Voice?.Resume(); }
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
        RenderGenerated();
    }

    /// <summary>Samples of generated sound written to the device so far (tests read this).</summary>
    public long GeneratedSamples { get; private set; }

    private void RenderGenerated()
    {
        _live.Clear();
        foreach (var c in _channels.Values) if (c.Generator != null) _live.Add(c);
        if (_stream == null)
        {
            if (_live.Count == 0 || _noStream) return;
            _stream = _bank.CreateStream();
            if (_stream == null) { _noStream = true; return; }
        }
        if (_muted)
        {
            if (!_streamPaused) { _stream.Pause(); _streamPaused = true; }
            return;
        }
        if (_streamPaused) { _stream.Resume(); _streamPaused = false; }

        int rate = _stream.SampleRate;
        for (int round = 0; round < 4; round++)
        {
            int n = Math.Min(_stream.Wanted, MaxBlock);
            if (n <= 0) break;
            var bus = _bus.AsSpan(0, n);
            bus.Clear();
            for (int k = 0; k < _live.Count; k++)
            {
                var c = _live[k];
                float from = c.Gain, to = c.Sounding ? c.Target : 0f;
                if (from <= 0f && to <= 0f) continue;
                var part = _scratch.AsSpan(0, n);
                c.Generator!.Render(part, rate);
                // glide from the last gain to the new one over the block, so nothing clicks
                float step = (to - from) / n;
                for (int i = 0; i < n; i++) bus[i] += part[i] * (from + step * i);
                c.Gain = to;
            }
            _busLimiter.Process(bus, rate);
            _stream.Write(bus);
            GeneratedSamples += n;
        }
    }

    private void Follow(AudioSource s, Channel ch, float master)
    {
        if (s.Generator != null)
        {
            if (ch.Voice != null) { ch.Voice.Dispose(); ch.Voice = null; ch.Clip = ""; }
            ch.Generator = s.Generator;
            // the world's sounds stand still with the world: paused, or suspended under an advert
            bool frozen = _runtime.Time.TimeScale <= 0f || _runtime.Time.Suspended;
            ch.Sounding = s.IsPlaying && !frozen;
            ch.Playing = s.IsPlaying;
            ch.Paused = s.IsPaused;
            ch.Target = Math.Clamp(s.Volume, 0f, 1f) * master;
            PlayOneShots(s, master);
            return;
        }
        if (ch.Generator != null)
        {
            ch.Generator = null;
            ch.Sounding = false;
            ch.Gain = 0f;
        }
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
                if (_held) v?.Pause();
                ch.Playing = true;
                ch.Paused = false;
                ch.PlayCount = s.PlayCount;
            }
            else if (ch.Paused)
            {
                if (!_held) v?.Resume();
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

        PlayOneShots(s, master);
    }

    private void PlayOneShots(AudioSource s, float master)
    {
        while (s.OneShots.Count > 0)
        {
            var clip = s.OneShots.Dequeue();
            if (!_held) _bank.PlayOneShot(clip, Math.Clamp(s.Volume, 0f, 1f) * master, Math.Clamp(s.Pitch, 0.05f, 4f));
        }
    }

    public void Dispose()
    {
        foreach (var c in _channels.Values) c.Voice?.Dispose();
        _channels.Clear();
        _stream?.Dispose();
        _stream = null;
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
