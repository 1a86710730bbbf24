using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Veltrano.Desktop.AudioOut;

/// <summary>
/// Voices on raylib's sound device: looping clips as music streams (seamless loops, live pitch),
/// single plays as sound aliases, one-shots from a small round-robin pool per clip, and one audio stream
/// the mixer fills with the generated sound. Without a sound
/// device (CI, a virtual screen) it logs one line and every call does nothing.
/// </summary>
public sealed unsafe class RaylibVoiceBank : IVoiceBank
{
    private const int OneShotVoices = 4;

    private sealed class Clip : IDisposable
    {
        public byte* Wav;
        public int WavLength;
        public Sound Sound;
        public readonly Sound[] Pool = new Sound[OneShotVoices];
        public int Next;

        public void Dispose()
        {
            foreach (var a in Pool) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(Sound);
            NativeMemory.Free(Wav);
        }
    }

    private readonly Dictionary<string, Clip?> _clips = new(StringComparer.Ordinal);
    private readonly bool _ready;

    public RaylibVoiceBank(Action<string> log)
    {
        AlsaSilence.Install();
        Raylib.InitAudioDevice();
        _ready = Raylib.IsAudioDeviceReady();
        if (!_ready) log("Audio: no sound device; the game runs silent");
    }

    public bool Audible => _ready;

    private Clip? Get(string name)
    {
        if (!_ready) return null;
        if (_clips.TryGetValue(name, out var clip)) return clip;
        var samples = ClipSynth.Make(name);
        if (samples == null)
        {
            _clips[name] = null;
            return null;
        }
        var wav = ClipSynth.ToWav(samples);
        // raylib's music decoder reads the file from this memory for as long as the stream lives,
        // so it must not move: it lives outside the managed heap until the bank is disposed
        var p = (byte*)NativeMemory.Alloc((nuint)wav.Length);
        wav.CopyTo(new Span<byte>(p, wav.Length));
        clip = new Clip { Wav = p, WavLength = wav.Length };
        var ext = ".wav\0"u8;
        fixed (byte* e = ext)
        {
            var wave = Raylib.LoadWaveFromMemory((sbyte*)e, p, wav.Length);
            clip.Sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
        }
        for (int i = 0; i < OneShotVoices; i++) clip.Pool[i] = Raylib.LoadSoundAlias(clip.Sound);
        _clips[name] = clip;
        return clip;
    }

    public IVoice? CreateLoop(string clip)
    {
        var c = Get(clip);
        if (c == null) return null;
        Music music;
        fixed (byte* e = ".wav\0"u8) music = Raylib.LoadMusicStreamFromMemory((sbyte*)e, c.Wav, c.WavLength);
        if (!Raylib.IsMusicValid(music)) return null;
        music.Looping = true;
        return new LoopVoice(music);
    }

    public IVoice? CreateOnce(string clip)
    {
        var c = Get(clip);
        return c == null ? null : new OnceVoice(Raylib.LoadSoundAlias(c.Sound));
    }

    /// <summary>Rate of the generated-sound stream.</summary>
    public const int StreamRate = 44100;
    /// <summary>
    /// Samples in each of the stream's two buffers: 35 ms, so the engine answers the pedal quickly while a slow
    /// frame (up to two buffers' worth) still finds the device fed.
    /// </summary>
    public const int StreamBuffer = 1536;

    public IStreamVoice? CreateStream()
    {
        if (!_ready) return null;
        Raylib.SetAudioStreamBufferSizeDefault(StreamBuffer);
        var stream = Raylib.LoadAudioStream(StreamRate, 32, 1);
        if (!Raylib.IsAudioStreamValid(stream)) return null;
        Raylib.PlayAudioStream(stream);
        return new StreamVoice(stream);
    }

    public void PlayOneShot(string clip, float volume, float pitch)
    {
        var c = Get(clip);
        if (c == null) return;
        var s = c.Pool[c.Next];
        c.Next = (c.Next + 1) % OneShotVoices;
        Raylib.StopSound(s);
        Raylib.SetSoundVolume(s, volume);
        Raylib.SetSoundPitch(s, pitch);
        Raylib.PlaySound(s);
    }

    public void Dispose()
    {
        foreach (var c in _clips.Values) c?.Dispose();
        _clips.Clear();
        if (_ready) Raylib.CloseAudioDevice();
    }

    private sealed class LoopVoice : IVoice
    {
        private readonly Music _music;
        private float _volume = -1f, _pitch = -1f;
        public LoopVoice(Music music) { _music = music; }
        public void Play() { Raylib.SeekMusicStream(_music, 0f); Raylib.PlayMusicStream(_music); }
        public void Stop() => Raylib.StopMusicStream(_music);
        public void Pause() => Raylib.PauseMusicStream(_music);
        public void Resume() => Raylib.ResumeMusicStream(_music);
        public void SetVolume(float v) { if (v != _volume) Raylib.SetMusicVolume(_music, _volume = v); }
        public void SetPitch(float p) { if (p != _pitch) Raylib.SetMusicPitch(_music, _pitch = p); }
        public void Update() => Raylib.UpdateMusicStream(_music);
        public void Dispose() { Raylib.StopMusicStream(_music); Raylib.UnloadMusicStream(_music); }
    }

    private sealed class StreamVoice : IStreamVoice
    {
        private readonly AudioStream _stream;
        private bool _disposed;
        public StreamVoice(AudioStream stream) { _stream = stream; }
        public int SampleRate => StreamRate;
        public int Wanted => !_disposed && Raylib.IsAudioStreamProcessed(_stream) ? StreamBuffer : 0;
        public void Write(ReadOnlySpan<float> samples)
        {
            if (_disposed || samples.IsEmpty) return;
            fixed (float* p = samples) Raylib.UpdateAudioStream(_stream, p, samples.Length);
        }
        public void Pause() => Raylib.PauseAudioStream(_stream);
        public void Resume() => Raylib.ResumeAudioStream(_stream);
        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            Raylib.StopAudioStream(_stream);
            Raylib.UnloadAudioStream(_stream);
        }
    }

    private sealed class OnceVoice : IVoice
    {
        private readonly Sound _sound;
        private float _volume = -1f, _pitch = -1f;
        public OnceVoice(Sound sound) { _sound = sound; }
        public void Play() => Raylib.PlaySound(_sound);
        public void Stop() => Raylib.StopSound(_sound);
        public void Pause() => Raylib.PauseSound(_sound);
        public void Resume() => Raylib.ResumeSound(_sound);
        public void SetVolume(float v) { if (v != _volume) Raylib.SetSoundVolume(_sound, _volume = v); }
        public void SetPitch(float p) { if (p != _pitch) Raylib.SetSoundPitch(_sound, _pitch = p); }
        public void Update() { }
        public void Dispose() { Raylib.StopSound(_sound); Raylib.UnloadSoundAlias(_sound); }
    }
}

/// <summary>
/// Quiets ALSA's own error printing (two dozen lines on a machine without a sound card) before the
/// device is opened; the missing device is still reported by the game in one line.
/// </summary>
internal static unsafe class AlsaSilence
{
    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }

    private static bool _installed;

    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        try
        {
            _ = snd_lib_error_set_handler(&Ignore);
            _installed = true;
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
