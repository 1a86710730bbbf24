using Veltrano.Engine;
using Veltrano.Engine.Audio;
using Veltrano.Engine.Input;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.platform;

namespace Veltrano.Game.driving;

/// <summary>
/// The driving scene's menu object: pauses and resumes (the HUD's pause button, Escape, the window
/// losing focus), restarts the scene, returns to "Garage", and pays a finished drift run on the way out.
/// The pause screen's controls, music and sound and link buttons are in the other part of this class.
/// <para>
/// Leaving takes two frames: the frame of the tap shows the loading overlay (and is drawn with it), the
/// next one asks for the scene, which replaces this one at its end. In between the world holds still
/// under the overlay and the pause keys are not heard.
/// </para>
/// </summary>
public sealed partial class PauseMenu : Component
{
    /// <summary>The pause screen.</summary>
    public Canvas? pauseCanvas;
    /// <summary>The vehicle controller's driving HUD.</summary>
    public Canvas? VektaCanvas;
    /// <summary>The HUD's gear lever control.</summary>
    public GameObject? gear;
    /// <summary>The HUD's handbrake button.</summary>
    public GameObject? handbrake;
    /// <summary>The car, found by the tag "Player".</summary>
    public GameObject? playerCar;
    /// <summary>The car's drift scorer.</summary>
    public CarDrifting? driftingScript;
    /// <summary>The game is paused.</summary>
    public bool pauseOn;
    /// <summary>Copy of the car's drift-run flag, refreshed each frame.</summary>
    public bool isGameOver;
    /// <summary>An overlay shown while the next scene loads.</summary>
    public GameObject? loadingScreen;

    private bool _windowFocused = true;
    private bool _driftRunPaid;

    // the scene chosen by Restart or ReturnMenu, asked for once the loading overlay has been drawn
    private string? _sceneToLoad;
    private long _leftAtFrame;
    private bool _leaving;

    /// <summary>Restart or Return to Menu was chosen: the loading overlay is up and the next scene is on its way.</summary>
    public bool IsLeaving => _leaving;

    protected override void Start()
    {
        pauseOn = false;
        playerCar = Runtime.FindWithTag(Tags.Player);
        driftingScript = playerCar?.GetComponent<CarDrifting>();

        Control(SavedState.GetString(SaveKeys.ControlType));

        if (Runtime.ActiveSceneName == SceneNames.DriftArena && gear != null)
        {
            gear.SetActive(false);
            // the handbrake button takes the lever's place
            var from = handbrake?.GetComponent<RectTransform>();
            var to = gear.GetComponent<RectTransform>();
            if (from != null && to != null) from.MoveTo(to);
        }

        music = Runtime.FindWithTag(Tags.Music)?.GetComponent<AudioSource>();
        _windowFocused = IsWindowFocused();
    }

    protected override void Update()
    {
        if (_leaving)
        {
            HoldStillUntilTheNextSceneLoads();
            return;
        }

        if (Input.GetKeyDown(Key.Escape)) pauseOn = !pauseOn;

        bool focused = IsWindowFocused();
        if (_windowFocused && !focused) PauseButton();
        _windowFocused = focused;

        isGameOver = driftingScript != null && driftingScript.isGameOver;

        if (pauseOn)
        {
            Show(VektaCanvas, false);
            Show(pauseCanvas, true);
            Time.TimeScale = 0f;
        }
        else
        {
            Time.TimeScale = 1f;
            Show(VektaCanvas, true);
            Show(pauseCanvas, false);
            if (Runtime.ActiveSceneName == SceneNames.DriftArena) driftingScript?.GetLanguage();
        }
    }

    /// <summary>The HUD's pause button: the next frame pauses.</summary>
    public void PauseButton() => pauseOn = true;

    /// <summary>The pause screen's resume button.</summary>
    public void Resume()
    {
        pauseOn = false;
        Runtime.Ads()?.ShowInterstitial();
        if (Runtime.ActiveSceneName == SceneNames.DriftArena) driftingScript?.GetLanguage();
    }

    /// <summary>Loads the scene again (pause screen and drift results), after a frame of the loading overlay.</summary>
    public void Restart()
    {
        if (_leaving) return;
        PayFinishedDriftRun();
        LeaveScene(Runtime.ActiveSceneName);
    }

    /// <summary>Back to the garage (pause screen and drift results), after a frame of the loading overlay.</summary>
    public void ReturnMenu()
    {
        if (_leaving) return;
        PayFinishedDriftRun();
        LeaveScene(SceneNames.Garage);
        var ads = Runtime.Ads();
        ads?.ShowInterstitial();
        ads?.HideBanner();
    }

    /// <summary>
    /// The game quits (the window closed, Ctrl+C) from the results or the pause screen: a finished run
    /// is paid as if the player had left it, since the high score is already saved.
    /// </summary>
    protected override void OnApplicationQuit()
    {
        if (driftingScript != null && driftingScript.isGameOver) PayDriftRun();
    }

    private void PayFinishedDriftRun()
    {
        if (isGameOver) PayDriftRun();
    }

    /// <summary>Pays the finished run's money once, whichever way the scene is left.</summary>
    private void PayDriftRun()
    {
        if (_driftRunPaid || Runtime.ActiveSceneName != SceneNames.DriftArena || driftingScript == null) return;
        _driftRunPaid = true;
        Earnings.AddMoney(SavedState, driftingScript.earnedMoney);
    }

    private void LeaveScene(string scene)
    {
        loadingScreen?.SetActive(true);
        pauseOn = false;
        isGameOver = false;
        _leaving = true;
        _sceneToLoad = scene;
        _leftAtFrame = Time.FrameCount;
        // nothing moves, pays or sounds behind the overlay
        Time.TimeScale = 0f;
    }

    private void HoldStillUntilTheNextSceneLoads()
    {
        if (_sceneToLoad == null || Time.FrameCount <= _leftAtFrame)
        {
            Time.TimeScale = 0f;
            return;
        }
        // the time scale outlives the scene: the next one starts at full speed
        Time.TimeScale = 1f;
        string scene = _sceneToLoad;
        _sceneToLoad = null;
        Runtime.Scenes.LoadScene(scene);
    }

    private bool IsWindowFocused() =>
        Runtime.Screen.Focused;

    private static void Show(Canvas? canvas, bool shown)
    {
        if (canvas != null && canvas.GameObject.ActiveSelf != shown) canvas.GameObject.SetActive(shown);
    }
}
