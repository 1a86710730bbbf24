/*
 * Builds rounded rectangles as triangles and sends them to raylib's batch. Outline turns a
 * rectangle and radius into a ring of points; FillRounded joins them to the centre as a fan, and
 * OutlineRounded joins two such rings into a band. Both public methods reuse per-thread point
 * buffers, overwritten on the next call. Culling must be off, because the fan and the band wind in
 * opposite directions.
 */
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Veltrano.Desktop.UiDrawing;

/// <summary>
/// Rounded rectangles for the UI, filled with a flat colour or a top-to-bottom gradient, and their
/// outlines, drawn through raylib's immediate batch (pixels, y down; culling is off while the UI draws).
/// </summary>
public static class Shapes
{
    private const int MaxCornerSegments = 10;
    /// <summary>
    /// Thread-static initialisers run for one thread only, so the buffers are created on first use
    /// in the methods. They hold 4 × 11 = 44 points, the most Outline can write.
    /// </summary>
    [ThreadStatic] private static Vector2[]? _outer, _inner;

    /// <summary>
    /// One segment per 2.5 pixels of radius, from 2 to 10: radius 10 gives 4, and 25 or more gives
    /// 10.
    /// </summary>
    private static int Segments(float radius) => Math.Clamp((int)(radius / 2.5f), 2, MaxCornerSegments);

    /// <summary>Points around a rounded rectangle, clockwise on screen from the left end of the top-left corner.</summary>
    private static int Outline(Span<Vector2> into, Rectangle r, float radius, int seg)
    {
        // Limiting to half the shorter side turns larger radii into a pill shape. A negative width
        // or height would make Math.Clamp throw.
        radius = Math.Clamp(radius, 0f, MathF.Min(r.Width, r.Height) * 0.5f);
        Span<Vector2> centres = stackalloc Vector2[4]
        {
            new(r.X + radius, r.Y + radius),
            new(r.X + r.Width - radius, r.Y + radius),
            new(r.X + r.Width - radius, r.Y + r.Height - radius),
            new(r.X + radius, r.Y + r.Height - radius),
        };
        int n = 0;
        for (int c = 0; c < 4; c++)
        {
            float start = MathF.PI + c * MathF.PI * 0.5f;
            // Both ends of the quarter turn are included, so a corner has seg + 1 points and the
            // straight sides appear by joining neighbouring corners; seg 4 gives 20 points.
            for (int i = 0; i <= seg; i++)
            {
                float a = start + i / (float)seg * MathF.PI * 0.5f;
                into[n++] = centres[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
            }
        }
        return n;
    }

    public static void FillRounded(Rectangle r, float radius, RlColor top, RlColor bottom)
    {
        if (r.Width <= 0 || r.Height <= 0 || (top.A == 0 && bottom.A == 0)) return;
        int seg = Segments(radius);
        _outer ??= new Vector2[4 * (MaxCornerSegments + 1)];
        int n = Outline(_outer, r, radius, seg);
        var centre = new Vector2(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);
        // Room for the whole shape is requested before Begin: n triangles of three vertices.
        Rlgl.CheckRenderBatchLimit(n * 3);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            var a = _outer[i];
            var b = _outer[(i + 1) % n];
            Vertex(centre, r, top, bottom);
            Vertex(b, r, top, bottom);
            Vertex(a, r, top, bottom);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public static void OutlineRounded(Rectangle r, float radius, float thickness, RlColor color)
    {
        if (r.Width <= 0 || r.Height <= 0 || thickness <= 0 || color.A == 0) return;
        // Without this limit a thick outline would give the inner rectangle a negative size, which
        // Outline cannot take.
        thickness = MathF.Min(thickness, MathF.Min(r.Width, r.Height) * 0.5f);
        radius = Math.Clamp(radius, 0f, MathF.Min(r.Width, r.Height) * 0.5f);
        int seg = Segments(radius);
        _outer ??= new Vector2[4 * (MaxCornerSegments + 1)];
        _inner ??= new Vector2[4 * (MaxCornerSegments + 1)];
        var inner = new Rectangle(r.X + thickness, r.Y + thickness, r.Width - 2 * thickness, r.Height - 2 * thickness);
        int n = Outline(_outer, r, radius, seg);
        // The same seg keeps point i of both rings paired, even when the inner radius is 0 and a
        // corner's points coincide. Radius 10 with thickness 3 gives an inner radius of 7.
        Outline(_inner, inner, MathF.Max(0f, radius - thickness), seg);
        Rlgl.CheckRenderBatchLimit(n * 6);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            V(_outer[i]); V(_outer[j]); V(_inner[j]);
            V(_outer[i]); V(_inner[j]); V(_inner[i]);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        static void V(Vector2 p) { Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(p.X, p.Y); }
    }

    private static void Vertex(Vector2 p, Rectangle r, RlColor top, RlColor bottom)
    {
        // The colour follows the height within r, so the fan's centre gets the halfway mix and the
        // gradient stays straight across triangles.
        float t = r.Height > 0 ? Math.Clamp((p.Y - r.Y) / r.Height, 0f, 1f) : 0f;
        Rlgl.Color4ub(Lerp(top.R, bottom.R, t), Lerp(top.G, bottom.G, t), Lerp(top.B, bottom.B, t), Lerp(top.A, bottom.A, t));
        Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>
    /// The difference is computed as int, so fading downwards works: 255 to 0 at 0.25 gives 191.
    /// </summary>
    private static byte Lerp(byte a, byte b, float t) => (byte)Math.Clamp((int)MathF.Round(a + (b - a) * t), 0, 255);
}
