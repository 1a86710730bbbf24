using System.Numerics;
using Veltrano.Desktop.Ads;
using Veltrano.Desktop.AudioOut;
using Veltrano.Engine;
using Veltrano.Engine.Audio;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Input;
using Veltrano.Engine.Settings;
using Veltrano.Engine.UI;
using Veltrano.Game.content;
using Veltrano.Game.core;
using Veltrano.Game.driving;
using Veltrano.Game.platform;
using Veltrano.Game.scenes;
using Veltrano.Tests.Shared;
using Veltrano.Vehicles;
using Veltrano.Game;

namespace Veltrano.Desktop.Tests.AudioOut;

/// <summary>
/// The player's car driven headless while the mixer renders its sound into a buffer, a frame's worth at a
/// time as a sound device would take it; the buffer is then measured.
/// </summary>
public sealed class CarSoundMixTests
{
    private const int Rate = 22050;
    private const int PerFrame = Rate / 60;

    /// <summary>A stream that takes a frame's worth of samples each frame, as a device would, and keeps them.</summary>
    private sealed class RecordingStream : IStreamVoice
    {
        public readonly List<float> Samples = new();
        public int Pending;
        public bool Paused;
        public int SampleRate => Rate;
        public int Wanted => Paused ? 0 : Pending;
        public void Write(ReadOnlySpan<float> samples)
        {
            Samples.AddRange(samples.ToArray());
            Pending -= samples.Length;
        }
        public void Pause() => Paused = true;
        public void Resume() => Paused = false;
        public void Dispose() { }
    }

    /// <summary>A clip's voice: what the device was last told to do with it.</summary>
    private sealed class ClipVoice : IVoice
    {
        public ClipVoice(string clip) => Clip = clip;
        public string Clip { get; }
        public string State { get; private set; } = "new";
        public void Play() => State = "playing";
        public void Stop() => State = "stopped";
        public void Pause() => State = "paused";
        public void Resume() => State = "playing";
        public void SetVolume(float volume) { }
        public void SetPitch(float pitch) { }
        public void Update() { }
        public void Dispose() => State = "disposed";
    }

    private sealed class StreamBank : IVoiceBank
    {
        public readonly RecordingStream Stream = new();
        public readonly List<ClipVoice> Clips = new();
        public bool Audible => true;
        public IVoice? CreateLoop(string clip) => Make(clip);
        public IVoice? CreateOnce(string clip) => Make(clip);
        private ClipVoice Make(string clip)
        {
            var v = new ClipVoice(clip);
            Clips.Add(v);
            return v;
        }
        public IStreamVoice? CreateStream() => Stream;
        public void PlayOneShot(string clip, float volume, float pitch) { }
        public void Dispose() { }
    }

    private sealed class Drive : IDisposable
    {
        private readonly StreamBank _bank = new();
        private readonly AudioMixer _mixer;

        /// <param name="fromGarage">Start in the garage, where the music begins, and load the scene from there.</param>
        /// <param name="adverts">The desktop's own advert service, loading in half a second.</param>
        public Drive(string scene, int car = 0, bool fromGarage = false, bool adverts = false)
        {
            Host = new HeadlessHost();
            Host.Runtime.SavedState.SetInt(SaveKeys.SelectedCar, car);
            VeltranoGame.Install(Host.Runtime);
            if (adverts)
            {
                Ads = new AdService(Host.Runtime, new AdvertSettings { InterstitialLoadTimeSeconds = 0.5f }, () => true);
                Host.Runtime.Services.Set<IAdService>(Ads);
            }
            _mixer = new AudioMixer(Host.Runtime, _bank, () => Host.Runtime.FindObjectsOfType<AudioSource>());
            if (fromGarage)
            {
                Host.Start(SceneNames.Garage);
                Frames(5);
                Host.Runtime.Scenes.LoadScene(scene);
                Assert.True(Until(() => Host.Runtime.ActiveSceneName == scene, 2f), $"never reached {scene}");
            }
            else Host.Start(scene);
            Car = Host.Runtime.FindWithTag(Tags.Player)!.GetComponent<VehicleController>()!;
            Frames(30);
        }

        public HeadlessHost Host { get; }
        public VehicleController Car { get; }
        public AdService? Ads { get; }
        public List<float> Heard => _bank.Stream.Samples;
        public bool StreamPaused => _bank.Stream.Paused;
        /// <summary>What the device was last told to do with the music's voice.</summary>
        public string Music => _bank.Clips.Last(v => v.Clip == "music").State;

        /// <summary>The loudest sample heard since <paramref name="mark"/> (a count of <see cref="Heard"/>) and how many there were.</summary>
        public (float Peak, int Count) HeardSince(int mark) =>
            (SoundMeter.Peak(Heard.GetRange(mark, Heard.Count - mark).ToArray()), Heard.Count - mark);

        /// <summary>Whether the car is heard over the next stretch of frames.</summary>
        public bool CarHeard(float seconds = 0.3f)
        {
            int mark = Heard.Count;
            Seconds(seconds);
            int n = Heard.Count - mark;
            return n > 0 && SoundMeter.Rms(Heard.GetRange(mark + n / 2, n - n / 2).ToArray()) > 0.01f;
        }

        /// <summary>Steps frames; after each, the device takes a frame's worth of sound.</summary>
        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Host.RunFrames(1);
                if (!_bank.Stream.Paused) _bank.Stream.Pending += PerFrame;
                _mixer.Update();
            }
        }

        public void Seconds(float s) => Frames((int)(s * 60f));

        /// <summary>Steps frames until the condition holds; false when the seconds ran out.</summary>
        public bool Until(Func<bool> condition, float maxSeconds)
        {
            for (int i = 0; i < maxSeconds * 60f; i++)
            {
                if (condition()) return true;
                Frames(1);
            }
            return condition();
        }

        /// <summary>The last seconds of sound heard.</summary>
        public float[] Last(float seconds)
        {
            int n = Math.Min(Heard.Count, (int)(seconds * Rate));
            return Heard.GetRange(Heard.Count - n, n).ToArray();
        }

        public void Hold(params Key[] keys) { foreach (var k in keys) Host.Input.HoldKey(k); }
        public void Release(params Key[] keys) { foreach (var k in keys) Host.Input.ReleaseKey(k); }

        public void Dispose()
        {
            _mixer.Dispose();
            Host.Dispose();
        }
    }

    private static float Firing(int car, float revs)
    {
        var profile = CarSounds.For(car);
        return profile.FiringFrequency(profile.RpmAt(revs));
    }

    [Theory]
    [InlineData(0)]  // a four
    [InlineData(2)]  // a V8
    [InlineData(7)]  // a V12
    public void Revving_in_neutral_the_note_heard_follows_the_revs_and_drops_back_to_idle(int car)
    {
        using var d = new Drive(SceneNames.TestTrack, car);
        // the gear lever, as the settings switch it on: Q puts the car in neutral at rest
        VehicleSettings.For(d.Host.Runtime).UseAutomaticGear = false;
        d.Host.PressKey(Key.Q);
        d.Frames(2);
        Assert.Equal(0, d.Car.Gear);

        float idleExpected = Firing(car, d.Car.RevsFraction);
        float idleHeard = SoundMeter.Pitch(d.Last(0.4f), Rate, idleExpected);
        Assert.True(MathF.Abs(idleHeard / idleExpected - 1f) < 0.03f, $"car {car} idling: heard {idleHeard:F1} Hz, the revs make {idleExpected:F1} Hz");

        d.Hold(Key.W);
        d.Seconds(1.5f);
        float revs = d.Car.RevsFraction;
        Assert.True(revs > 0.6f, $"revved to {revs:F2} of the range");
        float highExpected = Firing(car, revs);
        float highHeard = SoundMeter.Pitch(d.Last(0.4f), Rate, highExpected);
        Assert.True(MathF.Abs(highHeard / highExpected - 1f) < 0.03f, $"car {car} revved: heard {highHeard:F1} Hz, the revs make {highExpected:F1} Hz");
        Assert.True(highHeard > idleHeard * 3f, $"revving took the note from {idleHeard:F1} only to {highHeard:F1} Hz");

        d.Release(Key.W);
        d.Seconds(2f);
        float backHeard = SoundMeter.Pitch(d.Last(0.4f), Rate, idleExpected);
        Assert.True(MathF.Abs(backHeard / idleExpected - 1f) < 0.03f, $"car {car} back at idle: heard {backHeard:F1} Hz, expected {idleExpected:F1} Hz");
    }

    [Fact]
    public void Different_engines_sound_different_notes_at_idle()
    {
        var notes = new List<float>();
        foreach (var car in new[] { 0, 2, 7 })
        {
            using var d = new Drive(SceneNames.TestTrack, car);
            d.Seconds(0.5f);
            notes.Add(SoundMeter.Pitch(d.Last(0.4f), Rate, Firing(car, d.Car.RevsFraction)));
        }
        // a four at 850 rpm, a V8 at 700, a V12 at 750
        Assert.True(notes[0] < notes[1] && notes[1] < notes[2], $"idle notes {string.Join(", ", notes.Select(n => n.ToString("F1")))} Hz");
    }

    [Fact]
    public void On_the_overrun_the_engine_is_quieter_than_pulling_at_lower_revs()
    {
        // the gear lever holds one gear, so lifting off cannot shift it up under the test
        using var d = new Drive(SceneNames.TestTrack, 1);
        VehicleSettings.For(d.Host.Runtime).UseAutomaticGear = false;
        d.Hold(Key.W);
        Assert.True(d.Until(() => d.Car.RevsFraction > 0.55f, 15f), $"revs {d.Car.RevsFraction:F2}");
        d.Hold(Key.E);
        d.Frames(1);
        d.Release(Key.E);
        Assert.True(d.Until(() => d.Car.Gear == 2, 2f), $"gear {d.Car.Gear}");
        // past the change's dip and blip
        d.Seconds(0.4f);
        Assert.Equal(2, d.Car.Gear);
        float revsPulling = d.Car.RevsFraction;
        float pulling = SoundMeter.Rms(d.Last(0.08f));

        // higher up the same gear, lift off: the engine now turns faster than when it pulled, but only coasts
        Assert.True(d.Until(() => d.Car.RevsFraction > 0.85f || d.Car.Gear != 2, 10f));
        Assert.Equal(2, d.Car.Gear);
        d.Release(Key.W);
        d.Seconds(0.15f);
        float revsCoasting = d.Car.RevsFraction;
        float coasting = SoundMeter.Rms(d.Last(0.08f));
        Assert.True(revsCoasting >= revsPulling - 0.02f, $"coasting at {revsCoasting:F2} of the revs, pulled at {revsPulling:F2}");
        Assert.True(pulling > coasting * 1.3f, $"pulling {pulling:F3} at {revsPulling:F2}, coasting {coasting:F3} at {revsCoasting:F2}");

        // and back on the throttle it is loud again
        d.Hold(Key.W);
        d.Seconds(0.3f);
        Assert.True(SoundMeter.Rms(d.Last(0.08f)) > coasting * 1.3f);
    }

    [Fact]
    public void A_drive_with_slides_shifts_and_a_crash_never_clips_and_is_heard_throughout()
    {
        using var d = new Drive(SceneNames.TestTrack, 8);
        // flat out through the gears, a handbrake slide, then into the barrier across the apron
        d.Hold(Key.W);
        Assert.True(d.Until(() => d.Car.Speed > 130f, 20f));
        int shifts = d.Car.GearChanges;
        Assert.True(shifts >= 2, $"{shifts} gear changes on the way");
        d.Hold(Key.D, Key.Space);
        float slipHeard = 0f;
        for (int i = 0; i < 60; i++)
        {
            d.Frames(1);
            slipHeard = MathF.Max(slipHeard, d.Car.TyreSlip);
        }
        Assert.True(slipHeard > 0.3f, $"the slide reached tyre slip {slipHeard:F2}");
        d.Release(Key.D, Key.Space, Key.W);
        d.Seconds(2f);

        var body = d.Car.Body!;
        body.Teleport(new Vector3(-60f, 0.6f, -1100f), Quaternion.Identity);
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        d.Seconds(0.5f);
        int impacts = d.Car.Impacts;
        d.Hold(Key.W);
        Assert.True(d.Until(() => d.Car.Impacts > impacts, 15f), "never hit the barrier");
        float hit = d.Car.LastImpactSpeed;
        d.Seconds(1f);
        Assert.True(hit > 8f, $"hit the barrier at {hit:F1} m/s");

        var all = d.Heard.ToArray();
        Assert.True(all.Length > Rate * 5, $"{all.Length} samples heard");
        Assert.True(SoundMeter.Peak(all) <= PeakLimiter.Ceiling, $"peak {SoundMeter.Peak(all)}");
        // never a silent stretch while the car ran
        for (int at = Rate; at + Rate / 10 <= all.Length; at += Rate / 10)
            Assert.True(SoundMeter.Rms(all.AsSpan(at, Rate / 10)) > 0.01f, $"silent at {at / (float)Rate:F1} s");
    }

    [Fact]
    public void The_pause_screen_silences_the_car_and_the_sound_toggle_holds_all_sound()
    {
        using var d = new Drive(SceneNames.City);
        d.Seconds(0.5f);
        Assert.True(SoundMeter.Rms(d.Last(0.2f)) > 0.01f, "the car idles audibly");

        // Escape pauses: the world stands still and so does its sound
        d.Host.PressKey(Key.Escape);
        d.Seconds(0.5f);
        Assert.Equal(0f, d.Host.Runtime.Time.TimeScale);
        Assert.True(SoundMeter.Peak(d.Last(0.3f)) < 1e-6f, $"paused, the car still sounds at {SoundMeter.Peak(d.Last(0.3f)):F4}");

        // the pause screen's sound toggle: everything held, nothing rendered
        var menu = d.Host.Runtime.FindObjectOfType<PauseMenu>()!;
        var toggle = menu.soundToggle!;
        Assert.True(d.Host.Tap(toggle), "the sound toggle could not be tapped");
        d.Frames(2);
        Assert.True(d.Host.Runtime.Audio.Paused);
        Assert.True(d.StreamPaused);
        int before = d.Heard.Count;
        d.Host.PressKey(Key.Escape);
        d.Seconds(0.5f);
        Assert.Equal(1f, d.Host.Runtime.Time.TimeScale);
        Assert.Equal(before, d.Heard.Count);

        // sound back on (from the pause screen again): the engine is heard again
        d.Host.PressKey(Key.Escape);
        d.Frames(2);
        Assert.True(d.Host.Tap(toggle));
        d.Frames(2);
        d.Host.PressKey(Key.Escape);
        d.Seconds(0.5f);
        Assert.False(d.Host.Runtime.Audio.Paused);
        Assert.True(d.Heard.Count > before);
        Assert.True(SoundMeter.Rms(d.Last(0.2f)) > 0.01f, "the car is heard again");
    }

    [Theory]
    [InlineData("playing on", true, "playing")]
    [InlineData("sound toggled off", false, "paused")]
    [InlineData("music toggled off", true, "paused")]
    [InlineData("the pause screen", false, "playing")]
    public void A_full_screen_advert_holds_the_games_sound_and_leaves_the_games_own_switches_as_they_were(string before, bool carHeard, string music)
    {
        using var d = new Drive(SceneNames.City, fromGarage: true, adverts: true);
        var ads = d.Ads!;
        // the city's first advert, closed as the player does
        Assert.True(d.Until(() => ads.InterstitialShowing, 5f), "the city's first interstitial did not come");
        Assert.True(d.Host.Tap(ads.CloseButton));
        d.Seconds(0.6f);
        Assert.True(d.CarHeard(), "the car idles audibly");
        Assert.Equal("playing", d.Music);

        var menu = d.Host.Runtime.FindObjectOfType<PauseMenu>()!;
        void OnThePauseScreen(Action what)
        {
            d.Host.PressKey(Key.Escape);
            d.Frames(2);
            what();
            d.Frames(2);
            d.Host.PressKey(Key.Escape);
        }
        switch (before)
        {
            case "sound toggled off": OnThePauseScreen(() => Assert.True(d.Host.Tap(menu.soundToggle!))); break;
            case "music toggled off": OnThePauseScreen(() => Assert.True(d.Host.Tap(menu.musicToggle!))); break;
            case "the pause screen": d.Host.PressKey(Key.Escape); break;
        }
        d.Seconds(0.5f);
        var switches = (d.Host.Runtime.Audio.Paused, menu.music!.IsPaused, d.Host.Runtime.Time.TimeScale);
        Assert.Equal(carHeard, d.CarHeard());
        Assert.Equal(music, d.Music);

        // the advert the game asks for next (loaded since the first one closed): the game and its sound wait
        ads.ShowInterstitial();
        Assert.True(ads.InterstitialShowing);
        d.Frames(3);   // the car's sound fades out over the first block
        int mark = d.Heard.Count;
        d.Seconds(4f);
        var (peak, count) = d.HeardSince(mark);
        Assert.True(peak < 1e-6f, $"{before}: the car sounds at {peak:F4} under the advert");
        Assert.True(d.StreamPaused || count > 0, "the stream neither paused nor kept taking samples");
        Assert.NotEqual("playing", d.Music);
        Assert.Equal(switches, (d.Host.Runtime.Audio.Paused, menu.music!.IsPaused, d.Host.Runtime.Time.TimeScale));

        // closed: everything sounds as it did before the advert, the switches untouched
        Assert.True(d.Host.Tap(ads.CloseButton));
        d.Frames(2);
        Assert.Equal(carHeard, d.CarHeard());
        Assert.Equal(music, d.Music);
        Assert.Equal(switches, (d.Host.Runtime.Audio.Paused, menu.music!.IsPaused, d.Host.Runtime.Time.TimeScale));
    }
}
