using Veltrano.Engine.Saving;

namespace Veltrano.Game.localisation;

/// <summary>
/// Texts the game shows on screens of its own making (not the menu's, pause screen's or video button's
/// tables), in the three languages, chosen by the saved language with the usual rule.
/// </summary>
public static class GameTexts
{
    /// <summary>The line under the title of the rewarded video while it plays.</summary>
    public static string WatchToTheEnd(SavedState s) => Lang.Pick(s,
        "Ödülü kazanmak için videoyu sonuna kadar izle",
        "Sieh das Video bis zum Ende, um die Belohnung zu erhalten",
        "Watch to the end to earn your reward");
}
