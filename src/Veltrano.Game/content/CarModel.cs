/*
 * Turns a catalogue entry into the visible body of a car. Build scales the StyleShape proportions
 * of the car's style by its real size, extrudes hull, cabin and roof from side profiles, adds
 * boxes and cylinders for the details, and returns the parts other code needs. AddStyleDetails and
 * BuildSpoiler are steps of Build, and Piece and Box create the objects. BuildWheelVisuals comes
 * after Build, because it takes the wheel anchors from the returned parts. Materials come from the
 * runtime's shared CarMaterials, so cars with the same index share their paint.
 */
using System.Globalization;
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;

namespace Veltrano.Game.content;

/// <summary>
/// What <see cref="CarModel.Build"/> made: the body and the parts other components look for.
/// Positions are local to the parent the model was built under: +Z is the front, y = 0 the ground
/// under the tyres.
/// </summary>
/// <param name="Body">Root of the body meshes ("Body").</param>
/// <param name="Spoilers">The spoiler variants; entry 0 is the empty "no spoiler" object. Empty for cars without spoilers. All start hidden.</param>
/// <param name="Taillights">The "Taillights" object; its renderer uses the shared tail-light material until braking takes a copy.</param>
/// <param name="Headlights">The "Headlights" object (both lamps).</param>
/// <param name="ExhaustPoints">Empty objects at the exhaust tips, facing backwards, where flames go.</param>
/// <param name="WheelAnchors">Wheel centres: front left, front right, rear left, rear right.</param>
public sealed record CarModelParts(
    GameObject Body,
    IReadOnlyList<GameObject> Spoilers,
    GameObject Taillights,
    GameObject Headlights,
    IReadOnlyList<GameObject> ExhaustPoints,
    IReadOnlyList<Vector3> WheelAnchors,
    float WheelRadius,
    float WheelWidth);

/// <summary>
/// Builds a car's body from its catalogue entry: panels extruded from a side profile in the car's
/// body style, glass, lights, trim, exhausts and the spoiler variants. Wheels and running gear are
/// the vehicle package's; <see cref="BuildWheelVisuals"/> adds plain wheels where no vehicle is built.
/// </summary>
public static class CarModel
{
    /// <summary>Wheel width used for the anchors and the plain wheels.</summary>
    public const float WheelWidth = 0.26f;

    /// <summary>
    /// Creates a new "Body" under the parent on each call and does not look for an earlier one. The
    /// entry's Index must be valid for the catalogue, since paint and trim are looked up by it.
    /// </summary>
    public static CarModelParts Build(Runtime rt, CarEntry entry, GameObject parent)
    {
        // The checks come before the first object is created, so a null argument leaves nothing
        // half built in the scene.
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(parent);
        // These are the runtime's shared objects and not copies: painting one of them recolours
        // the other parts that use it.
        var mats = CarMaterials.For(rt);
        var shape = StyleShape.For(entry.Style);
        // X is the width, Y the height and Z the length; the fractions in StyleShape are
        // multiplied by these.
        var size = entry.Setup.BodySize;
        float w = size.X, h = size.Y, l = size.Z;
        float r = entry.Setup.WheelRadius;

        var body = rt.CreateObject("Body", parent);
        var paint = mats.Body(entry.Index);
        var trim = mats.Trim(entry.Index);

        // ---- hull --------------------------------------------------------------------------------
        float clr = shape.Clearance;
        // The belt is the height where the hull ends and the glass begins. For Civetta it is 0.57
        // * 1.4 = 0.798. The clearance above is used unscaled, so a taller body does not raise the
        // floor.
        float belt = shape.Belt * h;
        var hull = new[]
        {
            new Vector2(-0.5f * l, clr),
            new Vector2(0.5f * l, clr),
            new Vector2(0.5f * l, shape.Nose * h),
            new Vector2((0.5f - shape.NoseRound) * l, shape.HoodFront * h),
            new Vector2(shape.WindscreenBase * l, belt),
            new Vector2(shape.RearWindowBase * l, belt),
            new Vector2((-0.5f + shape.TailRound) * l, shape.Deck * h),
            new Vector2(-0.5f * l, shape.Tail * h),
        };
        // In a profile point X runs along the car and Y is the height. The hull points go forward
        // along the floor and return over bonnet, belt and tail; the other profiles in this class
        // run the same way round, so keep that order when adding points. The two last numbers are
        // half widths, the second narrowed by HullTopWidth.
        Piece(body, "Hull", CarShapeMesh.Extrude("Hull " + entry.Style, hull, w * 0.5f, w * 0.5f * shape.HullTopWidth), paint);

        // ---- cabin ---------------------------------------------------------------------------------
        float roofY = h;
        // Only the Roadster style sets Open. Its parts rise a fixed distance above the belt, so
        // the body height reaches them only through the belt.
        if (shape.Open)
        {
            // roadster: a raked windscreen, two seats and roll hoops
            var screen = new[]
            {
                new Vector2(shape.WindscreenBase * l, belt - 0.02f),
                new Vector2((shape.WindscreenBase + 0.03f) * l, belt - 0.02f),
                new Vector2((shape.WindscreenTop + 0.01f) * l, belt + 0.30f),
                new Vector2(shape.WindscreenTop * l, belt + 0.30f),
            };
            // The screen starts 0.02 below the belt so that its foot is sunk into the hull and
            // leaves no gap.
            Piece(body, "Windscreen", CarShapeMesh.Extrude("Roadster screen", screen, w * 0.42f, w * 0.38f), mats.Glass);
            // Seats stand behind the top of the windscreen by 12% of the length: for Brezza (0.04
            // - 0.12) * 4.0 = -0.32.
            float seatZ = (shape.WindscreenTop - 0.12f) * l;
            // The side loops in this class use s = -1 for the left (negative X) and s = 1 for the
            // right.
            for (int s = -1; s <= 1; s += 2)
            {
                Box(body, s < 0 ? "SeatLeft" : "SeatRight", mats.Interior, new Vector3(s * w * 0.2f, belt + 0.08f, seatZ), new Vector3(w * 0.28f, 0.34f, 0.16f));
                Box(body, s < 0 ? "HoopLeft" : "HoopRight", trim, new Vector3(s * w * 0.2f, belt + 0.16f, seatZ - 0.16f), new Vector3(w * 0.26f, 0.3f, 0.07f));
            }
            // A thin dark plate that stands in for the cockpit opening. Its centre is 0.005 above
            // the belt and its thickness 0.02, so it shows through the hull's top; it covers 90%
            // of the distance between windscreen base and rear window base.
            Box(body, "Cockpit", mats.Interior, new Vector3(0, belt + 0.005f, (shape.WindscreenBase + shape.RearWindowBase) * 0.5f * l),
                new Vector3(w * 0.74f, 0.02f, (shape.WindscreenBase - shape.RearWindowBase) * l * 0.9f));
            roofY = belt + 0.3f;
        }
        else
        {
            // The lower edge dips 0.01 into the hull to close the seam at the belt.
            var cabin = new[]
            {
                new Vector2(shape.RearWindowBase * l, belt - 0.01f),
                new Vector2(shape.WindscreenBase * l, belt - 0.01f),
                new Vector2(shape.WindscreenTop * l, h),
                new Vector2(shape.RoofRear * l, h),
            };
            Piece(body, "Cabin", CarShapeMesh.Extrude("Cabin " + entry.Style, cabin, w * 0.5f * shape.CabinWidth, w * 0.5f * shape.CabinWidth * 0.84f), mats.Glass);
            // the painted roof panel over the glass
            float t = 0.2f; // share of the cabin height the roof panel covers
            // Lower edge of the painted panel. For Civetta: 1.4 - (1.4 - 0.798) * 0.2 = 1.2796.
            float yLow = h - (h - belt) * t;
            // Moves from the top of the windscreen towards its base by the same share as the
            // height, so the panel's edge follows the slope of the glass. For Civetta: (0.06 +
            // 0.16 * 0.2) * 3.9 = 0.3588.
            float zFrontLow = Lerp(shape.WindscreenTop, shape.WindscreenBase, t) * l;
            float zRearLow = Lerp(shape.RoofRear, shape.RearWindowBase, t) * l;
            // The margins of 0.01 and 0.015 keep the panel outside the glass; faces in the same
            // plane would flicker.
            var roof = new[]
            {
                new Vector2(zRearLow - 0.01f, yLow),
                new Vector2(zFrontLow + 0.01f, yLow),
                new Vector2(shape.WindscreenTop * l + 0.01f, h + 0.015f),
                new Vector2(shape.RoofRear * l - 0.01f, h + 0.015f),
            };
            // The cabin narrows to 0.84 of its half width at the top, so 0.86 plus the margin
            // keeps the panel just outside it. For Civetta the cabin's top half width is 0.6804
            // and the panel's is 0.7016.
            float roofHalf = w * 0.5f * shape.CabinWidth * 0.86f + 0.015f;
            Piece(body, "Roof", CarShapeMesh.Extrude("Roof " + entry.Style, roof, roofHalf + 0.01f, roofHalf - 0.01f), paint);
            // door mirrors
            for (int s = -1; s <= 1; s += 2)
                Box(body, s < 0 ? "MirrorLeft" : "MirrorRight", trim,
                    new Vector3(s * (w * 0.5f * shape.HullTopWidth + 0.03f), belt + 0.06f, (shape.WindscreenBase - 0.03f) * l), new Vector3(0.1f, 0.08f, 0.13f));
        }

        // ---- front: grille, splitter, head lights ---------------------------------------------------
        float front = 0.5f * l;
        float noseY = shape.Nose * h;
        // The lamps further down end 0.11 below the nose edge, so the grille starts 0.03 beneath
        // them.
        float grilleTop = noseY - 0.14f;
        // Takes 60% of the space down to the floor, but at least 0.06 for low noses. Saetta has
        // 0.19 - 0.14 = 0.05 of space, which would give 0.03, so the minimum applies; Civetta gets
        // 0.29 * 0.6 = 0.174.
        float grilleHeight = MathF.Max(0.06f, (grilleTop - clr) * 0.6f);
        // A box is placed by its centre, so half the grille's height is taken off its top. The
        // small forward offset leaves most of its depth in front of the nose face, where it can be
        // seen.
        Box(body, "Grille", mats.Grille, new Vector3(0, grilleTop - grilleHeight * 0.5f, front + 0.005f),
            new Vector3(w * shape.GrilleWidth, grilleHeight, 0.03f));
        Box(body, "Splitter", trim, new Vector3(0, clr + 0.02f, front - 0.02f), new Vector3(w * 0.92f, 0.05f, 0.12f));
        // The indicators go under this object too, so hiding it hides them together with the
        // lamps.
        var headlights = rt.CreateObject("Headlights", body);
        // the lamps sit on the nose face, just under its top edge
        float lampY = noseY - 0.07f;
        for (int s = -1; s <= 1; s += 2)
        {
            Box(headlights, s < 0 ? "HeadlightLeft" : "HeadlightRight", mats.Headlight,
                new Vector3(s * w * 0.33f, lampY, front + 0.008f), new Vector3(w * shape.HeadlightWidth, 0.08f, 0.02f));
            Box(headlights, s < 0 ? "IndicatorLeft" : "IndicatorRight", mats.Indicator,
                new Vector3(s * w * 0.44f, clr + 0.1f, front + 0.004f), new Vector3(w * 0.06f, 0.04f, 0.02f));
        }

        // ---- rear: tail lights, diffuser, exhausts ----------------------------------------------------
        float rear = -0.5f * l;
        float tailY = shape.Tail * h;
        var tail = rt.CreateObject("Taillights", body);
        // Set 0.006 behind the tail face; with a depth of 0.03 the bar stands out by 0.021.
        tail.Transform.LocalPosition = new Vector3(0, tailY - 0.07f, rear - 0.006f);
        // The renderer sits on the "Taillights" object itself and not on children as with the
        // headlights, so code that holds this object can reach the whole bar through one
        // component.
        var tailRenderer = tail.AddComponent<MeshRenderer>();
        tailRenderer.Mesh = Mesh.Box;
        // This material is shared by the cars of the runtime; changing it in place would light up
        // their tail lights as well.
        tailRenderer.Material = mats.Taillight;
        tailRenderer.Size = new Vector3(w * shape.TaillightWidth, 0.075f, 0.03f);
        Box(body, "Diffuser", mats.Underbody, new Vector3(0, clr + 0.06f, rear + 0.02f), new Vector3(w * 0.8f, 0.12f, 0.08f));
        var exhausts = new List<GameObject>();
        int pipes = shape.Exhausts;
        for (int i = 0; i < pipes; i++)
        {
            // One pipe goes to the right side and two go to either side. The last arm is laid out
            // for four: indices 0 to 3 give -0.22, -0.32, 0.22 and 0.32 of the width. A new count
            // needs its own arm to stay symmetrical.
            float x = pipes switch
            {
                1 => w * 0.3f,
                2 => (i == 0 ? -1 : 1) * w * 0.28f,
                _ => (i < 2 ? -1 : 1) * w * (0.22f + 0.1f * (i % 2)),
            };
            var pipe = Piece(body, "Exhaust" + i.ToString(CultureInfo.InvariantCulture), Mesh.Cylinder, mats.Exhaust, new Vector3(x, clr + 0.05f, rear - 0.03f),
                new Vector3(0.09f, 0.16f, 0.09f));
            // The cylinder's length runs along its local Y, so a quarter turn about X lays the
            // pipe along the car. Its 0.16 length then reaches 0.11 behind the tail.
            pipe.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
            // A child of the body and not of the pipe, so the pipe's quarter turn does not tilt
            // it.
            var point = rt.CreateObject("ExhaustPoint" + i.ToString(CultureInfo.InvariantCulture), body);
            // Lies 0.01 beyond the end of the pipe, so flames start outside the metal.
            point.Transform.LocalPosition = new Vector3(x, clr + 0.05f, rear - 0.12f);
            // The half turn about Y makes the point's own +Z look to the rear.
            point.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            exhausts.Add(point);
        }

        // ---- sides and underbody -----------------------------------------------------------------------
        float wb = entry.Setup.Wheelbase;
        float axleShift = shape.AxleShift * l;
        // Both axles move together by the shift, so their distance stays the wheelbase. For Saetta
        // the shift is -0.01 * 4.5 = -0.045, which puts the axles at 1.255 and -1.345.
        float frontAxle = wb * 0.5f + axleShift, rearAxle = -wb * 0.5f + axleShift;
        // The sill fills the gap between the tyres: axle distance less one radius at each end and
        // 0.1 of free space. The minimum of 0.2 keeps the box from getting a zero or negative
        // length with large wheels or a short wheelbase.
        float sillLength = MathF.Max(0.2f, frontAxle - rearAxle - 2f * r - 0.1f);
        for (int s = -1; s <= 1; s += 2)
            Box(body, s < 0 ? "SillLeft" : "SillRight", trim, new Vector3(s * (w * 0.5f + 0.005f), clr + 0.05f, (frontAxle + rearAxle) * 0.5f),
                new Vector3(0.03f, 0.09f, sillLength));
        Box(body, "Underbody", mats.Underbody, new Vector3(0, clr + 0.01f, 0), new Vector3(w * 0.9f, 0.04f, l * 0.96f));
        // Of the styles only Rally sets this; the racing stripes of Muscle are made in
        // AddStyleDetails.
        if (shape.Stripe)
        {
            for (int s = -1; s <= 1; s += 2)
                Box(body, s < 0 ? "StripeLeft" : "StripeRight", trim, new Vector3(s * (w * 0.5f + 0.004f), (clr + belt) * 0.55f, 0),
                    new Vector3(0.02f, 0.12f, l * 0.82f));
        }

        AddStyleDetails(rt, body, entry, shape, mats, belt);

        // ---- spoilers ---------------------------------------------------------------------------------------
        var spoilers = new List<GameObject>();
        // Without spoilers the list stays empty and no "Spoilers" object is made, so check the
        // count before indexing it.
        if (entry.HasSpoiler)
        {
            // Halfway between the rear window base and the rear end of the deck. For Rondine:
            // (-0.32 - 0.45) / 2 * 4.4 = -1.694.
            float deckZ = ((shape.RearWindowBase + (-0.5f + shape.TailRound)) * 0.5f) * l;
            // The deck may slope between the belt and its rear end; this takes a height 35% of the
            // way up from the deck. For Rondine: (0.58 + 0.02 * 0.35) * 1.25 = 0.73375.
            float deckY = (shape.Deck + (shape.Belt - shape.Deck) * 0.35f) * h;
            var root = rt.CreateObject("Spoilers", body);
            for (int i = 0; i < CarCatalog.SpoilerCount; i++)
            {
                var sp = BuildSpoiler(rt, root, i, mats, w, deckY, deckZ, rear + 0.18f, shape.Deck * h);
                // The variants share the same space on the boot, so they all start hidden and the
                // caller shows the chosen one. List position and variant number are the same.
                sp.SetActive(false);
                spoilers.Add(sp);
            }
        }

        // The order matters: BuildWheelVisuals names the wheels by position in this array. The
        // height equals the wheel radius, so the tyres touch the ground at y = 0.
        var anchors = new[]
        {
            new Vector3(-WheelX(entry), r, frontAxle),
            new Vector3(WheelX(entry), r, frontAxle),
            new Vector3(-WheelX(entry), r, rearAxle),
            new Vector3(WheelX(entry), r, rearAxle),
        };
        _ = roofY;
        return new CarModelParts(body, spoilers, tail, headlights, exhausts, anchors, r, WheelWidth);
    }

    /// <summary>
    /// Plain wheels (tyre, rim, hub) at the anchors, for a car shown without the vehicle package's
    /// running gear. Returns the four wheel objects, which spin about their local X axis.
    /// </summary>
    public static IReadOnlyList<GameObject> BuildWheelVisuals(Runtime rt, CarModelParts parts, GameObject parent)
    {
        var mats = CarMaterials.For(rt);
        var wheels = new List<GameObject>();
        // One name for each anchor, in the order Build returns them; adding an anchor needs a name
        // here too.
        string[] names = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };
        for (int i = 0; i < parts.WheelAnchors.Count; i++)
        {
            // The wheel object itself is not turned, only its pieces are, which keeps its local X
            // along the axle for spinning.
            var wheel = rt.CreateObject(names[i], parent);
            wheel.Transform.LocalPosition = parts.WheelAnchors[i];
            // Points outwards, -1 on the left and 1 on the right, so that rim, hub and spokes sit
            // towards the visible side.
            float side = MathF.Sign(parts.WheelAnchors[i].X);
            // Turns a cylinder's length from Y to X, the direction of the axle.
            var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
            float d = parts.WheelRadius * 2f;
            var tyre = Piece(wheel, "Tyre", Mesh.Cylinder, mats.Tyre, Vector3.Zero, new Vector3(d, parts.WheelWidth, d));
            tyre.Transform.LocalRotation = turned;
            // Narrower than the tyre, but moved out by 0.02: its face lies at 0.117 + 0.02 = 0.137
            // from the centre, just past the tyre's 0.13.
            var rim = Piece(wheel, "Rim", Mesh.Cylinder, mats.Rim, new Vector3(side * 0.02f, 0, 0), new Vector3(d * 0.68f, parts.WheelWidth * 0.9f, d * 0.68f));
            rim.Transform.LocalRotation = turned;
            // Its outer face lies at 0.127 + 0.015 = 0.142, a little beyond the rim, so the rim
            // does not cover it.
            var hub = Piece(wheel, "Hub", Mesh.Cylinder, mats.Grille, new Vector3(side * (parts.WheelWidth * 0.45f + 0.01f), 0, 0), new Vector3(d * 0.2f, 0.03f, d * 0.2f));
            hub.Transform.LocalRotation = turned;
            // Each bar passes through the centre and makes two arms, so five bars need only half a
            // turn between them: steps of 36 degrees give ten even arms.
            for (int k = 0; k < 5; k++)
            {
                var spoke = Piece(wheel, "Spoke" + k.ToString(CultureInfo.InvariantCulture), Mesh.Box, mats.Chrome,
                    new Vector3(side * (parts.WheelWidth * 0.45f), 0, 0), new Vector3(0.02f, d * 0.62f, 0.05f));
                spoke.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, k * MathF.PI / 5f);
            }
            wheels.Add(wheel);
        }
        return wheels;
    }

    /// <summary>
    /// Distance of a wheel centre from the car's middle line, the same for both axles.
    /// </summary>
    private static float WheelX(CarEntry entry)
    {
        // the tyre's outer face sits just outside the body side, so the wheel shows from the side
        float outside = entry.Setup.BodySize.X * 0.5f - WheelWidth * 0.5f + 0.015f;
        // The larger value wins, so a narrow track cannot hide the wheels inside the body. For
        // Civetta the body side asks for 0.9 - 0.13 + 0.015 = 0.785, and only a track wider than
        // 1.57 moves the wheels further out.
        return MathF.Max(entry.Setup.TrackWidth * 0.5f, outside);
    }

    /// <summary>
    /// Makes one variant, placed in the body's coordinates. The lip position serves variant 1, and
    /// the deck position serves the raised wings.
    /// </summary>
    private static GameObject BuildSpoiler(Runtime rt, GameObject root, int index, CarMaterials mats, float w,
        float deckY, float deckZ, float lipZ, float lipY)
    {
        var sp = rt.CreateObject("Spoiler" + index.ToString(CultureInfo.InvariantCulture), root);
        var wing = mats.Spoilers[0];
        var struts = mats.Spoilers[1];
        switch (index)
        {
            // The empty object is still returned, so "no spoiler" can be chosen by index like the
            // others.
            case 0:
                break; // no spoiler
            case 1:
            {
                // duck-tail lip on the boot lid
                var lip = new[] { new Vector2(lipZ - 0.22f, lipY - 0.01f), new Vector2(lipZ + 0.08f, lipY - 0.01f), new Vector2(lipZ - 0.14f, lipY + 0.09f) };
                // The lip's base runs from 0.04 behind the tail to 0.26 ahead of it, and its peak
                // is near the rear, which gives the upturned edge. It is sunk 0.01 into the deck.
                Piece(sp, "Lip", CarShapeMesh.Extrude("Spoiler lip", lip, w * 0.44f, w * 0.42f), wing);
                break;
            }
            case 2:
            {
                float y = deckY + 0.16f;
                Box(sp, "Wing", wing, new Vector3(0, y, deckZ - 0.05f), new Vector3(w * 0.82f, 0.04f, 0.3f));
                // Each strut is centred between deck and wing and as tall as their distance, so it
                // meets both at any wing height.
                for (int s = -1; s <= 1; s += 2)
                    Box(sp, s < 0 ? "StrutLeft" : "StrutRight", struts, new Vector3(s * w * 0.28f, (deckY + y) * 0.5f, deckZ - 0.05f), new Vector3(0.04f, y - deckY, 0.12f));
                break;
            }
            // Builds the tall wing for variant 3 and for any higher number, so raising
            // SpoilerCount without a new case only repeats it.
            default:
            {
                float y = deckY + 0.34f;
                // Unlike the other profiles this one is drawn around its own origin, so the object
                // has to be moved into place afterwards.
                var blade = new[] { new Vector2(-0.22f, -0.03f), new Vector2(0.2f, 0.0f), new Vector2(0.18f, 0.03f), new Vector2(-0.22f, 0.05f) };
                var wingObj = Piece(sp, "Wing", CarShapeMesh.Extrude("Spoiler blade", blade, w * 0.47f, w * 0.47f), wing);
                wingObj.Transform.LocalPosition = new Vector3(0, y, deckZ - 0.12f);
                for (int s = -1; s <= 1; s += 2)
                {
                    // The blade ends at 0.47 of the width, so plates centred at 0.475 cap its
                    // ends.
                    Box(sp, s < 0 ? "EndPlateLeft" : "EndPlateRight", struts, new Vector3(s * w * 0.475f, y + 0.02f, deckZ - 0.12f), new Vector3(0.025f, 0.2f, 0.5f));
                    // The extra 0.02 of height makes up for the tilt below, which shortens the
                    // strut's upright reach.
                    var strut = Box(sp, s < 0 ? "StrutLeft" : "StrutRight", struts, new Vector3(s * w * 0.22f, (deckY + y) * 0.5f, deckZ - 0.04f), new Vector3(0.035f, y - deckY + 0.02f, 0.1f));
                    strut.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.18f);
                }
                break;
            }
        }
        return sp;
    }

    /// <summary>
    /// Adds the parts that belong to one body style only. It works out size and materials again
    /// from the entry but takes the belt height from Build.
    /// </summary>
    private static void AddStyleDetails(Runtime rt, GameObject body, CarEntry entry, StyleShape shape, CarMaterials mats, float belt)
    {
        var size = entry.Setup.BodySize;
        float w = size.X, h = size.Y, l = size.Z;
        var paint = mats.Body(entry.Index);
        var trim = mats.Trim(entry.Index);
        // Midway between nose and windscreen base, with the matching mean height on the next line;
        // bonnet parts are placed around this spot.
        float hoodMidZ = (0.5f * l + shape.WindscreenBase * l) * 0.5f;
        float hoodY = (shape.HoodFront * h + belt) * 0.5f;
        switch (entry.Style)
        {
            case BodyStyle.Muscle:
            {
                // hood scoop and a pair of racing stripes
                Box(body, "HoodScoop", trim, new Vector3(0, hoodY + 0.06f, hoodMidZ - 0.1f), new Vector3(w * 0.3f, 0.1f, l * 0.16f));
                // These stripes lie on the roof only, from its rear edge to the windscreen top.
                // The roof panel ends at h + 0.015, which is where the underside of the stripes
                // begins.
                for (int s = -1; s <= 1; s += 2)
                    Box(body, s < 0 ? "RaceStripeLeft" : "RaceStripeRight", trim, new Vector3(s * w * 0.09f, h + 0.02f, (shape.WindscreenTop + shape.RoofRear) * 0.5f * l),
                        new Vector3(w * 0.08f, 0.01f, (shape.WindscreenTop - shape.RoofRear) * l * 0.96f));
                break;
            }
            case BodyStyle.Supercar:
            {
                // side intakes ahead of the rear wheels and an engine-cover louvre
                for (int s = -1; s <= 1; s += 2)
                    Box(body, s < 0 ? "IntakeLeft" : "IntakeRight", mats.Grille, new Vector3(s * (w * 0.5f - 0.01f), belt * 0.72f, -l * 0.12f), new Vector3(0.05f, h * 0.16f, l * 0.14f));
                // Four slats step back from the rear window base by 3% of the length each. On
                // Saetta they lie at -1.71, -1.845, -1.98 and -2.115, ahead of the tail at -2.25.
                for (int k = 0; k < 4; k++)
                    Box(body, "Louvre" + k.ToString(CultureInfo.InvariantCulture), mats.Grille,
                        new Vector3(0, (shape.Deck * h + belt) * 0.5f + 0.04f, (shape.RearWindowBase - 0.04f - k * 0.03f) * l), new Vector3(w * 0.5f, 0.02f, 0.05f));
                break;
            }
            case BodyStyle.Pickup:
            {
                // the bed: side walls, a tailgate and a dark floor behind the cab
                float bedFront = shape.RearWindowBase * l - 0.04f, bedRear = -0.5f * l + 0.02f;
                // The walls are 0.3 high and stand on the deck. For Mulo the deck is at 0.45 *
                // 1.75 = 0.7875, so the top comes to 1.0875, almost level with the belt at 1.085.
                float bedTop = shape.Deck * h + 0.3f;
                // For Mulo the bed runs from -0.508 back to -2.58, a length of 2.072.
                float bedLen = bedFront - bedRear;
                float bedMid = (bedFront + bedRear) * 0.5f;
                for (int s = -1; s <= 1; s += 2)
                    Box(body, s < 0 ? "BedWallLeft" : "BedWallRight", paint, new Vector3(s * (w * 0.5f - 0.05f), bedTop - 0.15f, bedMid), new Vector3(0.1f, 0.3f, bedLen));
                Box(body, "Tailgate", paint, new Vector3(0, bedTop - 0.15f, bedRear + 0.04f), new Vector3(w - 0.02f, 0.3f, 0.08f));
                // Half its thickness above the deck, so it rests on the hull's surface and does
                // not share a plane with it.
                Box(body, "BedFloor", mats.Underbody, new Vector3(0, shape.Deck * h + 0.005f, bedMid), new Vector3(w - 0.2f, 0.01f, bedLen - 0.1f));
                break;
            }
            case BodyStyle.Rally:
            {
                // roof light pod, roof scoop and mud flaps
                var pod = Box(body, "LightPod", trim, new Vector3(0, h + 0.05f, shape.WindscreenTop * l - 0.1f), new Vector3(w * 0.62f, 0.08f, 0.1f));
                // Children of the pod, so the positions are relative to it: -0.225, -0.075, 0.075
                // and 0.225 of the width, on the pod's front face. The pod's size is set on its
                // renderer and not on its transform.
                for (int k = 0; k < 4; k++)
                    Box(pod, "PodLamp" + k.ToString(CultureInfo.InvariantCulture), mats.Headlight, new Vector3((k - 1.5f) * w * 0.15f, 0, 0.055f), new Vector3(0.1f, 0.06f, 0.01f));
                Box(body, "RoofScoop", trim, new Vector3(0, h + 0.04f, (shape.WindscreenTop + shape.RoofRear) * 0.5f * l - 0.1f), new Vector3(w * 0.22f, 0.07f, 0.3f));
                // The same formula as in Build; change both together, or the flaps no longer
                // follow the rear wheels.
                float rearAxle = -entry.Setup.Wheelbase * 0.5f + shape.AxleShift * l;
                // The flaps hang 0.08 behind the rearmost point of the tyre.
                for (int s = -1; s <= 1; s += 2)
                    Box(body, s < 0 ? "MudFlapLeft" : "MudFlapRight", mats.Underbody, new Vector3(s * (w * 0.5f - 0.12f), shape.Clearance + 0.02f, rearAxle - entry.Setup.WheelRadius - 0.08f),
                        new Vector3(0.22f, 0.24f, 0.02f));
                break;
            }
            case BodyStyle.Gt:
            {
                // a long bonnet bulge and chrome side vents
                Box(body, "BonnetBulge", paint, new Vector3(0, hoodY + 0.025f, hoodMidZ), new Vector3(w * 0.36f, 0.06f, l * 0.22f));
                for (int s = -1; s <= 1; s += 2)
                    Box(body, s < 0 ? "VentLeft" : "VentRight", mats.Chrome, new Vector3(s * (w * 0.5f + 0.003f), belt * 0.78f, l * 0.26f), new Vector3(0.02f, 0.06f, 0.26f));
                break;
            }
            case BodyStyle.Hatch:
            {
                Box(body, "RoofRails", trim, new Vector3(0, h + 0.03f, (shape.WindscreenTop + shape.RoofRear) * 0.5f * l), new Vector3(w * 0.7f, 0.02f, (shape.WindscreenTop - shape.RoofRear) * l * 0.8f));
                break;
            }
            case BodyStyle.Coupe:
            {
                Box(body, "BonnetVent", mats.Grille, new Vector3(0, hoodY + 0.01f, hoodMidZ + 0.05f), new Vector3(w * 0.22f, 0.02f, 0.18f));
                break;
            }
            // The open cockpit made in Build is this style's whole difference.
            case BodyStyle.Roadster:
                break;
        }
        _ = rt;
    }

    // ---- small builders ---------------------------------------------------------------------------

    private static GameObject Piece(GameObject parent, string name, Mesh mesh, Material material) =>
        Piece(parent, name, mesh, material, Vector3.Zero, Vector3.One);

    /// <summary>
    /// Creates a child object with one renderer. The position is local to the parent. Extruded
    /// meshes already have their real dimensions and so keep a size of one, while Mesh.Box and
    /// Mesh.Cylinder get their dimensions from the size.
    /// </summary>
    private static GameObject Piece(GameObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 size)
    {
        var go = parent.Runtime.CreateObject(name, parent);
        go.Transform.LocalPosition = position;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = material;
        mr.Size = size;
        return go;
    }

    /// <summary>
    /// The position is the centre of the box and the size its full extent, not half.
    /// </summary>
    private static GameObject Box(GameObject parent, string name, Material material, Vector3 position, Vector3 size) =>
        Piece(parent, name, Mesh.Box, material, position, size);

    /// <summary>
    /// Does not clamp t; 0 gives a and 1 gives b.
    /// </summary>
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Proportions of a body style: lengths as fractions of the body length from -0.5 (rear) to 0.5
    /// (front), heights as fractions of the body height.
    /// </summary>
    private sealed record StyleShape
    {
        /// <summary>
        /// The exception among the heights: a plain distance above the ground, not multiplied by
        /// the body height.
        /// </summary>
        public float Clearance { get; init; } = 0.2f;
        public float Nose { get; init; } = 0.42f;
        /// <summary>
        /// How far behind the nose the bonnet edge begins, as a fraction of the length; TailRound
        /// does the same at the rear.
        /// </summary>
        public float NoseRound { get; init; } = 0.06f;
        public float HoodFront { get; init; } = 0.52f;
        public float Belt { get; init; } = 0.6f;
        public float WindscreenBase { get; init; } = 0.16f;
        public float WindscreenTop { get; init; } = 0.0f;
        public float RoofRear { get; init; } = -0.2f;
        public float RearWindowBase { get; init; } = -0.32f;
        public float Deck { get; init; } = 0.58f;
        public float TailRound { get; init; } = 0.05f;
        public float Tail { get; init; } = 0.52f;
        /// <summary>
        /// Width of the hull's top relative to its bottom. The other widths below are fractions of
        /// the body width.
        /// </summary>
        public float HullTopWidth { get; init; } = 0.94f;
        public float CabinWidth { get; init; } = 0.86f;
        public float GrilleWidth { get; init; } = 0.5f;
        public float TaillightWidth { get; init; } = 0.86f;
        public float HeadlightWidth { get; init; } = 0.22f;
        /// <summary>
        /// Fraction of the length by which both axles move; negative is towards the rear.
        /// </summary>
        public float AxleShift { get; init; }
        /// <summary>
        /// Build has layouts for 1, 2 and 4.
        /// </summary>
        public int Exhausts { get; init; } = 2;
        public bool Open { get; init; }
        public bool Stripe { get; init; }

        /// <summary>
        /// A style lists only what differs from the defaults above, and the defaults themselves are
        /// the coupe. Changing a default therefore alters the coupe and each style that does not
        /// set that value; a style missing here is built as a coupe.
        /// </summary>
        public static StyleShape For(BodyStyle style) => style switch
        {
            BodyStyle.Hatch => new StyleShape
            {
                Nose = 0.45f, HoodFront = 0.53f, Belt = 0.57f, WindscreenBase = 0.22f, WindscreenTop = 0.06f,
                RoofRear = -0.42f, RearWindowBase = -0.47f, Deck = 0.57f, TailRound = 0.02f, Tail = 0.55f,
                CabinWidth = 0.9f, Exhausts = 1, TaillightWidth = 0.9f, GrilleWidth = 0.55f,
            },
            BodyStyle.Muscle => new StyleShape
            {
                Nose = 0.5f, NoseRound = 0.03f, HoodFront = 0.56f, Belt = 0.6f, WindscreenBase = 0.04f, WindscreenTop = -0.08f,
                RoofRear = -0.24f, RearWindowBase = -0.31f, Deck = 0.6f, TailRound = 0.02f, Tail = 0.57f,
                HullTopWidth = 0.97f, CabinWidth = 0.82f, Exhausts = 4, GrilleWidth = 0.8f, TaillightWidth = 0.92f,
            },
            BodyStyle.Roadster => new StyleShape
            {
                Nose = 0.36f, NoseRound = 0.08f, HoodFront = 0.5f, Belt = 0.62f, WindscreenBase = 0.1f, WindscreenTop = 0.04f,
                RoofRear = -0.2f, RearWindowBase = -0.25f, Deck = 0.62f, TailRound = 0.06f, Tail = 0.56f,
                Open = true, GrilleWidth = 0.4f, TaillightWidth = 0.7f,
            },
            BodyStyle.Supercar => new StyleShape
            {
                Clearance = 0.14f, Nose = 0.3f, NoseRound = 0.1f, HoodFront = 0.38f, Belt = 0.58f, WindscreenBase = 0.24f,
                WindscreenTop = 0.04f, RoofRear = -0.12f, RearWindowBase = -0.34f, Deck = 0.6f, TailRound = 0.03f, Tail = 0.6f,
                HullTopWidth = 0.9f, CabinWidth = 0.78f, AxleShift = -0.01f, Exhausts = 4, GrilleWidth = 0.7f, TaillightWidth = 0.95f,
            },
            BodyStyle.Pickup => new StyleShape
            {
                Clearance = 0.3f, Nose = 0.55f, NoseRound = 0.02f, HoodFront = 0.6f, Belt = 0.62f, WindscreenBase = 0.2f,
                WindscreenTop = 0.12f, RoofRear = -0.08f, RearWindowBase = -0.09f, Deck = 0.45f, TailRound = 0.0f, Tail = 0.45f,
                HullTopWidth = 0.98f, CabinWidth = 0.92f, Exhausts = 1, GrilleWidth = 0.85f, TaillightWidth = 0.96f,
            },
            BodyStyle.Rally => new StyleShape
            {
                Clearance = 0.28f, Nose = 0.45f, HoodFront = 0.53f, Belt = 0.58f, WindscreenBase = 0.2f, WindscreenTop = 0.04f,
                RoofRear = -0.38f, RearWindowBase = -0.45f, Deck = 0.58f, TailRound = 0.02f, Tail = 0.55f,
                CabinWidth = 0.88f, Exhausts = 1, Stripe = true, GrilleWidth = 0.6f,
            },
            BodyStyle.Gt => new StyleShape
            {
                Nose = 0.4f, NoseRound = 0.07f, HoodFront = 0.5f, Belt = 0.57f, WindscreenBase = 0.06f, WindscreenTop = -0.08f,
                RoofRear = -0.24f, RearWindowBase = -0.42f, Deck = 0.55f, TailRound = 0.04f, Tail = 0.53f,
                HullTopWidth = 0.92f, CabinWidth = 0.8f, Exhausts = 2, GrilleWidth = 0.55f,
            },
            _ => new StyleShape(), // coupe
        };
    }
}
