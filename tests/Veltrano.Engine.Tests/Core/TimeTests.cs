/*
 * Checks how scaled time, real time and suspension drive a component's timed calls, coroutine and
 * per-frame Update. Build starts a headless host with one scene, which holds a Clocked component
 * and a button. Each test then advances frames by hand and compares Clocked's counters with the
 * moments at which its calls fall due. The counters are never reset, so an expected number covers
 * the whole run since the component was made.
 */
using System.Collections;
using Veltrano.Engine;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Input;
using Veltrano.Engine.UI;

namespace Veltrano.Engine.Tests.Core;

internal sealed class Clocked : Component
{
    public int Frames, Delayed, Repeats, RoutineSteps, EscapePresses;
    protected internal override void Start()
    {
        Invoke(() => Delayed++, 1f);
        // The first call comes after 0.5 s and the next ones 0.5 s apart, so 1.05 s of scaled time
        // gives two, at 0.5 and 1.0.
        InvokeRepeating(() => Repeats++, 0.5f, 0.5f);
        StartCoroutine(Steps());
    }
    private IEnumerator Steps()
    {
        while (true)
        {
            // The wait comes before the count, so the first step is counted at 0.25 s and not when
            // the routine starts.
            yield return new WaitForSeconds(0.25f);
            RoutineSteps++;
        }
    }
    protected internal override void Update()
    {
        Frames++;
        if (Input.GetKeyDown(Key.Escape)) EscapePresses++;
    }
}

public class TimeTests
{
    /// <summary>
    /// The scene builder fills the two captured locals, so the tuple may be read only after
    /// host.Start has run it. The caller owns the host and must dispose of it.
    /// </summary>
    private static (HeadlessHost host, Clocked c, Button button) Build()
    {
        var host = new HeadlessHost();
        Clocked c = null!;
        Button b = null!;
        host.Runtime.Scenes.Register("S", rt =>
        {
            c = rt.CreateObject("Clock").AddComponent<Clocked>();
            var canvas = Ui.Canvas(rt, "Canvas");
            b = Ui.Button(canvas, "Btn", "Go", Ui.Center, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(300, 100), Rendering.Color.Grey);
        });
        host.Start("S");
        return (host, c, b);
    }

    [Fact]
    public void Timed_calls_repeats_and_routines_follow_scaled_time()
    {
        var (host, c, _) = Build();
        // A deconstructed tuple cannot be declared with using, so this second local is what
        // disposes of the host at the end of the test.
        using var _h = host;
        // The extra 0.05 s clears the calls due at exactly 1.0 s despite rounding, and stays short
        // of the next ones at 1.25 s and 1.5 s.
        host.RunSeconds(1.05f);
        Assert.Equal(1, c.Delayed);
        Assert.Equal(2, c.Repeats);      // 0.5, 1.0
        Assert.Equal(4, c.RoutineSteps); // 0.25 .. 1.0
    }

    [Fact]
    public void At_time_scale_zero_timed_calls_and_routines_stop_while_frames_keys_and_taps_go_on()
    {
        var (host, c, button) = Build();
        using var _h = host;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Runtime.Time.TimeScale = 0f;
        host.RunSeconds(3f);
        Assert.Equal(0, c.Delayed);
        Assert.Equal(0, c.Repeats);
        Assert.Equal(0, c.RoutineSteps);
        Assert.True(c.Frames >= 180);
        host.PressKey(Key.Escape);
        Assert.Equal(1, c.EscapePresses);
        Assert.True(host.Tap(button));
        Assert.Equal(1, clicks);

        host.Runtime.Time.TimeScale = 1f;
        // The 3 s at scale zero must not have used up any of the delays: the counts equal those of
        // a fresh 1.05 s run.
        host.RunSeconds(1.05f);
        Assert.Equal(1, c.Delayed);
        Assert.Equal(2, c.Repeats);
    }

    [Fact]
    public void Cancel_invoke_drops_every_call_of_that_component_only()
    {
        var (host, c, _) = Build();
        using var _h = host;
        var other = host.Runtime.CreateObject("Other").AddComponent<Clocked>();
        // Start must have queued the timed calls before they are cancelled, otherwise there would
        // be nothing to drop and they would fire in the 2 s below.
        host.RunFrames(1);
        c.CancelInvoke();
        host.RunSeconds(2f);
        Assert.Equal(0, c.Delayed + c.Repeats);
        Assert.True(c.RoutineSteps > 0); // routines are not timed calls
        Assert.Equal(1, other.Delayed);
    }

    [Fact]
    public void A_key_tapped_between_frames_counts_once()
    {
        var (host, c, _) = Build();
        using var _h = host;
        host.Input.SetKey(Key.Escape, true);
        host.Input.SetKey(Key.Escape, false); // pressed and released before the frame ran
        // Three frames show both that the press is not lost, although the key is already up, and
        // that later frames do not report it again.
        host.RunFrames(3);
        Assert.Equal(1, c.EscapePresses);
    }

    [Fact]
    public void Suspended_time_stands_still_whatever_the_time_scale_and_goes_on_exactly_where_it_stopped()
    {
        var (host, c, _) = Build();
        using var _h = host;
        var time = host.Runtime.Time;
        // At 0.4 s only the routine's 0.25 s step has run, and the first repeat is still 0.1 s
        // away.
        host.RunSeconds(0.4f);
        double before = time.Time;
        var owner = new object();
        time.Suspend(owner);
        double realBefore = time.UnscaledTime;
        for (int i = 0; i < 300; i++)
        {
            time.TimeScale = 1f;   // what every unpaused frame of a driving scene does: it must not wake the game
            host.RunFrames(1);
            Assert.Equal(0f, time.DeltaTime);
        }
        Assert.Equal(before, time.Time);
        // 300 frames of about 1/60 s make 5 s of real time, and 4.9 leaves room for rounding.
        Assert.True(time.UnscaledTime - realBefore > 4.9, "real time must go on for the cover's own clock");
        Assert.Equal((0, 0, 1), (c.Delayed, c.Repeats, c.RoutineSteps));   // the calls due at 0.5 s and 1 s wait

        time.Suspend(owner);   // a second hold by the same owner is the same hold
        time.Unsuspend(owner);
        Assert.False(time.Suspended);
        host.RunSeconds(0.65f);   // to 1.05 s of scene time
        Assert.Equal((1, 2, 4), (c.Delayed, c.Repeats, c.RoutineSteps));
    }

    [Fact]
    public void Suspension_lasts_until_its_last_holder_lets_go()
    {
        var (host, _, _) = Build();
        using var _h = host;
        var time = host.Runtime.Time;
        object advert = new(), video = new();
        time.Suspend(advert);
        time.Suspend(video);
        time.Unsuspend(advert);
        // If one release were enough to end the suspension, these ten frames would add about 0.17
        // s and the zero below would fail.
        host.RunFrames(10);
        Assert.Equal(0d, time.Time, 6);
        time.Unsuspend(video);
        host.RunFrames(10);
        Assert.True(time.Time > 0.15);
    }

    [Fact]
    public void A_suspended_scene_takes_no_per_frame_steps_but_what_covers_it_does()
    {
        var (host, c, button) = Build();
        using var _h = host;
        var cover = host.Runtime.CreateObject("Cover");
        // The flag is set on the parent only; CoverChild's count further down shows that it holds
        // for children too.
        cover.RunsWhileSuspended = true;
        var coverClock = cover.AddComponent<Clocked>();
        var child = new GameObject(host.Runtime, "CoverChild", cover).AddComponent<Clocked>();
        host.RunFrames(2);
        int sceneFrames = c.Frames, coverFrames = coverClock.Frames, childFrames = child.Frames;
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        var owner = new object();
        host.Runtime.Time.Suspend(owner);
        host.RunFrames(30);
        host.PressKey(Key.Escape);
        Assert.Equal(sceneFrames, c.Frames);
        Assert.Equal(0, c.EscapePresses);
        // The 32 frames are the 30 run above plus the 2 that PressKey runs itself.
        Assert.Equal(coverFrames + 32, coverClock.Frames);
        Assert.Equal(childFrames + 32, child.Frames);
        Assert.True(host.Tap(button));   // the pointer still reaches the UI (the cover's own buttons)
        Assert.Equal(1, clicks);

        host.Runtime.Time.Unsuspend(owner);
        host.RunFrames(3);
        // Exactly three more: the frames run by PressKey and Tap fell within the suspension and
        // added none to the scene's count.
        Assert.Equal(sceneFrames + 3, c.Frames);
    }
}
