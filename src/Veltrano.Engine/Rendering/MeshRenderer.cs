using System.Numerics;

namespace Veltrano.Engine.Rendering;

/// <summary>Draws a mesh with a material at its object's transform while the object is shown.</summary>
public sealed class MeshRenderer : Component
{
    private Mesh _mesh = Mesh.Box;
    private Material _material = DefaultMaterial;
    private bool _isStatic;
    private Vector3 _offset, _size = Vector3.One;

    // a change reaches whoever watches this object (the window's merged static meshes)
    public Mesh Mesh { get => _mesh; set { _mesh = value; Changed(); } }
    /// <summary>The shared material (changing it changes every renderer that uses it).</summary>
    public Material Material { get => _material; set { _material = value; Changed(); } }
    /// <summary>Static geometry never moves after the scene loads, so the window may batch it.</summary>
    public bool IsStatic { get => _isStatic; set { _isStatic = value; Changed(); } }
    /// <summary>Extra local offset and scale of the drawn shape relative to the object.</summary>
    public Vector3 Offset { get => _offset; set { _offset = value; Changed(); } }
    public Vector3 Size { get => _size; set { _size = value; Changed(); } }

    private void Changed()
    {
        if (IsAttached) Transform.ReportIfWatched();
    }

    public static readonly Material DefaultMaterial = new("Default", new Color(0.8f, 0.8f, 0.8f));

    private Material? _own;

    /// <summary>This renderer's own copy of its material (made on first use), as the tail lights need.</summary>
    public Material OwnMaterial
    {
        get
        {
            if (_own == null || _own != Material)
            {
                _own = Material.Clone(Material.Name + " (Instance)");
                Material = _own;
            }
            return _own;
        }
    }

    /// <summary>World matrix of the drawn shape.</summary>
    public Matrix4x4 DrawMatrix =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateTranslation(Offset) * Transform.WorldMatrix;
}
