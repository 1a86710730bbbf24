using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Veltrano.Vehicles.Traffic;

namespace Veltrano.Game.content;

/// <summary>
/// Hands a city map's <see cref="RoadNetwork"/> to the traffic package: the scene gets a "Traffic Roads"
/// object carrying the network's lane graph and the look of the traffic cars, where the car's
/// <see cref="TrafficSpawner"/> and the autopilot find them.
/// </summary>
public static class TrafficRoads
{
    public const string ObjectName = "Traffic Roads";

    /// <summary>Body styles that look like everyday traffic, in the order the pool cycles through them.</summary>
    private static readonly BodyStyle[] TrafficStyles = { BodyStyle.Hatch, BodyStyle.Coupe, BodyStyle.Pickup, BodyStyle.Gt, BodyStyle.Muscle, BodyStyle.Rally };

    /// <summary>
    /// Adds the "Traffic Roads" object to the scene being built: the roads for traffic and the autopilot,
    /// and the game's car models as traffic. Call it from a city scene's builder.
    /// </summary>
    public static RoadGraphHost Install(Runtime rt, RoadNetwork network)
    {
        var host = rt.CreateObject(ObjectName).AddComponent<RoadGraphHost>();
        host.Graph = network.BuildGraph();
        host.TrafficBodies = CarBody;
        return host;
    }

    /// <summary>
    /// The look of traffic car <paramref name="index"/>: one of the game's car models in an everyday body
    /// style, painted from the traffic palette (never in the player's own paint, which the garage changes).
    /// </summary>
    public static GameObject CarBody(Runtime rt, int index)
    {
        var entry = TrafficEntry(index);
        var model = rt.CreateObject("Model");
        var parts = CarModel.Build(rt, entry, model);
        CarModel.BuildWheelVisuals(rt, parts, model);
        var ownPaint = CarMaterials.For(rt).Body(entry.Index);
        var paint = TrafficCarBody.PaintFor(index);
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(includeHidden: true))
            if (ReferenceEquals(r.Material, ownPaint)) r.Material = paint;
        return model;
    }

    private static CarEntry TrafficEntry(int index)
    {
        var style = TrafficStyles[index % TrafficStyles.Length];
        var matching = CarCatalog.Cars.Where(c => c.Style == style).ToList();
        if (matching.Count == 0) return CarCatalog.Cars[index % CarCatalog.Cars.Count];
        return matching[index / TrafficStyles.Length % matching.Count];
    }
}
