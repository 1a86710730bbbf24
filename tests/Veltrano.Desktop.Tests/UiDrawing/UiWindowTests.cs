/*
 * Opens a real window in every test, usually fills it with a small canvas, and checks what comes
 * out as pixels, laid-out lines, callbacks or bytes allocated. A setup delegate given to
 * TestWindow builds the objects; the test then runs frames or captures one, and reads back colours
 * at places worked out from canvas units times the UI's ScaleFactor. Mouse and keys go through
 * XDoTool, outside the process, so their effect shows up some frames later and is waited for with
 * FramesUntil under a frame limit. Events that must not happen can only be given a fixed number of
 * frames. The tests that measure allocation draw the UI alone, outside the runtime's own frame.
 */
using System.Numerics;
using Raylib_cs;
using Veltrano.Desktop.UiDrawing;
using Veltrano.Desktop.Window;
using Veltrano.Engine;
using Veltrano.Engine.Input;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;
using Color = Veltrano.Engine.Rendering.Color;
using Material = Veltrano.Engine.Rendering.Material;
using Mesh = Veltrano.Engine.Rendering.Mesh;
using Image = Veltrano.Engine.UI.Image;
using Camera = Veltrano.Engine.Rendering.Camera;
using Veltrano.Tests.Shared;

namespace Veltrano.Desktop.Tests.UiDrawing;

/// <summary>The UI in a real window: letters, control looks, the real mouse and keyboard.</summary>
[Collection(AllocationCounting.Name)]
public sealed class UiWindowTests
{
    /// <summary>Every letter of the Turkish and German alphabets outside ASCII, plus the signs the texts use.</summary>
    public const string SpecialLetters = "ÇçĞğİıÖöŞşÜüÄäß€₺–“”";

    /// <summary>
    /// Black sky and no fog leave pixels without UI near zero, which is what lets the tests tell
    /// ink from ground by a plain threshold on the red channel.
    /// </summary>
    private static void DarkStage(Runtime rt)
    {
        rt.Environment = new SceneEnvironment { SkyTop = Color.Black, SkyHorizon = Color.Black, FogEnabled = false };
        rt.CreateObject("Camera").AddComponent<Camera>();
    }

    [WindowFact]
    public void Both_fonts_carry_every_Turkish_and_German_letter_at_every_atlas_size()
    {
        using var w = new TestWindow(DarkStage);
        var fonts = w.Window.Fonts;
        Assert.Empty(fonts.MissingCodepoints(SpecialLetters + "Veltrano Sürüş Simulator"));
        foreach (bool bold in new[] { false, true })
            foreach (int size in FontSet.AtlasSizes)
            {
                var font = fonts.Get(bold, size);
                // Runes rather than chars are compared, because a glyph is looked up by code
                // point. A failure lists the missing letters by font weight and size.
                var missing = SpecialLetters.EnumerateRunes().Where(r => !fonts.AtlasHasGlyph(font, r.Value)).ToArray();
                Assert.True(missing.Length == 0, $"{(bold ? "bold" : "regular")} {size} px lacks {string.Join(" ", missing)}");
            }
        // a letter outside the set is reported, because it would draw as '?'
        Assert.Equal(new[] { 0x4E2D }, fonts.MissingCodepoints("ş中"));
    }

    [WindowFact]
    public void Each_special_letter_draws_its_own_shape_not_the_question_mark()
    {
        // one big label per letter, in a row of cells; "?" in the last cell for comparison
        string letters = "şğİäüÖÇıß";
        // Nine letters and the question mark make ten cells. At 180 units apart the last one spans
        // 1640 to 1800, still inside the 1920 unit width.
        var cells = letters.Select(c => c.ToString()).Append("?").ToArray();
        using var w = new TestWindow(rt =>
        {
            DarkStage(rt);
            var canvas = Ui.Canvas(rt, "Canvas");
            for (int i = 0; i < cells.Length; i++)
            {
                var t = Ui.Label(canvas, "Cell" + i, cells[i], Ui.TopLeft, new Vector2(20 + i * 180, 200), new Vector2(160, 200), 140);
                // Without a shadow the bright pixels in a cell come from the letter alone.
                t.ShadowColor = null;
            }
        });
        var f = w.Capture();
        float k = w.Runtime.Ui.ScaleFactor;
        // Returns one flag per pixel of cell i, row by row, true where the pixel is bright. The
        // width and height do not depend on i, so two results have the same length and can be
        // compared index by index.
        bool[] Ink(int i)
        {
            // Turns the cell's canvas units into window pixels. At a scale of 2/3, cell 1 starts
            // at x 133 and y 133 and is 106 by 133 pixels.
            int x0 = (int)((20 + i * 180) * k), y0 = (int)(200 * k), cw = (int)(160 * k), ch = (int)(200 * k);
            var ink = new bool[cw * ch];
            for (int y = 0; y < ch; y++)
                for (int x = 0; x < cw; x++) ink[y * cw + x] = f.Pixel(x0 + x, y0 + y).R > 128;
            return ink;
        }
        var question = Ink(cells.Length - 1);
        // A blank reference would make any drawn letter look different, so the question mark has
        // to be there before it is compared with.
        Assert.True(question.Count(b => b) > 50, "the question mark itself drew");
        for (int i = 0; i < letters.Length; i++)
        {
            var ink = Ink(i);
            int inked = ink.Count(b => b);
            int differing = ink.Zip(question, (a, b) => a != b).Count(d => d);
            Assert.True(inked > 50, $"'{letters[i]}' drew {inked} pixels");
            // The bar grows with the letter's own ink: one of 900 bright pixels must disagree with
            // the question mark in more than 300 places. Pixels bright in just one of the two
            // cells count, whichever it is.
            Assert.True(differing > inked / 3, $"'{letters[i]}' looks like '?' ({differing} of {inked} pixels differ)");
        }
    }

    [WindowFact]
    public void A_label_going_back_through_figures_it_showed_before_draws_each_as_itself_and_allocates_nothing()
    {
        // a speedometer and a second label with the same figures, each laying out its own figure again in place
        Text speed = null!, twin = null!;
        var figures = Enumerable.Range(0, 60).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        using var w = new TestWindow(rt =>
        {
            DarkStage(rt);
            var canvas = Ui.Canvas(rt, "Canvas");
            speed = Ui.Label(canvas, "Speed", "0", Ui.TopLeft, new Vector2(100, 100), new Vector2(300, 160), 120);
            twin = Ui.Label(canvas, "Twin", "0", Ui.TopLeft, new Vector2(600, 100), new Vector2(300, 160), 120);
        });
        // Draws the UI by itself, without running a frame of the runtime, so the byte counter
        // around it measures the UI's drawing and no game update.
        void DrawUi()
        {
            Raylib_cs.Raylib.BeginDrawing();
            w.Window.Ui.Draw();
            Raylib_cs.Raylib.EndDrawing();
        }
        // A first pass through whole frames shows the 60 figures once, so that one-time costs fall
        // outside the measured pass below.
        foreach (var f in figures)
        {
            speed.Value = f;
            w.Frames(1);
        }
        long allocated = 0;
        foreach (var f in figures.Reverse())
        {
            speed.Value = f;
            // Keeps the twin seven figures ahead, wrapping at 60: while the first label shows 59,
            // the twin shows 66 % 60 = 6. The two labels thus hold different texts in every draw,
            // and a layout shared by mistake would fail the line checks.
            twin.Value = figures[(int.Parse(f, System.Globalization.CultureInfo.InvariantCulture) + 7) % figures.Length];
            long before = GC.GetAllocatedBytesForCurrentThread();
            DrawUi();
            // Only the draw lies between the two readings. Parsing, setting the values and the
            // assertions allocate too, but outside the sum.
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(f, Assert.Single(w.Window.Ui.LayoutOf(speed)!.Lines));
            Assert.Equal(twin.Value, Assert.Single(w.Window.Ui.LayoutOf(twin)!.Lines));
        }
        Assert.Equal(0, allocated);
    }

    [WindowFact]
    public void A_label_whose_text_and_size_change_draws_what_a_new_label_would_and_new_figures_allocate_nothing()
    {
        // the label under test keeps one layout and lays it out again; a label made afresh below it with
        // the same text and box is what it must look like: each text shown for the first time, one and
        // two lines, Turkish and German letters, then the same texts again after the window grows
        Text label = null!;
        GameObject canvas = null!;
        using var w = new TestWindow(rt =>
        {
            DarkStage(rt);
            canvas = Ui.Canvas(rt, "Canvas");
            label = Ui.Label(canvas, "Changing", "0", Ui.TopLeft, new Vector2(150, 150), new Vector2(900, 300), 120);
            // from the box's corner: a centred block's half pixels would round apart in two boxes
            label.Alignment = TextAlign.TopLeft;
        });
        w.Frames(2);

        // Shows the text in the old label and in one made just now, 450 units lower with the same
        // box and settings, then compares the two areas of a single capture. The old label has
        // been laid out for other texts before, so remains of those would show as differing
        // pixels.
        void LooksLikeANewLabel(string text)
        {
            label.Value = text;
            var fresh = Ui.Label(canvas, "Fresh", text, Ui.TopLeft, new Vector2(150, 600), new Vector2(900, 300), 120);
            fresh.Alignment = TextAlign.TopLeft;
            var f = w.Capture();
            float k = w.Runtime.Ui.ScaleFactor;
            // These are rounded, not cut off, to land on the pixel nearest the box's corner; what
            // error is left is taken up by the one-pixel shifts tried below.
            int x0 = (int)MathF.Round(150 * k), y0 = (int)MathF.Round(150 * k), below = (int)MathF.Round(450 * k);
            int cw = (int)(900 * k), ch = (int)(300 * k);
            int inked = 0, best = int.MaxValue;
            // The outermost pixel row and column are left out here and below, so that a shift by
            // one pixel still reads inside the other box.
            for (int y = 1; y < ch - 1; y++)
                for (int x = 1; x < cw - 1; x++) if (f.Pixel(x0 + x, y0 + y).R > 100) inked++;
            // the same picture, give or take a pixel of rounding where the box's edge falls
            for (int sy = -1; sy <= 1; sy++)
                for (int sx = -1; sx <= 1; sx++)
                {
                    int differing = 0;
                    for (int y = 1; y < ch - 1; y++)
                        for (int x = 1; x < cw - 1; x++)
                            if ((f.Pixel(x0 + x, y0 + y).R > 100) != (f.Pixel(x0 + x + sx, y0 + below + y + sy).R > 100)) differing++;
                    // Keeps the best of the nine shifts. One good match is enough, as a shift of
                    // the whole picture is rounding and not a wrong letter.
                    best = Math.Min(best, differing);
                }
            Assert.True(inked > 200, $"\"{text}\" drew {inked} pixels");
            // Two percent of the ink may differ: with 1000 bright pixels, up to 20. The check
            // before it makes sure that an empty label cannot pass by matching another empty one.
            Assert.True(best <= inked / 50, $"\"{text}\" differs from a new label's in {best} of {inked} pixels");
            // The lines must be those of the text's own breaks, so this also fails if the box
            // forced an extra wrap.
            Assert.Equal(text.Split('\n'), w.Window.Ui.LayoutOf(label)!.Lines);
            // The next call puts its new label in the same place, where this one would draw over
            // it.
            w.Runtime.Destroy(fresh.GameObject);
        }

        // One and two line texts are mixed so that the kept layout has to grow and shrink again.
        // The second pass goes through them backwards, which gives other neighbours.
        string[] texts = { "Şoför\nÜç", "7", "Günlük ödül", "Straße €", "İĞ\nöß", "128" };
        foreach (var text in texts) LooksLikeANewLabel(text);
        // The size of "128", the last text shown, which is still the label's text when the window
        // grows.
        float before = w.Window.Ui.LayoutOf(label)!.Size;

        Raylib.SetWindowSize(1600, 900);
        // The resize goes through the window system, so the new width may arrive some frames after
        // the request. The extra frame that follows draws the label at the new scale before its
        // size is read.
        Assert.True(w.FramesUntil(() => w.Runtime.Screen.Width == 1600, 120), $"screen width {w.Runtime.Screen.Width}");
        w.Frames(1);
        // the same text, laid out again at the larger scale
        Assert.Equal(before * 900f / 720f, w.Window.Ui.LayoutOf(label)!.Size, 0.01f);
        // The height goes from 720 to 900 and the shape stays 16:9, so sizes grow by 1.25: 80
        // would become 100. The pixel comparison is then repeated at that scale.
        foreach (var text in texts.Reverse()) LooksLikeANewLabel(text);

        // a speedometer going through figures it never showed before makes nothing
        var figures = Enumerable.Range(100, 200).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        long allocated = 0;
        foreach (var figure in figures)
        {
            label.Value = figure;
            long start = GC.GetAllocatedBytesForCurrentThread();
            Raylib.BeginDrawing();
            w.Window.Ui.Draw();
            Raylib.EndDrawing();
            allocated += GC.GetAllocatedBytesForCurrentThread() - start;
            Assert.Equal(figure, Assert.Single(w.Window.Ui.LayoutOf(label)!.Lines));
        }
        // The sum runs over 200 draws, so a single allocation in any of them fails the test.
        Assert.Equal(0, allocated);
    }

    [WindowFact]
    public void A_button_clicked_with_the_real_mouse_fires_once_and_shows_hover_and_press()
    {
        int clicks = 0;
        Button? button = null;
        using var w = new TestWindow(rt =>
        {
            DarkStage(rt);
            var canvas = Ui.Canvas(rt, "Canvas");
            button = Ui.Button(canvas, "Button_Drive", "SÜR", Ui.Center, Vector2.Zero, new Vector2(500, 200), new Color(0.2f, 0.4f, 0.9f), () => clicks++);
            button.HighlightedColor = new Color(0.5f, 0.5f, 0.5f);
            button.PressedColor = new Color(0.25f, 0.25f, 0.25f);
        });
        w.Frames(2);
        var centre = w.Runtime.Ui.ScreenCenterOf(button!);
        // The button reaches 250 by 100 units from its centre, so this point lies 80 units inside
        // its left edge and 40 inside its top edge.
        var off = centre + new Vector2(-170, -60) * w.Runtime.Ui.ScaleFactor; // on the panel, clear of the caption
        var probe = ((int)off.X, (int)off.Y);
        // Taken before the pointer moves, as the look to compare with. The blue shares 0.9, 0.5
        // and 0.25 are about 230, 128 and 64 of 255, which leaves room for the required drops of
        // 40 and 30.
        var normal = Pixels.Mean(w.Capture(), probe.Item1, probe.Item2);

        XDoTool.MoveTo(w.Window, centre);
        Assert.True(w.FramesUntil(() => button!.IsHovered, 300), "the pointer never reached the button");
        // the look follows the hover within a few frames (a loaded X server can hand the pointer's
        // position to the next frame's draw a frame late)
        var hover = Pixels.Mean(w.Capture(), probe.Item1, probe.Item2);
        for (int i = 0; i < 10 && !(hover.B < normal.B - 40); i++) hover = Pixels.Mean(w.Capture(), probe.Item1, probe.Item2);
        Assert.True(button!.IsHovered, "the hover was lost while the pointer stood still");
        Assert.True(hover.B < normal.B - 40, $"hover look {Pixels.Describe(hover)} vs normal {Pixels.Describe(normal)}");

        // Press and release are sent apart so that the held state can be seen, and so that a click
        // fired on the press already would be caught.
        XDoTool.Run("mousedown", "1");
        Assert.True(w.FramesUntil(() => button!.IsPressed, 300), "the press never arrived");
        var pressed = Pixels.Mean(w.Capture(), probe.Item1, probe.Item2);
        Assert.True(pressed.B < hover.B - 30, $"pressed look {Pixels.Describe(pressed)} vs hover {Pixels.Describe(hover)}");
        Assert.Equal(0, clicks);

        XDoTool.Run("mouseup", "1");
        Assert.True(w.FramesUntil(() => clicks > 0, 300), "the click never arrived");
        // The wait above ends at the first click. These further frames give a second one time to
        // show up before the exact count is checked.
        w.Frames(30);
        Assert.Equal(1, clicks);
    }

    [WindowFact]
    public void A_disabled_button_is_drawn_dimmed_and_ignores_the_real_mouse()
    {
        int clicks = 0;
        Button? off = null;
        using var w = new TestWindow(rt =>
        {
            DarkStage(rt);
            var canvas = Ui.Canvas(rt, "Canvas");
            // Both buttons get the same colour and no caption, so a difference between the two
            // probes can only come from the disabled look.
            Ui.Button(canvas, "On", null, Ui.Left, new Vector2(200, 0), new Vector2(400, 200), new Color(0.9f, 0.9f, 0.9f));
            off = Ui.Button(canvas, "Off", null, Ui.Right, new Vector2(-200, 0), new Vector2(400, 200), new Color(0.9f, 0.9f, 0.9f), () => clicks++);
            off.Interactable = false;
        });
        var f = w.Capture();
        float k = w.Runtime.Ui.ScaleFactor;
        // The probes mirror each other, 400 units in from either side, at half the height of the
        // 720 pixel window. At a scale of 2/3 that is x 266 and x 1013.
        var on = Pixels.Mean(f, (int)(400 * k), 360);
        var dim = Pixels.Mean(f, (int)((1920 - 400) * k), 360);
        Assert.True(on.R > 200 && dim.R < on.R - 60, $"enabled {Pixels.Describe(on)}, disabled {Pixels.Describe(dim)}");

        XDoTool.MoveTo(w.Window, w.Runtime.Ui.ScreenCenterOf(off!));
        XDoTool.Run("mousedown", "1");
        // There is no event to wait for when a click must be ignored, so the press and the release
        // each get 20 frames to arrive.
        w.Frames(20);
        XDoTool.Run("mouseup", "1");
        w.Frames(20);
        Assert.Equal(0, clicks);
    }

    [WindowFact]
    public void Escape_reaches_the_game_and_does_not_close_the_window()
    {
        using var w = new TestWindow(DarkStage);
        w.Frames(2);
        // keyboard events go to the window under the pointer (no window manager on the virtual screen)
        XDoTool.MoveTo(w.Window, new Vector2(640, 360));
        w.Frames(5);
        // The key stays down until the game has seen it, since a press and release in one go could
        // both pass before a frame reads the held state.
        XDoTool.Run("keydown", "Escape");
        Assert.True(w.FramesUntil(() => w.Runtime.Input.GetKey(Key.Escape), 300), "Escape never arrived");
        XDoTool.Run("keyup", "Escape");
        Assert.True(w.FramesUntil(() => !w.Runtime.Input.GetKey(Key.Escape), 300), "Escape never let go");
        // raylib treats Escape as its exit key unless told otherwise; with that default in force
        // the window would ask to close here.
        Assert.False(w.Window.ShouldClose);
    }

    [WindowFact]
    public void F11_and_Alt_Enter_toggle_full_screen_and_the_game_reads_the_new_size()
    {
        using var w = new TestWindow(DarkStage);
        XDoTool.MoveTo(w.Window, new Vector2(640, 360));
        w.Frames(3);
        int monitorW = Raylib.GetMonitorWidth(Raylib.GetCurrentMonitor());
        // On a screen as wide as the window, both waits below would be met without any switch
        // having happened.
        Assert.True(monitorW > TestWindow.Width, $"the screen ({monitorW} px) must be wider than the window for this test");

        XDoTool.Run("key", "F11");
        Assert.True(w.FramesUntil(() => w.Runtime.Screen.Width == monitorW, 300), $"full screen width {w.Runtime.Screen.Width}");
        // Keys go to the window under the pointer, so the pointer is placed inside it again after
        // the switch. The way back uses the other shortcut, which tests both with one round trip.
        XDoTool.MoveTo(w.Window, new Vector2(640, 360));
        XDoTool.Run("key", "alt+Return");
        Assert.True(w.FramesUntil(() => w.Runtime.Screen.Width == TestWindow.Width, 300), $"windowed width {w.Runtime.Screen.Width}");
        Assert.Equal(TestWindow.Height, w.Runtime.Screen.Height);
    }

    [WindowFact]
    public void Labels_fit_their_box_and_scaled_groups_draw_larger()
    {
        Text? fitted = null, plain = null;
        Image? pulse = null;
        using var w = new TestWindow(rt =>
        {
            DarkStage(rt);
            var canvas = Ui.Canvas(rt, "Canvas");
            fitted = Ui.Label(canvas, "Fitted", "Günlük ödül", Ui.TopLeft, new Vector2(20, 20), new Vector2(300, 80), 60);
            // Same text, box and asked size as the fitted label; with AutoFit off, its layout
            // gives the unshrunk size to compare with.
            plain = Ui.Label(canvas, "Plain", "Günlük ödül", Ui.TopLeft, new Vector2(20, 120), new Vector2(300, 80), 60);
            plain.AutoFit = false;
            pulse = Ui.Panel(canvas, "Pulse", Ui.Center, Vector2.Zero, new Vector2(200, 200), Color.White, 0);
        });
        w.Frames(1);
        float k = w.Runtime.Ui.ScaleFactor;
        var fit = w.Window.Ui.LayoutOf(fitted!)!;
        var raw = w.Window.Ui.LayoutOf(plain!)!;
        Assert.True(fit.Width <= 300 * k + 1, $"fitted width {fit.Width}");
        // Strictly smaller shows that the text was shrunk at all; the lower bound is half the
        // asked size, less a little for float rounding.
        Assert.True(fit.Size < raw.Size && fit.Size >= raw.Size * 0.5f - 0.01f, $"fitted size {fit.Size} of {raw.Size}");

        // the panel spans 200 reference units about the centre; at scale 1.5 it reaches 150 from it
        int edge = (int)(640 + 130 * k);
        // The probe is 130 units from the centre, beyond the panel's 100 but within the 150 it
        // reaches when scaled, so the same pixel must turn from black to white.
        Assert.True(Pixels.Mean(w.Capture(), edge, 360, 1).R < 20);
        pulse!.RectTransform.Scale = 1.5f;
        Assert.True(Pixels.Mean(w.Capture(), edge, 360, 1).R > 200);
    }

    [WindowFact]
    public void Gauges_fill_from_the_left_and_raw_images_show_their_pixels()
    {
        var pixels = new byte[4 * 4 * 4];
        for (int i = 0; i < 16; i++) { pixels[i * 4] = 20; pixels[i * 4 + 1] = 200; pixels[i * 4 + 2] = 40; pixels[i * 4 + 3] = 255; }
        // The same array is overwritten further down, and the last assertions can hold only if the
        // texture's new contents come from it.
        var tex = new Veltrano.Engine.Services.Texture2D(4, 4, pixels);
        using var w = new TestWindow(rt =>
        {
            DarkStage(rt);
            var canvas = Ui.Canvas(rt, "Canvas");
            var gauge = Ui.Panel(canvas, "Gauge", Ui.TopLeft, new Vector2(100, 100), new Vector2(1000, 100), Color.White, 0);
            // The gauge runs from 100 to 1100 units, so a quarter ends at 350: the probe at 200 is
            // filled and the one at 800 is empty.
            gauge.FillAmount = 0.25f;
            Ui.Raw(canvas, "Picture", Ui.TopLeft, new Vector2(100, 400), new Vector2(300, 300)).Texture = tex;
        });
        var f = w.Capture();
        float k = w.Runtime.Ui.ScaleFactor;
        Assert.True(Pixels.Mean(f, (int)(200 * k), (int)(150 * k), 1).R > 200, "filled quarter");
        Assert.True(Pixels.Mean(f, (int)(800 * k), (int)(150 * k), 1).R < 20, "empty rest");
        var raw = Pixels.Mean(f, (int)(250 * k), (int)(550 * k));
        Assert.True(raw.G > 150 && raw.R < 60, "raw image " + Pixels.Describe(raw));

        // a new picture version is uploaded again
        for (int i = 0; i < 16; i++) { pixels[i * 4] = 230; pixels[i * 4 + 1] = 30; }
        // Green falls from 200 to 30 and red rises from 20 to 230, so a picture left over from the
        // first upload would fail both halves of the check.
        tex.Version++;
        var again = Pixels.Mean(w.Capture(), (int)(250 * k), (int)(550 * k));
        Assert.True(again.R > 150 && again.G < 80, "updated raw image " + Pixels.Describe(again));
    }

    [WindowFact]
    public void A_full_screen_opaque_panel_saves_drawing_the_scene_behind_it()
    {
        Image? backdrop = null;
        using var w = new TestWindow(rt =>
        {
            rt.Environment = new SceneEnvironment { SkyTop = new Color(0.1f, 0.2f, 0.9f), SkyHorizon = new Color(0.1f, 0.2f, 0.9f), FogEnabled = false };
            rt.CreateObject("Camera").AddComponent<Camera>();
            var canvas = Ui.Canvas(rt, "Canvas");
            backdrop = Ui.FillPanel(canvas, "Backdrop", new Color(0.9f, 0.5f, 0.1f));
            Ui.Label(canvas, "Title", "Reklam", Ui.Center, Vector2.Zero, new Vector2(400, 100), 50);
        });
        var covered = Pixels.Mean(w.Capture(), 100, 100);
        // Tells about the frame just captured, so it has to be read after a capture and before the
        // next.
        Assert.False(w.Window.SceneDrawn);
        Assert.True(covered.R > 200 && covered.B < 60, "backdrop " + Pixels.Describe(covered));

        // see-through or smaller panels leave the scene drawn
        backdrop!.Color = new Color(0.9f, 0.5f, 0.1f, 0.5f);
        w.Capture();
        Assert.True(w.Window.SceneDrawn);
        backdrop.Color = new Color(0.9f, 0.5f, 0.1f);
        // Leaves a strip of 200 units free at the bottom, about 133 pixels at a scale of 2/3. It
        // starts near y 587, so the probe at 700 sees the sky.
        backdrop.RectTransform.Stretch(0, 0, 0, 200);
        var sky = Pixels.Mean(w.Capture(), 100, 700);
        Assert.True(w.Window.SceneDrawn);
        Assert.True(sky.B > 200, "sky below the panel " + Pixels.Describe(sky));
    }
}

/// <summary>Clicks with the real mouse whose press and release both fall between two frames.</summary>
public sealed class QuickClickWindowTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [WindowFact]
    public void Instant_clicks_on_a_toggle_each_count_once()
    {
        Toggle? toggle = null;
        int changes = 0;
        using var w = new TestWindow(rt =>
        {
            var canvas = Ui.Canvas(rt, "Canvas");
            toggle = Ui.Toggle(canvas, "Toggle", Ui.Center, Vector2.Zero, new Vector2(400, 200), new Color(0.3f, 0.3f, 0.3f), Color.White);
            // Changes are counted because the toggle's state would not tell: after eight flips it
            // is back where it began.
            toggle.OnValueChanged.AddListener(_ => changes++);
        });
        w.Frames(2);
        output.WriteLine(QueuedMouseButtons.Installed ? "button events queued" : "button read once a frame: " + QueuedMouseButtons.Reason);
        // With the button read just once a frame, a press and release between two frames would go
        // unseen, so the test stops here with the reason rather than with a puzzling count.
        Assert.True(QueuedMouseButtons.Installed, "the mouse button queue is off: " + QueuedMouseButtons.Reason);
        XDoTool.MoveTo(w.Window, w.Runtime.Ui.ScreenCenterOf(toggle!));
        Assert.True(w.FramesUntil(() => toggle!.IsHovered, 300), "the pointer never reached the toggle");

        // xdotool's click sends the press and the release at once: no frame runs between them
        for (int i = 0; i < 8; i++)
        {
            XDoTool.Run("click", "1");
            w.Frames(3);
        }
        Assert.True(w.FramesUntil(() => changes >= 8, 120), $"{changes} of 8 instant clicks arrived");
        w.Frames(10);
        // Fewer than eight fail the wait above; the ten frames after it let surplus changes
        // arrive, which this exact count then catches.
        Assert.Equal(8, changes);
    }
}
