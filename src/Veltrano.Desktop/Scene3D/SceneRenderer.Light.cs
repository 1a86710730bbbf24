using Raylib_cs;

namespace Veltrano.Desktop.Scene3D;

/// <summary>The programs' variant for this frame's light: as many shadow looks as the quality asks, none without maps.</summary>
public sealed partial class SceneRenderer
{
    /// <summary>Picks both programs' variant and tells it where the maps lie in their shared texture; before the drawer's first run of the frame.</summary>
    private unsafe void ChooseLightVariant()
    {
        int taps = _stillValid || _movingValid ? Math.Max(1, Quality.ShadowTaps) : 0;
        var still = _stillValid ? _stillMap!.Rect : System.Numerics.Vector4.Zero;
        var near = _movingValid ? _movingMap!.Rect : System.Numerics.Vector4.Zero;
        for (int k = 0; k < 2; k++)
        {
            var p = k == 0 ? _drawer.Matte : _drawer.Glossy;
            p.UseShadowTaps(taps);
            if (taps == 0) continue;
            Rlgl.EnableShader(p.Id);
            if (p.ShadowRectStill >= 0) Rlgl.SetUniform(p.ShadowRectStill, &still, (int)ShaderUniformDataType.Vec4, 1);
            if (p.ShadowRectNear >= 0) Rlgl.SetUniform(p.ShadowRectNear, &near, (int)ShaderUniformDataType.Vec4, 1);
        }
        Rlgl.DisableShader();
    }
}
