/*
 * Turns an icon name into a small drawing made of raylib shapes. Draw looks the name up in one
 * table of painter functions, fits a centred square into the rectangle, derives a darker shade for
 * details and hands over to the painter. Painters give positions and sizes as fractions of that
 * square, which P, R and Line turn into pixels, so a picture scales with its rectangle. Later
 * shapes cover earlier ones, so the order of calls inside a painter matters. Nothing changes
 * between draws; the table is filled once.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Veltrano.Desktop.UiDrawing;

/// <summary>
/// The named pictures of the UI, drawn as simple vector shapes in the image's colour inside the
/// largest square that fits its rectangle. An unknown name is not a picture: the image draws as a panel.
/// </summary>
public static class Icons
{
    /// <summary>
    /// Here o is the top-left corner of the square in pixels, s its side, c the main colour and
    /// dark the shade for details laid over it.
    /// </summary>
    private delegate void Painter(Vector2 o, float s, RlColor c, RlColor dark);

    /// <summary>
    /// Keys compare by exact case, so "Lock" is unknown. Adding a key also changes UiRenderer: an
    /// image with that sprite stops being drawn as a panel and no longer counts in CoversWindow.
    /// </summary>
    private static readonly Dictionary<string, Painter> Painters = new(StringComparer.Ordinal)
    {
        ["lock"] = Lock,
        ["check"] = Check,
        ["money"] = Money,
        ["km"] = Km,
        ["tilt"] = Tilt,
        ["wheel"] = Wheel,
        ["buttons"] = ButtonsPicture,
        ["slider"] = SliderPicture,
        ["arrow-left"] = (o, s, c, d) => Arrow(o, s, c, -1),
        ["arrow-right"] = (o, s, c, d) => Arrow(o, s, c, 1),
        ["pause"] = Pause,
        ["repair"] = Repair,
        ["reset"] = Reset,
        ["gas"] = Gas,
        ["brake"] = Brake,
        ["handbrake"] = Handbrake,
        ["boost"] = Boost,
        ["gear"] = Gear,
        ["camera"] = CameraPicture,
    };

    public static IReadOnlyCollection<string> Names => Painters.Keys;

    /// <summary>
    /// The null test comes first because a dictionary lookup with a null key throws.
    /// </summary>
    public static bool IsKnown(string? name) => name != null && Painters.ContainsKey(name);

    /// <summary>Draws the picture into <paramref name="r"/>; false when the name is not a picture.</summary>
    public static bool Draw(string name, Rectangle r, RlColor color)
    {
        // The name must not be null here; IsKnown is the check that accepts null.
        if (!Painters.TryGetValue(name, out var paint)) return false;
        float s = MathF.Min(r.Width, r.Height);
        // Too small or fully transparent still returns true: the result tells whether the name is
        // a picture, not whether pixels were drawn.
        if (s <= 1f || color.A == 0) return true;
        // Half the spare length goes on either side: a 100×40 rectangle at 0,0 gives s = 40 and o
        // = (30, 0).
        var o = new Vector2(r.X + (r.Width - s) * 0.5f, r.Y + (r.Height - s) * 0.5f);
        // Channels drop to 35 percent, truncated (255 becomes 89), while alpha is kept so details
        // fade together with the picture.
        var dark = new RlColor((byte)(color.R * 0.35f), (byte)(color.G * 0.35f), (byte)(color.B * 0.35f), color.A);
        paint(o, s, color, dark);
        return true;
    }

    // every painter works in a unit square: P(o, s, x, y) is the point at fractions x, y of it
    private static Vector2 P(Vector2 o, float s, float x, float y) => o + new Vector2(x * s, y * s);
    private static Rectangle R(Vector2 o, float s, float x, float y, float w, float h) => new(o.X + x * s, o.Y + y * s, w * s, h * s);
    /// <summary>
    /// The width is a fraction of the square too, so strokes thicken as the icon grows.
    /// </summary>
    private static void Line(Vector2 o, float s, float x0, float y0, float x1, float y1, float width, RlColor c) =>
        Raylib.DrawLineEx(P(o, s, x0, y0), P(o, s, x1, y1), width * s, c);
    /// <summary>
    /// Corners may come in any order: the second call reverses the winding, so one of the two
    /// survives backface culling.
    /// </summary>
    private static void Tri(Vector2 a, Vector2 b, Vector2 c, RlColor col)
    {
        Raylib.DrawTriangle(a, b, c, col);
        Raylib.DrawTriangle(a, c, b, col); // either winding shows
    }

    private static void Lock(Vector2 o, float s, RlColor c, RlColor d)
    {
        // Ring angles are in degrees and, with y down, run clockwise from the right, so 180 to 360
        // is the upper half: the shackle.
        Raylib.DrawRing(P(o, s, 0.5f, 0.42f), 0.17f * s, 0.27f * s, 180f, 360f, 16, c);
        // The shackle's legs: ring radii 0.17 and 0.27 round x = 0.5 end at 0.23–0.33 and
        // 0.67–0.77, which these two rectangles continue down into the body.
        Raylib.DrawRectangleRec(R(o, s, 0.23f, 0.40f, 0.10f, 0.08f), c);
        Raylib.DrawRectangleRec(R(o, s, 0.67f, 0.40f, 0.10f, 0.08f), c);
        Raylib.DrawRectangleRounded(R(o, s, 0.15f, 0.46f, 0.70f, 0.46f), 0.25f, 6, c);
        Raylib.DrawCircleV(P(o, s, 0.5f, 0.63f), 0.07f * s, d);
        Raylib.DrawRectangleRec(R(o, s, 0.475f, 0.63f, 0.05f, 0.15f), d);
    }

    private static void Check(Vector2 o, float s, RlColor c, RlColor d)
    {
        Line(o, s, 0.14f, 0.52f, 0.40f, 0.78f, 0.14f, c);
        Line(o, s, 0.37f, 0.79f, 0.88f, 0.24f, 0.14f, c);
        // The radius is half the stroke width, which rounds the joint where the two strokes meet.
        Raylib.DrawCircleV(P(o, s, 0.385f, 0.775f), 0.07f * s, c);
    }

    private static void Money(Vector2 o, float s, RlColor c, RlColor d)
    {
        Raylib.DrawCircleV(P(o, s, 0.5f, 0.5f), 0.44f * s, c);
        Raylib.DrawRing(P(o, s, 0.5f, 0.5f), 0.33f * s, 0.37f * s, 0f, 360f, 32, d);
        // a currency sign: an S-curve with a bar
        Raylib.DrawRing(P(o, s, 0.5f, 0.38f), 0.07f * s, 0.12f * s, 90f, 360f, 12, d);
        // The upper arc leaves out its lower right quarter and this one its upper left; they touch
        // at y = 0.50 (0.38 + 0.12 and 0.62 - 0.12), forming the S.
        Raylib.DrawRing(P(o, s, 0.5f, 0.62f), 0.07f * s, 0.12f * s, -90f, 180f, 12, d);
        Line(o, s, 0.5f, 0.17f, 0.5f, 0.83f, 0.05f, d);
    }

    private static void Km(Vector2 o, float s, RlColor c, RlColor d)
    {
        // A sweep of 240 degrees from 150 to 390 leaves the gap at the bottom, as on a dial.
        Raylib.DrawRing(P(o, s, 0.5f, 0.58f), 0.30f * s, 0.40f * s, 150f, 390f, 24, c);
        for (int i = 0; i <= 4; i++)
        {
            // Five ticks at 150, 210, 270, 330 and 390 degrees, so the first and last sit at the
            // ends of the arc.
            float a = (150f + i * 60f) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var centre = P(o, s, 0.5f, 0.58f);
            Raylib.DrawLineEx(centre + dir * 0.22f * s, centre + dir * 0.29f * s, 0.04f * s, c);
        }
        Line(o, s, 0.5f, 0.58f, 0.70f, 0.36f, 0.06f, c);
        Raylib.DrawCircleV(P(o, s, 0.5f, 0.58f), 0.07f * s, c);
    }

    private static void Tilt(Vector2 o, float s, RlColor c, RlColor d)
    {
        var centre = P(o, s, 0.5f, 0.5f);
        float a = 28f * MathF.PI / 180f;
        // ux and uy are the axes of a frame turned 28 degrees clockwise on screen; Q maps offsets
        // from the centre through them, so the outline below can be written as if upright.
        var ux = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var uy = new Vector2(-MathF.Sin(a), MathF.Cos(a));
        Vector2 Q(float x, float y) => centre + (ux * x + uy * y) * s;
        var p = new[] { Q(-0.2f, -0.36f), Q(0.2f, -0.36f), Q(0.2f, 0.36f), Q(-0.2f, 0.36f) };
        // The corners are listed in order round the shape, and % 4 joins the last one back to the
        // first.
        for (int i = 0; i < 4; i++) Raylib.DrawLineEx(p[i], p[(i + 1) % 4], 0.06f * s, c);
        Raylib.DrawCircleV(Q(0, 0.27f), 0.04f * s, c);
        Raylib.DrawRing(centre, 0.40f * s, 0.45f * s, 200f, 250f, 8, c);
        // This arc is the previous one turned by 180 degrees, so the pair sits on opposite sides.
        Raylib.DrawRing(centre, 0.40f * s, 0.45f * s, 20f, 70f, 8, c);
    }

    private static void Wheel(Vector2 o, float s, RlColor c, RlColor d)
    {
        var centre = P(o, s, 0.5f, 0.5f);
        Raylib.DrawRing(centre, 0.33f * s, 0.44f * s, 0f, 360f, 36, c);
        Raylib.DrawCircleV(centre, 0.11f * s, c);
        Line(o, s, 0.5f, 0.5f, 0.14f, 0.44f, 0.08f, c);
        Line(o, s, 0.5f, 0.5f, 0.86f, 0.44f, 0.08f, c);
        Line(o, s, 0.5f, 0.5f, 0.5f, 0.88f, 0.08f, c);
    }

    private static void ButtonsPicture(Vector2 o, float s, RlColor c, RlColor d)
    {
        Raylib.DrawRectangleRounded(R(o, s, 0.06f, 0.30f, 0.40f, 0.40f), 0.3f, 6, c);
        Raylib.DrawRectangleRounded(R(o, s, 0.54f, 0.30f, 0.40f, 0.40f), 0.3f, 6, c);
        Tri(P(o, s, 0.32f, 0.38f), P(o, s, 0.32f, 0.62f), P(o, s, 0.18f, 0.5f), d);
        Tri(P(o, s, 0.68f, 0.38f), P(o, s, 0.68f, 0.62f), P(o, s, 0.82f, 0.5f), d);
    }

    private static void SliderPicture(Vector2 o, float s, RlColor c, RlColor d)
    {
        Line(o, s, 0.1f, 0.5f, 0.9f, 0.5f, 0.08f, c);
        Raylib.DrawCircleV(P(o, s, 0.62f, 0.5f), 0.14f * s, c);
    }

    private static void Arrow(Vector2 o, float s, RlColor c, int dir)
    {
        // For dir 1 the head runs from 0.38 to a tip at 0.80; for -1 the numbers mirror about 0.5,
        // giving 0.62 and 0.20.
        float tip = dir > 0 ? 0.80f : 0.20f, back = dir > 0 ? 0.38f : 0.62f;
        Tri(P(o, s, back, 0.18f), P(o, s, back, 0.82f), P(o, s, tip, 0.5f), c);
        float tail = dir > 0 ? 0.18f : 0.82f;
        // Min and Abs keep the width positive in both directions: the shaft covers 0.18–0.38 or
        // 0.62–0.82.
        Raylib.DrawRectangleRec(R(o, s, MathF.Min(tail, back), 0.41f, MathF.Abs(back - tail), 0.18f), c);
    }

    private static void Pause(Vector2 o, float s, RlColor c, RlColor d)
    {
        Raylib.DrawRectangleRounded(R(o, s, 0.24f, 0.18f, 0.17f, 0.64f), 0.3f, 4, c);
        Raylib.DrawRectangleRounded(R(o, s, 0.59f, 0.18f, 0.17f, 0.64f), 0.3f, 4, c);
    }

    private static void Repair(Vector2 o, float s, RlColor c, RlColor d)
    {
        Line(o, s, 0.22f, 0.80f, 0.62f, 0.40f, 0.13f, c);
        // The ring stops 70 degrees short of a full turn, which leaves the open jaw at the lower
        // right.
        Raylib.DrawRing(P(o, s, 0.68f, 0.32f), 0.09f * s, 0.20f * s, 80f, 370f, 16, c);
        Raylib.DrawCircleV(P(o, s, 0.22f, 0.80f), 0.08f * s, c);
    }

    private static void Reset(Vector2 o, float s, RlColor c, RlColor d)
    {
        var centre = P(o, s, 0.5f, 0.52f);
        Raylib.DrawRing(centre, 0.24f * s, 0.33f * s, -40f, 230f, 24, c);
        // the arrow head at the open end of the circle
        float a = -40f * MathF.PI / 180f;
        // 0.285 is the middle of the ring's band (0.24 to 0.33), so the head is centred on the
        // stroke.
        var end = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.285f * s;
        Tri(end + new Vector2(-0.16f, -0.02f) * s, end + new Vector2(0.14f, -0.06f) * s, end + new Vector2(0.02f, 0.16f) * s, c);
    }

    private static void Gas(Vector2 o, float s, RlColor c, RlColor d)
    {
        Raylib.DrawRectangleRounded(R(o, s, 0.30f, 0.08f, 0.40f, 0.84f), 0.3f, 6, c);
        for (int i = 0; i < 4; i++) Raylib.DrawRectangleRec(R(o, s, 0.37f, 0.2f + i * 0.17f, 0.26f, 0.05f), d);
    }

    private static void Brake(Vector2 o, float s, RlColor c, RlColor d)
    {
        Raylib.DrawRectangleRounded(R(o, s, 0.10f, 0.26f, 0.80f, 0.50f), 0.3f, 6, c);
        for (int i = 0; i < 3; i++) Raylib.DrawRectangleRec(R(o, s, 0.2f, 0.36f + i * 0.12f, 0.6f, 0.05f), d);
    }

    private static void Handbrake(Vector2 o, float s, RlColor c, RlColor d)
    {
        var centre = P(o, s, 0.5f, 0.5f);
        Raylib.DrawRing(centre, 0.25f * s, 0.31f * s, 0f, 360f, 28, c);
        Raylib.DrawRing(centre, 0.38f * s, 0.44f * s, 125f, 235f, 10, c);
        Raylib.DrawRing(centre, 0.38f * s, 0.44f * s, -55f, 55f, 10, c);
        // the letter P
        Line(o, s, 0.44f, 0.34f, 0.44f, 0.68f, 0.06f, c);
        // The right half of a ring is the bowl; its outer edge spans y 0.32 to 0.52, where the
        // next two lines join it to the stem.
        Raylib.DrawRing(P(o, s, 0.50f, 0.42f), 0.04f * s, 0.10f * s, -90f, 90f, 10, c);
        Line(o, s, 0.44f, 0.32f, 0.50f, 0.32f, 0.04f, c);
        Line(o, s, 0.44f, 0.52f, 0.50f, 0.52f, 0.04f, c);
    }

    private static void Boost(Vector2 o, float s, RlColor c, RlColor d)
    {
        Tri(P(o, s, 0.58f, 0.06f), P(o, s, 0.24f, 0.56f), P(o, s, 0.50f, 0.56f), c);
        Tri(P(o, s, 0.50f, 0.44f), P(o, s, 0.76f, 0.44f), P(o, s, 0.42f, 0.94f), c);
        // Fills the middle where the two triangles overlap, so the bolt reads as one shape.
        Raylib.DrawRectangleRec(R(o, s, 0.40f, 0.44f, 0.18f, 0.12f), c);
    }

    private static void Gear(Vector2 o, float s, RlColor c, RlColor d)
    {
        var centre = P(o, s, 0.5f, 0.5f);
        // four bars through the middle make eight teeth round the wheel
        for (int i = 0; i < 4; i++)
            Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, 0.2f * s, 0.9f * s), new Vector2(0.1f * s, 0.45f * s), i * 45f, c);
        // The bars reach 0.45 from the centre and this disc 0.3, so 0.15 of each end shows as a
        // tooth.
        Raylib.DrawCircleV(centre, 0.3f * s, c);
        Raylib.DrawCircleV(centre, 0.13f * s, d);
    }

    private static void CameraPicture(Vector2 o, float s, RlColor c, RlColor d)
    {
        Raylib.DrawRectangleRounded(R(o, s, 0.08f, 0.30f, 0.84f, 0.54f), 0.2f, 6, c);
        Raylib.DrawRectangleRounded(R(o, s, 0.33f, 0.20f, 0.30f, 0.14f), 0.3f, 4, c);
        Raylib.DrawCircleV(P(o, s, 0.5f, 0.57f), 0.19f * s, d);
        // Drawn over the dark disc, this leaves a dark ring 0.08 wide as the lens.
        Raylib.DrawCircleV(P(o, s, 0.5f, 0.57f), 0.11f * s, c);
    }
}
