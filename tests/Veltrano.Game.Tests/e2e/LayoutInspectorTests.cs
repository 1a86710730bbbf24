/*
 * Tests LayoutInspector and the font widths it measures with. One test holds FontMetrics to rough
 * proportions; the other registers a scene, starts it headless, runs a frame and inspects the
 * result. The faults are placed so that they add only the asserted findings, because the test ends
 * on an exact count.
 */
using System.Numerics;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;

namespace Veltrano.Game.Tests.e2e;

/// <summary>The layout inspector on a screen made wrong on purpose: each fault is found, a clean panel passes.</summary>
public class LayoutInspectorTests
{
    [Fact]
    public void The_fonts_are_measured_from_their_files()
    {
        // DejaVu Sans: "i" is narrow, "W" wide; bold is wider than regular
        Assert.InRange(FontMetrics.Regular.Width("i"), 0.2f, 0.35f);
        // Widths are multiples of the font size: a W at size 32 takes about 29 to 35 units.
        Assert.InRange(FontMetrics.Regular.Width("W"), 0.9f, 1.1f);
        Assert.True(FontMetrics.Bold.Width("SETTINGS") > FontMetrics.Regular.Width("SETTINGS"));
        Assert.True(FontMetrics.Bold.Has('ş') && FontMetrics.Bold.Has('Ü'));
    }

    [Fact]
    public void Each_kind_of_fault_is_found_and_a_clean_panel_passes()
    {
        using var host = new HeadlessHost();
        host.Runtime.Scenes.Register("Faults", rt =>
        {
            var canvas = Ui.Canvas(rt, "Canvas");
            var clean = Ui.Panel(canvas, "Clean", Ui.TopLeft, new Vector2(0, 0), new Vector2(600, 300), Color.Black);
            Ui.Label(clean.GameObject, "Fine", "OK", Ui.Center, Vector2.Zero, new Vector2(200, 60), 32f);
            // Spans x 10 to 210 and y 210 to 290, so its centre (110, 250) lies under the card
            // starting at (100, 240). Part must stay uncovered: a wholly covered button counts as
            // behind a dialog and is not reported.
            Ui.Button(clean.GameObject, "FineButton", "GO", Ui.BottomLeft, new Vector2(10, -10), new Vector2(200, 80), Color.White);

            var panel = Ui.Panel(canvas, "Faulty", Ui.TopLeft, new Vector2(800, 0), new Vector2(600, 300), Color.Black);
            var p = panel.GameObject;
            var tooLong = Ui.Label(p, "TooLong", "A VERY LONG GERMAN WORD HERE", Ui.TopLeft, new Vector2(10, 10), new Vector2(120, 40), 32f);
            tooLong.AutoFit = true;   // even at half size it does not fit
            // The letters start at x 520 and run past the panel's 600, yet fit the label's own
            // box, so no overflow is added.
            Ui.Label(p, "Sticking", "OUTSIDE", Ui.TopLeft, new Vector2(520, 10), new Vector2(160, 40), 30f, TextAlign.Left);
            Ui.Label(p, "Star", "★", Ui.TopLeft, new Vector2(10, 100), new Vector2(60, 60), 30f);
            // fits only at about half its size
            float squeezed = FontMetrics.Regular.Width("SQUEEZED") * 40f * 0.55f;
            // Shrinking by 0.93 a step, it first fits between the floor of 20 and the reporting
            // limit of 24 (60 % of 40).
            Ui.Label(p, "Squeezed", "SQUEEZED", Ui.TopLeft, new Vector2(300, 100), new Vector2(squeezed, 60), 40f);
            Ui.Button(p, "Left", null, Ui.TopLeft, new Vector2(100, 200), new Vector2(200, 80), Color.White);
            // Overlaps Left by 50 units (250 to 300) but leaves both centres, x 200 and 350,
            // tappable, so neither counts as covered.
            Ui.Button(p, "Right", null, Ui.TopLeft, new Vector2(250, 200), new Vector2(200, 80), Color.White);
            // a card that half covers a button of another panel
            Ui.Panel(canvas, "Card", Ui.TopLeft, new Vector2(100, 240), new Vector2(300, 200), Color.Black);
        });
        host.Start("Faults");
        host.RunFrames(1);

        var findings = LayoutInspector.Inspect(host.Runtime);
        string all = string.Join("\n", findings);
        Assert.Contains(findings, f => f.Kind == "overflow" && f.Where.EndsWith("TooLong", StringComparison.Ordinal));
        Assert.Contains(findings, f => f.Kind == "outside" && f.Where.EndsWith("Sticking", StringComparison.Ordinal));
        Assert.Contains(findings, f => f.Kind == "glyph" && f.Where.EndsWith("Star", StringComparison.Ordinal));
        Assert.Contains(findings, f => f.Kind == "shrunk" && f.Where.EndsWith("Squeezed", StringComparison.Ordinal));
        Assert.Contains(findings, f => f.Kind == "overlap" && f.Detail.Contains("Left", StringComparison.Ordinal) && f.Detail.Contains("Right", StringComparison.Ordinal));
        Assert.Contains(findings, f => f.Kind == "covered" && f.Where.EndsWith("FineButton", StringComparison.Ordinal));
        Assert.DoesNotContain(findings, f => f.Where.EndsWith("/Fine", StringComparison.Ordinal));
        // the too long label's letters, centred on its box, also stick out of its panel
        Assert.Contains(findings, f => f.Kind == "outside" && f.Where.EndsWith("TooLong", StringComparison.Ordinal));
        // Six kinds make seven findings because "outside" occurs twice; an unexpected extra fails
        // here and prints the whole list.
        Assert.True(findings.Count == 7, all);
    }
}
