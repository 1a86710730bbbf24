using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;
using Veltrano.Game.localisation;

using Veltrano.Game.core;

namespace Veltrano.Game.menu;

/// <summary>
/// A small, lasting notice at the top left of the screen while the player's progress cannot reach the
/// disk (the data folder refuses the saved game's writes, or an unreadable file there could not be moved
/// out of the way): it names the folder, and goes away by itself once a write succeeds again. It takes no
/// taps, so it never stands in the way of a button, and it lives through every scene.
/// </summary>
public sealed class SaveNotice : Component
{
    public const string ObjectName = "SaveNotice";
    public const string PanelName = "SaveNoticePanel";
    public const string TextName = "SaveNoticeText";

    public GameObject panel = null!;
    public Text label = null!;

    private string? _shownLanguage;
    private string? _shownPath;

    /// <summary>The notice of a runtime, or null before <see cref="Ensure"/>.</summary>
    public static SaveNotice? Of(Runtime rt) =>
        rt.Services.Get<SaveNotice>() is { } n && !n.GameObject.IsDestroyed ? n : null;

    /// <summary>Makes the notice once per runtime, on an object that survives scene loads.</summary>
    public static SaveNotice Ensure(Runtime rt)
    {
        var existing = Of(rt);
        if (existing != null) return existing;
        GameObject root = rt.Lifecycle.IsConstructing ? Build(rt) : rt.Spawn(ObjectName, Build);
        rt.Scenes.DontDestroyOnLoad(root);
        var notice = root.GetComponent<SaveNotice>()!;
        rt.Services.Set(notice);
        return notice;
    }

    /// <summary>True while the notice is on the screen.</summary>
    public bool IsShown => panel != null && panel.ActiveInHierarchy;

    /// <summary>The notice's text in a language, naming the folder.</summary>
    public static string Message(GameLanguage language, string folder) =>
        Lang.Text(language, "SaveNotice.CannotSave").Replace("{0}", folder, StringComparison.Ordinal);

    protected override void LateUpdate()
    {
        var store = SavedState;
        bool show = store.CannotSave;
        if (show)
        {
            string code = store.GetString(SaveKeys.Language);
            if (code != _shownLanguage || store.FilePath != _shownPath)
            {
                _shownLanguage = code;
                _shownPath = store.FilePath;
                string folder = Path.GetDirectoryName(store.FilePath) ?? store.FilePath ?? "";
                label.Value = Message(Lang.FromCode(code), folder);
            }
        }
        if (panel.ActiveSelf != show) panel.SetActive(show);
    }

    private static GameObject Build(Runtime rt)
    {
        // above the scenes' own canvases, below the controls help (which covers everything while open)
        var root = Ui.Canvas(rt, ObjectName, sortOrder: 900);
        var notice = root.AddComponent<SaveNotice>();
        // top left, under the driving screens' pause button, distance and drift score, where no screen has a control
        var card = Ui.Panel(root, PanelName, Ui.TopLeft, new Vector2(30, 186), new Vector2(660, 80),
            new Color(0.42f, 0.06f, 0.06f, 0.92f), corner: 12f);
        card.RaycastTarget = false;
        notice.panel = card.GameObject;
        notice.label = Ui.Label(card.GameObject, TextName, "", Ui.Center, Vector2.Zero, new Vector2(630, 74), 22f, bold: true);
        notice.label.Wrap = true;
        card.GameObject.SetActive(false);
        return root;
    }
}
