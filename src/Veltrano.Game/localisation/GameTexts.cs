using Veltrano.Engine.Saving;

namespace Veltrano.Game.localisation;

/// <summary>
/// Texts the game shows on screens of its own making (not the menu's, pause screen's or video button's
/// tables), in the three languages, chosen by the saved language with the usual rule.
/// </summary>
public static class GameTexts
{
    /// <summary>The line under the title of the rewarded video while it plays.</summary>
    public static string WatchToTheEnd(SavedState s) => Lang.Text(s, "Video.WatchToTheEndToEarn");
}
