using Veltrano.Game.core;
using Veltrano.Game.driving;

namespace Veltrano.Game.menu;

/// <summary>
/// The menu's three link buttons and the new-game promotion: the first press with a connection opens
/// the promoted game's store page and pays a one-time bonus of money and KM.
/// </summary>
public partial class MenuScript
{
    /// <summary>The new-game label right after the press that paid the bonus.</summary>
    public const string PromotedGameLabel = "Dravonique";
    /// <summary>The new-game label after a press without a connection.</summary>
    public const string NoConnectionLabel = "CHECK YOUR INTERNET CONNECTION";
    public const int NewGameBonusMoney = 15000;
    public const int NewGameBonusKm = 30;

    /// <summary>The label and bonus note the menu shows when it starts, from "DownloadGame".</summary>
    internal void SetNewGameLabel()
    {
        bool paid = SavedState.GetInt(SaveKeys.DownloadGame) == 1;
        downloadNewGameText.Value = paid ? PlayNewGameLabel : DownloadNewGameLabel;
        bonusNewGameText.SetActive(!paid);
    }

    /// <summary>The new-game button: opens the promoted game's page; the first time with a connection it pays the bonus.</summary>
    public void DownloadNewGame()
    {
        if (!OutboundLinks.IsOnline(Runtime))
        {
            downloadNewGameText.Value = NoConnectionLabel;
            bonusNewGameText.SetActive(false);
            return;
        }

        OutboundLinks.Open(Runtime, Runtime.Settings().Links.PromotedGamePage);
        if (SavedState.GetInt(SaveKeys.DownloadGame) == 1) return;

        // the bonus counts as paid once the page has been handed to the device
        SavedState.SetInt(SaveKeys.DownloadGame, 1);
        Earnings.AddMoney(SavedState, NewGameBonusMoney);
        Earnings.AddKM(SavedState, NewGameBonusKm);
        downloadNewGameText.Value = PromotedGameLabel;
        bonusNewGameText.SetActive(false);
    }

    /// <summary>The more-games button: the makers' developer page.</summary>
    public void MoreGames() => OutboundLinks.Open(Runtime, Runtime.Settings().Links.DeveloperPage);

    /// <summary>The menu's social button: the makers' social page.</summary>
    public void Facebook() => OutboundLinks.Open(Runtime, Runtime.Settings().Links.SocialPage);
}
