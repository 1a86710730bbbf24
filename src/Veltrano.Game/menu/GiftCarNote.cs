using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.UI;

namespace Veltrano.Game.menu;

/// <summary>
/// The gift car's note on the garage panel: its "or" shows while the car is locked, when the note is the
/// other way to get the car beside the requirements, on a line of its own over the note; once the car is
/// owned the note stands alone and the card closes round it.
/// </summary>
public sealed class GiftCarNote : Component
{
    /// <summary>Where the card hangs from the top of the panel, and its size with the "or" and without.</summary>
    public static readonly Vector2 CardPosition = new(0, 414), CardSizeWithOr = new(720, 90), CardSizeAlone = new(720, 60);
    /// <summary>The note's place in the card under the "or" (from the card's foot), and its size.</summary>
    public static readonly Vector2 NoteUnderOr = new(0, -8), NoteSize = new(680, 46);

    /// <summary>The lock over a car the player does not own.</summary>
    public Image lockImage = null!;
    /// <summary>The "or" in front of the note.</summary>
    public Text orText = null!;
    /// <summary>The note itself.</summary>
    public Text? noteText;

    // after the ownership controller has shown or hidden the lock in this frame
    protected override void LateUpdate()
    {
        bool locked = lockImage.GameObject.ActiveSelf;
        if (orText.GameObject.ActiveSelf == locked) return;
        orText.GameObject.SetActive(locked);
        GameObject.GetComponent<RectTransform>()?.Place(Ui.Top, CardPosition, locked ? CardSizeWithOr : CardSizeAlone);
        noteText?.GameObject.GetComponent<RectTransform>()?.Place(locked ? Ui.Bottom : Ui.Center, locked ? NoteUnderOr : Vector2.Zero, NoteSize);
    }
}
