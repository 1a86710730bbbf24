/*
 * Builds the screen where the player rebinds driving keys and pad buttons and sets dead zone and
 * sensitivity. BuildControlsScreen hangs an opening button and a card on the settings panel, adds
 * a ControlsScreen component to the card, and hands it the labels, buttons and sliders through its
 * fields. Clicks and slider moves then go straight to that component's methods, so this code holds
 * no state once it has run. The menu's optionsMenu must be set beforehand, as both pieces are
 * parented to it.
 */
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.UI;
using Veltrano.Game.menu;
using Veltrano.Vehicles;
using Veltrano.Game.theme;

namespace Veltrano.Game.scenes;

public static partial class GarageScene
{
    public const string ControlsScreenName = "ControlsScreen";
    public const string ControlsScreenButtonName = "ControlsScreenButton";

    /// <summary>
    /// These widths have to add up by hand. With two key slots the cells start at 364, 570 and 776,
    /// and the pad cell ends at 1016, just short of the side column at 1040; widening a cell means
    /// moving ControlsSideX too.
    /// </summary>
    private const float ControlsActionX = 48f, ControlsActionWidth = 300f;
    private const float ControlsCellWidth = 190f, ControlsPadCellWidth = 240f, ControlsCellGap = 16f;
    /// <summary>
    /// A row step of 62 with cells 54 high leaves 8 units between rows.
    /// </summary>
    private const float ControlsRowsTop = 136f, ControlsRowStep = 62f, ControlsCellHeight = 54f;
    private const float ControlsSideX = 1040f, ControlsSideWidth = 272f;

    /// <summary>Cell names of the table: "Rebind_SteerLeft_Key1", "Rebind_SteerLeft_Key2", "Rebind_Handbrake_Pad".</summary>
    public static string RebindCellName(DrivingAction action, int slot) =>
        "Rebind_" + action + (slot == ControlsScreen.PadSlot ? "_Pad" : "_Key" + (slot + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// The controls screen: a card over the whole settings panel (it goes when the panel goes) and the
    /// settings panel's button, top right, that opens it.
    /// </summary>
    private static void BuildControlsScreen(GarageSceneContext ctx)
    {
        var options = ctx.Menu.optionsMenu;

        // the button first, so the screen (made after it) lies above it when open
        ControlsScreen? made = null;
        // The handler captures the variable, not its value, so it finds the screen assigned
        // further down although it is still null here.
        var open = Theme.Secondary(options, ControlsScreenButtonName, null, Ui.TopRight, new Vector2(-Theme.Gap * 2, 14), new Vector2(440, 60),
            () => made?.Open(), 26f);
        Theme.Localised(open.GameObject, ControlsScreenButtonName + "Text", ControlTexts.OpenButtonKey, Ui.Center, Vector2.Zero, new Vector2(410, 52), 26f, bold: true);

        // The card has the panel's full size and an alpha of 1, so the settings beneath do not
        // show through.
        var card = Theme.Card(options, ControlsScreenName, Ui.Center, Vector2.Zero, new Vector2(OptionsWidth, OptionsHeight), Theme.PanelSolid.WithAlpha(1f));
        card.RaycastTarget = true;
        var go = card.GameObject;
        var screen = go.AddComponent<ControlsScreen>();
        made = screen;

        // Most captions here are created empty and passed to the screen component by field. A new
        // label without such a field, or a text of its own, would stay blank.
        screen.title = Theme.Label(go, "ControlsTitle", "", Ui.TopLeft, new Vector2(Theme.Gap * 2, Theme.Gap), new Vector2(800, 44), 26f,
            TextAlign.Left, Theme.Muted, bold: true);
        Theme.Secondary(go, "ControlsCloseButton", "✕", Ui.TopRight, new Vector2(-Theme.Gap, 14), new Vector2(84, 64), screen.Close, 36f);

        // the table: headings, then one row per action
        float[] cellX = new float[ControlsScreen.PadSlot + 1];
        // Column positions are worked out once and reused by headings and cells, which keeps the
        // two aligned. Each step adds the width of the slot just placed plus the gap, and the pad
        // slot comes last.
        float x = ControlsActionX + ControlsActionWidth + ControlsCellGap;
        for (int s = 0; s <= ControlsScreen.PadSlot; s++)
        {
            cellX[s] = x;
            x += (s == ControlsScreen.PadSlot ? ControlsPadCellWidth : ControlsCellWidth) + ControlsCellGap;
        }
        float CellWidth(int slot) => slot == ControlsScreen.PadSlot ? ControlsPadCellWidth : ControlsCellWidth;

        const float headingY = 84f;
        Text Heading(string name, float hx, float w, TextAlign align) =>
            Theme.Label(go, name, "", Ui.TopLeft, new Vector2(hx, headingY), new Vector2(w, 40), 24f, align, Theme.Accent, bold: true);
        screen.actionHeading = Heading("ControlsActionHeading", ControlsActionX, ControlsActionWidth, TextAlign.Left);
        for (int s = 0; s < DrivingBindings.KeySlots; s++)
            screen.keyHeadings[s] = Heading("ControlsKeyHeading" + (s + 1), cellX[s], CellWidth(s), TextAlign.Center);
        screen.padHeading = Heading("ControlsPadHeading", cellX[ControlsScreen.PadSlot], ControlsPadCellWidth, TextAlign.Center);

        float y = ControlsRowsTop;
        foreach (var action in DrivingBindings.Actions)
        {
            // Rows appear in the order of DrivingBindings.Actions, and each one carries its action
            // so that its controls can be matched to it.
            var row = new ControlsScreen.Row { action = action };
            row.label = Theme.Label(go, "ControlsAction_" + action, "", Ui.TopLeft, new Vector2(ControlsActionX, y), new Vector2(ControlsActionWidth, ControlsCellHeight),
                26f, TextAlign.Left, bold: true);
            for (int s = 0; s <= ControlsScreen.PadSlot; s++)
            {
                // The loop variable is shared by all passes, so a handler capturing it would later
                // see PadSlot + 1 whichever cell was clicked. The copy gives each cell its own
                // slot; the foreach variable needs no copy.
                int slot = s;
                var cell = Theme.Secondary(go, RebindCellName(action, slot), "", Ui.TopLeft, new Vector2(cellX[s], y), new Vector2(CellWidth(s), ControlsCellHeight),
                    () => screen.Rebind(action, slot), 26f);
                var text = Ui.TextIn(cell.GameObject)!;
                text.AutoFit = true;
                // Slots below KeySlots go into the row's key arrays by index, and the remaining
                // one is the pad cell with fields of its own.
                if (slot < DrivingBindings.KeySlots)
                {
                    row.keyButtons[slot] = cell;
                    row.keyTexts[slot] = text;
                }
                else
                {
                    row.padButton = cell;
                    row.padText = text;
                    // the stick and the triggers steer, accelerate and brake: shown, not rebound
                    if (!DrivingBindings.TakesPadButton(action))
                    {
                        // The cell is still built and stored, so padButton and padText are set for
                        // every row; it is only disabled and recoloured to look fixed.
                        cell.Interactable = false;
                        cell.TargetGraphic!.Color = Theme.Panel;
                        text.Color = Theme.Muted;
                    }
                }
            }
            screen.rows.Add(row);
            y += ControlsRowStep;
        }

        // under the table: whether the driving screen shows its touch controls (also on the pause screen)
        DrivingSceneKit.BuildOnScreenControlsChoice(ctx.Runtime, go, ControlsActionX, y + 8f, ControlsCellHeight);

        // the side: two sliders with their values, the defaults button and the hint
        screen.deadZoneLabel = Theme.Label(go, "DeadZoneLabel", "", Ui.TopLeft, new Vector2(ControlsSideX, ControlsRowsTop), new Vector2(ControlsSideWidth, 44), 24f,
            TextAlign.Left, bold: true);
        // The listener is added after the slider exists with its range, so creating it cannot call
        // SetDeadZone. The sensitivity slider below follows the same order.
        screen.deadZoneSlider = ControlsSlider(go, "DeadZoneSlider", ControlsRowsTop + 52, 0f, DrivingBindings.MaxDeadZone);
        screen.deadZoneSlider.OnValueChanged.AddListener(screen.SetDeadZone);
        screen.deadZoneValue = Theme.Label(go, "DeadZoneValue", "", Ui.TopLeft, new Vector2(ControlsSideX, ControlsRowsTop + 100), new Vector2(ControlsSideWidth, 40), 26f,
            TextAlign.Right, Theme.Accent, bold: true);

        // The sensitivity block repeats the dead zone layout 170 units lower: label at 306, slider
        // at 358, value at 406. The defaults button and the hint are also placed from sy, so they
        // move with it.
        float sy = ControlsRowsTop + 170;
        screen.sensitivityLabel = Theme.Label(go, "SensitivityLabel", "", Ui.TopLeft, new Vector2(ControlsSideX, sy), new Vector2(ControlsSideWidth, 44), 24f,
            TextAlign.Left, bold: true);
        screen.sensitivitySlider = ControlsSlider(go, "SensitivitySlider", sy + 52, DrivingBindings.MinSensitivity, DrivingBindings.MaxSensitivity);
        screen.sensitivitySlider.OnValueChanged.AddListener(screen.SetSensitivity);
        screen.sensitivityValue = Theme.Label(go, "SensitivityValue", "", Ui.TopLeft, new Vector2(ControlsSideX, sy + 100), new Vector2(ControlsSideWidth, 40), 26f,
            TextAlign.Right, Theme.Accent, bold: true);

        var defaults = Theme.Secondary(go, "ControlsDefaultsButton", "", Ui.TopLeft, new Vector2(ControlsSideX, sy + 190), new Vector2(ControlsSideWidth, 72),
            screen.RestoreDefaults, 26f);
        screen.defaultsText = Ui.TextIn(defaults.GameObject)!;
        screen.hint = Theme.Label(go, "ControlsHint", "", Ui.TopLeft, new Vector2(ControlsSideX, sy + 290), new Vector2(ControlsSideWidth, 200), 24f,
            TextAlign.TopLeft, Theme.Muted);
        screen.hint.Wrap = true;

        // The card starts hidden, so opening the settings shows the settings themselves until the
        // button calls Open.
        go.SetActive(false);
    }

    /// <summary>
    /// Gives both sliders the same column, width and outline; callers choose only height and range,
    /// and attach their own listener.
    /// </summary>
    private static Slider ControlsSlider(GameObject parent, string name, float y, float min, float max)
    {
        var slider = Ui.Slider(parent, name, Ui.TopLeft, new Vector2(ControlsSideX, y), new Vector2(ControlsSideWidth, 40), Theme.Surface, min, max);
        slider.TargetGraphic!.OutlineColor = Theme.Outline;
        slider.TargetGraphic.OutlineWidth = 2f;
        return slider;
    }
}
