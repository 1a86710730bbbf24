using System.Numerics;

namespace Veltrano.Engine.Rendering;

public enum MeshShape { Box, Cylinder, Plane, Wedge, Sphere, Custom }

/// <summary>
/// A shape to draw. Primitive shapes are unit sized (box 1×1×1 centred, cylinder of diameter 1 and
/// height 1 along Y, plane 1×1 in XZ, wedge a ramp rising along +Z from 0 to 1) and take their size
/// from the object's scale. Custom meshes carry their own triangles.
/// </summary>
public sealed class Mesh
{
    private Mesh(MeshShape shape) { Shape = shape; }

    public MeshShape Shape { get; }
    public string Name { get; init; } = "";
    public Vector3[] Vertices { get; init; } = Array.Empty<Vector3>();
    public Vector3[] Normals { get; init; } = Array.Empty<Vector3>();
    public Vector2[] Uvs { get; init; } = Array.Empty<Vector2>();
    /// <summary>Per-vertex colours, optional (multiplied with the material colour).</summary>
    public Color[]? Colors { get; init; }
    public int[] Indices { get; init; } = Array.Empty<int>();
    /// <summary>Bumped when a custom mesh's data changes.</summary>
    public int Version { get; set; }
    /// <summary>
    /// A cheaper look of the same thing for drawing it from a few tens of metres (fewer segments, no small
    /// details); a mesh without vertices where the part can be left out there. Null: none, this mesh is drawn.
    /// </summary>
    public Mesh? Simpler { get; set; }

    /// <summary>What is drawn from a few tens of metres: <see cref="Simpler"/> where there is one, else this mesh.</summary>
    public Mesh FarLook => Simpler ?? this;

    public static readonly Mesh Box = new(MeshShape.Box) { Name = "Box" };
    public static readonly Mesh Cylinder = new(MeshShape.Cylinder) { Name = "Cylinder" };
    public static readonly Mesh Plane = new(MeshShape.Plane) { Name = "Plane" };
    public static readonly Mesh Wedge = new(MeshShape.Wedge) { Name = "Wedge" };
    public static readonly Mesh Sphere = new(MeshShape.Sphere) { Name = "Sphere" };

    public static Mesh Custom(string name, Vector3[] vertices, Vector3[] normals, int[] indices, Vector2[]? uvs = null, Color[]? colors = null)
    {
        if (normals.Length != vertices.Length) throw new ArgumentException("one normal per vertex", nameof(normals));
        if (indices.Length % 3 != 0) throw new ArgumentException("indices come in triangles", nameof(indices));
        return new Mesh(MeshShape.Custom)
        {
            Name = name, Vertices = vertices, Normals = normals, Indices = indices,
            Uvs = uvs ?? new Vector2[vertices.Length], Colors = colors,
        };
    }
}
