/*
 * Checks which control a pointer reaches, where an anchored rectangle lies, and when buttons,
 * toggles and sliders call their listeners. Each test registers a scene whose builder stores its
 * controls in captured locals, so the host must be started before those locals are used or
 * listeners are added. Taps go either through host.Tap, whose result tells whether the control
 * took the tap, or through raw pointer input, which the frames run afterwards turn into clicks.
 */
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;

namespace Veltrano.Engine.Tests.Core;

public class UiHitTests
{
    [Fact]
    public void A_covered_or_disabled_button_cannot_be_tapped_a_free_one_fires_once()
    {
        using var host = new HeadlessHost();
        Button under = null!, free = null!;
        Image cover = null!;
        host.Runtime.Scenes.Register("S", rt =>
        {
            var canvas = Ui.Canvas(rt, "Canvas");
            under = Ui.Button(canvas, "Under", "Under", Ui.Center, Vector2.Zero, new Vector2(300, 100), Color.Grey);
            free = Ui.Button(canvas, "Free", "Free", Ui.TopLeft, new Vector2(50, 50), new Vector2(200, 80), Color.Grey);
            // Made last in the same canvas, the panel lies over its earlier siblings. Its 600 by
            // 400 hides the whole 300 by 100 button at the same centre, while Free sits in the
            // corner outside it.
            cover = Ui.Panel(canvas, "Cover", Ui.Center, Vector2.Zero, new Vector2(600, 400), Color.Black);
        });
        host.Start("S");
        int underClicks = 0, freeClicks = 0;
        under.OnClick.AddListener(() => underClicks++);
        free.OnClick.AddListener(() => freeClicks++);

        Assert.False(host.Tap(under));
        Assert.True(host.Tap(free));
        cover.GameObject.SetActive(false);
        Assert.True(host.Tap(under));
        under.Interactable = false;
        Assert.False(host.Tap(under));
        // Of the three taps on Under only the middle one counts, so a refused tap must not run the
        // listener either.
        Assert.Equal((1, 1), (underClicks, freeClicks));
    }

    [Fact]
    public void Higher_sort_order_canvas_wins_and_the_caption_label_does_not_block_its_button()
    {
        using var host = new HeadlessHost();
        Button low = null!, high = null!;
        host.Runtime.Scenes.Register("S", rt =>
        {
            // The canvas with the higher order is made first, so creation order alone would put
            // Bottom on top; only the sort order can make High win.
            var top = Ui.Canvas(rt, "Top", sortOrder: 10);
            high = Ui.Button(top, "High", "High", Ui.Center, Vector2.Zero, new Vector2(300, 100), Color.Grey);
            var bottom = Ui.Canvas(rt, "Bottom", sortOrder: 0);
            low = Ui.Button(bottom, "Low", "Low", Ui.Center, Vector2.Zero, new Vector2(300, 100), Color.Grey);
        });
        host.Start("S");
        // Both buttons share one centre, where High's caption lies as well. Getting the button
        // itself back shows that the caption let the hit through.
        Assert.Same(high, host.Runtime.Ui.HitTest(host.Runtime.Ui.ScreenCenterOf(low)));
        Assert.False(host.Tap(low));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 600)]
    public void Anchored_rectangles_follow_the_window_size(int w, int h)
    {
        using var host = new HeadlessHost();
        // The size is set before Start so that the scene is laid out for this window from the
        // beginning.
        host.Runtime.Screen.Width = w;
        host.Runtime.Screen.Height = h;
        RectTransform corner = null!;
        host.Runtime.Scenes.Register("S", rt =>
        {
            var canvas = Ui.Canvas(rt, "C");
            corner = Ui.Group(canvas, "Corner", Ui.BottomRight, new Vector2(-20, -20), new Vector2(100, 50)).GetComponent<RectTransform>()!;
        });
        host.Start("S");
        // Turning the window's far corner into canvas units keeps the test free of the canvas
        // scale, whatever the window size.
        var logical = host.Runtime.Ui.ScreenToCanvas(new Vector2(w, h));
        var r = corner.Rect;
        // The offset of -20 runs from the window's corner to the rectangle's own bottom right
        // corner, so the right edge is X plus Width. For a width of 100, X itself lies 120 left of
        // the window's edge.
        Assert.Equal(logical.X - 20, r.X + r.Width, 3);
        Assert.Equal(logical.Y - 20, r.Y + r.Height, 3);
    }

    [Fact]
    public void Toggles_and_sliders_run_their_handler_whenever_the_value_changes_from_code_too()
    {
        using var host = new HeadlessHost();
        Toggle toggle = null!;
        Slider slider = null!;
        host.Runtime.Scenes.Register("S", rt =>
        {
            var canvas = Ui.Canvas(rt, "C");
            toggle = Ui.Toggle(canvas, "T", Ui.Center, new Vector2(0, -200), new Vector2(80, 80), Color.Grey, Color.White);
            slider = Ui.Slider(canvas, "S", Ui.Center, new Vector2(0, 100), new Vector2(400, 40), Color.Grey, 0, 1, wholeNumbers: true);
        });
        host.Start("S");
        var toggles = new List<bool>();
        var values = new List<float>();
        toggle.OnValueChanged.AddListener(toggles.Add);
        slider.OnValueChanged.AddListener(values.Add);
        toggle.IsOn = true;
        toggle.IsOn = true; // no change, no call
        // The tap flips the toggle from on to off, which is the false in the expected list; the
        // repeated assignment above adds nothing.
        Assert.True(host.Tap(toggle));
        slider.Value = 1;
        slider.Value = 0.9f; // rounds to 1: no change
        Assert.Equal(new[] { true, false }, toggles);
        Assert.Equal(new[] { 1f }, values);
    }

    /// <summary>
    /// The order of pointer events a test row sends. Apart from the hold in HeldThenQuickTap, no
    /// frame runs between the events, so the input must remember a press that is already over when
    /// the next frame reads it.
    /// </summary>
    public enum Between { QuickTap, TapAndMoveAway, HeldThenQuickTap, TwoQuickTaps }

    /// <summary>
    /// Clicks whose press and release both fall between two frames, as a touchpad taps: each one reaches
    /// the control it was pressed on, and a hold still works as before.
    /// </summary>
    [Theory]
    [InlineData(0, Between.QuickTap, 1)]
    [InlineData(0, Between.TapAndMoveAway, 1)]     // the mouse moved off before the frame: the tap counts where it was pressed
    [InlineData(4, Between.QuickTap, 1)]           // a finger
    [InlineData(0, Between.HeldThenQuickTap, 2)]   // release of a hold and a new tap in one gap
    [InlineData(0, Between.TwoQuickTaps, 1)]       // two taps in one gap are one tap for the frame
    public void A_press_and_release_between_two_frames_is_a_tap(int pointer, Between what, int clicks)
    {
        using var host = new HeadlessHost();
        Toggle toggle = null!;
        Button button = null!;
        host.Runtime.Scenes.Register("S", rt =>
        {
            var canvas = Ui.Canvas(rt, "Canvas");
            toggle = Ui.Toggle(canvas, "Toggle", Ui.Center, new Vector2(-300, 0), new Vector2(200, 100), Color.Grey, Color.White);
            button = Ui.Button(canvas, "Button", "Go", Ui.Center, new Vector2(300, 0), new Vector2(200, 100), Color.Grey);
        });
        host.Start("S");
        host.RunFrames(1);
        int clicked = 0;
        button.OnClick.AddListener(() => clicked++);
        var at = host.Runtime.Ui.ScreenCenterOf(button);
        var input = host.Input;
        switch (what)
        {
            case Between.QuickTap:
                input.TapPointer(pointer, at);
                break;
            case Between.TapAndMoveAway:
                input.SetPointer(pointer, at, true);
                // The release lands far from the button, so a click decided by the pointer's
                // latest position would miss it.
                input.SetPointer(pointer, new Vector2(5, 5), false);
                break;
            case Between.HeldThenQuickTap:
                input.SetPointer(pointer, at, true);
                // These frames see the pointer down, which makes it a real hold. The release and
                // the new tap then share one gap and must give two clicks, one each.
                host.RunFrames(3);
                input.SetPointer(pointer, at, false);
                input.TapPointer(pointer, at);
                break;
            case Between.TwoQuickTaps:
                input.TapPointer(pointer, at);
                input.TapPointer(pointer, at);
                break;
        }
        // More frames than one tap needs, so that a release and a press queued in the same gap can
        // be played out in turn, and a surplus click would show up in the count.
        host.RunFrames(4);
        Assert.Equal(clicks, clicked);

        // eight instant clicks on a toggle, each between two frames: eight changes
        var toggleAt = host.Runtime.Ui.ScreenCenterOf(toggle);
        // Read after the button part, so the comparison at the end covers only the eight taps that
        // follow.
        bool start = toggle.IsOn;
        int changes = 0;
        toggle.OnValueChanged.AddListener(_ => changes++);
        for (int i = 0; i < 8; i++)
        {
            input.TapPointer(pointer, toggleAt);
            // Frames between the taps keep them apart; without them the taps would merge into one,
            // as in TwoQuickTaps.
            host.RunFrames(2);
        }
        Assert.Equal(8, changes);
        // Eight is even, so the toggle ends as it began. The state alone would also match if no
        // tap had arrived, which is why the changes are counted too.
        Assert.Equal(start, toggle.IsOn);
    }
}
