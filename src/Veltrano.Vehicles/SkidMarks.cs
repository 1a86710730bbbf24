using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Rendering;

namespace Veltrano.Vehicles;

/// <summary>
/// Tyre marks on the road: one mesh of dark quads in world space, a ring of <see cref="Capacity"/>
/// pieces that sliding tyres lay down one after another and that fade and thin out over
/// <see cref="Lifetime"/> seconds. The oldest piece is reused when the ring is full, so laying marks
/// makes no garbage. One per scene, made on first use.
/// </summary>
public sealed class SkidMarks : Component
{
    public const string ObjectName = "SkidMarks";
    /// <summary>Pieces the ring holds.</summary>
    public const int Capacity = 400;
    /// <summary>Seconds a mark takes to fade away.</summary>
    public const float Lifetime = 14f;
    /// <summary>Length of one piece (m): a new one is laid each time a tyre has moved this far.</summary>
    public const float PieceLength = 0.35f;
    /// <summary>Height above the road (m), so the marks do not flicker into it.</summary>
    private const float Lift = 0.025f;
    /// <summary>Longest step between two points of one mark (m); farther apart (a jump, a reset) starts a new mark.</summary>
    private const float MaxGap = 2.5f;
    private const int Tracks = 8;
    private const int FramesPerUpload = 3;

    private static readonly Material MarkMaterial = new("Skid Marks", new Color(0.04f, 0.04f, 0.045f, 0.72f));

    private readonly Vector3[] _vertices = new Vector3[Capacity * 4];
    private readonly Vector3[] _normals = new Vector3[Capacity * 4];
    private readonly Color[] _colors = new Color[Capacity * 4];
    private readonly int[] _indices = new int[Capacity * 6];
    // each piece: where its corners were laid (full width) and when
    private readonly Vector3[] _left = new Vector3[Capacity * 2];
    private readonly Vector3[] _right = new Vector3[Capacity * 2];
    private readonly float[] _born = new float[Capacity];
    private readonly float[] _strength = new float[Capacity];
    private readonly Track[] _tracks = new Track[Tracks];
    private int _next, _live;
    private bool _dirty;
    private float _clock, _lastFade;

    private struct Track
    {
        public bool Active;
        public Vector3 Point, Left, Right;
        public int LastSeenFrame;
    }

    /// <summary>The marks' mesh (world space).</summary>
    public Mesh Mesh { get; private set; } = null!;
    /// <summary>Pieces laid and not yet faded.</summary>
    public int LivePieces => _live;
    private int _frame, _shownFrame;
    private MeshRenderer _renderer = null!;

    /// <summary>The scene's skid marks, made on first use.</summary>
    public static SkidMarks For(Runtime rt)
    {
        var existing = rt.FindObjectOfType<SkidMarks>();
        if (existing != null) return existing;
        var go = rt.CreateObject(ObjectName);
        return go.AddComponent<SkidMarks>();
    }

    protected override void Awake()
    {
        for (int i = 0; i < _normals.Length; i++) _normals[i] = Vector3.UnitY;
        for (int p = 0; p < Capacity; p++)
        {
            int v = p * 4, k = p * 6;
            _indices[k] = v; _indices[k + 1] = v + 2; _indices[k + 2] = v + 1;
            _indices[k + 3] = v + 1; _indices[k + 4] = v + 2; _indices[k + 5] = v + 3;
        }
        Mesh = Mesh.Custom("Skid marks", _vertices, _normals, _indices, colors: _colors);
        _renderer = GameObject.AddComponent<MeshRenderer>();
        _renderer.Mesh = Mesh;
        _renderer.Material = MarkMaterial;
        // nothing to draw until a tyre slides
        _renderer.Enabled = false;
    }

    /// <summary>A track id for one tyre (0..7); tyres beyond that share.</summary>
    public static int TrackOf(int car, int wheel) => (car * 4 + wheel) % Tracks;

    /// <summary>
    /// A tyre slides at a point on the road: the mark goes on to here. <paramref name="side"/> points across the
    /// tyre, <paramref name="width"/> is the tyre's width, <paramref name="strength"/> 0..1 how dark the mark is.
    /// </summary>
    public void Lay(int track, Vector3 point, Vector3 side, float width, float strength)
    {
        ref var t = ref _tracks[Math.Clamp(track, 0, Tracks - 1)];
        var lifted = point + Vector3.UnitY * Lift;
        var half = side * (width * 0.5f);
        var left = lifted - half;
        var right = lifted + half;
        bool continues = t.Active && t.LastSeenFrame >= _frame - 2 && Vector3.DistanceSquared(t.Point, lifted) < MaxGap * MaxGap;
        if (!continues)
        {
            t.Active = true;
            t.Point = lifted;
            t.Left = left;
            t.Right = right;
            t.LastSeenFrame = _frame;
            return;
        }
        t.LastSeenFrame = _frame;
        if (Vector3.DistanceSquared(t.Point, lifted) < PieceLength * PieceLength) return;

        int p = _next;
        _next = (_next + 1) % Capacity;
        if (_born[p] <= 0f) _live++;
        _left[p * 2] = t.Left; _right[p * 2] = t.Right;
        _left[p * 2 + 1] = left; _right[p * 2 + 1] = right;
        _born[p] = MathF.Max(_clock, 1e-3f);
        _strength[p] = Math.Clamp(strength, 0.15f, 1f);
        ShapePiece(p);
        t.Point = lifted;
        t.Left = left;
        t.Right = right;
        _dirty = true;
    }

    /// <summary>The tyre stopped sliding: its next mark starts afresh.</summary>
    public void EndMark(int track) => _tracks[Math.Clamp(track, 0, Tracks - 1)].Active = false;

    protected override void Update()
    {
        _frame++;
        _clock += Time.DeltaTime;
        // fading changes every piece, so it runs a few times a second, not every frame
        if (_live > 0 && _clock - _lastFade > 0.25f)
        {
            _lastFade = _clock;
            for (int p = 0; p < Capacity; p++)
            {
                if (_born[p] <= 0f) continue;
                if (_clock - _born[p] >= Lifetime)
                {
                    _born[p] = 0f;
                    _live--;
                }
                ShapePiece(p);
            }
            _dirty = true;
        }
        if (_renderer.Enabled != _live > 0) _renderer.Enabled = _live > 0;
        // the window uploads the mesh again at each new version: twenty times a second is plenty for marks behind the car
        if (_dirty && _frame - _shownFrame >= FramesPerUpload)
        {
            Mesh.Version++;
            _shownFrame = _frame;
            _dirty = false;
        }
    }

    /// <summary>A piece's corners and colour for its age: it fades, and in its last third it also narrows to nothing.</summary>
    private void ShapePiece(int p)
    {
        int v = p * 4;
        if (_born[p] <= 0f)
        {
            for (int i = 0; i < 4; i++)
            {
                _vertices[v + i] = Vector3.Zero;
                _colors[v + i] = default;
            }
            return;
        }
        float life = Math.Clamp(1f - (_clock - _born[p]) / Lifetime, 0f, 1f);
        float width = Math.Clamp(life * 3f, 0f, 1f);
        var colour = new Color(1f, 1f, 1f, _strength[p] * life);
        for (int end = 0; end < 2; end++)
        {
            var l = _left[p * 2 + end];
            var r = _right[p * 2 + end];
            var mid = (l + r) * 0.5f;
            var half = (r - l) * (0.5f * width);
            _vertices[v + end * 2] = mid - half;
            _vertices[v + end * 2 + 1] = mid + half;
            _colors[v + end * 2] = colour;
            _colors[v + end * 2 + 1] = colour;
        }
    }
}
