/*
 * Builds a demonstration scene in code and keeps its car moving. Register hands Build to the scene
 * list under a fixed name; Build then creates the camera, light, static surroundings, see-through
 * and glowing objects, car, interface and music in one pass. Box is the shared helper for meshes,
 * and BuildCar uses it with a parent so that the parts follow the car. After that CircleDriver
 * does the per-frame work, moving the car and bending the pitch of the engine source that BuildCar
 * put on the same object.
 */
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Audio;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;

namespace Veltrano.Desktop.DevTools;

/// <summary>
/// "RenderCheck": a scene of the desktop's own that shows everything the window draws at once — a
/// block of static buildings, a ramp, glass, glowing rings, a moving car with smoke and flames, every
/// UI picture, a toggle, a slider, a gauge and text with every Turkish and German letter. For looking
/// at screenshots: <c>--scene RenderCheck --frames 180 --screenshot out.png</c>.
/// </summary>
public static class RenderCheckScene
{
    public const string Name = "RenderCheck";

    public const string SampleText = "Şoför öğüt: İstanbul'da ılık çay. Größe, Straße, Mädchen, Übung, Äpfel — ş ğ İ ä ü";

    /// <summary>
    /// Passes Build as a delegate and does not call it, so registering creates no objects.
    /// </summary>
    public static void Register(Runtime rt) => rt.Scenes.Register(Name, Build);

    public static void Build(Runtime rt)
    {
        rt.Environment = new SceneEnvironment { FogStart = 60f, FogEnd = 260f };
        var cam = rt.CreateObject("Main Camera");
        cam.AddComponent<Camera>().FieldOfView = 55f;
        cam.Transform.Position = new Vector3(-6, 7, -16);
        cam.Transform.LookAt(new Vector3(2, 1, 10));

        var sun = rt.CreateObject("Sun");
        sun.AddComponent<Light>().Intensity = 0.9f;
        // No position is set for the sun, so the target serves as a direction: steeply down,
        // leaning towards +X and +Z.
        sun.Transform.LookAt(new Vector3(0.4f, -1f, 0.6f));

        var grass = new Material("Grass", new Color(0.33f, 0.5f, 0.3f));
        var asphalt = new Material("Asphalt", new Color(0.2f, 0.2f, 0.23f));
        Box(rt, "Ground", Mesh.Plane, grass, new Vector3(0, 0, 60), new Vector3(400, 1, 400), isStatic: true);
        // Raised 0.02 above the ground plane; at equal height the two surfaces would fight for the
        // same depth and flicker.
        Box(rt, "Road", Mesh.Plane, asphalt, new Vector3(0, 0.02f, 60), new Vector3(10, 1, 400), isStatic: true);

        var walls = new[]
        {
            new Material("Wall A", new Color(0.85f, 0.8f, 0.7f)),
            new Material("Wall B", new Color(0.6f, 0.65f, 0.75f)),
            new Material("Wall C", new Color(0.75f, 0.55f, 0.45f)),
        };
        // The fixed seed gives the same building heights on each run, which keeps screenshots
        // comparable.
        var rng = new Random(12);
        // Makes 12 × 2 × 3 = 72 buildings. The step of 2 takes side from -1 to 1, one value for
        // each side of the road, and the rows stand at 12, 24 and 36 units from its middle. The
        // first slice is at z = 10, the last at 10 + 11 × 14 = 164.
        for (int z = 0; z < 12; z++)
            for (int side = -1; side <= 1; side += 2)
                for (int row = 0; row < 3; row++)
                {
                    // Heights run from 4 up to just under 18. The centre is placed at half the
                    // height, so a building of height 10 sits at y = 5 and its base meets the
                    // ground. NextDouble is called once per building, so changing the loop order
                    // reshuffles the heights.
                    float h = 4f + (float)rng.NextDouble() * 14f;
                    var pos = new Vector3(side * (12 + row * 12), h * 0.5f, 10 + z * 14);
                    Box(rt, "Building", Mesh.Box, walls[(z + row) % 3], pos, new Vector3(9, h, 10), isStatic: true);
                }

        var ramp = new Material("Ramp", new Color(0.9f, 0.75f, 0.2f));
        Box(rt, "Ramp", Mesh.Wedge, ramp, new Vector3(5f, 0f, 26), new Vector3(4, 1.5f, 6), isStatic: true);
        var glass = new Material("Glass", new Color(0.5f, 0.8f, 1f, 0.35f));
        Box(rt, "Glass", Mesh.Box, glass, new Vector3(-3.5f, 1.5f, 6), new Vector3(2, 3, 2), isStatic: false);
        var glow = new Material("Checkpoint", new Color(0.2f, 1f, 0.4f)) { Emissive = true };
        for (int i = 0; i < 3; i++)
        {
            // The cylinder is flattened along its own Y axis (0.3 against 6). The quarter turn
            // about X then points that axis along Z, so the discs stand upright across the road,
            // at z = 24, 44 and 64.
            var ring = Box(rt, "Checkpoint", Mesh.Cylinder, glow, new Vector3(0, 3, 24 + i * 20), new Vector3(6, 0.3f, 6), isStatic: false);
            ring.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        }
        var ball = new Material("Ball", new Color(0.9f, 0.2f, 0.6f)) { Gloss = 0.8f };
        Box(rt, "Ball", Mesh.Sphere, ball, new Vector3(4, 1, 4), new Vector3(2, 2, 2), isStatic: false);

        // The driver is added to the car's root object, because it moves its own Transform and
        // looks for the AudioSource on that same object.
        var car = BuildCar(rt, new Material("Paint", new Color(0.85f, 0.1f, 0.1f)) { Gloss = 0.9f });
        var driver = car.AddComponent<CircleDriver>();
        driver.Centre = new Vector3(-1, 0, 8);
        driver.Radius = 4.5f;

        BuildUi(rt);

        var music = rt.CreateObject("Music");
        var src = music.AddComponent<AudioSource>();
        src.Clip = "music";
        src.Loop = true;
        src.Volume = 0.5f;
        src.PlayOnAwake = true;
    }

    /// <summary>
    /// Position and scale are local, so with a parent they are measured from it. The object is
    /// returned so that the caller can turn it afterwards. Pass isStatic as false for whatever will
    /// move.
    /// </summary>
    private static GameObject Box(Runtime rt, string name, Mesh mesh, Material m, Vector3 pos, Vector3 scale, bool isStatic, GameObject? parent = null)
    {
        var go = rt.CreateObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = m;
        r.IsStatic = isStatic;
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = scale;
        return go;
    }

    /// <summary>A small car of boxes and cylinders, with wheel smoke and exhaust flames.</summary>
    public static GameObject BuildCar(Runtime rt, Material paint)
    {
        // The root carries no mesh. Parts are laid out around it with +Z as the front, the
        // direction CircleDriver turns towards the travel, and y = 0 as the road.
        var car = rt.CreateObject("Car");
        var black = new Material("Tyre", new Color(0.08f, 0.08f, 0.08f));
        var glassTint = new Material("Window", new Color(0.15f, 0.2f, 0.3f)) { Gloss = 1f };
        var tail = new Material("Taillights", new Color(1f, 0.1f, 0.1f)) { Emissive = true };
        Box(rt, "Body", Mesh.Box, paint, new Vector3(0, 0.55f, 0), new Vector3(1.8f, 0.6f, 4.2f), false, car);
        Box(rt, "Cabin", Mesh.Box, glassTint, new Vector3(0, 1.1f, -0.3f), new Vector3(1.5f, 0.55f, 2f), false, car);
        // The body is 4.2 long, so its rear face is at z = -2.1. Centring this thin strip at -2.11
        // leaves it sticking out slightly instead of being buried in the body.
        Box(rt, "Taillights", Mesh.Box, tail, new Vector3(0, 0.65f, -2.11f), new Vector3(1.5f, 0.15f, 0.05f), false, car);
        foreach (var (x, z) in new[] { (-0.95f, 1.35f), (0.95f, 1.35f), (-0.95f, -1.35f), (0.95f, -1.35f) })
        {
            // A diameter of 0.7 with the centre at 0.35 lets the wheel touch y = 0. The turn about
            // Z lays the cylinder's axis along X, as an axle.
            var w = Box(rt, "Wheel", Mesh.Cylinder, black, new Vector3(x, 0.35f, z), new Vector3(0.7f, 0.3f, 0.7f), false, car);
            w.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        }
        var smoke = rt.CreateObject("Smoke", car);
        smoke.Transform.LocalPosition = new Vector3(0.9f, 0.2f, -1.4f);
        var e = smoke.AddComponent<ParticleEmitter>();
        e.Emitting = true;
        e.Rate = 30f;
        // The flame leaves the rear along -Z, without gravity, and fades to zero alpha. At 60
        // particles a second living 0.25 s, about 15 exist at once.
        var flame = rt.CreateObject("Exhaust", car);
        flame.Transform.LocalPosition = new Vector3(-0.5f, 0.35f, -2.2f);
        var f = flame.AddComponent<ParticleEmitter>();
        f.Emitting = true;
        f.Additive = true;
        f.Rate = 60f;
        f.Lifetime = 0.25f;
        f.StartSize = 0.35f;
        f.EndSize = 0.1f;
        f.StartVelocity = new Vector3(0, 0.2f, -2f);
        f.Spread = 0.2f;
        f.Gravity = Vector3.Zero;
        f.StartColor = new Color(1f, 0.6f, 0.15f, 0.9f);
        f.EndColor = new Color(1f, 0.2f, 0.05f, 0f);
        // Sits on the car itself and not on a child, since CircleDriver finds it with GetComponent
        // on its own object.
        var engine = car.AddComponent<AudioSource>();
        engine.Clip = "engine";
        engine.Loop = true;
        engine.Volume = 0.35f;
        engine.PlayOnAwake = true;
        return car;
    }

    /// <summary>
    /// Offsets are measured from the named anchor with y growing downwards, so elements anchored at
    /// the bottom or right use negative values to move inwards.
    /// </summary>
    private static void BuildUi(Runtime rt)
    {
        var canvas = Ui.Canvas(rt, "Canvas");
        var title = Ui.Label(canvas, "Title", "Veltrano Sürüş Simulator", Ui.Top, new Vector2(0, 24), new Vector2(1200, 90), 64, bold: true);
        title.ShadowColor = new Color(0, 0, 0, 0.6f);

        var panel = Ui.Panel(canvas, "TextPanel", Ui.TopLeft, new Vector2(40, 140), new Vector2(760, 230), new Color(0.05f, 0.08f, 0.15f, 0.8f), 24);
        panel.OutlineColor = new Color(1, 1, 1, 0.6f);
        panel.OutlineWidth = 3;
        var body = Ui.Label(panel.GameObject, "Sample", SampleText, Ui.Center, Vector2.Zero, new Vector2(700, 190), 40);
        // The sample is too long for one line at this size, so wrapping is part of what the panel
        // shows.
        body.Wrap = true;
        body.Alignment = TextAlign.TopLeft;

        var gaugeBack = Ui.Panel(canvas, "GaugeBack", Ui.TopLeft, new Vector2(40, 400), new Vector2(500, 44), new Color(0, 0, 0, 0.5f), 22);
        gaugeBack.RaycastTarget = false;
        // Shares the position and size of GaugeBack, so the unfilled part shows the backing; move
        // or resize both together.
        var gauge = Ui.Panel(canvas, "Gauge", Ui.TopLeft, new Vector2(40, 400), new Vector2(500, 44), new Color(1f, 0.85f, 0.2f), 22);
        gauge.GradientBottom = new Color(0.95f, 0.35f, 0.05f);
        // The caption "KM 62 %" below is fixed text, so it has to be changed along with this
        // value.
        gauge.FillAmount = 0.62f;
        Ui.Label(gaugeBack.GameObject, "GaugeText", "KM 62 %", Ui.Center, Vector2.Zero, new Vector2(480, 40), 30, bold: true);

        var toggle = Ui.Toggle(canvas, "Toggle", Ui.TopLeft, new Vector2(40, 470), new Vector2(64, 64), new Color(1, 1, 1, 0.9f), new Color(0.1f, 0.6f, 0.2f), isOn: true);
        Ui.Label(toggle.GameObject, "ToggleText", "Müzik", Ui.Left, new Vector2(80, 0), new Vector2(200, 60), 34, TextAlign.Left);
        var slider = Ui.Slider(canvas, "Slider", Ui.TopLeft, new Vector2(300, 478), new Vector2(400, 48), new Color(0.25f, 0.45f, 0.85f));
        slider.Value = 0.4f;

        Ui.Button(canvas, "Button_Buy", "SATIN AL  ÜÇ", Ui.BottomRight, new Vector2(-40, -40), new Vector2(360, 110),
            new Color(0.1f, 0.55f, 0.25f), fontSize: 40);
        // The Buy button covers 360 units from -40 to -400, so -420 leaves a gap of 20 between the
        // two.
        var off = Ui.Button(canvas, "Button_Off", "Kapalı", Ui.BottomRight, new Vector2(-420, -40), new Vector2(260, 110),
            new Color(0.5f, 0.5f, 0.55f), fontSize: 40);
        off.Interactable = false;

        // every picture, in a row along the bottom
        var names = IconNames;
        // Tiles are 56 wide at a step of 62, leaving 6 between them. The 19 names start at x = 30
        // and the last at 30 + 18 × 62 = 1146, so each added name lengthens the row by 62.
        for (int i = 0; i < names.Length; i++)
        {
            var tile = Ui.Panel(canvas, "Tile_" + names[i], Ui.BottomLeft, new Vector2(30 + i * 62, -180), new Vector2(56, 56), new Color(0, 0, 0, 0.55f), 10);
            tile.RaycastTarget = false;
            var icon = Ui.Panel(tile.GameObject, "Icon_" + names[i], Ui.Center, Vector2.Zero, new Vector2(44, 44), Color.White, 0);
            icon.Sprite = names[i];
            icon.RaycastTarget = false;
        }
        var pulse = Ui.Button(canvas, "Button_Pause", null, Ui.TopRight, new Vector2(-40, 40), new Vector2(110, 110),
            Color.White, sprite: "pause");
        // Play is called while the scene is being built, so the animation needs no input to start.
        pulse.GameObject.AddComponent<UiAnimation>().Play();
    }

    /// <summary>
    /// Each entry is used directly as a Sprite name as well as in the object names, so the spelling
    /// matters.
    /// </summary>
    public static readonly string[] IconNames =
    {
        "lock", "check", "money", "km", "tilt", "wheel", "buttons", "slider", "arrow-left", "arrow-right",
        "pause", "repair", "reset", "gas", "brake", "handbrake", "boost", "gear", "camera",
    };
}

/// <summary>Drives its object round a circle and turns the engine sound's pitch with the speed.</summary>
public sealed class CircleDriver : Component
{
    public float Radius { get; set; } = 7f;
    public Vector3 Centre { get; set; } = new(0, 0, 12);
    public float AngularSpeed { get; set; } = 0.6f;
    private float _angle;

    protected override void Update()
    {
        // Scaling by the frame time makes the speed independent of the frame rate. At 0.6 radians
        // a second a lap takes about 10.5 s, and with the scene's radius of 4.5 the car covers 2.7
        // units a second.
        _angle += AngularSpeed * Time.DeltaTime;
        // The position is worked out anew from the angle, so rounding does not pull the car off
        // its circle. At angle 0 it is at Centre + (Radius, 0, 0) and heads for +Z; a negative
        // AngularSpeed flips the heading.
        var pos = Centre + new Vector3(MathF.Cos(_angle), 0, MathF.Sin(_angle)) * Radius;
        // the direction of travel: the derivative of the circle
        var dir = new Vector3(-MathF.Sin(_angle), 0, MathF.Cos(_angle)) * MathF.Sign(AngularSpeed);
        Transform.Position = pos;
        Transform.LookAt(pos + dir);
        var engine = GameObject.GetComponent<AudioSource>();
        // The pitch follows the place on the circle, not AngularSpeed. It swings between 0.9 and
        // 1.2 and peaks four times a lap, first at an angle of π/4. An object without an
        // AudioSource still drives, silently.
        if (engine != null) engine.Pitch = 0.9f + 0.3f * MathF.Abs(MathF.Sin(_angle * 2f));
    }
}
