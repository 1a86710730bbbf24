using Veltrano.Engine;
using Veltrano.Engine.Rendering;

namespace Veltrano.Game.content;

/// <summary>
/// The car materials that live for the whole run, one set per runtime. The garage paints them and
/// the driving scenes build their cars with the same objects, so a colour chosen in the garage shows
/// on the road. Nothing here is saved: a restart brings the catalogue's colours back.
/// </summary>
public sealed class CarMaterials
{

    /// <summary>Spoiler materials painted together by the customise view.</summary>
    public const int SpoilerMaterialCount = 2;

    private readonly Material[] _bodies;
    private readonly Material[] _trims;

    private CarMaterials(IReadOnlyList<CarEntry> cars)
    {
        _bodies = new Material[cars.Count];
        _trims = new Material[cars.Count];
        for (int i = 0; i < cars.Count; i++)
        {
            _bodies[i] = new Material("Body" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), cars[i].Paint) { Gloss = 0.85f };
            _trims[i] = new Material("Trim" + i.ToString(System.Globalization.CultureInfo.InvariantCulture), cars[i].Trim) { Gloss = 0.35f };
        }
        Spoilers = new[]
        {
            new Material("Spoiler0", SpoilerStartColor) { Gloss = 0.6f },
            new Material("Spoiler1", SpoilerStartColor) { Gloss = 0.6f },
        };
    }

    /// <summary>The colour both spoiler materials start with (a dark carbon look).</summary>
    public static readonly Color SpoilerStartColor = new(0.09f, 0.09f, 0.11f);

    /// <summary>The materials of a runtime, made on first use.</summary>
    public static CarMaterials For(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        return rt.Services.GetOrAdd(() => new CarMaterials(CarCatalog.Cars));
    }

    /// <summary>Body paint by car index (the list the customisation paints).</summary>
    public IReadOnlyList<Material> Bodies => _bodies;

    /// <summary>The body paint of one car.</summary>
    public Material Body(int carIndex) => _bodies[carIndex];

    /// <summary>The accent colour of one car (stripes, mirrors, splitters).</summary>
    public Material Trim(int carIndex) => _trims[carIndex];

    /// <summary>The two spoiler materials: 0 the wing surfaces, 1 the struts and end plates.</summary>
    public IReadOnlyList<Material> Spoilers { get; }

    public Material Glass { get; } = new("Glass", new Color(0.10f, 0.14f, 0.19f)) { Gloss = 1f };
    public Material Headlight { get; } = new("Headlight", new Color(1f, 0.97f, 0.86f)) { Emissive = true, Emission = new Color(1f, 0.95f, 0.8f) };
    /// <summary>The tail lights' starting colour; each car's "Taillights" renderer takes its own copy when braking shows.</summary>
    public Material Taillight { get; } = new("Taillight", new Color(0.55f, 0.03f, 0.04f)) { Emissive = true, Emission = new Color(0.5f, 0.02f, 0.02f) };
    public Material Indicator { get; } = new("Indicator", new Color(1f, 0.55f, 0.05f)) { Emissive = true, Emission = new Color(0.6f, 0.3f, 0.02f) };
    public Material Grille { get; } = new("Grille", new Color(0.05f, 0.05f, 0.06f));
    public Material Chrome { get; } = new("Chrome", new Color(0.80f, 0.82f, 0.85f)) { Gloss = 1f };
    public Material Tyre { get; } = new("Tyre", new Color(0.07f, 0.07f, 0.08f));
    public Material Rim { get; } = new("Rim", new Color(0.72f, 0.73f, 0.76f)) { Gloss = 0.9f };
    public Material Interior { get; } = new("Interior", new Color(0.16f, 0.15f, 0.15f));
    public Material Exhaust { get; } = new("Exhaust", new Color(0.38f, 0.38f, 0.40f)) { Gloss = 0.7f };
    public Material Plate { get; } = new("Number Plate", new Color(0.92f, 0.92f, 0.88f));
    /// <summary>The red glass round the tail lamps.</summary>
    public Material Lens { get; } = new("Tail Lens", new Color(0.42f, 0.03f, 0.04f)) { Gloss = 0.8f };
    /// <summary>The soft dark blob under every car (its vertices fade it out towards the edge).</summary>
    public Material Shadow { get; } = new("Car Shadow", new Color(0f, 0f, 0f, 0.55f));

    private readonly Material[] _rims =
    {
        new("Rim Silver", new Color(0.74f, 0.75f, 0.78f)) { Gloss = 0.9f },
        new("Rim Black", new Color(0.09f, 0.09f, 0.1f)) { Gloss = 0.7f },
        new("Rim Gold", new Color(0.80f, 0.62f, 0.25f)) { Gloss = 0.9f },
        new("Rim Gunmetal", new Color(0.30f, 0.31f, 0.34f)) { Gloss = 0.8f },
        new("Rim White", new Color(0.93f, 0.93f, 0.92f)) { Gloss = 0.6f },
        new("Rim Chrome", new Color(0.90f, 0.91f, 0.93f)) { Gloss = 1f },
    };

    /// <summary>The rim material of a finish.</summary>
    public Material RimOf(RimFinish finish) => _rims[(int)finish];

    /// <summary>The material a body mesh of <paramref name="surface"/> is drawn with on car <paramref name="carIndex"/>.</summary>
    public Material Of(CarSurface surface, int carIndex) => surface switch
    {
        CarSurface.Paint => Body(carIndex),
        CarSurface.Glass => Glass,
        CarSurface.Trim => Trim(carIndex),
        CarSurface.Grille => Grille,
        CarSurface.Chrome => Chrome,
        CarSurface.Underbody => Underbody,
        CarSurface.Interior => Interior,
        CarSurface.Exhaust => Exhaust,
        CarSurface.Indicator => Indicator,
        CarSurface.Plate => Plate,
        CarSurface.Lens => Lens,
        _ => Headlight,
    };
    public Material Underbody { get; } = new("Underbody", new Color(0.04f, 0.04f, 0.05f));
}
