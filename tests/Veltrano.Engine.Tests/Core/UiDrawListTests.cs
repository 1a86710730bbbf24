using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;

namespace Veltrano.Engine.Tests.Core;

/// <summary>
/// The UI's draw list is read by the pointer's hit test at the start of a frame and by the drawing after
/// it; both must see the scene as it is when they read it, however often it was read before.
/// </summary>
public class UiDrawListTests
{
    /// <summary>Swaps two panels in the frame it is told to.</summary>
    private sealed class PanelSwapper : Component
    {
        public GameObject Hide = null!, Show = null!;
        public long OnFrame = -1;

        protected internal override void Update()
        {
            if (Time.FrameCount != OnFrame) return;
            Hide.SetActive(false);
            Show.SetActive(true);
        }
    }

    private static string[] Names(HeadlessHost host) => host.Runtime.Ui.DrawList.Select(g => g.Name).ToArray();

    [Fact]
    public void Panels_shown_and_hidden_in_a_frame_are_drawn_that_frame_though_the_pointer_read_the_list_at_its_start()
    {
        using var host = new HeadlessHost();
        PanelSwapper swapper = null!;
        host.Runtime.Scenes.Register("S", rt =>
        {
            var canvas = Ui.Canvas(rt, "Canvas");
            var first = Ui.Panel(canvas, "First", Ui.Center, Vector2.Zero, new Vector2(400, 300), Color.Grey).GameObject;
            var second = Ui.Panel(canvas, "Second", Ui.Center, Vector2.Zero, new Vector2(400, 300), Color.Black).GameObject;
            second.SetActive(false);
            swapper = rt.CreateObject("Swapper").AddComponent<PanelSwapper>();
            swapper.Hide = first;
            swapper.Show = second;
        });
        host.Start("S");
        // a mouse over the window: every frame starts with a hover hit test that reads the draw list
        host.Input.SetPointer(0, new Vector2(640, 360), false);
        host.RunFrames(2);
        Assert.Equal(new[] { "First" }, Names(host));

        swapper.OnFrame = host.Runtime.Time.FrameCount + 1;
        host.RunFrames(1);
        Assert.Equal(new[] { "Second" }, Names(host));
        Assert.Equal("Second", HitName(host));

        swapper.Show.GetComponent<Image>()!.Enabled = false;
        Assert.Empty(Names(host));
    }

    [Fact]
    public void After_a_scene_load_the_list_holds_the_new_scene_only()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("A", rt => Ui.Panel(Ui.Canvas(rt, "Canvas A"), "Old panel", Ui.Center, Vector2.Zero, new Vector2(400, 300), Color.Grey));
        host.Runtime.Scenes.Register("B", rt => Ui.Panel(Ui.Canvas(rt, "Canvas B"), "New panel", Ui.Center, Vector2.Zero, new Vector2(400, 300), Color.Grey));
        host.Start("A");
        host.Input.SetPointer(0, new Vector2(640, 360), false);
        host.RunFrames(1);
        Assert.Equal(new[] { "Old panel" }, Names(host));

        host.Runtime.Scenes.LoadScene("B");
        host.RunFrames(1); // the load applies at the end of this frame, after its hover hit test
        Assert.Equal(new[] { "New panel" }, Names(host));
        Assert.All(host.Runtime.Ui.DrawList, g => Assert.False(g.GameObject.IsDestroyed));
    }

    [Fact]
    public void Raising_a_canvas_sort_order_puts_it_on_top_at_once_and_a_new_child_joins_in_hierarchy_order()
    {
        using var host = new HeadlessHost();
        Canvas low = null!, high = null!;
        host.Runtime.Scenes.Register("S", rt =>
        {
            high = Ui.Canvas(rt, "High", sortOrder: 5).GetComponent<Canvas>()!;
            Ui.Panel(high.GameObject, "High panel", Ui.Center, Vector2.Zero, new Vector2(400, 300), Color.Grey);
            low = Ui.Canvas(rt, "Low", sortOrder: 1).GetComponent<Canvas>()!;
            Ui.Panel(low.GameObject, "Low panel", Ui.Center, Vector2.Zero, new Vector2(400, 300), Color.Grey);
        });
        host.Start("S");
        host.RunFrames(1);
        Assert.Equal(new[] { "Low panel", "High panel" }, Names(host));
        Assert.Equal("High panel", HitName(host));

        low.SortOrder = 9;
        Assert.Equal(new[] { "High panel", "Low panel" }, Names(host));
        Assert.Equal("Low panel", HitName(host));

        Ui.Panel(high.GameObject, "Late panel", Ui.Center, Vector2.Zero, new Vector2(100, 100), Color.Grey);
        Assert.Equal(new[] { "High panel", "Late panel", "Low panel" }, Names(host));
    }

    private static string? HitName(HeadlessHost host)
    {
        host.Runtime.Ui.HitTest(new Vector2(640, 360), out var top);
        return top?.Name;
    }
}
