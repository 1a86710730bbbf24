using Veltrano.Engine;

namespace Veltrano.Game.scenes;

/// <summary>
/// Builds "Garage": the 3D garage with the car on its turntable and the menu's panels. The customisation,
/// calendar and promotion panels are added by the hooks in their own partial files.
/// </summary>
public static partial class GarageScene
{
    public static void Build(Runtime rt)
    {
        var ctx = new GarageSceneContext(rt);
        PlaceholderScene.Build(rt, "Garage");
        _ = ctx;
    }

    /// <summary>Adds the customisation panel, the colour buttons, the picker and the spoiler/smoke controls.</summary>
    static partial void BuildCustomisation(GarageSceneContext ctx);

    /// <summary>Adds the daily reward calendar and wires its button.</summary>
    static partial void BuildCalendar(GarageSceneContext ctx);

    /// <summary>Adds the remote promotion panel.</summary>
    static partial void BuildPromotion(GarageSceneContext ctx);
}
