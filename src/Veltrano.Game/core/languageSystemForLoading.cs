using Veltrano.Engine;
using Veltrano.Engine.Audio;
using Veltrano.Engine.Services;
using Veltrano.Engine.UI;
using Veltrano.Game.platform;

namespace Veltrano.Game.core;

/// <summary>
/// The launch scene's hand-over: settles the language on the first launch, shows the loading label in
/// it, silences the music if the player switched it off, and loads "Garage" 0.15 s after creation.
/// </summary>
public sealed class languageSystemForLoading : Component
{
    /// <summary>The loading label (set in the scene).</summary>
    public Text loadingText = null!;

    private const float LoadDelay = 0.15f;

    protected override void Awake()
    {
        if (SavedState.GetInt(SaveKeys.Music) == 1)
            Runtime.FindWithTag(Tags.Music)?.GetComponent<AudioSource>()?.Pause();

        if (SavedState.HasKey(SaveKeys.Language))
        {
            loadingText.Value = SavedState.GetString(SaveKeys.Language) switch
            {
                "TR" => "Yükleniyor...",
                "ALM" => "Laden...",
                _ => "Loading...",
            };
        }
        else
        {
            switch (Runtime.Device().SystemLanguage)
            {
                case SystemLanguage.Turkish:
                    loadingText.Value = "Yükleniyor...";
                    SavedState.SetString(SaveKeys.Language, "TR");
                    break;
                case SystemLanguage.German:
                    loadingText.Value = "Laden...";
                    SavedState.SetString(SaveKeys.Language, "ALM");
                    break;
                default:
                    loadingText.Value = "Loading...";
                    SavedState.SetString(SaveKeys.Language, "ENG");
                    break;
            }
        }
        Invoke(loadScene, LoadDelay);
    }

    /// <summary>Replaces the launch scene with the menu scene; only the music object stays.</summary>
    public void loadScene() => Runtime.Scenes.LoadScene(SceneNames.Garage);
}
