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
    /// <summary>Where the agent is (set through <see cref="SetPose"/>, which also files it in its list's grid).</summary>
    public Vector3 Position { get; private set; }
    /// <summary>Unit heading in the ground plane.</summary>
    public Vector3 Forward { get; set; } = Vector3.UnitZ;
    /// <summary>Metres per second along <see cref="Forward"/>.</summary>
    public float Speed { get; set; }
    public float HalfLength { get; set; }
    public float HalfWidth { get; set; }
    /// <summary>The player's car (traffic brakes for it and never waits for it to take turns).</summary>
    public bool IsPlayer { get; init; }

    public void SetPose(Vector3 position, Vector3 forward, float speed)
    {
        Position = position;
        var f = new Vector3(forward.X, 0f, forward.Z);
        float len = f.Length();
        if (len > 1e-4f) Forward = f / len;
        Speed = speed;
        List?.Refile(this);
    }

    // the list this agent is in, its grid cell there and its neighbours in that cell's chain
    internal RoadAgentList? List;
    internal int Cell = -1;
    internal RoadAgent? NextInCell, PreviousInCell;
}

/// <summary>
/// The agents on a set of roads, in a list that never grows its storage after it is made (no allocation
/// while driving), and filed in a grid of <see cref="CellSize"/> m squares of the ground so that a
/// driver looking ahead, or a spawner looking for room, visits only the agents near a point instead of
/// every one. An agent moves to its new square when its pose is set.
/// </summary>
/// <remarks>
/// The grid wraps round every <see cref="GridCells"/> squares each way: squares that far apart share a chain,
/// so a query near a point also yields the agents of squares a whole wrap away, which the caller's own
/// distance test drops. Within one wrap no two squares share a chain, so a query never yields an agent twice.
/// </remarks>
public sealed class RoadAgentList
{
    /// <summary>Side of a grid square (m).</summary>
    public const float CellSize = 24f;
    /// <summary>Squares along each side of the wrapping grid.</summary>
    public const int GridCells = 64;
    private const int Mask = GridCells - 1;

    private RoadAgent?[] _items;
    private readonly RoadAgent?[] _cells = new RoadAgent?[GridCells * GridCells];

    public RoadAgentList(int capacity) { _items = new RoadAgent?[Math.Max(4, capacity)]; }

    public int Count { get; private set; }

    public RoadAgent this[int index] => _items[index]!;

    /// <summary>Adds an agent once (a second add is ignored); grows only past the capacity given at start.</summary>
    public void Add(RoadAgent agent)
    {
        if (ReferenceEquals(agent.List, this)) return;
        if (agent.List != null) throw new InvalidOperationException("the agent is on other roads");
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = agent;
        agent.List = this;
        Link(agent, CellOf(agent.Position));
    }

    public void Remove(RoadAgent agent)
    {
        if (!ReferenceEquals(agent.List, this)) return;
        for (int i = 0; i < Count; i++)
        {
            if (!ReferenceEquals(_items[i], agent)) continue;
            _items[i] = _items[--Count];
            _items[Count] = null;
            break;
        }
        Unlink(agent);
        agent.List = null;
    }

    public bool Contains(RoadAgent agent) => ReferenceEquals(agent.List, this);

    /// <summary>Makes room for <paramref name="capacity"/> agents now, so later adds never allocate.</summary>
    public void Reserve(int capacity)
    {
        if (capacity > _items.Length) Array.Resize(ref _items, capacity);
    }

    /// <summary>
    /// The agents whose squares come within <paramref name="radius"/> of <paramref name="centre"/> in the
    /// ground plane: every agent nearer than that, and some farther (the caller tests the distance itself).
    /// </summary>
    public NearEnumerable Near(Vector3 centre, float radius) => new(this, centre, MathF.Max(0f, radius));

    internal void Refile(RoadAgent agent)
    {
        int cell = CellOf(agent.Position);
        if (cell == agent.Cell) return;
        Unlink(agent);
        Link(agent, cell);
    }

    private static int Square(float v) => (int)MathF.Floor(v / CellSize);

    private static int CellOf(Vector3 p) => Wrap(Square(p.X), Square(p.Z));

    private static int Wrap(int x, int z) => (x & Mask) + (z & Mask) * GridCells;

    private void Link(RoadAgent agent, int cell)
    {
        var head = _cells[cell];
        agent.Cell = cell;
        agent.PreviousInCell = null;
        agent.NextInCell = head;
        if (head != null) head.PreviousInCell = agent;
        _cells[cell] = agent;
    }

    private void Unlink(RoadAgent agent)
    {
        if (agent.Cell < 0) return;
        if (agent.PreviousInCell != null) agent.PreviousInCell.NextInCell = agent.NextInCell;
        else _cells[agent.Cell] = agent.NextInCell;
        if (agent.NextInCell != null) agent.NextInCell.PreviousInCell = agent.PreviousInCell;
        agent.NextInCell = agent.PreviousInCell = null;
        agent.Cell = -1;
    }

    /// <summary>What <see cref="Near"/> gives: walked with foreach, allocating nothing.</summary>
    public readonly struct NearEnumerable
    {
        private readonly RoadAgentList _list;
        private readonly int _x0, _z0, _x1, _z1;

        internal NearEnumerable(RoadAgentList list, Vector3 centre, float radius)
        {
            _list = list;
            _x0 = Square(centre.X - radius);
            _z0 = Square(centre.Z - radius);
            // never more than one wrap of squares, so no chain is walked twice
            _x1 = Math.Min(Square(centre.X + radius), _x0 + Mask);
            _z1 = Math.Min(Square(centre.Z + radius), _z0 + Mask);
        }

        public NearEnumerator GetEnumerator() => new(_list, _x0, _z0, _x1, _z1);
    }

    public struct NearEnumerator
    {
        private readonly RoadAgent?[] _cells;
        private readonly int _x0, _x1, _z1;
        private int _x, _z;
        private RoadAgent? _current;

        internal NearEnumerator(RoadAgentList list, int x0, int z0, int x1, int z1)
        {
            _cells = list._cells;
            _x0 = x0;
            _x1 = x1;
            _z1 = z1;
            _x = x0 - 1;
            _z = z0;
            _current = null;
        }

        public readonly RoadAgent Current => _current!;

        public bool MoveNext()
        {
            if (_current != null) _current = _current.NextInCell;
            while (_current == null)
            {
                if (++_x > _x1)
                {
                    _x = _x0;
                    if (++_z > _z1) return false;
                }
                _current = _cells[Wrap(_x, _z)];
            }
            return true;
        }
    }
}
