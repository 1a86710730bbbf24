using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;

namespace Veltrano.Game.menu;

/// <summary>One picture of a steering button: the named sprite the window draws and the tint of its image.</summary>
public sealed record ControlPicture(string Sprite, Color Tint)
{
    /// <summary>Puts this picture on a button's image.</summary>
    public void ApplyTo(Image image)
    {
        image.Sprite = Sprite;
        image.Color = Tint;
    }

    /// <summary>
    /// The six pictures of the steering buttons, in the order both the menu and the pause screen use:
    /// 0 tilt, 1 tilt selected, 2 steering wheel, 3 steering wheel selected, 4 buttons, 5 buttons selected.
    /// Each is one of the window's named icons; the selected ones wear the <paramref name="selected"/> tint.
    /// </summary>
    public static List<ControlPicture> StandardSet(Color normal, Color selected) => new()
    {
        new("tilt", normal), new("tilt", selected),
        new("wheel", normal), new("wheel", selected),
        new("buttons", normal), new("buttons", selected),
    };
}
