using Veltrano.Engine;
using Veltrano.Game.core;

namespace Veltrano.Game.garage;

/// <summary>
/// A car's spoiler carousel: one spoiler variant of <see cref="spoilers"/> is shown, the saved one unless
/// the player is paging through them in the customise view. Paging saves nothing.
/// </summary>
public sealed class BuildCarSystem : Component
{
    /// <summary>The spoiler variants of this car; entry 0 is the car without a spoiler.</summary>
    public List<GameObject> spoilers = new();
    /// <summary>Index of the spoiler shown.</summary>
    public int currentSpoiler;
    private IGarageMenu? _menuScript;

    protected override void Awake()
    {
        ShowSelectedSpoiler();
        if (Runtime.ActiveSceneName == SceneNames.Garage)
            _menuScript = Runtime.FindWithTag(Tags.Scripts)?.GetComponent<IGarageMenu>();
    }

    protected override void OnEnable()
    {
        // every time the car is shown again, a spoiler that was only previewed goes back to the saved one
        Log.Log("test");
        for (int i = 0; i < spoilers.Count; i++) spoilers[i].SetActive(false);
        ShowSelectedSpoiler();
    }

    private void ShowSelectedSpoiler()
    {
        currentSpoiler = SavedState.GetInt(SaveKeys.IdSpoiler);
        // a car without spoiler variants has an empty list: there is nothing to show
        if (currentSpoiler >= 0 && currentSpoiler < spoilers.Count) spoilers[currentSpoiler].SetActive(true);
    }

    public void nextSpoiler()
    {
        if (spoilers.Count == 0) return;
        Hide(currentSpoiler);
        currentSpoiler = currentSpoiler + 1 >= spoilers.Count || currentSpoiler < 0 ? 0 : currentSpoiler + 1;
        spoilers[currentSpoiler].SetActive(true);
        selectedSpoiler();
    }

    public void backSpoiler()
    {
        if (spoilers.Count == 0) return;
        Hide(currentSpoiler);
        currentSpoiler = currentSpoiler <= 0 || currentSpoiler >= spoilers.Count ? spoilers.Count - 1 : currentSpoiler - 1;
        spoilers[currentSpoiler].SetActive(true);
        selectedSpoiler();
    }

    /// <summary>Tells the menu whether the spoiler in view is the saved one and whether it is the no-spoiler entry.</summary>
    public void selectedSpoiler()
    {
        int color = currentSpoiler == SavedState.GetInt(SaveKeys.IdSpoiler) ? 1 : 0;
        int remove = currentSpoiler == 0 ? 1 : 0;
        _menuScript?.selectedSpoiler(color, remove);
    }

    private void Hide(int index)
    {
        if (index >= 0 && index < spoilers.Count) spoilers[index].SetActive(false);
    }
}
