using Veltrano.Engine;
using Veltrano.Engine.Audio;
using Veltrano.Engine.Services;
using Veltrano.Engine.UI;
using Veltrano.Game.core;
using Veltrano.Game.platform;

namespace Veltrano.Game.localisation;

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

        GameLanguage language;
        if (SavedState.HasKey(SaveKeys.Language))
        {
            language = Lang.Current(SavedState);
        }
        else
        {
            // the first launch takes the device's language: Turkish and German have their own, the rest English
            language = Runtime.Device().SystemLanguage switch
            {
                SystemLanguage.Turkish => GameLanguage.Turkish,
                SystemLanguage.German => GameLanguage.German,
                _ => GameLanguage.English,
            };
            SavedState.SetString(SaveKeys.Language, Lang.Code(language));
        }
        loadingText.Value = Lang.Text(language, "Launch.Loading");
        Invoke(loadScene, LoadDelay);
    }

    /// <summary>Replaces the launch scene with the menu scene; only the music object stays.</summary>
    public void loadScene() => Runtime.Scenes.LoadScene(SceneNames.Garage);
}
