namespace Veltrano.Desktop.Scene3D;

/// <summary>How the edges of the 3D scene are smoothed.</summary>
public enum Antialiasing
{
    /// <summary>Stair-stepped edges (the cheapest).</summary>
    None = 0,
    /// <summary>
    /// A post pass over the finished picture that blends along the edges it finds. Chosen over
    /// multisampling, which doubles the frame under software GL (8 → 16 ms for the city drive).
    /// </summary>
    Fxaa = 1,
}

/// <summary>
/// What the quality level and the game's resolution request change in the drawing, and so in its
/// cost. Under software GL the frame is bound by the vertices sent, so low quality cuts those: a
/// shorter view ending in nearer fog, small moving parts left out early, no shadow pass, no edge
/// smoothing, no clouds, matte shading, and the 3D scene at a fraction of the window (the game asks
/// for half the captured screen size). Medium adds the sun's shadows around the player, clouds and
/// smoothed edges; high adds gloss highlights on shiny paint and a larger, softer shadow map.
/// </summary>
/// <param name="RenderScale">The 3D scene's size over the window's.</param>
/// <param name="FogDistanceFactor">Scales the scene's fog start and end, and so the far end of the view.</param>
/// <param name="Gloss">Highlights on shiny materials (lit per pixel).</param>
public readonly record struct RenderQuality(float RenderScale, float FogDistanceFactor, bool Gloss)
{
    public const float MinScale = 0.25f;

    /// <summary>1600×900: a 1280×720 window draws its 3D at full size, a 1920×1080 one at 0.83 of it.</summary>
    public const int ScenePixelBudget = 1600 * 900;

    /// <summary>The quality levels the settings offer (0 low, 1 medium, 2 high).</summary>
    public const int LevelCount = 3;

    /// <summary>The level the game starts with before the player chose one.</summary>
    public const int DefaultLevel = 2;

    /// <summary>Side of the still city's shadow map in texels; 0: no shadows. It is drawn again only when the view has moved on.</summary>
    public int ShadowMapSize { get; init; }
    /// <summary>Half the width of the square around the player that the still city's shadow map covers (metres).</summary>
    public float ShadowRadius { get; init; }
    /// <summary>Side of the moving parts' shadow map (cars near the player, drawn every frame).</summary>
    public int MovingShadowMapSize { get; init; }
    /// <summary>Half the width of the moving parts' square (metres).</summary>
    public float MovingShadowRadius { get; init; }
    /// <summary>
    /// Looks a pixel takes at its shadow map (each a filtered 2×2 compare): 1, or 4 a little apart for
    /// a wider soft edge (the three more looks cost about a tenth of the frame under software GL, so the
    /// levels take one, on a near map coarse enough that its filtered edge is soft).
    /// </summary>
    public int ShadowTaps { get; init; }
    /// <summary>How edges are smoothed.</summary>
    public Antialiasing Antialiasing { get; init; }
    /// <summary>Clouds drawn in the sky.</summary>
    public bool Clouds { get; init; }
    /// <summary>
    /// Moving parts smaller than <see cref="SmallPartRadius"/> are left out beyond this distance
    /// (metres; infinity keeps them all): mirrors, spokes and lamps of far traffic.
    /// </summary>
    public float DetailDistance { get; init; } = float.PositiveInfinity;
    /// <summary>What counts as a small part for <see cref="DetailDistance"/> (bounding radius, metres).</summary>
    public float SmallPartRadius { get; init; } = 0.45f;
    /// <summary>A dark soft patch on the ground under every car near the camera.</summary>
    public bool ContactShadows { get; init; } = true;

    /// <summary>
    /// The most pixels the 3D scene is drawn with: a larger window draws it smaller and the smoothing
    /// pass scales it up (the UI stays at the window's own size). Software GL pays for every pixel shaded.
    /// </summary>
    public int MaxScenePixels { get; init; } = int.MaxValue;

    public bool Shadows => ShadowMapSize > 0;

    /// <summary>The 3D scene's size over a w×h window's: the render scale, less where the window has more pixels than the budget.</summary>
    public float SceneScale(int windowWidth, int windowHeight)
    {
        float scale = RenderScale;
        double pixels = (double)windowWidth * windowHeight * scale * scale;
        if (pixels > MaxScenePixels) scale *= (float)Math.Sqrt(MaxScenePixels / pixels);
        return Math.Clamp(scale, MinScale, 1f);
    }

    /// <param name="level">The screen's quality level (0 low, 1 medium, 2 high).</param>
    /// <param name="requestedScale">The last asked render size over the captured screen size, or null before any request.</param>
    public static RenderQuality For(int level, float? requestedScale)
    {
        float scale = requestedScale ?? (level == 0 ? 0.5f : 1f);
        scale = float.IsFinite(scale) ? Math.Clamp(scale, MinScale, 1f) : 1f;
        return level switch
        {
            <= 0 => new RenderQuality(scale, 0.5f, false)
            {
                Antialiasing = Antialiasing.None, DetailDistance = 35f, SmallPartRadius = 0.6f,
            },
            1 => new RenderQuality(scale, 0.85f, false)
            {
                ShadowMapSize = 1024, ShadowRadius = 50f, MovingShadowMapSize = 512, MovingShadowRadius = 18f,
                ShadowTaps = 1, Antialiasing = Antialiasing.Fxaa,
                Clouds = true, DetailDistance = 90f, MaxScenePixels = ScenePixelBudget,
            },
            _ => new RenderQuality(scale, 1f, true)
            {
                ShadowMapSize = 1024, ShadowRadius = 64f, MovingShadowMapSize = 512, MovingShadowRadius = 22f,
                ShadowTaps = 1, Antialiasing = Antialiasing.Fxaa,
                Clouds = true, MaxScenePixels = ScenePixelBudget,
            },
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
