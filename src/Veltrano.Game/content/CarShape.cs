using System.Numerics;

namespace Veltrano.Game.content;

/// <summary>
/// The geometry of one car body: the hull's outline with its wheel arches, the width at every point,
/// and the builders of each region (hull, glasshouse, front, rear, extras). Local frame: +Z the front,
/// y = 0 the ground.
/// </summary>
internal sealed class CarShape
{
    private const float Bevel = 0.045f;
    private readonly CarLook _look;
    private readonly float _w, _h, _l, _r, _clr;
    private readonly float _frontAxle, _rearAxle, _arch;
    private readonly List<Vector2> _top;
    private readonly List<Vector2> _outline;

    public CarShape(CarEntry entry, CarLook look)
    {
        _look = look;
        var size = entry.Setup.BodySize;
        _w = size.X; _h = size.Y; _l = size.Z;
        _r = entry.Setup.WheelRadius;
        _clr = look.Clearance;
        _frontAxle = entry.Setup.Wheelbase * 0.5f;
        _rearAxle = -entry.Setup.Wheelbase * 0.5f;
        _arch = _r + 0.055f;

        var top = look.Top.Select(p => new Vector2(p.X * _l, p.Y)).ToList();
        top = CarMeshBuilder.Smooth(top, 1);
        // the bonnet and the deck stand clear of the arches: the fenders rise over the wheels
        float fender = _r + _arch + 0.035f;
        for (int i = 1; i + 1 < top.Count; i++)
        {
            foreach (float axle in new[] { _frontAxle, _rearAxle })
            {
                float d = MathF.Abs(top[i].X - axle);
                if (d < _arch + 0.12f) top[i] = new Vector2(top[i].X, MathF.Max(top[i].Y, fender - 0.05f * MathF.Max(0, d - _arch)));
            }
        }
        if (look.Smoothness > 1) top = CarMeshBuilder.Smooth(top, look.Smoothness - 1);
        _top = top;

        // the underside from the tail to the nose, with the two arches
        var bottom = new List<Vector2>();
        bottom.Add(new Vector2(_rearAxle - _arch - 0.12f, _clr + 0.05f));
        AddArch(bottom, _rearAxle);
        AddArch(bottom, _frontAxle);
        bottom.Add(new Vector2(_frontAxle + _arch + 0.12f, _clr + 0.04f));
        _outline = new List<Vector2>(_top);
        _outline.AddRange(bottom);
    }

    public IReadOnlyList<Vector2> OutlinePoints => _outline;

    private void AddArch(List<Vector2> into, float axle)
    {
        float phi = MathF.Asin(Math.Clamp((_r - _clr) / _arch, 0f, 0.95f));
        const int steps = 9;
        for (int i = 0; i <= steps; i++)
        {
            float a = MathF.PI + phi - (MathF.PI + 2f * phi) * i / steps;
            into.Add(new Vector2(axle + _arch * MathF.Cos(a), _r + _arch * MathF.Sin(a)));
        }
    }

    // ---- measures -----------------------------------------------------------------------------------

    /// <summary>Half the body's width at length <paramref name="z"/> and height <paramref name="y"/>.</summary>
    public float HalfWidth(float z, float y)
    {
        float half = _w * 0.5f;
        float zf = z / _l;
        float fs = _frontAxle / _l + 0.04f, rs = _rearAxle / _l - 0.04f;
        float plan = 1f;
        if (zf > fs) { float t = Math.Clamp((zf - fs) / (0.5f - fs), 0f, 1f); plan -= _look.NoseTaper * t * t; }
        if (zf < rs) { float t = Math.Clamp((rs - zf) / (rs + 0.5f), 0f, 1f); plan -= _look.TailTaper * t * t; }
        float lean = y > 0.6f ? 1f - 0.06f * Math.Clamp((y - 0.6f) / 0.4f, 0f, 1.5f) : 1f;
        // the lower body tucks in, most of all under the tail, so the tyres show beside it from behind
        float tuck = y < 0.5f ? (0.5f - y) / 0.35f : 0f;
        float tuckShare = zf < rs ? 0.1f : 0.04f;
        lean -= tuckShare * Math.Clamp(tuck, 0f, 1f);
        return half * plan * lean;
    }

    /// <summary>The hull's top at length <paramref name="z"/>.</summary>
    public float TopAt(float z)
    {
        float best = _clr;
        for (int i = 0; i + 1 < _top.Count; i++)
        {
            var a = _top[i]; var b = _top[i + 1];
            float lo = MathF.Min(a.X, b.X), hi = MathF.Max(a.X, b.X);
            if (z < lo || z > hi || hi - lo < 1e-5f) continue;
            float t = (z - a.X) / (b.X - a.X);
            best = MathF.Max(best, a.Y + (b.Y - a.Y) * t);
        }
        return best;
    }

    /// <summary>Where the hull's front (or rear) face is at height <paramref name="y"/>, and its outward normal in (z, y).</summary>
    public (float Z, Vector2 Normal) Face(float y, bool front)
    {
        float bestZ = 0f;
        var normal = new Vector2(front ? 1 : -1, 0);
        bool found = false;
        for (int i = 0; i + 1 < _top.Count; i++)
        {
            var a = _top[i]; var b = _top[i + 1];
            float lo = MathF.Min(a.Y, b.Y), hi = MathF.Max(a.Y, b.Y);
            if (y < lo || y > hi || hi - lo < 1e-5f) continue;
            float t = (y - a.Y) / (b.Y - a.Y);
            float z = a.X + (b.X - a.X) * t;
            if (found && (front ? z <= bestZ : z >= bestZ)) continue;
            found = true;
            bestZ = z;
            var d = Vector2.Normalize(b - a);
            normal = new Vector2(d.Y, -d.X);
            if (front ? normal.X < 0 : normal.X > 0) normal = -normal;
        }
        if (!found) bestZ = front ? _l * 0.5f : -_l * 0.5f;
        return (bestZ, normal);
    }

    public (float DeckZ, float DeckY, float LipZ, float LipY) Deck()
    {
        float rb = _look.RearBase * _l;
        float lipZ = -_l * 0.5f + 0.18f;
        if (rb + _l * 0.5f < 0.12f * _l)
        {
            // a hatch or an estate has no boot lid: wings go on the roof's rear edge
            float z = _look.RoofRear * _l + 0.14f;
            return (z, _h - _look.RoofDrop - 0.1f, lipZ, TopAt(lipZ));
        }
        float deckZ = (rb - _l * 0.5f) * 0.5f;
        return (deckZ, TopAt(deckZ), lipZ, TopAt(lipZ));
    }

    // ---- hull ---------------------------------------------------------------------------------------

    public void Hull(CarMeshBuilder paint, CarMeshBuilder under)
    {
        paint.BevelExtrude(_outline, HalfWidth, Bevel);
        // the wheel wells' inner walls, so the arches do not show through the car
        float inner = _w * 0.5f - 0.27f;
        foreach (float axle in new[] { _frontAxle, _rearAxle })
        {
            var well = new List<Vector2>();
            AddArch(well, axle);
            var tri = CarMeshBuilder.EarClip(well);
            for (int s = -1; s <= 1; s += 2)
            {
                var idx = well.Select(p => under.Vertex(new Vector3(s * inner, p.Y, p.X), new Vector3(s, 0, 0))).ToArray();
                foreach (var (a, b, c) in tri) under.Triangle(idx[a], idx[b], idx[c], new Vector3(s, 0, 0));
            }
            // the arch's roof seen from below
            under.Box(new Vector3(0, _r + _arch - 0.02f, axle), new Vector3(inner * 2f, 0.02f, _arch * 1.6f));
        }
        // a dark floor between the sills
        under.Box(new Vector3(0, _clr + 0.02f, (_frontAxle + _rearAxle) * 0.5f), new Vector3(_w * 0.86f, 0.03f, _frontAxle - _rearAxle - _arch * 2f));
    }

    // ---- cabin --------------------------------------------------------------------------------------

    private float CabinHalf(float y, float baseY, float roofY)
    {
        float t = Math.Clamp((y - baseY) / MathF.Max(0.05f, roofY - baseY), 0f, 1f);
        return _w * 0.5f * _look.CabinWidth * (1f - (1f - _look.CabinTop) * t);
    }

    public void Glasshouse(CarMeshBuilder glass, CarMeshBuilder paint, CarMeshBuilder trim)
    {
        float sb = _look.ScreenBase * _l, st = _look.ScreenTop * _l, rr = _look.RoofRear * _l, rb = _look.RearBase * _l;
        float yFront = TopAt(sb) - 0.03f, yRear = TopAt(rb) - 0.03f;
        float baseY = MathF.Min(yFront, yRear);
        float roof = _h - 0.015f - _look.RoofDrop;
        var line = CarMeshBuilder.Smooth(new List<Vector2> { new(sb, yFront), new(st, roof), new(rr, roof), new(rb, yRear) }, 2, 0.2f);
        var cabin = new List<Vector2>(line);
        float Half(float z, float y) => CabinHalf(y, baseY, roof);
        glass.BevelExtrude(cabin, Half, 0.03f);

        // the painted roof over the glass
        float cut = roof - 0.07f;
        var cap = new List<Vector2>();
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = line[i]; var b = line[i + 1];
            if (a.Y >= cut) cap.Add(a + new Vector2(0, 0.016f));
            if ((a.Y < cut) != (b.Y < cut))
            {
                float t = (cut - a.Y) / (b.Y - a.Y);
                cap.Add(Vector2.Lerp(a, b, t) + new Vector2(0, 0.0f));
            }
        }
        if (line[^1].Y >= cut) cap.Add(line[^1] + new Vector2(0, 0.016f));
        if (cap.Count >= 3) paint.BevelExtrude(cap, (z, y) => CabinHalf(y, baseY, roof) + 0.014f, 0.025f);
        float capFront = cap.Count > 0 ? cap.Max(p => p.X) : st, capRear = cap.Count > 0 ? cap.Min(p => p.X) : rr;

        // pillars
        Vector3 Side(float s, float z, float y, float outset) => new(s * (CabinHalf(y, baseY, roof) + outset), y, z);
        for (int s = -1; s <= 1; s += 2)
        {
            var facing = new Vector3(s, 0, 0);
            paint.Beam(Side(s, sb, yFront + 0.02f, 0.0f), Side(s, capFront - 0.02f, cut, 0.004f), 0.07f, facing, 0.05f);
            paint.Beam(Side(s, rb, yRear + 0.02f, 0.0f), Side(s, capRear + 0.02f, cut, 0.004f), _look.RoofRear - _look.RearBase < 0.05f ? 0.09f : 0.07f, facing, 0.05f);
            if (_look.BPillar)
            {
                float zb = capRear + (capFront - capRear) * 0.48f;
                paint.Beam(Side(s, zb, baseY + 0.02f, 0.006f), Side(s, zb, cut, 0.006f), 0.07f, facing, 0.03f);
            }
            // a door mirror on a short arm at the foot of the windscreen
            float mz = sb - 0.1f, my = yFront + 0.09f;
            var root = new Vector3(s * (CabinHalf(my, baseY, roof) - 0.01f), my, mz);
            float reach = MathF.Max(0.12f, HalfWidth(mz, my) + 0.05f - MathF.Abs(root.X));
            var head = root + new Vector3(s * reach, 0.03f, -0.02f);
            trim.Beam(root, head, 0.03f, Vector3.UnitY);
            trim.Box(head + new Vector3(s * 0.03f, 0.02f, 0), new Vector3(0.09f, 0.09f, 0.13f));
        }
    }

    public void OpenCockpit(CarMeshBuilder glass, CarMeshBuilder trim, CarMeshBuilder interior, CarMeshBuilder paint)
    {
        float sb = _look.ScreenBase * _l, st = _look.ScreenTop * _l, rb = _look.RearBase * _l;
        float y0 = TopAt(sb) - 0.02f, y1 = _h - 0.02f;
        float halfBase = HalfWidth(sb, y0) * 0.86f, halfTop = halfBase * 0.9f;
        var screen = new List<Vector2> { new(sb, y0), new(sb + 0.04f, y0), new(st + 0.04f, y1), new(st, y1) };
        glass.BevelExtrude(screen, (z, y) => halfBase + (halfTop - halfBase) * Math.Clamp((y - y0) / (y1 - y0), 0, 1), 0.01f);
        for (int s = -1; s <= 1; s += 2)
            trim.Beam(new Vector3(s * halfBase, y0, sb + 0.02f), new Vector3(s * halfTop, y1, st + 0.02f), 0.05f, new Vector3(s, 0, 0));
        trim.Beam(new Vector3(-halfTop, y1, st + 0.02f), new Vector3(halfTop, y1, st + 0.02f), 0.05f, Vector3.UnitY);
        // the cockpit: a dark well, two seats and roll hoops behind them
        float midZ = (sb + rb) * 0.5f, deck = TopAt(midZ);
        interior.Box(new Vector3(0, deck + 0.006f, midZ), new Vector3(HalfWidth(midZ, deck) * 1.5f, 0.012f, (sb - rb) * 0.92f));
        float seatZ = rb + 0.35f;
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * _w * 0.2f;
            interior.Box(new Vector3(x, deck + 0.12f, seatZ + 0.2f), new Vector3(_w * 0.26f, 0.1f, 0.42f));
            interior.Beam(new Vector3(x, deck + 0.05f, seatZ), new Vector3(x, deck + 0.46f, seatZ - 0.1f), _w * 0.26f, Vector3.UnitZ, 0.12f);
            paint.Beam(new Vector3(x, deck, rb + 0.06f), new Vector3(x, deck + 0.22f, rb + 0.02f), _w * 0.24f, Vector3.UnitZ, 0.1f);
        }
    }

    public void LoadBed(CarMeshBuilder paint, CarMeshBuilder under)
    {
        float front = _look.RearBase * _l - 0.02f, rear = -_l * 0.5f + 0.01f;
        float floor = TopAt((front + rear) * 0.5f);
        float top = _look.Top[3].Y + 0.02f;
        float len = front - rear, mid = (front + rear) * 0.5f;
        for (int s = -1; s <= 1; s += 2)
        {
            float x = s * (HalfWidth(mid, floor) - 0.05f);
            paint.Box(new Vector3(x, (floor + top) * 0.5f, mid), new Vector3(0.1f, top - floor, len));
        }
        paint.Box(new Vector3(0, (floor + top) * 0.5f, rear + 0.05f), new Vector3(HalfWidth(rear, floor) * 2f - 0.02f, top - floor, 0.1f));
        paint.Box(new Vector3(0, (floor + top) * 0.5f, front - 0.04f), new Vector3(HalfWidth(front, floor) * 2f - 0.1f, top - floor, 0.08f));
        under.Box(new Vector3(0, floor + 0.006f, mid), new Vector3(HalfWidth(mid, floor) * 2f - 0.22f, 0.012f, len - 0.14f));
    }

    // ---- front --------------------------------------------------------------------------------------

    /// <summary>A thin block lying on the hull's front or rear face at height <paramref name="y"/>.</summary>
    private static void OnFace(CarMeshBuilder b, (float Z, Vector2 Normal) face, float x, float y, float width, float height, float depth, float proud)
    {
        var n = new Vector3(0, face.Normal.Y, face.Normal.X);
        var up = Vector3.Normalize(new Vector3(0, face.Normal.X, -face.Normal.Y));
        if (up.Y < 0) up = -up;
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
                float width = MathF.Min(size.X * _w, halfAt * 2f - 0.16f);
                yield return (0, width);
                break;
            }
            case LampStyle.TwinRound:
            case LampStyle.Quad:
                for (int s = -1; s <= 1; s += 2)
                {
                    yield return (s * (edge - size.X * 0.5f), size.X);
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

        bool inGrille = L.GrilleWidth > 0.7f;
        float gy = inGrille ? L.HeadY : L.HeadY - L.HeadSize.Y * 0.5f - L.GrilleHeight * 0.5f - 0.03f;
        var gFace = Face(gy, true);
        OnFace(grille, gFace, 0, gy, L.GrilleWidth * HalfWidth(gFace.Z, gy) * 2f, L.GrilleHeight, 0.05f, inGrille ? 0.01f : 0.012f);
        if (L.Bed) OnFace(chrome, gFace, 0, gy, L.GrilleWidth * HalfWidth(gFace.Z, gy) * 2f + 0.06f, 0.03f, 0.06f, 0.02f);

        // bumper, lower intake and the plate
        float by = L.Top[0].Y + 0.08f;
        var bFace = Face(by, true);
        float bHalf = HalfWidth(bFace.Z, by);
        OnFace(trim, bFace, 0, by, bHalf * 2f - 0.04f, 0.1f, 0.12f, 0.03f);
        OnFace(plate, Face(by + 0.1f, true), 0, by + 0.1f, 0.5f, 0.11f, 0.02f, 0.015f);
        for (int s = -1; s <= 1; s += 2)
            OnFace(indicator, Face(by + 0.09f, true), s * (bHalf - 0.14f), by + 0.09f, 0.12f, 0.04f, 0.02f, 0.01f);
    }

    // ---- rear ---------------------------------------------------------------------------------------

    public List<Vector3> Rear(CarMeshBuilder tail, CarMeshBuilder trim, CarMeshBuilder plate, CarMeshBuilder exhaust, CarMeshBuilder under, CarMeshBuilder lens)
    {
        var L = _look;
        // a pickup's lamps stand on the bed's rear corners, beside the tailgate
        var face = L.Bed ? (-_l * 0.5f + 0.005f, new Vector2(-1, 0)) : Face(L.TailY, false);
        float half = HalfWidth(face.Item1, L.TailY);
        foreach (var (x, w) in Lamps(L.Tail, L.TailSize, half))
        {
            OnFace(tail, face, x, L.TailY, w, L.TailSize.Y, 0.05f, 0.02f);
            // a red lens round each lamp, so the cluster reads as a tail light even when the lamp is off
            OnFace(lens, face, x, L.TailY, w + 0.05f, L.TailSize.Y + 0.05f, 0.04f, 0.012f);
        }

        float by = L.Top[^1].Y + 0.07f;
        var bFace = Face(by, false);
        float bHalf = HalfWidth(bFace.Z, by);
        OnFace(trim, bFace, 0, by, bHalf * 2f - 0.04f, 0.1f, 0.12f, 0.03f);
        float py = MathF.Min(L.TailY - L.TailSize.Y * 0.5f - 0.1f, by + 0.16f);
        OnFace(plate, Face(py, false), 0, py, 0.5f, 0.11f, 0.02f, 0.012f);

        // the diffuser between the rear wheels, then the pipes under the bumper
        float rearEnd = -_l * 0.5f;
        under.Box(new Vector3(0, by - 0.1f, rearEnd + 0.3f), new Vector3(_w * 0.5f, 0.04f, 0.4f));
        var tips = new List<Vector3>();
        float py2 = MathF.Max(_clr + 0.06f, by - 0.12f);
        for (int i = 0; i < L.Exhausts; i++)
        {
            float x = L.Exhausts switch
            {
                1 => _w * 0.3f,
                2 => (i == 0 ? -1 : 1) * _w * 0.3f,
                _ => (i < 2 ? -1 : 1) * _w * (0.24f + 0.09f * (i % 2)),
            };
            float z0 = Face(py2, false).Z;
            if (z0 > rearEnd + 0.4f) z0 = rearEnd + 0.1f;
            exhaust.Beam(new Vector3(x, py2, z0 + 0.3f), new Vector3(x, py2, z0 - 0.06f), 0.09f, Vector3.UnitY);
            tips.Add(new Vector3(x, py2, z0 - 0.12f));
        }
        return tips;
    }

    // ---- extras -------------------------------------------------------------------------------------

    /// <summary>A thin strip laid along the top line between two lengths, <paramref name="x0"/> to <paramref name="x1"/> across.</summary>
    private void StripAlong(CarMeshBuilder b, IReadOnlyList<Vector2> line, float zFrom, float zTo, float x0, float x1, float lift)
    {
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = line[i]; var c = line[i + 1];
            float lo = MathF.Min(a.X, c.X), hi = MathF.Max(a.X, c.X);
            if (hi < zFrom || lo > zTo) continue;
            var d = Vector2.Normalize(c - a);
            var n = new Vector2(d.Y, -d.X);
            if (n.Y < 0) n = -n;
            var up = new Vector3(0, n.Y, n.X) * lift;
            b.FlatQuad(new Vector3(x0, a.Y, a.X) + up, new Vector3(x1, a.Y, a.X) + up, new Vector3(x1, c.Y, c.X) + up, new Vector3(x0, c.Y, c.X) + up,
                new Vector3(0, n.Y, n.X));
        }
    }

    public void Extras(CarMeshBuilder paint, CarMeshBuilder trim, CarMeshBuilder dark, CarMeshBuilder chrome, CarMeshBuilder lamp, CarMeshBuilder under)
    {
        var L = _look;
        float sb = L.ScreenBase * _l, rb = L.RearBase * _l, st = L.ScreenTop * _l, rr = L.RoofRear * _l, roofTop = _h - L.RoofDrop;
        float front = _l * 0.5f, rear = -_l * 0.5f;
        float hoodZ = (front + sb) * 0.5f;
        if (L.HoodScoop)
        {
            float y = TopAt(hoodZ);
            trim.Box(new Vector3(0, y + 0.05f, hoodZ - 0.1f), new Vector3(_w * 0.3f, 0.1f, _l * 0.16f));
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
        if (L.Louvres)
        {
            for (int k = 0; k < 5; k++)
            {
                float z = rb - 0.08f - k * 0.1f;
                dark.Box(new Vector3(0, TopAt(z) + 0.012f, z), new Vector3(_w * 0.46f, 0.02f, 0.05f));
            }
        }
        if (L.MudFlaps)
            for (int s = -1; s <= 1; s += 2)
                under.Box(new Vector3(s * (_w * 0.5f - 0.14f), _clr + 0.02f, _rearAxle - _arch - 0.05f), new Vector3(0.24f, 0.26f, 0.02f));
        if (L.SideStripe)
            for (int s = -1; s <= 1; s += 2)
            {
                float y = (_clr + TopAt(0)) * 0.5f + 0.08f;
                float z0 = _rearAxle + _arch + 0.04f, z1 = _frontAxle - _arch - 0.04f;
                trim.Box(new Vector3(s * (HalfWidth(0, y) + 0.003f), y, (z0 + z1) * 0.5f), new Vector3(0.01f, 0.1f, z1 - z0));
            }
        if (L.Ducktail)
        {
            float z = rear + 0.12f, y = TopAt(z);
            var lip = new List<Vector2> { new(z - 0.16f, y - 0.03f), new(rear + 0.02f, y - 0.03f), new(rear + 0.01f, y + 0.06f) };
            paint.BevelExtrude(lip, (zz, yy) => HalfWidth(z, y) - 0.03f, 0.01f);
        }
        // door handles and the shut lines of the doors
        float doorFront = sb - 0.05f, doorRear = L.BPillar ? rb + (sb - rb) * 0.2f : rb + (sb - rb) * 0.35f;
        if (L.Bed) doorRear = rb + 0.05f;
        float hy = TopAt((doorFront + doorRear) * 0.5f) - 0.12f;
        for (int s = -1; s <= 1; s += 2)
        {
            chrome.Box(new Vector3(s * (HalfWidth(doorRear + 0.15f, hy) + 0.006f), hy, doorRear + 0.15f), new Vector3(0.02f, 0.03f, 0.14f));
            float x = s * (HalfWidth(doorFront, hy) + 0.002f);
            dark.Box(new Vector3(x, (hy + _clr + 0.1f) * 0.5f, doorFront), new Vector3(0.008f, hy - _clr - 0.02f, 0.012f));
            float xr = s * (HalfWidth(doorRear, hy) + 0.002f);
            dark.Box(new Vector3(xr, (hy + _clr + 0.1f) * 0.5f, doorRear), new Vector3(0.008f, hy - _clr - 0.02f, 0.012f));
        }
    }
}
