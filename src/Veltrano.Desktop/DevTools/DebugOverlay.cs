using System.Globalization;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Veltrano.Desktop.Scene3D;
using Veltrano.Desktop.UiDrawing;
using Veltrano.Engine;

namespace Veltrano.Desktop.DevTools;

/// <summary>
/// F3: frame time, draw calls, render size and quality, and a line of every Turkish and German letter,
/// so a glance shows whether the fonts carry them. VELTRANO_OVERLAY=1 in the environment starts with it shown.
/// </summary>
public sealed class DebugOverlay
{
    public const string EnvironmentSwitch = "VELTRANO_OVERLAY";

    public const string LetterSample = "Şş Ğğ İı Öö Üü Çç  Ää Öö Üü ß  € ₺ – “”";

    private readonly FontSet _fonts;
    private readonly byte[] _sample = Encoding.UTF8.GetBytes(LetterSample + "\0");
    private float _smoothedMs = 16f;

    public DebugOverlay(FontSet fonts) { _fonts = fonts; }

    public bool Shown { get; set; }

    public void Draw(Runtime runtime, SceneRenderer scene, float deltaSeconds)
    {
        if (deltaSeconds > 0f) _smoothedMs += (deltaSeconds * 1000f - _smoothedMs) * 0.1f;
        if (!Shown) return;
        var font = _fonts.For(false, 18);
        var (sw, sh) = scene.SceneSize;
        string info = string.Create(CultureInfo.InvariantCulture,
            $"{runtime.ActiveSceneName}  {_smoothedMs:0.0} ms  draws {scene.DrawCalls}  tris {scene.Triangles}  chunks {scene.Batcher.Chunks.Count}  3D {sw}x{sh}  quality {runtime.Screen.QualityLevel}");
        Raylib.DrawRectangle(8, 8, 760, 62, new Raylib_cs.Color(0, 0, 0, 170));
        var bytes = Encoding.UTF8.GetBytes(info + "\0");
        FontSet.Draw(font, bytes, new Vector2(16, 14), 18, Raylib_cs.Color.White);
        FontSet.Draw(font, _sample, new Vector2(16, 40), 18, new Raylib_cs.Color(255, 230, 140, 255));
    }
}
