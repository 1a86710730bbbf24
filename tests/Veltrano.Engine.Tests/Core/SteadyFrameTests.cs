using Veltrano.Engine.Hosting;
using Veltrano.Tests.Shared;

namespace Veltrano.Engine.Tests.Core;

/// <summary>Arranges a one-off call every frame and keeps a repeating one going, as a game's HUD does.</summary>
internal sealed class Ticker : Component
{
    public int Once, Repeats;
    public bool ThrowInOnce;
    /// <summary>
    /// Both delegates are made once in Awake and reused. A capturing lambda written in Update would
    /// allocate every frame and spoil the zero-allocation check.
    /// </summary>
    private Action _once = null!;
    private Action _repeat = null!;

    protected internal override void Awake()
    {
        _once = () =>
        {
            // Counted before the throw, so Once also equals the number of exceptions raised.
            Once++;
            if (ThrowInOnce) throw new InvalidOperationException("once went wrong");
        };
        _repeat = () => Repeats++;
    }

    protected internal override void Start() => InvokeRepeating(_repeat, 0.1f, 0.1f);

    /// <summary>
    /// Arranges a new call each frame without waiting for the last one, so several are pending at
    /// the same time.
    /// </summary>
    protected internal override void Update() => Invoke(_once, 0.05f);

    public void Restart()
    {
        // Drops the waiting one-off calls as well as the repeat, which is why the repeat has to be
        // arranged again.
        CancelInvoke();
        InvokeRepeating(_repeat, 0.1f, 0.1f);
    }
}

/// <summary>Arranges a call to itself every frame from its update, never from its start.</summary>
internal sealed class Flasher : Component
{
    public int Flashes;
    private readonly Action _flash;

    public Flasher() { _flash = () => Flashes++; }

    protected internal override void Update() => Invoke(_flash, 0.05f);
}

/// <summary>Blinks on a repeating call from its start; its call is made with it, not when it starts.</summary>
internal sealed class LateBlinker : Component
{
    public int Blinks;
    private readonly Action _blink;

    public LateBlinker() { _blink = () => Blinks++; }

    protected internal override void Start() => InvokeRepeating(_blink, 0.1f, 0.1f);
}

/// <summary>Moves a sibling elsewhere when it is destroyed, the kind of clean-up a destroy step does.</summary>
internal sealed class Rehomer : Component
{
    public GameObject? Sibling;
    public GameObject? NewParent;

    protected internal override void OnDestroy() => Sibling?.SetParent(NewParent);
}

[Collection(AllocationCounting.Name)]
public class SteadyFrameTests
{
    private static HeadlessHost Start(Action<Runtime> build)
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("S", build);
        host.Start("S");
        return host;
    }

    [Fact]
    public void Timed_calls_arranged_fired_and_cancelled_every_frame_allocate_nothing_and_keep_their_timing()
    {
        Ticker ticker = null!;
        using var host = Start(rt => ticker = rt.CreateObject("Ticker").AddComponent<Ticker>());
        // Two seconds of warm-up keep first-use allocations out of the measured loop.
        host.RunFrames(120);
        int onceBefore = ticker.Once, repeatsBefore = ticker.Repeats;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++)
        {
            if (i % 60 == 0) ticker.Restart();
            host.RunFrames(1);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // each frame's call fires a few frames later; a restart cancels the few still waiting
        Assert.InRange(ticker.Once - onceBefore, 550, 600);
        // 600 frames hold ten restarts, so ten spells of one second with at most ten repeats each:
        // 100 at best, and 90 if each restart cancels the one just due.
        Assert.InRange(ticker.Repeats - repeatsBefore, 90, 100); // every 0.1 s, restarted each second
    }

    [Fact]
    public void An_object_shown_in_the_middle_of_a_drive_while_calls_wait_starts_without_allocating()
    {
        // a pickup or a traffic car coming into play while a few timed calls wait: its start is a batch
        // of starts of its own, after which the calls must still have room. Nothing arranges a call
        // while the scene starts; the waiting ones come later, from an update (a label closing itself)
        var late = new List<LateBlinker>();
        using var host = Start(rt =>
        {
            rt.CreateObject("Flasher").AddComponent<Flasher>();
            for (int i = 0; i < 4; i++)
            {
                var go = rt.CreateObject("Late " + i);
                late.Add(go.AddComponent<LateBlinker>());
                go.SetActive(false);
            }
        });
        host.RunFrames(120);
        Assert.True(host.Runtime.Scheduler.Count >= 3, $"{host.Runtime.Scheduler.Count} calls waiting");

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var t in late)
        {
            t.GameObject.SetActive(true);
            host.RunFrames(30);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(late, t => Assert.InRange(t.Blinks, 1, 30));
    }

    [Fact]
    public void A_one_off_call_that_throws_is_reported_against_its_component_and_the_frame_goes_on()
    {
        Ticker ticker = null!;
        using var host = Start(rt => ticker = rt.CreateObject("Ticker").AddComponent<Ticker>());
        host.Runtime.Lifecycle.RethrowExceptions = false;
        ticker.ThrowInOnce = true;

        host.RunFrames(10);

        Assert.True(ticker.Once > 0);
        Assert.Equal(ticker.Once, host.Runtime.Lifecycle.ExceptionCount);
        Assert.Contains(host.Log.Texts, t => t.Contains("Ticker on 'Ticker'", StringComparison.Ordinal) && t.Contains("once went wrong", StringComparison.Ordinal));
        // Ten frames last about 0.17 s, just past the first repeat at 0.1 s.
        Assert.True(ticker.Repeats > 0);
    }

    [Fact]
    public void Destroying_objects_with_children_allocates_nothing_once_the_first_has_gone()
    {
        var parents = new List<GameObject>();
        using var host = Start(rt =>
        {
            for (int i = 0; i < 8; i++)
            {
                var p = rt.CreateObject("Pickup " + i);
                rt.CreateObject("Coin", p);
                rt.CreateObject("Glow", p).AddComponent<Ticker>();
                parents.Add(p);
            }
        });
        host.RunFrames(30);
        // The first destruction is the warm-up, so the measured loop starts at index 1.
        host.Runtime.Destroy(parents[0]);
        host.RunFrames(30);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 1; i < parents.Count; i++)
        {
            host.Runtime.Destroy(parents[i]);
            host.RunFrames(1);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(parents, p => Assert.True(p.IsDestroyed));
        // A destroyed parent still lists its children, which lets them be checked here.
        Assert.All(parents, p => Assert.All(p.Children, c => Assert.True(c.IsDestroyed)));
        // All eight coins share this name, so a single survivor would be found.
        Assert.Null(host.Runtime.Find("Coin"));
    }

    [Fact]
    public void A_destroy_step_that_moves_a_sibling_away_still_destroys_the_rest_of_the_tree()
    {
        GameObject root = null!, first = null!, second = null!, third = null!, elsewhere = null!;
        using var host = Start(rt =>
        {
            root = rt.CreateObject("Root");
            first = rt.CreateObject("First", root);
            second = rt.CreateObject("Second", root);
            third = rt.CreateObject("Third", root);
            rt.CreateObject("Grandchild", third);
            elsewhere = rt.CreateObject("Elsewhere");
            // First moves Second out of Root while Root's tree is being destroyed. Walking the
            // live child list would then shift Third into Second's place and could skip it.
            var rehomer = first.AddComponent<Rehomer>();
            rehomer.Sibling = second;
            rehomer.NewParent = elsewhere;
        });
        host.RunFrames(1);

        host.Runtime.Destroy(root);
        host.RunFrames(1);

        // the children were taken before any destroy step ran: the moved one goes too, and the rest
        Assert.True(first.IsDestroyed);
        Assert.True(second.IsDestroyed);
        Assert.True(third.IsDestroyed);
        Assert.True(third.Children[0].IsDestroyed);
        // Taking in a doomed object does not doom the new parent.
        Assert.False(elsewhere.IsDestroyed);
        Assert.Null(host.Runtime.Find("Root"));
    }

    /// <summary>
    /// A mouse over a button as a window has it every frame: resting, then a press held and dragged off and
    /// back. Frames where the pointer only rests or drags allocate nothing; the press and the release still
    /// reach the button.
    /// </summary>
    [Fact]
    public void A_mouse_resting_or_dragging_over_the_ui_allocates_nothing_and_the_press_still_lands()
    {
        int clicks = 0;
        using var host = Start(rt =>
        {
            var canvas = UI.Ui.Canvas(rt, "Canvas");
            UI.Ui.Button(canvas, "Button", "GO", UI.Ui.Center, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(400, 200), Rendering.Color.Grey, () => clicks++);
        });
        var centre = new System.Numerics.Vector2(640, 360);
        host.Input.SetPointer(0, centre, false);
        host.RunFrames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.RunFrames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        host.Input.SetPointer(0, centre, true);
        host.RunFrames(2);
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++)
        {
            host.Input.SetPointer(0, centre + new System.Numerics.Vector2(i % 5, 0), true);
            host.RunFrames(1);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        host.Input.SetPointer(0, centre, false);
        host.RunFrames(2);
        Assert.Equal(1, clicks);
    }
}
