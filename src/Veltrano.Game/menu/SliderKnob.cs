/*
 * On each Update, places the knob and picks its tint from the slider's normalized value; Setup
 * must supply the slider and images first, since Update returns early until then.
 */
using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;
using Veltrano.Engine.UI;

namespace Veltrano.Game.menu;

/// <summary>Moves a two-position slider's knob to the end its value names and tints it when on.</summary>
public sealed class SliderKnob : Component
{
    private Slider _slider = null!;
    private Image _knob = null!;
    private Color _off, _on;

    public void Setup(Slider slider, Image knob, Color off, Color on)
    {
        _slider = slider;
        _knob = knob;
        _off = off;
        _on = on;
    }

    protected override void Update()
    {
        if (_slider == null) return;
        float t = _slider.NormalizedValue;
        var rt = _knob.RectTransform;
        // The 8 is a 4 unit margin at both ends: width 100 and knob 40 give travel 52, so x runs
        // from 4 to 56.
        float travel = _slider.RectTransform.SizeDelta.X - rt.SizeDelta.X - 8f;
        rt.AnchoredPosition = new Vector2(4f + travel * t, 0);
        _knob.Color = t >= 0.5f ? _on : _off;
    }
}
