using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;
using Veltrano.Game.driving;
using Veltrano.Game.localisation;
using Veltrano.Vehicles.Hud;
using Veltrano.Game.theme;

namespace Veltrano.Game.scenes;

public static partial class DriftArenaScene
{
    /// <summary>The drift labels on the driving HUD, and the distance label the spawner hides in the arena.</summary>
    private sealed record DriftLabels(Text Current, Text Total, Text TimeLeft, Text Distance);

    /// <summary>
    /// The three drift labels sit on the driving HUD, so they hide with it while paused and once the run
    /// is over. All of them start shown: the car's scorer finds them by name when it starts.
    /// </summary>
    private static DriftLabels BuildDriftLabels(VehicleHud hud)
    {
        var canvas = hud.GameObject;
        // top left, beside the pause button: the speedometer holds the top centre
        var card = Theme.Card(canvas, "DriftCard", Ui.TopLeft, new Vector2(180, 28), new Vector2(520, 150), Theme.Panel, 24f);
        var total = Ui.Label(card.GameObject, CarDrifting.TotalPointName, SceneText.English("Drift.Points") + "0", Ui.TopLeft, new Vector2(28, 10), new Vector2(470, 76), 58f,
            TextAlign.Left, Color.White, bold: true);
        var time = Ui.Label(card.GameObject, CarDrifting.TimeLeftName, SceneText.English("Drift.TimeLeft") + "100", Ui.TopLeft, new Vector2(28, 88), new Vector2(470, 52), 40f,
            TextAlign.Left, Color.White, bold: true);
        var current = Ui.Label(canvas, CarDrifting.CurrentPointName, "+0", Ui.Top, new Vector2(0, 236), new Vector2(700, 130), 104f,
            TextAlign.Center, Theme.Gold, bold: true);
        current.ShadowColor = new Color(0f, 0f, 0f, 0.7f);

        // the spawner hides the distance label in the arena from the first frame
        var distance = Ui.Label(canvas, DistanceLabelName, "KM : 0", Ui.TopLeft, new Vector2(180, 40), new Vector2(300, 70), 36f,
            TextAlign.Left, Theme.TextColor, bold: true);
        return new DriftLabels(current, total, time, distance);
    }

    /// <summary>
    /// The results screen: score, money earned and high score, with restart and back-to-garage buttons bound
    /// to the pause menu (which pays the money). The captions are the pause table's, set by the pause
    /// screen's language component; the figures are written by <see cref="GameOverMenu"/>.
    /// </summary>
    private static void BuildResults(Runtime rt, VehicleHud hud, DrivingSceneKit.PauseParts pause)
    {
        var canvasObject = Ui.Canvas(rt, ResultsCanvasName, sortOrder: ResultsSortOrder);
        var dim = Ui.FillPanel(canvasObject, "GameOverDim", new Color(0.02f, 0.025f, 0.04f, 0.6f));
        dim.RaycastTarget = true;
        var panel = Theme.Card(canvasObject, "GameOverPanel", Ui.Center, Vector2.Zero, new Vector2(1040, 740), Theme.PanelSolid);
        var p = panel.GameObject;
        Theme.Localised(p, "GameOverTitle", "Drift.TimesUp", Ui.Top, new Vector2(0, 40), new Vector2(900, 90), 64f, bold: true);
        Theme.AccentBar(p, "GameOverTitleBar", Ui.Top, new Vector2(0, 136), 260f);

        var results = pause.Menu.GameObject.AddComponent<GameOverMenu>();
        results.resetButton = hud.ResetButton.GameObject;
        results.VektaCanvas = hud.Canvas;
        results.gameOverCanvas = canvasObject.GetComponent<Canvas>();

        (Text Caption, Text Value) Row(string name, string caption, float y, Color valueColour)
        {
            Theme.Card(p, name + "Row", Ui.Top, new Vector2(0, y), new Vector2(880, 100), Theme.Surface, Theme.ButtonRadius);
            var c = Theme.Label(p, name + "Caption", caption, Ui.Top, new Vector2(-200, y + 14), new Vector2(440, 72), 40f, TextAlign.Left,
                Theme.Muted, bold: true);
            var v = Theme.Label(p, name + "Value", "0", Ui.Top, new Vector2(220, y + 8), new Vector2(400, 84), 60f, TextAlign.Right,
                valueColour, bold: true);
            return (c, v);
        }
        var score = Row("Score", SceneText.English("Pause.Score"), 180f, Color.White);
        var money = Row("MoneyEarned", SceneText.English("Pause.MoneyEarned"), 300f, Theme.Gold);
        var best = Row("HighScore", SceneText.English("Pause.HighScore"), 420f, Theme.Success);
        results.totalScoreText = score.Value;
        results.earnedMoneyText = money.Value;
        results.highScoreText = best.Value;
        pause.Language.scoreText = score.Caption;
        pause.Language.moneyEarnedText = money.Caption;
        pause.Language.highScoreText = best.Caption;

        var menu = pause.Menu;
        var restart = Theme.Secondary(p, RestartButtonName, null, Ui.Bottom, new Vector2(-230, -50), new Vector2(420, 110), menu.Restart, 38f);
        ButtonCaption(restart, "Restart", 2);
        var back = Theme.Primary(p, ReturnButtonName, null, Ui.Bottom, new Vector2(230, -50), new Vector2(420, 110), menu.ReturnMenu, 38f);
        ButtonCaption(back, "ReturnMenu", 3);

        canvasObject.SetActive(false);
    }

    /// <summary>A results button's caption in the saved language, from the pause table's row.</summary>
    private static void ButtonCaption(Button button, string name, int pauseRow)
    {
        Theme.Localised(button.GameObject, name + "Text", languageSystemForPause.KeyFor(pauseRow), Ui.Center, Vector2.Zero, new Vector2(390, 96), 38f, bold: true);
    }
}
