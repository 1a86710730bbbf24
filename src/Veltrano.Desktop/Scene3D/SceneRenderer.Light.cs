using Raylib_cs;

namespace Veltrano.Desktop.Scene3D;

/// <summary>
/// The programs' variant for this frame's light (as many shadow looks as the quality asks, none
/// without maps), and the sky laid in by the smoothing pass.
/// </summary>
public sealed partial class SceneRenderer
{
    /// <summary>Picks both programs' variant and tells it where the maps lie in their shared texture; before the drawer's first run of the frame.</summary>
    /// <summary>Looks at the shadow map the last frame's programs took a pixel (0: compiled without shadows).</summary>
    public int ShadowLooks { get; private set; }

    private unsafe void ChooseLightVariant()
    {
        int taps = _stillValid || _movingValid ? Math.Max(1, Quality.ShadowTaps) : 0;
        ShadowLooks = SceneShaders.TapsVariant(taps);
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

    /// <summary>
    /// Whether this frame's sky is laid in by the smoothing pass behind what the scene covered,
    /// instead of being drawn first and mostly drawn over: the scene is drawn over a clear of no
    /// colour and no cover, and its cover is kept in alpha (<see cref="SceneBlend"/>).
    /// </summary>
    private bool SkyInPost(Antialiasing aa, bool haveCamera) =>
        aa == Antialiasing.Fxaa && haveCamera && _sky is { Valid: true, Prepared: true } && _post is { Valid: true };
}

/// <summary>
/// Blending that keeps, in the picture's alpha, how much of each pixel the scene covers: colours
/// blend as usual, cover adds up as layers over each other (a + d·(1 − a)), so the sky can be laid
/// in behind afterwards.
/// </summary>
internal static class SceneBlend
{
    private const int SrcAlpha = 0x0302, OneMinusSrcAlpha = 0x0303, One = 1, FuncAdd = 0x8006;

    /// <summary>See-through layers: the colour over what is there.</summary>
    public static void Over()
    {
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, OneMinusSrcAlpha, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>Glowing layers (flames, sparks): the colour added, the cover as for <see cref="Over"/>.</summary>
    public static void Add()
    {
        Rlgl.SetBlendFactorsSeparate(SrcAlpha, One, One, OneMinusSrcAlpha, FuncAdd, FuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    /// <summary>raylib's own blending again.</summary>
    public static void End() => Rlgl.SetBlendMode(BlendMode.Alpha);
}
