using Veltrano.Desktop.Ads;
using Veltrano.Engine;
using Veltrano.Engine.Services;
using Veltrano.Engine.Settings;
using Veltrano.Engine.UI;
using Veltrano.Game.ads;
using Veltrano.Game.Tests.e2e;

namespace Veltrano.Desktop.Tests.Ads;

/// <summary>
/// The banner and the interstitial countdown never cover what the player reads or taps: on every screen
/// the banner shows on (the driving scenes with both steering kinds and the gear lever, the pause screen,
/// the drift results, and the menu panels that show it), in the three languages, at the smallest window
/// the game supports and at the common sizes, neither the banner's rectangle nor the countdown's overlaps
/// a shown control or the letters of a shown label.
/// </summary>
public sealed class AdvertLayoutTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private static readonly string[] BannerScreens =
    {
        "city-hud", "city-hud-buttons", "drift-hud", "pause", "drift-results", "mode-choice", "map-choice", "settings", "developers",
    };

    public static IEnumerable<object[]> Cases()
    {
        foreach (var screen in BannerScreens)
            // the smallest window, the common sizes, a 4:3 screen and an ultra-wide one
            foreach (var (w, h) in new[] { (1024, 600), (1280, 720), (1920, 1080), (1024, 768), (2560, 1080) })
                foreach (var language in new[] { SystemLanguage.English, SystemLanguage.Turkish, SystemLanguage.German })
                    yield return new object[] { screen, language, w, h };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_banner_and_the_countdown_cover_no_control_and_no_label(string screen, SystemLanguage language, int width, int height)
    {
        using var s = Screens.Open(screen, language, width, height);
        var rt = s.Runtime;

        // the real banner, loaded at once
        var ads = new AdService(rt, new AdvertSettings { InterstitialLoadTimeSeconds = 0f }, () => true);
        ads.ShowBanner();
        // the countdown at its longest wording (in a driving scene): four seconds before the advert
        var counter = rt.FindObjectsOfType<counterInGame>(includeHidden: true).SingleOrDefault();
        if (counter != null) counter.timer = counterInGame.CountdownFrom + 1f;
        s.Host.RunFrames(1);
        Assert.True(ads.BannerShowing, "the banner did not show");
        Assert.False(ads.InterstitialShowing);

        rt.Ui.Invalidate();
        var drawList = rt.Ui.DrawList;
        var banner = ads.BannerButton.TargetGraphic!;
        // what is drawn later lies on top: a cover hides only what it is drawn over
        var covers = new List<(string Name, UiRect Box, int Order)> { ("banner", banner.Rect, IndexOf(drawList, banner)) };
        var countdown = counter?.sayac;
        if (counter != null)
        {
            Assert.True(countdown!.GameObject.ActiveInHierarchy, "the countdown did not show");
            Assert.NotEqual("", countdown.Value);
            covers.Add(("countdown \"" + countdown.Value + "\"", countdown.Rect, IndexOf(drawList, countdown)));
        }

        var screenRect = new UiRect(0, 0, rt.Screen.Width / rt.Ui.ScaleFactor, rt.Screen.Height / rt.Ui.ScaleFactor);
        var problems = new List<string>();
        foreach (var (name, box, _) in covers)
            if (box.X < 0 || box.Y < 0 || box.X + box.Width > screenRect.Width + 0.5f || box.Y + box.Height > screenRect.Height + 0.5f)
                problems.Add($"the {name} {Fmt(box)} leaves the screen {Fmt(screenRect)}");

        for (int i = 0; i < drawList.Count; i++)
        {
            var g = drawList[i];
            if (IsUnder(g.GameObject, ads.Root) || g == countdown) continue;
            UiRect box;
            string what;
            if (g is Text t)
            {
                if (t.Value.Length == 0 || t.Color.A <= 0f) continue;
                box = LayoutInspector.Draw(t).Box;
                what = "label \"" + t.Value.Replace("\n", " ", StringComparison.Ordinal) + "\"";
            }
            else if (g.GameObject.GetComponent<Selectable>() is { } control && control.TargetGraphic == g && control.IsActiveAndEnabled)
            {
                box = g.Rect;
                what = "control";
            }
            else continue;
            foreach (var (name, cover, order) in covers)
                if (order > i && Overlap(cover, box))
                    problems.Add($"the {name} {Fmt(cover)} covers the {what} {LayoutInspector.PathOf(g.GameObject)} {Fmt(box)}");
        }
        foreach (var p in problems) output.WriteLine(p);
        Assert.True(problems.Count == 0, $"{screen} in {language} at {width}x{height}:\n" + string.Join("\n", problems));
    }

    private static int IndexOf(IReadOnlyList<Graphic> list, Graphic g)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == g) return i;
        throw new InvalidOperationException(g.Name + " is not drawn");
    }

    private static bool IsUnder(GameObject go, GameObject root)
    {
        for (var p = go; p != null; p = p.Parent) if (p == root) return true;
        return false;
    }

    private static bool Overlap(UiRect a, UiRect b) =>
        MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X) > 0.5f
        && MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y) > 0.5f;

    private static string Fmt(UiRect r) => FormattableString.Invariant($"({r.X:0},{r.Y:0} {r.Width:0}×{r.Height:0})");
}
