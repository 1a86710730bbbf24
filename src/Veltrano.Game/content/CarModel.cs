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
/// <param name="BuildWheel">Dresses a wheel object (by wheel index, in the order of the anchors) with the car's tyre and rim.</param>
/// <param name="Shadow">The soft contact shadow on the ground under the car.</param>
public sealed record CarModelParts(
    GameObject Body,
    IReadOnlyList<GameObject> Spoilers,
    GameObject Taillights,
    GameObject Headlights,
    IReadOnlyList<GameObject> ExhaustPoints,
    IReadOnlyList<Vector3> WheelAnchors,
    float WheelRadius,
    float WheelWidth,
    Action<GameObject, int> BuildWheel,
    GameObject Shadow);

/// <summary>
/// Builds a car's body from its catalogue entry and its design (<see cref="CarLooks"/>): one renderer
/// per surface (paint, glass, trim, lamps...) over meshes shared by every copy of the car, the
/// "Headlights" and "Taillights" objects, the exhaust tips, the spoiler variants, the contact shadow,
/// and the car's own tyres and rims for the running gear to carry.
/// </summary>
public static class CarModel
{
    /// <summary>Wheel width used for the anchors and the wheels.</summary>
    public const float WheelWidth = 0.26f;

    public static CarModelParts Build(Runtime rt, CarEntry entry, GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(entry);
        ArgumentNullException.ThrowIfNull(parent);
        var mats = CarMaterials.For(rt);
        var meshes = CarBodyMeshes.For(entry);
        var size = entry.Setup.BodySize;
        float w = size.X;
        float r = entry.Setup.WheelRadius;

        var body = rt.CreateObject("Body", parent);
        foreach (var (surface, mesh) in meshes.Parts)
            Piece(body, surface.ToString(), mesh, mats.Of(surface, entry.Index));

        var headlights = rt.CreateObject("Headlights", body);
        var head = headlights.AddComponent<MeshRenderer>();
        head.Mesh = meshes.Headlights;
        head.Material = mats.Headlight;
        // one renderer for every tail lamp, so the brake lights light them all together
        var tail = rt.CreateObject("Taillights", body);
        var tailRenderer = tail.AddComponent<MeshRenderer>();
        tailRenderer.Mesh = meshes.Taillights;
        tailRenderer.Material = mats.Taillight;

        var exhausts = new List<GameObject>();
        for (int i = 0; i < meshes.ExhaustTips.Count; i++)
        {
            var point = rt.CreateObject("ExhaustPoint" + i.ToString(CultureInfo.InvariantCulture), body);
            point.Transform.LocalPosition = meshes.ExhaustTips[i];
            point.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            exhausts.Add(point);
        }

        // the shadow lies on the ground under the car, outside the body so a crumpled body leaves it be
        var shadow = rt.CreateObject("Contact Shadow", parent);
        shadow.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        var shadowRenderer = shadow.AddComponent<MeshRenderer>();
        shadowRenderer.Mesh = meshes.Shadow;
        shadowRenderer.Material = mats.Shadow;

        // ---- spoilers ---------------------------------------------------------------------------------------
        var spoilers = new List<GameObject>();
        if (entry.HasSpoiler)
        {
            var root = rt.CreateObject("Spoilers", body);
            for (int i = 0; i < CarCatalog.SpoilerCount; i++)
            {
                var sp = BuildSpoiler(rt, root, i, mats, w * 0.96f, meshes.DeckY, meshes.DeckZ, meshes.LipZ, meshes.LipY);
                sp.SetActive(false);
                spoilers.Add(sp);
            }
        }

        float wb = entry.Setup.Wheelbase;
        float frontAxle = wb * 0.5f, rearAxle = -wb * 0.5f;
        var anchors = new[]
        {
            new Vector3(-WheelX(entry), r, frontAxle),
            new Vector3(WheelX(entry), r, frontAxle),
            new Vector3(-WheelX(entry), r, rearAxle),
            new Vector3(WheelX(entry), r, rearAxle),
        };
        void Wheel(GameObject wheel, int index) =>
            CarWheels.Dress(wheel, entry, r, WheelWidth, anchors[Math.Clamp(index, 0, 3)].X < 0 ? -1f : 1f, mats);
        return new CarModelParts(body, spoilers, tail, headlights, exhausts, anchors, r, WheelWidth, Wheel, shadow);
    }

    /// <summary>
    /// The car's wheels at the anchors, for a car shown without the vehicle package's running gear.
    /// Returns the four wheel objects, which spin about their local X axis.
    /// </summary>
    public static IReadOnlyList<GameObject> BuildWheelVisuals(Runtime rt, CarModelParts parts, GameObject parent)
    {
        var wheels = new List<GameObject>();
        string[] names = { "WheelFL", "WheelFR", "WheelRL", "WheelRR" };
        for (int i = 0; i < parts.WheelAnchors.Count; i++)
        {
            var wheel = rt.CreateObject(names[i], parent);
            wheel.Transform.LocalPosition = parts.WheelAnchors[i];
            parts.BuildWheel(wheel, i);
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

}
