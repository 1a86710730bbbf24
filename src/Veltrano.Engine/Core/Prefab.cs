using System.Numerics;

namespace Veltrano.Engine;

/// <summary>
/// A template: a named builder that makes a fresh object tree. Instantiating runs the builder with
/// no callbacks, then the creation and enable steps of the whole tree at once.
/// </summary>
public sealed class Prefab
{
    public Prefab(string name, Func<Runtime, GameObject> build)
    {
        Name = name;
        Build = build;
    }

    public string Name { get; }
    public Func<Runtime, GameObject> Build { get; }

    /// <summary>Content data carried along (for example the car entry the template was made from).</summary>
    public object? Data { get; init; }

    public override string ToString() => $"Prefab({Name})";
}
