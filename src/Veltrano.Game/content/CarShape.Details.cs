/*
 * Adds lamps, bumpers, plates, pipes and optional trim to a hull whose outline the constructor has
 * already fixed. Front and Rear ask Face for the hull's position and tilt at a height and
 * HalfWidth for the room sideways, let Lamps spread the lamps, and lay thin blocks there with
 * OnFace. Extras mostly places its pieces by TopAt, HalfWidth and the roof height. Geometry goes
 * into the builders the caller passes, while the shape's own fields are only read, so Front, Rear
 * and Extras need no order among themselves.
 */
using System.Numerics;

namespace Veltrano.Game.content;

/// <summary>The car body's details: lamps, grille, bumpers and plates, the rear with its pipes, and the extras of each design.</summary>
internal sealed partial class CarShape
{
    // ---- front --------------------------------------------------------------------------------------

    /// <summary>A thin block lying on the hull's front or rear face at height <paramref name="y"/>.</summary>
    private static void OnFace(CarMeshBuilder b, (float Z, Vector2 Normal) face, float x, float y, float width, float height, float depth, float proud)
    {
        // Face gives its normal as (z, y), so the parts swap places here: a vertical nose with
        // normal (1, 0) becomes (0, 0, 1).
        var n = new Vector3(0, face.Normal.Y, face.Normal.X);
        var up = Vector3.Normalize(new Vector3(0, face.Normal.X, -face.Normal.Y));
        // For a rear normal of (-1, 0) the perpendicular points down, so it is turned to keep the
        // height axis upward.
        if (up.Y < 0) up = -up;
        // The outer side ends up "proud" metres outside the hull and the rest is sunk: depth 0.06
        // with proud 0.02 leaves 0.04 inside.
        var centre = new Vector3(x, y, face.Z) + n * (proud - depth * 0.5f);
        b.Box(centre, new Vector3(width * 0.5f, 0, 0), up * (height * 0.5f), n * (depth * 0.5f));
    }

    private IEnumerable<(float X, float W)> Lamps(LampStyle style, Vector2 size, float halfAt)
    {
        float edge = halfAt - 0.07f;
        switch (style)
        {
            case LampStyle.Bar:
            {
                // For a bar, size.X is a share of the body's width, not metres as in the other
                // styles; the cap leaves 0.08 free at each end.
                float width = MathF.Min(size.X * _w, halfAt * 2f - 0.16f);
                yield return (0, width);
                break;
            }
            case LampStyle.TwinRound:
            case LampStyle.Quad:
                for (int s = -1; s <= 1; s += 2)
                {
                    yield return (s * (edge - size.X * 0.5f), size.X);
                    // The inner lamp keeps a 0.04 gap: halfAt 0.8 and width 0.2 give edge 0.73, an
                    // outer lamp from 0.53 to 0.73 and this one from 0.29 to 0.49.
                    yield return (s * (edge - size.X * 1.5f - 0.04f), size.X);
                }
                break;
            default:
                for (int s = -1; s <= 1; s += 2) yield return (s * (edge - size.X * 0.5f), size.X);
                break;
        }
    }

    public void Front(CarMeshBuilder head, CarMeshBuilder grille, CarMeshBuilder trim, CarMeshBuilder indicator, CarMeshBuilder plate, CarMeshBuilder chrome)
    {
        var L = _look;
        var lampFace = Face(L.HeadY, true);
        float half = HalfWidth(lampFace.Z, L.HeadY);
        foreach (var (x, w) in Lamps(L.Head, L.HeadSize, half))
            OnFace(head, lampFace, x, L.HeadY, w, L.HeadSize.Y, 0.06f, 0.02f);

        // A grille wider than 70% of the body shares the lamps' height; a narrower one sits 0.03
        // below their lower edge.
        bool inGrille = L.GrilleWidth > 0.7f;
        float gy = inGrille ? L.HeadY : L.HeadY - L.HeadSize.Y * 0.5f - L.GrilleHeight * 0.5f - 0.03f;
        var gFace = Face(gy, true);
        // Standing at most 0.012 proud keeps the grille behind the lamps' 0.02 where they overlap.
        OnFace(grille, gFace, 0, gy, L.GrilleWidth * HalfWidth(gFace.Z, gy) * 2f, L.GrilleHeight, 0.05f, inGrille ? 0.01f : 0.012f);
        if (L.Bed) OnFace(chrome, gFace, 0, gy, L.GrilleWidth * HalfWidth(gFace.Z, gy) * 2f + 0.06f, 0.03f, 0.06f, 0.02f);

        // bumper, lower intake and the plate
        float by = L.Top[0].Y + 0.08f;
        var bFace = Face(by, true);
        float bHalf = HalfWidth(bFace.Z, by);
        OnFace(trim, bFace, 0, by, bHalf * 2f - 0.04f, 0.1f, 0.12f, 0.03f);
        // The plate asks for the face at its own height, since the hull can slope differently from
        // where the bumper sits.
        OnFace(plate, Face(by + 0.1f, true), 0, by + 0.1f, 0.5f, 0.11f, 0.02f, 0.015f);
        if (_simple) return;
        for (int s = -1; s <= 1; s += 2)
            OnFace(indicator, Face(by + 0.09f, true), s * (bHalf - 0.14f), by + 0.09f, 0.12f, 0.04f, 0.02f, 0.01f);
    }

    // ---- rear ---------------------------------------------------------------------------------------

    public List<Vector3> Rear(CarMeshBuilder tail, CarMeshBuilder trim, CarMeshBuilder plate, CarMeshBuilder exhaust, CarMeshBuilder under, CarMeshBuilder lens)
    {
        var L = _look;
        // a pickup's lamps stand on the bed's rear corners, beside the tailgate
        var face = L.Bed ? (-_l * 0.5f + 0.005f, new Vector2(-1, 0)) : Face(L.TailY, false);
        // Item1 is the z: only one branch of the choice above names its tuple parts, so the names
        // are lost.
        float half = HalfWidth(face.Item1, L.TailY);
        foreach (var (x, w) in Lamps(L.Tail, L.TailSize, half))
        {
            // At 0.02 proud the lamp shows in front of its larger lens, which stands only 0.012
            // out.
            OnFace(tail, face, x, L.TailY, w, L.TailSize.Y, 0.05f, 0.02f);
            // a red lens round each lamp, so the cluster reads as a tail light even when the lamp is off
            OnFace(lens, face, x, L.TailY, w + 0.05f, L.TailSize.Y + 0.05f, 0.04f, 0.012f);
        }

        float by = L.Top[^1].Y + 0.07f;
        var bFace = Face(by, false);
        float bHalf = HalfWidth(bFace.Z, by);
        OnFace(trim, bFace, 0, by, bHalf * 2f - 0.04f, 0.1f, 0.12f, 0.03f);
        // The plate's centre stays 0.1 below the lamps but at most 0.16 above the bumper's: with
        // by at 0.5, lamps ending at 0.65 give 0.55, and lamps ending at 0.9 give 0.66.
        float py = MathF.Min(L.TailY - L.TailSize.Y * 0.5f - 0.1f, by + 0.16f);
        OnFace(plate, Face(py, false), 0, py, 0.5f, 0.11f, 0.02f, 0.012f);

        // the diffuser between the rear wheels, then the pipes under the bumper
        float rearEnd = -_l * 0.5f;
        var tips = new List<Vector3>();
        if (!_simple) under.Box(new Vector3(0, by - 0.1f, rearEnd + 0.3f), new Vector3(_w * 0.5f, 0.04f, 0.4f));
        float py2 = MathF.Max(_clr + 0.06f, by - 0.12f);
        for (int i = 0; i < L.Exhausts; i++)
        {
            // One pipe goes on the right, two are mirrored, and beyond that the first two go left
            // and the rest right, at 0.24 and 0.33 of the width.
            float x = L.Exhausts switch
            {
                1 => _w * 0.3f,
                2 => (i == 0 ? -1 : 1) * _w * 0.3f,
                _ => (i < 2 ? -1 : 1) * _w * (0.24f + 0.09f * (i % 2)),
            };
            float z0 = Face(py2, false).Z;
            // A pipe lower than the tail end of the top line may meet that line only at the nose,
            // so a z more than 0.4 ahead of the tail is replaced.
            if (z0 > rearEnd + 0.4f) z0 = rearEnd + 0.1f;
            exhaust.Beam(new Vector3(x, py2, z0 + 0.3f), new Vector3(x, py2, z0 - 0.06f), 0.09f, Vector3.UnitY);
            // The returned point lies 0.06 behind the pipe's end, clear of its mesh.
            tips.Add(new Vector3(x, py2, z0 - 0.12f));
        }
        return tips;
    }

    // ---- extras -------------------------------------------------------------------------------------

    /// <summary>A thin strip laid along the top line between two lengths, <paramref name="x0"/> to <paramref name="x1"/> across.</summary>
    private static void StripAlong(CarMeshBuilder b, List<Vector2> line, float zFrom, float zTo, float x0, float x1, float lift)
    {
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = line[i]; var c = line[i + 1];
            float lo = MathF.Min(a.X, c.X), hi = MathF.Max(a.X, c.X);
            // Segments are kept or skipped whole, so a strip ends at points of the line and can
            // run a little past zFrom or zTo.
            if (hi < zFrom || lo > zTo) continue;
            var d = Vector2.Normalize(c - a);
            var n = new Vector2(d.Y, -d.X);
            if (n.Y < 0) n = -n;
            // Lifting along the normal keeps the strip off the paint, which would otherwise share
            // its plane and flicker.
            var up = new Vector3(0, n.Y, n.X) * lift;
            b.FlatQuad(new Vector3(x0, a.Y, a.X) + up, new Vector3(x1, a.Y, a.X) + up, new Vector3(x1, c.Y, c.X) + up, new Vector3(x0, c.Y, c.X) + up,
                new Vector3(0, n.Y, n.X));
        }
    }

    public void Extras(CarMeshBuilder paint, CarMeshBuilder trim, CarMeshBuilder dark, CarMeshBuilder chrome, CarMeshBuilder lamp, CarMeshBuilder under)
    {
        var L = _look;
        // The look gives lengths as shares of the body's length, measured from its middle. The
        // roof needs its own height because TopAt knows only the hull, not the cabin.
        float sb = L.ScreenBase * _l, rb = L.RearBase * _l, st = L.ScreenTop * _l, rr = L.RoofRear * _l, roofTop = _h - L.RoofDrop;
        float front = _l * 0.5f, rear = -_l * 0.5f;
        float hoodZ = (front + sb) * 0.5f;
        if (L.HoodScoop)
        {
            float y = TopAt(hoodZ);
            trim.Box(new Vector3(0, y + 0.05f, hoodZ - 0.1f), new Vector3(_w * 0.3f, 0.1f, _l * 0.16f));
            // Half the scoop's length, 0.08 of the body's, brings the dark mouth to its front
            // side, and 0.005 more sets it just outside.
            dark.Box(new Vector3(0, y + 0.06f, hoodZ - 0.1f + _l * 0.08f + 0.005f), new Vector3(_w * 0.24f, 0.06f, 0.01f));
        }
        if (L.BonnetBulge)
        {
            float y = TopAt(hoodZ);
            paint.Beam(new Vector3(0, y + 0.01f, hoodZ + _l * 0.12f), new Vector3(0, TopAt(sb) + 0.01f, sb + 0.05f), _w * 0.34f, Vector3.UnitY, 0.07f);
        }
        if (L.Stripes)
        {
            for (int s = -1; s <= 1; s += 2)
            {
                float x0 = s * 0.08f, x1 = s * 0.22f;
                StripAlong(trim, _top, sb + 0.02f, front, x0, x1, 0.006f);
                StripAlong(trim, _top, rear, rb - 0.02f, x0, x1, 0.006f);
                // The roof is not part of the top line, so its stripe is a separate flat box; the
                // minimum keeps a very short roof from giving a negative length.
                trim.Box(new Vector3((x0 + x1) * 0.5f, roofTop + 0.004f, (st + rr) * 0.5f), new Vector3(0.14f, 0.01f, MathF.Max(0.1f, st - rr - 0.1f)));
            }
        }
        if (L.RoofRails)
            for (int s = -1; s <= 1; s += 2)
                trim.Beam(new Vector3(s * _w * 0.34f, roofTop + 0.025f, st - 0.05f), new Vector3(s * _w * 0.34f, roofTop + 0.025f, rr + 0.08f), 0.04f, Vector3.UnitY);
        if (L.LightPod)
        {
            float z = st - 0.12f;
            trim.Box(new Vector3(0, roofTop + 0.06f, z), new Vector3(_w * 0.62f, 0.09f, 0.1f));
            // The factors -1.5, -0.5, 0.5 and 1.5 centre the four lamps: a 1.8 wide body puts them
            // at 0.135 and 0.405 on either side.
            for (int k = 0; k < 4; k++) lamp.Box(new Vector3((k - 1.5f) * _w * 0.15f, roofTop + 0.06f, z + 0.055f), new Vector3(0.11f, 0.07f, 0.012f));
        }
        if (L.RoofScoop)
        {
            float z = (st + rr) * 0.5f - 0.08f;
            trim.Box(new Vector3(0, roofTop + 0.04f, z), new Vector3(_w * 0.2f, 0.08f, 0.36f));
            dark.Box(new Vector3(0, roofTop + 0.05f, z + 0.185f), new Vector3(_w * 0.16f, 0.05f, 0.01f));
        }
        if (L.SideIntakes)
            for (int s = -1; s <= 1; s += 2)
            {
                float z = _rearAxle + _arch + 0.28f, y = _clr + 0.32f;
                dark.Box(new Vector3(s * (HalfWidth(z, y) + 0.004f), y, z), new Vector3(0.03f, 0.18f, 0.42f));
            }
        if (L.Louvres && !_simple)
        {
            for (int k = 0; k < 5; k++)
            {
                // Slats start 0.08 behind the rear window's foot and step back by 0.1, each at the
                // hull's height there.
                float z = rb - 0.08f - k * 0.1f;
                dark.Box(new Vector3(0, TopAt(z) + 0.012f, z), new Vector3(_w * 0.46f, 0.02f, 0.05f));
            }
        }
        if (L.MudFlaps && !_simple)
            for (int s = -1; s <= 1; s += 2)
                under.Box(new Vector3(s * (_w * 0.5f - 0.14f), _clr + 0.02f, _rearAxle - _arch - 0.05f), new Vector3(0.24f, 0.26f, 0.02f));
        if (L.SideStripe)
            for (int s = -1; s <= 1; s += 2)
            {
                float y = (_clr + TopAt(0)) * 0.5f + 0.08f;
                float z0 = _rearAxle + _arch + 0.04f, z1 = _frontAxle - _arch - 0.04f;
                // One straight box fits because HalfWidth does not taper between the axles, so the
                // width at z = 0 holds along the stripe.
                trim.Box(new Vector3(s * (HalfWidth(0, y) + 0.003f), y, (z0 + z1) * 0.5f), new Vector3(0.01f, 0.1f, z1 - z0));
            }
        if (L.Ducktail)
        {
            float z = rear + 0.12f, y = TopAt(z);
            var lip = new List<Vector2> { new(z - 0.16f, y - 0.03f), new(rear + 0.02f, y - 0.03f), new(rear + 0.01f, y + 0.06f) };
            // The width function ignores its arguments, giving the wedge one width throughout; its
            // base is sunk 0.03 into the deck.
            Extrude(paint, lip, (zz, yy) => HalfWidth(z, y) - 0.03f, 0.01f);
        }
        if (_simple) return;
        // door handles and the shut lines of the doors
        float doorFront = sb - 0.05f, doorRear = L.BPillar ? rb + (sb - rb) * 0.2f : rb + (sb - rb) * 0.35f;
        // The bed begins at the cab's rear, so a pickup's door runs almost to that point whatever
        // the pillar choice gave.
        if (L.Bed) doorRear = rb + 0.05f;
        float hy = TopAt((doorFront + doorRear) * 0.5f) - 0.12f;
        for (int s = -1; s <= 1; s += 2)
        {
            chrome.Box(new Vector3(s * (HalfWidth(doorRear + 0.15f, hy) + 0.006f), hy, doorRear + 0.15f), new Vector3(0.02f, 0.03f, 0.14f));
            float x = s * (HalfWidth(doorFront, hy) + 0.002f);
            // The shut line runs from 0.06 above the clearance to 0.04 above the handle: hy 0.7
            // and clearance 0.2 give 0.26 to 0.74.
            dark.Box(new Vector3(x, (hy + _clr + 0.1f) * 0.5f, doorFront), new Vector3(0.008f, hy - _clr - 0.02f, 0.012f));
            float xr = s * (HalfWidth(doorRear, hy) + 0.002f);
            dark.Box(new Vector3(xr, (hy + _clr + 0.1f) * 0.5f, doorRear), new Vector3(0.008f, hy - _clr - 0.02f, 0.012f));
        }
    }
}
