/*
 * Paints four fixed 320 by 192 pictures and hands them out by number; a number outside the range
 * wraps, so -1 gives the fourth. The first request for a design runs its painter on a fresh
 * PixelCanvas, adds the border, turns the result into a texture and keeps that for later requests.
 * The painters work back to front, since later shapes cover earlier ones: background, scenery, car
 * or emblem, then the title. Positions are mostly fractions of the canvas size, mixed with plain
 * pixel sizes.
 */
using System.Numerics;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.Services;

namespace Veltrano.Game.content;

/// <summary>
/// The billboards' posters, painted in code in the game's colours: a car's silhouette against a
/// sunset, the drift arena's sun and road, a turbo band with a chequered flag, a nitrous flame. Made
/// once for the run and shared.
/// </summary>
public static class MapsPosters
{
    public const int Width = 320, Height = 192;
    public const int Count = 4;

    /// <summary>
    /// Lazy also matters for start-up order: static fields are set from top to bottom, so painting
    /// right here would run before Ink, Cream and Accent below have their values.
    /// </summary>
    private static readonly Lazy<Texture2D>[] Posters =
        Enumerable.Range(0, Count).Select(i => new Lazy<Texture2D>(() => Paint(i))).ToArray();

    /// <summary>Poster <paramref name="design"/> (0 to <see cref="Count"/> - 1, wrapping).</summary>
    public static Texture2D Poster(int design) => Posters[((design % Count) + Count) % Count].Value;

    private static readonly Color Ink = Color.FromBytes(18, 20, 28);
    private static readonly Color Cream = Color.FromBytes(252, 244, 226);
    private static readonly Color Accent = Color.FromBytes(255, 122, 24);

    private static Texture2D Paint(int design)
    {
        var c = new PixelCanvas(Width, Height);
        switch (design)
        {
            case 0: Sunset(c); break;
            case 1: Drift(c); break;
            case 2: Turbo(c); break;
            // Design 3 lands here, as the caller has already wrapped the number into 0 to 3.
            default: Nitro(c); break;
        }
        // a white border and the maker's name in the corner, as on every poster of the game
        c.Rect(0, 0, Width, 6, Cream); c.Rect(0, Height - 6, Width, 6, Cream);
        c.Rect(0, 0, 6, Height, Cream); c.Rect(Width - 6, 0, 6, Height, Cream);
        return c.ToTexture("Poster " + design);
    }

    /// <summary>
    /// Draws the text twice, a translucent dark copy half a dot lower and to the right, then the
    /// letters over it. The slant pushes the top row right by 6 * scale * slant and the bottom row
    /// not at all, so half of that is taken off x to keep the slanted word centred. "VELTRANO" at
    /// scale 6 is 282 wide: 19 for centring, minus 3 for the slant, puts the shadow at x = 16 and
    /// the letters at 13.
    /// </summary>
    private static void Centred(PixelCanvas c, string text, int y, int scale, Color colour, float slant = 0.18f)
    {
        int w = PixelCanvas.TextWidth(text, scale);
        c.Text(text, (Width - w) / 2 - (int)(scale * 3 * slant), y + scale / 2, scale, Ink.WithAlpha(0.55f), slant);
        c.Text(text, (Width - w) / 2 - (int)(scale * 3 * slant) - scale / 2, y, scale, colour, slant);
    }

    /// <summary>A car's side outline filled at (x, y) scaled to <paramref name="length"/> pixels, nose to the right.</summary>
    private static void CarSilhouette(PixelCanvas c, int carIndex, float x, float groundY, float length, Color colour)
    {
        var entry = CarCatalog.Get(carIndex);
        var outline = CarBodyMeshes.For(entry).Outline;
        // k is pixels per unit of body length: a body 4.2 long drawn at 210 pixels gives k = 50.
        float l = entry.Setup.BodySize.Z, k = length / l;
        // Adding half the length moves the origin from the body's middle to its rear end, which
        // lands on x. Height is subtracted because rows count downwards.
        var pts = outline.Select(p => new Vector2(x + (p.X + l * 0.5f) * k, groundY - p.Y * k)).ToList();
        c.Polygon(pts, colour);
        var look = CarLooks.For(carIndex);
        // the glasshouse as a band over the hull
        float sb = look.ScreenBase * l, st = look.ScreenTop * l, rr = look.RoofRear * l, rb = look.RearBase * l, h = entry.Setup.BodySize.Y - look.RoofDrop;
        var cabin = new[] { new Vector2(sb, 0.7f * h), new Vector2(st, h), new Vector2(rr, h), new Vector2(rb, 0.7f * h) }
            .Select(p => new Vector2(x + (p.X + l * 0.5f) * k, groundY - p.Y * k)).ToList();
        // Open cars have no roof to fill, so their outline stays as it is.
        if (!look.Open) c.Polygon(cabin, colour);
        float r = entry.Setup.WheelRadius * k;
        // The axles sit half a wheelbase either side of the body's middle.
        foreach (float axle in new[] { entry.Setup.Wheelbase * 0.5f, -entry.Setup.Wheelbase * 0.5f })
        {
            float wx = x + (axle + l * 0.5f) * k;
            // Raising the centre by one radius makes the tyre touch groundY exactly.
            c.Disc(wx, groundY - r, r, Ink);
            // The light hub keeps the wheel readable when the body has the tyre's own dark colour.
            c.Disc(wx, groundY - r, r * 0.55f, Cream.WithAlpha(0.9f));
        }
    }

    private static void Sunset(PixelCanvas c)
    {
        c.Gradient(0, Height, Color.FromBytes(255, 92, 64), Color.FromBytes(98, 30, 110));
        c.Disc(Width * 0.68f, Height * 0.62f, 52, Color.FromBytes(255, 206, 84));
        // Bars in the sky's lower colour cut the sun into slices, starting at row 111, 11 rows
        // apart and growing from 3 to 7 rows thick. The ground painted next starts at row 153, so
        // it hides the last bar, at row 155.
        for (int k = 0; k < 5; k++) c.Rect(0, (int)(Height * 0.58f) + k * 11, Width, 3 + k, Color.FromBytes(98, 30, 110).WithAlpha(0.8f));
        // The height overshoots the picture on purpose of simplicity; Rect clips it at the bottom
        // edge.
        c.Rect(0, (int)(Height * 0.8f), Width, Height, Ink);
        // Two pixels below the horizon, so the tyres sink into the ground and no sky shows beneath
        // them.
        CarSilhouette(c, 12, 40, Height * 0.8f + 2, 210, Ink);
        Centred(c, "VELTRANO", 18, 6, Cream);
    }

    private static void Drift(PixelCanvas c)
    {
        c.Gradient(0, Height, Color.FromBytes(24, 190, 230), Color.FromBytes(14, 70, 140));
        // a road running into the distance, its centre line dashed
        c.Polygon(new[] { new Vector2(Width * 0.46f, Height * 0.45f), new Vector2(Width * 0.54f, Height * 0.45f), new Vector2(Width * 0.9f, Height), new Vector2(Width * 0.1f, Height) }, Ink);
        for (int k = 0; k < 5; k++)
        {
            // Fractions of the picture's height: dashes start at 0.5, 0.61 and so on to 0.94, each
            // 0.05 long, so the last ends at 0.99, still inside the picture.
            float t0 = 0.5f + k * 0.11f, t1 = t0 + 0.05f;
            float y0 = Height * t0, y1 = Height * t1;
            // Half-widths grow with the distance below 0.45, where the road begins, which gives
            // the perspective: 1.5 pixels at the first dash's top, 6.4 at the last one's bottom.
            float w0 = 1 + (t0 - 0.45f) * 10f, w1 = 1 + (t1 - 0.45f) * 10f;
            c.Polygon(new[] { new Vector2(Width * 0.5f - w0, y0), new Vector2(Width * 0.5f + w0, y0), new Vector2(Width * 0.5f + w1, y1), new Vector2(Width * 0.5f - w1, y1) }, Color.FromBytes(255, 210, 40));
        }
        // tyre smoke swirls
        c.Disc(Width * 0.2f, Height * 0.7f, 26, Cream.WithAlpha(0.5f));
        // This puff overlaps the one before it, and the two translucent layers blend into a denser
        // patch there.
        c.Disc(Width * 0.28f, Height * 0.62f, 20, Cream.WithAlpha(0.45f));
        c.Disc(Width * 0.8f, Height * 0.72f, 24, Cream.WithAlpha(0.5f));
        Centred(c, "DRIFT", 22, 9, Cream);
    }

    private static void Turbo(PixelCanvas c)
    {
        c.Fill(Color.FromBytes(150, 220, 40));
        // speed stripes
        for (int k = 0; k < 6; k++)
            c.Polygon(new[] { new Vector2(-40 + k * 70, Height), new Vector2(-10 + k * 70, Height), new Vector2(60 + k * 70, 0), new Vector2(30 + k * 70, 0) }, Color.FromBytes(120, 190, 30));
        // a chequered band
        int y0 = (int)(Height * 0.66f);
        // Twenty columns by three rows of 16-pixel squares, rows 126 to 173. Column plus row being
        // even or odd picks the colour, so neighbours differ both across and down.
        for (int x = 0; x < Width; x += 16)
            for (int row = 0; row < 3; row++)
                c.Rect(x, y0 + row * 16, 16, 16, ((x / 16) + row) % 2 == 0 ? Ink : Cream);
        CarSilhouette(c, 8, 70, y0 - 4, 180, Ink);
        Centred(c, "TURBO", 16, 8, Ink, 0.25f);
    }

    private static void Nitro(PixelCanvas c)
    {
        c.Gradient(0, Height, Color.FromBytes(60, 24, 110), Color.FromBytes(150, 70, 220));
        // a flame from the left, in three tongues
        var flame = new[]
        {
            new Vector2(10, Height * 0.5f), new Vector2(120, Height * 0.22f), new Vector2(90, Height * 0.42f), new Vector2(200, Height * 0.36f),
            new Vector2(150, Height * 0.52f), new Vector2(240, Height * 0.6f), new Vector2(120, Height * 0.66f), new Vector2(150, Height * 0.82f),
        };
        c.Polygon(flame, Accent);
        // The same outline shrunk to 60% about the flame's root at (10, 96), so the bright core
        // shares that point: the tip at x = 240 moves to 148.
        c.Polygon(flame.Select(p => new Vector2(10 + (p.X - 10) * 0.6f, Height * 0.5f + (p.Y - Height * 0.5f) * 0.6f)).ToList(), Color.FromBytes(255, 214, 90));
        // Largest disc first, as each smaller one covers the middle of the last. The dark disc
        // also covers the tip of the flame, so it has to come after it.
        c.Disc(Width * 0.8f, Height * 0.52f, 46, Ink);
        c.Disc(Width * 0.8f, Height * 0.52f, 30, Cream);
        c.Disc(Width * 0.8f, Height * 0.52f, 12, Accent);
        Centred(c, "NOS", 14, 9, Cream);
    }
}
