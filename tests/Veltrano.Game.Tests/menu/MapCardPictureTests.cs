using Veltrano.Engine.Services;
using Veltrano.Engine.UI;

namespace Veltrano.Game.Tests.menu;

/// <summary>The map choice's cards: each shows its own city seen from above, painted from the map.</summary>
public class MapCardPictureTests
{
    private static Texture2D Picture(MenuTestHost game, string card)
    {
        var raw = game.Host.Find(card).GetComponentInChildren<RawImage>(includeHidden: true);
        Assert.NotNull(raw);
        Assert.NotNull(raw!.Texture);
        return raw.Texture!;
    }

    private static (byte R, byte G, byte B) Pixel(Texture2D t, int x, int y)
    {
        int i = (y * t.Width + x) * 4;
        return (t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }

    private static bool IsSea((byte R, byte G, byte B) p) => p.B > p.R + 60 && p.B > 120;
    private static bool IsAsphalt((byte R, byte G, byte B) p) => p.R < 80 && p.G < 80 && p.B < 90 && Math.Abs(p.R - p.B) < 20;

    private static float Share(Texture2D t, Func<(byte, byte, byte), bool> what, int fromRow = 0)
    {
        int hits = 0, all = 0;
        for (int y = fromRow; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++, all++)
                if (what(Pixel(t, x, y))) hits++;
        return hits / (float)all;
    }

    [Fact]
    public void The_two_cards_show_two_different_cities_with_their_roads_and_only_the_beach_city_has_the_sea()
    {
        using var game = new MenuTestHost().StartGarage();
        game.Tap("DriveButton");
        game.Tap("FreeModeButton");
        Assert.True(game.Shown("City1Button") && game.Shown("City2Button"));
        var one = Picture(game, "City1Button");
        var two = Picture(game, "City2Button");

        // both pictures fill their card and are streets seen from above
        foreach (var t in new[] { one, two })
        {
            Assert.True(t.Width > 300 && t.Height > 150, $"a picture of {t.Width}x{t.Height}");
            Assert.InRange(Share(t, p => IsAsphalt(p)), 0.08f, 0.6f);
        }

        // the pictures differ over much of their area
        int differ = 0;
        for (int y = 0; y < Math.Min(one.Height, two.Height); y++)
            for (int x = 0; x < Math.Min(one.Width, two.Width); x++)
            {
                var a = Pixel(one, x, y); var b = Pixel(two, x, y);
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 60) differ++;
            }
        Assert.True(differ > one.Width * one.Height / 4, $"only {differ} pixels differ");

        // City 2 is the beach city: its lowest rows are sea; City 1 shows no sea at all
        Assert.True(Share(two, p => IsSea(p), two.Height - 8) > 0.8f);
        Assert.True(Share(one, p => IsSea(p)) < 0.01f);
    }
}
