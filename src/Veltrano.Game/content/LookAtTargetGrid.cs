using System.Numerics;
using Veltrano.Engine;
using Veltrano.Game.core;

namespace Veltrano.Game.content;

/// <summary>
/// On the billboards' parent: files the <see cref="LookAtTarget"/>s below it by ground square, a square as
/// wide as their reach, and every frame checks only those in the car's square and the eight around it. A
/// board within reach of the car is always among them, so each reacts on the same frame as if it checked
/// itself, while a bigger city costs no more per frame. The boards turn but never move.
/// </summary>
public sealed class LookAtTargetGrid : Component
{
    private LookAtTarget[] _targets = [];
    // the targets of square i are _targets[_start[i].._start[i + 1]]
    private int[] _start = [0];
    private float _minX, _minZ, _cell = LookAtTarget.Reach;
    private int _columns, _rows;
    private GameObject? _player;

    protected override void Start()
    {
        _player = Runtime.FindWithTag(Tags.Player);
        var targets = GameObject.GetComponentsInChildren<LookAtTarget>(includeHidden: true);
        if (targets.Count == 0) return;
        _cell = LookAtTarget.Reach;
        foreach (var t in targets) _cell = MathF.Max(_cell, t.minDistance);
        _minX = targets.Min(t => t.Transform.Position.X);
        _minZ = targets.Min(t => t.Transform.Position.Z);
        _columns = 1 + (int)((targets.Max(t => t.Transform.Position.X) - _minX) / _cell);
        _rows = 1 + (int)((targets.Max(t => t.Transform.Position.Z) - _minZ) / _cell);
        var bySquare = targets.OrderBy(Square).ToArray();
        _start = new int[_columns * _rows + 1];
        foreach (var t in bySquare) _start[Square(t) + 1]++;
        for (int i = 0; i < _columns * _rows; i++) _start[i + 1] += _start[i];
        _targets = bySquare;
    }

    private int Square(LookAtTarget t)
    {
        var p = t.Transform.Position;
        return (int)((p.Z - _minZ) / _cell) * _columns + (int)((p.X - _minX) / _cell);
    }

    protected override void Update()
    {
        if (_player == null || _targets.Length == 0) return;
        var car = _player.Transform.Position;
        int cx = (int)MathF.Floor((car.X - _minX) / _cell), cz = (int)MathF.Floor((car.Z - _minZ) / _cell);
        for (int z = Math.Max(cz - 1, 0); z <= Math.Min(cz + 1, _rows - 1); z++)
        {
            for (int x = Math.Max(cx - 1, 0); x <= Math.Min(cx + 1, _columns - 1); x++)
            {
                int square = z * _columns + x;
                for (int i = _start[square]; i < _start[square + 1]; i++)
                {
                    var target = _targets[i];
                    if (target.IsActiveAndEnabled) target.CheckReach();
                }
            }
        }
    }
}
