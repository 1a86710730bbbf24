using Veltrano.Game.localisation;

namespace Veltrano.Game.scenes;

/// <summary>
/// What a label shows the moment its builder makes it: the English line of its key in the text tables.
/// The screen's language script puts the player's language in when the scene starts.
/// </summary>
internal static class SceneText
{
    public static string English(string key) => Lang.Text(GameLanguage.English, key);
}
