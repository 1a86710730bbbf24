namespace Veltrano.Engine.Rendering;

/// <summary>A viewpoint; the window draws from the shown camera with the highest depth.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000f;
    public int Depth { get; set; }
}

/// <summary>The sun: a directional light along its object's forward axis.</summary>
public sealed class Light : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
}

/// <summary>The look of a scene: sky, fog and ambient light.</summary>
public sealed class SceneEnvironment
{
    public Color SkyTop { get; set; } = new(0.35f, 0.55f, 0.85f);
    public Color SkyHorizon { get; set; } = new(0.75f, 0.85f, 0.95f);
    public Color Ambient { get; set; } = new(0.35f, 0.37f, 0.42f);
    public Color FogColor { get; set; } = new(0.75f, 0.82f, 0.9f);
    public float FogStart { get; set; } = 120f;
    public float FogEnd { get; set; } = 450f;
    public bool FogEnabled { get; set; } = true;
}
