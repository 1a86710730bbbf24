using Veltrano.Engine;
using Veltrano.Game.core;

namespace Veltrano.Game.driving;

/// <summary>
/// In "City": switches the car's checkpoint run on or off by the saved mode and hides the money
/// pickups that were collected on an earlier drive. Does nothing in any other scene.
/// </summary>
public sealed class ModeDetector : Component
{
    /// <summary>The parent whose direct children are the money pickups.</summary>
    public GameObject? moneyBonus;
    /// <summary>The pickups, rebuilt when the component starts: the children of <see cref="moneyBonus"/> in order.</summary>
    public GameObject[] moneyBonusObjects = Array.Empty<GameObject>();

    protected override void Start()
    {
        if (Runtime.ActiveSceneName != SceneNames.City) return;

        var car = Runtime.FindWithTag(Tags.Player);
        var checkpoints = car?.GetComponent<checkpointSystem>();
        if (checkpoints != null) checkpoints.Enabled = SavedState.GetInt(SaveKeys.CheckPointMode) == 1;

        int n = moneyBonus?.Children.Count ?? 0;
        moneyBonusObjects = new GameObject[n];
        for (int i = 0; i < n; i++) moneyBonusObjects[i] = moneyBonus!.Children[i];
        foreach (var pickup in moneyBonusObjects)
            pickup.SetActive(SavedState.GetInt(pickup.Name) != 1);
    }
}
