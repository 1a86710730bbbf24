using System.Numerics;
using Veltrano.Engine.Rendering;

namespace Veltrano.Desktop.Scene3D;

/// <summary>
/// Static renderers merged into a few big meshes per 64 m square of the map, split before 60,000
/// vertices. Untextured opaque materials share chunks: each vertex names its material's slot in the
/// palette (<see cref="Palette"/>), which the drawing sends once a frame with every material's colour
/// of that moment, so a new colour (paint) still shows at once without a rebuild. The shiny ones
/// (gloss) have chunks of their own, lit per pixel; textured and see-through materials keep one
/// material per chunk. A renderer wider than half a square (a whole layer of road markings or window
/// panes built as one mesh) is cut along the squares by where its triangles lie. Inside a chunk the
/// triangles are grouped in clusters (16 m square, the axis they face), which the drawing leaves out
/// when they are turned away, out of the view or behind buildings. The merged vertices are in world
/// space. A member that is hidden or shown again has its chunks rebuilt; one that moves (or a parent of
/// it moves) or changes mesh, size or material leaves its chunks and is drawn on its own from then on.
/// <para>
/// Nothing walks the members each frame: the members' objects are watched (see
/// <see cref="Veltrano.Engine.Transform.AddWatch"/>), so a move, a change of parent, showing, hiding or a
/// renderer's new mesh or material is reported with the object where it happened, and only the members
/// below it are looked at. What no object reports, a shared mesh's content or a material turning
/// textured, see-through or shiny, is watched on the few distinct meshes and materials instead.
/// </para>
/// </summary>
public sealed class StaticBatcher : IDisposable
{
    public const float CellSize = 64f;
    /// <summary>Side of the squares a chunk's triangles are grouped in, so the view can leave out the hidden groups of a chunk it draws.</summary>
    public const float ClusterSize = 16f;
    public const int ChunkVertexLimit = 60000;
    /// <summary>A wide mesh with fewer triangles than this stays whole: a part costs a draw call, a few triangles cost nothing.</summary>
    public const int SplitTriangles = 256;

    /// <summary>A member renderer: its chunks and what it was when they were built.</summary>
    private sealed class Placed
    {
        public Placed(StaticMember m)
        {
            Renderer = m.Renderer;
            Material = m.Material;
            Mesh = m.Mesh;
            MeshVersion = m.MeshVersion;
            TransformVersion = m.TransformVersion;
            Merged = m.Slot >= 0;
            Glossy = IsGlossy(m.Material);
            Shown = m.Renderer.IsActiveAndEnabled;
            WorldStamp = ChainStamp(m.Renderer.Transform);
            Offset = m.Renderer.Offset;
            Size = m.Renderer.Size;
        }
        public readonly int WorldStamp;
        public readonly Vector3 Offset, Size;
        public readonly MeshRenderer Renderer;
        public readonly Material Material;
        public readonly Mesh Mesh;
        public readonly int MeshVersion, TransformVersion;
        public readonly bool Merged, Glossy;
        public readonly List<StaticChunk> Chunks = new(1);
        public bool Shown, Gone;
    }

    private readonly Dictionary<MeshRenderer, Placed> _chunkOf = new();
    // the same, in a list that is quick to walk every frame
    private readonly List<Placed> _placed = new();
    // made with the batcher, not at the first removal mid-drive
    private static readonly Predicate<Placed> IsGone = p => p.Gone;
    private bool _anyGone;
    private readonly List<Material> _palette = new();
    private readonly List<StaticOccluder> _occluders = new();
    private readonly Dictionary<Material, int> _slots = new(ReferenceEqualityComparer.Instance);
    private readonly List<MeshRenderer> _leaving = new();
    private readonly List<StaticChunk> _chunks = new();
    private readonly bool _upload;

    // changes reported by the runtime since the last refresh, and what it is watched for
    private Veltrano.Engine.Runtime? _runtime;
    private readonly Action<Veltrano.Engine.Transform> _onChanged;
    private readonly List<Veltrano.Engine.Transform> _changed = new(ChangeRoom);
    private const int ChangeRoom = 1024;
    private bool _checkAll;
    private readonly List<(Mesh Mesh, int Version)> _meshes = new();
    private readonly List<(Material Material, bool Mergeable, bool Glossy)> _materials = new();

    /// <param name="upload">False keeps the merged meshes on the CPU (tests without a window).</param>
    public StaticBatcher(bool upload = true)
    {
        _upload = upload;
        _onChanged = OnChanged;
    }

    /// <summary>Members looked at by the last <see cref="Refresh"/> (those below a reported change).</summary>
    public int LastChecked { get; private set; }

    private void OnChanged(Veltrano.Engine.Transform t)
    {
        if (_checkAll) return;
        int n = _changed.Count;
        if (n > 0 && ReferenceEquals(_changed[n - 1], t)) return;
        if (n == ChangeRoom)
        {
            // more than a frame should ever bring (a long pause with things moving): look at every member once
            _checkAll = true;
            _changed.Clear();
            return;
        }
        _changed.Add(t);
    }

    /// <summary>A fingerprint of a transform and all its parents: it changes when any of them moves or the chain changes.</summary>
    private static int ChainStamp(Veltrano.Engine.Transform t)
    {
        unchecked
        {
            int h = 17;
            for (var x = t; x != null; x = x.Parent)
                h = (h ^ x.Version) * 16777619 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(x);
            return h;
        }
    }

    public IReadOnlyList<StaticChunk> Chunks => _chunks;
    /// <summary>The materials of the merged chunks, by palette slot.</summary>
    public IReadOnlyList<Material> Palette => _palette;
    /// <summary>The solid upright boxes among the members (buildings), which may hide what stands behind them.</summary>
    public IReadOnlyList<StaticOccluder> Occluders => _occluders;

    /// <summary>True while an occluder's renderer still stands where it stood, shown and opaque.</summary>
    public bool Occludes(StaticOccluder o) =>
        o.Renderer.IsActiveAndEnabled && !o.Renderer.Material.Transparent && _chunkOf.ContainsKey(o.Renderer);
    public int MemberCount => _chunkOf.Count;
    /// <summary>Bumped whenever the set of member renderers changes.</summary>
    public int Version { get; private set; }
    /// <summary>Chunk rebuilds since the last <see cref="Build"/> (hides, shows).</summary>
    public int Rebuilds { get; private set; }

    public bool Contains(MeshRenderer r) => _chunkOf.ContainsKey(r);

    /// <summary>Replaces every chunk with the given static renderers (the scene just loaded).</summary>
    public void Build(IEnumerable<MeshRenderer> statics)
    {
        Clear();
        var groups = new Dictionary<GroupKey, List<StaticMember>>();
        void Put(Material m, int cx, int cz, StaticMember member)
        {
            int slot = SlotFor(m);
            member.Slot = slot;
            var key = slot >= 0 ? new GroupKey(null, IsGlossy(m), cx, cz) : new GroupKey(m, false, cx, cz);
            if (!groups.TryGetValue(key, out var list)) groups[key] = list = new List<StaticMember>();
            list.Add(member);
        }
        foreach (var r in statics)
        {
            if (!r.IsStatic || !r.IsActiveAndEnabled) continue;
            if (_runtime == null)
            {
                _runtime = r.GameObject.Runtime;
                _runtime.WatchedChanged += _onChanged;
            }
            var world = r.DrawMatrix;
            if (StaticOccluder.Of(r, world) is { } occluder) _occluders.Add(occluder);
            var data = MeshData.From(r.Mesh);
            var (centre, radius) = data.Bounds();
            if (radius * MaxScale(world) > CellSize * 0.5f && data.TriangleCount >= SplitTriangles)
            {
                foreach (var (cell, triangles) in TrianglesByCell(data, world))
                    Put(r.Material, cell.X, cell.Z, new StaticMember(r, triangles));
                continue;
            }
            var t = Vector3.Transform(centre, world);
            Put(r.Material, Cell(t.X), Cell(t.Z), new StaticMember(r, null));
        }
        foreach (var (key, list) in groups)
        {
            StaticChunk Make() => key.Own != null ? new StaticChunk(key.Own) : StaticChunk.Merged(key.Glossy);
            var chunk = Make();
            int verts = 0;
            foreach (var m in list)
            {
                int n = m.VertexCount;
                if (verts > 0 && verts + n > ChunkVertexLimit)
                {
                    Add(chunk);
                    chunk = Make();
                    verts = 0;
                }
                chunk.Members.Add(m);
                verts += n;
            }
            Add(chunk);
        }
        Rebuilds = 0;
        // merging a city leaves tens of megabytes of working lists behind, made once at a scene's start:
        // hand them back now (the scene's first frame is drawing anyway) rather than carry them for the drive
        if (_upload) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private readonly record struct GroupKey(Material? Own, bool Glossy, int X, int Z);

    /// <summary>Materials that can share a chunk: no texture to bind, nothing to see through.</summary>
    public static bool Mergeable(Material m) => m.Texture == null && !m.Transparent;

    /// <summary>Shiny materials are lit per pixel (their highlight), the rest per vertex.</summary>
    public static bool IsGlossy(Material m) => m.Gloss > 0f;

    /// <summary>The material's palette slot, given on first use; -1 when it cannot merge or the palette is full.</summary>
    private int SlotFor(Material m)
    {
        if (_slots.TryGetValue(m, out int slot)) return slot;
        if (!Mergeable(m) || _palette.Count >= SceneProgram.PaletteSize) return -1;
        slot = _palette.Count;
        _palette.Add(m);
        _slots[m] = slot;
        return slot;
    }

    private static int Cell(float v) => (int)MathF.Floor(v / CellSize);
    internal static int ClusterCell(float v) => (int)MathF.Floor(v / ClusterSize);

    internal static readonly Vector3[] Axes = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };

    /// <summary>The mesh's triangles grouped by the square their centre lies in (world space).</summary>
    private static Dictionary<(int X, int Z), List<int>> TrianglesByCell(MeshData data, Matrix4x4 world)
    {
        var cells = new Dictionary<(int, int), List<int>>();
        var ix = data.Indices;
        var pos = data.Positions;
        for (int t = 0; t + 2 < ix.Count; t += 3)
        {
            var centre = Vector3.Transform((pos[ix[t]] + pos[ix[t + 1]] + pos[ix[t + 2]]) / 3f, world);
            var key = (Cell(centre.X), Cell(centre.Z));
            if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>();
            list.Add(t);
        }
        return cells;
    }

    /// <summary>The axis a triangle's face (its cross product) points along, or -1 when it points along none.</summary>
    internal static int FacingOf(Vector3 face)
    {
        float len = face.Length();
        if (len < 1e-9f) return -1;
        face /= len;
        for (int i = 0; i < Axes.Length; i++) if (Vector3.Dot(face, Axes[i]) > 0.999f) return i;
        return -1;
    }

    private static float MaxScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        return MathF.Sqrt(MathF.Max(x, MathF.Max(y, z)));
    }

    private void Add(StaticChunk chunk)
    {
        if (chunk.Members.Count == 0) return;
        foreach (var m in chunk.Members)
        {
            if (!_chunkOf.TryGetValue(m.Renderer, out var placed))
            {
                Version++;
                _chunkOf[m.Renderer] = placed = new Placed(m);
                _placed.Add(placed);
                m.Renderer.Transform.AddWatch();
                Remember(placed);
            }
            placed.Chunks.Add(chunk);
        }
        chunk.Rebuild(_upload);
        _chunks.Add(chunk);
    }

    /// <summary>A destroyed renderer leaves its chunks.</summary>
    public void Remove(MeshRenderer r)
    {
        if (!_chunkOf.Remove(r, out var placed)) return;
        Version++;
        r.Transform.RemoveWatch();
        placed.Gone = true;
        _anyGone = true;
        foreach (var chunk in placed.Chunks)
        {
            // by hand: a lambda over r would be made at every call, static renderer or not
            var members = chunk.Members;
            for (int i = members.Count - 1; i >= 0; i--)
                if (members[i].Renderer == r) members.RemoveAt(i);
            chunk.Dirty = true;
        }
    }

    /// <summary>Looks at the members below what changed since the last frame and rebuilds the chunks that changed.</summary>
    public void Refresh()
    {
        if (_anyGone)
        {
            _placed.RemoveAll(IsGone);
            _anyGone = false;
        }
        LastChecked = 0;
        if (ContentChanged() || _checkAll)
        {
            _checkAll = false;
            for (int i = 0; i < _placed.Count; i++) Check(_placed[i]);
        }
        else
            for (int i = 0; i < _changed.Count; i++) Visit(_changed[i]);
        _changed.Clear();
        foreach (var r in _leaving) Remove(r);
        _leaving.Clear();
        foreach (var chunk in _chunks)
        {
            if (!chunk.Dirty) continue;
            chunk.Rebuild(_upload);
            Rebuilds++;
        }
    }

    /// <summary>The members on and below a changed object (down only the objects with watched things below them).</summary>
    private void Visit(Veltrano.Engine.Transform t)
    {
        if (!t.HasWatched) return;
        var go = t.GameObject;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is MeshRenderer r && _chunkOf.TryGetValue(r, out var p)) Check(p);
        var children = go.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i].Transform);
    }

    private void Check(Placed p)
    {
        if (p.Gone) return;
        LastChecked++;
        var r = p.Renderer;
        if (r.Transform.Version != p.TransformVersion || ChainStamp(r.Transform) != p.WorldStamp ||
            r.Offset != p.Offset || r.Size != p.Size || !ReferenceEquals(r.Mesh, p.Mesh) ||
            !ReferenceEquals(r.Material, p.Material) || r.Mesh.Version != p.MeshVersion ||
            (p.Merged && (!Mergeable(p.Material) || IsGlossy(p.Material) != p.Glossy)))
        {
            // not so static after all: draw it on its own (it leaves every chunk it has a part in)
            if (!_leaving.Contains(r)) _leaving.Add(r);
            return;
        }
        bool shown = r.IsActiveAndEnabled;
        if (shown == p.Shown) return;
        p.Shown = shown;
        foreach (var chunk in p.Chunks) chunk.Dirty = true;
    }

    /// <summary>Notes a member's mesh and material among the distinct ones watched for changes of their own.</summary>
    private void Remember(Placed p)
    {
        bool known = false;
        foreach (var (m, _) in _meshes) if (ReferenceEquals(m, p.Mesh)) { known = true; break; }
        if (!known) _meshes.Add((p.Mesh, p.Mesh.Version));
        known = false;
        foreach (var (m, _, _) in _materials) if (ReferenceEquals(m, p.Material)) { known = true; break; }
        if (!known) _materials.Add((p.Material, Mergeable(p.Material), IsGlossy(p.Material)));
    }

    /// <summary>True when a member mesh's content or a member material's kind changed since the last frame.</summary>
    private bool ContentChanged()
    {
        bool changed = false;
        for (int i = 0; i < _meshes.Count; i++)
        {
            var (mesh, version) = _meshes[i];
            if (mesh.Version == version) continue;
            _meshes[i] = (mesh, mesh.Version);
            changed = true;
        }
        for (int i = 0; i < _materials.Count; i++)
        {
            var (m, mergeable, glossy) = _materials[i];
            if (Mergeable(m) == mergeable && IsGlossy(m) == glossy) continue;
            _materials[i] = (m, Mergeable(m), IsGlossy(m));
            changed = true;
        }
        return changed;
    }

    public void Clear()
    {
        foreach (var p in _placed) if (!p.Gone) p.Renderer.Transform.RemoveWatch();
        if (_runtime != null) _runtime.WatchedChanged -= _onChanged;
        _runtime = null;
        _changed.Clear();
        _checkAll = false;
        _meshes.Clear();
        _materials.Clear();
        foreach (var c in _chunks) c.Dispose();
        _chunks.Clear();
        _chunkOf.Clear();
        _placed.Clear();
        Version++;
        _anyGone = false;
        _palette.Clear();
        _slots.Clear();
        _occluders.Clear();
    }

    public void Dispose() => Clear();
}

/// <summary>A static box renderer big enough to hide things: its box in world axes.</summary>
public sealed class StaticOccluder
{
    /// <summary>Smallest height and footprint side of a box worth testing against (kerbs and bins hide little).</summary>
    public const float MinHeight = 2.5f, MinSide = 2f;

    private StaticOccluder(MeshRenderer r, Vector3 min, Vector3 max) { Renderer = r; Min = min; Max = max; }

    public MeshRenderer Renderer { get; }
    public Vector3 Min { get; }
    public Vector3 Max { get; }
    public Vector3 Center => (Min + Max) * 0.5f;
    public float Radius => Vector3.Distance(Min, Max) * 0.5f;

    /// <summary>The box a renderer fills when it draws the unit box turned only by quarter turns about the upright, or null.</summary>
    public static StaticOccluder? Of(MeshRenderer r, Matrix4x4 world)
    {
        if (r.Mesh.Shape != MeshShape.Box || r.Material.Transparent) return null;
        // each axis of the box must land on a world axis, so the box's corners are the box
        if (!OnOneAxis(world.M11, world.M12, world.M13) || !OnOneAxis(world.M21, world.M22, world.M23) ||
            !OnOneAxis(world.M31, world.M32, world.M33) || MathF.Abs(world.M22) < 1e-6f)
            return null;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var p = Vector3.Transform(new Vector3((i & 1) - 0.5f, ((i >> 1) & 1) - 0.5f, ((i >> 2) & 1) - 0.5f), world);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        var size = max - min;
        if (size.Y < MinHeight || size.X < MinSide || size.Z < MinSide) return null;
        return new StaticOccluder(r, min, max);
    }

    private static bool OnOneAxis(float x, float y, float z)
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y), az = MathF.Abs(z);
        float big = MathF.Max(ax, MathF.Max(ay, az));
        return big > 1e-6f && ax + ay + az - big <= big * 1e-5f;
    }
}

/// <summary>One renderer (or the part of it in one square) inside a chunk, with what it was when the chunk was built.</summary>
public sealed class StaticMember
{
    public StaticMember(MeshRenderer r, List<int>? triangles = null)
    {
        Renderer = r;
        Material = r.Material;
        Mesh = r.Mesh;
        MeshVersion = r.Mesh.Version;
        TransformVersion = r.Transform.Version;
        Triangles = triangles;
    }

    /// <summary>Start indices of the mesh's triangles this member holds, or null for all of them.</summary>
    public List<int>? Triangles { get; }
    /// <summary>Vertices the member adds to its chunk (at most).</summary>
    public int VertexCount => Triangles == null ? MeshData.From(Mesh).VertexCount : Triangles.Count * 3;

    public MeshRenderer Renderer { get; }
    public Material Material { get; }
    /// <summary>The material's palette slot in a merged chunk, -1 in a chunk of one material.</summary>
    public int Slot { get; set; } = -1;
    public Mesh Mesh { get; }
    public int MeshVersion { get; }
    public int TransformVersion { get; }
    public bool Shown { get; set; }
}

/// <summary>
/// A group of a chunk's triangles that lie in one square of <see cref="StaticBatcher.ClusterSize"/> and
/// face one way (or different ways): its run in the chunk's index list and its box.
/// </summary>
public readonly record struct StaticCluster(int Start, int Count, Vector3 Min, Vector3 Max, Vector3 Facing, float FacingPlane)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public float Radius => Vector3.Distance(Min, Max) * 0.5f;
    /// <summary>True when every triangle of it turns its back on the eye.</summary>
    public bool FacesAwayFrom(Vector3 eye) => Facing != Vector3.Zero && Vector3.Dot(eye, Facing) < FacingPlane;
}

/// <summary>The merged mesh of some static renderers: of one material, or of several that name their palette slots.</summary>
public sealed class StaticChunk : IDisposable
{
    private readonly bool _glossy;
    private readonly List<StaticCluster> _clusters = new();
    // the merged indices in cluster order, and the clusters the GPU's index list holds now (null: all of them)
    private ushort[] _indices = Array.Empty<ushort>();
    private List<int>? _onGpu;
    // made with the chunk at their full size, so showing a new set of clusters mid-drive makes nothing
    private List<int> _onGpuRoom = new();
    private ushort[] _scratch = Array.Empty<ushort>();

    public StaticChunk(Material material) { Material = material; }

    private StaticChunk(bool glossy) { _glossy = glossy; }

    /// <summary>A chunk whose vertices carry their materials' palette slots.</summary>
    public static StaticChunk Merged(bool glossy) => new(glossy);

    /// <summary>The chunk's one material, or null when its members name their palette slots.</summary>
    public Material? Material { get; }
    public bool IsMerged => Material == null;
    /// <summary>Made of shiny materials (drawn lit per pixel, with the highlight).</summary>
    public bool Glossy => Material != null ? StaticBatcher.IsGlossy(Material) : _glossy;
    public List<StaticMember> Members { get; } = new();
    public bool Dirty { get; set; } = true;
    /// <summary>The merged triangles (world space).</summary>
    /// <summary>
    /// The merged triangles when the chunk stays on the CPU (no window); once uploaded they live on the GPU
    /// only (a city's chunks hold tens of megabytes), and this is null.
    /// </summary>
    public MeshData? Data { get; private set; }
    /// <summary>Triangles of the whole chunk (shown or not).</summary>
    public int TriangleCount { get; private set; }
    public GpuMesh? Gpu { get; private set; }
    public Vector3 BoundsCenter { get; private set; }
    public float BoundsRadius { get; private set; }
    /// <summary>The merged triangles' box in world axes.</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    /// <summary>The triangles by square and facing, in the order of the merged index list.</summary>
    public IReadOnlyList<StaticCluster> Clusters => _clusters;
    /// <summary>Triangles the GPU's index list holds now (all, or the clusters last shown).</summary>
    public int ShownTriangles { get; private set; }

    public void Rebuild(bool upload)
    {
        Gpu?.Dispose();
        Gpu = null;
        var merged = new MeshData();
        bool anyColors = false;
        foreach (var m in Members)
        {
            m.Shown = m.Renderer.IsActiveAndEnabled;
            if (m.Shown && MeshData.From(m.Mesh).Colors != null) anyColors = true;
        }
        if (anyColors) merged.Colors = new List<Color>();
        foreach (var m in Members)
        {
            if (!m.Shown) continue;
            Append(merged, MeshData.From(m.Mesh), m.Renderer.DrawMatrix, m.Triangles, IsMerged ? m.Slot : -1);
        }
        Data = merged;
        (BoundsCenter, BoundsRadius) = merged.Bounds();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in merged.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        (BoundsMin, BoundsMax) = merged.VertexCount > 0 ? (min, max) : (Vector3.Zero, Vector3.Zero);
        Cluster(merged);
        if (upload && merged.VertexCount > 0) Gpu = new GpuMesh(merged);
        TriangleCount = merged.TriangleCount;
        if (upload) Data = null;
        _onGpu = null;
        ShownTriangles = merged.TriangleCount;
        Dirty = false;
    }

    /// <summary>Sorts the triangles into clusters (square of the triangle's middle, the axis it faces) and notes each cluster's run and box.</summary>
    private void Cluster(MeshData merged)
    {
        _clusters.Clear();
        var ix = merged.Indices;
        var pos = merged.Positions;
        var groups = new Dictionary<(int, int, int), List<int>>();
        var order = new List<(int, int, int)>();
        for (int t = 0; t + 2 < ix.Count; t += 3)
        {
            Vector3 a = pos[ix[t]], b = pos[ix[t + 1]], c = pos[ix[t + 2]];
            var mid = (a + b + c) / 3f;
            var key = (StaticBatcher.ClusterCell(mid.X), StaticBatcher.ClusterCell(mid.Z), StaticBatcher.FacingOf(Vector3.Cross(b - a, c - a)));
            if (!groups.TryGetValue(key, out var list))
            {
                groups[key] = list = new List<int>();
                order.Add(key);
            }
            list.Add(t);
        }
        var sorted = new List<int>(ix.Count);
        foreach (var key in order)
        {
            int start = sorted.Count;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            var facing = key.Item3 >= 0 ? StaticBatcher.Axes[key.Item3] : Vector3.Zero;
            float plane = float.MaxValue;
            foreach (int t in groups[key])
            {
                for (int k = 0; k < 3; k++)
                {
                    int v = ix[t + k];
                    sorted.Add(v);
                    min = Vector3.Min(min, pos[v]);
                    max = Vector3.Max(max, pos[v]);
                    if (facing != Vector3.Zero) plane = MathF.Min(plane, Vector3.Dot(pos[v], facing));
                }
            }
            _clusters.Add(new StaticCluster(start, sorted.Count - start, min, max, facing, plane));
        }
        ix.Clear();
        ix.AddRange(sorted);
        _indices = new ushort[sorted.Count];
        _scratch = new ushort[sorted.Count];
        _onGpuRoom = new List<int>(_clusters.Count);
        // (only used when the whole chunk is one GPU part, whose indices are these)
        if (merged.VertexCount <= GpuMesh.MaxVertices)
            for (int i = 0; i < sorted.Count; i++) _indices[i] = (ushort)sorted[i];
    }

    /// <summary>
    /// Makes the GPU's index list hold the given clusters (ascending) and returns how many triangles that
    /// is. The list is rewritten only when the set changed since the last call.
    /// </summary>
    public int Show(List<int> clusters)
    {
        if (Gpu == null || Gpu.Parts.Count != 1) return ShownTriangles;
        if (clusters.Count == _clusters.Count)
        {
            if (_onGpu == null) return ShownTriangles;
            Gpu.SetIndices(_indices);
            _onGpu = null;
            return ShownTriangles = _indices.Length / 3;
        }
        if (_onGpu != null && SameAs(_onGpu, clusters)) return ShownTriangles;
        int n = 0;
        foreach (int c in clusters) n += _clusters[c].Count;
        if (_scratch.Length < n) _scratch = new ushort[Math.Max(n, _indices.Length)];
        int at = 0;
        foreach (int c in clusters)
        {
            var cl = _clusters[c];
            Array.Copy(_indices, cl.Start, _scratch, at, cl.Count);
            at += cl.Count;
        }
        Gpu.SetIndices(_scratch.AsSpan(0, n));
        _onGpu ??= _onGpuRoom;
        _onGpu.Clear();
        _onGpu.AddRange(clusters);
        return ShownTriangles = n / 3;
    }

    private static bool SameAs(List<int> a, List<int> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (a[i] != b[i]) return false;
        return true;
    }

    /// <summary>Adds a shape at a world matrix; normals go through the inverse transpose, windings are re-checked.</summary>
    /// <param name="triangles">Start indices of the triangles to add, or null for the whole shape.</param>
    /// <param name="slot">A palette slot to write in each vertex's first texture coordinate instead of the shape's, or -1.</param>
    public static void Append(MeshData into, MeshData shape, Matrix4x4 world, List<int>? triangles = null, int slot = -1)
    {
        Matrix4x4.Invert(world, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        int start = into.VertexCount;
        var ix = shape.Indices;
        if (triangles == null)
        {
            for (int i = 0; i < shape.VertexCount; i++) AddVertex(into, shape, i, world, normalMatrix, slot);
            for (int t = 0; t + 2 < ix.Count; t += 3) into.AddTriangle(start + ix[t], start + ix[t + 1], start + ix[t + 2]);
            return;
        }
        // a part of the shape: only the vertices its triangles use, each once
        var map = new Dictionary<int, int>();
        int Vertex(int old)
        {
            if (map.TryGetValue(old, out int nw)) return nw;
            nw = AddVertex(into, shape, old, world, normalMatrix, slot);
            map[old] = nw;
            return nw;
        }
        foreach (int t in triangles)
        {
            int a = Vertex(ix[t]), b = Vertex(ix[t + 1]), c = Vertex(ix[t + 2]);
            into.AddTriangle(a, b, c);
        }
    }

    private static int AddVertex(MeshData into, MeshData shape, int i, in Matrix4x4 world, in Matrix4x4 normalMatrix, int slot)
    {
        var n = Vector3.TransformNormal(shape.Normals[i], normalMatrix);
        n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        var uv = slot >= 0 ? new Vector2(slot, 0f) : shape.Uvs[i];
        int v = into.AddVertex(Vector3.Transform(shape.Positions[i], world), n, uv);
        if (into.Colors != null && shape.Colors != null) into.Colors[^1] = shape.Colors[i];
        return v;
    }

    public void Dispose()
    {
        Gpu?.Dispose();
        Gpu = null;
    }
}
