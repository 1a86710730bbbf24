using Veltrano.Engine.Services;

namespace Veltrano.Engine.Rendering;

/// <summary>
/// How a surface looks. Materials are shared objects that live for the run: every renderer that
/// uses one shows its colour, so paint chosen in the garage shows on the road.
/// </summary>
public sealed class Material
{
    public Material(string name, Color color) { Name = name; _color = color; }

    private Color _color;
    public string Name { get; }
    public Color Color { get => _color; set { _color = value; Version++; } }
    public Texture2D? Texture { get; set; }
    /// <summary>Glows without light (tail lights, neon, checkpoint rings).</summary>
    public bool Emissive { get; set; }
    /// <summary>The colour a surface gives off by itself (lamps, lit signs); black for none.</summary>
    public Color Emission { get; set; }
    /// <summary>0 = matte, 1 = glossy (car paint).</summary>
    public float Gloss { get; set; }
    /// <summary>Drawn see-through when alpha is below 1.</summary>
    public bool Transparent => _color.A < 0.999f;
    public int Version { get; private set; }

    public Material Clone(string name) => new(name, _color) { Texture = Texture, Emissive = Emissive, Gloss = Gloss };

    public override string ToString() => $"Material({Name}, {Color})";
}
