/*
 * Builds the controls that repaint a car and the row that customises its spoiler and wheel smoke.
 * BuildCustomisation creates a ColorChangeSystem, fills the existing colour strip with swatches
 * and a palette button that call it by colour name, and connects a colour picker to the same
 * object. It then builds the customise row and hands its parts to the menu, the prefs and the
 * language system. The garage panel, its colour strip and its Customize button must already exist
 * in the context, so BuildGaragePanel has to run first.
 */
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.Services;
using Veltrano.Engine.UI;
using Veltrano.Game.content;
using Veltrano.Game.garage;
using Veltrano.Vehicles;
using Veltrano.Game.theme;

namespace Veltrano.Game.scenes;

public static partial class GarageScene
{
    /// <summary>The six paint colours the colour buttons give, in the colour-name order.</summary>
    public static readonly IReadOnlyList<Color> PaintColors = new[]
    {
        new Color(0.035f, 0.035f, 0.045f),
        new Color(0.94f, 0.95f, 0.96f),
        new Color(0.80f, 0.04f, 0.07f),
        new Color(0.06f, 0.24f, 0.82f),
        new Color(1.00f, 0.45f, 0.04f),
        new Color(0.08f, 0.64f, 0.22f),
    };

    /// <summary>
    /// Six swatches and the palette button take 7 * 84 + 6 * 16 = 684 units, which fits the strip's
    /// height of 700; a seventh colour would not fit at this size.
    /// </summary>
    private const float SwatchSize = 84f;
    private const float SwatchGap = 16f;

    /// <summary>
    /// The colour strip (six swatches and the palette button), the colour picker beside it, and the
    /// customise row under the car: spoiler select on the left, wheel smoke on the right, save in the middle.
    /// </summary>
    private static void BuildCustomisation(GarageSceneContext ctx)
    {
        var rt = ctx.Runtime;
        var menu = ctx.Menu;
        var materials = CarMaterials.For(rt);

        var changer = rt.CreateObject("ColorChangeSystem").AddComponent<ColorChangeSystem>();
        changer.menuScript = menu;
        changer.script = ctx.CarSelect;
        // ToList gives the component lists of its own, so changes to them leave PaintColors as it
        // is.
        changer.materials = materials.Bodies.ToList();
        changer.colors = PaintColors.ToList();
        changer.spoilerMaterials = materials.Spoilers.ToList();

        // the strip of colour buttons, top to bottom, then the palette button
        var strip = ctx.ColorButtons;
        float y = 0f;
        for (int i = 0; i < ColorChangeSystem.ColorNames.Count; i++)
        {
            // The name is both part of the object's name and the argument of changeColor, while
            // the index picks the swatch's paint. ColorNames and PaintColors must therefore keep
            // the same order, and a name without a matching colour would throw here.
            string name = ColorChangeSystem.ColorNames[i];
            var swatch = Ui.Button(strip, "Color" + name, null, Ui.Top, new Vector2(0, y), new Vector2(SwatchSize, SwatchSize),
                PaintColors[i], () => changer.changeColor(name));
            var img = swatch.TargetGraphic!;
            img.CornerRadius = SwatchSize / 2;
            img.OutlineColor = new Color(1f, 1f, 1f, 0.55f);
            img.OutlineWidth = 3f;
            y += SwatchSize + SwatchGap;
        }
        // The palette button goes through changeColor as well, told apart from the paints only by
        // PaletteName. After six swatches y is 600.
        var paletteButton = Ui.Button(strip, "ColorPalette", null, Ui.Top, new Vector2(0, y), new Vector2(SwatchSize, SwatchSize),
            Theme.Surface, () => changer.changeColor(ColorChangeSystem.PaletteName));
        paletteButton.TargetGraphic!.CornerRadius = SwatchSize / 2;
        paletteButton.TargetGraphic.OutlineColor = new Color(1f, 1f, 1f, 0.55f);
        paletteButton.TargetGraphic.OutlineWidth = 3f;
        var wheel = Ui.Raw(paletteButton.GameObject, "ColorPaletteWheel", Ui.Center, Vector2.Zero, new Vector2(SwatchSize - 18, SwatchSize - 18));
        wheel.Texture = ColourWheelTexture(48);
        // The wheel picture covers most of the button, so it is kept out of hit testing and clicks
        // reach the button below.
        wheel.RaycastTarget = false;

        // the picker opens beside the strip, level with the palette button, and goes with the garage panel
        var stripRect = strip.GetComponent<RectTransform>()!;
        // The strip hangs from the right edge with a negative X, so subtracting its width and a
        // gap puts the picker just to its left. Reading the strip's rectangle keeps the two
        // together if the strip moves.
        var picker = ColorPicker.Create(ctx.GaragePanel, "Palette", Ui.Right,
            new Vector2(stripRect.AnchoredPosition.X - stripRect.SizeDelta.X - Theme.Gap, stripRect.AnchoredPosition.Y + 150), new Vector2(560, 400));
        // The starting red is set without notifying, and before the listener is added, so building
        // the scene does not repaint a car.
        picker.SetColorWithoutNotify(PaintColors[2]);
        picker.OnColorPicked.AddListener(changer.PickerCallback);
        picker.GameObject.SetActive(false);
        changer.palette = picker.GameObject;
        menu.palette = picker.GameObject;

        // the customise row takes the place of the garage's action row
        var row = Ui.Group(ctx.GaragePanel, "CustomizeMenu", Ui.Bottom, new Vector2(0, -Theme.Gap * 2), new Vector2(880, 110));
        // Both slots are empty groups that only mark positions. This one spans 230 to 650 from the
        // right of an 880 wide row, so it is the middle, not the left place where the spoiler
        // button sits.
        var spoilerSlot = Ui.Group(row, "SelectSpoilerButtonTransform", Ui.Right, new Vector2(-230, 0), new Vector2(420, 110));
        var smokeSlot = Ui.Group(row, "WheelSmokeButtonTransform", Ui.Right, Vector2.Zero, new Vector2(420, 110));

        var spoiler = Ui.Button(row, "SelectSpoilerButton", SceneText.English("Menu.SelectSpoiler"), Ui.Left, Vector2.Zero, new Vector2(420, 110),
            new Color(0f, 0f, 0f, 0.4f), menu.SelectSpoiler, 38f, Theme.TextColor);
        spoiler.TargetGraphic!.CornerRadius = Theme.ButtonRadius;
        spoiler.TargetGraphic.OutlineColor = new Color(1f, 1f, 1f, 0.35f);
        spoiler.TargetGraphic.OutlineWidth = 2f;

        var smoke = Theme.Secondary(row, "WheelSmokeButton", SceneText.English("Menu.WheelSmokeText"), Ui.Right, Vector2.Zero, new Vector2(420, 110), menu.ShowSmokeColor, 38f);
        // Save is centred and overlaps both 420 wide buttons beside it, so it starts hidden.
        var save = Theme.Primary(row, "SaveButton", SceneText.English("Menu.SaveText"), Ui.Center, Vector2.Zero, new Vector2(420, 110), menu.SaveCustomize, 42f);
        save.GameObject.SetActive(false);
        row.SetActive(false);

        menu.customizeMenu = row;
        ctx.Prefs.customizeMenu = row;
        menu.selectSpoilerButton = spoiler.GameObject;
        menu.wheelSmokeButton = smoke.GameObject;
        menu.saveButton = save.GameObject;
        menu.wheelSmokeButtonTransform = smokeSlot.GetComponent<RectTransform>()!;
        // without spoilers the wheel-smoke button moves to the middle of the row
        menu.selectSpoilerButtonTransform = spoilerSlot.GetComponent<RectTransform>()!;
        ctx.Language.wheelSmokeText = Ui.TextIn(smoke.GameObject);
        ctx.Language.saveText = Ui.TextIn(save.GameObject);
        // The Customize button was created without a handler; this line is what makes it open the
        // customise row.
        ctx.CustomizeButton.OnClick.AddListener(menu.Customize);
    }

    /// <summary>A round hue wheel (the palette button's picture); outside the circle is see-through.</summary>
    private static Texture2D ColourWheelTexture(int size)
    {
        // The array starts as zeros, so pixels skipped for lying outside the circle keep alpha 0.
        var px = new byte[size * size * 4];
        float c = (size - 1) * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c;
                float r = MathF.Sqrt(dx * dx + dy * dy) / c;
                int i = (y * size + x) * 4;
                if (r > 1f) continue;
                // Atan2 gives -0.5 to 0.5 of a turn; adding 1 and taking the remainder brings it
                // into 0 to 1. A quarter turn back, -0.25, becomes hue 0.75.
                float hue = (MathF.Atan2(dy, dx) / (2f * MathF.PI) + 1f) % 1f;
                // Saturation grows from the white centre and is capped at 1, so the outer ring,
                // from about r = 0.91, is fully coloured.
                var col = Color.FromHsv(hue, MathF.Min(1f, r * 1.1f), 1f);
                px[i] = (byte)(col.R * 255f);
                px[i + 1] = (byte)(col.G * 255f);
                px[i + 2] = (byte)(col.B * 255f);
                px[i + 3] = 255;
            }
        }
        return new Texture2D(size, size, px) { Name = "ColourWheel" };
    }
}
