/*
 * Builds the three-dimensional part of the garage: camera and anchors, the lit room with its
 * props, and the turntable carrying one car per catalogue entry. BuildRoom and BuildProps place
 * fixed pieces through the Static helper, while the turntable's plate and the cars hang under a
 * moving parent. BuildGarageCar assembles a car with its vehicle controller, spoilers and purchase
 * data, then leaves it switched off. Results that other steps need, such as the camera, its
 * anchors, the turntable and the car list, are stored on the GarageSceneContext.
 */
using System.Globalization;
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Physics;
using Veltrano.Engine.Rendering;
using Veltrano.Game.content;
using Veltrano.Game.garage;
using Veltrano.Game.menu;
using Veltrano.Vehicles;

namespace Veltrano.Game.scenes;

public static partial class GarageScene
{
    /// <summary>Where the car stands: the centre of the turntable.</summary>
    public static readonly Vector3 CarCentre = new(0, 0.7f, 0);

    /// <summary>
    /// These materials are static and shared by the pieces that use them, so changing a property at
    /// run time would alter each of those pieces and last beyond one build of the scene.
    /// </summary>
    private static readonly Material FloorMat = new("GarageFloor", new Color(0.16f, 0.17f, 0.19f)) { Gloss = 0.55f };
    private static readonly Material WallMat = new("GarageWall", new Color(0.23f, 0.24f, 0.27f));
    private static readonly Material WallPanelMat = new("GarageWallPanel", new Color(0.3f, 0.31f, 0.35f));
    private static readonly Material CeilingMat = new("GarageCeiling", new Color(0.1f, 0.1f, 0.12f));
    private static readonly Material LightStripMat = new("GarageLightStrip", new Color(0.95f, 0.97f, 1f)) { Emissive = true };
    private static readonly Material NeonMat = new("GarageNeon", Color.FromBytes(255, 112, 36)) { Emissive = true };
    private static readonly Material TurntableMat = new("Turntable", new Color(0.12f, 0.12f, 0.14f)) { Gloss = 0.8f };
    private static readonly Material TurntableRingMat = new("TurntableRing", new Color(0.55f, 0.57f, 0.6f)) { Gloss = 0.9f };
    private static readonly Material CabinetMat = new("ToolCabinet", Color.FromBytes(190, 30, 36)) { Gloss = 0.6f };
    private static readonly Material SteelMat = new("Steel", new Color(0.55f, 0.56f, 0.6f)) { Gloss = 0.7f };
    private static readonly Material RubberMat = new("Rubber", new Color(0.06f, 0.06f, 0.07f));
    private static readonly Material WoodMat = new("Workbench", Color.FromBytes(120, 84, 52));
    private static readonly Material LiftMat = new("Lift", Color.FromBytes(40, 90, 170)) { Gloss = 0.5f };
    private static readonly Material StripeMat = new("FloorStripe", Color.FromBytes(120, 104, 48));

    /// <summary>The scene camera and its four anchors (main menu, garage, customise, wheel smoke).</summary>
    private static void BuildCameraAndAnchors(GarageSceneContext ctx)
    {
        var rt = ctx.Runtime;
        var cam = rt.CreateObject("Main Camera");
        cam.AddComponent<Camera>().FieldOfView = 50f;
        var animator = cam.AddComponent<MenuCameraAnimator>();
        // The animator is aimed at the car's centre, whereas each anchor below carries its own
        // position and rotation.
        animator.Target = CarCentre;
        ctx.Camera = cam;

        var anchors = rt.CreateObject("CameraAnchors");
        // main menu: the car stands right of the buttons column
        ctx.FirstCamAnchor = Anchor(anchors, "FirstCamTransform", new Vector3(4.4f, 1.9f, 5.6f), CarCentre, screenShift: -1.45f);
        // garage: the car in the middle, a little high so the purchase row has room below it
        ctx.GarageCamAnchor = Anchor(anchors, "GarageCameraTransform", new Vector3(3.7f, 1.55f, 4.4f), CarCentre + new Vector3(0, -0.4f, 0), 0f);
        // customise: the rear three-quarter, where the spoiler is
        ctx.CustomizeCamAnchor = Anchor(anchors, "CustomizeCamTransform", new Vector3(-3.9f, 2.0f, -4.6f), CarCentre + new Vector3(0, 0.0f, -0.5f), screenShift: -0.9f);
        // wheel smoke: low beside a rear wheel
        ctx.WheelSmokeCamAnchor = Anchor(anchors, "WheelSmokeTransform", new Vector3(4.6f, 1.1f, -5.4f), new Vector3(0.4f, 0.45f, -1.0f), screenShift: -0.5f);

        // Starts the camera on the main-menu anchor, so the first frame already has the right
        // view. This has to follow the creation of that anchor.
        cam.Transform.Position = ctx.FirstCamAnchor.Position;
        cam.Transform.Rotation = ctx.FirstCamAnchor.Rotation;
    }

    /// <summary>
    /// An anchor at <paramref name="position"/> looking at <paramref name="target"/>, turned so the target
    /// shows <paramref name="screenShift"/> metres right of the screen centre (negative: left).
    /// </summary>
    private static Transform Anchor(GameObject parent, string name, Vector3 position, Vector3 target, float screenShift)
    {
        // The parent also supplies the Runtime, so it must already belong to the scene.
        var go = parent.Runtime.CreateObject(name, parent);
        go.Transform.Position = position;
        go.Transform.LookAt(target);
        // The sideways direction is known only after the first LookAt, so a shifted anchor is
        // aimed twice. With a shift of -1.45 the second aim point lies 1.45 along Right from the
        // target. A shift of 0 keeps the first aim.
        if (screenShift != 0f)
        {
            // looking at a point beside the target moves the target the other way on screen
            var right = go.Transform.Right;
            go.Transform.LookAt(target - right * screenShift);
        }
        return go.Transform;
    }

    /// <summary>The room: floor, walls, ceiling lights and the workshop props around the turntable.</summary>
    private static void BuildRoom(GarageSceneContext ctx)
    {
        var rt = ctx.Runtime;
        // Replaces the runtime's whole environment. Fog is off and the sky colours are nearly
        // black, so the light comes from the ambient colour and the one light below.
        rt.Environment = new SceneEnvironment
        {
            SkyTop = new Color(0.05f, 0.05f, 0.07f),
            SkyHorizon = new Color(0.09f, 0.09f, 0.11f),
            Ambient = new Color(0.42f, 0.43f, 0.48f),
            FogEnabled = false,
        };
        var sun = rt.CreateObject("Ceiling Light");
        var light = sun.AddComponent<Light>();
        light.Intensity = 1.05f;
        light.Color = new Color(1f, 0.97f, 0.92f);
        sun.Transform.Rotation = MathUtil.FromEulerDegrees(new Vector3(62f, -35f, 0f));

        var room = rt.CreateObject("Room");
        // Half the room's side and its height, in metres. The floor runs from -11 to 11 both ways,
        // and its 0.1-thick box is centred at -0.05 so that its top lies exactly at height 0.
        const float half = 11f, height = 6.5f;
        Static(room, "Floor", Mesh.Box, FloorMat, new Vector3(0, -0.05f, 0), new Vector3(half * 2, 0.1f, half * 2));
        Static(room, "Ceiling", Mesh.Box, CeilingMat, new Vector3(0, height, 0), new Vector3(half * 2, 0.1f, half * 2));
        Static(room, "WallNorth", Mesh.Box, WallMat, new Vector3(0, height / 2, half), new Vector3(half * 2, height, 0.2f));
        Static(room, "WallSouth", Mesh.Box, WallMat, new Vector3(0, height / 2, -half), new Vector3(half * 2, height, 0.2f));
        Static(room, "WallEast", Mesh.Box, WallMat, new Vector3(half, height / 2, 0), new Vector3(0.2f, height, half * 2));
        Static(room, "WallWest", Mesh.Box, WallMat, new Vector3(-half, height / 2, 0), new Vector3(0.2f, height, half * 2));

        // wall panelling and a neon band in the accent colour
        foreach (var (name, pos, size) in new[]
        {
            ("North", new Vector3(0, 0, half - 0.12f), new Vector3(half * 2 - 0.4f, 0, 0.05f)),
            ("South", new Vector3(0, 0, -half + 0.12f), new Vector3(half * 2 - 0.4f, 0, 0.05f)),
            ("East", new Vector3(half - 0.12f, 0, 0), new Vector3(0.05f, 0, half * 2 - 0.4f)),
            ("West", new Vector3(-half + 0.12f, 0, 0), new Vector3(0.05f, 0, half * 2 - 0.4f)),
        })
        {
            // The table entries have no height of their own; it is added here. The panelling is
            // 1.2 high and centred at 0.6, so it stands on the floor. At 0.12 in from the wall's
            // centre line it shows just in front of the wall's inner face, which is at 0.1.
            Static(room, "Panelling" + name, Mesh.Box, WallPanelMat, pos + new Vector3(0, 0.6f, 0), size + new Vector3(0, 1.2f, 0));
            // Same base entry as the panelling, but a thin 0.08 band centred 2.6 above the floor.
            Static(room, "Neon" + name, Mesh.Box, NeonMat, pos + new Vector3(0, 2.6f, 0), size + new Vector3(0, 0.08f, 0));
        }

        // ceiling light strips
        for (int i = -2; i <= 2; i++)
            Static(room, "LightStrip" + (i + 2).ToString(CultureInfo.InvariantCulture), Mesh.Box, LightStripMat,
                new Vector3(i * 3.2f, height - 0.08f, 0), new Vector3(0.35f, 0.06f, 12f));

        // floor markings around the turntable
        Static(room, "StripeFront", Mesh.Box, StripeMat, new Vector3(0, 0.003f, 6.4f), new Vector3(5.2f, 0.01f, 0.1f));
        // Like the front stripe, it is centred at 0.003 with a height of 0.01, so its top is 0.008
        // above the floor and the two surfaces don't share a plane and flicker.
        Static(room, "StripeBack", Mesh.Box, StripeMat, new Vector3(0, 0.003f, -6.4f), new Vector3(5.2f, 0.01f, 0.1f));

        // The props are given the same parent and use room coordinates, with the floor at 0.
        BuildProps(room);
    }

    private static void BuildProps(GameObject room)
    {
        // a red tool cabinet with drawers against the east wall
        var cabinet = Static(room, "ToolCabinet", Mesh.Box, CabinetMat, new Vector3(9.9f, 0.55f, 3.5f), new Vector3(1.0f, 1.1f, 2.4f));
        // The strips are children of the cabinet, so their positions count from its centre. The
        // cabinet is 1.0 wide, and x -0.51 puts them just outside its face towards the room; the
        // heights run from -0.35 to 0.37.
        for (int d = 0; d < 4; d++)
            Static(cabinet, "Drawer" + d.ToString(CultureInfo.InvariantCulture), Mesh.Box, SteelMat,
                new Vector3(-0.51f, -0.35f + d * 0.24f, 0), new Vector3(0.02f, 0.03f, 1.6f));
        Static(room, "ToolCabinetTop", Mesh.Box, CabinetMat, new Vector3(9.95f, 1.6f, 3.5f), new Vector3(0.8f, 0.9f, 2.2f));

        // stacks of tyres in the corners
        var tyreSpots = new[] { new Vector3(9.3f, 0, -8.8f), new Vector3(8.2f, 0, -9.2f), new Vector3(-9.0f, 0, 8.9f), new Vector3(-9.4f, 0, -8.6f) };
        for (int s = 0; s < tyreSpots.Length; s++)
        {
            // Varies the stacks by index: 3, 4, 5 and then 3 tyres for the four spots.
            int count = 3 + s % 3;
            // Tyres are 0.26 high but spaced 0.28 apart, which leaves a thin gap between them. The
            // first is centred at 0.14, so it rests just above the floor.
            for (int k = 0; k < count; k++)
                Static(room, "Tyre" + s.ToString(CultureInfo.InvariantCulture) + "_" + k.ToString(CultureInfo.InvariantCulture), Mesh.Cylinder, RubberMat,
                    tyreSpots[s] + new Vector3(0, 0.14f + k * 0.28f, 0), new Vector3(0.7f, 0.26f, 0.7f));
        }

        // a workbench with a shelf along the west wall
        Static(room, "Workbench", Mesh.Box, WoodMat, new Vector3(-10.1f, 0.9f, -2.0f), new Vector3(1.2f, 0.08f, 4.0f));
        // Even and odd legs take the two sides in x, and the first and last pair take the two ends
        // in z. Leg 0 stands at (-10.6, -3.85) and leg 3 at (-9.6, -0.15).
        for (int leg = 0; leg < 4; leg++)
            Static(room, "BenchLeg" + leg.ToString(CultureInfo.InvariantCulture), Mesh.Box, SteelMat,
                new Vector3(-10.1f + (leg % 2 == 0 ? -0.5f : 0.5f), 0.45f, -2.0f + (leg < 2 ? -1.85f : 1.85f)), new Vector3(0.08f, 0.9f, 0.08f));
        // The top of the shelf is at 2.23 and the boxes start at 2.25. Their centres run from -3.5
        // to -0.5 in z, within the shelf's -4 to 0.
        Static(room, "Shelf", Mesh.Box, SteelMat, new Vector3(-10.5f, 2.2f, -2.0f), new Vector3(0.6f, 0.06f, 4.0f));
        for (int b = 0; b < 5; b++)
            Static(room, "ShelfBox" + b.ToString(CultureInfo.InvariantCulture), Mesh.Box, b % 2 == 0 ? CabinetMat : LiftMat,
                new Vector3(-10.5f, 2.45f, -3.5f + b * 0.75f), new Vector3(0.45f, 0.4f, 0.5f));

        // a two-post lift behind the turntable
        foreach (float x in new[] { -2.2f, 2.2f })
        {
            Static(room, x < 0 ? "LiftPostLeft" : "LiftPostRight", Mesh.Box, LiftMat, new Vector3(x, 2.0f, -8.6f), new Vector3(0.35f, 4.0f, 0.35f));
            // The factor 0.7 moves the arm's centre in to 1.54, so the 1.4-long arm reaches from
            // 0.84 to 2.24, from near the middle out to its post.
            Static(room, x < 0 ? "LiftArmLeft" : "LiftArmRight", Mesh.Box, SteelMat, new Vector3(x * 0.7f, 0.35f, -8.1f), new Vector3(1.4f, 0.08f, 0.2f));
        }
        // The width is the 4.4 between the post centres plus one post width of 0.35, so the beam
        // ends flush with their outer sides. It starts at 3.95 and overlaps the 4.0-high posts
        // slightly.
        Static(room, "LiftBeam", Mesh.Box, LiftMat, new Vector3(0, 4.05f, -8.6f), new Vector3(4.75f, 0.2f, 0.3f));

        // pillars in the corners of the bay
        foreach (var p in new[] { new Vector3(6.5f, 0, 6.5f), new Vector3(-6.5f, 0, 6.5f), new Vector3(6.5f, 0, -6.5f), new Vector3(-6.5f, 0, -6.5f) })
            Static(room, "Pillar", Mesh.Box, WallPanelMat, p + new Vector3(0, 3.25f, 0), new Vector3(0.5f, 6.5f, 0.5f));
    }

    /// <summary>The turntable and the cars on it, one car object per catalogue entry, all hidden until the carousel shows one.</summary>
    private static void BuildTurntableAndCars(GarageSceneContext ctx)
    {
        var rt = ctx.Runtime;
        // The plinth is kept apart from the turntable object, so it stays still while the table
        // turns.
        var stand = rt.CreateObject("TurntableBase");
        Static(stand, "Plinth", Mesh.Cylinder, TurntableRingMat, new Vector3(0, 0.04f, 0), new Vector3(6.3f, 0.08f, 6.3f));
        var table = rt.CreateObject("Turntable");
        // Raises the table to the top of the 0.08-high plinth; the plate and the cars are placed
        // relative to this height.
        table.Transform.LocalPosition = new Vector3(0, 0.08f, 0);
        // Built by hand and not through Static, because Static marks its renderer as static and
        // this plate turns with the table.
        var plate = rt.CreateObject("Plate", table);
        var plateRenderer = plate.AddComponent<MeshRenderer>();
        plateRenderer.Mesh = Mesh.Cylinder;
        plateRenderer.Material = TurntableMat;
        plateRenderer.Size = new Vector3(6f, 0.06f, 6f);
        plate.Transform.LocalPosition = new Vector3(0, 0.03f, 0);
        var spin = table.AddComponent<GarageTurntable>();
        spin.RestAngle = -20f;
        ctx.Turntable = table;

        // The list keeps the catalogue's order, so a position in it is the position of the same
        // entry in CarCatalog.Cars.
        var cars = new List<GameObject>();
        foreach (var entry in content.CarCatalog.Cars)
            cars.Add(BuildGarageCar(rt, entry, table));
        ctx.Cars = cars;
    }

    /// <summary>A garage car: the body, its spoiler carousel, its purchase rule and its (disabled) vehicle controller.</summary>
    public static GameObject BuildGarageCar(Runtime rt, CarEntry entry, GameObject parent)
    {
        var car = rt.CreateObject(entry.TemplateName, parent);
        // The plate is 0.06 high and starts at the table's origin, so this stands the car on its
        // upper surface. As a child of the table the car also turns with it.
        car.Transform.LocalPosition = new Vector3(0, 0.06f, 0);
        // Keeps the catalogue entry on the object, so code holding only the car can get back to
        // its data.
        car.UserData = entry;
        var parts = CarModel.Build(rt, entry, car);
        // the running gear of the road, so the wheel-smoke preview shows the car's real smoke and flames;
        // the body stays kinematic on the turntable and the controller stays off until the preview
        var vehicle = VehicleFactory.AddVehicle(car, entry.Setup, new VehicleBuildOptions
        {
            WheelCentres = parts.WheelAnchors,
            ExhaustPoints = parts.ExhaustPoints,
            BodyRoot = parts.Body,
            WheelWidth = parts.WheelWidth,
            BuildWheelVisual = parts.BuildWheel,
        });
        // The body is not added here, so it has to exist once AddVehicle has run; if it were
        // missing, the next line would fail.
        var body = car.GetComponent<Rigidbody>()!;
        // Kinematic and without gravity, the car is held by its transform and follows the
        // turntable instead of being pushed or dropped by the physics.
        body.IsKinematic = true;
        body.UseGravity = false;
        vehicle.CustomizationMode = true;
        vehicle.SoundProfile = CarSounds.For(entry.Index);
        // Set after the controller has been configured. The component stays off even when the car
        // object is shown, so showing a car and starting its controller are two separate steps.
        vehicle.Enabled = false;

        var spoilers = car.AddComponent<BuildCarSystem>();
        // ToList gives the component a list of its own; adding or removing entries there leaves
        // the list in parts as it was.
        spoilers.spoilers = parts.Spoilers.ToList();
        car.AddComponent<hasSpoiler>().Spoiler = entry.HasSpoiler;
        var info = car.AddComponent<CarInfo>();
        info.canBeBoughtWithPackage = entry.CanBeBoughtWithPackage;
        // The cast goes by number and not by name, so both enums must keep the same values.
        // Reordering one of them would still compile but give cars a different package type.
        info.neededPackageType = (CarInfo.PackageType)(int)entry.PackageColour;
        info.packageQuantity = entry.PackageQuantity;
        // Hidden only after the components have been added and filled; whoever shows the car has
        // to activate it.
        car.SetActive(false);
        return car;
    }

    /// <summary>
    /// Creates one fixed mesh object and returns it, so that other pieces can be attached, as the
    /// drawers are to the cabinet. The position is relative to the parent.
    /// </summary>
    private static GameObject Static(GameObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 size)
    {
        var go = parent.Runtime.CreateObject(name, parent);
        go.Transform.LocalPosition = position;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Material = material;
        // The size goes to the renderer and the transform's scale is left alone, so children are
        // placed in plain metres and aren't stretched by their parent's dimensions.
        mr.Size = size;
        // Marks the piece as one that won't move; don't use this helper for anything under the
        // turning table.
        mr.IsStatic = true;
        return go;
    }
}
