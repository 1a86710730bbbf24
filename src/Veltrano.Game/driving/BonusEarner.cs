using Veltrano.Engine;
using Veltrano.Engine.Physics;
using Veltrano.Engine.UI;
using Veltrano.Game.core;

namespace Veltrano.Game.driving;

/// <summary>
/// On the car: pays 500 for each money pickup and, in the checkpoint run, 300 for each checkpoint,
/// and shows the amount on the "Bonus_Text" label for a few seconds.
/// </summary>
public sealed class BonusEarner : Component
{
    public const string LabelName = "Bonus_Text";
    public const int CheckPointBonus = 300;

    /// <summary>The HUD label named "Bonus_Text" (none in the garage and the drift arena).</summary>
    public Text? moneyAddText;
    /// <summary>Money per pickup.</summary>
    public int moneyBonus = 500;
    /// <summary>True while the amount label is to be shown.</summary>
    public bool getBonus;
    /// <summary>True when the checkpoint run was chosen when the component started.</summary>
    public bool checkPointMode;

    private bool _hasLabel;
    private Action? _closeText;
    private readonly NumberText _amountShown = new(prefix: "+");

    protected override void Start()
    {
        _hasLabel = HasLabels(Runtime.ActiveSceneName);
        if (_hasLabel) moneyAddText = Runtime.Find(LabelName)?.GetComponent<Text>();
        checkPointMode = SavedState.GetInt(SaveKeys.CheckPointMode) == 1;
        // the drive's first payment then makes neither the timer's delegate nor the label's text
        _closeText ??= CloseText;
        _amountShown.Prepare(moneyBonus);
        _amountShown.Prepare(CheckPointBonus);
    }

    protected override void Update()
    {
        if (!_hasLabel || moneyAddText == null) return;
        if (moneyAddText.GameObject.ActiveSelf != getBonus) moneyAddText.GameObject.SetActive(getBonus);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var hit = other.GameObject;
        if (hit.CompareTag(Tags.MoneyBonus))
        {
            getBonus = true;
            Pay(moneyBonus);
            SetLabel(moneyBonus);
            Runtime.Destroy(hit);
            SavedState.SetInt(hit.Name, 1);
            Invoke(_closeText ??= CloseText, 4f);
        }
        else
        {
            getBonus = false;
        }

        if (checkPointMode && hit.CompareTag(Tags.CheckPoint)) AddCheckPointMoney(CheckPointBonus);
    }

    /// <summary>Pays <paramref name="amount"/> and shows it for 2 s.</summary>
    public void AddCheckPointMoney(int amount)
    {
        getBonus = true;
        Pay(amount);
        SetLabel(amount);
        Invoke(_closeText ??= CloseText, 2f);
    }

    /// <summary>Hides the amount label; each payment schedules one, and the first to come due wins.</summary>
    public void CloseText() => getBonus = false;

    private void Pay(int amount) => Earnings.AddMoney(SavedState, amount);

    private void SetLabel(int amount)
    {
        if (moneyAddText != null) moneyAddText.Value = _amountShown.For(amount);
    }

    /// <summary>The garage and the drift arena have no earnings labels.</summary>
    internal static bool HasLabels(string scene) => scene != SceneNames.Garage && scene != SceneNames.DriftArena;
}
