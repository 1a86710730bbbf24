using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Physics;
using Veltrano.Engine.Rendering;

namespace Veltrano.Desktop.Scene3D;

/// <summary>
/// Draws every rigid body's parts (a car's body panels, glass frames, lights, bumpers) as one merged mesh,
/// with one bounding sphere for the whole car, instead of sixty renderers each gathered, culled and
/// transformed on their own. Which parts are rigid is found, not declared: a renderer under a body
/// counts as rigid while its object and the objects between it and the body stand still relative to the
/// body; one that moves there (a spinning wheel, a steered hub) leaves the merge, for good, and is
/// drawn on its own under the same sphere. A few tens of metres away (<see cref="MiddleDistance"/>) a car
/// is drawn from its parts' simpler meshes (<see cref="Mesh.Simpler"/>: no bevels, mirrors or door lines,
/// wheels in fewer segments), in the same materials, so paint and glowing lamps show as near; far away
/// (<see cref="FarDistance"/>) as a handful of boxes round its biggest pieces (body, cabin, roof, tyres), in
/// their colours; farther still (<see cref="FarthestDistance"/>) by the three biggest, and a car the fog has
/// all but hidden (<see cref="FogHidesBeyond"/>) not at all. A car changes level a little past each distance
/// going away and a little short of it coming back (<see cref="LevelHysteresis"/>), so one driving along at
/// that distance does not flicker between two looks. Cars built alike (the same meshes in the same places,
/// whatever their paint) share one merged model, whose vertices name each car's own materials by slot.
/// <para>
/// Only parts that could share a stream are taken: untextured, opaque, small meshes on moving objects.
/// Colours and surfaces are read from the parts' materials every frame, so paint and glowing lights show
/// at once; a part whose mesh, material kind, size or visibility changes has its car merged again the
/// next time the car is in view (cars out of view cost one sphere test a frame).
/// </para>
/// </summary>
public sealed class BodyMerger
{
    /// <summary>Beyond this distance from the eye (m) a car is drawn from its parts' simpler meshes.</summary>
    public float MiddleDistance { get; set; } = 30f;
    /// <summary>How far (m) past a level's distance a car goes before it changes to the next, and how far short of it before it comes back.</summary>
    public float LevelHysteresis { get; set; } = 2f;
    /// <summary>Beyond this distance from the eye (m) a car is drawn as boxes round its parts.</summary>
    public float FarDistance { get; set; } = 70f;
    /// <summary>Boxes of a far car's stand-in (its biggest parts, less those inside a bigger one).</summary>
    public const int StandInBoxes = 8;
    /// <summary>Vertices of one stand-in box: five faces, the underside (never seen from above the road) left out.</summary>
    public const int StandInBoxVertices = 20;
    /// <summary>Indices of one stand-in box: two triangles on each of its five faces.</summary>
    public const int StandInBoxIndices = 30;
    /// <summary>Beyond this distance (m) a car is drawn by its <see cref="FarthestBoxes"/> biggest boxes only: a few pixels tall, it shows no more.</summary>
    public float FarthestDistance { get; set; } = 140f;
    public const int FarthestBoxes = 3;
    /// <summary>A car wholly beyond this distance (m) is left out: the fog has all but hidden it.</summary>
    public float FogHidesBeyond { get; set; } = float.PositiveInfinity;
    /// <summary>Vertices a merged mesh holds at most (a stream holds 65,535); parts past it are drawn on their own.</summary>
    public const int MaxMergedVertices = 16384;
    /// <summary>Changes of look or visibility after which a part is drawn on its own for good.</summary>
    public const int ChangesBeforeLoose = 2;

    private readonly SceneTracker _tracker;
    private readonly List<Group> _groups = new();
    private readonly HashSet<MeshRenderer> _owned = new(ReferenceEqualityComparer.Instance);
    private int _trackerVersion = -1;
    private int _bodiesCount = -1;
    // kept between refreshes and merges, so a car merged again (or the lists made again) allocates nothing
    private readonly Dictionary<Rigidbody, Group> _byBody = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Transform, Group> _groupOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<(float Volume, Vector3 Min, Vector3 Max, int Slot, bool Emissive)> _boxes = new();
    private static readonly Comparison<(float Volume, Vector3 Min, Vector3 Max, int Slot, bool Emissive)> BiggestFirst =
        (a, b) => b.Volume.CompareTo(a.Volume);
    private readonly List<ModelPart> _signature = new();
    // the models of the cars in the scene, by the hash of their parts; those no car uses any more, kept to be filled again
    private readonly Dictionary<int, List<MergedModel>> _models = new();
    private readonly List<MergedModel> _spareModels = new();

    public BodyMerger(SceneTracker tracker) { _tracker = tracker; }

    /// <summary>Bumped whenever the set of renderers drawn here changes.</summary>
    public int Version { get; private set; }
    /// <summary>Cars drawn merged, drawn as stand-ins, and left out of the view in the last frame.</summary>
    public int DrawnNear { get; private set; }
    /// <summary>Cars drawn from their simpler meshes in the last frame.</summary>
    public int DrawnMiddle { get; private set; }
    public int DrawnFar { get; private set; }
    public int Culled { get; private set; }
    /// <summary>Cars in the view left out in the last frame because the fog hides them.</summary>
    public int FogHidden { get; private set; }
    /// <summary>Merges (first and again) since the scene started.</summary>
    public int Merges { get; private set; }
    /// <summary>Models built (a car's meshes merged from its parts); a car built like one before takes its model.</summary>
    public int ModelsBuilt { get; private set; }
    /// <summary>Models in use by the cars now.</summary>
    public int ModelCount
    {
        get
        {
            int n = 0;
            foreach (var alike in _models.Values) n += alike.Count;
            return n;
        }
    }
    public IReadOnlyList<Group> Groups => _groups;

    /// <summary>True when this draws the renderer (the scene's loop over moving renderers skips it).</summary>
    public bool Owns(MeshRenderer r) => _owned.Contains(r);

    /// <summary>Finds the bodies and their parts again when renderers or bodies came or went.</summary>
    public void Refresh()
    {
        if (_tracker.RenderersVersion == _trackerVersion && _tracker.Bodies.Count == _bodiesCount) return;
        _trackerVersion = _tracker.RenderersVersion;
        _bodiesCount = _tracker.Bodies.Count;
        var byBody = _byBody;
        byBody.Clear();
        foreach (var g in _groups) byBody[g.Body] = g;
        _groups.Clear();
        _owned.Clear();
        foreach (var body in _tracker.Bodies)
        {
            if (!_tracker.IsLive(body)) continue;
            Group g;
            if (byBody.Remove(body, out var old)) g = old;
            else g = new Group(body);
            // parts keep what was learnt about them (loose, changing) when the lists are made again
            g.Known.Clear();
            foreach (var p in g.Parts) g.Known[p.Renderer] = p;
            g.Previous.Clear();
            g.Previous.AddRange(g.Parts);
            g.Parts.Clear();
            _groups.Add(g);
        }
        // the bodies gone let their models go
        foreach (var gone in byBody.Values) Release(gone);
        byBody.Clear();
        if (_groups.Count == 0)
        {
            Version++;
            return;
        }
        var groupOf = _groupOf;
        groupOf.Clear();
        foreach (var g in _groups) groupOf[g.Body.Transform] = g;
        foreach (var r in _tracker.Renderers)
        {
            if (r.IsStatic || !_tracker.IsLive(r) || !Eligible(r)) continue;
            // the nearest body above the renderer's object owns it
            for (var t = r.Transform; t != null; t = t.Parent)
            {
                if (!groupOf.TryGetValue(t, out var g)) continue;
                g.Parts.Add(g.Known.TryGetValue(r, out var known) ? known : new Part(r));
                _owned.Add(r);
                break;
            }
        }
        foreach (var g in _groups)
        {
            g.Known.Clear();
            // room for every part now, while the lists are being made anyway: the next time a renderer comes
            // or goes anywhere in the scene this car's parts are listed again without growing anything
            g.Known.EnsureCapacity(g.Parts.Count);
            g.Previous.EnsureCapacity(g.Parts.Count);
            // merged again only when its own parts came or went (not for a pickup taken elsewhere)
            if (!SameParts(g.Parts, g.Previous)) g.Stale = true;
            g.Previous.Clear();
        }
        groupOf.Clear();
        // and room to look the bodies up by the next time
        _byBody.EnsureCapacity(_groups.Count);
        Version++;
    }

    private static bool SameParts(List<Part> a, List<Part> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++) if (!ReferenceEquals(a[i], b[i])) return false;
        return true;
    }

    /// <summary>Untextured, opaque and small: what a stream can carry.</summary>
    private static bool Eligible(MeshRenderer r) =>
        r.Material.Texture == null && !r.Material.Transparent && DynamicBatcher.Takes(MeshData.From(r.Mesh));

    /// <summary>Adds every car in the view to the streams: merged when near, as its stand-in when far.</summary>
    public void Draw(DynamicBatcher streams, Vector3 eye, in Frustum frustum, OcclusionHorizon? horizon, bool gloss, ref int hidden)
    {
        DrawnNear = DrawnMiddle = DrawnFar = Culled = FogHidden = 0;
        float fogHides = FogHidesBeyond;
        for (int i = 0; i < _groups.Count; i++)
        {
            var g = _groups[i];
            if (g.Parts.Count == 0 || !g.Body.GameObject.ActiveInHierarchy) continue;
            var world = g.Body.Transform.WorldMatrix;
            if (g.Stale || g.Merged == null) Merge(g);
            var centre = Vector3.Transform(g.Centre, world);
            if (!frustum.Sees(centre, g.Radius))
            {
                Culled++;
                continue;
            }
            float d2 = Vector3.DistanceSquared(eye, centre);
            if (d2 > (fogHides + g.Radius) * (fogHides + g.Radius))
            {
                FogHidden++;
                continue;
            }
            var extent = new Vector3(g.Radius);
            if (horizon != null && horizon.Hides(centre - extent, centre + extent))
            {
                hidden++;
                continue;
            }
            // a far car is a few boxes whatever its parts do: they are looked over once it comes nearer
            var level = LevelFor(g, MathF.Sqrt(d2));
            if (level < CarDetail.Boxes && !StillAsMerged(g))
            {
                Merge(g);
                centre = Vector3.Transform(g.Centre, world);
                level = LevelFor(g, Vector3.Distance(eye, centre));
            }
            g.Level = level;
            if (level >= CarDetail.Boxes)
            {
                var standIn = level == CarDetail.FewestBoxes ? g.StandInFar! : g.StandIn!;
                standIn.Add(streams, g.Materials, world, gloss, eye);
                DrawnFar++;
                continue;
            }
            bool simple = level == CarDetail.Simple;
            (simple ? g.Middle! : g.Merged!).Add(streams, g.Materials, world, gloss);
            foreach (var p in g.Parts)
            {
                if (!p.Loose || !p.Renderer.IsActiveAndEnabled) continue;
                var mesh = p.Renderer.Mesh;
                var data = MeshData.From(simple ? mesh.FarLook : mesh);
                if (data.VertexCount > 0) streams.Add(p.Renderer.Material, data, p.Renderer.DrawMatrix, gloss);
            }
            if (simple) DrawnMiddle++;
            else DrawnNear++;
        }
    }

    /// <summary>
    /// The level a car at <paramref name="distance"/> is drawn at, from the level it was drawn at: a boundary is
    /// crossed going away only <see cref="LevelHysteresis"/> past it, coming back only as much short of it.
    /// </summary>
    private CarDetail LevelFor(Group g, float distance)
    {
        float h = LevelHysteresis;
        var was = g.Level;
        var level = CarDetail.Whole;
        if (distance > MiddleDistance + (was >= CarDetail.Simple ? -h : h)) level = CarDetail.Simple;
        if (g.StandIn == null) return level;
        if (distance > FarDistance + (was >= CarDetail.Boxes ? -h : h)) level = CarDetail.Boxes;
        if (distance > FarthestDistance + (was >= CarDetail.FewestBoxes ? -h : h)) level = CarDetail.FewestBoxes;
        return level;
    }

    /// <summary>
    /// True while every merged part stands where it stood relative to the body, shown, with the same mesh
    /// and a material of the same kind. A part that moved becomes loose (drawn on its own from now on).
    /// </summary>
    private static bool StillAsMerged(Group g)
    {
        bool same = true;
        var body = g.Body.Transform;
        foreach (var p in g.Parts)
        {
            var r = p.Renderer;
            if (p.Loose)
            {
                if (!Eligible(r)) same = false; // it may no longer belong in a stream at all
                continue;
            }
            if (PoseStamp(r.Transform, body) != p.PoseStamp || r.Offset != p.Offset || r.Size != p.Size)
            {
                p.Loose = true;
                same = false;
                continue;
            }
            if (!ReferenceEquals(r.Mesh, p.Mesh) || r.Mesh.Version != p.MeshVersion || r.IsActiveAndEnabled != p.Shown ||
                !ReferenceEquals(r.Material, p.Material) || r.Material.Texture != null || r.Material.Transparent ||
                (r.Material.Gloss > 0f) != p.Glossy || r.IsStatic)
            {
                // a part that changes again and again (brake lights swapping their material, a part blinking)
                // is drawn on its own rather than merging the car each time
                if (++p.Changes >= ChangesBeforeLoose) p.Loose = true;
                same = false;
            }
        }
        return same;
    }

    private void Merge(Group g)
    {
        g.Stale = false;
        Merges++;
        var body = g.Body.Transform;
        Matrix4x4.Invert(body.WorldMatrix, out var toBody);
        // what the car is made of: each shown part's mesh, its place on the body, its surface, and which of the
        // car's materials it wears (the car's own list: two cars alike but for their paint share one model)
        var signature = _signature;
        signature.Clear();
        var materials = g.Materials;
        materials.Clear();
        int matteVertices = 0, glossyVertices = 0;
        bool becameIneligible = false;
        foreach (var p in g.Parts)
        {
            var r = p.Renderer;
            if (!Eligible(r) || r.IsStatic)
            {
                becameIneligible = true;
                continue;
            }
            p.Remember(body);
            if (!p.Shown) continue;
            var data = MeshData.From(r.Mesh);
            if (data.VertexCount == 0) continue;
            // a merged mesh must fit one stream; what does not fit is drawn on its own
            ref int vertices = ref p.Glossy ? ref glossyVertices : ref matteVertices;
            if (!p.Loose && vertices + data.VertexCount > MaxMergedVertices) p.Loose = true;
            if (!p.Loose) vertices += data.VertexCount;
            signature.Add(new ModelPart(r.Mesh, r.Mesh.Version, r.DrawMatrix * toBody, p.Glossy, !p.Loose, r.Material.Emissive, SlotOf(materials, r.Material)));
        }
        int hash = ModelPart.HashOf(signature);
        var model = FindModel(hash, signature);
        if (model == null || model != g.Model)
        {
            Release(g);
            if (model == null)
            {
                // a model not seen before (or this car's own, changed): built once, into a spare's lists when there is one
                model = _spareModels.Count > 0 ? _spareModels[^1] : new MergedModel();
                if (_spareModels.Count > 0) _spareModels.RemoveAt(_spareModels.Count - 1);
                Build(model, signature, hash);
                if (!_models.TryGetValue(hash, out var alike)) _models[hash] = alike = new List<MergedModel>(1);
                alike.Add(model);
                ModelsBuilt++;
            }
            model.Users++;
            g.Model = model;
        }
        if (becameIneligible)
        {
            // a textured or see-through part goes back to the scene's own drawing
            g.Parts.RemoveAll(p => !Eligible(p.Renderer) || p.Renderer.IsStatic);
            _trackerVersion = -1;
        }
    }

    private static int SlotOf(List<Material> materials, Material m)
    {
        for (int i = 0; i < materials.Count; i++) if (ReferenceEquals(materials[i], m)) return i;
        materials.Add(m);
        return materials.Count - 1;
    }

    private MergedModel? FindModel(int hash, List<ModelPart> signature)
    {
        if (!_models.TryGetValue(hash, out var alike)) return null;
        foreach (var m in alike) if (ModelPart.Same(m.Signature, signature)) return m;
        return null;
    }

    /// <summary>The car no longer uses its model; a model no car uses is put aside, its lists kept for the next one built.</summary>
    private void Release(Group g)
    {
        var m = g.Model;
        if (m == null) return;
        g.Model = null;
        if (--m.Users > 0) return;
        if (_models.TryGetValue(m.Hash, out var alike))
        {
            alike.Remove(m);
            if (alike.Count == 0) _models.Remove(m.Hash);
        }
        _spareModels.Add(m);
    }

    /// <summary>Fills a model's meshes from the parts of the car that first has it.</summary>
    private void Build(MergedModel model, List<ModelPart> signature, int hash)
    {
        model.Hash = hash;
        model.Signature.Clear();
        model.Signature.AddRange(signature);
        // sized first, so the lists are made once
        int matteVertices = 0, matteIndices = 0, glossyVertices = 0, glossyIndices = 0;
        int simpleMatteVertices = 0, simpleMatteIndices = 0, simpleGlossyVertices = 0, simpleGlossyIndices = 0;
        bool anySimpler = false;
        foreach (var part in signature)
        {
            if (!part.Merged) continue;
            var d = MeshData.From(part.Mesh);
            var sd = MeshData.From(part.Mesh.FarLook);
            anySimpler |= part.Mesh.Simpler != null;
            if (part.Glossy)
            {
                glossyVertices += d.VertexCount; glossyIndices += d.Indices.Count;
                simpleGlossyVertices += sd.VertexCount; simpleGlossyIndices += sd.Indices.Count;
            }
            else
            {
                matteVertices += d.VertexCount; matteIndices += d.Indices.Count;
                simpleMatteVertices += sd.VertexCount; simpleMatteIndices += sd.Indices.Count;
            }
        }
        var matte = model.Matte;
        var glossy = model.Glossy;
        matte.Clear(matteVertices, matteIndices);
        glossy.Clear(glossyVertices, glossyIndices);
        // the simpler look has lists of its own only where some part has a simpler mesh
        var simpleMatte = model.SimpleMatte;
        var simpleGlossy = model.SimpleGlossy;
        simpleMatte.Clear(anySimpler ? simpleMatteVertices : 0, anySimpler ? simpleMatteIndices : 0);
        simpleGlossy.Clear(anySimpler ? simpleGlossyVertices : 0, anySimpler ? simpleGlossyIndices : 0);
        var boxes = _boxes;
        boxes.Clear();
        var shadow = model.ShadowParts;
        shadow.Clear();
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in signature)
        {
            var data = MeshData.From(part.Mesh);
            var local = part.Local;
            var (bmin, bmax) = BoxOf(data, local);
            min = Vector3.Min(min, bmin);
            max = Vector3.Max(max, bmax);
            // a box round each piece of the part (a body panel, a bumper, a mirror), not round the whole part:
            // one box round both bumpers and the mirrors would cover the car in the trim's colour
            AddPieceBoxes(boxes, data, local, part.Slot, part.Emissive);
            if (!part.Merged) continue;
            (part.Glossy ? glossy : matte).Append(data, local, part.Slot);
            if (anySimpler)
            {
                var simple = MeshData.From(part.Mesh.FarLook);
                if (simple.VertexCount > 0) (part.Glossy ? simpleGlossy : simpleMatte).Append(simple, local, part.Slot);
            }
            if (ShadowPart.Of(part.Mesh, part.Emissive, data, local) is { } caster) shadow.Add(caster);
        }
        if (min.X > max.X) min = max = Vector3.Zero;
        model.Centre = (min + max) * 0.5f;
        // the sphere is made a little larger than the parts: loose parts turn and steer inside it
        model.Radius = Vector3.Distance(min, max) * 0.5f * 1.1f + 0.05f;
        model.Whole.Set(matte, glossy);
        if (anySimpler) model.SimpleLook.Set(simpleMatte, simpleGlossy);
        model.Middle = anySimpler ? model.SimpleLook : model.Whole;
        boxes.Sort(BiggestFirst);
        var standIn = model.StandInMesh;
        standIn.Clear(StandInBoxes * StandInBoxVertices, StandInBoxes * StandInBoxIndices);
        AppendBoxes(standIn, boxes, StandInBoxes);
        var farthest = model.StandInFarMesh;
        farthest.Clear(FarthestBoxes * StandInBoxVertices, FarthestBoxes * StandInBoxIndices);
        AppendBoxes(farthest, boxes, FarthestBoxes);
        model.HasStandIn = boxes.Count > 0;
        model.StandIn.Set(standIn, null);
        model.StandInFar.Set(farthest, null);
        model.ShadowBoxes.Clear();
        for (int i = 0; i < boxes.Count && i < ShadowBoxCount; i++)
        {
            var b = boxes[i];
            if (!b.Emissive && b.Max.Y - b.Min.Y > 0.05f) model.ShadowBoxes.Add((b.Min, b.Max));
        }
        boxes.Clear();
    }

    private readonly List<int> _pieceOf = new();
    private readonly Dictionary<(int, int, int), int> _vertexAt = new();
    private readonly Dictionary<int, int> _pieceIndex = new();
    private readonly List<(Vector3 Min, Vector3 Max)> _pieces = new();

    /// <summary>
    /// Boxes (in the body's space) round the pieces of a mesh: its vertices joined by triangles or standing at the
    /// same place (a panel's faces and its edge band), each piece boxed on its own.
    /// </summary>
    private void AddPieceBoxes(List<(float Volume, Vector3 Min, Vector3 Max, int Slot, bool Emissive)> boxes, MeshData data,
        in Matrix4x4 local, int slot, bool emissive)
    {
        var pos = data.Positions;
        var parent = _pieceOf;
        parent.Clear();
        for (int i = 0; i < pos.Count; i++) parent.Add(i);
        int Root(int i)
        {
            while (parent[i] != i) i = parent[i] = parent[parent[i]];
            return i;
        }
        void Join(int a, int b)
        {
            a = Root(a);
            b = Root(b);
            if (a != b) parent[Math.Max(a, b)] = Math.Min(a, b);
        }
        var at = _vertexAt;
        at.Clear();
        for (int i = 0; i < pos.Count; i++)
        {
            var key = ((int)MathF.Round(pos[i].X * 1000f), (int)MathF.Round(pos[i].Y * 1000f), (int)MathF.Round(pos[i].Z * 1000f));
            if (at.TryGetValue(key, out int same)) Join(i, same);
            else at[key] = i;
        }
        var ix = data.Indices;
        for (int t = 0; t + 2 < ix.Count; t += 3)
        {
            Join(ix[t], ix[t + 1]);
            Join(ix[t], ix[t + 2]);
        }
        var index = _pieceIndex;
        index.Clear();
        var pieces = _pieces;
        pieces.Clear();
        for (int i = 0; i < pos.Count; i++)
        {
            int r = Root(i);
            var p = Vector3.Transform(pos[i], local);
            if (!index.TryGetValue(r, out int k))
            {
                index[r] = k = pieces.Count;
                pieces.Add((p, p));
            }
            else pieces[k] = (Vector3.Min(pieces[k].Min, p), Vector3.Max(pieces[k].Max, p));
        }
        foreach (var (bmin, bmax) in pieces)
        {
            var size = bmax - bmin;
            boxes.Add((MathF.Max(size.X, 0.01f) * MathF.Max(size.Y, 0.01f) * MathF.Max(size.Z, 0.01f), bmin, bmax, slot, emissive));
        }
    }

    /// <summary>
    /// The first <paramref name="count"/> boxes (biggest first) into a stand-in, less those that lie inside one
    /// already taken (a cabin's glass inside the body's box, a rim inside its tyre's): they would never show.
    /// </summary>
    private static void AppendBoxes(MergedMesh into, List<(float Volume, Vector3 Min, Vector3 Max, int Slot, bool Emissive)> boxes, int count)
    {
        const float slack = 0.01f;
        int n = Math.Min(count, boxes.Count);
        for (int i = 0; i < n; i++)
        {
            var (_, min, max, slot, _) = boxes[i];
            bool inside = false;
            for (int j = 0; j < i && !inside; j++)
            {
                var outer = boxes[j];
                inside = min.X >= outer.Min.X - slack && min.Y >= outer.Min.Y - slack && min.Z >= outer.Min.Z - slack &&
                    max.X <= outer.Max.X + slack && max.Y <= outer.Max.Y + slack && max.Z <= outer.Max.Z + slack;
            }
            if (!inside) into.AppendBox(min, max, slot);
        }
    }

    private static (Vector3 Min, Vector3 Max) BoxOf(MeshData data, in Matrix4x4 m)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var pos = data.Positions;
        for (int i = 0; i < pos.Count; i++)
        {
            var p = Vector3.Transform(pos[i], m);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }

    /// <summary>A fingerprint of a transform and its parents below <paramref name="stopAt"/>: it changes when any of them moves or the chain changes.</summary>
    private static int PoseStamp(Transform t, Transform stopAt)
    {
        unchecked
        {
            int h = 17;
            for (Transform? x = t; x != null && x != stopAt; x = x.Parent)
                h = (h ^ x.Version) * 16777619 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(x);
            return h;
        }
    }

    /// <summary>Boxes a far car throws its shadow with (its biggest parts).</summary>
    public const int ShadowBoxCount = 4;

    /// <summary>A rigid body's renderers and their merged meshes.</summary>
    public sealed class Group
    {
        public Group(Rigidbody body) { Body = body; }
        public Rigidbody Body { get; }
        public List<Part> Parts { get; } = new();
        internal readonly Dictionary<MeshRenderer, Part> Known = new(ReferenceEqualityComparer.Instance);
        internal readonly List<Part> Previous = new();
        internal bool Stale = true;
        /// <summary>The car's merged meshes, shared with every car built the same way (null until the first merge).</summary>
        internal MergedModel? Model;
        /// <summary>The car's own materials, in the order its model's vertices name them.</summary>
        internal readonly List<Material> Materials = new(24);
        internal MergedPair? Merged => Model?.Whole;
        /// <summary>The simpler look (the whole one where no part has a simpler mesh).</summary>
        internal MergedPair? Middle => Model?.Middle;
        internal MergedPair? StandIn => Model is { HasStandIn: true } m ? m.StandIn : null;
        internal MergedPair? StandInFar => Model is { HasStandIn: true } m ? m.StandInFar : null;
        /// <summary>How the car was drawn the last time it was in view.</summary>
        public CarDetail Level { get; internal set; }
        /// <summary>Bounding sphere in the body's space.</summary>
        public Vector3 Centre => Model?.Centre ?? Vector3.Zero;
        public float Radius => Model?.Radius ?? 0f;
        public int MergedVertices => Merged == null ? 0 : Merged.Matte.VertexCount + (Merged.Glossy?.VertexCount ?? 0);
        public int StandInVertices => StandIn?.Matte.VertexCount ?? 0;
        public int FewestBoxesVertices => StandInFar?.Matte.VertexCount ?? 0;
        public int MiddleVertices => Middle == null ? 0 : Middle.Matte.VertexCount + (Middle.Glossy?.VertexCount ?? 0);
        /// <summary>The merged parts that throw a shadow, in the body's space (null until the first merge).</summary>
        internal List<ShadowPart>? ShadowParts => Model?.ShadowParts;
        /// <summary>A far car's shadow: boxes round its biggest parts, in the body's space.</summary>
        internal List<(Vector3 Min, Vector3 Max)> ShadowBoxes => Model?.ShadowBoxes ?? NoBoxes;
        private static readonly List<(Vector3 Min, Vector3 Max)> NoBoxes = new();
    }

    /// <summary>One shown part of a car as its model holds it: what it is, where it sits on the body, how it is drawn.</summary>
    internal readonly record struct ModelPart(Mesh Mesh, int Version, Matrix4x4 Local, bool Glossy, bool Merged, bool Emissive, int Slot)
    {
        /// <summary>A hash of the parts' meshes and looks (not their places, which are compared within a tenth of a millimetre).</summary>
        public static int HashOf(List<ModelPart> parts)
        {
            var h = new HashCode();
            foreach (var p in parts)
            {
                h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(p.Mesh));
                h.Add(p.Version);
                h.Add(p.Slot);
                h.Add((p.Glossy ? 1 : 0) | (p.Merged ? 2 : 0) | (p.Emissive ? 4 : 0));
            }
            return h.ToHashCode();
        }

        public static bool Same(List<ModelPart> a, List<ModelPart> b)
        {
            if (a.Count != b.Count) return false;
            for (int i = 0; i < a.Count; i++)
            {
                var x = a[i];
                var y = b[i];
                if (!ReferenceEquals(x.Mesh, y.Mesh) || x.Version != y.Version || x.Slot != y.Slot ||
                    x.Glossy != y.Glossy || x.Merged != y.Merged || x.Emissive != y.Emissive || !Near(x.Local, y.Local)) return false;
            }
            return true;
        }

        private static bool Near(in Matrix4x4 a, in Matrix4x4 b)
        {
            const float e = 1e-4f;
            return MathF.Abs(a.M11 - b.M11) < e && MathF.Abs(a.M12 - b.M12) < e && MathF.Abs(a.M13 - b.M13) < e &&
                MathF.Abs(a.M21 - b.M21) < e && MathF.Abs(a.M22 - b.M22) < e && MathF.Abs(a.M23 - b.M23) < e &&
                MathF.Abs(a.M31 - b.M31) < e && MathF.Abs(a.M32 - b.M32) < e && MathF.Abs(a.M33 - b.M33) < e &&
                MathF.Abs(a.M41 - b.M41) < e && MathF.Abs(a.M42 - b.M42) < e && MathF.Abs(a.M43 - b.M43) < e;
        }
    }

    /// <summary>
    /// The merged look of one model of car, in the body's space: whole, simpler, as boxes, and its shadow casters.
    /// Its vertices name materials by the car's own slots, so cars in different paint share it.
    /// </summary>
    internal sealed class MergedModel
    {
        public int Hash;
        public int Users;
        public readonly List<ModelPart> Signature = new();
        public readonly MergedMesh Matte = new(false), Glossy = new(true), SimpleMatte = new(false), SimpleGlossy = new(true);
        public readonly MergedMesh StandInMesh = new(false, quads: true), StandInFarMesh = new(false, quads: true);
        public readonly MergedPair Whole = new(), SimpleLook = new(), StandIn = new(), StandInFar = new();
        public MergedPair Middle = null!;
        public bool HasStandIn;
        public Vector3 Centre;
        public float Radius;
        public readonly List<ShadowPart> ShadowParts = new();
        public readonly List<(Vector3 Min, Vector3 Max)> ShadowBoxes = new();
    }

    /// <summary>A merged part as the sun's map takes it: a hull round its mesh's box, placed in the body's space.</summary>
    internal readonly struct ShadowPart
    {
        private ShadowPart(ShadowMap.Hull hull, Matrix4x4 local, Vector3 min, Vector3 max, MeshData? shape)
        {
            Hull = hull; Local = local; Min = min; Max = max; Shape = shape;
        }
        public readonly ShadowMap.Hull Hull;
        public readonly Matrix4x4 Local;
        public readonly Vector3 Min, Max;
        /// <summary>The part's own (simpler) triangles, thrown instead of the hull near the eye; null for a primitive.</summary>
        public readonly MeshData? Shape;

        /// <summary>The caster a part makes, or null for what throws no shadow one would see (flat, see-through, glowing, tiny).</summary>
        public static ShadowPart? Of(Mesh mesh, bool emissive, MeshData data, in Matrix4x4 local)
        {
            if (emissive || SceneRenderer.HullOf(mesh) is not { } hull) return null;
            var (c, rad) = data.Bounds();
            if (rad * SceneRenderer.MaxScale(local) < SceneRenderer.SmallestShadowCaster) return null;
            var (min, max) = BoxOf(data, Matrix4x4.Identity);
            return new ShadowPart(hull, local, min, max, SceneRenderer.ShapeCasterOf(mesh));
        }
    }

    /// <summary>One renderer under a body and what it was when its body was merged.</summary>
    public sealed class Part
    {
        public Part(MeshRenderer r) { Renderer = r; Mesh = r.Mesh; Material = r.Material; }
        public MeshRenderer Renderer { get; }
        /// <summary>It moved relative to its body once: drawn on its own, never merged again.</summary>
        public bool Loose { get; internal set; }
        internal Mesh Mesh;
        internal int MeshVersion;
        internal Material Material;
        internal bool Glossy, Shown;
        internal int PoseStamp;
        internal int Changes;
        internal Vector3 Offset, Size;

        internal void Remember(Transform body)
        {
            var r = Renderer;
            Mesh = r.Mesh;
            MeshVersion = r.Mesh.Version;
            Material = r.Material;
            Glossy = r.Material.Gloss > 0f;
            Shown = r.IsActiveAndEnabled;
            PoseStamp = BodyMerger.PoseStamp(r.Transform, body);
            Offset = r.Offset;
            Size = r.Size;
        }
    }
}

/// <summary>How much of a car is drawn, from near to far.</summary>
public enum CarDetail
{
    /// <summary>Every part, as built.</summary>
    Whole,
    /// <summary>The parts' simpler meshes, in the same materials.</summary>
    Simple,
    /// <summary>Boxes round the biggest parts.</summary>
    Boxes,
    /// <summary>The three biggest boxes.</summary>
    FewestBoxes,
}

/// <summary>A car's merged matte and shiny parts.</summary>
internal sealed class MergedPair
{
    public MergedMesh Matte { get; private set; } = null!;
    public MergedMesh? Glossy { get; private set; }

    public void Set(MergedMesh matte, MergedMesh? glossy)
    {
        Matte = matte;
        Glossy = glossy is { VertexCount: > 0 } ? glossy : null;
    }

    /// <param name="eye">Where the eye is, for meshes of quads (boxes): those facing away are not sent.</param>
    public void Add(DynamicBatcher streams, List<Material> materials, in Matrix4x4 world, bool gloss, Vector3? eye = null)
    {
        if (Matte.VertexCount > 0) streams.AddMerged(Matte, materials, world, gloss, eye);
        if (Glossy != null) streams.AddMerged(Glossy, materials, world, gloss, eye);
    }
}

/// <summary>
/// Triangles of several parts in their body's space; each vertex names the slot of the material it came from
/// in the car's own list, whose colour and surface of the frame are put in when it is streamed.
/// </summary>
public sealed class MergedMesh
{
    public MergedMesh(bool glossy, int vertices = 0, int indices = 0, bool quads = false)
    {
        Glossy = glossy;
        Quads = quads;
        Positions = new List<Vector3>(vertices);
        Normals = new List<Vector3>(vertices);
        Colors = new List<Color>(vertices);
        Slots = new List<int>(vertices);
        Indices = new List<int>(indices);
    }

    public bool Glossy { get; }
    /// <summary>Made of flat quads only, four vertices and six indices each, in order (the far boxes): one facing away from the eye need not be drawn.</summary>
    public bool Quads { get; }
    public List<Vector3> Positions { get; }
    public List<Vector3> Normals { get; }
    /// <summary>The vertex's own colour (white where the part has none).</summary>
    public List<Color> Colors { get; }
    /// <summary>Index into the car's materials for each vertex.</summary>
    public List<int> Slots { get; }
    public List<int> Indices { get; }
    public int VertexCount => Positions.Count;
    /// <summary>One past the highest slot a vertex names: the car's materials a draw of this mesh reads.</summary>
    public int SlotCount { get; private set; }

    /// <summary>Empties the mesh for a new merge, keeping its lists (with room for at least the counts given).</summary>
    public void Clear(int vertices, int indices)
    {
        Positions.Clear();
        Normals.Clear();
        Colors.Clear();
        Slots.Clear();
        Indices.Clear();
        SlotCount = 0;
        Positions.EnsureCapacity(vertices);
        Normals.EnsureCapacity(vertices);
        Colors.EnsureCapacity(vertices);
        Slots.EnsureCapacity(vertices);
        Indices.EnsureCapacity(indices);
    }

    public void Append(MeshData data, in Matrix4x4 m, int slot)
    {
        int start = Positions.Count;
        SlotCount = Math.Max(SlotCount, slot + 1);
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        bool mirrored = m.GetDeterminant() < 0f;
        for (int i = 0; i < data.Positions.Count; i++)
        {
            Positions.Add(Vector3.Transform(data.Positions[i], m));
            var n = Vector3.TransformNormal(data.Normals[i], normalMatrix);
            float len = n.Length();
            Normals.Add(len > 1e-6f ? n / len : Vector3.UnitY);
            Colors.Add(data.Colors == null ? Color.White : data.Colors[i]);
            Slots.Add(slot);
        }
        var ix = data.Indices;
        for (int t = 0; t + 2 < ix.Count; t += 3)
        {
            Indices.Add(start + ix[t]);
            Indices.Add(start + ix[mirrored ? t + 2 : t + 1]);
            Indices.Add(start + ix[mirrored ? t + 1 : t + 2]);
        }
    }

    /// <summary>
    /// A box from <paramref name="min"/> to <paramref name="max"/> (body space), its faces facing out, without its
    /// underside: a far car is always seen from above the road.
    /// </summary>
    public void AppendBox(Vector3 min, Vector3 max, int slot)
    {
        var box = MeshData.From(Mesh.Box);
        SlotCount = Math.Max(SlotCount, slot + 1);
        var size = Vector3.Max(max - min, new Vector3(0.01f));
        var centre = (min + max) * 0.5f;
        // the unit box is six quads of four vertices and six indices each
        for (int face = 0; face < 6; face++)
        {
            if (box.Normals[face * 4].Y < -0.5f) continue;
            int start = Positions.Count;
            for (int k = 0; k < 4; k++)
            {
                Positions.Add(box.Positions[face * 4 + k] * size + centre);
                Normals.Add(box.Normals[face * 4 + k]);
                Colors.Add(Color.White);
                Slots.Add(slot);
            }
            for (int k = 0; k < 6; k++) Indices.Add(start + box.Indices[face * 6 + k] - face * 4);
        }
    }
}
