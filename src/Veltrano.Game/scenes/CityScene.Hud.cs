/*
 * Builds the earnings overlay of the city drive and the arrow that leads to the next checkpoint.
 * BuildGameHud must run first: it returns its canvas and labels in a GameHud, from which the
 * scene's Build hands the distance text to the car spawner and the canvas to the advert countdown.
 * BuildGuide then takes the guide text from the same record, so arrow and text are driven by one
 * CheckpointGuide.
 */
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;
using Veltrano.Game.content;
using Veltrano.Game.driving;
using Veltrano.Game.theme;

namespace Veltrano.Game.scenes;

public static partial class CityScene
{
    /// <summary>The earnings labels over the driving HUD.</summary>
    private sealed record GameHud(GameObject Canvas, Text Distance, Text Bonus, Text Fly, Text Guide);

    private static GameHud BuildGameHud(Runtime rt)
    {
        var canvas = Ui.Canvas(rt, "GameHud", sortOrder: 12);
        var km = Theme.Card(canvas, "DistanceCard", Ui.TopLeft, new Vector2(180, 34), new Vector2(300, 76), Theme.Panel, 18f);
        var icon = Ui.Panel(km.GameObject, "DistanceIcon", Ui.Left, new Vector2(14, 0), new Vector2(52, 52), Theme.Gold, 0f);
        icon.Sprite = "km";
        // The icon is only a picture, so it is kept from catching taps.
        icon.RaycastTarget = false;
        var distance = Ui.Label(km.GameObject, DistanceLabelName, "KM : 0", Ui.Left, new Vector2(80, 0), new Vector2(210, 60), 36f,
            TextAlign.Left, Theme.TextColor, bold: true);

        // both earnings labels start shown: their components find them by name when they start
        var bonus = Ui.Label(canvas, BonusEarner.LabelName, "+0", Ui.Top, new Vector2(0, 290), new Vector2(700, 130), 110f,
            TextAlign.Center, Color.FromBytes(120, 255, 120), bold: true);
        bonus.ShadowColor = new Color(0f, 0f, 0f, 0.7f);
        var fly = Ui.Label(canvas, FlyingCar.LabelName, "+0", Ui.Top, new Vector2(0, 420), new Vector2(700, 100), 84f,
            TextAlign.Center, Color.FromBytes(255, 196, 40), bold: true);
        fly.ShadowColor = new Color(0f, 0f, 0f, 0.7f);

        // Starts empty, and CheckpointGuide receives it through the record. The negative x moves
        // it left, inwards from the right edge.
        var guide = Ui.Label(canvas, "Checkpoint_Text", "", Ui.TopRight, new Vector2(-40, 170), new Vector2(420, 60), 36f,
            TextAlign.Right, Color.FromBytes(0, 220, 255), bold: true);
        return new GameHud(canvas, distance, bonus, fly, guide);
    }

    /// <summary>The arrow above the car that points to the next checkpoint, and its distance label.</summary>
    private static void BuildGuide(Runtime rt, GameHud hud)
    {
        var mats = MapMaterials.For(rt);
        var arrow = rt.CreateObject("Checkpoint Arrow");
        // The arrow points along its own +Z. The shaft runs from z = -1.3 to 0.3 and ends inside
        // the head, which hides the joint. Both shapes are non-static because the arrow has to
        // turn.
        CityMapBuilder.Shape(rt, "Arrow Shaft", arrow, Mesh.Box, mats.GuideArrow, new Vector3(0f, 0f, -0.5f), new Vector3(0.45f, 0.18f, 1.6f), isStatic: false);
        var head = CityMapBuilder.Shape(rt, "Arrow Head", arrow, Mesh.Box, mats.GuideArrow, new Vector3(0f, 0f, 0.35f),
            new Vector3(1.1f, 0.18f, 1.1f), isStatic: false);
        // a square turned on its corner: the tip points forward
        head.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.25f);
        var guide = rt.CreateObject("CheckpointGuide").AddComponent<CheckpointGuide>();
        guide.arrow = arrow;
        guide.label = hud.Guide;
    }
}
