using System.Numerics;

namespace Veltrano.Game.content;

/// <summary>How a car's wheels look: the spoke pattern of the rim.</summary>
public enum RimStyle { Dish, FiveSpoke, SixSpoke, MultiSpoke, Turbine, YSpoke, DeepDish }

/// <summary>The colour of a car's rims.</summary>
public enum RimFinish { Silver, Black, Gold, Gunmetal, White, Chrome }

/// <summary>The shape of a car's lamps.</summary>
public enum LampStyle { Pair, TwinRound, Bar, Slot, Tall, Quad }

/// <summary>
/// One car's body design: the side profile of the hull (lengths as shares of the body length from
/// -0.5 at the tail to 0.5 at the nose, heights in metres), the glasshouse, the lamps, the rims and the
/// extras that give each car its own face. The collider and handling come from the catalogue entry;
/// this is only how the car looks.
/// </summary>
public sealed record CarLook
{
    /// <summary>The hull's upper outline from the front bumper's foot over the bonnet and deck to the rear bumper's foot.</summary>
    public required Vector2[] Top { get; init; }
    /// <summary>Corner-cutting passes over <see cref="Top"/>: 2 for round bodies, 1 for crisp wedges.</summary>
    public int Smoothness { get; init; } = 2;
    public float Clearance { get; init; } = 0.18f;
    /// <summary>Glasshouse: windscreen foot, windscreen top, roof's rear end, rear window foot (shares of the length).</summary>
    public required float ScreenBase { get; init; }
    public required float ScreenTop { get; init; }
    public required float RoofRear { get; init; }
    public required float RearBase { get; init; }
    /// <summary>Cabin width at its foot and at the roof, as shares of the body width.</summary>
    public float CabinWidth { get; init; } = 0.84f;
    public float CabinTop { get; init; } = 0.82f;
    public bool BPillar { get; init; }
    /// <summary>How far the roof stays below the body's full height, in metres.</summary>
    public float RoofDrop { get; init; }
    /// <summary>An open two-seater: windscreen, seats and roll hoops instead of a roof.</summary>
    public bool Open { get; init; }
    /// <summary>A pickup's load bed behind the cab.</summary>
    public bool Bed { get; init; }
    /// <summary>Share of the half width the nose and the tail lose towards their ends (seen from above).</summary>
    public float NoseTaper { get; init; } = 0.1f;
    public float TailTaper { get; init; } = 0.08f;

    public LampStyle Head { get; init; } = LampStyle.Pair;
    public float HeadY { get; init; }
    public Vector2 HeadSize { get; init; } = new(0.26f, 0.09f);
    public LampStyle Tail { get; init; } = LampStyle.Pair;
    public float TailY { get; init; }
    public Vector2 TailSize { get; init; } = new(0.3f, 0.1f);
    /// <summary>Grille width as a share of the body width, and its height in metres.</summary>
    public float GrilleWidth { get; init; } = 0.45f;
    public float GrilleHeight { get; init; } = 0.12f;
    public int Exhausts { get; init; } = 2;

    public RimStyle Rim { get; init; } = RimStyle.FiveSpoke;
    public RimFinish RimFinish { get; init; } = RimFinish.Silver;

    public bool HoodScoop { get; init; }
    public bool Stripes { get; init; }
    public bool RoofRails { get; init; }
    public bool LightPod { get; init; }
    public bool SideIntakes { get; init; }
    public bool Louvres { get; init; }
    public bool BonnetBulge { get; init; }
    public bool RoofScoop { get; init; }
    public bool MudFlaps { get; init; }
    public bool SideStripe { get; init; }
    public bool Ducktail { get; init; }
}

/// <summary>The design of every catalogue car, by car index.</summary>
public static class CarLooks
{
    private static Vector2 P(float z, float y) => new(z, y);

    private static readonly CarLook[] Looks =
    {
        // 0 Civetta: a tall city hatch with a near-upright tail and roof rails
        new()
        {
            Top = new[] { P(0.49f, 0.30f), P(0.5f, 0.50f), P(0.48f, 0.66f), P(0.40f, 0.76f), P(0.24f, 0.82f), P(-0.47f, 0.86f), P(-0.5f, 0.82f), P(-0.5f, 0.42f) },
            ScreenBase = 0.24f, ScreenTop = 0.06f, RoofRear = -0.43f, RearBase = -0.48f, CabinWidth = 0.88f, BPillar = true,
            Head = LampStyle.Pair, HeadY = 0.64f, HeadSize = new(0.26f, 0.13f), Tail = LampStyle.Tall, TailY = 0.86f, TailSize = new(0.16f, 0.3f),
            GrilleWidth = 0.42f, GrilleHeight = 0.08f, Exhausts = 1, Rim = RimStyle.Dish, RimFinish = RimFinish.Silver, RoofRails = true,
        },
        // 1 Rondine: a notchback coupe, slim lamps, a short boot
        new()
        {
            Top = new[] { P(0.49f, 0.28f), P(0.5f, 0.52f), P(0.47f, 0.66f), P(0.32f, 0.72f), P(0.15f, 0.78f), P(-0.30f, 0.84f), P(-0.47f, 0.85f), P(-0.5f, 0.81f), P(-0.5f, 0.42f) },
            ScreenBase = 0.15f, ScreenTop = -0.03f, RoofRear = -0.21f, RearBase = -0.30f, CabinTop = 0.86f, BPillar = true,
            Head = LampStyle.Pair, HeadY = 0.62f, HeadSize = new(0.3f, 0.1f), Tail = LampStyle.Pair, TailY = 0.72f, TailSize = new(0.34f, 0.12f),
            GrilleWidth = 0.5f, GrilleHeight = 0.1f, Rim = RimStyle.FiveSpoke, RimFinish = RimFinish.Silver,
        },
        // 2 Toro: a muscle car, long flat bonnet with a scoop, twin round lamps, stripes
        new()
        {
            Top = new[] { P(0.49f, 0.32f), P(0.5f, 0.70f), P(0.47f, 0.80f), P(0.06f, 0.86f), P(-0.31f, 0.88f), P(-0.48f, 0.89f), P(-0.5f, 0.86f), P(-0.5f, 0.44f) },
            ScreenBase = 0.05f, ScreenTop = -0.09f, RoofRear = -0.24f, RearBase = -0.31f, CabinWidth = 0.8f,
            Head = LampStyle.TwinRound, HeadY = 0.58f, HeadSize = new(0.15f, 0.15f), Tail = LampStyle.Bar, TailY = 0.76f, TailSize = new(0.8f, 0.11f),
            GrilleWidth = 0.86f, GrilleHeight = 0.2f, Exhausts = 4, Rim = RimStyle.DeepDish, RimFinish = RimFinish.Gunmetal,
            HoodScoop = true, Stripes = true,
        },
        // 3 Brezza: an open two-seater, rounded, small oval lamps
        new()
        {
            Top = new[] { P(0.49f, 0.26f), P(0.5f, 0.44f), P(0.46f, 0.60f), P(0.32f, 0.70f), P(0.12f, 0.78f), P(-0.26f, 0.80f), P(-0.46f, 0.80f), P(-0.5f, 0.76f), P(-0.5f, 0.40f) },
            ScreenBase = 0.12f, ScreenTop = 0.03f, RoofRear = -0.2f, RearBase = -0.26f, Open = true,
            Head = LampStyle.Pair, HeadY = 0.58f, HeadSize = new(0.22f, 0.1f), Tail = LampStyle.TwinRound, TailY = 0.68f, TailSize = new(0.12f, 0.12f),
            GrilleWidth = 0.34f, GrilleHeight = 0.1f, Rim = RimStyle.MultiSpoke, RimFinish = RimFinish.Silver,
        },
        // 4 Falco: a fastback coupe, the roof running down to the tail, a full-width light strip
        new()
        {
            Smoothness = 1, NoseTaper = 0.14f, RoofDrop = 0.08f,
            Top = new[] { P(0.49f, 0.22f), P(0.5f, 0.34f), P(0.32f, 0.60f), P(0.20f, 0.70f), P(-0.44f, 0.84f), P(-0.5f, 0.84f), P(-0.5f, 0.44f) },
            ScreenBase = 0.2f, ScreenTop = 0.02f, RoofRear = -0.1f, RearBase = -0.45f, CabinWidth = 0.8f, CabinTop = 0.72f,
            Head = LampStyle.Slot, HeadY = 0.36f, HeadSize = new(0.3f, 0.05f), Tail = LampStyle.Bar, TailY = 0.76f, TailSize = new(0.9f, 0.07f),
            GrilleWidth = 0.6f, GrilleHeight = 0.1f, Rim = RimStyle.SixSpoke, RimFinish = RimFinish.Black, Ducktail = true,
        },
        // 5 Lupo: a rally estate, raised, long roof to the tail, roof lamps and mud flaps
        new()
        {
            Clearance = 0.26f,
            Top = new[] { P(0.49f, 0.36f), P(0.5f, 0.58f), P(0.47f, 0.72f), P(0.36f, 0.80f), P(0.22f, 0.86f), P(-0.48f, 0.92f), P(-0.5f, 0.88f), P(-0.5f, 0.50f) },
            ScreenBase = 0.22f, ScreenTop = 0.04f, RoofRear = -0.47f, RearBase = -0.49f, CabinWidth = 0.88f, BPillar = true,
            Head = LampStyle.Pair, HeadY = 0.7f, HeadSize = new(0.28f, 0.11f), Tail = LampStyle.Tall, TailY = 0.96f, TailSize = new(0.14f, 0.34f),
            GrilleWidth = 0.5f, GrilleHeight = 0.1f, Exhausts = 1, Rim = RimStyle.SixSpoke, RimFinish = RimFinish.White,
            LightPod = true, RoofScoop = true, MudFlaps = true, SideStripe = true,
        },
        // 6 Mulo: a pickup, tall square cab, chrome grille, a load bed
        new()
        {
            Clearance = 0.34f, NoseTaper = 0.04f, TailTaper = 0.02f, Smoothness = 1,
            Top = new[] { P(0.49f, 0.48f), P(0.5f, 0.92f), P(0.48f, 1.04f), P(0.24f, 1.10f), P(-0.07f, 1.12f), P(-0.08f, 0.86f), P(-0.49f, 0.86f), P(-0.5f, 0.84f), P(-0.5f, 0.56f) },
            ScreenBase = 0.23f, ScreenTop = 0.14f, RoofRear = -0.05f, RearBase = -0.07f, CabinWidth = 0.92f, CabinTop = 0.9f, BPillar = true, Bed = true,
            Head = LampStyle.Pair, HeadY = 0.9f, HeadSize = new(0.3f, 0.16f), Tail = LampStyle.Tall, TailY = 1.0f, TailSize = new(0.1f, 0.3f),
            GrilleWidth = 0.62f, GrilleHeight = 0.22f, Exhausts = 1, Rim = RimStyle.SixSpoke, RimFinish = RimFinish.Gunmetal,
        },
        // 7 Stella: a long-bonnet GT with a bulge, chrome vents, quad round tail lamps, gold rims
        new()
        {
            Top = new[] { P(0.49f, 0.26f), P(0.5f, 0.44f), P(0.47f, 0.60f), P(0.30f, 0.73f), P(0.04f, 0.80f), P(-0.26f, 0.82f), P(-0.46f, 0.81f), P(-0.5f, 0.76f), P(-0.5f, 0.40f) },
            ScreenBase = 0.04f, ScreenTop = -0.10f, RoofRear = -0.24f, RearBase = -0.40f, CabinWidth = 0.78f,
            Head = LampStyle.Pair, HeadY = 0.56f, HeadSize = new(0.26f, 0.1f), Tail = LampStyle.Quad, TailY = 0.68f, TailSize = new(0.13f, 0.13f),
            GrilleWidth = 0.4f, GrilleHeight = 0.14f, Rim = RimStyle.MultiSpoke, RimFinish = RimFinish.Gold, BonnetBulge = true,
        },
        // 8 Saetta: a mid-engined supercar, cab forward, side intakes, louvred engine cover
        new()
        {
            Clearance = 0.13f,
            Top = new[] { P(0.49f, 0.22f), P(0.5f, 0.36f), P(0.45f, 0.52f), P(0.30f, 0.64f), P(0.22f, 0.70f), P(-0.32f, 0.76f), P(-0.47f, 0.80f), P(-0.5f, 0.78f), P(-0.5f, 0.42f) },
            ScreenBase = 0.22f, ScreenTop = 0.02f, RoofRear = -0.14f, RearBase = -0.33f, CabinWidth = 0.76f, CabinTop = 0.7f,
            Head = LampStyle.Slot, HeadY = 0.46f, HeadSize = new(0.28f, 0.06f), Tail = LampStyle.Bar, TailY = 0.70f, TailSize = new(0.92f, 0.07f),
            GrilleWidth = 0.7f, GrilleHeight = 0.12f, Exhausts = 2, Rim = RimStyle.YSpoke, RimFinish = RimFinish.Black,
            SideIntakes = true, Louvres = true,
        },
        // 9 Vortice: a fastback muscle car, bonnet bulge, stripes, chrome rims
        new()
        {
            Top = new[] { P(0.49f, 0.30f), P(0.5f, 0.64f), P(0.47f, 0.76f), P(0.08f, 0.83f), P(-0.45f, 0.87f), P(-0.5f, 0.84f), P(-0.5f, 0.44f) },
            ScreenBase = 0.07f, ScreenTop = -0.07f, RoofRear = -0.18f, RearBase = -0.44f, CabinWidth = 0.8f, CabinTop = 0.78f,
            Head = LampStyle.Pair, HeadY = 0.58f, HeadSize = new(0.2f, 0.12f), Tail = LampStyle.Quad, TailY = 0.74f, TailSize = new(0.2f, 0.1f),
            GrilleWidth = 0.8f, GrilleHeight = 0.18f, Exhausts = 4, Rim = RimStyle.DeepDish, RimFinish = RimFinish.Chrome,
            BonnetBulge = true, Stripes = true, Ducktail = true,
        },
        // 10 Regalo: a shooting brake, a GT nose with an estate's long roof
        new()
        {
            Top = new[] { P(0.49f, 0.26f), P(0.5f, 0.44f), P(0.47f, 0.60f), P(0.30f, 0.72f), P(0.06f, 0.80f), P(-0.46f, 0.84f), P(-0.5f, 0.80f), P(-0.5f, 0.40f) },
            ScreenBase = 0.06f, ScreenTop = -0.08f, RoofRear = -0.43f, RearBase = -0.47f, CabinWidth = 0.8f, CabinTop = 0.8f, BPillar = true,
            Head = LampStyle.Pair, HeadY = 0.56f, HeadSize = new(0.24f, 0.1f), Tail = LampStyle.Pair, TailY = 0.74f, TailSize = new(0.3f, 0.08f),
            GrilleWidth = 0.44f, GrilleHeight = 0.14f, Rim = RimStyle.YSpoke, RimFinish = RimFinish.Chrome, RoofRails = true,
        },
        // 11 Fulmine: a wedge, the nose a straight blade, slot lamps, four square tail lamps
        new()
        {
            Clearance = 0.13f, Smoothness = 1, NoseTaper = 0.16f,
            Top = new[] { P(0.49f, 0.18f), P(0.5f, 0.28f), P(0.30f, 0.52f), P(0.16f, 0.63f), P(-0.30f, 0.75f), P(-0.47f, 0.80f), P(-0.5f, 0.80f), P(-0.5f, 0.46f) },
            ScreenBase = 0.16f, ScreenTop = -0.02f, RoofRear = -0.16f, RearBase = -0.30f, CabinWidth = 0.74f, CabinTop = 0.66f,
            Head = LampStyle.Slot, HeadY = 0.32f, HeadSize = new(0.24f, 0.045f), Tail = LampStyle.Quad, TailY = 0.68f, TailSize = new(0.16f, 0.12f),
            GrilleWidth = 0.6f, GrilleHeight = 0.08f, Exhausts = 2, Rim = RimStyle.FiveSpoke, RimFinish = RimFinish.Gold,
            SideIntakes = true, SideStripe = true,
        },
        // 12 Tempesta: a hypercar, bubble cab forward, roof snorkel, long tail with a light blade, turbine rims
        new()
        {
            Clearance = 0.12f,
            Top = new[] { P(0.49f, 0.20f), P(0.5f, 0.32f), P(0.46f, 0.48f), P(0.32f, 0.60f), P(0.26f, 0.64f), P(-0.22f, 0.70f), P(-0.40f, 0.74f), P(-0.5f, 0.72f), P(-0.5f, 0.50f) },
            ScreenBase = 0.26f, ScreenTop = 0.08f, RoofRear = -0.06f, RearBase = -0.22f, CabinWidth = 0.7f, CabinTop = 0.7f,
            Head = LampStyle.Slot, HeadY = 0.42f, HeadSize = new(0.2f, 0.05f), Tail = LampStyle.Bar, TailY = 0.66f, TailSize = new(0.96f, 0.05f),
            GrilleWidth = 0.74f, GrilleHeight = 0.1f, Exhausts = 2, Rim = RimStyle.Turbine, RimFinish = RimFinish.Silver,
            RoofScoop = true, Louvres = true,
        },
    };

    /// <summary>The design of the car at <paramref name="index"/>; an index outside the list takes the nearest.</summary>
    public static CarLook For(int index) => Looks[Math.Clamp(index, 0, Looks.Length - 1)];

    public static int Count => Looks.Length;
}
