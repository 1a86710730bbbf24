using System.Numerics;
using Veltrano.Engine.Hosting;
using Veltrano.Engine.Physics;

namespace Veltrano.Engine.Tests.Physics;

/// <summary>Builds small physics scenes on a headless host: a floor, boxes, bodies, and a recorder of contacts.</summary>
internal static class PhysicsScene
{
    /// <summary>Registers scene "T" built by <paramref name="build"/> (with physics attached), starts it, returns the host.</summary>
    public static HeadlessHost Start(Action<Runtime> build)
    {
        var host = new HeadlessHost();
        host.Runtime.Scenes.Register("T", rt =>
        {
            PhysicsWorld.AttachTo(rt);
            build(rt);
        });
        host.Start("T");
        return host;
    }

    public static PhysicsWorld World(this HeadlessHost host) => (PhysicsWorld)host.Runtime.Physics!;

    /// <summary>A static box whose top face is at <paramref name="top"/>.</summary>
    public static BoxCollider Floor(Runtime rt, float top = 0f, float size = 60f, string name = "Floor")
    {
        var go = rt.CreateObject(name);
        go.Transform.Position = new Vector3(0f, top - 0.5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return box;
    }

    public static BoxCollider StaticBox(Runtime rt, string name, Vector3 position, Vector3 size, bool trigger = false, GameObject? parent = null)
    {
        var go = rt.CreateObject(name, parent);
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A dynamic box body of <paramref name="size"/> centred on its object.</summary>
    public static Rigidbody BoxBody(Runtime rt, string name, Vector3 position, Vector3 size, float mass = 1f)
    {
        var go = rt.CreateObject(name);
        go.Transform.Position = position;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = mass;
        go.AddComponent<BoxCollider>().Size = size;
        return body;
    }
}

/// <summary>Writes down every contact callback its object receives, with the frame it came in.</summary>
internal sealed class ContactLog : Component
{
    public readonly List<(string Kind, Collider Other)> Events = new();
    public readonly List<Collision> Collisions = new();

    public int Count(string kind) => Events.Count(e => e.Kind == kind);
    public int Count(string kind, string otherName) => Events.Count(e => e.Kind == kind && e.Other.Name == otherName);

    /// <summary>The kinds received from one other collider, repeats folded: "enter,stay,exit".</summary>
    public string Sequence(string otherName)
    {
        var kinds = new List<string>();
        foreach (var (kind, other) in Events)
            if (other.Name == otherName && (kinds.Count == 0 || kinds[^1] != kind)) kinds.Add(kind);
        return string.Join(",", kinds);
    }

    protected internal override void OnTriggerEnter(Collider other) => Events.Add(("enter", other));
    protected internal override void OnTriggerStay(Collider other) => Events.Add(("stay", other));
    protected internal override void OnTriggerExit(Collider other) => Events.Add(("exit", other));
    protected internal override void OnCollisionEnter(Collision collision)
    {
        Events.Add(("collision", collision.Collider));
        Collisions.Add(collision);
    }
}
