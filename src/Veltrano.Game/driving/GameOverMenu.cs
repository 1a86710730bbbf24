using System.Globalization;
using Veltrano.Engine;
using Veltrano.Engine.UI;
using Veltrano.Game.core;

namespace Veltrano.Game.driving;

/// <summary>
/// The drift arena's results, on the menu object beside the <see cref="PauseMenu"/>. From the moment the
/// run is over the driving HUD stays hidden; once the car has come to rest (speed 2 or less) the results
/// screen shows the score, the money the run earned and the high score, and it stays up until the scene
/// is left. The pause menu pays the money on the way out. Does nothing outside "DriftArena".
/// <para>
/// The pause menu shows the HUD in every unpaused frame, so this component's step must run after it (it
/// sits after the pause menu on the same object), and after the car's <see cref="CarDrifting"/> (the car is
/// spawned before the menu object is created), so the HUD is hidden in the very frame the time runs out.
/// </para>
/// </summary>
public sealed class GameOverMenu : Component
{
    /// <summary>Speed (km/h) at or below which the car counts as at rest.</summary>
    public const float RestSpeed = 2f;

    /// <summary>The driving HUD's car-reset button; hidden in the arena.</summary>
    public GameObject? resetButton;
    /// <summary>The car, found by the tag "Player".</summary>
    public GameObject? playerCar;
    /// <summary>The car's drift scorer.</summary>
    public CarDrifting? driftingScript;
    /// <summary>The vehicle controller's driving HUD.</summary>
    public Canvas? VektaCanvas;
    /// <summary>The results screen.</summary>
    public Canvas? gameOverCanvas;
    public Text? totalScoreText;
    public Text? earnedMoneyText;
    public Text? highScoreText;
    /// <summary>The high score shown.</summary>
    public int highScore;
    /// <summary>Copy of the car's run-over flag, refreshed each frame.</summary>
    public bool isGameOver;
    /// <summary>Copy of the pause menu's pause flag, refreshed each frame.</summary>
    public bool isPauseOn;

    private bool _inArena;
    private PauseMenu? _pauseMenu;
    private readonly ShownNumber _score = new();
    private readonly ShownNumber _money = new();
    private readonly ShownNumber _best = new();

    protected override void Start()
    {
        if (Runtime.ActiveSceneName != SceneNames.DriftArena) return;
        _inArena = true;
        isGameOver = false;
        resetButton?.SetActive(false);
        Show(VektaCanvas, true);
        Show(gameOverCanvas, false);
        playerCar = Runtime.FindWithTag(Tags.Player);
        driftingScript = playerCar?.GetComponent<CarDrifting>();
        _pauseMenu = GetComponent<PauseMenu>();
    }

    protected override void Update()
    {
        if (!_inArena) return;
        isGameOver = driftingScript != null && driftingScript.isGameOver;
        isPauseOn = _pauseMenu != null && _pauseMenu.pauseOn;

        if (isGameOver)
        {
            highScore = SavedState.GetInt(SaveKeys.HighScore);
            Show(VektaCanvas, false);
            var car = driftingScript!.carControllerScript;
            // once shown the results stay, even if the car is pushed into motion again
            if (car != null && car.Speed <= RestSpeed) Show(gameOverCanvas, true);
            _score.Show(totalScoreText, (int)MathF.Ceiling(driftingScript.totalDriftPoint));
            _money.Show(earnedMoneyText, driftingScript.earnedMoney);
            SetHighScore();
            _best.Show(highScoreText, highScore);
        }
        else if (!isPauseOn)
        {
            // while paused the pause menu owns the canvases
            Show(VektaCanvas, true);
            Show(gameOverCanvas, false);
        }
    }

    /// <summary>A total above the saved best becomes the high score, rounded up, and is saved.</summary>
    public void SetHighScore()
    {
        if (driftingScript == null) return;
        if (driftingScript.totalDriftPoint > SavedState.GetInt(SaveKeys.HighScore))
        {
            highScore = (int)MathF.Ceiling(driftingScript.totalDriftPoint);
            SavedState.SetInt(SaveKeys.HighScore, highScore);
        }
    }

    private static void Show(Canvas? canvas, bool shown)
    {
        if (canvas != null && canvas.GameObject.ActiveSelf != shown) canvas.GameObject.SetActive(shown);
    }

    /// <summary>Writes a whole number into a label only when it changed, so a steady screen builds no strings.</summary>
    private sealed class ShownNumber
    {
        private int _value;
        private bool _set;

        public void Show(Text? label, int value)
        {
            if (label == null || (_set && value == _value)) return;
            _set = true;
            _value = value;
            label.Value = value.ToString(CultureInfo.InvariantCulture);
        }
    }
}
