using Veltrano.Game.core;
using Veltrano.Game.driving;
using Veltrano.Game.localisation;

namespace Veltrano.Game.menu;

/// <summary>
/// The menu's three link buttons and the new-game promotion: the first press with a connection opens
/// the promoted game's store page and pays a one-time bonus of money and KM.
/// </summary>
public partial class MenuScript
{
    public const int NewGameBonusMoney = 15000;
    public const int NewGameBonusKm = 30;

    /// <summary>The new-game caption: the promoted game's name once its bonus was paid, the invitation before.</summary>
    private string NewGameCaption(bool paid) => Lang.Text(SavedState, paid ? "Menu.NewGamePlay" : "Menu.NewGameDownload");

    /// <summary>The label and bonus note the menu shows when it starts, from "DownloadGame".</summary>
    internal void SetNewGameLabel()
    {
        bool paid = SavedState.GetInt(SaveKeys.DownloadGame) == 1;
        downloadNewGameText.Value = NewGameCaption(paid);
        bonusNewGameText.SetActive(!paid);
    }

    /// <summary>The new-game button: opens the promoted game's page; the first time with a connection it pays the bonus.</summary>
    public void DownloadNewGame()
    {
        if (!OutboundLinks.IsOnline(Runtime))
        {
            downloadNewGameText.Value = Lang.Text(SavedState, "Menu.NewGameNoConnection");
            bonusNewGameText.SetActive(false);
            return;
        }

        OutboundLinks.Open(Runtime, Runtime.Settings().Links.PromotedGamePage);
        if (SavedState.GetInt(SaveKeys.DownloadGame) == 1) return;

        // the bonus counts as paid once the page has been handed to the device
        SavedState.SetInt(SaveKeys.DownloadGame, 1);
        Earnings.AddMoney(SavedState, NewGameBonusMoney);
        Earnings.AddKM(SavedState, NewGameBonusKm);
        downloadNewGameText.Value = Lang.Text(SavedState, "Menu.NewGamePromoted");
        bonusNewGameText.SetActive(false);
    }

    /// <summary>The more-games button: the makers' developer page.</summary>
    public void MoreGames() => OutboundLinks.Open(Runtime, Runtime.Settings().Links.DeveloperPage);

    /// <summary>The menu's social button: the makers' social page.</summary>
    public void Facebook() => OutboundLinks.Open(Runtime, Runtime.Settings().Links.SocialPage);
}
