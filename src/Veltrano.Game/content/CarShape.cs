using System.Numerics;

namespace Veltrano.Game.content;

/// <summary>
/// The geometry of one car body: the hull's outline with its wheel arches, the width at every point,
/// and the builders of each region (hull, glasshouse, front, rear, extras). Local frame: +Z the front,
/// y = 0 the ground.
/// </summary>
internal sealed partial class CarShape
{
    private const float Bevel = 0.045f;
    private readonly CarLook _look;
    private readonly float _w, _h, _l, _r, _clr;
    private readonly float _frontAxle, _rearAxle, _arch;
    private readonly List<Vector2> _top;
    private readonly List<Vector2> _outline;
    /// <summary>The look for a few tens of metres away: no bevels, fewer arch segments, no small details.</summary>
    private readonly bool _simple;

    public CarShape(CarEntry entry, CarLook look, bool simple = false)
    {
        _look = look;
        _simple = simple;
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
        // from afar a point that bends the line by less than a centimetre and a half is not seen
        if (simple) top = CarMeshBuilder.Simplify(top, 0.015f);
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
        int steps = _simple ? 5 : 9;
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

    /// <summary>A panel from a side outline: with bevelled edges, or plain in the simpler look.</summary>
    private void Extrude(CarMeshBuilder b, IReadOnlyList<Vector2> outline, Func<float, float, float> halfWidth, float bevel)
    {
        if (_simple) b.PlainExtrude(outline, halfWidth);
        else b.BevelExtrude(outline, halfWidth, bevel);
    }

    public void Hull(CarMeshBuilder paint, CarMeshBuilder under)
    {
        Extrude(paint, _outline, HalfWidth, Bevel);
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
            if (!_simple) under.Box(new Vector3(0, _r + _arch - 0.02f, axle), new Vector3(inner * 2f, 0.02f, _arch * 1.6f));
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
        Extrude(glass, cabin, Half, 0.03f);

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
        if (cap.Count >= 3) Extrude(paint, cap, (z, y) => CabinHalf(y, baseY, roof) + 0.014f, 0.025f);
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
            if (_simple) continue;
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
}
