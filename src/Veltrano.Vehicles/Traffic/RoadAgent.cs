using System.Numerics;

namespace Veltrano.Vehicles.Traffic;

/// <summary>
/// Something on the roads that others must not run into: a traffic car, the player's car, the
/// autopilot. Its owner refreshes the pose each step; drivers look ahead along their route for agents.
/// </summary>
public sealed class RoadAgent
{
    public RoadAgent(object owner, float halfLength, float halfWidth)
    {
        Owner = owner;
        HalfLength = halfLength;
        HalfWidth = halfWidth;
    }

    /// <summary>Whose agent this is; a driver skips agents with its own owner (and its own body).</summary>
    public object Owner { get; }
    /// <summary>The driver steering this agent, when it has one (the player driving by hand has none).</summary>
    public LaneDriver? Driver { get; internal set; }
    /// <summary>The object whose position this is; two agents with the same body are one car.</summary>
    public object? Body { get; set; }
    public Vector3 Position;
    /// <summary>Unit heading in the ground plane.</summary>
    public Vector3 Forward = Vector3.UnitZ;
    /// <summary>Metres per second along <see cref="Forward"/>.</summary>
    public float Speed;
    public float HalfLength;
    public float HalfWidth;
    /// <summary>The player's car (traffic brakes for it and never waits for it to take turns).</summary>
    public bool IsPlayer { get; init; }

    public void SetPose(Vector3 position, Vector3 forward, float speed)
    {
        Position = position;
        var f = new Vector3(forward.X, 0f, forward.Z);
        float len = f.Length();
        if (len > 1e-4f) Forward = f / len;
        Speed = speed;
    }
}

/// <summary>A list of agents that never grows its storage after it is made (no allocation while driving).</summary>
public sealed class RoadAgentList
{
    private RoadAgent?[] _items;

    public RoadAgentList(int capacity) { _items = new RoadAgent?[Math.Max(4, capacity)]; }

    public int Count { get; private set; }

    public RoadAgent this[int index] => _items[index]!;

    /// <summary>Adds an agent once (a second add is ignored); grows only past the capacity given at start.</summary>
    public void Add(RoadAgent agent)
    {
        if (Contains(agent)) return;
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = agent;
    }

    public void Remove(RoadAgent agent)
    {
        for (int i = 0; i < Count; i++)
        {
            if (!ReferenceEquals(_items[i], agent)) continue;
            _items[i] = _items[--Count];
            _items[Count] = null;
            return;
        }
    }

    public bool Contains(RoadAgent agent)
    {
        for (int i = 0; i < Count; i++) if (ReferenceEquals(_items[i], agent)) return true;
        return false;
    }

    /// <summary>Makes room for <paramref name="capacity"/> agents now, so later adds never allocate.</summary>
    public void Reserve(int capacity)
    {
        if (capacity > _items.Length) Array.Resize(ref _items, capacity);
    }
}
