namespace Veltrano.Desktop.Scene3D;

/// <summary>
/// What the quality level and the game's resolution request change in the drawing. Low draws the 3D
/// scene at a fraction of the window (the game asks for half the captured screen size) and pulls the
/// fog in; medium draws at full size; high adds gloss highlights on shiny paint.
/// </summary>
public readonly record struct RenderQuality(float RenderScale, float FogDistanceFactor, bool Gloss)
{
    public const float MinScale = 0.25f;

    /// <param name="level">The screen's quality level (0 low, 1 medium, 2 high).</param>
    /// <param name="requestedScale">The last asked render size over the captured screen size, or null before any request.</param>
    public static RenderQuality For(int level, float? requestedScale)
    {
        float scale = requestedScale ?? (level == 0 ? 0.5f : 1f);
        scale = float.IsFinite(scale) ? Math.Clamp(scale, MinScale, 1f) : 1f;
        return level switch
        {
            <= 0 => new RenderQuality(scale, 0.75f, false),
            1 => new RenderQuality(scale, 1f, false),
            _ => new RenderQuality(scale, 1f, true),
        };
    }

    /// <summary>
    /// The scale a resolution request means: the asked size relative to the size the game captured as
    /// its screen (its saved screen size, else the window when it asked). The window itself never
    /// changes size or goes full screen for it.
    /// </summary>
    public static float ScaleOfRequest(int width, int height, int capturedWidth, int capturedHeight)
    {
        if (capturedWidth <= 0 || capturedHeight <= 0) return 1f;
        float s = MathF.Min(width / (float)capturedWidth, height / (float)capturedHeight);
        return Math.Clamp(s, MinScale, 1f);
    }
}
