using Veltrano.Engine;
using Veltrano.Engine.UI;

namespace Veltrano.Game.menu;

/// <summary>
/// The gift car's note on the garage panel: its "or" shows while the car is locked, when the note is the
/// other way to get the car beside the requirements; once the car is owned the note stands alone.
/// </summary>
public sealed class GiftCarNote : Component
{
    /// <summary>The lock over a car the player does not own.</summary>
    public Image lockImage = null!;
    /// <summary>The "or" in front of the note.</summary>
    public Text orText = null!;

    // after the ownership controller has shown or hidden the lock in this frame
    protected override void LateUpdate()
    {
        bool locked = lockImage.GameObject.ActiveSelf;
        if (orText.GameObject.ActiveSelf != locked) orText.GameObject.SetActive(locked);
    }
}
