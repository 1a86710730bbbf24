/*
 * Checks how AudioMixer turns the state of AudioSources into calls on voices, with fakes that
 * record instead of making sound. Rig sets up a host scene with four sources, a FakeBank and a
 * mixer that gets the source list through a delegate. A test changes a source or the global audio
 * settings, calls Frame, and then reads what the FakeVoice was last told. The final test uses the
 * SilentVoiceBank instead, to show that the same calls work without a device.
 */
using Veltrano.Desktop.AudioOut;
using Veltrano.Engine.Audio;
using Veltrano.Engine.Hosting;

namespace Veltrano.Desktop.Tests.AudioOut;

/// <summary>How the mixer voices the sources, against a bank that records what its voices are told.</summary>
public sealed class AudioMixerTests
{
    /// <summary>
    /// Only the latest state is kept, but Play also counts. Resume leaves the count alone, which
    /// lets a test tell a continued clip from one started again.
    /// </summary>
    private sealed class FakeVoice : IVoice
    {
        public FakeVoice(string clip, bool loop) { Clip = clip; Loop = loop; }
        public string Clip { get; }
        public bool Loop { get; }
        public string State { get; private set; } = "new";
        public int Plays { get; private set; }
        /// <summary>
        /// Starts at -1, a value the tests never set, so a volume that was never passed on cannot
        /// look like a right one.
        /// </summary>
        public float Volume { get; private set; } = -1;
        public float Pitch { get; private set; } = -1;
        public bool Disposed { get; private set; }
        public void Play() { State = "playing"; Plays++; }
        public void Stop() => State = "stopped";
        public void Pause() => State = "paused";
        public void Resume() => State = "playing";
        public void SetVolume(float v) => Volume = v;
        public void SetPitch(float p) => Pitch = p;
        public void Update() { }
        public void Dispose() => Disposed = true;
    }

    private sealed class FakeBank : IVoiceBank
    {
        public List<FakeVoice> Voices { get; } = new();
        public List<string> OneShots { get; } = new();
        public bool Audible => true;
        public IVoice? CreateLoop(string clip) => Make(clip, true);
        public IVoice? CreateOnce(string clip) => Make(clip, false);
        private FakeVoice? Make(string clip, bool loop)
        {
            // Clips that ClipSynth does not know get no voice, so the mixer must cope with null
            // from both create methods.
            if (!ClipSynth.Has(clip)) return null;
            var v = new FakeVoice(clip, loop);
            Voices.Add(v);
            return v;
        }
        public void PlayOneShot(string clip, float volume, float pitch) { if (ClipSynth.Has(clip)) OneShots.Add(clip); }
        public void Dispose() { }
    }

    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly FakeBank Bank = new();
        public readonly List<AudioSource> Sources = new();
        public readonly AudioMixer Mixer;

        public Rig()
        {
            Host.Runtime.Scenes.Register("Sound", rt =>
            {
                // "horn" is the odd one out: the bank has no sound for it, so its source plays
                // without a voice.
                foreach (var (name, clip, loop) in new[] { ("Music", "music", true), ("Car", "engine", true), ("Ui", "click", false), ("Odd", "horn", true) })
                {
                    var s = rt.CreateObject(name).AddComponent<AudioSource>();
                    s.Clip = clip;
                    s.Loop = loop;
                    Sources.Add(s);
                }
            });
            Host.Start("Sound");
            // The mixer gets a delegate over the list, so a source that a test removes later is
            // gone for the mixer as well.
            Mixer = new AudioMixer(Host.Runtime, Bank, () => Sources);
        }

        public AudioSource this[string name] => Sources.First(s => s.Name == name);
        /// <summary>
        /// Picks the newest voice of a clip, and throws if none was ever made, which fails the
        /// test.
        /// </summary>
        public FakeVoice Voice(string clip) => Bank.Voices.Last(v => v.Clip == clip);
        /// <summary>
        /// The host moves first, so the mixer sees the state the sources have at the end of that
        /// frame.
        /// </summary>
        public void Frame() { Host.RunFrames(1); Mixer.Update(); }
        /// <summary>
        /// The mixer works on the host's runtime, so it is disposed first.
        /// </summary>
        public void Dispose() { Mixer.Dispose(); Host.Dispose(); }
    }

    [Fact]
    public void A_source_plays_pauses_unpauses_and_stops_on_its_own_voice()
    {
        using var rig = new Rig();
        var music = rig["Music"];
        rig.Frame();
        // The voice already exists before the source has been played; it is merely untouched.
        Assert.Equal("new", rig.Voice("music").State);

        music.Play();
        rig.Frame();
        Assert.Equal("playing", rig.Voice("music").State);
        Assert.True(rig.Voice("music").Loop);
        Assert.True(rig.Mixer.IsSounding(music));

        music.Pause();
        rig.Frame();
        Assert.Equal("paused", rig.Voice("music").State);
        music.UnPause();
        rig.Frame();
        Assert.Equal("playing", rig.Voice("music").State);
        // Still one play: lifting the pause resumed the voice and did not restart it.
        Assert.Equal(1, rig.Voice("music").Plays);

        // Play again restarts the clip from the top
        music.Play();
        rig.Frame();
        Assert.Equal(2, rig.Voice("music").Plays);

        music.Stop();
        rig.Frame();
        Assert.Equal("stopped", rig.Voice("music").State);
        Assert.False(rig.Mixer.IsSounding(music));
    }

    [Fact]
    public void The_global_pause_holds_every_voice_and_drops_one_shots_until_it_lifts()
    {
        using var rig = new Rig();
        rig["Music"].Play();
        rig["Car"].Play();
        rig.Frame();

        rig.Host.Runtime.Audio.Paused = true;
        // This click is dropped, not saved up. After the pause the bank holds a single click, the
        // one asked for once sound was back.
        rig["Ui"].PlayOneShot("click");
        rig.Frame();
        Assert.Equal("paused", rig.Voice("music").State);
        Assert.Equal("paused", rig.Voice("engine").State);
        Assert.Empty(rig.Bank.OneShots);
        Assert.False(rig.Mixer.IsSounding(rig["Music"]));

        // a source started during the pause waits silently too
        rig["Ui"].Play();
        rig.Frame();
        Assert.Equal("paused", rig.Voice("click").State);

        rig.Host.Runtime.Audio.Paused = false;
        rig["Ui"].PlayOneShot("click");
        rig.Frame();
        Assert.Equal("playing", rig.Voice("music").State);
        Assert.Equal("playing", rig.Voice("engine").State);
        Assert.Equal(new[] { "click" }, rig.Bank.OneShots);
    }

    [Fact]
    public void A_source_paused_on_its_own_stays_paused_when_the_global_pause_lifts()
    {
        using var rig = new Rig();
        rig["Music"].Play();
        rig.Frame();
        rig["Music"].Pause();
        // Two pauses now hold the same source, its own and the global one. Lifting the global one
        // must leave the other in force.
        rig.Host.Runtime.Audio.Paused = true;
        rig.Frame();
        rig.Host.Runtime.Audio.Paused = false;
        rig.Frame();
        Assert.Equal("paused", rig.Voice("music").State);
    }

    [Fact]
    public void Pitch_and_volume_follow_the_source_and_the_master_volume()
    {
        using var rig = new Rig();
        var car = rig["Car"];
        car.Play();
        car.Pitch = 1.7f;
        car.Volume = 0.8f;
        rig.Host.Runtime.Audio.MasterVolume = 0.5f;
        rig.Frame();
        Assert.Equal(1.7f, rig.Voice("engine").Pitch, 4);
        // The source's volume times the master volume, 0.8 × 0.5 = 0.4. The pitch is passed on
        // unscaled.
        Assert.Equal(0.4f, rig.Voice("engine").Volume, 4);
        car.Pitch = 0.6f;
        rig.Frame();
        Assert.Equal(0.6f, rig.Voice("engine").Pitch, 4);
    }

    [Fact]
    public void Hidden_or_destroyed_sources_fall_silent_and_unknown_clips_are_accepted_silently()
    {
        using var rig = new Rig();
        foreach (var s in rig.Sources) s.Play();
        rig.Frame();
        Assert.True(rig.Mixer.IsSounding(rig["Odd"])); // "horn": no sound made for it, but it is a playing source
        Assert.DoesNotContain(rig.Bank.Voices, v => v.Clip == "horn");

        // Taken before the source is hidden, so the check is on the very voice that was playing.
        var engine = rig.Voice("engine");
        rig["Car"].GameObject.SetActive(false);
        rig.Frame();
        Assert.True(engine.Disposed);

        var music = rig.Voice("music");
        rig.Host.Runtime.Destroy(rig["Music"].GameObject);
        // The list belongs to the rig, so destroying the object does not shorten it; the test has
        // to take the source out itself.
        rig.Sources.Remove(rig["Music"]);
        rig.Frame();
        Assert.True(music.Disposed);
        // Of the four sources, Ui and Odd are left. Odd has no voice but still takes up a channel.
        Assert.Equal(2, rig.Mixer.ChannelCount);
    }

    [Fact]
    public void Without_a_device_every_call_is_accepted()
    {
        using var host = new HeadlessHost();
        var sources = new List<AudioSource>();
        host.Runtime.Scenes.Register("Sound", rt => sources.Add(rt.CreateObject("Music").AddComponent<AudioSource>()));
        host.Start("Sound");
        // Declared last, so the mixer is disposed before the host whose runtime it uses.
        using var mixer = new AudioMixer(host.Runtime, new SilentVoiceBank(), () => sources);
        sources[0].Clip = "music";
        sources[0].Loop = true;
        sources[0].Play();
        sources[0].PlayOneShot("pickup");
        host.Runtime.Audio.Paused = true;
        mixer.Update();
        host.Runtime.Audio.Paused = false;
        sources[0].Pause();
        mixer.Update();
        // The steps above pass simply by not throwing; the one visible sign of the missing device
        // is that the mixer reports itself as not audible.
        Assert.False(mixer.Audible);
    }
}
