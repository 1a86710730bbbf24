/*
 * Checks how the mixer turns the state of audio sources into commands for voices, with fakes that
 * record the commands instead of making sound. Most clip tests go through Rig and FakeBank: a test
 * changes a source, runs a frame and reads what the voice was told. The generator test uses Level,
 * Stream and StreamBank, where the mixer fills a requested number of samples and the test compares
 * their values. Throughout, the mixer is updated before results are read, because the tests look
 * at the outcome of an update and not of the source call itself.
 */
using Veltrano.Tests.Shared;
using Veltrano.Desktop.AudioOut;
using Veltrano.Engine.Audio;
using Veltrano.Desktop.Ads;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Settings;
using Veltrano.Game.ads;
using Veltrano.Game.core;
using Veltrano.Game.platform;
using Veltrano.Game;

namespace Veltrano.Desktop.Tests.AudioOut;

/// <summary>How the mixer voices the sources, against a bank that records what its voices are told.</summary>
public sealed class AudioMixerTests
{
    /// <summary>
    /// Remembers the last command as State. Volume and Pitch start at -1, a value no test sets, so
    /// a voice that was never given one can be told from a voice set to 0.
    /// </summary>
    private sealed class FakeVoice : IVoice
    {
        public FakeVoice(string clip, bool loop) { Clip = clip; Loop = loop; }
        public string Clip { get; }
        public bool Loop { get; }
        public string State { get; private set; } = "new";
        /// <summary>
        /// Counts Play but not Resume, which is how the tests tell a clip started again from one
        /// that was held and let go; State reads "playing" after both.
        /// </summary>
        public int Plays { get; private set; }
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

    /// <summary>
    /// Keeps each voice it makes, disposed ones included, so a test can still look at a voice after
    /// the mixer has let it go.
    /// </summary>
    private sealed class FakeBank : IVoiceBank
    {
        public List<FakeVoice> Voices { get; } = new();
        public List<string> OneShots { get; } = new();
        public bool Audible => true;
        public IVoice? CreateLoop(string clip) => Make(clip, true);
        public IVoice? CreateOnce(string clip) => Make(clip, false);
        private FakeVoice? Make(string clip, bool loop)
        {
            // A clip without a synthesised sound gives no voice, so the mixer has to cope with
            // null here; "horn" takes this path.
            if (!ClipSynth.Has(clip)) return null;
            var v = new FakeVoice(clip, loop);
            Voices.Add(v);
            return v;
        }
        /// <summary>
        /// Records the clip name only; volume and pitch are ignored, and an unknown clip leaves no
        /// entry.
        /// </summary>
        public void PlayOneShot(string clip, float volume, float pitch) { if (ClipSynth.Has(clip)) OneShots.Add(clip); }
        public void Dispose() { }
    }

    /// <summary>
    /// A started scene with four sources and a mixer over them. Three have clips the bank can
    /// voice, while "Odd" has one it cannot. None is playing at first, so each test decides what
    /// sounds.
    /// </summary>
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
                foreach (var (name, clip, loop) in new[] { ("Music", "music", true), ("Car", "engine", true), ("Ui", "click", false), ("Odd", "horn", true) })
                {
                    var s = rt.CreateObject(name).AddComponent<AudioSource>();
                    s.Clip = clip;
                    s.Loop = loop;
                    // Filled while the scene is built, so Host.Start has to run before a test
                    // looks a source up by name; First throws if the name is missing.
                    Sources.Add(s);
                }
            });
            Host.Start("Sound");
            // The mixer gets a function over the live list, so a source that a test removes is
            // gone from the mixer's view at the next update.
            Mixer = new AudioMixer(Host.Runtime, Bank, () => Sources);
        }

        public AudioSource this[string name] => Sources.First(s => s.Name == name);
        /// <summary>
        /// Takes the newest voice for the clip, since the bank also keeps older ones; it throws if
        /// none was made.
        /// </summary>
        public FakeVoice Voice(string clip) => Bank.Voices.Last(v => v.Clip == clip);
        /// <summary>
        /// The game's frame comes first and the mixer second, so the update sees the sources as
        /// that frame left them.
        /// </summary>
        public void Frame() { Host.RunFrames(1); Mixer.Update(); }
        /// <summary>
        /// The mixer goes first because it was built on the host's runtime.
        /// </summary>
        public void Dispose() { Mixer.Dispose(); Host.Dispose(); }
    }

    [Fact]
    public void A_source_plays_pauses_unpauses_and_stops_on_its_own_voice()
    {
        using var rig = new Rig();
        var music = rig["Music"];
        rig.Frame();
        // The voice is there before the source is played, but has had no command yet.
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
        // Still one Play, so the unpause went through Resume and the music carried on from where
        // it stood.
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
        // Asked for during the pause, this click is lost and not queued: the list checked at the
        // end holds a single click, the one played after the pause lifted.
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
        // Two reasons to be silent now overlap, the source's own pause and the global one. Lifting
        // the global one must leave the other in force.
        rig["Music"].Pause();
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
        // 0.8 from the source times 0.5 from the master volume gives 0.4; the master volume leaves
        // the pitch alone.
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

        var engine = rig.Voice("engine");
        rig["Car"].GameObject.SetActive(false);
        rig.Frame();
        Assert.True(engine.Disposed);

        var music = rig.Voice("music");
        rig.Host.Runtime.Destroy(rig["Music"].GameObject);
        // The indexer searches this same list by name, so the source is found first and then
        // removed.
        rig.Sources.Remove(rig["Music"]);
        rig.Frame();
        Assert.True(music.Disposed);
        // Of four sources, the hidden Car and the destroyed Music are gone, which leaves Ui and
        // Odd. Odd counts although the bank made no voice for it.
        Assert.Equal(2, rig.Mixer.ChannelCount);
    }

    [Fact]
    public void A_suspended_game_holds_its_voices_and_one_shots_and_the_sound_toggle_outlasts_it()
    {
        using var rig = new Rig();
        var time = rig.Host.Runtime.Time;
        // A plain object serves as the key of the suspension; the same one is handed back to
        // Unsuspend to lift it.
        var advert = new object();
        rig["Music"].Play();
        rig["Car"].Pause();
        rig.Frame();

        time.Suspend(advert);
        rig["Ui"].PlayOneShot("click");
        // Gives Odd a clip the bank can voice. Its voice is then the last one made, which is why
        // the checks below read it with Voices.Last().
        rig["Odd"].Clip = "engine";
        rig["Odd"].Play();   // started under the advert: it waits too
        rig.Frame();
        Assert.Equal("paused", rig.Voice("music").State);
        Assert.Equal("paused", rig.Bank.Voices.Last().State);
        Assert.Empty(rig.Bank.OneShots);
        Assert.False(rig.Mixer.IsSounding(rig["Music"]));

        // the sound toggled off while the advert is up: closing the advert brings nothing back
        rig.Host.Runtime.Audio.Paused = true;
        rig.Frame();
        // The suspension ends while the global pause is still on, so the voices must stay paused;
        // they resume only once both holds are gone.
        time.Unsuspend(advert);
        rig.Frame();
        Assert.Equal("paused", rig.Voice("music").State);
        Assert.False(rig.Mixer.IsSounding(rig["Music"]));

        rig.Host.Runtime.Audio.Paused = false;
        rig.Frame();
        Assert.Equal("playing", rig.Voice("music").State);
        Assert.Equal("playing", rig.Bank.Voices.Last().State);
        Assert.Equal(1, rig.Voice("music").Plays);   // held and let go, not started again
        Assert.True(rig.Mixer.IsSounding(rig["Music"]));
        Assert.False(rig.Mixer.IsSounding(rig["Car"]));   // paused by the game itself, before the advert
        rig["Ui"].PlayOneShot("click");
        rig.Frame();
        Assert.Equal(new[] { "click" }, rig.Bank.OneShots);
    }

    [Fact]
    public void The_rewarded_video_holds_the_garage_music_until_it_ends()
    {
        using var host = new HeadlessHost();
        VeltranoGame.Install(host.Runtime);
        var video = new RewardedVideoService(host.Runtime, new AdvertSettings(), () => true);
        host.Runtime.Services.Set<IRewardedVideoService>(video);
        var bank = new FakeBank();
        // Sources are searched for afresh at each call, so those of whatever scene is loaded are
        // found without a list kept by the test.
        using var mixer = new AudioMixer(host.Runtime, bank, () => host.Runtime.FindObjectsOfType<AudioSource>());
        void Frames(int n) { for (int i = 0; i < n; i++) { host.RunFrames(1); mixer.Update(); } }
        host.Start(SceneNames.Garage);
        Frames(10);
        // The daily reward panel may be open over the garage and would catch the tap meant for the
        // video button, so it is closed first. If it is absent or hidden, this step is skipped.
        if (host.Runtime.FindIncludingHidden("DailyRewardPanel") is { ActiveInHierarchy: true })
        {
            Assert.True(host.Tap(host.Find("DailyRewardCloseButton").GetComponent<Veltrano.Engine.UI.Selectable>()!));
            Frames(5);
        }
        var music = bank.Voices.Last(v => v.Clip == "music");
        Assert.Equal("playing", music.State);

        Assert.True(host.Tap(host.Find(stratoAdsTimer.ButtonName).GetComponent<Veltrano.Engine.UI.Selectable>()!), "the video button could not be tapped");
        Frames(2);
        Assert.True(video.Playing);
        // 120 frames that stay inside the video; the loop below then waits for its end.
        Frames(60 * 2);
        Assert.Equal("paused", music.State);

        // Capped at 300 frames, so a video that never ends fails the next check instead of hanging
        // the test run.
        for (int i = 0; i < 60 * 5 && video.Playing; i++) Frames(1);
        Assert.False(video.Playing, "the video did not end");
        Frames(2);
        Assert.Equal("playing", music.State);
        // One Play over the whole test: the music was held under the video and resumed, not
        // started from the top.
        Assert.Equal(1, music.Plays);
    }

    [Fact]
    public void Without_a_device_every_call_is_accepted()
    {
        using var host = new HeadlessHost();
        var sources = new List<AudioSource>();
        host.Runtime.Scenes.Register("Sound", rt => sources.Add(rt.CreateObject("Music").AddComponent<AudioSource>()));
        host.Start("Sound");
        // The calls below pass as long as none of them throws; the only value checked is Audible,
        // which must be false with the silent bank.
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
        Assert.False(mixer.Audible);
    }

    /// <summary>A generator that renders a steady level and counts what it was asked for.</summary>
    private sealed class Level : ISampleSource
    {
        public Level(float value) { Value = value; }
        public float Value { get; }
        /// <summary>
        /// Counts samples, not calls, so an unchanged number proves that the mixer did not ask this
        /// generator for anything.
        /// </summary>
        public int Rendered { get; private set; }
        public void Render(Span<float> output, int sampleRate)
        {
            output.Fill(Value);
            Rendered += output.Length;
        }
    }

    /// <summary>
    /// Stands for the device's stream. Pending is how many samples it still wants: a test raises
    /// it, Write lowers it by what it receives, and Wanted reports it, or 0 while paused.
    /// </summary>
    private sealed class Stream : IStreamVoice
    {
        public readonly List<float> Samples = new();
        public int Pending;
        public bool Paused;
        public int SampleRate => 22050;
        public int Wanted => Paused ? 0 : Pending;
        public void Write(ReadOnlySpan<float> samples) { Samples.AddRange(samples.ToArray()); Pending -= samples.Length; }
        public void Pause() => Paused = true;
        public void Resume() => Paused = false;
        public void Dispose() { }
    }

    /// <summary>
    /// Makes no clip voices, so what arrives in the stream comes from generators alone. It hands
    /// out one fixed stream, which a test can read and fill with demand from outside the mixer.
    /// </summary>
    private sealed class StreamBank : IVoiceBank
    {
        public readonly Stream Stream = new();
        public bool Audible => true;
        public IVoice? CreateLoop(string clip) => null;
        public IVoice? CreateOnce(string clip) => null;
        public IStreamVoice? CreateStream() => Stream;
        public void PlayOneShot(string clip, float volume, float pitch) { }
        public void Dispose() { }
    }

    /// <summary>
    /// Builds a started scene with one looping, silent source per level, in the order of the
    /// levels. The caller owns the returned host and must dispose it.
    /// </summary>
    private static (HeadlessHost host, List<AudioSource> sources) Generated(params float[] levels)
    {
        var host = new HeadlessHost();
        var sources = new List<AudioSource>();
        host.Runtime.Scenes.Register("Sound", rt =>
        {
            for (int i = 0; i < levels.Length; i++)
            {
                var s = rt.CreateObject("Car" + i).AddComponent<AudioSource>();
                s.Generator = new Level(levels[i]);
                s.Loop = true;
                sources.Add(s);
            }
        });
        host.Start("Sound");
        return (host, sources);
    }

    [Fact]
    public void Generated_sources_are_mixed_at_their_volume_with_glides_and_limited_together()
    {
        var (host, sources) = Generated(0.5f, 0.6f);
        // Takes over the host's disposal. Declared before the mixer, it is disposed after it,
        // since using declarations unwind in reverse order.
        using var _h = host;
        var bank = new StreamBank();
        using var mixer = new AudioMixer(host.Runtime, bank, () => sources);
        // Asks for 400 samples a frame, about 18 ms at 22050 Hz. As each call writes one block of
        // that size, Samples[^400] is the first sample of the newest block.
        void Frame(int samples = 400)
        {
            host.RunFrames(1);
            bank.Stream.Pending += samples;
            mixer.Update();
        }
        // The end of the newest block, where a glide begun in that block has reached its target.
        float Last() => bank.Stream.Samples[^1];

        // not playing: nothing rendered, silence written
        Frame();
        // Silence still has to be written while nothing plays: with an empty list, Last would
        // throw.
        Assert.Equal(0, ((Level)sources[0].Generator!).Rendered);
        Assert.Equal(0f, Last());

        sources[0].Volume = 0.5f;
        sources[0].Play();
        Frame();
        // the first block glides up from silence, so the start does not click
        Assert.Equal(0f, bank.Stream.Samples[^400], 3);
        // The level 0.5 at volume 0.5 gives 0.25, reached by the end of the first block; the next
        // block then starts at 0.25 and not at 0.
        Assert.Equal(0.25f, Last(), 2);
        Frame();
        Assert.Equal(0.25f, bank.Stream.Samples[^400], 3);
        Assert.True(mixer.IsSounding(sources[0]));

        // two together: 0.25 + 0.6 = 0.85, under the ceiling
        sources[1].Play();
        Frame();
        // The first of the two frames carries the new source's glide, the second is read once the
        // level is steady.
        Frame();
        Assert.Equal(0.85f, Last(), 2);
        // louder than the ceiling: held under it
        sources[0].Volume = 1f;
        // The sum is now 1 × 0.5 + 0.6 = 1.1, which the limiter has to bring down.
        Frame();
        Frame();
        // The peak is taken over everything written since the start, so an overshoot in the middle
        // of the glide would fail too, not just a wrong final level.
        Assert.True(SoundMeter.Peak(bank.Stream.Samples.ToArray()) <= PeakLimiter.Ceiling);
        Assert.Equal(PeakLimiter.Ceiling, Last(), 2);

        // the master volume scales them; a stopped source glides out and is no longer rendered
        host.Runtime.Audio.MasterVolume = 0.5f;
        sources[0].Stop();
        // (the limiter lets the gain back up over a second or so)
        for (int i = 0; i < 60; i++) Frame();
        // Only the second source is left: 0.6 times the master volume of 0.5.
        Assert.Equal(0.3f, Last(), 2);
        int rendered = ((Level)sources[0].Generator!).Rendered;
        Frame();
        // The count was taken after the glide out had ended, and one more frame leaves it
        // unchanged.
        Assert.Equal(rendered, ((Level)sources[0].Generator!).Rendered);
        Assert.False(mixer.IsSounding(sources[0]));

        // the device full: nothing rendered until it asks again
        int written = bank.Stream.Samples.Count;
        // Adds no demand, and the earlier blocks have used up Pending, so Wanted is 0 and the
        // mixer may not write a sample.
        Frame(0);
        Assert.Equal(written, bank.Stream.Samples.Count);
    }

    [Fact]
    public void Without_a_device_generated_sound_is_never_rendered()
    {
        var (host, sources) = Generated(0.5f);
        using var _h = host;
        using var mixer = new AudioMixer(host.Runtime, new SilentVoiceBank(), () => sources);
        // The source really is playing, so the zero counts below come from the missing device and
        // not from an idle source.
        sources[0].Play();
        for (int i = 0; i < 10; i++)
        {
            host.RunFrames(1);
            mixer.Update();
        }
        Assert.Equal(0, ((Level)sources[0].Generator!).Rendered);
        Assert.Equal(0L, mixer.GeneratedSamples);
        Assert.False(mixer.Audible);
    }
}
