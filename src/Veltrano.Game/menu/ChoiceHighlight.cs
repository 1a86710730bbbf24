using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;

namespace Veltrano.Game.menu;

/// <summary>
/// Outlines the button of a row of choices that matches the value in force (quality level, language),
/// so the options panel always shows what is chosen.
/// </summary>
public sealed class ChoiceHighlight : Component
{
    public List<Button> choices = new();
    /// <summary>Index of the choice in force, asked every frame.</summary>
    public Func<int> current = () => -1;
    public Color selectedOutline = Color.White;
    public Color normalOutline = new(1, 1, 1, 0.08f);

    protected override void Update()
    {
        int index = current();
        for (int i = 0; i < choices.Count; i++)
        {
            var img = choices[i].TargetGraphic;
            if (img == null) continue;
            bool on = i == index;
            img.OutlineColor = on ? selectedOutline : normalOutline;
            img.OutlineWidth = on ? 4f : 2f;
        }
    }
}
