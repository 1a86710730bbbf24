using Veltrano.Engine;
using Veltrano.Engine.Rendering;

namespace Veltrano.Game.content;

/// <summary>The city maps' materials, one set per runtime, shared by every renderer that uses them.</summary>
public sealed class MapMaterials
{
    public static MapMaterials For(Runtime rt)
    {
        return rt.Services.GetOrAdd(() => new MapMaterials());
    }

    public Material Asphalt { get; } = new("Asphalt", Color.FromBytes(52, 54, 58)) { Gloss = 0.15f };
    public Material Marking { get; } = new("Road Marking", Color.FromBytes(236, 236, 228));
    public Material MarkingYellow { get; } = new("Road Marking Yellow", Color.FromBytes(240, 196, 40));
    public Material Sidewalk { get; } = new("Sidewalk", Color.FromBytes(168, 166, 160));
    /// <summary>The kerb's top, a shade lighter than the pavement, and its bevelled face towards the road, darker.</summary>
    public Material Kerb { get; } = new("Kerb", Color.FromBytes(190, 188, 182));
    public Material KerbEdge { get; } = new("Kerb Edge", Color.FromBytes(96, 96, 98));
    public Material Paving { get; } = new("Paving", Color.FromBytes(196, 184, 160));
    public Material Grass { get; } = new("Grass", Color.FromBytes(92, 150, 70));
    public Material FarGrass { get; } = new("Far Grass", Color.FromBytes(104, 142, 78));
    public Material Water { get; } = new("Water", Color.FromBytes(52, 110, 160)) { Gloss = 0.9f };
    public Material Concrete { get; } = new("Concrete", Color.FromBytes(150, 150, 146));
    public Material Barrier { get; } = new("Barrier", Color.FromBytes(200, 200, 196));
    /// <summary>The boundary: a stone wall with a light coping, earth banks and trees beyond it, a beach on a waterfront.</summary>
    public Material WallStone { get; } = new("Boundary Stone", Color.FromBytes(164, 150, 128));
    public Material WallCap { get; } = new("Boundary Coping", Color.FromBytes(216, 210, 196));
    public Material WallFoot { get; } = new("Boundary Foot", Color.FromBytes(96, 90, 82));
    public Material Bank { get; } = new("Earth Bank", Color.FromBytes(98, 144, 72));
    public Material Sand { get; } = new("Sand", Color.FromBytes(232, 212, 160));
    public Material PalmLeaves { get; } = new("Palm Leaves", Color.FromBytes(70, 150, 60));
    public Material Railing { get; } = new("Railing", Color.FromBytes(228, 230, 232)) { Gloss = 0.4f };
    public Material Glass { get; } = new("Window Glass", Color.FromBytes(70, 96, 124)) { Gloss = 0.95f };
    public Material Roof { get; } = new("Roof", Color.FromBytes(84, 84, 88));
    public Material Bark { get; } = new("Bark", Color.FromBytes(96, 70, 48));
    public Material Leaves { get; } = new("Leaves", Color.FromBytes(58, 124, 56));
    public Material LeavesLight { get; } = new("Leaves Light", Color.FromBytes(96, 150, 60));
    public Material Pole { get; } = new("Lamp Pole", Color.FromBytes(60, 64, 70)) { Gloss = 0.5f };
    public Material Lamp { get; } = new("Lamp", Color.FromBytes(255, 240, 200)) { Emissive = true };
    public Material RampStripes { get; } = new("Ramp", Color.FromBytes(240, 176, 30)) { Gloss = 0.3f };
    public Material RampSide { get; } = new("Ramp Side", Color.FromBytes(40, 40, 44));
    /// <summary>The coin's rim and faces: polished gold the sun shades and catches as it turns.</summary>
    public Material Coin { get; } = new("Money Pickup", Color.FromBytes(250, 190, 30)) { Gloss = 1f };
    /// <summary>The raised middle of each face, lit from within so a coin in a street's shade still reads from afar.</summary>
    public Material CoinFace { get; } = new("Money Pickup Face", Color.FromBytes(255, 222, 96)) { Emissive = true };
    public Material CheckpointArch { get; } = new("Checkpoint", Color.FromBytes(0, 220, 255)) { Emissive = true };
    public Material CheckpointBanner { get; } = new("Checkpoint Banner", Color.FromBytes(255, 120, 20)) { Emissive = true };
    public Material GreenPackage { get; } = new("Green Package", Color.FromBytes(40, 200, 80)) { Emissive = true };
    public Material BluePackage { get; } = new("Blue Package", Color.FromBytes(40, 120, 255)) { Emissive = true };
    public Material RedPackage { get; } = new("Red Package", Color.FromBytes(235, 40, 40)) { Emissive = true };
    public Material FountainStone { get; } = new("Fountain Stone", Color.FromBytes(210, 204, 190));
    public Material Billboard { get; } = new("Billboard", Color.FromBytes(30, 30, 36));
    public Material GuideArrow { get; } = new("Guide Arrow", Color.FromBytes(255, 200, 0)) { Emissive = true };

    /// <summary>Facade colours buildings pick from.</summary>
    public IReadOnlyList<Material> Facades { get; } = new[]
    {
        new Material("Facade Sand", Color.FromBytes(214, 196, 164)),
        new Material("Facade Brick", Color.FromBytes(164, 84, 62)),
        new Material("Facade White", Color.FromBytes(226, 224, 218)),
        new Material("Facade Grey", Color.FromBytes(128, 132, 138)),
        new Material("Facade Ochre", Color.FromBytes(204, 150, 72)),
        new Material("Facade Blue", Color.FromBytes(96, 124, 150)),
        new Material("Facade Terracotta", Color.FromBytes(190, 110, 80)),
    };

    /// <summary>Tower colours (glass and steel).</summary>
    public IReadOnlyList<Material> Towers { get; } = new[]
    {
        new Material("Tower Steel", Color.FromBytes(150, 160, 172)) { Gloss = 0.6f },
        new Material("Tower Dark", Color.FromBytes(62, 72, 86)) { Gloss = 0.7f },
        new Material("Tower Teal", Color.FromBytes(70, 120, 128)) { Gloss = 0.7f },
        new Material("Tower Bronze", Color.FromBytes(120, 96, 70)) { Gloss = 0.6f },
    };

    /// <summary>The billboards' posters, painted in code (<see cref="MapsPosters"/>); they light themselves like a lit sign.</summary>
    public IReadOnlyList<Material> Adverts { get; } = Enumerable.Range(0, MapsPosters.Count)
        .Select(i => new Material("Poster " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), Color.FromBytes(236, 236, 236))
        {
            Emissive = true, Texture = MapsPosters.Poster(i), Emission = new Color(0.35f, 0.35f, 0.35f),
        }).ToArray();
}
